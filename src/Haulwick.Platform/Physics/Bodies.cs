using System.Numerics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Physics;

/// <summary>A rigid body; its object's colliders and those of its descendants form its shape.</summary>
public class RigidBody : Component
{
    public float Mass { get; set; } = 1f;

    public Vector3 LinearVelocity { get; set; }

    public Vector3 AngularVelocity { get; set; }

    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    public bool EnableCcd { get; set; }

    public float LinearDamping { get; set; }

    public float AngularDamping { get; set; }

    public Vector3 CenterOfMassOffset { get; set; }

    /// <summary>An instantaneous change of momentum: the velocity changes at once by J / mass.</summary>
    public void ApplyImpulse(Vector3 worldImpulse) => LinearVelocity += worldImpulse / Mass;

    public void ApplyImpulse(Vector3 worldImpulse, Vector3 worldPoint) => ApplyImpulse(worldImpulse);
}

/// <summary>A collision shape. Tag and layer are its object's. With no body above it, it is static.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    public float Friction { get; set; } = 0.6f;

    public float Restitution { get; set; }

    public RigidBody? AttachedBody => SceneObject.GetComponentInParent<RigidBody>();
}

public class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Center { get; set; }
}

public class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public Vector3 Center { get; set; }
}

public class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Length { get; set; } = 1f;

    public Vector3 Center { get; set; }
}

public class CylinderCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 1f;

    public Vector3 Center { get; set; }
}

public class ConvexHullCollider : Collider
{
    public Vector3[] Points { get; set; } = [];
}

/// <summary>A static triangle mesh (ground, road).</summary>
public class MeshCollider : Collider
{
    public Vector3[] Vertices { get; set; } = [];

    public int[] Indices { get; set; } = [];
}

public readonly struct Contact
{
    public Contact(RigidBody body, RigidBody? otherBody, SceneObject otherObject, Vector3 point, Vector3 normal)
    {
        Body = body;
        OtherBody = otherBody;
        OtherObject = otherObject;
        Point = point;
        Normal = normal;
    }

    public RigidBody Body { get; }

    public RigidBody? OtherBody { get; }

    public SceneObject OtherObject { get; }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }
}

/// <summary>Components on a body's object that hear when the body starts and stops touching another body.</summary>
public interface IContactListener
{
    void OnContactStart(Contact contact);

    void OnContactEnd(Contact contact);
}

/// <summary>Components on a trigger's object (or its body's object) that hear colliders entering and leaving it.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other)
    {
    }
}
