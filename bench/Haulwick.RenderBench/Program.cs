/*
 * Records one level driven by the autopilot, then replays its frames in a window to time the
 * drawing alone. Main runs the halves in turn: Record fills a Recording with parts and per-frame
 * changes, and BareDraw draws it. The changes build on one another, so frames must be drawn from
 * the first on, without gaps. BareDraw makes GL objects in its constructor, so it has to be
 * created after the window opens and disposed before it closes. Within a frame, Group fills the
 * draw order that DrawGroups and DrawSeeThrough read, once for the shadow map and once for the
 * view.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Haulwick.Content;
using Haulwick.Content.Autopilot;
using Haulwick.Content.Running;
using Haulwick.Desktop.Rendering;
using Haulwick.Platform.Core;
using Haulwick.Platform.Rendering;
using Raylib_cs;
using PColor = Haulwick.Platform.Core.Color;
using PMaterial = Haulwick.Platform.Rendering.Material;
using PMesh = Haulwick.Platform.Rendering.Mesh;

namespace Haulwick.RenderBench;

/// <summary>
/// A bare raylib program that draws what the game draws for one level, without the game: no engine
/// tick, no scene walk, no interface, no renderer of the game's. First the level is played headless
/// by the autopilot for the frames asked for, and every frame's camera and every mesh's pose are
/// written down (the triangles, materials and distance levels are the level's own). Then a window
/// draws those frames as fast as it goes, with the game's shader sources and sky, the same shadow map (size,
/// box round the point ahead of the camera, casters) and the same culling by view, distance and fog,
/// repeated meshes instanced. It prints one line of frame times, over the frames after the first
/// second, for comparison with the game's summary line run beside it.
/// </summary>
internal static unsafe class Program
{
    private static int Main(string[] args)
    {
        string level = "10-haulwick-summit.json";
        int frames = 900;
        string? shot = null;
        // Options are read as pairs of name and value; a last word with nothing after it is not
        // looked at.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--level": level = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--screenshot": shot = args[i + 1]; break;
                default:
                    Console.Error.WriteLine($"error: unknown option '{args[i]}' (options: --level FILE, --frames N, --screenshot FILE.png for the first frame)");
                    return 2;
            }
        }

        // All frames are recorded before the window opens, so no engine work falls inside the
        // timed loop.
        Recording rec = Record(level, frames);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "render bench");
        var stats = new RenderStats();
        var draw = new BareDraw(rec, stats) { Screenshot = shot };
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        double last = 0;
        int warmUpFrames = 0;
        for (int f = 0; f < rec.Frames.Count && !Raylib.WindowShouldClose(); f++)
        {
            draw.Frame(rec.Frames[f]);
            double now = clock.Elapsed.TotalSeconds;
            stats.EndFrame((now - last) * 1000.0, 0);
            // A frame's time runs from the end of the frame before to its own end. Frames that end
            // within the first second only raise warmUpFrames; the first to end later clears the
            // allocation counters and is itself counted.
            if (now >= 1.0)
            {
                if (times.Count == 0)
                {
                    stats.ResetAllocations();
                }
                times.Add((now - last) * 1000.0);
            }
            else
            {
                warmUpFrames = f + 1;
            }
            last = now;
        }
        stats.AllocationsEnded();
        draw.Dispose();
        Raylib.CloseWindow();

        times.Sort();
        CultureInfo c = CultureInfo.InvariantCulture;
        // Median and p99 are picked by index from the sorted times: of 250 times, those at 125 and
        // 247.
        Console.WriteLine(string.Create(c, $"render-bench: level={level} frames={times.Count} triangles={draw.TrianglesMedian} draws={draw.DrawsMedian} frame_ms_median={times[times.Count / 2]:0.000} frame_ms_p99={times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))]:0.000}"));
        // The same phases as the game's render-stats line, over the same frames as the line above: no tick and
        // no interface here; collect is applying the recorded poses.
        Console.WriteLine(stats.Report(warmUpFrames).Replace("render-stats:", "render-bench-stats:", StringComparison.Ordinal));
        return 0;
    }

    /// <summary>Plays the level headless with the autopilot and writes down what each frame shows.</summary>
    private static Recording Record(string levelFile, int frames)
    {
        // A folder named after the process, holding the one level and a build.json that lists it,
        // so the library loads a build of just this scene.
        string dir = Path.Combine(Path.GetTempPath(), "haulwick-render-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(ContentLibrary.ShippedFolder, levelFile), Path.Combine(dir, levelFile), overwrite: true);
        File.WriteAllText(Path.Combine(dir, "build.json"), $$"""{ "scenes": [ { "name": "Bench", "level": "{{levelFile}}" } ] }""");
        var runner = GameRunner.Start(new RunSetup
        {
            Build = GameBuild.FromLibrary(ContentLibrary.Load(dir)),
            Autopilot = new AutopilotSettings(),
            Frames = frames,
        });
        Directory.Delete(dir, recursive: true);
        // The same size as the window Main opens, and as the 1280 and 720 that BareDraw.Frame
        // culls and draws the sky with; they have to change together.
        runner.Engine.Screen.Width = 1280;
        runner.Engine.Screen.Height = 720;

        var rec = new Recording();
        // Gives each renderer, told apart by reference, a part number that holds for the whole
        // recording. The lists poses and shown run parallel to rec.Parts.
        var index = new Dictionary<MeshRenderer, int>(ReferenceEqualityComparer.Instance);
        var poses = new List<long>();
        var shown = new List<bool>();
        var renderers = new List<MeshRenderer>();
        var cameras = new List<Camera>();
        while (runner.Frame(1f / 60f))
        {
            renderers.Clear();
            cameras.Clear();
            foreach (var scene in runner.Engine.Scenes.LoadedScenes)
            {
                foreach (SceneObject root in scene.RootObjects)
                {
                    root.CollectInChildren(renderers);
                    root.CollectInChildren(cameras);
                }
            }
            var frame = new FrameRecord();
            var seen = new HashSet<int>();
            foreach (MeshRenderer r in renderers)
            {
                bool visible = r.Enabled && !r.IsDestroyed && r.Mesh is not null && r.Mesh.Problem() is null;
                if (!index.TryGetValue(r, out int k))
                {
                    // Mesh, material and distance levels are taken once, when a renderer is first
                    // met. The entries added to poses and shown are only starting marks: a visible
                    // renderer differs from the false in shown, so its first pose is sure to be
                    // written below.
                    k = rec.Parts.Count;
                    index[r] = k;
                    rec.Parts.Add(new Part(r.Mesh!, r.DrawnMaterial, r.CastShadows, r.Lods, r.Underlay));
                    poses.Add(long.MinValue);
                    shown.Add(false);
                }
                seen.Add(k);
                long pose = r.SceneObject.PoseVersion;
                // Only a new pose version or a flip in visibility is written, so a part that
                // stands still in sight costs one entry in the whole recording.
                if (pose != poses[k] || visible != shown[k])
                {
                    frame.Changes.Add((k, r.SceneObject.LocalToWorld, visible));
                    poses[k] = pose;
                    shown[k] = visible;
                }
            }
            // Parts not met in this frame's walk, such as those of an unloaded scene, are hidden.
            // The identity matrix merely fills the slot, as BareDraw.Frame reads the matrix of
            // shown parts only.
            for (int k = 0; k < shown.Count; k++)
            {
                if (shown[k] && !seen.Contains(k))
                {
                    frame.Changes.Add((k, Matrix4x4.Identity, false));
                    shown[k] = false;
                }
            }
            // Prefers the enabled camera with the main tag, then the first enabled one; with no
            // enabled camera at all, First throws and the recording stops.
            Camera cam = cameras.FirstOrDefault(c => c.Enabled && c.SceneObject.Tag == Camera.MainCameraTag) ?? cameras.First(c => c.Enabled);
            frame.CameraPosition = cam.SceneObject.Position;
            frame.CameraForward = cam.SceneObject.Forward;
            frame.CameraUp = cam.SceneObject.Up;
            frame.Fov = cam.FieldOfView;
            frame.Near = cam.Near;
            frame.Far = cam.Far;
            rec.Frames.Add(frame);
            // Light, sky and fog are read on the first frame and hold for the whole replay. If
            // several roots carry one, the last root wins; if none does, the defaults in Recording
            // stay.
            if (rec.Frames.Count == 1)
            {
                foreach (var scene in runner.Engine.Scenes.LoadedScenes)
                {
                    foreach (SceneObject root in scene.RootObjects)
                    {
                        if (root.GetComponentInChildren<DirectionalLight>() is { } l)
                        {
                            rec.LightDirection = l.Direction;
                            rec.LightColor = l.Color;
                            rec.LightIntensity = l.Intensity;
                        }
                        if (root.GetComponentInChildren<SceneEnvironment>() is { } e)
                        {
                            rec.Sky = e.SkyColor;
                            rec.Fog = e.FogColor;
                            rec.FogRange = new Vector2(e.FogStart, e.FogEnd);
                            rec.Ambient = e.AmbientColor;
                        }
                    }
                }
            }
        }
        return rec;
    }
}

/// <summary>
/// What stays fixed for a part through all frames. Its place in Recording.Parts is the number that
/// the frames' changes refer to.
/// </summary>
internal sealed record Part(PMesh Mesh, PMaterial Material, bool CastShadows, MeshLod[] Lods, bool Underlay);

/// <summary>
/// The camera in full, but the parts only as differences: a part not listed in Changes keeps the
/// pose and visibility it had in the frame before.
/// </summary>
internal sealed class FrameRecord
{
    public List<(int Part, Matrix4x4 World, bool Visible)> Changes { get; } = [];
    public Vector3 CameraPosition, CameraForward, CameraUp;
    public float Fov, Near, Far;
}

internal sealed class Recording
{
    public List<Part> Parts { get; } = [];
    public List<FrameRecord> Frames { get; } = [];
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.5f));
    public PColor LightColor = PColor.White;
    public float LightIntensity = 1f;
    public PColor Sky, Fog, Ambient;
    public Vector2 FogRange = new(150, 600);
}

/// <summary>The drawing: plain raylib calls over the recorded parts, one frame at a time.</summary>
internal sealed unsafe class BareDraw : IDisposable
{
    // The game's shadow map: 1024 texels over an 80 m box, sampled on unit 10; four alike make an instanced draw.
    private const int ShadowSize = 1024;
    private const float ShadowHalfExtent = 40f;
    /// <summary>
    /// How far the light's camera stands back from the focus. The clip range reaches twice as far,
    /// to 240 m, so casters on both sides of the focus fit in.
    /// </summary>
    private const float ShadowLightDistance = 120f;
    private const int ShadowUnit = 10;
    private const int InstanceMin = 4;

    /// <summary>
    /// GL space is scene space with X negated. This goes last on each world matrix, as Gl does for
    /// points. A mirror also turns the winding of triangles round, which is why the passes cull the
    /// faces GL calls front and set back-face culling again when done.
    /// </summary>
    private static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1, 1, 1);

    private readonly Recording rec;
    /// <summary>
    /// These four arrays run parallel to rec.Parts and carry pose, bounding sphere and visibility
    /// over from frame to frame.
    /// </summary>
    private readonly Matrix4x4[] world;
    private readonly Vector3[] centre;
    private readonly float[] radius;
    private readonly bool[] visible;
    private readonly Shader lit, litInstanced, plain, plainInstanced, depth, depthInstanced;
    private readonly int[] litLocs, litInstancedLocs, plainLocs, plainInstancedLocs;
    /// <summary>
    /// Set in Frame before the main pass draws; InShadowBox and AboveCasters read them.
    /// </summary>
    private Vector3 shadowFocus, light;
    private float casterTop;
    private readonly Dictionary<(string, Shader), Raylib_cs.Material> materials = [];
    private readonly Dictionary<string, Texture2D> textures = [];
    private readonly Dictionary<PMesh, Raylib_cs.Mesh> meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The lists are cleared and filled again instead of being made anew. Entries in order can
    /// point at these same lists, so an order is good only until the next call of Group.
    /// </summary>
    private readonly Dictionary<(PMesh, PMaterial), List<(float Distance, int Part)>> groups = [];
    private readonly List<(float Order, PMesh Mesh, PMaterial Material, List<(float Distance, int Part)> Members)> order = [];
    private readonly List<Matrix4x4> matrices = [];
    private readonly List<int> triangles = [], draws = [];
    private RenderTexture2D shadow;
    /// <summary>
    /// Names of the textures with see-through texels, found at first need by generating each named
    /// texture once.
    /// </summary>
    private HashSet<string>? seeThrough;
    private int frameTriangles, frameDraws, trianglesFlushed;

    private readonly RenderStats stats;

    public BareDraw(Recording rec, RenderStats stats)
    {
        this.rec = rec;
        this.stats = stats;
        int n = rec.Parts.Count;
        world = new Matrix4x4[n];
        centre = new Vector3[n];
        radius = new float[n];
        visible = new bool[n];
        lit = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        litInstanced = Raylib.LoadShaderFromMemory(ShaderSources.LitInstancedVertex, ShaderSources.LitFragment);
        plain = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragmentUnshadowed);
        plainInstanced = Raylib.LoadShaderFromMemory(ShaderSources.LitInstancedVertex, ShaderSources.LitFragmentUnshadowed);
        // raylib's instanced draw binds the per-instance matrices at the location held in the
        // model matrix slot. All three instanced shaders need this, or their instances would not
        // get their poses.
        plainInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = ShaderSources.InstanceMatrixLocation;
        depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        depthInstanced = Raylib.LoadShaderFromMemory(ShaderSources.DepthInstancedVertex, ShaderSources.DepthFragment);
        litInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = ShaderSources.InstanceMatrixLocation;
        depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = ShaderSources.InstanceMatrixLocation;
        litLocs = Locations(lit);
        litInstancedLocs = Locations(litInstanced);
        plainLocs = Locations(plain);
        plainInstancedLocs = Locations(plainInstanced);

        shadow.Id = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(shadow.Id);
        // A texture and not a render buffer, since the main pass samples it. The size is also
        // written to shadow.Texture, though no colour image is made, because BeginTextureMode
        // takes its viewport from there.
        shadow.Depth.Id = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        shadow.Depth.Width = shadow.Depth.Height = ShadowSize;
        shadow.Texture.Width = shadow.Texture.Height = ShadowSize;
        Rlgl.FramebufferAttach(shadow.Id, shadow.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        ShadowMap.Prepare(shadow.Depth.Id);
    }

    /// <summary>Where to save the first frame drawn, if anywhere.</summary>
    public string? Screenshot { get; init; }

    public int TrianglesMedian => Median(triangles);

    public int DrawsMedian => Median(draws);

    /// <summary>
    /// The order is fixed by use: Frame and the draw methods address the locations by number, from
    /// 0 for texTransform to 9 for lightVP. A uniform that a shader lacks gets -1, which GL ignores
    /// when it is set.
    /// </summary>
    private static readonly string[] Uniforms = ["texTransform", "lightDir", "lightColor", "ambient", "viewPos", "fogColor", "fogRange", "shadowsOn", "shadowMap", "lightVP"];

    private static int[] Locations(Shader s) => [.. Uniforms.Select(u => Raylib.GetShaderLocation(s, u))];

    private static int Median(List<int> v)
    {
        if (v.Count == 0)
        {
            return 0;
        }
        // Sorts a copy and takes the middle, the upper of the two for an even count: 4, 1, 3, 2
        // gives 3.
        var s = v.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    public void Frame(FrameRecord f)
    {
        stats.Begin(FramePhase.Collect);
        foreach ((int k, Matrix4x4 m, bool show) in f.Changes)
        {
            // A hidden part keeps its old pose and sphere, which go unread until a later change
            // shows it again with a new matrix.
            visible[k] = show;
            if (show)
            {
                world[k] = m;
                PMesh mesh = rec.Parts[k].Mesh;
                centre[k] = Vector3.Transform(mesh.Bounds.Center, m);
                // The rows of the matrix are the scaled axes, so the longest row is the largest
                // scale. Half extents (1, 2, 2) have length 3; at scale 2 the sphere gets radius 6
                // and still encloses the part under uneven scaling.
                float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
                radius[k] = mesh.Bounds.Extents.Length() * scale;
            }
        }
        frameTriangles = frameDraws = trianglesFlushed = 0;
        Vector3 fwd = Vector3.Normalize(f.CameraForward);
        Vector3 lightGl = Gl(Vector3.Normalize(rec.LightDirection));
        stats.End(FramePhase.Collect);

        Raylib.BeginDrawing();
        stats.Begin(FramePhase.Shadow);
        Raylib.ClearBackground(Rl(rec.Sky));

        // Shadow pass: every caster near the point 18 m ahead of the camera on the ground.
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        // A camera looking straight down has no flat direction to normalize, so the focus is then
        // the point right below it.
        Vector3 focus = f.CameraPosition + (flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) * 18f : Vector3.Zero);
        focus.Y = 0;
        // Casters go in with their full mesh, not a distance level, and are sorted by distance
        // from the focus, not from the camera.
        Group(k => rec.Parts[k].CastShadows && ShadowMap.Reaches(centre[k], radius[k], focus), focus, k => rec.Parts[k].Mesh);
        // Height of the highest caster's sphere top, for AboveCasters. The loop's test has to stay
        // the same as the one given to Group above, so that it covers just the casters drawn.
        casterTop = float.NegativeInfinity;
        for (int k = 0; k < visible.Length; k++)
        {
            if (visible[k] && rec.Parts[k].CastShadows && ShadowMap.Reaches(centre[k], radius[k], focus))
            {
                casterTop = MathF.Max(casterTop, centre[k].Y + radius[k]);
            }
        }
        // The shadow texture is still bound from the last frame. It is released before it is drawn
        // into, as GL leaves reading and writing one texture at once undefined. Slot 0 is made
        // active again because later texture calls act on the active slot.
        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Vector3 focusGl = Gl(focus);
        // For an orthographic camera FovY is the height of the view in metres, here 80. The up
        // vector changes for a nearly vertical light, where UnitY would lie along the view and
        // leave no sideways direction.
        var lightCam = new Camera3D
        {
            Position = focusGl - lightGl * ShadowLightDistance,
            Target = focusGl,
            Up = MathF.Abs(lightGl.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY,
            FovY = ShadowHalfExtent * 2f,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(shadow);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        // Has to come before BeginMode3D, which builds its projection from the clip planes set at
        // that time.
        Rlgl.SetClipPlanes(1.0, ShadowLightDistance * 2.0);
        Raylib.BeginMode3D(lightCam);
        // Only valid between BeginMode3D and EndMode3D, while the light's matrices are loaded. The
        // main pass hands it to the shaders to find a point's place in the shadow map.
        Matrix4x4 lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetCullFace(0);
        DrawGroups(depthOnly: true);
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.EnableTexture(shadow.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
        stats.End(FramePhase.Shadow);
        stats.Begin(FramePhase.Scene);

        // Main pass: what is in view and within the far distance, at its distance level.
        float tanY = MathF.Tan(f.Fov * MathF.PI / 360f), tanX = tanY * 1280f / 720f;
        // In scene axes, before any mirroring: up Y and forward Z give right X. Up is worked out
        // again so that the three are at right angles even if the recorded up is not.
        Vector3 right = Vector3.Normalize(Vector3.Cross(f.CameraUp, fwd)), up = Vector3.Cross(fwd, right);
        bool InView(int k)
        {
            Vector3 d = centre[k] - f.CameraPosition;
            float z = Vector3.Dot(d, fwd), r = radius[k];
            // Far distance and fog are judged by the sphere's nearest point, so a large part stays
            // until all of it is out of reach.
            if (d.Length() - r > f.Far || z < f.Near - r || Renderer3D.LostInFog(d.Length() - r, rec.Parts[k].Underlay, rec.FogRange.X, rec.FogRange.Y))
            {
                return false;
            }
            // Side planes of the view pyramid, each as a unit normal.
            float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up);
            // The slack of r times the root turns the distance from a slanted plane into a
            // sideways one. With tanX = 1, r = 1 and z = 10, a part is kept up to x = 11.41 and
            // not just 10.
            return MathF.Abs(x) - z * tanX <= r * MathF.Sqrt(1 + tanX * tanX) && MathF.Abs(y) - z * tanY <= r * MathF.Sqrt(1 + tanY * tanY);
        }
        Group(InView, f.CameraPosition, k =>
        {
            float dist = Vector3.Distance(centre[k], f.CameraPosition) - radius[k];
            PMesh m = rec.Parts[k].Mesh;
            // The last level whose From is reached wins, so the list has to run from near to far.
            // With levels from 40 and 120 m, a part at 150 m takes the second; nearer than 40 m it
            // keeps its own mesh.
            foreach (MeshLod lod in rec.Parts[k].Lods)
            {
                if (dist >= lod.From)
                {
                    m = lod.Mesh;
                }
            }
            return m;
        });
        shadowFocus = focus;
        light = Vector3.Normalize(rec.LightDirection);
        // Each shader program holds its own uniforms, so the frame's values go to all four. Any of
        // them may be picked in this frame.
        foreach ((Shader s, int[] l) in new[] { (lit, litLocs), (litInstanced, litInstancedLocs), (plain, plainLocs), (plainInstanced, plainInstancedLocs) })
        {
            Raylib.SetShaderValue(s, l[1], lightGl, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l[2], new Vector3(rec.LightColor.R, rec.LightColor.G, rec.LightColor.B) * rec.LightIntensity, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l[3], new Vector3(rec.Ambient.R, rec.Ambient.G, rec.Ambient.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l[4], Gl(f.CameraPosition), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l[5], new Vector3(rec.Fog.R, rec.Fog.G, rec.Fog.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l[6], Renderer3D.FogRange(rec.FogRange.X, rec.FogRange.Y), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(s, l[7], 1, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(s, l[8], ShadowUnit, ShaderUniformDataType.Int);
            Raylib.SetShaderValueMatrix(s, l[9], lightVP);
        }
        var camera = new Camera3D
        {
            Position = Gl(f.CameraPosition),
            Target = Gl(f.CameraPosition + fwd),
            Up = Gl(f.CameraUp),
            FovY = f.Fov,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(f.Near, f.Far);
        Raylib.BeginMode3D(camera);
        Rlgl.SetCullFace(0);
        DrawGroups(depthOnly: false);
        // Sends out what raylib still has batched while the culling set above is in force, before
        // it is switched back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();

        // The game's sky where the scene left the depth clear, then the see-through parts over it.
        var sky = new FrameView { Sky = rec.Sky, Fog = rec.Fog, LightDirection = rec.LightDirection, LightColor = rec.LightColor };
        SkyPass.DrawBehind(sky, fwd, up, f.Fov * MathF.PI / 180f, 1280, 720);
        Raylib.BeginMode3D(camera);
        Rlgl.SetCullFace(0);
        DrawSeeThrough();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        stats.End(FramePhase.Scene);
        // Counts are added at the end of a frame, so an empty list marks the first one. The
        // picture is read before EndDrawing swaps the buffers.
        if (Screenshot is not null && triangles.Count == 0)
        {
            Image image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, Screenshot);
            Raylib.UnloadImage(image);
        }
        stats.Begin(FramePhase.Present);
        Raylib.EndDrawing();
        stats.End(FramePhase.Present);
        triangles.Add(frameTriangles);
        draws.Add(frameDraws);
        stats.Triangles = frameTriangles;
        stats.DrawCalls = frameDraws;
    }

    // Gathers the parts that pass the test by mesh and material, each list near to far; the groups
    // are drawn small and near first, then the big pieces (road, edges), then the ground, so hidden ground is not shaded.
    private void Group(Func<int, bool> include, Vector3 from, Func<int, PMesh> meshOf)
    {
        foreach (var list in groups.Values)
        {
            list.Clear();
        }
        for (int k = 0; k < visible.Length; k++)
        {
            if (!visible[k] || !include(k))
            {
                continue;
            }
            // Keyed by the mesh to be drawn, so in the main pass copies of one part at different
            // distance levels fall into different groups.
            var key = (meshOf(k), rec.Parts[k].Material);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = [];
            }
            list.Add((MathF.Max(0, Vector3.Distance(centre[k], from) - radius[k]), k));
        }
        order.Clear();
        foreach (var (key, list) in groups)
        {
            if (list.Count == 0)
            {
                continue;
            }
            list.Sort();
            // From four alike on, the group becomes one entry placed by its nearest member, with
            // no tier added. Three alike become three entries, each with its own place in the
            // order.
            if (list.Count >= InstanceMin)
            {
                order.Add((list[0].Distance, key.Item1, key.Item2, list));
                continue;
            }
            foreach (var member in list)
            {
                // The tiers are far larger than the distances, so they split the order into bands:
                // a big road piece 30 m away sorts at 100 030, behind a small part at 400, and an
                // underlay behind both.
                float tier = rec.Parts[member.Part].Underlay ? 2e5f : radius[member.Part] >= Renderer3D.BigRadius ? 1e5f : 0f;
                order.Add((member.Distance + tier, key.Item1, key.Item2, [member]));
            }
        }
        order.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    private void DrawGroups(bool depthOnly)
    {
        foreach (var (_, mesh, material, members) in order)
        {
            // Left for DrawSeeThrough, which runs after the sky. The depth pass skips nothing, so
            // see-through casters are drawn into the shadow map too.
            if (!depthOnly && SeeThrough(material))
            {
                continue;
            }
            bool instanced = members.Count >= InstanceMin;
            // Groups wholly outside the shadow map's box, or above every caster, are drawn without the shadow term, as the game does.
            bool shadowed = members.Any(m => InShadowBox(m.Part) && !AboveCasters(m.Part, mesh));
            // Of no effect in the depth pass, which takes the depth shaders below. It could not be
            // used there, as shadowFocus and light still hold the last frame's values at that
            // time.
            Shader litShader = instanced ? (shadowed ? litInstanced : plainInstanced) : (shadowed ? lit : plain);
            Raylib_cs.Material mat = MaterialFor(depthOnly ? null : material.Texture, depthOnly ? (instanced ? depthInstanced : depth) : litShader);
            if (!depthOnly)
            {
                // MaterialFor hands out one shared raylib material per texture and shader, so
                // colour and texture transform have to be set again before each draw.
                mat.Maps[(int)MaterialMapIndex.Albedo].Color = Rl(material.Color);
                int[] l = instanced ? (shadowed ? litInstancedLocs : plainInstancedLocs) : (shadowed ? litLocs : plainLocs);
                Raylib.SetShaderValue(mat.Shader, l[0], new Vector4(material.TextureScale.X, material.TextureScale.Y, material.TextureOffset.X, material.TextureOffset.Y), ShaderUniformDataType.Vec4);
            }
            Raylib_cs.Mesh m = MeshFor(mesh);
            if (instanced)
            {
                matrices.Clear();
                foreach ((float _, int k) in members)
                {
                    // World first, then the mirror, as these matrices multiply row vectors. The
                    // transpose is needed because raylib expects the translation in the fourth
                    // column, where System.Numerics keeps it in the fourth row.
                    matrices.Add(Matrix4x4.Transpose(world[k] * MirrorX));
                }
                Raylib.DrawMeshInstanced(m, mat, [.. matrices], matrices.Count);
            }
            else
            {
                Raylib.DrawMesh(m, mat, Matrix4x4.Transpose(world[members[0].Part] * MirrorX));
            }
            if (!depthOnly)
            {
                // Only the main pass and the see-through parts are counted; triangles drawn into
                // the shadow map are not in the printed figures.
                frameTriangles += mesh.TriangleCount * members.Count;
                frameDraws++;
                // Handed to the raster threads in parts, as the game's renderer does.
                if (frameTriangles - trianglesFlushed >= Renderer3D.FlushTriangles)
                {
                    trianglesFlushed = frameTriangles;
                    NativeGl.Flush();
                }
            }
        }
    }

    // The see-through parts, far to near.
    private void DrawSeeThrough()
    {
        // Reads the order left by the main pass's Group call. Members are drawn one by one even in
        // groups of four or more, so only the lit and plain shaders without instancing come into
        // play.
        foreach (var (_, mesh, material, members) in order.Where(o => SeeThrough(o.Material)).Reverse())
        {
            foreach ((float _, int k) in members)
            {
                bool shadowed = InShadowBox(k) && !AboveCasters(k, mesh);
                Raylib_cs.Material mat = MaterialFor(material.Texture, shadowed ? lit : plain);
                mat.Maps[(int)MaterialMapIndex.Albedo].Color = Rl(material.Color);
                Raylib.SetShaderValue(mat.Shader, (shadowed ? litLocs : plainLocs)[0], new Vector4(material.TextureScale.X, material.TextureScale.Y, material.TextureOffset.X, material.TextureOffset.Y), ShaderUniformDataType.Vec4);
                Raylib.DrawMesh(MeshFor(mesh), mat, Matrix4x4.Transpose(world[k] * MirrorX));
                frameTriangles += mesh.TriangleCount;
                frameDraws++;
            }
        }
    }

    // As the game judges it: a colour with alpha below 1 or a texture with see-through texels (the clouds).
    private bool SeeThrough(PMaterial material) =>
        material.Color.A < 0.999f || (material.Texture is { } t && (seeThrough ??= [.. ProceduralTextures.Names.Where(n => GpuResources.HasSeeThroughTexels(ProceduralTextures.Generate(n)))]).Contains(t));

    /// <summary>
    /// Judges the underside of the mesh actually drawn, at its current pose, against the highest
    /// caster and the light's direction.
    /// </summary>
    private bool AboveCasters(int k, PMesh drawn) => Renderer3D.AboveEveryCaster(Renderer3D.Bottom(world[k], drawn.Bounds), casterTop, light);

    private bool InShadowBox(int k)
    {
        Vector3 d = centre[k] - shadowFocus;
        // Takes away the part of the offset that runs along the light, leaving the distance from
        // the light's axis. The limit is half the diagonal of the 80 m box, about 56.6 m, so it
        // holds however the box is turned: a sphere 60 m off the axis with radius 5 still counts
        // as inside.
        return (d - Vector3.Dot(d, light) * light).Length() - radius[k] < ShadowHalfExtent * 1.4143f;
    }

    private Raylib_cs.Material MaterialFor(string? texture, Shader shader)
    {
        if (materials.TryGetValue((texture ?? "", shader), out var mat))
        {
            return mat;
        }
        // The default material brings raylib's plain white texture, which stays in place for the
        // depth pass and for names that ProceduralTextures does not know, so the colour alone
        // shows.
        mat = Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        if (texture is not null && ProceduralTextures.Exists(texture))
        {
            if (!textures.TryGetValue(texture, out Texture2D t))
            {
                TextureData data = ProceduralTextures.Generate(texture);
                // raylib allocates the pixels, four bytes each, and they are then overwritten, so
                // that UnloadImage can free them. The texture data must not be longer than width ×
                // height × 4.
                Image image = Raylib.GenImageColor(data.Width, data.Height, Raylib_cs.Color.White);
                new Span<byte>(image.Data, data.Rgba.Length).Clear();
                data.Rgba.CopyTo(new Span<byte>(image.Data, data.Rgba.Length));
                t = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(t, TextureWrap.Repeat);
                textures[texture] = t;
            }
            mat.Maps[(int)MaterialMapIndex.Albedo].Texture = t;
        }
        materials[(texture ?? "", shader)] = mat;
        return mat;
    }

    private Raylib_cs.Mesh MeshFor(PMesh mesh)
    {
        // Uploaded at first use and kept until Dispose, keyed by reference; later changes to the
        // scene mesh's arrays would not reach the GPU.
        if (meshes.TryGetValue(mesh, out var m))
        {
            return m;
        }
        m = new Raylib_cs.Mesh(mesh.Vertices.Length, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        mesh.Vertices.CopyTo(m.VerticesAs<Vector3>());
        mesh.Normals.CopyTo(m.NormalsAs<Vector3>());
        mesh.Uvs.CopyTo(m.TexCoordsAs<Vector2>());
        // raylib indices are 16 bits wide, so a mesh may have at most 65 536 vertices; a higher
        // index would wrap round in the cast.
        Span<ushort> idx = m.IndicesAs<ushort>();
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            idx[i] = (ushort)mesh.Indices[i];
        }
        Raylib.UploadMesh(ref m, false);
        meshes[mesh] = m;
        return m;
    }

    /// <summary>
    /// Scene point or direction to GL space, matching MirrorX. Everything given to a raylib camera
    /// or a light uniform has to pass through it, while culling and sorting stay in scene space.
    /// </summary>
    private static Vector3 Gl(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Channels from 0 to 1 become bytes, with values outside that range clamped: 0.5 gives 128 and
    /// 1.2 gives 255.
    /// </summary>
    private static Raylib_cs.Color Rl(PColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f));

    /// <summary>
    /// Has to run while the window is open, because the unload calls need its GL context. The
    /// caches keep their entries, so no frame may be drawn afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in meshes.Values)
        {
            Raylib.UnloadMesh(m);
        }
        foreach (var t in textures.Values)
        {
            Raylib.UnloadTexture(t);
        }
        Rlgl.UnloadTexture(shadow.Depth.Id);
        Rlgl.UnloadFramebuffer(shadow.Id);
    }
}
