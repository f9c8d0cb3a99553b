using System.Numerics;
using Haulwick.Platform.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haulwick.Platform.Physics;

/// <summary>
/// A collision shape. It carries its object's tag and layer. Under a body it is one of the body's
/// shapes; with no body above it, it is static and follows its object when the object moves.
/// Switching it off takes it out of the world; its contacts and overlaps end.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private float friction = 0.6f;
    private float restitution;
    private readonly Action<SceneObject> layerHandler;

    internal readonly List<ShapeEntry> Entries = new();
    internal RigidBody? Body;
    internal BodyEntry? StaticBody;
    internal long SyncedPose = -1;

    protected Collider() => layerHandler = OnLayerChanged;

    /// <summary>A trigger reports entries and exits and blocks nothing. Changing it re-adds the shape.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                Rebuild();
            }
        }
    }

    /// <summary>Friction coefficient; a body uses the largest of its colliders', and a contact the larger of its two bodies'.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Friction of {this} must be zero or positive.");
            }

            friction = value;
            Engine.Physics.RefreshMaterial(this);
        }
    }

    /// <summary>Bounciness 0..1; like friction, the larger value of a body's colliders counts.</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Restitution of {this} must be between 0 and 1.");
            }

            restitution = value;
            Engine.Physics.RefreshMaterial(this);
        }
    }

    /// <summary>The nearest body on the object or an ancestor; null for a static collider.</summary>
    public RigidBody? AttachedBody => SceneObject.GetComponentInParent<RigidBody>();

    /// <summary>Whether the collider is in the simulation now.</summary>
    public bool IsSimulated => Entries.Count > 0;

    /// <summary>The Jitter2 shapes of this collider in its own object's frame, scaled.</summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>
    /// Makes now, for its object's scale <paramref name="scale"/>, what <see cref="CreateShapes"/> would spend the
    /// most time on, so that joining the world later takes less: a scene built ahead does this on its worker.
    /// It must not touch anything but the collider's own data.
    /// </summary>
    internal virtual void PrepareShapes(Vector3 scale)
    {
    }

    /// <summary>Static-only colliders (triangle meshes) refuse a body above them.</summary>
    internal virtual bool StaticOnly => false;

    protected override void OnEnable()
    {
        SceneObject.LayerChanged += layerHandler;
        Engine.Physics.AddCollider(this);
    }

    protected override void OnDisable()
    {
        SceneObject.LayerChanged -= layerHandler;
        Engine.Physics.RemoveCollider(this);
    }

    /// <summary>Re-creates the shapes after a change of size or kind.</summary>
    protected void Rebuild()
    {
        if (IsSimulated || StaticBody != null)
        {
            Engine.Physics.RemoveCollider(this);
            Engine.Physics.AddCollider(this);
        }
    }

    private void OnLayerChanged(SceneObject o) => Engine.Physics.ColliderLayerChanged(this);

    internal static JVector Scaled(Vector3 v, Vector3 scale) => (v * scale).ToJ();

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    internal static RigidBodyShape Offset(RigidBodyShape shape, Vector3 center)
    {
        return center == Vector3.Zero ? shape : new TransformedShape(shape, center.ToJ());
    }

    internal static void CheckPositive(float value, string what, Collider c)
    {
        if (!(value > 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(what, value, $"{what} of {c} must be a positive number.");
        }
    }
}

/// <summary>A box of <see cref="Size"/> (full edge lengths) around <see cref="Center"/>.</summary>
public class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            Rebuild();
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Rebuild();
        }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        Vector3 s = Vector3.Abs(size * scale);
        if (!(s.X > 0f && s.Y > 0f && s.Z > 0f) || !float.IsFinite(s.X + s.Y + s.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(Size), size, $"Size of {this} must be positive on every axis.");
        }

        into.Add(Offset(new BoxShape(s.ToJ()), center * scale));
    }
}

public class SphereCollider : Collider
{
    private float radius = 0.5f;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Rebuild();
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Rebuild();
        }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        float r = radius * MaxAbs(scale);
        CheckPositive(r, nameof(Radius), this);
        into.Add(Offset(new SphereShape(r), center * scale));
    }
}

/// <summary>A capsule along the object's up axis; <see cref="Length"/> is that of the straight middle part.</summary>
public class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float length = 1f;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Rebuild();
        }
    }

    public float Length
    {
        get => length;
        set
        {
            length = value;
            Rebuild();
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Rebuild();
        }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        float r = radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float l = length * MathF.Abs(scale.Y);
        CheckPositive(r, nameof(Radius), this);
        if (!(l >= 0f) || float.IsInfinity(l))
        {
            throw new ArgumentOutOfRangeException(nameof(Length), length, $"Length of {this} must be zero or positive.");
        }

        into.Add(Offset(new CapsuleShape(r, l), center * scale));
    }
}

/// <summary>A cylinder along the object's up axis.</summary>
public class CylinderCollider : Collider
{
    private float radius = 0.5f;
    private float height = 1f;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Rebuild();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            Rebuild();
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Rebuild();
        }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        float r = radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float h = height * MathF.Abs(scale.Y);
        CheckPositive(r, nameof(Radius), this);
        CheckPositive(h, nameof(Height), this);
        into.Add(Offset(new CylinderShape(h, r), center * scale));
    }
}

/// <summary>The convex hull of <see cref="Points"/> (object space).</summary>
public class ConvexHullCollider : Collider
{
    private Vector3[] points = [];

    public Vector3[] Points
    {
        get => points;
        set
        {
            points = value ?? throw new ArgumentNullException(nameof(value), $"Points of {this} must not be null.");
            Rebuild();
        }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (points.Length < 4)
        {
            throw new ArgumentException($"Points of {this} must hold at least 4 points (it has {points.Length}).", nameof(Points));
        }

        var v = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            if (!float.IsFinite(points[i].X + points[i].Y + points[i].Z))
            {
                throw new ArgumentException($"Point {i} of {this} is not a finite number.", nameof(Points));
            }

            v[i] = Scaled(points[i], scale);
        }

        into.Add(new PointCloudShape(v));
    }
}

/// <summary>
/// A static triangle mesh (ground, road). Triangles are wound so that (v1−v0)×(v2−v0) is the front:
/// ray casts see front faces only. It refuses a body above it.
/// </summary>
public class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] indices = [];

    // The mesh made ahead by PrepareShapes, for this scale, until the shapes are made from it.
    private TriangleMesh? prepared;
    private Vector3 preparedScale;

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? throw new ArgumentNullException(nameof(value), $"Vertices of {this} must not be null.");
            prepared = null;
            Rebuild();
        }
    }

    public int[] Indices
    {
        get => indices;
        set
        {
            indices = value ?? throw new ArgumentNullException(nameof(value), $"Indices of {this} must not be null.");
            prepared = null;
            Rebuild();
        }
    }

    internal override bool StaticOnly => true;

    /// <summary>The triangle mesh with its neighbour links, the bulk of the cost; a bad mesh is left for <see cref="CreateShapes"/> to report.</summary>
    internal override void PrepareShapes(Vector3 scale)
    {
        try
        {
            prepared = MakeMesh(scale);
            preparedScale = scale;
        }
        catch (ArgumentException)
        {
            prepared = null;
        }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        TriangleMesh mesh = prepared is { } made && preparedScale == scale ? made : MakeMesh(scale);
        prepared = null;
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++)
        {
            into.Add(new TriangleShape(mesh, i));
        }
    }

    private TriangleMesh MakeMesh(Vector3 scale)
    {
        if (indices.Length == 0 || indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Indices of {this} must be a non-empty multiple of 3 (it has {indices.Length}).", nameof(Indices));
        }

        var v = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!float.IsFinite(vertices[i].X + vertices[i].Y + vertices[i].Z))
            {
                throw new ArgumentException($"Vertex {i} of {this} is not a finite number.", nameof(Vertices));
            }

            v[i] = Scaled(vertices[i], scale);
        }

        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Index {i} of {this} is {indices[i]}, outside the {vertices.Length} vertices.", nameof(Indices));
            }
        }

        return new TriangleMesh(v, indices, ignoreDegenerated: true);
    }
}
