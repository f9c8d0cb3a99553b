using Haulwick.Platform.Core;
using Haulwick.Platform.Input;
using Haulwick.Platform.UI;

namespace com.Quorvan.Haulwick.UI;

/// <summary>
/// The driver's input: turns the on-screen steering wheel into a steering value and a throttle
/// (1 while the wheel is held, 0 otherwise), and the gear slider into gear changes (1 drive, −1 reverse;
/// other whole numbers only through <see cref="ChangeGear"/>). The drive controller reads it every frame
/// and hears gear changes through <see cref="Subscribe"/>.
/// The on-screen wheel is required; without it a steering or throttle request fails.
/// </summary>
public class ControlsAssist : Component
{
    /// <summary>The wheel whose angle and hold state are read; when not authored, the one on this object.</summary>
    public SteeringWheelControl? steeringWheel;

    /// <summary>Negates the steering value.</summary>
    public bool invertSteering;

    /// <summary>Optional gear selector; its value changes go to <see cref="GearChangeHandler"/>.</summary>
    public Slider? gearSlider;

    /// <summary>The wheel angle in degrees that gives a steering value of 1 (authoring range 10 to 1000).</summary>
    public float steeringWeight = 90f;

    /// <summary>The gear last selected through this component; 0 until the first selection.</summary>
    public int gear;

    /// <summary>Gear-change listeners, called in the order they subscribed.</summary>
    #pragma warning disable IDE1006 // callback lists are named after the event they raise
    private readonly List<Action<int>> GearChanged = [];
    #pragma warning restore IDE1006

    /// <summary>Once true the throttle stays 0 for the rest of the level.</summary>
    public bool isStopped;

    protected override void Awake()
    {
        if (steeringWheel == null)
        {
            steeringWheel = GetComponent<SteeringWheelControl>();
        }

        // The slider's current value is not reported here: the drive controller starts in drive.
        if (gearSlider != null)
        {
            gearSlider.OnValueChanged.AddListener(GearChangeHandler);
        }
    }

    /// <summary>The wheel angle divided by <see cref="steeringWeight"/>, negated with <see cref="invertSteering"/>; not limited.</summary>
    public float GetRotation()
    {
        float s = invertSteering ? -1f : 1f;
        return s * steeringWheel!.Angle / steeringWeight;
    }

    /// <summary>1 while the wheel is held and movement has not been stopped, else 0.</summary>
    public float GetUserInput()
    {
        return steeringWheel!.IsHeld && !isStopped ? 1f : 0f;
    }

    /// <summary>Selects gear <paramref name="val"/> as given (not validated) and tells every listener.</summary>
    public void ChangeGear(int val)
    {
        gear = val;
        RaiseGearChanged(val);
    }

    /// <summary>
    /// A gear slider value: rounded half to even; 0 or less selects reverse (−1), 1 or more drive (1).
    /// Every value change reports a gear, also when it maps to the gear already selected.
    /// </summary>
    public void GearChangeHandler(float val)
    {
        float rounded = MathF.Round(val, MidpointRounding.ToEven);
        gear = rounded <= 0f ? -1 : 1;
        RaiseGearChanged(gear);
    }

    /// <summary>Appends a gear-change listener; one handed over twice is called twice. There is no removal.</summary>
    public void Subscribe(Action<int> gearHandler)
    {
        GearChanged.Add(gearHandler);
    }

    /// <summary>Cuts the throttle for good; the drive controller then keeps its hand brake on.</summary>
    public void StopMovement()
    {
        isStopped = true;
    }

    private void RaiseGearChanged(int val)
    {
        // A listener that subscribes another during the call is heard from the next change on.
        int count = GearChanged.Count;
        for (int i = 0; i < count; i++)
        {
            GearChanged[i](val);
        }
    }
}
