using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Rendering;
using PMesh = Haulwick.Platform.Rendering.Mesh;

namespace Haulwick.Desktop.Rendering;

/// <summary>
/// One mesh to draw this frame: world matrix in the game's frame (row vectors, System.Numerics).
/// Centre and radius are those of the renderer's own mesh; <see cref="Lods"/> are its stand-ins by
/// distance, and the renderer swaps <see cref="Mesh"/> for one of them once the item is culled.
/// </summary>
internal struct RenderItem
{
    public PMesh Mesh;
    public MeshLod[] Lods;
    public Material Material;
    public Matrix4x4 World;
    public Vector3 Centre;
    public float Radius;
    public bool CastShadows;

    /// <summary>The ground, drawn after the other opaque items (see <see cref="Haulwick.Platform.Rendering.MeshRenderer.Underlay"/>).</summary>
    public bool Underlay;

    /// <summary>Whether the item may lie in the shadow map's box (set by the renderer each frame): if not, it is drawn without the shadow term.</summary>
    public bool Shadowed;

    public RenderItem(PMesh mesh, Material material, Matrix4x4 world, bool castShadows = true, MeshLod[]? lods = null, bool underlay = false)
    {
        Underlay = underlay;
        Mesh = mesh;
        Lods = lods ?? [];
        Material = material;
        World = world;
        CastShadows = castShadows;
        Centre = Vector3.Transform(mesh.Bounds.Center, world);
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        Radius = mesh.Bounds.Extents.Length() * MathF.Max(sx, MathF.Max(sy, sz));
    }

    /// <summary>The mesh to draw when the nearest point of the bounding sphere is <paramref name="distance"/> metres away.</summary>
    public readonly PMesh MeshAt(float distance)
    {
        PMesh m = Mesh;
        for (int i = 0; i < Lods.Length && distance >= Lods[i].From; i++)
        {
            m = Lods[i].Mesh;
        }
        return m;
    }
}

/// <summary>The camera, light and atmosphere of a frame, in the game's frame.</summary>
internal struct FrameView
{
    public Vector3 CameraPosition;
    public Vector3 CameraForward;
    public Vector3 CameraUp;
    public float FieldOfView;
    public float Near;
    public float Far;
    public Color Sky;
    public Color Fog;
    public float FogStart;
    public float FogEnd;
    public Color Ambient;
    public Vector3 LightDirection;
    public Color LightColor;
    public float LightIntensity;
    public Vector3 ShadowFocus;

    public static FrameView Default => new()
    {
        CameraPosition = new Vector3(0, 6, -12),
        CameraForward = Vector3.Normalize(new Vector3(0, -0.4f, 1)),
        CameraUp = Vector3.UnitY,
        FieldOfView = 60,
        Near = 0.3f,
        Far = 1000,
        Sky = new Color(0.55f, 0.75f, 0.95f),
        Fog = new Color(0.7f, 0.8f, 0.92f),
        FogStart = 150,
        FogEnd = 600,
        Ambient = new Color(0.35f, 0.38f, 0.45f),
        LightDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.5f)),
        LightColor = Color.White,
        LightIntensity = 1,
    };
}

/// <summary>A view frustum as six inward-facing planes, for sphere tests.</summary>
internal readonly struct Frustum
{
    private readonly Plane left, right, bottom, top, near, far;

    /// <summary>Planes of a row-vector view-projection matrix with clip depth 0..1.</summary>
    public Frustum(Matrix4x4 m)
    {
        left = Norm(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        right = Norm(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        bottom = Norm(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        top = Norm(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        near = Norm(new Plane(m.M13, m.M23, m.M33, m.M43));
        far = Norm(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    public bool Intersects(Vector3 c, float r) =>
        Plane.DotCoordinate(left, c) >= -r && Plane.DotCoordinate(right, c) >= -r &&
        Plane.DotCoordinate(bottom, c) >= -r && Plane.DotCoordinate(top, c) >= -r &&
        Plane.DotCoordinate(near, c) >= -r && Plane.DotCoordinate(far, c) >= -r;

    private static Plane Norm(Plane p) => Plane.Normalize(p);
}
