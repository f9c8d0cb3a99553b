using System.Numerics;
using Haulwick.Platform.UI;
using Raylib_cs;

namespace Haulwick.Desktop;

/// <summary>
/// Copies the window's input into the engine's <see cref="HostInput"/> before each frame: one
/// pointer (the first touch point when the machine reports touches, else the mouse with its left
/// button) and the keys that stand in for the on-screen controls, as presses and releases in the
/// order the window saw them. The UI turns these into pointer events and control changes, so the
/// keyboard goes through the same controls.
/// <para>
/// Keys come from the window's queue of presses, so a key pressed and let go between two frames
/// is still one press (and its release); the mouse button's presses and releases come from
/// <see cref="MouseButtonQueue"/>, so a click within one frame is still a click. Where that queue
/// cannot be installed, the button is raylib's state sampled once a frame.
/// </para>
/// </summary>
internal static class InputBridge
{
    private static readonly (KeyboardKey Key, ControlKey Control)[] KeyMap =
    [
        (KeyboardKey.Left, ControlKey.SteerLeft),
        (KeyboardKey.Right, ControlKey.SteerRight),
        (KeyboardKey.Up, ControlKey.Hold),
        (KeyboardKey.Space, ControlKey.Hold),
        (KeyboardKey.D, ControlKey.GearUp),
        (KeyboardKey.R, ControlKey.GearDown),
    ];

    /// <summary>Keys that only tap a menu key (arrows do both: they steer, and move a panel's focus).</summary>
    private static readonly (KeyboardKey Key, ControlKey Menu)[] MenuMap =
    [
        (KeyboardKey.Escape, ControlKey.Pause),
        (KeyboardKey.P, ControlKey.Pause),
        (KeyboardKey.Enter, ControlKey.Submit),
        (KeyboardKey.KpEnter, ControlKey.Submit),
        (KeyboardKey.Up, ControlKey.FocusUp),
        (KeyboardKey.Down, ControlKey.FocusDown),
        (KeyboardKey.Left, ControlKey.FocusLeft),
        (KeyboardKey.Right, ControlKey.FocusRight),
    ];

    // A window that never had the focus (a window system without a focus, a test's virtual screen) is not paused.
    private static bool wasFocused;

    /// <param name="pauseOnFocusLoss">Whether the window losing the focus pauses (not for the autopilot).</param>
    public static void Update(HostInput input, bool pauseOnFocusLoss = true)
    {
        bool touching = Raylib.GetTouchPointCount() > 0;
        Vector2 at = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool down = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        Span<(bool Down, Vector2 At)> clicks = stackalloc (bool, Vector2)[16];
        int heard = MouseButtonQueue.Drain(clicks);
        if (!touching)
        {
            // The button's presses and releases as the window delivered them, each where it happened.
            foreach (var (press, where) in clicks[..heard])
            {
                if (press && !input.PointerDown)
                {
                    input.Press(where);
                }
                else if (!press && input.PointerDown)
                {
                    input.Release(where);
                }
            }
        }
        if (!touching && !MouseButtonQueue.Installed && Raylib.IsMouseButtonPressed(MouseButton.Left) && input.PointerDown)
        {
            // Let go and pressed again within the frame.
            input.Release(at);
        }
        if (down != input.PointerDown)
        {
            if (down)
            {
                input.Press(at);
            }
            else
            {
                input.Release(at);
            }
        }
        input.PointerPosition = at;

        // Presses in the order they came, taps (pressed and already let go) included.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            foreach (var (k, control) in KeyMap)
            {
                if ((int)k == key && !input.IsHeld(control))
                {
                    input.KeyDown(control);
                }
            }
            foreach (var (k, menu) in MenuMap)
            {
                if ((int)k == key)
                {
                    input.MenuKey(menu);
                }
            }
            if (key == (int)KeyboardKey.Tab)
            {
                bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
                input.MenuKey(shift ? ControlKey.FocusPrevious : ControlKey.FocusNext);
            }
        }

        bool focused = Raylib.IsWindowFocused();
        if (wasFocused && !focused && pauseOnFocusLoss)
        {
            input.MenuKey(ControlKey.WindowFocusLost);
        }
        wasFocused = focused;
        UpdateGamepad(input);
        for (int c = 0; c <= (int)ControlKey.GearDown; c++)
        {
            var control = (ControlKey)c;
            bool held = false;
            foreach (var (k, mapped) in KeyMap)
            {
                held |= mapped == control && Raylib.IsKeyDown(k);
            }
            if (held && !input.IsHeld(control))
            {
                input.KeyDown(control);
            }
            else if (!held && input.IsHeld(control))
            {
                input.KeyUp(control);
            }
        }
    }

    /// <summary>The first gamepad: its buttons as presses and releases, its axes (triggers turned to 0 at rest, 1 pulled).</summary>
    private static void UpdateGamepad(HostInput input)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            if (input.GamepadButtons != 0)
            {
                for (int b = 0; b < 32; b++)
                {
                    if ((input.GamepadButtons & (1u << b)) != 0)
                    {
                        input.GamepadButtonUp(b);
                    }
                }
            }
            input.GamepadAxes.Clear();
            return;
        }
        for (int b = 1; b <= (int)GamepadButton.RightThumb; b++)
        {
            bool held = Raylib.IsGamepadButtonDown(0, (GamepadButton)b);
            bool was = (input.GamepadButtons & (1u << b)) != 0;
            if (held && !was)
            {
                input.GamepadButtonDown(b);
            }
            else if (!held && was)
            {
                input.GamepadButtonUp(b);
            }
        }
        Span<float> axes = input.GamepadAxes;
        for (int a = 0; a < HostInput.GamepadAxisCount; a++)
        {
            float v = Raylib.GetGamepadAxisMovement(0, (GamepadAxis)a);
            axes[a] = a >= (int)GamepadAxis.LeftTrigger ? (v + 1f) * 0.5f : v;
        }
    }
}
