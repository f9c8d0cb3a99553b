/*
 * Plays whole levels headless with the autopilot at the controls and checks what comes out.
 * AutopilotRun.Start builds a GameRunner whose analytics go to a recorder kept by the run;
 * RunUntil then steps it frame by frame until a condition holds, and the tests read progress,
 * recorded events, driver counters and engine state from that one object. Values needed over time,
 * such as wheel angles or gears, are sampled in the everyFrame callback, because the engine shows
 * only its current state. Each test starts its own run, so no run is shared between them.
 */
using System.Numerics;
using com.Quorvan.Haulwick.Car;
using Haulwick.Content.Autopilot;
using Haulwick.Content.Running;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.Storage;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Tests.Autopilot;

/// <summary>Headless runs of the autopilot over a build, through the host's runner.</summary>
internal sealed class AutopilotRun
{
    public const float FrameTime = GameRunner.HeadlessFrameTime;

    private AutopilotRun(GameRunner runner, RecordingAnalytics events)
    {
        Runner = runner;
        Events = events;
    }

    public GameRunner Runner { get; }

    public Engine Engine => Runner.Engine;

    public ProgressRecorder Progress => Runner.Progress;

    public RecordingAnalytics Events { get; }

    /// <summary>
    /// Never null in a run made by Start, which always passes AutopilotSettings to the runner.
    /// </summary>
    public AutopilotDriver Driver => Runner.Autopilot!;

    public int Frames => Runner.Frames;

    public static AutopilotRun Start(SceneDefinition[] build, int seed = 1, Func<Scene, AutopilotRoute?>? routeFor = null)
    {
        // Made before the runner so that OpenAnalytics can hand out this same object and the run
        // can keep it for the asserts.
        var events = new RecordingAnalytics();
        var runner = GameRunner.Start(new RunSetup
        {
            Build = new GameBuild(build, HasLevels: true, routeFor),
            Seed = seed,
            OpenAnalytics = _ => events,
            Autopilot = new AutopilotSettings(),
        });
        return new AutopilotRun(runner, events);
    }

    /// <summary>Plays until <paramref name="until"/> holds after a frame, or the game-time limit passes; false on the limit.</summary>
    public bool RunUntil(Func<bool> until, float maxSeconds, Action? everyFrame = null) =>
        Runner.PlayHeadless(until, (int)(maxSeconds / FrameTime), afterFrame: everyFrame);

    /// <summary>What two runs with the same seed must agree on.</summary>
    public string Outcome() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"completed={Progress.Completed} failed={Progress.Failed} stars={string.Join(",", Progress.Stars)} coins={Engine.Store.GetInt("Coins")} frames={Frames} clock={Engine.Time.Clock:0.000} truck={Runner.TruckPose()}");
}

public sealed class AutopilotTests
{
    private static SceneDefinition[] TwoTracks(Action<TrackScene>? built = null) =>
        [TrackScene.Definition("track 1", built), TrackScene.Definition("track 2", built)];

    [Fact]
    public void Drives_the_track_through_the_controls_and_clicks_next_with_two_stars_or_more()
    {
        var run = AutopilotRun.Start(TwoTracks());
        var wheelAngles = new List<float>();
        // The limit is game time cut to whole frames and covers both tracks: at 1/60 s a frame,
        // 240 s is about 14,400 frames. The sampler records 0 when the scene has no wheel.
        bool done = run.RunUntil(() => run.Progress.Completed >= 2, maxSeconds: 240f,
            () => wheelAngles.Add(run.Engine.FindFirst<Haulwick.Platform.Input.SteeringWheelControl>()?.Angle ?? 0f));

        Assert.True(done, $"not done after {run.Frames} frames: {run.Outcome()}, at {run.Driver.Along:0} m of {run.Driver.Route?.Length:0} m");
        Assert.Equal(0, run.Progress.Failed);
        Assert.True(run.Progress.Stars.All(s => s is 2 or 3), run.Outcome());
        Assert.Equal(
            ["Level Start: 1", "Level Complete: 1", "Level Start: 2", "Level Complete: 2"],
            run.Events.Events.Where(e => e.Status != ProgressionStatus.Fail).Select(e => e.Name).Take(4));

        // The road bends right then left: the pointer turned the wheel both ways.
        Assert.True(wheelAngles.Max() > 8f && wheelAngles.Min() < -8f, $"wheel angles {wheelAngles.Min():0}..{wheelAngles.Max():0}");
        Assert.True(run.Driver.Clicks >= 2);
        Assert.True(run.Engine.Store.GetInt("Coins") > 0, "no coin was picked up along the road");
    }

    [Fact]
    public void The_same_seed_gives_the_same_run()
    {
        // Each call makes a new run with the default seed 1. The compared text holds the frame
        // count and truck pose, so a drift of a single frame already fails the test.
        string Once()
        {
            var run = AutopilotRun.Start(TwoTracks());
            Assert.True(run.RunUntil(() => run.Progress.Completed >= 2, maxSeconds: 240f), run.Outcome());
            return run.Outcome();
        }

        Assert.Equal(Once(), Once());
    }

    [Fact]
    public void Stuck_against_a_block_it_moves_the_gear_slider_to_reverse_backs_up_and_shifts_back()
    {
        var def = TrackScene.Definition("blocked", block: new Vector3(0f, 0.75f, 12f));
        var run = AutopilotRun.Start([def]);
        // Looked up on every call instead of being kept, so it follows the scene that is loaded at
        // that moment.
        var slider = () => run.Engine.FindFirst<com.Quorvan.Haulwick.UI.ControlsAssist>()!.gearSlider!;
        var truckZ = new List<float>();
        var gears = new List<float>();
        // The result is ignored because the asserts below say more about a timeout. The count
        // check guards gears[^1] before the first sample exists.
        run.RunUntil(() => run.Driver.Reversals >= 1 && gears.Count > 0 && gears[^1] == 1f && run.Engine.Time.Clock > 12f, maxSeconds: 30f, () =>
        {
            truckZ.Add(run.Engine.FindFirst<WheelDrive>()!.SceneObject.Position.Z);
            gears.Add(slider().Value);
        });

        Assert.True(run.Driver.Reversals >= 1, "the autopilot never backed up");
        // Has to pass before the IndexOf below: without a 0 in the list that returns -1, which is
        // no valid index into truckZ.
        Assert.Contains(0f, gears);
        Assert.Equal(1f, gears[^1]);
        // Both lists grow by one entry a frame, so an index into one fits the other. A truck stuck
        // at z = 8 must later be seen below z = 7.
        int firstReverse = gears.IndexOf(0f);
        float stuckAt = truckZ[firstReverse];
        Assert.True(truckZ.Skip(firstReverse).Min() < stuckAt - 1f, $"the truck did not back up from z = {stuckAt:0.0}");
    }

    [Fact]
    public void After_a_failure_it_clicks_retry_and_then_completes_the_level()
    {
        // Lives outside the callback because the scene is built again on retry; a flag inside it
        // would start false each time and spoil the second attempt too.
        bool thrown = false;
        var run = AutopilotRun.Start([TrackScene.Definition("track", t =>
        {
            if (!thrown)
            {
                // The first attempt loses its whole load three seconds in.
                thrown = true;
                t.Truck.GetComponent<CargoDisplacer>()!.Invoke("ThrowAll", 3f);
            }
        })]);

        Assert.True(run.RunUntil(() => run.Progress.Completed >= 1, maxSeconds: 150f), run.Outcome());
        Assert.Equal(1, run.Progress.Failed);
        Assert.Equal(["Level Start: 1", "Level Failed: 1", "Level Start: 1", "Level Complete: 1"], run.Events.Events.Select(e => e.Name).Take(4));
        Assert.InRange(run.Progress.Stars[0], 2, 3);
    }
}
