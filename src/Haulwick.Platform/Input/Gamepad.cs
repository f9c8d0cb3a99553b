namespace Haulwick.Platform.Input;

/// <summary>Gamepad buttons by their number in the host's input (the layout of an Xbox pad; raylib's numbering).</summary>
public static class GamepadButton
{
    public const int DpadUp = 1;
    public const int DpadRight = 2;
    public const int DpadDown = 3;
    public const int DpadLeft = 4;

    /// <summary>Y on an Xbox pad, triangle on a PlayStation pad.</summary>
    public const int FaceUp = 5;

    /// <summary>B, circle.</summary>
    public const int FaceRight = 6;

    /// <summary>A, cross: presses the focused button of a panel, and holds the wheel.</summary>
    public const int FaceDown = 7;

    public const int FaceLeft = 8;
    public const int LeftShoulder = 9;
    public const int LeftTrigger = 10;
    public const int RightShoulder = 11;
    public const int RightTrigger = 12;
    public const int Back = 13;
    public const int Guide = 14;
    public const int Start = 15;
}

/// <summary>Gamepad axes by their index in the host's input.</summary>
public static class GamepadAxis
{
    public const int LeftX = 0;
    public const int LeftY = 1;
    public const int RightX = 2;
    public const int RightY = 3;

    /// <summary>Triggers read 0 at rest and 1 pulled fully.</summary>
    public const int LeftTrigger = 4;

    public const int RightTrigger = 5;
}

/// <summary>What a gamepad asks of the on-screen controls in one frame.</summary>
/// <param name="Steer">The wheel's angle as a fraction of full lock, −1 (full left) to 1 (full right); null while the stick rests in its dead zone, so the wheel springs back as it does for the other devices.</param>
/// <param name="Hold">The wheel is held (drive): the right trigger past half way, or A.</param>
/// <param name="Active">The pad was used this frame (a button held or an axis out of its dead zone): its hints show.</param>
public readonly record struct GamepadControls(float? Steer, bool Hold, bool Active);

/// <summary>
/// The gamepad's mapping onto the on-screen controls, as pure functions of a frame's buttons and axes:
/// the left stick turns the wheel (with a dead zone, scaled by the sensitivity setting, never past full
/// lock), the right trigger or A holds it. Presses (the D-pad or shoulders moving the gear slider, A
/// pressing a panel's focused button, Start pausing) are events, mapped by <see cref="GearStep"/>.
/// </summary>
public static class GamepadMapping
{
    /// <summary>Stick deflection below which the stick counts as centred.</summary>
    public const float DeadZone = 0.18f;

    /// <summary>Trigger pull from which the trigger holds the wheel.</summary>
    public const float TriggerHold = 0.5f;

    /// <param name="buttons">Buttons held, one bit per <see cref="GamepadButton"/> number.</param>
    /// <param name="axes">Axes by <see cref="GamepadAxis"/> index; missing ones count as at rest.</param>
    /// <param name="sensitivity">The gamepad steering setting in percent (100: the stick's full throw is full lock).</param>
    public static GamepadControls Map(uint buttons, ReadOnlySpan<float> axes, int sensitivity)
    {
        float x = Axis(axes, GamepadAxis.LeftX);
        float trigger = Axis(axes, GamepadAxis.RightTrigger);
        float? steer = null;
        float magnitude = MathF.Abs(x);
        if (magnitude > DeadZone)
        {
            // Rescaled so the wheel starts turning from 0 at the edge of the dead zone.
            float beyond = (MathF.Min(magnitude, 1f) - DeadZone) / (1f - DeadZone);
            steer = Math.Clamp(MathF.Sign(x) * beyond * sensitivity / 100f, -1f, 1f);
        }

        bool hold = trigger >= TriggerHold || Held(buttons, GamepadButton.FaceDown);
        bool axesActive = magnitude > DeadZone || MathF.Abs(Axis(axes, GamepadAxis.LeftY)) > DeadZone
            || trigger > DeadZone || Axis(axes, GamepadAxis.LeftTrigger) > DeadZone;
        return new GamepadControls(steer, hold, buttons != 0 || axesActive);
    }

    /// <summary>The gear slider's step for a button press: +1 (towards D) for D-pad up or the right shoulder, −1 for D-pad down or the left shoulder, else 0.</summary>
    public static int GearStep(int button) => button switch
    {
        GamepadButton.DpadUp or GamepadButton.RightShoulder => 1,
        GamepadButton.DpadDown or GamepadButton.LeftShoulder => -1,
        _ => 0,
    };

    public static bool Held(uint buttons, int button) => button is >= 0 and < 32 && (buttons & (1u << button)) != 0;

    private static float Axis(ReadOnlySpan<float> axes, int index)
    {
        float v = index < axes.Length ? axes[index] : 0f;
        return float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
    }
}
