using System.Numerics;
using Haulwick.Platform.Core;

/// <summary>
/// Slides its object through the world at a constant velocity, every frame, for as long as the
/// object is active. There is no limit and no stop.
/// </summary>
public class Movement : Component
{
    /// <summary>Velocity in world space, in world units per second.</summary>
    public Vector3 movementVector = Vector3.Zero;

    protected override void Update()
    {
        SceneObject.Position += movementVector * Engine.Time.DeltaTime;
    }
}
