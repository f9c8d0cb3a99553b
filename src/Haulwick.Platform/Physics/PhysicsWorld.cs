using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Scenes;

namespace Haulwick.Platform.Physics;

/// <summary>The physics world of one engine. (Stand-in: the Jitter2 world replaces this body.)</summary>
public sealed class PhysicsWorld
{
    private readonly Engine engine;

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    public PhysicsLayers Layers { get; } = new();

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0, RigidBody? skip = null)
    {
        _ = engine;
        hit = default;
        return false;
    }

    internal void Step(float dt)
    {
    }

    internal void OnSceneUnloaded(Scene scene)
    {
    }
}

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
}
