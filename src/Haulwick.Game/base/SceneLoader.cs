using Haulwick.Platform.Analytics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.Storage;

namespace com.Quorvan.Base;

/// <summary>
/// Decides which level the player is on and which scene plays it. Keeps the level number ("Level")
/// and the scene index ("Index") in the store, sends the player from the start-up scene on to the
/// stored level, moves on to the next level (wrapping after the last scene), replays a failed level,
/// and reports level start, completion and failure as analytics progression events.
/// One loader per level scene, on the same object as that level's GameManager.
/// </summary>
public class SceneLoader : Component
{
    /// <summary>Level number, 1-based; 0 until a scene load has been handled.</summary>
    protected int level;

    /// <summary>Build index of the scene that plays the current level; 0 until a scene load has been handled.</summary>
    protected int index;

    /// <summary>Name of the the Scene to repeat from.</summary>
    public string baseRepeatScene = "";

    /// <summary>Build index to go on with after the last scene; a negative value hands the choice to <see cref="baseRepeatScene"/>.</summary>
    protected int baseRepeatIndex;

    public readonly string levelStartString = "Level Start:";
    public readonly string levelCompleteString = "Level Complete:";
    public readonly string levelFailString = "Level Failed:";

    /// <summary>Executed when scene is loaded.</summary>
    public AuthoredEvent OnSceneLoad = new();

    /// <summary>Executed when next Level is called.</summary>
    public AuthoredEvent OnNext = new();

    /// <summary>Stand-alone mode: scene loads are ignored and "next" replays the active scene.</summary>
    public bool isDisabled;

    private Action<Scene, LoadSceneMode>? sceneLoadedHandler;

    public int Level => level;

    public int LevelIndex => index;

    public bool isRepeated => RepeatedLevel();

    /// <summary>
    /// The build index a run starts on: the scene of the stored level when <paramref name="store"/> holds one
    /// inside a build of <paramref name="sceneCount"/> scenes, else the start-up scene (0), whose loader then
    /// stores level 1 on a fresh install or warns of an index outside the build. Starting on the stored scene
    /// builds only the level that is played, and its loader reports that level's start once, where a start on
    /// scene 0 would build the start-up scene, send the player on and report the start twice.
    /// </summary>
    public static int StartIndex(IKeyValueStore store, int sceneCount)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.HasKey("Level") && store.GetInt("Index") is var i && i > 0 && i < sceneCount ? i : 0;
    }

    /// <summary>Completes the current level and loads the next one.</summary>
    public virtual void LoadNextLevel()
    {
        var scenes = Engine.Scenes;
        if (isDisabled)
        {
            scenes.LoadScene(scenes.ActiveScene!.BuildIndex);
            return;
        }

        index = Engine.Store.GetInt("Index") + 1;
        OnNext.Raise();
        SendEvent(ProgressionStatus.Complete, levelCompleteString);
        if (index == scenes.SceneCountInBuild)
        {
            index = GetSceneToRepeat();
        }

        level++;
        Engine.Store.SetInt("Level", level);
        Engine.Store.SetInt("Index", index);
        scenes.LoadScene(index);
    }

    /// <summary>Reports a failure and replays the current scene.</summary>
    public virtual void ReloadCurrentScene()
    {
        SendEvent(ProgressionStatus.Fail, levelFailString);
        var scenes = Engine.Scenes;
        scenes.LoadScene(scenes.ActiveScene!.BuildIndex);
    }

    protected override void Awake()
    {
        sceneLoadedHandler = OnSceneLoaded;
        Engine.Scenes.SceneLoaded += sceneLoadedHandler;
        Engine.Analytics.Initialize();
    }

    protected override void OnDestroy()
    {
        if (sceneLoadedHandler != null)
        {
            Engine.Scenes.SceneLoaded -= sceneLoadedHandler;
        }
    }

    protected virtual void OnSceneLoaded(Scene scene, LoadSceneMode sceneMode)
    {
        if (isDisabled)
        {
            return;
        }

        var store = Engine.Store;
        if (store.HasKey("Level"))
        {
            level = store.GetInt("Level");
            index = store.GetInt("Index");
        }
        else
        {
            level = 1;
            index = 0;
            store.SetInt("Level", 1);
            store.SetInt("Index", 0);
        }

        int count = Engine.Scenes.SceneCountInBuild;
        if (index < 0 || index >= count)
        {
            // A build with fewer scenes than the stored progress expects (or a hand-edited file):
            // carry on at the first scene rather than ask for one that does not exist.
            Engine.Log.Warning($"stored scene index {index} is outside the build (0..{count - 1}); continuing level {level} on scene 0");
            index = 0;
            store.SetInt("Index", 0);
        }

        if (index == scene.BuildIndex)
        {
            OnSceneLoad.Raise();
        }
        else
        {
            Engine.Scenes.LoadScene(index);
        }

        Engine.Analytics.Initialize();
        SendEvent(ProgressionStatus.Start, levelStartString);
    }

    protected virtual int GetSceneToRepeat()
    {
        if (baseRepeatIndex >= 0)
        {
            return baseRepeatIndex;
        }

        if (baseRepeatScene != "")
        {
            int found = Engine.Scenes.GetBuildIndexByName(baseRepeatScene);
            if (found < 0)
            {
                Engine.Log.Warning($"the repeat scene \"{baseRepeatScene}\" is not in the build; going on with scene 0");
                return 0;
            }

            return found;
        }

        return 0;
    }

    protected virtual bool RepeatedLevel() => level > Engine.Scenes.SceneCountInBuild;

    private void SendEvent(ProgressionStatus status, string prefix) =>
        Engine.Analytics.Progression(status, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}", prefix, level));
}
