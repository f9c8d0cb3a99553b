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
/// is still one press (and its release). Raylib keeps the mouse button as a state sampled once a
/// frame, so for the mouse a press and release within one poll of the window cannot be told apart
/// from no click; everything the window does report reaches the interface.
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

    public static void Update(HostInput input)
    {
        bool touching = Raylib.GetTouchPointCount() > 0;
        Vector2 at = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool down = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!touching && Raylib.IsMouseButtonPressed(MouseButton.Left) && input.PointerDown)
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
        }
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
}
