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
/// Items outside the view, beyond the far distance, or small and lost in the fog (<see cref="LostInFog"/>) are skipped; a mesh and material pair that
/// appears <see cref="InstancingThreshold"/> times or more is drawn in one instanced call. An item
/// is drawn at the distance level its distance picks (<see cref="RenderItem.MeshAt"/>), and with the
/// lit shaders that leave out the shadow term when it lies wholly outside the shadow map's box.
/// The pass goes opaque scene, sky (only where the scene left the depth clear), see-through items; at
/// a <see cref="RenderScale"/> below 1 it is drawn off screen and stretched over the window.
/// </summary>
internal sealed unsafe class Renderer3D : IDisposable
{
    public const int InstancingThreshold = 4;

    /// <summary>
    /// Triangles of the lit pass handed to the driver at a time. llvmpipe runs the vertex stage and bins the
    /// triangles on the drawing thread and shades only at a flush; without one, all the shading of a frame
    /// waited for the swap while the raster threads had sat idle through the submission. Parts of this size
    /// let the two run side by side (the heaviest level's frame about 3 ms shorter on a quiet machine).
    /// </summary>
    public const int FlushTriangles = 4000;

    /// <summary>Items at least this big (metres of bounding radius) are drawn after the rest: ground and road pieces.</summary>
    public const float BigRadius = 20f;
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    private static readonly ShaderKind[] AllShaderKinds = Enum.GetValues<ShaderKind>();

    private readonly GpuResources gpu;
    private readonly Dictionary<(PMesh, Material), Batch> batches = [];
    private readonly List<Batch> activeBatches = [];
    private readonly List<(float Distance, int Index)> transparent = [];
    private readonly List<(int Tier, float Order, int Index)> singles = [];
    private readonly List<RenderItem> visible = [];
    private readonly ShadowMap? shadows;
    private RenderTexture2D target;

    // The frame's triangle count at the last flush of the lit pass (see FlushPart).
    private long trianglesFlushed;

    // The light's view-projection of the shadow map the last DrawShadows drew.
    private Matrix4x4 lightVP = Matrix4x4.Identity;

    // The mesh and material at each place of the list Reserve last made room for.
    private PMesh?[] reservedMeshes = [];
    private Material?[] reservedMaterials = [];
    private int reservedCount = -1;
    private int reservedVersion = -1;

    public Renderer3D(GpuResources gpu, int shadowMapSize, RenderStats stats)
    {
        this.gpu = gpu;
        Stats = stats;
        if (shadowMapSize > 0)
        {
            this.shadows = new ShadowMap(shadowMapSize);
        }
    }

    /// <summary>
    /// The 3D pass's resolution as a share of the window's (0.25 to 1): below 1 the scene is drawn into an
    /// off-screen target of that size and stretched over the window with filtering, and the interface,
    /// drawn after it, stays at the window's full resolution.
    /// </summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>The counters this renderer bumps; the host files them once a frame.</summary>
    public RenderStats Stats { get; }

    public static Vector3 ToGl(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>The matrix raylib takes for a world matrix of the game's frame: mirrored, in raylib's layout.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 world) => Matrix4x4.Transpose(world * Mirror);

    /// <summary>Draws a frame whole: <see cref="DrawShadows"/>, then <see cref="DrawScene"/>.</summary>
    public void Draw(in FrameView view, List<RenderItem> items, int width, int height)
    {
        DrawShadows(view, items, width, height);
        DrawScene(view, width, height);
    }

    /// <summary>
    /// The first part of a frame: culls <paramref name="items"/> for the view and draws the shadow map from the
    /// light. It draws nothing into the window's buffers, so it may come before the swap of the frame drawn
    /// before (the shadow map has two textures, one written while the other may still be read); <see cref="DrawScene"/>
    /// with the same view and size ends the frame.
    /// </summary>
    public void DrawShadows(in FrameView view, List<RenderItem> items, int width, int height)
    {
        Stats.Begin(FramePhase.Shadow);
        Stats.Items += items.Count;
        float aspect = height > 0 ? (float)width / height : 1f;
        (float fovRad, float near, float far, Vector3 fwd, Vector3 up) = Lens(view);
        var frustum = new Frustum(
            Matrix4x4.CreateLookAtLeftHanded(view.CameraPosition, view.CameraPosition + fwd, up) *
            Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fovRad, aspect, near, far));

        bool shadows = this.shadows is not null;
        Vector3 lightGame = SafeNormalize(view.LightDirection, -Vector3.UnitY);
        visible.Clear();
        float casterTop = float.NegativeInfinity;
        foreach (ref readonly RenderItem item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items))
        {
            if (shadows && item.CastShadows && ShadowMap.Reaches(item.Centre, item.Radius, view.ShadowFocus))
            {
                casterTop = MathF.Max(casterTop, item.Centre.Y + item.Radius);
            }
            float dist = Vector3.Distance(item.Centre, view.CameraPosition) - item.Radius;
            if (dist > far || LostInFog(dist, item.Underlay, view.FogStart, view.FogEnd) || !frustum.Intersects(item.Centre, item.Radius))
            {
                Stats.Culled++;
                continue;
            }
            RenderItem drawn = item;
            drawn.Mesh = item.MeshAt(dist);
            drawn.Shadowed = shadows && MayBeInShadowBox(item.Centre, item.Radius, view.ShadowFocus, lightGame);
            visible.Add(drawn);
        }
        if (shadows)
        {
            foreach (ref RenderItem drawn in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(visible))
            {
                drawn.Shadowed = drawn.Shadowed && !AboveEveryCaster(Bottom(drawn.World, drawn.Mesh.Bounds), casterTop, lightGame);
            }
        }

        Vector3 lightDir = ToGl(SafeNormalize(view.LightDirection, -Vector3.UnitY));
        this.lightVP = Matrix4x4.Identity;
        if (this.shadows is not null)
        {
            this.lightVP = this.shadows.Render(this, items, ToGl(view.ShadowFocus), lightDir, view.CameraPosition);
        }
        Stats.End(FramePhase.Shadow);
    }

    /// <summary>The lit pass of the items the last <see cref="DrawShadows"/> kept, with its shadow map, into the current target.</summary>
    public void DrawScene(in FrameView view, int width, int height)
    {
        Stats.Begin(FramePhase.Scene);
        trianglesFlushed = Stats.Triangles;
        (float fovRad, float near, float far, Vector3 fwd, Vector3 up) = Lens(view);
        bool shadows = this.shadows is not null;
        Vector3 lightDir = ToGl(SafeNormalize(view.LightDirection, -Vector3.UnitY));
        Matrix4x4 lightVP = this.lightVP;
        this.shadows?.Bind();

        SetFrameUniforms(this.gpu.Lit, view, lightDir, lightVP, shadows);
        SetFrameUniforms(this.gpu.LitInstanced, view, lightDir, lightVP, shadows);
        SetFrameUniforms(this.gpu.LitUnshadowed, view, lightDir, lightVP, shadows: false);
        SetFrameUniforms(this.gpu.LitInstancedUnshadowed, view, lightDir, lightVP, shadows: false);

        var camera = new Camera3D
        {
            Position = ToGl(view.CameraPosition),
            Target = ToGl(view.CameraPosition + fwd),
            Up = ToGl(up),
            FovY = fovRad * 180f / MathF.PI,
            Projection = CameraProjection.Perspective,
        };
        (int passWidth, int passHeight) = PassSize(width, height, RenderScale);
        bool scaled = passWidth != width || passHeight != height;
        if (scaled)
        {
            Raylib.BeginTextureMode(Target(passWidth, passHeight));
        }
        Raylib.ClearBackground(ToRl(view.Sky));
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);
        Rlgl.SetCullFace(CullFaceFront);
        GroupAndDraw(visible, view.CameraPosition, depthOnly: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFaceBack);
        Raylib.EndMode3D();
        SkyPass.DrawBehind(view, fwd, up, fovRad, passWidth, passHeight);
        if (this.transparent.Count > 0)
        {
            Raylib.BeginMode3D(camera);
            Rlgl.SetCullFace(CullFaceFront);
            DrawTransparent(visible);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(CullFaceBack);
            Raylib.EndMode3D();
        }
        if (scaled)
        {
            Raylib.EndTextureMode();
            // Stretched over the window with bilinear filtering; nothing behind it shows, so no blending.
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(this.target.Texture, new Rectangle(0, 0, passWidth, -passHeight), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Stats.End(FramePhase.Scene);
    }

    /// <summary>The view's field of view (radians), near and far distances and unit axes, each kept in a usable range.</summary>
    private static (float FovRad, float Near, float Far, Vector3 Forward, Vector3 Up) Lens(in FrameView view)
    {
        float near = MathF.Max(view.Near, 0.01f);
        return (Math.Clamp(view.FieldOfView, 1f, 179f) * MathF.PI / 180f, near, MathF.Max(view.Far, near + 0.1f),
            SafeNormalize(view.CameraForward, Vector3.UnitZ), SafeNormalize(view.CameraUp, Vector3.UnitY));
    }

    /// <summary>
    /// Draws the opaque items into the current target, batched by mesh and material, roughly front to
    /// back; see-through ones are set aside for <see cref="DrawTransparent"/> (after the sky). Order:
    /// small single items near to far, then the instanced batches (each batch's instances near to far), then big items (road and edge pieces,
    /// radius of <see cref="BigRadius"/> or more) near to far, then the ground (<see cref="RenderItem.Underlay"/>) near to far. Under a software rasteriser a fragment
    /// hidden by one drawn earlier fails its depth test before it is shaded, so this order saves most
    /// of the shading of ground behind trees and the truck and under the road (a tenth of the ground's fragments on the heavier levels).
    /// An underlay drawn often enough to be instanced keeps its batch's place.
    /// </summary>
    internal void GroupAndDraw(List<RenderItem> items, Vector3 cameraPosition, bool depthOnly)
    {
        activeBatches.Clear();
        this.transparent.Clear();
        singles.Clear();
        Span<RenderItem> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            ref RenderItem item = ref span[i];
            if (depthOnly && !item.CastShadows)
            {
                continue;
            }
            float distance = MathF.Max(0f, Vector3.Distance(item.Centre, cameraPosition) - item.Radius);
            if (!depthOnly && this.gpu.IsSeeThrough(item.Material))
            {
                this.transparent.Add((Vector3.DistanceSquared(item.Centre, cameraPosition), i));
                continue;
            }
            Batch batch = BatchOf(item.Mesh, item.Material);
            if (batch.Count == 0)
            {
                activeBatches.Add(batch);
                batch.Shadowed = false;
            }
            batch.Shadowed |= item.Shadowed;
            batch.Add(i, distance);
        }

        // Batches too small to instance become single draws, ordered with the others by distance.
        for (int b = 0; b < activeBatches.Count; b++)
        {
            Batch batch = activeBatches[b];
            if (batch.Count >= InstancingThreshold)
            {
                continue;
            }
            for (int k = 0; k < batch.Count; k++)
            {
                int index = batch.Items[k];
                (int tier, float order) = SingleOrder(span[index], batch.Keys[k]);
                singles.Add((tier, order, index));
            }
        }
        singles.Sort(CompareSingles);

        int s = 0;
        for (; s < singles.Count && singles[s].Tier == 0; s++)
        {
            DrawSingle(ref span[singles[s].Index], depthOnly);
        }
        for (int b = 0; b < activeBatches.Count; b++)
        {
            Batch batch = activeBatches[b];
            if (batch.Count >= InstancingThreshold)
            {
                batch.SortAndFill(span);
                RlMaterial mat = Prepare(batch.Material, instanced: true, depthOnly, batch.Shadowed);
                Raylib.DrawMeshInstanced(this.gpu.GetMesh(batch.Mesh), mat, batch.Matrices, batch.Count);
                Count(depthOnly, batch.Mesh, batch.Count);
                FlushPart(depthOnly);
            }
        }
        for (; s < singles.Count; s++)
        {
            DrawSingle(ref span[singles[s].Index], depthOnly);
        }
        for (int b = 0; b < activeBatches.Count; b++)
        {
            activeBatches[b].Count = 0;
        }

        // Forget batches of meshes that are gone, now and then, so the table does not grow forever.
        if (this.batches.Count > 4096)
        {
            this.batches.Clear();
            this.reservedCount = -1;
            this.reservedVersion = -1;
        }
    }

    /// <summary>
    /// Where an opaque item drawn on its own goes in <see cref="GroupAndDraw"/>, <paramref name="distance"/> metres from the camera
    /// to the nearest point of its bounding sphere: its tier (0 small items, 1 big ones, 2 the ground), and within the tier
    /// near to far; among big items equally near (the ground under the camera, the road piece it stands on), the smaller first.
    /// </summary>
    internal static (int Tier, float Order) SingleOrder(in RenderItem item, float distance)
    {
        int tier = item.Underlay ? 2 : item.Radius >= BigRadius ? 1 : 0;
        return (tier, tier > 0 ? distance + item.Radius * 1e-3f : distance);
    }

    internal static int CompareSingles((int Tier, float Order, int Index) a, (int Tier, float Order, int Index) b) =>
        a.Tier != b.Tier ? a.Tier.CompareTo(b.Tier) : a.Order.CompareTo(b.Order);

    /// <summary>The see-through items the last <see cref="GroupAndDraw"/> of the 3D pass set aside, far to near, over what is drawn.</summary>
    internal void DrawTransparent(List<RenderItem> items)
    {
        Span<RenderItem> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        this.transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach ((float _, int index) in this.transparent)
        {
            DrawSingle(ref span[index], depthOnly: false);
        }
        this.transparent.Clear();
    }

    /// <summary>
    /// Whether an item is lost in the fog: the nearest point of its bounding sphere (<paramref name="distance"/> from the
    /// camera) is at or beyond the fog's end as the lit shaders take it, so every fragment of it would come out in the fog's
    /// colour alone, as the fogged ground behind it and the sky at the horizon do. Such items are not drawn: trees, rocks,
    /// and road and edge pieces (a tenth of the triangles on the heavier levels, and on the edge's far pieces thin ones).
    /// The ground (<paramref name="underlay"/>) is always drawn, so the land's outline against the sky stays.
    /// </summary>
    public static bool LostInFog(float distance, bool underlay, float fogStart, float fogEnd) =>
        !underlay && distance >= FogEnd(fogStart, fogEnd);

    /// <summary>The distance at which the lit shaders' fog is complete: the fog's end, at least a centimetre past its start.</summary>
    public static float FogEnd(float fogStart, float fogEnd) => MathF.Max(fogEnd, fogStart + 0.01f);

    /// <summary>The lit shaders' <c>fogRange</c>: the fog's start and one over the distance to <see cref="FogEnd"/>, so a fragment multiplies rather than divides.</summary>
    public static Vector2 FogRange(float fogStart, float fogEnd) => new(fogStart, 1f / (FogEnd(fogStart, fogEnd) - fogStart));

    /// <summary>
    /// Whether a bounding sphere may reach into the shadow map's box: the box is the square of
    /// <see cref="ShadowMap.HalfExtent"/> round the focus across the light, so a sphere wholly further
    /// than its half diagonal from the light's line through the focus cannot be shadowed at any point.
    /// </summary>
    private static bool MayBeInShadowBox(Vector3 centre, float radius, Vector3 focus, Vector3 light)
    {
        Vector3 d = centre - focus;
        Vector3 across = d - Vector3.Dot(d, light) * light;
        return across.Length() - radius < ShadowMap.HalfExtent * 1.4143f;
    }

    /// <summary>How far an item's lowest point must lie above the top of every caster's bounding sphere to be out of their shadows, metres.</summary>
    public const float CasterClearance = 0.5f;

    /// <summary>
    /// Whether an item whose lowest point is at <paramref name="bottom"/> lies above every shadow caster (their bounding spheres'
    /// tops at most <paramref name="casterTop"/>) with the light (<paramref name="light"/>, unit, game frame) shining down: a point
    /// can be shadowed only by a caster between it and the light, which from above means higher than it, so none of its fragments
    /// is (the lookup's blend of neighbouring texels and its bias reach centimetres, well inside <see cref="CasterClearance"/>).
    /// Such items (the cloud layer) are drawn without the shadow term: the same picture for less work.
    /// </summary>
    public static bool AboveEveryCaster(float bottom, float casterTop, Vector3 light) =>
        light.Y < 0f && bottom >= casterTop + CasterClearance;

    /// <summary>The lowest height of a mesh's bounding box placed by <paramref name="world"/> (game frame, row vectors).</summary>
    public static float Bottom(in Matrix4x4 world, Haulwick.Platform.Rendering.Bounds bounds)
    {
        Vector3 e = bounds.Extents;
        float centreY = Vector3.Transform(bounds.Center, world).Y;
        return centreY - (MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z);
    }

    /// <summary>
    /// Makes room for every frame whose list is drawn from <paramref name="items"/> (all the
    /// renderers of the loaded scenes, see <see cref="SceneCollector.Everything"/>), when it holds a
    /// mesh and material pair at a place where it did not at the last call: the batch of every pair at
    /// every distance level, each sized for all the items of its pair, the lists sized for all the
    /// items, and every mesh uploaded and every material made for each shader. Culling, distance levels and the shadow box only ever pick from these, so the frames
    /// after make no garbage; a pair made later (a material copied in play) gets its batch when drawn.
    /// The meshes and batches of pairs no longer listed (a level left) are let go.
    /// </summary>
    public void Reserve(List<RenderItem> items, int version)
    {
        if (version == this.reservedVersion)
        {
            return;
        }
        this.reservedVersion = version;
        Reserve(items);
    }

    /// <summary>As <see cref="Reserve(List{RenderItem}, int)"/>, comparing the list with the last one reserved.</summary>
    public void Reserve(List<RenderItem> items)
    {
        Span<RenderItem> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        bool same = span.Length == this.reservedCount;
        for (int i = 0; same && i < span.Length; i++)
        {
            same = ReferenceEquals(this.reservedMeshes[i], span[i].Mesh) && ReferenceEquals(this.reservedMaterials[i], span[i].Material);
        }
        if (same)
        {
            return;
        }

        if (this.reservedMeshes.Length < span.Length)
        {
            this.reservedMeshes = new PMesh[span.Length];
            this.reservedMaterials = new Material[span.Length];
        }
        foreach (Batch batch in this.batches.Values)
        {
            batch.Listed = 0;
        }
        this.gpu.BeginKeeping();
        for (int i = 0; i < span.Length; i++)
        {
            ref RenderItem item = ref span[i];
            this.reservedMeshes[i] = item.Mesh;
            this.reservedMaterials[i] = item.Material;
            BatchOf(item.Mesh, item.Material).Listed++;
            this.gpu.GetMesh(item.Mesh);
            foreach (MeshLod lod in item.Lods)
            {
                BatchOf(lod.Mesh, item.Material).Listed++;
                this.gpu.GetMesh(lod.Mesh);
            }
            foreach (ShaderKind kind in AllShaderKinds)
            {
                this.gpu.GetMaterial(item.Material.Texture, kind);
            }
        }
        this.gpu.UnloadNotKept();
        Array.Clear(this.reservedMeshes, span.Length, this.reservedMeshes.Length - span.Length);
        Array.Clear(this.reservedMaterials, span.Length, this.reservedMaterials.Length - span.Length);
        this.reservedCount = span.Length;
        foreach (((PMesh, Material) key, Batch batch) in this.batches)
        {
            if (batch.Listed == 0)
            {
                this.batches.Remove(key);
            }
        }
        foreach (Batch batch in this.batches.Values)
        {
            batch.Reserve(batch.Listed);
        }
        visible.EnsureCapacity(span.Length);
        singles.EnsureCapacity(span.Length);
        this.transparent.EnsureCapacity(span.Length);
        activeBatches.EnsureCapacity(this.batches.Count);
        this.shadows?.Reserve(span.Length);
    }

    private Batch BatchOf(PMesh mesh, Material material)
    {
        if (!this.batches.TryGetValue((mesh, material), out Batch? batch))
        {
            batch = new Batch(mesh, material);
            this.batches[(mesh, material)] = batch;
        }
        return batch;
    }

    private void DrawSingle(ref RenderItem item, bool depthOnly)
    {
        RlMaterial mat = Prepare(item.Material, instanced: false, depthOnly, item.Shadowed);
        Raylib.DrawMesh(this.gpu.GetMesh(item.Mesh), mat, ToRaylib(item.World));
        Count(depthOnly, item.Mesh, 1);
        FlushPart(depthOnly);
    }

    /// <summary>
    /// Hands the lit pass's draws to the raster threads in parts of about <see cref="FlushTriangles"/>
    /// triangles, so they shade the near part of the picture while this thread goes on with the rest.
    /// </summary>
    private void FlushPart(bool depthOnly)
    {
        if (!depthOnly && Stats.Triangles - trianglesFlushed >= FlushTriangles)
        {
            trianglesFlushed = Stats.Triangles;
            NativeGl.Flush();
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

    private RlMaterial Prepare(Material material, bool instanced, bool depthOnly, bool shadowed)
    {
        if (depthOnly)
        {
            return this.gpu.GetMaterial(null, instanced ? ShaderKind.DepthInstanced : ShaderKind.Depth);
        }
        ShaderKind kind = (instanced, shadowed) switch
        {
            (false, true) => ShaderKind.Lit,
            (true, true) => ShaderKind.LitInstanced,
            (false, false) => ShaderKind.LitUnshadowed,
            (true, false) => ShaderKind.LitInstancedUnshadowed,
        };
        RlMaterial mat = this.gpu.GetMaterial(material.Texture, kind);
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material.Color);
        LitShader shader = kind switch
        {
            ShaderKind.Lit => this.gpu.Lit,
            ShaderKind.LitInstanced => this.gpu.LitInstanced,
            ShaderKind.LitUnshadowed => this.gpu.LitUnshadowed,
            _ => this.gpu.LitInstancedUnshadowed,
        };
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
        Raylib.SetShaderValue(s.Shader, s.FogRange, FogRange(view.FogStart, view.FogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s.Shader, s.ShadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        if (shadows && this.shadows is not null)
        {
            Raylib.SetShaderValueMatrix(s.Shader, s.LightVP, lightVP);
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

    /// <summary>
    /// The size of the 3D pass for a window of <paramref name="width"/> by <paramref name="height"/> at a
    /// render scale (clamped to 0.25..1): the window's own size at 1, else each side scaled and rounded
    /// (halves up), at least 1.
    /// </summary>
    public static (int Width, int Height) PassSize(int width, int height, float scale)
    {
        float s = float.IsFinite(scale) ? Math.Clamp(scale, 0.25f, 1f) : 1f;
        if (s >= 0.999f || width <= 0 || height <= 0)
        {
            return (width, height);
        }
        return (Math.Max(1, (int)MathF.Round(width * s, MidpointRounding.AwayFromZero)), Math.Max(1, (int)MathF.Round(height * s, MidpointRounding.AwayFromZero)));
    }

    /// <summary>The off-screen target of a scaled 3D pass, made again when the pass size changes.</summary>
    private RenderTexture2D Target(int width, int height)
    {
        if (this.target.Id != 0 && this.target.Texture.Width == width && this.target.Texture.Height == height)
        {
            return this.target;
        }
        if (this.target.Id != 0)
        {
            Raylib.UnloadRenderTexture(this.target);
        }
        this.target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(this.target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(this.target.Texture, TextureWrap.Clamp);
        return this.target;
    }

    public void Dispose()
    {
        this.shadows?.Dispose();
        if (this.target.Id != 0)
        {
            Raylib.UnloadRenderTexture(this.target);
            this.target = default;
        }
    }

    /// <summary>The items of one mesh and material this pass, with their distances; matrices filled when drawn instanced.</summary>
    private sealed class Batch(PMesh mesh, Material material)
    {
        public readonly PMesh Mesh = mesh;
        public readonly Material Material = material;
        public int[] Items = new int[4];
        public float[] Keys = new float[4];
        public Matrix4x4[] Matrices = new Matrix4x4[4];
        public int Count;

        /// <summary>Items of the frame's whole list that may fall into this batch (see <see cref="Reserve(List{RenderItem})"/>).</summary>
        public int Listed;

        /// <summary>Whether any of this pass's instances may be shadowed: then all are drawn with the shadow term.</summary>
        public bool Shadowed;

        public void Add(int item, float key)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Count * 2);
                Array.Resize(ref Keys, Count * 2);
            }
            Items[Count] = item;
            Keys[Count++] = key;
        }

        /// <summary>Grows the arrays to hold <paramref name="count"/> items.</summary>
        public void Reserve(int count)
        {
            if (Items.Length < count)
            {
                Array.Resize(ref Items, count);
                Array.Resize(ref Keys, count);
            }
            if (Matrices.Length < Items.Length)
            {
                Matrices = new Matrix4x4[Items.Length];
            }
        }

        /// <summary>Orders the instances near to far and writes their raylib matrices.</summary>
        public void SortAndFill(Span<RenderItem> items)
        {
            Array.Sort(Keys, Items, 0, Count);
            if (Matrices.Length < Count)
            {
                Matrices = new Matrix4x4[Items.Length];
            }
            for (int i = 0; i < Count; i++)
            {
                Matrices[i] = ToRaylib(items[Items[i]].World);
            }
        }
    }
}
