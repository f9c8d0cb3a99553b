using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;

namespace Haulwick.Content.Prefabs;

/// <summary>
/// The low-poly pieces the prefabs are made of. The unit meshes are shared by every prefab (the
/// renderer uploads each once and can batch repeats); a visible piece is its own child object, scaled,
/// and never carries a collider, so scaling a piece never changes a collision shape.
/// </summary>
internal static class PrefabParts
{
    public static readonly Mesh UnitBox = Mesh.Box();
    public static readonly Mesh Cylinder8 = Mesh.Cylinder(8);
    public static readonly Mesh Cylinder12 = Mesh.Cylinder(12);
    public static readonly Mesh Cylinder16 = Mesh.Cylinder(16);

    /// <summary>A quarter turn about X: lays a cylinder (or a collider along up) along +Z.</summary>
    public static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>A quarter turn about Z: lays a cylinder along X (an axle, a coin's face).</summary>
    public static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    public static MeshRenderer Visual(Scene scene, SceneObject parent, string name, Mesh mesh, Material material,
        Vector3 localPosition, Vector3 scale, Quaternion? localRotation = null, bool castShadows = true)
    {
        var o = scene.CreateObject(name, parent);
        o.Tag = parent.Tag;
        o.Layer = parent.Layer;
        o.LocalPosition = localPosition;
        o.LocalRotation = localRotation ?? Quaternion.Identity;
        o.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = castShadows;
        return r;
    }

    public static MeshRenderer Block(Scene scene, SceneObject parent, string name, Material material, Vector3 localPosition, Vector3 size) =>
        Visual(scene, parent, name, UnitBox, material, localPosition, size);

    /// <summary>A box collider on an unscaled child object with the given tag and layer.</summary>
    public static BoxCollider BoxShape(Scene scene, SceneObject parent, string name, Vector3 localPosition, Vector3 size,
        string tag, int layer, float friction)
    {
        var o = scene.CreateObject(name, parent);
        o.Tag = tag;
        o.Layer = layer;
        o.LocalPosition = localPosition;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Friction = friction;
        return c;
    }

    public static Material Paint(string name, Color color, string? texture = null) => new(color, texture) { Name = name };

    /// <summary>The layer with this name; a clear error when the project's layer setup lacks it.</summary>
    public static int Layer(Engine engine, string name)
    {
        int layer = engine.Physics.Layers.NameToLayer(name);
        if (layer < 0)
        {
            throw new InvalidOperationException($"The physics layer \"{name}\" is missing from the project's layer setup.");
        }

        return layer;
    }
}
