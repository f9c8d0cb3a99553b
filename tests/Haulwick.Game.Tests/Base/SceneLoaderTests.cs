/*
 * Checks how SceneLoader picks, stores and replays levels by running it in a real Engine over fake
 * scenes and comparing an ordered journal of what happened. Run wires it up: JournalStore,
 * JournalAnalytics and the two hooks bound in BuildScene append to one shared list, so a test can
 * assert the order across storage, analytics and hooks. A test seeds the store through Run's
 * constructor, calls Start, usually clears the journal, then acts on the loader. Scene changes
 * take effect on Engine.Tick, so a test ticks before it looks at the active scene.
 */
using com.Quorvan.Base;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.Storage;

namespace Haulwick.Game.Tests.Base;

/// <summary>The loader over a small fake build: each scene holds one loader whose hooks write into a journal.</summary>
public class SceneLoaderTests
{
    /// <summary>
    /// The whole journal is compared in order, so an extra write or a hook that runs before the
    /// store is updated fails the test.
    /// </summary>
    [Fact]
    public void FreshInstall_StoresLevelOneAndIndexZero_BeforeTheHookAndTheStartEvent()
    {
        var run = new Run(3);
        run.Journal.Clear();
        run.Start();
        Assert.Equal(["store Level=1", "store Index=0", "OnSceneLoad scene0", "start Level Start: 1"], run.Journal);
        Assert.Equal(1, run.Loader.Level);
        Assert.False(run.Loader.isRepeated);
    }

    /// <summary>
    /// In the first row index 2 is the last of three scenes, so the next index wraps to 0 while the
    /// level goes from 5 to 6. As 6 exceeds the three scenes, isRepeated turns true; in the second
    /// row level 2 does not, and it stays false.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 5, 0, 6)] // after the last scene: back to 0, level keeps counting
    [InlineData(3, 0, 1, 1, 2)]
    [InlineData(1, 0, 1, 0, 2)] // a build of one scene wraps every time
    [InlineData(1, 0, 7, 0, 8)]
    public void LoadNextLevel_StoresTheNextIndexAndLevel(int scenes, int storedIndex, int storedLevel, int nextIndex, int nextLevel)
    {
        var run = new Run(scenes, ("Level", storedLevel), ("Index", storedIndex));
        run.Start();
        Assert.Equal(storedIndex, run.Engine.Scenes.ActiveScene!.BuildIndex);
        run.Journal.Clear();

        run.Loader.LoadNextLevel();
        Assert.Equal(["OnNext scene" + storedIndex, $"complete Level Complete: {storedLevel}", $"store Level={nextLevel}", $"store Index={nextIndex}"], run.Journal);
        // The new index and level are stored during the call, but the next scene becomes active
        // only on this tick.
        run.Engine.Tick(0.02f);
        Assert.Equal(nextIndex, run.Engine.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal(nextLevel, run.Loader.Level);
        Assert.Equal(nextLevel > scenes, run.Loader.isRepeated);
        Assert.Equal($"start Level Start: {nextLevel}", run.Journal[^1]);
    }

    /// <summary>
    /// Start loads scene 0, whose loader sends its start event and then redirects to the stored
    /// scene 2. Its own hook stays silent, and scene 2's loader sends the second start event after
    /// running its hook.
    /// </summary>
    [Fact]
    public void ResumedRun_OnAnotherScene_RedirectsWithoutTheHook_AndSendsTwoStartEvents()
    {
        var run = new Run(3, ("Level", 4), ("Index", 2));
        run.Start();
        Assert.Equal(
            ["start Level Start: 4", "OnSceneLoad scene2", "start Level Start: 4"],
            run.Journal.Where(j => !j.StartsWith("store", StringComparison.Ordinal)));
        Assert.Equal(2, run.Engine.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void ReloadCurrentScene_SendsFail_AndReplaysTheSameLevel_EvenStandAlone()
    {
        var run = new Run(2, ("Level", 2), ("Index", 1));
        run.Start();
        run.Journal.Clear();
        run.Loader.ReloadCurrentScene();
        run.Engine.Tick(0.02f);
        Assert.Equal(["fail Level Failed: 2", "OnSceneLoad scene1", "start Level Start: 2"], run.Journal);

        // A disabled loader journals nothing on start and keeps level 0, hence the 0 in the fail
        // event. Its LoadNextLevel leaves no entry, no stored level and no scene change.
        var alone = new Run(2, disabled: true);
        alone.Start();
        Assert.Empty(alone.Journal);
        alone.Loader.ReloadCurrentScene();
        alone.Loader.LoadNextLevel();
        alone.Engine.Tick(0.02f);
        Assert.Equal(["fail Level Failed: 0"], alone.Journal);
        Assert.Equal(0, alone.Engine.Scenes.ActiveScene!.BuildIndex);
        Assert.False(alone.Store.HasKey("Level"));
    }

    [Theory]
    [InlineData(-1, "", 0)]
    [InlineData(-1, "scene1", 1)]
    [InlineData(0, "scene1", 0)] // a repeat index of 0 or more wins; the name is never looked at
    [InlineData(-1, "nowhere", 0)] // an unknown name goes on with scene 0, with a warning
    public void Wrap_UsesTheRepeatIndexOrScene(int repeatIndex, string repeatScene, int expected)
    {
        var run = new Run(3, ("Level", 3), ("Index", 2));
        // Must be set before Start, because BuildScene applies it as each scene is built.
        run.Configure = l =>
        {
            l.SetRepeat(repeatIndex);
            l.baseRepeatScene = repeatScene;
        };
        run.Start();
        run.Loader.LoadNextLevel();
        Assert.Equal(expected, run.Store.GetInt("Index"));
        Assert.Equal(repeatScene == "nowhere", run.Log.Messages(LogLevel.Warning).Any(m => m.Contains("nowhere")));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void StoredIndexOutsideTheBuild_GoesOnAtSceneZero_KeepingTheLevel(int storedIndex)
    {
        // With three scenes the valid indices are 0 to 2, so 3 is the first one past the end.
        var run = new Run(3, ("Level", 9), ("Index", storedIndex));
        run.Start();
        Assert.Equal(0, run.Engine.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal(0, run.Store.GetInt("Index"));
        Assert.Equal(9, run.Store.GetInt("Level"));
        Assert.Contains("OnSceneLoad scene0", run.Journal);
        Assert.Contains(run.Log.Messages(LogLevel.Warning), m => m.Contains($"stored scene index {storedIndex}"));
        // Going on from the corrected index gives 1, which shows that play continues from scene 0
        // and not from the bad value.
        run.Loader.LoadNextLevel();
        Assert.Equal(1, run.Store.GetInt("Index"));
    }

    [Theory]
    [InlineData(null, null, 0)] // a fresh install starts on the start-up scene, which stores level 1
    [InlineData(3, null, 0)] // a level without an index reads index 0
    [InlineData(1, 0, 0)]
    [InlineData(3, 2, 2)]
    [InlineData(9, 1, 1)] // after a wrap the level runs ahead of the index
    [InlineData(4, 3, 0)] // outside the build: scene 0's loader warns and goes on there
    [InlineData(4, -1, 0)]
    public void StartIndex_IsTheStoredScene_WhenItIsInTheBuild(int? level, int? index, int expected)
    {
        var store = new MemoryKeyValueStore();
        // A null leaves the key unwritten, which is a different case from a stored 0.
        if (level is int l)
        {
            store.SetInt("Level", l);
        }
        if (index is int i)
        {
            store.SetInt("Index", i);
        }
        Assert.Equal(expected, SceneLoader.StartIndex(store, 3));
    }

    /// <summary>
    /// The first scene's loader stays alive beside the new one, so two hook entries are expected
    /// from a single load.
    /// </summary>
    [Fact]
    public void AdditiveLoad_IsHandledLikeAReplacingOne()
    {
        var run = new Run(2);
        run.Start();
        run.Journal.Clear();
        run.Engine.Scenes.LoadScene(0, LoadSceneMode.Additive);
        run.Engine.Tick(0.02f);

        // Both live loaders hear the notification; each finds index 0 stored and the new scene is scene 0.
        Assert.Equal(2, run.Journal.Count(j => j == "OnSceneLoad scene0"));
    }

    private sealed class TestLoader : SceneLoader
    {
        public void SetRepeat(int value) => baseRepeatIndex = value;
    }

    /// <summary>Records store writes in the journal, so their order against hooks and events shows.</summary>
    private sealed class JournalStore(List<string> journal) : IKeyValueStore
    {
        private readonly MemoryKeyValueStore inner = new();

        public bool HasKey(string key) => inner.HasKey(key);

        public int GetInt(string key) => inner.GetInt(key);

        /// <summary>
        /// Only writes are journaled; reads and Clear pass straight through.
        /// </summary>
        public void SetInt(string key, int value)
        {
            journal.Add($"store {key}={value}");
            inner.SetInt(key, value);
        }

        public void Clear() => inner.Clear();
    }

    private sealed class JournalAnalytics(List<string> journal) : IAnalytics
    {
        public void Initialize()
        {
        }

        /// <summary>
        /// The entry is the lower-cased status followed by the event name, as in "fail Level
        /// Failed: 2".
        /// </summary>
        public void Progression(ProgressionStatus status, string name) => journal.Add($"{status.ToString().ToLowerInvariant()} {name}");
    }

    private sealed class Run
    {
        /// <summary>
        /// The store, the analytics and the hooks hold this same list, so tests empty it with
        /// Clear.
        /// </summary>
        public readonly List<string> Journal = [];
        public readonly MemoryLogSink Log = new();
        public readonly Engine Engine;
        public readonly IKeyValueStore Store;
        public Action<TestLoader>? Configure;
        private readonly bool disabled;

        public Run(int scenes, params (string Key, int Value)[] stored)
            : this(scenes, false, stored)
        {
        }

        public Run(int scenes, bool disabled, params (string Key, int Value)[] stored)
        {
            this.disabled = disabled;
            Store = new JournalStore(Journal);
            foreach (var (k, v) in stored)
            {
                Store.SetInt(k, v);
            }

            // Seeding went through the journaling store, so its entries are dropped here.
            Journal.Clear();
            Engine = new Engine(new EngineOptions { Store = Store, Analytics = new JournalAnalytics(Journal), LogSinks = [Log] });
            Engine.Scenes.SetBuild(Enumerable.Range(0, scenes).Select(i => new SceneDefinition($"scene{i}", s => BuildScene(s, i))).ToArray());
        }

        /// <summary>
        /// Looked up afresh on each use, since a scene change brings a new loader; a reference kept
        /// across a tick could be the old scene's.
        /// </summary>
        public TestLoader Loader => Engine.FindFirst<TestLoader>()!;

        public void Start()
        {
            Engine.Scenes.LoadScene(0);
            Engine.Tick(0.02f);
            // A loader that redirects to the stored scene leaves another load pending, which needs
            // a second tick.
            if (Engine.Scenes.HasPendingLoad)
            {
                Engine.Tick(0.02f);
            }
        }

        private void BuildScene(Scene s, int i)
        {
            var o = s.CreateObject("level");
            var l = new TestLoader { isDisabled = disabled };
            o.AddComponent(l);
            Configure?.Invoke(l);
            var hooks = o.AddComponent<HookProbe>();
            l.OnSceneLoad.Bind(hooks, "OnSceneLoad", () => Journal.Add($"OnSceneLoad scene{i}"));
            l.OnNext.Bind(hooks, "OnNext", () => Journal.Add($"OnNext scene{i}"));
        }
    }

    /// <summary>
    /// Has no behaviour of its own: it is the component passed to Bind, while the lambdas do the
    /// journaling.
    /// </summary>
    private sealed class HookProbe : Component
    {
    }
}
