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

    internal SceneManager(Engine engine) => this.engine = engine;

    /// <summary>Raised for every scene that finished loading, after its creation steps and before its first frame.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public IReadOnlyList<SceneDefinition> Build => build;

    public int SceneCountInBuild => build.Length;

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>The scene that was loaded last (the one objects are created in at run time).</summary>
    public Scene? ActiveScene { get; private set; }

    public bool HasPendingLoad => pending.HasValue;

    public void SetBuild(params SceneDefinition[] scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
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

    private static void PrepareDrawings(Scene scene)
    {
        foreach (var o in scene.AllObjects())
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is MeshRenderer r)
                {
                    r.PrepareDrawings();
                }
            }
        }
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
        var scene = new Scene(engine, def.Name, request.Index) { IsLoaded = true };
        loaded.Add(scene);
        ActiveScene = scene;
        try
        {
            def.Build(scene);
        }
        catch (Exception e)
        {
            engine.Log.Error($"building scene '{def.Name}' failed: {e}");
        }

        engine.AwakeScene(scene);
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
        // level) is replaced at the start of the next frame, before any frame draws it: its drawings are
        // left to be made when first read, which then never happens.
        if (engine.PreparesDrawings && pending is not { Mode: LoadSceneMode.Single })
        {
            PrepareDrawings(scene);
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
