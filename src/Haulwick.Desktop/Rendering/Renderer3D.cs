using System.Numerics;
using Haulwick.Platform.Rendering;
using Raylib_cs;
using PColor = Haulwick.Platform.Core.Color;
using Material = Haulwick.Platform.Rendering.Material;
using PMesh = Haulwick.Platform.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Haulwick.Desktop.Rendering;

/// <summary>
/// Draws a frame's render list. The game's frame is left-handed (+X right, +Y up, +Z forward) and
/// GL's is right-handed, so every matrix, the camera and the light are mirrored in X on the way
/// in and front faces are culled instead of back faces (the mirror turns the winding round).
/// Items outside the view or beyond the far distance are skipped; a mesh and material pair that
/// appears <see cref="InstancingThreshold"/> times or more is drawn in one instanced call.
/// </summary>
internal sealed unsafe class Renderer3D : IDisposable
{
    public const int InstancingThreshold = 4;
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    private readonly GpuResources _gpu;
    private readonly Dictionary<(PMesh, Material), Batch> _batches = [];
    private readonly List<Batch> _activeBatches = [];
    private readonly List<(float Distance, int Index)> _transparent = [];
    private readonly List<RenderItem> _visible = [];
    private readonly ShadowMap? _shadows;

    public Renderer3D(GpuResources gpu, int shadowMapSize, RenderStats stats)
    {
        _gpu = gpu;
        Stats = stats;
        if (shadowMapSize > 0)
        {
            _shadows = new ShadowMap(shadowMapSize);
        }
    }

    /// <summary>The counters this renderer bumps; the host files them once a frame.</summary>
    public RenderStats Stats { get; }

    public static Vector3 ToGl(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>The matrix raylib takes for a world matrix of the game's frame: mirrored, in raylib's layout.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 world) => Matrix4x4.Transpose(world * Mirror);

    public void Draw(in FrameView view, List<RenderItem> items, int width, int height)
    {
        Stats.Begin(FramePhase.Shadow);
        Stats.Items += items.Count;
        float aspect = height > 0 ? (float)width / height : 1f;
        float fovRad = Math.Clamp(view.FieldOfView, 1f, 179f) * MathF.PI / 180f;
        float near = MathF.Max(view.Near, 0.01f);
        float far = MathF.Max(view.Far, near + 0.1f);
        Vector3 fwd = SafeNormalize(view.CameraForward, Vector3.UnitZ);
        Vector3 up = SafeNormalize(view.CameraUp, Vector3.UnitY);
        var frustum = new Frustum(
            Matrix4x4.CreateLookAtLeftHanded(view.CameraPosition, view.CameraPosition + fwd, up) *
            Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fovRad, aspect, near, far));

        _visible.Clear();
        foreach (ref readonly RenderItem item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items))
        {
            float dist = Vector3.Distance(item.Centre, view.CameraPosition) - item.Radius;
            if (dist > far || !frustum.Intersects(item.Centre, item.Radius))
            {
                Stats.Culled++;
                continue;
            }
            _visible.Add(item);
        }

        Vector3 lightDir = ToGl(SafeNormalize(view.LightDirection, -Vector3.UnitY));
        Matrix4x4 lightVP = Matrix4x4.Identity;
        bool shadows = _shadows is not null;
        if (_shadows is not null)
        {
            lightVP = _shadows.Render(this, items, ToGl(view.ShadowFocus), lightDir);
        }
        Stats.End(FramePhase.Shadow);
        Stats.Begin(FramePhase.Scene);

        SetFrameUniforms(_gpu.Lit, view, lightDir, lightVP, shadows);
        SetFrameUniforms(_gpu.LitInstanced, view, lightDir, lightVP, shadows);

        var camera = new Camera3D
        {
            Position = ToGl(view.CameraPosition),
            Target = ToGl(view.CameraPosition + fwd),
            Up = ToGl(up),
            FovY = fovRad * 180f / MathF.PI,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);
        Rlgl.SetCullFace(CullFaceFront);
        GroupAndDraw(_visible, view.CameraPosition, depthOnly: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFaceBack);
        Raylib.EndMode3D();
        Stats.End(FramePhase.Scene);
    }

    /// <summary>Draws items into the current target: batched by mesh and material, transparent ones last, far to near.</summary>
    internal void GroupAndDraw(List<RenderItem> items, Vector3 cameraPosition, bool depthOnly)
    {
        _activeBatches.Clear();
        _transparent.Clear();
        Span<RenderItem> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            ref RenderItem item = ref span[i];
            if (depthOnly && !item.CastShadows)
            {
                continue;
            }
            if (!depthOnly && item.Material.Color.A < 0.999f)
            {
                _transparent.Add((Vector3.DistanceSquared(item.Centre, cameraPosition), i));
                continue;
            }
            if (!_batches.TryGetValue((item.Mesh, item.Material), out Batch? batch))
            {
                batch = new Batch(item.Mesh, item.Material);
                _batches[(item.Mesh, item.Material)] = batch;
            }
            if (batch.Count == 0)
            {
                _activeBatches.Add(batch);
            }
            batch.Add(ToRaylib(item.World));
        }

        foreach (Batch batch in _activeBatches)
        {
            if (batch.Count >= InstancingThreshold)
            {
                RlMaterial mat = Prepare(batch.Material, instanced: true, depthOnly);
                Raylib.DrawMeshInstanced(_gpu.GetMesh(batch.Mesh), mat, batch.Matrices, batch.Count);
                Count(depthOnly, batch.Mesh, batch.Count);
            }
            else
            {
                RlMaterial mat = Prepare(batch.Material, instanced: false, depthOnly);
                Raylib_cs.Mesh mesh = _gpu.GetMesh(batch.Mesh);
                for (int i = 0; i < batch.Count; i++)
                {
                    Raylib.DrawMesh(mesh, mat, batch.Matrices[i]);
                    Count(depthOnly, batch.Mesh, 1);
                }
            }
            batch.Count = 0;
        }

        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            foreach ((float _, int index) in _transparent)
            {
                ref RenderItem item = ref span[index];
                RlMaterial mat = Prepare(item.Material, instanced: false, depthOnly: false);
                Raylib.DrawMesh(_gpu.GetMesh(item.Mesh), mat, ToRaylib(item.World));
                Count(false, item.Mesh, 1);
            }
        }

        // Forget batches of meshes that are gone, now and then, so the table does not grow forever.
        if (_batches.Count > 4096)
        {
            _batches.Clear();
        }
    }

    private void Count(bool depthOnly, PMesh mesh, int instances)
    {
        long triangles = (long)mesh.TriangleCount * instances;
        if (depthOnly)
        {
            Stats.ShadowDraws++;
            Stats.ShadowTriangles += triangles;
            return;
        }
        Stats.DrawCalls++;
        Stats.Triangles += triangles;
        if (instances > 1)
        {
            Stats.InstancedBatches++;
            Stats.Instances += instances;
        }
    }

    private RlMaterial Prepare(Material material, bool instanced, bool depthOnly)
    {
        if (depthOnly)
        {
            return _gpu.GetMaterial(null, instanced ? ShaderKind.DepthInstanced : ShaderKind.Depth);
        }
        RlMaterial mat = _gpu.GetMaterial(material.Texture, instanced ? ShaderKind.LitInstanced : ShaderKind.Lit);
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material.Color);
        LitShader shader = instanced ? _gpu.LitInstanced : _gpu.Lit;
        var tt = new Vector4(material.TextureScale.X, material.TextureScale.Y, material.TextureOffset.X, material.TextureOffset.Y);
        Raylib.SetShaderValue(shader.Shader, shader.TexTransform, tt, ShaderUniformDataType.Vec4);
        return mat;
    }

    private void SetFrameUniforms(LitShader s, in FrameView view, Vector3 lightDirGl, Matrix4x4 lightVP, bool shadows)
    {
        Raylib.SetShaderValue(s.Shader, s.LightDir, lightDirGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.LightColor, Rgb(view.LightColor) * MathF.Max(view.LightIntensity, 0f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.Ambient, Rgb(view.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.ViewPos, ToGl(view.CameraPosition), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.FogColor, Rgb(view.Fog), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.FogRange, new Vector2(view.FogStart, MathF.Max(view.FogEnd, view.FogStart + 0.01f)), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s.Shader, s.ShadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        if (shadows && _shadows is not null)
        {
            Raylib.SetShaderValueMatrix(s.Shader, s.LightVP, lightVP);
            Raylib.SetShaderValue(s.Shader, s.ShadowTexel, 1f / _shadows.Size, ShaderUniformDataType.Float);
        }
    }

    public static RlColor ToRl(PColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f));

    private static Vector3 Rgb(PColor c) => new(c.R, c.G, c.B);

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-6f && float.IsFinite(len) ? v / len : fallback;
    }

    public void Dispose() => _shadows?.Dispose();

    private sealed class Batch(PMesh mesh, Material material)
    {
        public readonly PMesh Mesh = mesh;
        public readonly Material Material = material;
        public Matrix4x4[] Matrices = new Matrix4x4[4];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Matrices.Length)
            {
                Array.Resize(ref Matrices, Count * 2);
            }
            Matrices[Count++] = m;
        }
    }
}
