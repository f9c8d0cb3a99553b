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
    private RigidBody? ridesOn;

    internal BodyEntry? Entry;
    internal long SyncedPose = -1;
    internal int Depth;
    internal readonly List<Collider> AttachedColliders = new();
    internal Vehicle? Vehicle;

    // Riding: the carrier this body is part of now, its object's pose in the carrier object's space,
    // and on a carrier the bodies riding on it.
    internal RigidBody? Carrier;
    internal Vector3 RidePosition;
    internal Quaternion RideRotation = Quaternion.Identity;
    internal readonly List<RigidBody> Riders = new();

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
            if (Carrier != null)
            {
                PhysicsWorld.ApplyMass(Carrier);
            }
            else if (Entry != null)
            {
                PhysicsWorld.ApplyMass(this);
            }
        }
    }

    public Vector3 LinearVelocity
    {
        get => Entry != null ? Entry.Body.Velocity.ToN() : Carrier != null ? PhysicsWorld.CarriedVelocity(this) : linearVelocity;
        set
        {
            ReleaseRide();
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
        get => Entry != null ? Entry.Body.AngularVelocity.ToN()
            : Carrier?.Entry != null ? Carrier.Entry.Body.AngularVelocity.ToN() : angularVelocity;
        set
        {
            ReleaseRide();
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

            ReleaseRide();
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

    /// <summary>
    /// The body this one rides on, as a part of it: while riding, this body's colliders are shapes of the
    /// carrier's body (with their own layers and tags, so triggers still see them), its mass is added to
    /// the carrier's, its object moves with the carrier, and it costs the simulation nothing of its own.
    /// Game code ends the ride by touching the body: an impulse, a velocity, a switch to kinematic, a
    /// layer change of one of its colliders, or setting this back to null. It then gets a body of its own,
    /// moving as the carrier moved at its place, and stays free. A carrier that leaves the world frees its
    /// riders likewise. Takes effect when the body joins the world, or at once when both are in it.
    /// </summary>
    public RigidBody? RidesOn
    {
        get => ridesOn;
        set
        {
            if (value == this)
            {
                throw new ArgumentException($"{this} cannot ride on itself.", nameof(value));
            }

            if (ridesOn == value)
            {
                return;
            }

            ReleaseRide();
            ridesOn = value;
            if (value?.Entry != null && Entry != null)
            {
                Engine.Physics.RemoveBody(this);
                Engine.Physics.AddBody(this);
            }
        }
    }

    /// <summary>Whether the body rides on <see cref="RidesOn"/> now, as a part of it.</summary>
    public bool IsRiding => Carrier != null;

    /// <summary>An instantaneous change of momentum: the velocity changes at once by J / mass.
    /// A kinematic body ignores it.</summary>
    public void ApplyImpulse(Vector3 worldImpulse)
    {
        ReleaseRide();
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
        ReleaseRide();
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

    /// <summary>Ends the ride of a released body for good: it moves on with the carrier's velocity at its place.</summary>
    internal void ReleaseRide()
    {
        if (Carrier == null)
        {
            return;
        }

        ridesOn = null;
        Engine.Physics.Release(this);
    }

    /// <summary>The velocity a body starts with when it next joins the world.</summary>
    internal void SetInitialVelocity(Vector3 linear, Vector3 angular)
    {
        linearVelocity = linear;
        angularVelocity = angular;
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
