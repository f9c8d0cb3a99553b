using Haulwick.Platform.Core;

namespace Haulwick.Platform.Input;

/// <summary>The on-screen steering wheel: turned by dragging around its centre; springs back when let go.</summary>
public class SteeringWheelControl : Component
{
    /// <summary>Degrees, growing clockwise, kept within ±<see cref="MaxAngle"/>.</summary>
    public float Angle { get; set; }

    /// <summary>True from a pointer going down on the wheel until it is lifted anywhere.</summary>
    public bool IsHeld { get; set; }

    public float MaxAngle { get; set; } = 200f;

    /// <summary>Degrees per second at which a released wheel turns back to 0.</summary>
    public float ReleaseSpeed { get; set; } = 350f;
}
