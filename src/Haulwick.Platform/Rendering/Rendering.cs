/*
 * Holds what a scene supplies for drawing: meshes, materials, and components for renderers, a
 * camera, a light and the sky and fog settings. These are mutable values with defaults, and
 * setters store what they are given without checking it. A renderer refers to a mesh and a
 * material, while the camera alone consults the engine, for its lookup and the screen size.
 */
using System.Numerics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Rendering;

/// <summary>Triangle mesh data. (Stand-in: the rendering engineer adds the generators.)</summary>
public sealed class Mesh
{
    public Vector3[] Vertices { get; set; } = [];

    public Vector3[] Normals { get; set; } = [];

    public Vector2[] Uvs { get; set; } = [];

    public int[] Indices { get; set; } = [];

    public string Name { get; set; } = "mesh";

    public static Mesh Box() => new() { Name = "box" };

    public static Mesh Cylinder(int slices = 8) => new() { Name = $"cylinder{slices}" };

    public static Mesh Sphere(int rings = 6, int slices = 8) => new() { Name = $"sphere{rings}x{slices}" };

    public static Mesh Plane() => new() { Name = "plane" };
}

public sealed class Material
{
    public Color Color { get; set; } = Color.White;

    public string? Texture { get; set; }

    public Vector2 TextureOffset { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>
    /// The copy is shallow, which keeps a later assignment to either material's properties from
    /// showing in the other.
    /// </summary>
    public Material Clone() => (Material)MemberwiseClone();
}

public class MeshRenderer : Component
{
    private Material? own;

    public Mesh? Mesh { get; set; }

    /// <summary>
    /// Each renderer starts with its own instance, so materials are shared only once the same one
    /// is assigned to several.
    /// </summary>
    public Material SharedMaterial { get; set; } = new();

    /// <summary>The renderer's own material, copied from the shared one on first use.</summary>
    public Material Material
    {
        // Even a read detaches the renderer: later changes to SharedMaterial no longer reach this
        // copy.
        get => own ??= SharedMaterial.Clone();
        set => own = value;
    }

    public bool CastShadows { get; set; } = true;
}

public class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;

    public static Camera? Main(Engine engine) => engine.FindFirst<Camera>();

    /// <summary>Screen pixels to viewport coordinates: 0 at the left edge, 1 at the right.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Engine.Screen.Width, screen.Y / Engine.Screen.Height, screen.Z);
}

public class DirectionalLight : Component
{
    /// <summary>
    /// Only the default is normalised, to about (-0.36, -0.89, 0.27); an assigned vector keeps its
    /// length.
    /// </summary>
    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;
}

public class SceneEnvironment : Component
{
    public Color SkyColor { get; set; } = new(0.55f, 0.75f, 0.95f);

    public Color FogColor { get; set; } = new(0.7f, 0.8f, 0.9f);

    public float FogStart { get; set; } = 80f;

    public float FogEnd { get; set; } = 400f;

    public Color AmbientColor { get; set; } = new(0.35f, 0.38f, 0.42f);
}
