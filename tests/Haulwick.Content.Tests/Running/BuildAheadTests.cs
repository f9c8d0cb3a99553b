/*
 * Plays pairs of autopilot runs that differ in how their scenes get built and demands the same
 * result from both. Run wraps a GameRunner and records its log, its analytics and the meshes
 * handed on; PlayUntilLoaded brings a run to a given scene, where object trees and frame counts
 * are compared, and End plays it out and folds the outcome into one string. The scene manager
 * shows what happened: BuildingAhead is the index being built ahead, or -1 for none, and
 * LoadsBuiltAhead counts the loads that took such a build. Scene checks come before End, because
 * that plays on and closes the run.
 */
using Haulwick.Content.Autopilot;
using Haulwick.Content.Running;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Scenes;

namespace Haulwick.Content.Tests.Running;

/// <summary>
/// While a level plays, the next one is built on a worker thread, and the change after a win takes it.
/// That level must be the one its change would build, to the bit, and the run must play on exactly as a
/// run that builds every level at its change; a build no change takes must leave nothing behind.
/// </summary>
public sealed class BuildAheadTests
{
    /// <summary>
    /// Loaded once for the class and used by each run that brings no build of its own, so both runs
    /// of a pair start from the same scenes.
    /// </summary>
    private static readonly GameBuild Shipped = GameBuild.FromLibrary(ContentLibrary.Load(ContentLibrary.ShippedFolder));

    /// <summary>A run of the first two shipped levels with the autopilot, its log and its progression events kept.</summary>
    private sealed class Run
    {
        public Run(bool buildAhead, GameBuild? build = null, int levels = 2, bool firstAhead = false, bool drawings = false)
        {
            // Log, Events and Handed are property initialisers, which run before this body, so
            // they already exist when the setup refers to them. The fixed seed keeps the two runs
            // of a pair comparable. Handed compares by reference, so two meshes with equal
            // contents still count as two.
            Runner = GameRunner.Start(new RunSetup
            {
                Build = build ?? Shipped,
                Seed = 7,
                Levels = levels,
                GiveUpWhenStalled = true,
                Autopilot = new AutopilotSettings(),
                LogSinks = [Log],
                OpenAnalytics = _ => Events,
                BuildAhead = buildAhead,
                BuildFirstSceneAhead = firstAhead,
                PreparesDrawings = drawings,
                DrawingMade = drawings ? m => Handed[m] = 0 : null,
            });
        }

        /// <summary>Every mesh handed on as its drawings were made.</summary>
        public System.Collections.Concurrent.ConcurrentDictionary<Platform.Rendering.Mesh, byte> Handed { get; } = new(ReferenceEqualityComparer.Instance);

        public GameRunner Runner { get; }

        public MemoryLogSink Log { get; } = new();

        public RecordingAnalytics Events { get; } = new();

        public Engine Engine => Runner.Engine;

        public SceneManager Scenes => Runner.Engine.Scenes;

        /// <summary>Plays until the scene at <paramref name="index"/> has loaded (and its first frame has run).</summary>
        public void PlayUntilLoaded(int index) =>
            Assert.True(Runner.PlayHeadless(() => Scenes.ActiveScene?.BuildIndex == index && !Scenes.HasPendingLoad, maxFrames: 60 * 400), $"scene {index} never loaded");

        public string End()
        {
            // With no condition given, this plays until the run is over or 24,000 frames have
            // passed, which is 400 s at 60 frames a second.
            Runner.PlayHeadless(maxFrames: 60 * 400);
            Runner.End();
            // The clock is written as the raw bits of its double, so a difference in the last bit
            // shows up where rounded text could hide it.
            return $"finished={Runner.Finished} frames={Runner.Frames} stars={string.Join(",", Runner.Progress.Stars)} coins={Runner.Coins} " +
                $"clock={BitConverter.DoubleToInt64Bits(Engine.Time.ClockPrecise):x16} shapes={Engine.Physics.Scene.ShapeCount} truck={Runner.TruckPose()}";
        }
    }

    [Fact]
    public void The_level_built_ahead_is_the_one_its_change_builds_and_the_run_plays_on_to_the_same_end_to_the_bit()
    {
        var atChange = new Run(buildAhead: false);
        var ahead = new Run(buildAhead: true);
        atChange.PlayUntilLoaded(1);
        ahead.PlayUntilLoaded(1);

        Assert.Equal(0, atChange.Scenes.LoadsBuiltAhead);
        Assert.Equal(1, ahead.Scenes.LoadsBuiltAhead);
        // Its win ends the run ('--levels 2'): nothing is built for after it.
        Assert.Equal(-1, ahead.Scenes.BuildingAhead);
        // The scene must change on the same frame in both runs; a build ahead may save work but
        // must not move the change.
        Assert.Equal(atChange.Runner.Frames, ahead.Runner.Frames);
        string[] tree = SceneTree.Lines(atChange.Engine);
        // Two empty trees would also be equal, so this makes sure there is something to compare.
        Assert.True(tree.Length > 50, $"only {tree.Length} objects built");
        Assert.Equal(tree, SceneTree.Lines(ahead.Engine));
        Assert.Equal(atChange.Engine.Physics.Scene.ShapeCount, ahead.Engine.Physics.Scene.ShapeCount);

        string end = atChange.End();
        // Two runs that stalled in the same way would match as well, so one of them has to have
        // finished.
        Assert.Contains("finished=True", end, StringComparison.Ordinal);
        Assert.Equal(end, ahead.End());
        Assert.Equal(atChange.Events.Events, ahead.Events.Events);
        Assert.Equal(atChange.Log.Lines, ahead.Log.Lines);
    }

    [Fact]
    public void A_first_scene_built_from_the_start_is_the_one_its_load_builds_with_every_drawing_made_and_handed_on_and_the_run_ends_the_same()
    {
        var atLoad = new Run(buildAhead: true, drawings: true);
        var fromStart = new Run(buildAhead: true, firstAhead: true, drawings: true);
        // The build of scene 0 is already under way when the run has been created, before
        // LoadFirstScene asks for it.
        Assert.Equal(0, fromStart.Scenes.BuildingAhead);
        atLoad.Runner.LoadFirstScene();
        fromStart.Runner.LoadFirstScene();

        // Both runs have buildAhead on, yet only the one with firstAhead takes its first scene
        // from a build ahead.
        Assert.Equal((0, 1), (atLoad.Scenes.LoadsBuiltAhead, fromStart.Scenes.LoadsBuiltAhead));
        Assert.Equal(SceneTree.Lines(atLoad.Engine), SceneTree.Lines(fromStart.Engine));
        var renderers = new List<Platform.Rendering.MeshRenderer>();
        foreach (SceneObject root in fromStart.Scenes.ActiveScene!.RootObjects)
        {
            // Inactive objects are included, since their meshes need drawings too once they are
            // shown.
            root.CollectInChildren(renderers, includeInactive: true);
        }
        Assert.True(renderers.Count > 50, $"only {renderers.Count} renderers built");
        // Each mesh must be finished and handed on, and so must the meshes of its coarser levels
        // of detail, which would otherwise be missed until they are first drawn.
        Assert.All(renderers, r =>
        {
            Assert.False(r.Mesh!.IsPending, r.SceneObject.Name);
            Assert.True(fromStart.Handed.ContainsKey(r.Mesh), r.SceneObject.Name);
            Assert.All(r.Lods, l => Assert.True(fromStart.Handed.ContainsKey(l.Mesh), r.SceneObject.Name));
        });
        // Equal counts show that building from the start hands on no more and no fewer meshes than
        // building at the load.
        Assert.Equal(atLoad.Handed.Count, fromStart.Handed.Count);

        Assert.Equal(atLoad.End(), fromStart.End());
        Assert.Equal(atLoad.Events.Events, fromStart.Events.Events);
        Assert.Equal(atLoad.Log.Lines, fromStart.Log.Lines);
    }

    [Fact]
    public void While_a_level_plays_the_next_one_in_the_build_list_is_built_and_the_run_s_end_drops_it()
    {
        // Five levels leave scene 2 to build while scene 1 plays. With two levels, as in the first
        // test, nothing would follow and the index would be -1.
        var run = new Run(buildAhead: true, levels: 5);
        run.PlayUntilLoaded(1);
        Assert.Equal(2, run.Scenes.BuildingAhead);
        run.Runner.End();
        Assert.Equal(-1, run.Scenes.BuildingAhead);
    }

    [Fact]
    public void The_next_level_is_not_built_during_the_run_s_first_frame_but_from_its_second()
    {
        var run = new Run(buildAhead: true, levels: 5);
        run.Runner.Frame(GameRunner.HeadlessFrameTime);
        // After the first frame no build has started; the second frame starts the one for scene 1.
        Assert.Equal(-1, run.Scenes.BuildingAhead);
        run.Runner.Frame(GameRunner.HeadlessFrameTime);
        Assert.Equal(1, run.Scenes.BuildingAhead);
        run.Runner.End();
    }

    [Fact]
    public async Task A_build_no_load_takes_is_dropped_and_leaves_nothing_behind_and_the_build_that_replaced_it_is_taken()
    {
        var atChange = new Run(buildAhead: false);
        // Building ahead is off in this run as well, so the only builds ahead are the ones the
        // test asks for by hand.
        var ahead = new Run(buildAhead: false);
        atChange.Runner.PlayHeadless(maxFrames: 2);
        ahead.Runner.PlayHeadless(maxFrames: 2);

        // A level that is never loaded, built beside the first one's frames and then replaced by the next.
        ahead.Scenes.BuildAhead(4);
        // Both runs are given the same frame limits at each stage, so their frame counts and logs
        // can still be compared at the end.
        atChange.Runner.PlayHeadless(maxFrames: 30);
        ahead.Runner.PlayHeadless(maxFrames: 30);
        Task dropped = ahead.Scenes.DropBuildAhead();
        ahead.Scenes.BuildAhead(1);
        // The task is awaited only after the new build has been asked for, so the replacement is
        // requested while the dropped build may still be winding down.
        await dropped;

        atChange.PlayUntilLoaded(1);
        ahead.PlayUntilLoaded(1);
        // Only the build of scene 1 counts; the dropped build of scene 4 was never taken by a
        // load.
        Assert.Equal(1, ahead.Scenes.LoadsBuiltAhead);
        Assert.Equal(SceneTree.Lines(atChange.Engine), SceneTree.Lines(ahead.Engine));
        Assert.DoesNotContain(ahead.Scenes.LoadedScenes, s => s.BuildIndex == 4);
        Assert.Equal(atChange.End(), ahead.End());
        Assert.Equal(atChange.Events.Events, ahead.Events.Events);
        Assert.Equal(atChange.Log.Lines, ahead.Log.Lines);
    }

    [Fact]
    public void A_scene_whose_build_fails_when_built_ahead_reports_the_failure_at_its_load_as_a_build_at_the_change_does()
    {
        // A build whose second scene throws part-way: what it made before the throw still loads.
        var level = Shipped.Scenes[0];
        var build = new GameBuild(
            [level, new SceneDefinition("broken", s =>
            {
                s.CreateObject("made before the throw");
                throw new InvalidOperationException("no ground for this level");
            })],
            HasLevels: true,
            Shipped.Routes);
        var atChange = new Run(buildAhead: false, build, levels: 2);
        var ahead = new Run(buildAhead: true, build, levels: 2);
        atChange.Runner.PlayHeadless(maxFrames: 60);
        ahead.Runner.PlayHeadless(maxFrames: 60);
        Assert.Equal(1, ahead.Scenes.BuildingAhead);
        // The build ahead has been started, but nothing about the broken scene may reach the log
        // yet, since a run that builds at the change could not know of it.
        Assert.DoesNotContain(ahead.Log.Lines, l => l.Message.Contains("broken", StringComparison.Ordinal));

        // Both runs are sent to the broken scene directly instead of waiting for a win, and one
        // frame each then carries out the load.
        atChange.Scenes.LoadScene(1);
        ahead.Scenes.LoadScene(1);
        atChange.Runner.Frame(GameRunner.HeadlessFrameTime);
        ahead.Runner.Frame(GameRunner.HeadlessFrameTime);
        // A build that failed still counts as taken: the load uses what it made and does not build
        // the scene a second time.
        Assert.Equal(1, ahead.Scenes.LoadsBuiltAhead);
        // Only the log of the run that builds at the change is searched, for exactly one such
        // error. The comparison of all log lines below then demands the same report from the other
        // run.
        string failure = Assert.Single(atChange.Log.Messages(LogLevel.Error), m => m.Contains("building scene 'broken' failed", StringComparison.Ordinal));
        Assert.Contains("no ground for this level", failure, StringComparison.Ordinal);
        Assert.Equal(atChange.Log.Lines, ahead.Log.Lines);
        Assert.Equal(["made before the throw"], ahead.Scenes.ActiveScene!.RootObjects.Select(o => o.Name));
    }
}
