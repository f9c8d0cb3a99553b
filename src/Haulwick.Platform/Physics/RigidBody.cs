using System.Numerics;
using Haulwick.Platform.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haulwick.Platform.Physics;

/// <summary>
/// A rigid body owning a Jitter2 body. The colliders on its object and on its descendants (down to
/// the next body) are its shapes. The body's origin is its object's origin moved by
/// <see cref="CenterOfMassOffset"/>; that point is its centre of mass.
/// </summary>
public class RigidBody : Component
{
    private float mass = 1f;
    private Vector3 linearVelocity;
    private Vector3 angularVelocity;
    private bool isKinematic;
    private bool useGravity = true;
    private bool enableCcd;
    private float linearDamping;
    private float angularDamping = 0.05f;
    private Vector3 centerOfMassOffset;

    internal BodyEntry? Entry;
    internal long SyncedPose = -1;
    internal int Depth;
    internal readonly List<Collider> AttachedColliders = new();
    internal Vehicle? Vehicle;

    /// <summary>Mass in kg; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Mass of {this} must be a positive number.");
            }

            mass = value;
            Entry?.Body.SetMassInertia(mass);
        }
    }

    public Vector3 LinearVelocity
    {
        get => Entry != null ? Entry.Body.Velocity.ToN() : linearVelocity;
        set
        {
            linearVelocity = value;
            if (Entry != null && !isKinematic)
            {
                Entry.Body.Velocity = value.ToJ();
            }
        }
    }

    /// <summary>World-space angular velocity in rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Entry != null ? Entry.Body.AngularVelocity.ToN() : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Entry != null && !isKinematic)
            {
                Entry.Body.AngularVelocity = value.ToJ();
            }
        }
    }

    /// <summary>A kinematic body is not moved by the simulation: it holds its place or follows its object.
    /// Switching ends its contacts and stops it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            if (value)
            {
                linearVelocity = Vector3.Zero;
                angularVelocity = Vector3.Zero;
            }

            if (Entry != null)
            {
                Engine.Physics.Scene.SetKinematic(Entry, value);
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Vehicle != null)
            {
                Vehicle.UseGravity = value;
            }
            else if (Entry != null)
            {
                Entry.Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Continuous collision detection, for fast bodies (the truck, thrown logs).</summary>
    public bool EnableCcd
    {
        get => enableCcd;
        set
        {
            enableCcd = value;
            if (Entry != null)
            {
                Entry.Body.EnableCcd = value;
            }
        }
    }

    /// <summary>Linear drag per second: each step the velocity loses LinearDamping × dt of itself. Default 0.</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = CheckDamping(value);
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second, like <see cref="LinearDamping"/>. Default 0.05.</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = CheckDamping(value);
            ApplyDamping();
        }
    }

    /// <summary>The centre of mass in the object's local space; changing it rebuilds the body's shapes.</summary>
    public Vector3 CenterOfMassOffset
    {
        get => centerOfMassOffset;
        set
        {
            if (centerOfMassOffset == value)
            {
                return;
            }

            centerOfMassOffset = value;
            if (Entry != null)
            {
                Engine.Physics.RebuildBody(this);
            }
        }
    }

    /// <summary>An instantaneous change of momentum: the velocity changes at once by J / mass.
    /// A kinematic body ignores it.</summary>
    public void ApplyImpulse(Vector3 worldImpulse)
    {
        if (isKinematic)
        {
            return;
        }

        if (Entry != null)
        {
            JVector j = worldImpulse.ToJ();
            Entry.Body.ApplyImpulse(j);
        }
        else
        {
            linearVelocity += worldImpulse / mass;
        }
    }

    /// <summary>An impulse at a world point: changes the velocity by J / mass and the spin by its torque.</summary>
    public void ApplyImpulse(Vector3 worldImpulse, Vector3 worldPoint)
    {
        if (isKinematic)
        {
            return;
        }

        if (Entry != null)
        {
            JVector j = worldImpulse.ToJ();
            JVector p = worldPoint.ToJ();
            Entry.Body.ApplyImpulse(j, p);
        }
        else
        {
            linearVelocity += worldImpulse / mass;
        }
    }

    /// <summary>Whether the body is in the simulation now.</summary>
    public bool IsSimulated => Entry != null;

    protected override void OnEnable() => Engine.Physics.AddBody(this);

    protected override void OnDisable() => Engine.Physics.RemoveBody(this);

    internal void ConfigureNew(BodyEntry entry)
    {
        Jitter2.Dynamics.RigidBody b = entry.Body;
        b.EnableCcd = enableCcd;
        b.AffectedByGravity = useGravity;
        Entry = entry;
        ApplyDamping();
        if (!isKinematic)
        {
            b.Velocity = linearVelocity.ToJ();
            b.AngularVelocity = angularVelocity.ToJ();
        }
    }

    internal void CaptureState()
    {
        if (Entry == null)
        {
            return;
        }

        linearVelocity = Entry.Body.Velocity.ToN();
        angularVelocity = Entry.Body.AngularVelocity.ToN();
    }

    private void ApplyDamping()
    {
        if (Entry == null)
        {
            return;
        }

        float dt = GameTime.FixedStep;
        Entry.Body.Damping = (Math.Clamp(linearDamping * dt, 0f, 1f), Math.Clamp(angularDamping * dt, 0f, 1f));
    }

    private float CheckDamping(float value)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"Damping of {this} must be zero or positive.");
        }

        return value;
    }
}
