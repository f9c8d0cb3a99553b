using Haulwick.Platform.Core;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.Tests.Core;

namespace Haulwick.Platform.Tests.Scenes;

/// <summary>
/// A scene built ahead on a worker thread while another plays: the engine hears of it only when a load
/// takes it, and then exactly as of a scene built at that load; a build is kept until a load takes it,
/// and one that is replaced (by another, or by a new build list) is never seen.
/// </summary>
public class BuildAheadTests
{
    /// <summary>Two scenes of recorders, each build counted and its thread noted.</summary>
    private sealed class Fixture
    {
        public readonly List<string> Journal = [];
        public readonly int[] Builds = new int[3];
        public readonly List<int> BuildThreads = [];
        public readonly Engine Engine;

        public Fixture()
        {
            Action<Scene> Scene(int index, params string[] names) => s =>
            {
                Interlocked.Increment(ref Builds[index]);
                lock (BuildThreads)
                {
                    BuildThreads.Add(Environment.CurrentManagedThreadId);
                }
                foreach (string name in names)
                {
                    var r = s.CreateObject(name).AddComponent<Recorder>();
                    r.Journal = Journal;
                    r.Label = name;
                }
            };
            Engine = TestScenes.EngineWith(Scene(0, "A1"), Scene(1, "B1", "B2"), Scene(2, "C1"));
            Engine.Scenes.SceneLoaded += (scene, mode) => Journal.Add($"loaded {scene.Name}");
            Engine.Scenes.LoadScene(0);
            Engine.Tick(0.01f);
        }

        public SceneManager Scenes => Engine.Scenes;

        /// <summary>The frame of a load of <paramref name="index"/>: what the engine heard, and the creation numbers of the scene's components.</summary>
        public (string[] Journal, long[] Created) Load(int index)
        {
            Journal.Clear();
            Scenes.LoadScene(index);
            Engine.Tick(0.01f);
            long[] created = [.. Scenes.ActiveScene!.RootObjects.SelectMany(o => o.Components).Select(c => c.CreationOrder)];
            return ([.. Journal], created);
        }
    }

    [Fact]
    public async Task A_scene_built_ahead_is_made_on_another_thread_and_heard_of_only_at_the_load_that_takes_it_as_if_built_there()
    {
        var atLoad = new Fixture();
        var ahead = new Fixture();
        ahead.Scenes.BuildAhead(1);
        await ahead.Scenes.BuildAheadWork;
        Assert.Equal(1, ahead.Builds[1]);
        Assert.NotEqual(Environment.CurrentManagedThreadId, ahead.BuildThreads[^1]);

        // Built, but nothing of it has happened: frames go on with the playing scene alone.
        ahead.Journal.Clear();
        atLoad.Engine.Tick(0.01f);
        ahead.Engine.Tick(0.01f);
        Assert.DoesNotContain(ahead.Journal, j => j.StartsWith('B'));
        Assert.Single(ahead.Scenes.LoadedScenes);

        var built = atLoad.Load(1);
        var taken = ahead.Load(1);
        Assert.Equal(1, ahead.Scenes.LoadsBuiltAhead);
        Assert.Equal(1, ahead.Builds[1]);
        Assert.Contains("B2.Awake", built.Journal);
        Assert.Equal(built.Journal, taken.Journal);
        Assert.Equal(built.Created, taken.Created);
        Assert.Equal(-1, ahead.Scenes.BuildingAhead);
    }

    [Fact]
    public async Task A_build_ahead_is_kept_over_loads_of_other_scenes_until_one_takes_it_and_a_replaced_build_is_never_taken()
    {
        var f = new Fixture();
        f.Scenes.BuildAhead(1);
        f.Scenes.BuildAhead(1);

        // The playing scene replayed (a failed level): built at its load; the build ahead waits on.
        f.Load(0);
        Assert.Equal(2, f.Builds[0]);
        Assert.Equal(1, f.Scenes.BuildingAhead);
        f.Load(1);
        Assert.Equal((1, 1), (f.Builds[1], f.Scenes.LoadsBuiltAhead));

        // Replaced before any load: the scene it built is not the one its load gets.
        f.Scenes.BuildAhead(2);
        Task replaced = f.Scenes.BuildAheadWork;
        f.Scenes.BuildAhead(0);
        await replaced;
        var (journal, _) = f.Load(2);
        Assert.Equal(2, f.Builds[2]);
        Assert.Equal(1, f.Scenes.LoadsBuiltAhead);
        Assert.Equal(["C1.Awake", "C1.OnEnable", "loaded scene2", "C1.Start", "C1.FixedUpdate", "C1.Update", "C1.LateUpdate"], journal.Where(j => !j.StartsWith('B')));
        Assert.Equal(0, f.Scenes.BuildingAhead);

        await f.Scenes.DropBuildAhead();
        Assert.Equal(-1, f.Scenes.BuildingAhead);
        Assert.Single(f.Scenes.LoadedScenes);

        // A new build list drops a scene built from the old one.
        f.Scenes.BuildAhead(1);
        f.Scenes.SetBuild([.. f.Scenes.Build]);
        Assert.Equal(-1, f.Scenes.BuildingAhead);
    }
}
