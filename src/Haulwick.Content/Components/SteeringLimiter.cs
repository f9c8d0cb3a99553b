using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;

namespace Haulwick.Content.Components;

/// <summary>
/// Speed-sensitive steering: scales the steered wheels' angle so that the on-screen wheel's full lock
/// asks for no more than <see cref="lateralAcceleration"/> of a rolling truck at the present speed. The
/// wheel then keeps one meaning over its whole travel at every speed: the yaw rate grows in proportion to
/// the wheel angle up to full lock, instead of the tyres saturating (or the laden truck tipping) halfway.
/// At a crawl the full angle is left alone. Runs after the drive controller has written this frame's wheel
/// commands, which act in the next physics steps; it leaves the controller's own fields alone.
/// </summary>
public sealed class SteeringLimiter : Component
{
    /// <summary>Lateral acceleration, m/s², that full lock asks for at speed (a rolling truck's, v²·tan a ÷ wheelbase).</summary>
    public float lateralAcceleration = 8f;

    private WheelDrive? drive;
    private RigidBody? body;
    private readonly List<WheelCollider> wheels = [];
    private readonly List<WheelCollider> steered = [];
    private float wheelBase;

    /// <summary>The largest steer angle, degrees, that full lock gives at <paramref name="speed"/> m/s.</summary>
    public float LockAt(float speed)
    {
        float maxAngle = drive?.maxAngle ?? 0f;
        float v2 = speed * speed;
        if (maxAngle <= 0f || wheelBase <= 0f || v2 <= 1e-6f)
        {
            return maxAngle;
        }

        float limit = MathF.Atan(wheelBase * MathF.Max(0f, lateralAcceleration) / v2) * (180f / MathF.PI);
        return MathF.Min(maxAngle, limit);
    }

    /// <summary>The highest speed, m/s, at which full lock still gives <paramref name="steer"/> degrees (infinite for none).</summary>
    public float SpeedFor(float steer)
    {
        float t = MathF.Tan(MathF.Min(MathF.Abs(steer), 89f) * (MathF.PI / 180f));
        return t <= 1e-6f || wheelBase <= 0f ? float.PositiveInfinity : MathF.Sqrt(wheelBase * MathF.Max(0f, lateralAcceleration) / t);
    }

    protected override void Start()
    {
        drive = GetComponent<WheelDrive>();
        body = GetComponent<RigidBody>();
        SceneObject.CollectInChildren(wheels);
        float front = float.NegativeInfinity;
        float rearSum = 0f;
        int rear = 0;
        foreach (var w in wheels)
        {
            float z = w.SceneObject.LocalPosition.Z;
            if (z > 0f)
            {
                steered.Add(w);
                front = MathF.Max(front, z);
            }
            else if (z < 0f)
            {
                rearSum += z;
                rear++;
            }
        }

        wheelBase = steered.Count > 0 && rear > 0 ? front - rearSum / rear : 0f;
    }

    protected override void LateUpdate()
    {
        if (drive == null || body == null || drive.maxAngle <= 0f)
        {
            return;
        }

        float speed = MathF.Abs(Vector3.Dot(body.LinearVelocity, SceneObject.Forward));
        float scale = LockAt(speed) / drive.maxAngle;
        if (scale >= 1f)
        {
            return;
        }

        foreach (var w in steered)
        {
            w.SteerAngle *= scale;
        }
    }
}
