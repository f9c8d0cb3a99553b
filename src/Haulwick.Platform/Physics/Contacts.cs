using System.Numerics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Physics;

/// <summary>One body starting or stopping to touch another body (or a static collider).</summary>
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

    /// <summary>The body whose listeners hear this.</summary>
    public RigidBody Body { get; }

    /// <summary>The other body; null when it is a static collider.</summary>
    public RigidBody? OtherBody { get; }

    /// <summary>The other body's object, or the static collider's object.</summary>
    public SceneObject OtherObject { get; }

    /// <summary>A point of the contact in world space (for an end: between the two bodies).</summary>
    public Vector3 Point { get; }

    /// <summary>The contact normal, pointing from the other body towards this one; zero when unknown.</summary>
    public Vector3 Normal { get; }
}

/// <summary>
/// Components on a body's object that hear when the body starts and stops touching another body:
/// one start per other body however many shape pairs touch, one end when the last pair separates
/// or when either body leaves the world or turns kinematic.
/// </summary>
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

/// <summary>The nearest surface a ray met.</summary>
public struct RaycastHit
{
    public Vector3 Point;

    /// <summary>Surface normal; zero when the ray started inside the shape (then Distance is 0).</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    /// <summary>The body the collider belongs to; null for a static collider.</summary>
    public RigidBody? Body;
}
