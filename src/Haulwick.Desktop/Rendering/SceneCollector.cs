using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Rendering;
using PMesh = Haulwick.Platform.Rendering.Mesh;

namespace Haulwick.Desktop.Rendering;

/// <summary>
/// Turns the loaded scenes into a frame's render list and view: every enabled mesh renderer on an
/// active object, its world matrix cached until its object's pose changes; the main camera, the
/// first directional light and the first scene environment. Reuses its lists, so a steady scene
/// allocates nothing here.
/// </summary>
internal sealed class SceneCollector(Action<string> warn)
{
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Camera> cameras = [];
    private readonly List<DirectionalLight> lights = [];
    private readonly List<SceneEnvironment> environments = [];
    private readonly Dictionary<MeshRenderer, (long Pose, Matrix4x4 World)> worlds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PMesh, (int Version, bool Ok)> checkedMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Haulwick.Platform.Scenes.Scene> everythingOf = [];
    private readonly List<MeshRenderer> allRenderers = [];
    private readonly HashSet<PMesh> heldMeshes = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Every drawable mesh renderer of the loaded scenes, shown or hidden (a particle in its pool, a
    /// coin not yet reached), as an item at its object's place: made again when the loaded scenes
    /// change, so the renderer can make room at a load for all that play may show.
    /// </summary>
    public List<RenderItem> Everything { get; } = [];

    /// <summary>Counts the times <see cref="Everything"/> was made again.</summary>
    public int EverythingVersion { get; private set; }

    public void Collect(Engine engine, List<RenderItem> items, out FrameView view)
    {
        items.Clear();
        renderers.Clear();
        cameras.Clear();
        lights.Clear();
        environments.Clear();
        IReadOnlyList<Haulwick.Platform.Scenes.Scene> scenes = engine.Scenes.LoadedScenes;
        if (!SameScenes(scenes))
        {
            CollectEverything(scenes);
            items.EnsureCapacity(Everything.Count);
        }
        for (int s = 0; s < scenes.Count; s++)
        {
            IReadOnlyList<SceneObject> roots = scenes[s].RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                roots[i].CollectInChildren(renderers);
                roots[i].CollectInChildren(cameras);
                roots[i].CollectInChildren(lights);
                roots[i].CollectInChildren(environments);
            }
        }

        if (worlds.Count > renderers.Count * 2 + 64)
        {
            worlds.Clear();
        }
        foreach (MeshRenderer r in renderers)
        {
            if (!r.Enabled || r.IsDestroyed || r.Mesh is not { } mesh || !Drawable(mesh))
            {
                continue;
            }
            SceneObject o = r.SceneObject;
            long pose = o.PoseVersion;
            if (!worlds.TryGetValue(r, out (long Pose, Matrix4x4 World) w) || w.Pose != pose)
            {
                w = (pose, o.LocalToWorld);
                worlds[r] = w;
            }
            items.Add(new RenderItem(mesh, r.DrawnMaterial, w.World, r.CastShadows, DrawableLods(r), r.Underlay));
        }

        view = FrameView.Default;
        Camera? camera = null;
        foreach (Camera c in cameras)
        {
            if (!c.Enabled)
            {
                continue;
            }
            if (c.SceneObject.Tag == Camera.MainCameraTag)
            {
                camera = c;
                break;
            }
            camera ??= c;
        }
        if (camera is not null)
        {
            SceneObject co = camera.SceneObject;
            view.CameraPosition = co.Position;
            view.CameraForward = co.Forward;
            view.CameraUp = co.Up;
            view.FieldOfView = camera.FieldOfView;
            view.Near = camera.Near;
            view.Far = camera.Far;
        }
        foreach (DirectionalLight l in lights)
        {
            if (l.Enabled)
            {
                view.LightDirection = l.Direction;
                view.LightColor = l.Color;
                view.LightIntensity = l.Intensity;
                break;
            }
        }
        foreach (SceneEnvironment e in environments)
        {
            if (e.Enabled)
            {
                view.Sky = e.SkyColor;
                view.Fog = e.FogColor;
                view.FogStart = e.FogStart;
                view.FogEnd = e.FogEnd;
                view.Ambient = e.AmbientColor;
                break;
            }
        }
        Vector3 flatForward = new(view.CameraForward.X, 0, view.CameraForward.Z);
        view.ShadowFocus = view.CameraPosition + (flatForward.LengthSquared() > 1e-6f ? Vector3.Normalize(flatForward) * 18f : Vector3.Zero);
        view.ShadowFocus.Y = 0;
    }

    private bool SameScenes(IReadOnlyList<Haulwick.Platform.Scenes.Scene> scenes)
    {
        if (scenes.Count != everythingOf.Count)
        {
            return false;
        }
        for (int i = 0; i < scenes.Count; i++)
        {
            if (!ReferenceEquals(scenes[i], everythingOf[i]))
            {
                return false;
            }
        }
        return true;
    }

    private void CollectEverything(IReadOnlyList<Haulwick.Platform.Scenes.Scene> scenes)
    {
        EverythingVersion++;
        everythingOf.Clear();
        allRenderers.Clear();
        Everything.Clear();
        for (int s = 0; s < scenes.Count; s++)
        {
            everythingOf.Add(scenes[s]);
            IReadOnlyList<SceneObject> roots = scenes[s].RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                roots[i].CollectInChildren(allRenderers, includeInactive: true);
            }
        }
        // The checks of meshes no renderer of the loaded scenes holds any more are let go with them.
        foreach (MeshRenderer r in allRenderers)
        {
            if (r.Mesh is { } held)
            {
                heldMeshes.Add(held);
            }
            foreach (MeshLod l in r.Lods)
            {
                if (l.Mesh is { } lod)
                {
                    heldMeshes.Add(lod);
                }
            }
        }
        foreach (PMesh m in checkedMeshes.Keys)
        {
            if (!heldMeshes.Contains(m))
            {
                checkedMeshes.Remove(m);
            }
        }
        heldMeshes.Clear();
        foreach (MeshRenderer r in allRenderers)
        {
            if (!r.IsDestroyed && r.Mesh is { } mesh && Drawable(mesh))
            {
                Everything.Add(new RenderItem(mesh, r.DrawnMaterial, r.SceneObject.LocalToWorld, r.CastShadows, DrawableLods(r), r.Underlay));
            }
        }
        // Room for every renderer the loaded scenes hold, shown or hidden, so a renderer first drawn in
        // play grows no list or table in that frame (Millrace Yard made 174 KB in one frame without it).
        renderers.EnsureCapacity(allRenderers.Count);
        worlds.EnsureCapacity(allRenderers.Count + 64);
        allRenderers.Clear();
    }

    /// <summary>The renderer's distance levels, or none when one of them cannot be drawn (the full mesh is drawn at every distance).</summary>
    private MeshLod[] DrawableLods(MeshRenderer r)
    {
        MeshLod[] lods = r.Lods;
        for (int k = 0; k < lods.Length; k++)
        {
            if (lods[k].Mesh is null || !Drawable(lods[k].Mesh))
            {
                return [];
            }
        }
        return lods;
    }

    /// <summary>Checks a mesh once per version; a broken one is reported once and skipped.</summary>
    private bool Drawable(PMesh mesh)
    {
        if (checkedMeshes.TryGetValue(mesh, out (int Version, bool Ok) c) && c.Version == mesh.Version)
        {
            return c.Ok;
        }
        string? problem = mesh.Problem();
        if (problem is not null)
        {
            warn($"mesh '{mesh.Name}' is not drawn: {problem}");
        }
        checkedMeshes[mesh] = (mesh.Version, problem is null);
        return problem is null;
    }
}
