using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;

namespace Haulwick.Content.Components;

/// <summary>
/// Tips over a thrown log that has come to rest standing on its end. The log's collider is a flat-ended
/// cylinder (so it rides and rolls as the cargo is tuned to), and a flat end is a stable seat in the
/// simulation where a real log, never cut square and never landing true, falls over. A log off the truck
/// that stands within <see cref="upright"/> of vertical and has all but stopped is given a turn about a
/// level axis, once per settle; logs aboard (still riding on the cradle) are left alone.
/// </summary>
public sealed class LogSettler : Component
{
    public List<SceneObject> logs = [];

    /// <summary>Least |cos| between the log's axis and the vertical for it to count as standing.</summary>
    public float upright = 0.8f;

    /// <summary>Below this speed (m/s, and rad/s turning) a standing log has settled.</summary>
    public float settled = 0.6f;

    /// <summary>The tipping turn, radians per second.</summary>
    public float tip = 1.6f;

    private RigidBody?[] bodies = [];

    /// <summary>Logs tipped over since the level began.</summary>
    public int Tipped { get; private set; }

    protected override void FixedUpdate()
    {
        if (bodies.Length != logs.Count)
        {
            bodies = new RigidBody?[logs.Count];
            for (int i = 0; i < logs.Count; i++)
            {
                bodies[i] = logs[i].GetComponent<RigidBody>();
            }
        }

        for (int i = 0; i < bodies.Length; i++)
        {
            var body = bodies[i];
            if (body == null || body.IsRiding || !logs[i].ActiveInHierarchy)
            {
                continue;
            }

            var axis = Vector3.Transform(Vector3.UnitY, logs[i].Rotation);
            if (MathF.Abs(axis.Y) < upright || body.LinearVelocity.Length() > settled || body.AngularVelocity.Length() > settled)
            {
                continue;
            }

            // About the level axis across the way its top already leans (any level axis if it stands true).
            var top = axis.Y >= 0f ? axis : -axis;
            var lean = new Vector3(top.X, 0f, top.Z);
            var turn = lean.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, lean)) : Vector3.UnitX;
            body.AngularVelocity = turn * tip;
            Tipped++;
        }
    }
}
