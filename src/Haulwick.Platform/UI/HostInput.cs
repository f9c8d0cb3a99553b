using System.Numerics;

namespace Haulwick.Platform.UI;

/// <summary>The keys that stand in for the on-screen controls.</summary>
public enum ControlKey : byte
{
    /// <summary>Turns the on-screen wheel anticlockwise while held (left arrow).</summary>
    SteerLeft,

    /// <summary>Turns the on-screen wheel clockwise while held (right arrow).</summary>
    SteerRight,

    /// <summary>Holds the on-screen wheel while held (up arrow or space).</summary>
    Hold,

    /// <summary>Moves the keyboard gear slider one whole step up per press (D).</summary>
    GearUp,

    /// <summary>Moves the keyboard gear slider one whole step down per press (R).</summary>
    GearDown,

    // Menu keys, from here on: taps the interface takes as events only; they have no held state.

    /// <summary>Pauses, steps back out of a sub-panel, or resumes (Esc, P).</summary>
    Pause = HostInput.FirstMenuKey,

    /// <summary>Moves a panel's focus to its next button (Tab).</summary>
    FocusNext,

    /// <summary>Moves a panel's focus to its previous button (Shift+Tab).</summary>
    FocusPrevious,

    /// <summary>Moves a panel's focus up, down, left or right (the arrows).</summary>
    FocusUp,

    FocusDown,

    FocusLeft,

    FocusRight,

    /// <summary>Presses a panel's focused button (Enter).</summary>
    Submit,

    /// <summary>Not a key: the window lost the input focus, which pauses the game.</summary>
    WindowFocusLost,
}

public enum InputEventKind : byte
{
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
    GamepadButtonDown,
    GamepadButtonUp,
}

/// <summary>
/// One press or release as the host saw it: where the pointer was for pointer events, which key
/// (a <see cref="ControlKey"/>) or gamepad button for the others.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, byte Code);

/// <summary>
/// What the host (or the autopilot, or a replay) hands the interface before each frame: one pointer,
/// the keyboard's control keys and a gamepad, as held states at the end of the frame, and the
/// presses and releases of the frame as events in the order they happened.
/// <para>
/// Contract: a source that sees presses and releases reports them with <see cref="Press"/>,
/// <see cref="Release"/>, <see cref="KeyDown"/> and <see cref="KeyUp"/>, which also keep the held
/// states, so a press and its release within one frame both reach the widgets (a click, a gear
/// step, a frame of steering). A source that only knows held states (the autopilot) sets the
/// states; the interface turns a change of state that no event explains into a press or release.
/// The interface takes the events at the input step of each frame and clears them.
/// </para>
/// </summary>
public sealed class HostInput
{
    /// <summary>The first <see cref="ControlKey"/> that is a menu key (an event without a held state).</summary>
    public const byte FirstMenuKey = 8;

    /// <summary>Gamepad axes kept per frame: left stick x/y, right stick x/y, left and right trigger.</summary>
    public const int GamepadAxisCount = 6;

    private readonly List<InputEvent> events = [];
    private readonly float[] gamepadAxes = new float[GamepadAxisCount];

    /// <summary>The pointer in window pixels (x right, y down).</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerDown { get; set; }

    /// <summary>Turns the on-screen wheel anticlockwise while held (left arrow).</summary>
    public bool SteerLeft { get; set; }

    /// <summary>Turns the on-screen wheel clockwise while held (right arrow).</summary>
    public bool SteerRight { get; set; }

    /// <summary>Holds the on-screen wheel while held (up arrow or space).</summary>
    public bool Hold { get; set; }

    /// <summary>Moves the keyboard gear slider one whole step up when pressed (D).</summary>
    public bool GearUp { get; set; }

    /// <summary>Moves the keyboard gear slider one whole step down when pressed (R).</summary>
    public bool GearDown { get; set; }

    /// <summary>Gamepad buttons held, one bit per button (bit n: button n).</summary>
    public uint GamepadButtons { get; set; }

    /// <summary>Gamepad axes, each -1..1 (triggers 0..1); see <see cref="GamepadAxisCount"/>.</summary>
    public Span<float> GamepadAxes => gamepadAxes;

    /// <summary>This frame's presses and releases, oldest first.</summary>
    public IReadOnlyList<InputEvent> Events => events;

    /// <summary>The held control keys as bits (bit n: <see cref="ControlKey"/> n).</summary>
    public byte Keys
    {
        get => (byte)((SteerLeft ? 1 : 0) | (SteerRight ? 2 : 0) | (Hold ? 4 : 0) | (GearUp ? 8 : 0) | (GearDown ? 16 : 0));
        set
        {
            SteerLeft = (value & 1) != 0;
            SteerRight = (value & 2) != 0;
            Hold = (value & 4) != 0;
            GearUp = (value & 8) != 0;
            GearDown = (value & 16) != 0;
        }
    }

    public bool IsHeld(ControlKey key) => (Keys & (1 << (int)key)) != 0;

    /// <summary>The pointer went down at <paramref name="at"/>.</summary>
    public void Press(Vector2 at)
    {
        events.Add(new InputEvent(InputEventKind.PointerDown, at, 0));
        PointerPosition = at;
        PointerDown = true;
    }

    /// <summary>The pointer went up at <paramref name="at"/>.</summary>
    public void Release(Vector2 at)
    {
        events.Add(new InputEvent(InputEventKind.PointerUp, at, 0));
        PointerPosition = at;
        PointerDown = false;
    }

    public void KeyDown(ControlKey key)
    {
        events.Add(new InputEvent(InputEventKind.KeyDown, PointerPosition, (byte)key));
        SetKey(key, true);
    }

    public void KeyUp(ControlKey key)
    {
        events.Add(new InputEvent(InputEventKind.KeyUp, PointerPosition, (byte)key));
        SetKey(key, false);
    }

    public void GamepadButtonDown(int button)
    {
        events.Add(new InputEvent(InputEventKind.GamepadButtonDown, PointerPosition, (byte)button));
        GamepadButtons |= 1u << button;
    }

    public void GamepadButtonUp(int button)
    {
        events.Add(new InputEvent(InputEventKind.GamepadButtonUp, PointerPosition, (byte)button));
        GamepadButtons &= ~(1u << button);
    }

    /// <summary>Adds an event as it stands, states untouched (a replay adds the recorded ones, then sets the recorded states).</summary>
    public void AddEvent(InputEvent e) => events.Add(e);

    /// <summary>Forgets this frame's events; the held states stay.</summary>
    public void ClearEvents() => events.Clear();

    /// <summary>A menu key's tap: its press, with no held state (a key up is not needed).</summary>
    public void MenuKey(ControlKey key)
    {
        if ((byte)key < FirstMenuKey)
        {
            throw new ArgumentOutOfRangeException(nameof(key), key, "not a menu key");
        }

        events.Add(new InputEvent(InputEventKind.KeyDown, PointerPosition, (byte)key));
    }

    /// <summary>Forgets this frame's events but the menu keys' (a driver that writes its own input keeps the player's way to pause).</summary>
    public void ClearEventsButMenuKeys() => events.RemoveAll(static e => e.Kind != InputEventKind.KeyDown || e.Code < FirstMenuKey);

    /// <summary>Lets go of everything: no events, pointer up, no key or button held, axes at rest (the pointer stays where it is).</summary>
    public void Reset()
    {
        events.Clear();
        PointerDown = false;
        Keys = 0;
        GamepadButtons = 0;
        Array.Clear(gamepadAxes);
    }

    private void SetKey(ControlKey key, bool held)
    {
        int bit = 1 << (int)key;
        Keys = (byte)(held ? Keys | bit : Keys & ~bit);
    }
}
