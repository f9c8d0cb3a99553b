using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;

namespace Haulwick.Content.Components;

/// <summary>
/// The engine's governor: fades the drive torque out over the last <see cref="band"/> m/s below the drive
/// controller's speed cap, in the direction the torque pushes. Without it, full torque against the cap
/// (which sets the body's velocity back every frame) spins the driven wheels about 20 % faster than the
/// truck rolls, which eats the side grip the friction ellipse leaves them (a front- or all-wheel-driven
/// truck at full lock against an 8 m/s cap spun and rolled over). Runs after the drive controller
/// has written this frame's wheel commands, which act in the next physics steps; it leaves the
/// controller's own fields alone.
/// </summary>
public sealed class TorqueGovernor : Component
{
    /// <summary>Speed span, m/s, below the cap over which the torque fades to zero.</summary>
    public float band = 3f;

    private WheelDrive? drive;
    private RigidBody? body;
    private readonly List<WheelCollider> wheels = [];

    protected override void Start()
    {
        drive = GetComponent<WheelDrive>();
        body = GetComponent<RigidBody>();
        SceneObject.CollectInChildren(wheels);
    }

    protected override void LateUpdate()
    {
        if (drive == null || body == null || drive.maxSpeed <= 0f)
        {
            return;
        }

        float forward = Vector3.Dot(body.LinearVelocity, SceneObject.Forward);
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            float t = w.MotorTorque;
            if (t == 0f)
            {
                continue;
            }

            float along = t > 0f ? forward : -forward;
            float f = Math.Clamp((drive.maxSpeed - along) / MathF.Max(band, 1e-3f), 0f, 1f);
            w.MotorTorque = t * f;
        }
    }
}
