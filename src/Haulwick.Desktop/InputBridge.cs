using System.Numerics;
using Haulwick.Platform.UI;
using Raylib_cs;

namespace Haulwick.Desktop;

/// <summary>
/// Copies the window's input into the engine's <see cref="HostInput"/> before each frame: one
/// pointer (the first touch point when the machine reports touches, else the mouse with its left
/// button) and the keys that stand in for the on-screen controls. The UI turns these into
/// pointer events and control changes, so the keyboard goes through the same controls.
/// </summary>
internal static class InputBridge
{
    public static void Update(HostInput input)
    {
        if (Raylib.GetTouchPointCount() > 0)
        {
            input.PointerPosition = Raylib.GetTouchPosition(0);
            input.PointerDown = true;
        }
        else
        {
            Vector2 mouse = Raylib.GetMousePosition();
            input.PointerPosition = mouse;
            input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        }

        input.SteerLeft = Raylib.IsKeyDown(KeyboardKey.Left);
        input.SteerRight = Raylib.IsKeyDown(KeyboardKey.Right);
        input.Hold = Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.Space);
        input.GearUp = Raylib.IsKeyDown(KeyboardKey.D);
        input.GearDown = Raylib.IsKeyDown(KeyboardKey.R);
    }
}
