using Haulwick.Platform.Core;
using Haulwick.Platform.UI;

namespace com.Quorvan.Haulwick.UI;

/// <summary>
/// Colours the drive, park and reverse letters after the gear slider on this object, with the same
/// rounding and split as the driver input: a value rounding to 1 or more lights the drive letter,
/// otherwise the reverse letter. The park letter only ever gets the base colour. Gears selected by
/// direct calls on the driver input do not reach it. The slider and the three letters are required.
/// </summary>
public class GearLetterSwitch : Component
{
    public TextLabel driveLetter = null!;

    public TextLabel parkLetter = null!;

    public TextLabel reverseLetter = null!;

    /// <summary>Colour of the highlighted letter.</summary>
    public Color selectedColor;

    /// <summary>Colour of the other letters; replaced before the first frame by the drive letter's authored colour.</summary>
    public Color baseColor;

    protected override void Awake()
    {
        GetComponent<Slider>()!.OnValueChanged.AddListener(GearSwitch);
    }

    protected override void Start()
    {
        baseColor = driveLetter.Color;
        driveLetter.Color = selectedColor;
    }

    /// <summary>Highlights the letter for the slider's new value <paramref name="val"/>.</summary>
    public void GearSwitch(float val)
    {
        float rounded = MathF.Round(val, MidpointRounding.ToEven);
        ResetColors();
        if (rounded >= 1f)
        {
            driveLetter.Color = selectedColor;
        }
        else
        {
            reverseLetter.Color = selectedColor;
        }
    }

    /// <summary>Gives the park, drive and reverse letters, in that order, the base colour.</summary>
    public void ResetColors()
    {
        parkLetter.Color = baseColor;
        driveLetter.Color = baseColor;
        reverseLetter.Color = baseColor;
    }
}
