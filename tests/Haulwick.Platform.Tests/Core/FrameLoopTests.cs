using Haulwick.Platform.Core;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;

namespace Haulwick.Platform.Tests.Core;

public class FrameLoopTests
{
    /// <summary>
    /// A host that draws has a scene's drawings made as it loads, except for a scene that sends the player on
    /// as it loads (the start-up scene handing over to the stored level): no frame draws that one, so nothing
    /// of its drawings is reported (those its build made may have been made beside its load, and here their
    /// maker fails), those its creation steps add stay unmade, and the scene it hands over to has its own made.
    /// </summary>
    [Fact]
    public void A_scene_handing_over_as_it_loads_reports_nothing_of_its_drawings_and_the_next_scene_makes_its_own()
    {
        Mesh? added = null, level = null;
        static Mesh Triangle() => new([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [new(0, 0, 1), new(0, 0, 1), new(0, 0, 1)], [new(0, 0), new(1, 0), new(0, 1)], [0, 1, 2]);
        static Mesh Drawn(Scene s, Func<Mesh> make)
        {
            var mesh = Mesh.WhenRead("drawing", make);
            s.CreateObject("drawn").AddComponent<MeshRenderer>().Mesh = mesh;
            return mesh;
        }
        Engine e = TestScenes.EngineWith(
            s =>
            {
                Drawn(s, () => throw new InvalidOperationException("never drawn"));
                s.CreateObject("adds one").AddComponent<AddsDrawing>().Added = m => added = m;
            },
            s => level = Drawn(s, Triangle));
        e.PreparesDrawings = true;
        e.Scenes.SceneLoaded += (s, _) =>
        {
            if (s.BuildIndex == 0)
            {
                e.Scenes.LoadScene(1);
            }
        };
        e.Scenes.LoadScene(0);

        e.Scenes.LoadPendingNow();
        Assert.True(added!.IsPending);
        e.Tick(1 / 60f);
        Assert.Equal("scene1", e.Scenes.ActiveScene!.Name);
        Assert.False(level!.IsPending);
        Assert.True(added.IsPending);
    }

    /// <summary>
    /// The drawings of the renderers a scene's build made are made beside its colliders and creation steps, and
    /// those of renderers the creation steps add after them: all are made when the load returns. A maker that
    /// fails in a scene that stays is thrown from the load, as when they were made one after the other.
    /// </summary>
    [Fact]
    public void A_loading_scenes_drawings_are_all_made_when_its_load_returns_and_a_failing_maker_is_thrown_from_it()
    {
        var built = new List<Mesh>();
        Mesh? added = null;
        Engine e = TestScenes.EngineWith(s =>
        {
            for (int i = 0; i < 40; i++)
            {
                var mesh = Mesh.WhenRead($"built {i}", Mesh.Box);
                s.CreateObject($"built {i}").AddComponent<MeshRenderer>().Mesh = mesh;
                built.Add(mesh);
            }
            s.CreateObject("adds one").AddComponent<AddsDrawing>().Added = m => added = m;
        });
        e.PreparesDrawings = true;
        e.Scenes.LoadScene(0);
        e.Scenes.LoadPendingNow();
        Assert.All(built, m => Assert.False(m.IsPending));
        Assert.False(added!.IsPending);

        Engine failing = TestScenes.EngineWith(s => s.CreateObject("drawn").AddComponent<MeshRenderer>().Mesh =
            Mesh.WhenRead("broken", () => throw new InvalidOperationException("the maker failed")));
        failing.PreparesDrawings = true;
        failing.Scenes.LoadScene(0);
        Assert.Equal("the maker failed", Assert.Throws<InvalidOperationException>(failing.Scenes.LoadPendingNow).Message);
    }

    /// <summary>A creation step that adds a renderer with a drawing left to be made (a pool making its particles).</summary>
    private sealed class AddsDrawing : Component
    {
        public Action<Mesh> Added = _ => { };

        protected override void Awake()
        {
            var mesh = Mesh.WhenRead("added", Mesh.Box);
            SceneObject.Scene.CreateObject("added").AddComponent<MeshRenderer>().Mesh = mesh;
            Added(mesh);
        }
    }

    [Fact]
    public void HookOrder_ThroughSceneStartFramesAndSceneChange_IsFixed()
    {
        var journal = new List<string>();
        Recorder Add(Scene s, string name)
        {
            var r = s.CreateObject(name).AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = name;
            return r;
        }

        var engine = TestScenes.EngineWith(
            s => { Add(s, "A1"); Add(s, "A2"); },
            s => { Add(s, "B1"); });
        engine.Scenes.SceneLoaded += (scene, mode) => journal.Add($"loaded {scene.Name} {mode}");
        engine.Scenes.LoadScene(0);

        // 0.03 s: one physics step in the first frame, the remainder carried into the second.
        engine.Tick(0.03f);
        Assert.Equal(
            [
                "A1.Awake", "A1.OnEnable", "A2.Awake", "A2.OnEnable", "loaded scene0 Single",
                "A1.Start", "A2.Start",
                "A1.FixedUpdate", "A2.FixedUpdate",
                "A1.Update", "A2.Update",
                "A1.LateUpdate", "A2.LateUpdate",
            ],
            journal);

        journal.Clear();
        engine.Tick(0.01f);
        Assert.Equal(["A1.FixedUpdate", "A2.FixedUpdate", "A1.Update", "A2.Update", "A1.LateUpdate", "A2.LateUpdate"], journal);

        journal.Clear();
        engine.Scenes.LoadScene(1);
        engine.Tick(0.001f);
        Assert.Equal(
            [
                "A1.OnDisable", "A1.OnDestroy", "A2.OnDisable", "A2.OnDestroy",
                "B1.Awake", "B1.OnEnable", "loaded scene1 Single",
                "B1.Start", "B1.Update", "B1.LateUpdate",
            ],
            journal);
        Assert.Single(engine.Scenes.LoadedScenes);
        Assert.Equal("scene1", engine.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void InactiveObject_GetsCreationStepWhenFirstActivated_AndOnlyThen()
    {
        var journal = new List<string>();
        SceneObject? hidden = null;
        var engine = TestScenes.EngineWith(s =>
        {
            hidden = s.CreateObject("hidden");
            hidden.SetActive(false);
            var child = s.CreateObject("child", hidden);
            var r = child.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "C";
        });
        engine.Scenes.LoadScene(0);
        engine.Frames(3, 0.02f);
        Assert.Empty(journal);

        hidden!.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], journal);
        engine.Tick(0.02f);
        Assert.Equal(["C.Awake", "C.OnEnable", "C.Start", "C.FixedUpdate", "C.Update", "C.LateUpdate"], journal);

        journal.Clear();
        hidden.SetActive(false);
        engine.Tick(0.02f);
        hidden.SetActive(true);
        Assert.Equal(["C.OnDisable", "C.OnEnable"], journal);
    }

    [Fact]
    public void PhysicsSteps_FollowAccumulatedTime_AndAreCappedPerFrame()
    {
        var engine = TestScenes.EngineWith(_ => { });
        engine.Scenes.LoadScene(0);
        engine.Frames(60, 1f / 60f);
        Assert.Equal(50, engine.Time.PhysicsStepCount);
        Assert.Equal(1f, engine.Time.Clock, 4);

        // A two-second hitch takes at most five steps, and the backlog is dropped.
        engine.Tick(2f);
        Assert.Equal(55, engine.Time.PhysicsStepCount);
        engine.Tick(0.02f);
        Assert.Equal(56, engine.Time.PhysicsStepCount);
    }

    /// <summary>A frame longer than the step cap allows counts only the time simulated, so the clock and the physics stay in step.</summary>
    [Theory]
    [InlineData(0.06f, 3, 0.06f)]
    [InlineData(0.1f, 5, 0.1f)]
    [InlineData(0.11f, 5, 0.11f)] // 0.01 s carried to the next frame
    [InlineData(0.13f, 5, 0.1f)] // 0.03 s left over: dropped
    [InlineData(2f, 5, 0.1f)]
    public void AFrameBeyondTheStepCap_AdvancesTheClockOnlyByTheTimeSimulated(float frame, int steps, float advance)
    {
        var engine = TestScenes.EngineWith(_ => { });
        engine.Scenes.LoadScene(0);
        engine.Tick(0f);
        float clock = engine.Time.Clock;
        engine.Tick(frame);
        Assert.Equal(steps, engine.Time.PhysicsStepCount);
        Assert.Equal(advance, engine.Time.Clock - clock, 4);
        Assert.Equal(advance, engine.Time.DeltaTime, 4);
    }

    [Fact]
    public void DeltaTime_IsThePhysicsStepInsideThePhysicsPhase()
    {
        var seen = new List<(bool, float)>();
        var engine = TestScenes.EngineWith(s => s.CreateObject("p").AddComponent<Probe>().Seen = seen);
        engine.Scenes.LoadScene(0);
        engine.Tick(0.05f);
        Assert.Equal([(true, 0.02f), (true, 0.02f), (false, 0.05f)], seen);
    }

    [Fact]
    public void ThrowingStep_IsLoggedWithComponentAndStep_AndTheLoopGoesOn()
    {
        var journal = new List<string>();
        var engine = TestScenes.EngineWith(s =>
        {
            s.CreateObject("bad").AddComponent<Thrower>();
            var r = s.CreateObject("good").AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "G";
        });
        engine.Scenes.LoadScene(0);
        engine.Frames(2, 0.02f);

        var errors = TestScenes.LogOf(engine).Messages(LogLevel.Error).ToList();
        Assert.Contains(errors, e => e.Contains("Thrower on 'bad' failed in Update") && e.Contains("missing reference"));
        Assert.Equal(2, errors.Count(e => e.Contains("failed in Update")));
        Assert.Equal(2, journal.Count(j => j == "G.Update"));
    }

    [Fact]
    public void Paused_FramesRunNoStepOfTheGame_AndResumeContinuesWhereItStood()
    {
        var journal = new List<string>();
        Timed? timed = null;
        var engine = TestScenes.EngineWith(s =>
        {
            var r = s.CreateObject("A").AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "A";
            timed = s.CreateObject("T").AddComponent<Timed>();
            timed.Journal = journal;
        });
        engine.Scenes.LoadScene(0);
        engine.Tick(0.03f);
        Assert.Equal(1, engine.Time.PhysicsStepCount);
        var clock = engine.Time.Clock;
        journal.Clear();

        // Far more than the 0.1 s the delayed call and the routine wait, and a load request: none happens.
        engine.Paused = true;
        engine.Scenes.LoadScene(0);
        engine.Frames(300, 1f / 60f);
        Assert.Empty(journal);
        Assert.Equal((clock, 1L, 1L, 0f), (engine.Time.Clock, engine.Time.FrameCount, engine.Time.PhysicsStepCount, engine.Time.DeltaTime));
        Assert.Equal((1, 1), (engine.PendingDelayedCalls, engine.RunningRoutines));

        // The 0.01 s carried over from before the pause makes one step of this 0.01 s frame, as it would have.
        engine.Paused = false;
        engine.Tick(0.01f);
        Assert.Equal(2, engine.Time.PhysicsStepCount);
        Assert.Equal(["A.OnDisable", "A.OnDestroy", "A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate"], journal);
    }

    [Fact]
    public void Lookups_SkipInactiveObjects_AndKeepHierarchyOrder()
    {
        Marker[] made = [];
        SceneObject? root = null;
        var engine = TestScenes.EngineWith(s =>
        {
            root = s.CreateObject("root");
            var a = s.CreateObject("a", root);
            var a1 = s.CreateObject("a1", a);
            s.CreateObject("a2", a);
            var b = s.CreateObject("b", root);
            b.SetActive(false);
            var c = s.CreateObject("c", root);
            made = [root.AddComponent<Marker>(), a1.AddComponent<Marker>(), b.AddComponent<Marker>(), c.AddComponent<Marker>(), a.AddComponent<Marker>()];
        });
        engine.Scenes.LoadScene(0);
        engine.Tick(0.02f);

        Assert.Equal([made[0], made[4], made[1], made[3]], root!.GetComponentsInChildren<Marker>());
        Assert.Equal(5, root.GetComponentsInChildren<Marker>(includeInactive: true).Count);
        Assert.Same(made[0], engine.FindFirst<Marker>());
        Assert.Same(made[1], root.GetChild(0).GetChild(0).GetComponent<Marker>());
        Assert.Same(made[1], root.GetChild(0).GetChild(0).GetComponentInParent<Marker>());
        Assert.Same(made[4], root.GetChild(0).GetChild(1).GetComponentInParent<Marker>());
        Assert.Equal(["a", "b", "c"], root.Children.Select(o => o.Name));
    }

    private sealed class Probe : Component
    {
        public List<(bool, float)> Seen = [];

        protected override void FixedUpdate() => Seen.Add((Engine.Time.InPhysicsStep, Engine.Time.DeltaTime));

        protected override void Update() => Seen.Add((Engine.Time.InPhysicsStep, Engine.Time.DeltaTime));
    }

    private sealed class Thrower : Component
    {
        public SceneObject? target = null;

        protected override void Update() => _ = target!.Name;
    }

    /// <summary>A delayed call and a routine, each due 0.1 s of game time after the start.</summary>
    private sealed class Timed : Component
    {
        public List<string> Journal = [];

        public void Ping() => Journal.Add("T.Ping");

        protected override void Start()
        {
            Invoke(nameof(Ping), 0.1f);
            StartRoutine(Later());
        }

        private IEnumerator<Wait> Later()
        {
            yield return Wait.Seconds(0.1f);
            Journal.Add("T.Routine");
        }
    }

    private sealed class Marker : Component
    {
    }
}
