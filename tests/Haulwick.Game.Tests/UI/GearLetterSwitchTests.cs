/*
 * Checks how GearLetterSwitch colours the D, P and R labels as the gear slider moves. Build places
 * the switch on the slider's own object and gives each letter its own starting colour. Setup
 * lights drive, and later slider changes choose between drive and reverse while the remaining
 * letters take the base colour. The tests compare label colours after moving the slider and never
 * call the switch directly.
 */
using com.Quorvan.Haulwick.UI;
using Haulwick.Game.Tests.Fixtures;
using Haulwick.Platform.Core;
using Haulwick.Platform.UI;

namespace Haulwick.Game.Tests.UI;

public class GearLetterSwitchTests
{
    /// <summary>
    /// The colours all differ, so a failed comparison tells which source a label's colour came
    /// from.
    /// </summary>
    private static readonly Color Selected = new(1f, 0.8f, 0f);
    private static readonly Color DriveStart = new(0.3f, 0.3f, 0.3f);
    private static readonly Color ParkStart = new(0.1f, 0.2f, 0.3f);
    private static readonly Color ReverseStart = new(0.4f, 0.5f, 0.6f);

    private static (TestWorld World, GearLetterSwitch Switch, Slider Slider) Build()
    {
        GearLetterSwitch? sw = null;
        Slider? slider = null;
        var w = TestWorld.Build(s =>
        {
            var o = s.CreateObject("gear slider");
            slider = o.AddComponent<Slider>();
            slider.MinValue = -3f;
            slider.MaxValue = 3f;
            // The letters are assigned after the component is added, so its setup must read them
            // only once this callback has filled them in.
            sw = o.AddComponent<GearLetterSwitch>();
            sw.driveLetter = Letter(s, "D", DriveStart);
            sw.parkLetter = Letter(s, "P", ParkStart);
            sw.reverseLetter = Letter(s, "R", ReverseStart);
            sw.selectedColor = Selected;
            sw.baseColor = Color.Black;
        });
        return (w, sw!, slider!);

        static TextLabel Letter(Haulwick.Platform.Scenes.Scene s, string text, Color color)
        {
            var l = s.CreateObject(text).AddComponent<TextLabel>();
            l.Text = text;
            l.Color = color;
            return l;
        }
    }

    [Fact]
    public void Before_any_change_drive_is_lit_and_the_others_keep_their_colours()
    {
        var (_, sw, _) = Build();
        Assert.Equal(Selected, sw.driveLetter.Color);
        Assert.Equal(ParkStart, sw.parkLetter.Color);
        Assert.Equal(ReverseStart, sw.reverseLetter.Color);
        // The black set in Build is replaced by the drive letter's starting colour. That colour
        // has to be saved before drive is lit, or the base would become the selected colour.
        Assert.Equal(DriveStart, sw.baseColor);
    }

    /// <summary>
    /// Drive needs a value strictly above 0.5; 0.5 itself lights reverse. Once a change has
    /// happened, park also loses its own colour and takes the base one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0f, false)]
    [InlineData(-2f, false)]
    [InlineData(0.51f, true)]
    [InlineData(1f, true)]
    [InlineData(1.5f, true)]
    public void Slider_values_light_exactly_one_letter(float value, bool drive)
    {
        var (_, sw, slider) = Build();
        slider.Value = 0.25f; // a first change, so the tested one is a change too
        slider.Value = value;

        var lit = drive ? sw.driveLetter : sw.reverseLetter;
        var other = drive ? sw.reverseLetter : sw.driveLetter;
        Assert.Equal(Selected, lit.Color);
        Assert.Equal(DriveStart, other.Color);
        Assert.Equal(DriveStart, sw.parkLetter.Color);
    }

    [Fact]
    public void Park_never_gets_the_selected_colour()
    {
        var (_, sw, slider) = Build();
        // The values jump across the threshold in both directions and include 0, where a middle
        // position might be expected to light park.
        foreach (float v in new[] { 1f, -1f, 0f, 2f, 0.4f, 3f })
        {
            slider.Value = v;
            Assert.NotEqual(Selected, sw.parkLetter.Color);
        }
    }

    [Fact]
    public void A_missing_slider_is_logged_at_creation()
    {
        var w = TestWorld.Build(s =>
        {
            var sw = s.CreateObject("no slider").AddComponent<GearLetterSwitch>();
            // With the drive letter supplied, the missing reference cannot come from that field.
            // The failure in Awake is logged and does not escape from Build.
            sw.driveLetter = s.CreateObject("D").AddComponent<TextLabel>();
        });
        Assert.Contains(w.Errors, e => e.Contains("GearLetterSwitch") && e.Contains("Awake") && e.Contains("missing reference"));
    }
}
