using Haulwick.Platform.Core;
using Haulwick.Platform.Rendering;

namespace Haulwick.Platform.Scenes;

/// <summary>
/// The build list and scene loading. A load request takes effect at the start of the next frame:
/// the old scene's components are destroyed first, then the new scene is built, its components
/// get their creation steps in build order, and then the scene-loaded notification goes out.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly List<Scene> loaded = [];
    private SceneDefinition[] build = [];
    private (int Index, LoadSceneMode Mode)? pending;
    private AheadBuild? ahead;

    internal SceneManager(Engine engine) => this.engine = engine;

    /// <summary>Raised for every scene that finished loading, after its creation steps and before its first frame.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public IReadOnlyList<SceneDefinition> Build => build;

    public int SceneCountInBuild => build.Length;

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>The scene that was loaded last (the one objects are created in at run time).</summary>
    public Scene? ActiveScene { get; private set; }

    public bool HasPendingLoad => pending.HasValue;

    /// <summary>The build index of the scene being built ahead (<see cref="BuildAhead"/>), or −1.</summary>
    public int BuildingAhead => ahead?.Index ?? -1;

    /// <summary>The work of the build ahead (done when there is none), for a test to wait on.</summary>
    internal Task BuildAheadWork => ahead?.Work ?? Task.CompletedTask;

    /// <summary>Loads that took a scene built ahead instead of building it.</summary>
    public int LoadsBuiltAhead { get; private set; }

    public void SetBuild(params SceneDefinition[] scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        // A scene built ahead was built from the old list.
        _ = DropBuildAhead();
        build = scenes.ToArray();
    }

    /// <summary>The build index of the scene with this name, or −1 when the build has none.</summary>
    public int GetBuildIndexByName(string name)
    {
        for (int i = 0; i < build.Length; i++)
        {
            if (build[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Requests the scene at <paramref name="buildIndex"/>; it loads at the start of the next frame.
    /// A later request in the same frame replaces an earlier one.</summary>
    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= build.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"the build has {build.Length} scene(s)");
        }

        pending = (buildIndex, mode);
    }

    /// <summary>
    /// Carries out a requested load now rather than at the start of the next frame, as that frame would:
    /// for a host with time to spare before its first frame (the window host loads the first scene while
    /// its window opens). It may run on another thread while nothing else uses the engine.
    /// </summary>
    public void LoadPendingNow() => ApplyPendingLoad();

    /// <summary>
    /// Starts building the scene at <paramref name="buildIndex"/> on a worker thread while the game plays
    /// on, so that a later load of it takes the built scene instead of building it then. The scene is the
    /// one that load would build (the same objects, components, poses and drawings), and nothing of it is
    /// seen before: the engine hears of its components only when the load takes it, in the order they
    /// were made and with the creation numbers they would have had then, and its creation steps, physics
    /// and notifications all come at the load, on the engine's thread. A scene's build must therefore
    /// make objects and components only (it runs beside the frames of the scene playing). Asking again
    /// for the scene being built does nothing; asking for another drops it. It is kept over loads of
    /// other scenes (a failed level replayed) until a load takes it or <see cref="DropBuildAhead"/>.
    /// </summary>
    public void BuildAhead(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= build.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"the build has {build.Length} scene(s)");
        }

        if (ahead?.Index == buildIndex)
        {
            return;
        }

        DropBuildAhead();
        ahead = StartAhead(buildIndex);
    }

    // Apart from BuildAhead, whose every frame's call for the scene already being built must make no garbage:
    // the worker's closure is made where its captured values are.
    private AheadBuild StartAhead(int buildIndex)
    {
        var def = build[buildIndex];
        var scene = new Scene(engine, def.Name, buildIndex) { IsLoaded = true, HeldComponents = [] };
        bool drawings = engine.PreparesDrawings;
        Action<Mesh>? handed = engine.DrawingMade;
        return new AheadBuild(buildIndex, scene, Task.Run(() =>
        {
            // What the load makes of a scene after building it, made here: its colliders' shapes and, beside them,
            // its drawings, which the load waits for only after the creation steps, as it does for its own.
            var failed = Make(def, scene);
            Task? made = drawings ? StartDrawings(scene, handed) : null;
            PrepareColliders(scene);
            return new Built(failed, made);
        }));
    }

    /// <summary>
    /// Drops the scene being built ahead, if any: no load takes it, and it never reaches the engine.
    /// Returns the build's work, which may still be running; nothing it does after this is seen.
    /// </summary>
    public Task DropBuildAhead()
    {
        if (ahead is not { } dropped)
        {
            return Task.CompletedTask;
        }

        ahead = null;
        return dropped.Work.ContinueWith(
            work =>
            {
                if (work.IsCompletedSuccessfully && work.Result.Drawings is { } drawings)
                {
                    Task.WhenAny(drawings).Wait();
                }

                dropped.Scene.IsLoaded = false;
            },
            TaskScheduler.Default);
    }

    /// <summary>Runs a scene's build; what it threw, or null.</summary>
    private static Exception? Make(SceneDefinition def, Scene scene)
    {
        try
        {
            def.Build(scene);
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    private sealed record AheadBuild(int Index, Scene Scene, Task<Built> Work);

    /// <summary>What a scene's build threw (or null), and the drawings being made beside the rest of its load (or null).</summary>
    private sealed record Built(Exception? Failed, Task? Drawings);

    /// <summary>
    /// Starts making the drawings of the renderers <paramref name="scene"/>'s build made, on the thread pool. They are
    /// made beside the colliders' shapes and the creation steps, which touch neither them nor their meshes; they are
    /// listed now, as creation steps may add objects, and what those add is made after the scene-loaded notification.
    /// </summary>
    private static Task StartDrawings(Scene scene, Action<Mesh>? handed)
    {
        List<MeshRenderer> made = Renderers(scene);
        return Task.Run(() => PrepareDrawings(made, handed));
    }

    /// <summary>Every renderer of <paramref name="scene"/>'s objects, shown or hidden.</summary>
    private static List<MeshRenderer> Renderers(Scene scene)
    {
        var renderers = new List<MeshRenderer>();
        foreach (var o in scene.AllObjects())
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is MeshRenderer r)
                {
                    renderers.Add(r);
                }
            }
        }

        return renderers;
    }

    /// <summary>
    /// Makes the drawings of <paramref name="renderers"/>, side by side on the thread pool: each renderer's drawings
    /// are made on one thread, and a drawing that renderers share is made once (<see cref="Mesh.WhenRead"/>). Each
    /// renderer's meshes are then handed to <paramref name="made"/> on that thread (see <see cref="Engine.DrawingMade"/>).
    /// The first failure, in no particular order, is thrown as it was.
    /// </summary>
    private static void PrepareDrawings(List<MeshRenderer> renderers, Action<Mesh>? made)
    {
        try
        {
            Parallel.ForEach(renderers, r =>
            {
                r.PrepareDrawings();
                if (made is not null)
                {
                    Hand(r, made);
                }
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }
    }

    private static void Hand(MeshRenderer r, Action<Mesh> made)
    {
        if (r.Mesh is { } mesh)
        {
            made(mesh);
        }

        foreach (MeshLod lod in r.Lods)
        {
            if (lod.Mesh is { } far)
            {
                made(far);
            }
        }
    }

    /// <summary>
    /// Makes what the colliders of <paramref name="scene"/>'s active objects spend the most time on as they join
    /// the world (<see cref="Physics.Collider.PrepareShapes"/>, which touches the collider's own data only), the
    /// colliders side by side on the thread pool; they then join in their usual order as the scene wakes. A
    /// collider whose preparing fails is left to make its shapes as it joins, and to report the failure there.
    /// </summary>
    private static void PrepareColliders(Scene scene)
    {
        var colliders = new List<(Physics.Collider Collider, System.Numerics.Vector3 Scale)>();
        foreach (var o in scene.AllObjects())
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Physics.Collider c)
                {
                    colliders.Add((c, o.LossyScale));
                }
            }
        }

        Parallel.ForEach(colliders, c =>
        {
            try
            {
                c.Collider.PrepareShapes(c.Scale);
            }
            catch (Exception)
            {
                // Made again, and reported, as the collider joins the world.
            }
        });
    }

    /// <summary>Step 1 of the frame: carries out a pending load.</summary>
    internal void ApplyPendingLoad()
    {
        if (pending is not { } request)
        {
            return;
        }

        pending = null;
        if (request.Mode == LoadSceneMode.Single)
        {
            for (int i = loaded.Count - 1; i >= 0; i--)
            {
                engine.UnloadScene(loaded[i]);
            }

            loaded.Clear();
            ActiveScene = null;
        }

        var def = build[request.Index];
        Scene scene;
        Exception? failed;
        Task? drawings = null;
        if (ahead is { } built && built.Index == request.Index)
        {
            ahead = null;
            (failed, drawings) = built.Work.GetAwaiter().GetResult();
            scene = built.Scene;
            loaded.Add(scene);
            ActiveScene = scene;
            engine.TakeHeldComponents(scene);
            LoadsBuiltAhead++;
        }
        else
        {
            scene = new Scene(engine, def.Name, request.Index) { IsLoaded = true };
            loaded.Add(scene);
            ActiveScene = scene;
            failed = Make(def, scene);
            if (engine.PreparesDrawings)
            {
                drawings = StartDrawings(scene, engine.DrawingMade);
            }

            PrepareColliders(scene);
        }

        if (failed is not null)
        {
            engine.Log.Error($"building scene '{def.Name}' failed: {failed}");
        }

        engine.AwakeScene(scene);
        engine.Ui.MakeRoom(loaded);
        if (SceneLoaded is { } handlers)
        {
            foreach (var d in handlers.GetInvocationList())
            {
                var h = (Action<Scene, LoadSceneMode>)d;
                try
                {
                    h(scene, request.Mode);
                }
                catch (Exception e)
                {
                    engine.ReportException(h.Target as Component, "scene-loaded notification", e);
                }
            }
        }

        // A scene that sends the player on as it loads (the start-up scene handing over to the stored
        // level) is replaced at the start of the next frame, before any frame draws it: what its creation
        // steps added is left to be made when first read, which then never happens, and nothing of the
        // drawings made beside its load is reported.
        bool handedOver = pending is { Mode: LoadSceneMode.Single };
        if (drawings is not null)
        {
            try
            {
                drawings.GetAwaiter().GetResult();
            }
            catch (Exception) when (handedOver)
            {
                // Never drawn: what its drawings would have thrown is never seen either.
            }
        }

        if (engine.PreparesDrawings && !handedOver)
        {
            PrepareDrawings(Renderers(scene), engine.DrawingMade);
        }
    }

    internal void Forget(Scene scene)
    {
        loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = loaded.Count > 0 ? loaded[^1] : null;
        }
    }
}
