using System.Numerics;

namespace Haulwick.Platform.UI;

/// <summary>
/// What the host (or the autopilot) hands the interface before each frame: one pointer and the
/// keyboard's control keys, as held states. The interface detects presses and releases itself,
/// so a press and release must each last at least one frame.
/// </summary>
public sealed class HostInput
{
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
}
