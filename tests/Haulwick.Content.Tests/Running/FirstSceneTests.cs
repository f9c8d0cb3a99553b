using Haulwick.Content.Autopilot;
using Haulwick.Content.Running;
using Haulwick.Platform.Core;

namespace Haulwick.Content.Tests.Running;

/// <summary>
/// The window host loads the first scene on a worker thread while its window opens, before frame 1.
/// That start must build the same level and play on exactly as a run whose frame 1 loads it.
/// </summary>
public sealed class FirstSceneTests
{
    private static readonly GameBuild Shipped = GameBuild.FromLibrary(ContentLibrary.Load(ContentLibrary.ShippedFolder));

    private static RunSetup Setup(bool autopilot) => new() { Build = Shipped, Seed = 7, Levels = 1, Autopilot = autopilot ? new AutopilotSettings() : null };

    [Fact]
    public async Task The_first_scene_loaded_on_another_thread_before_frame_1_is_the_level_frame_1_builds()
    {
        // Nobody drives: an autopilot that sees the level in frame 1 would act a frame sooner.
        var inFrame = GameRunner.Start(Setup(autopilot: false));
        inFrame.Frame(GameRunner.HeadlessFrameTime);

        var ahead = GameRunner.Start(Setup(autopilot: false));
        await Task.Run(ahead.LoadFirstScene);

        Assert.Equal(0, ahead.Frames);
        Assert.Equal(Shipped.Scenes[0].Name, ahead.Engine.Scenes.ActiveScene?.Name);
        Assert.False(ahead.Engine.Scenes.HasPendingLoad);
        int built = SceneTree.Lines(ahead.Engine).Length;
        Assert.True(built > 50, $"only {built} objects built");

        // Frame 1 goes on from the loaded scene (it neither loads it again nor skips the first-frame steps)
        // to the same objects, components and places as a frame 1 that loads it.
        var scene = ahead.Engine.Scenes.ActiveScene;
        ahead.Frame(GameRunner.HeadlessFrameTime);
        Assert.Same(scene, ahead.Engine.Scenes.ActiveScene);
        Assert.Equal(SceneTree.Lines(inFrame.Engine), SceneTree.Lines(ahead.Engine));
        ahead.LoadFirstScene();
        Assert.Same(scene, ahead.Engine.Scenes.ActiveScene);
    }

    /// <summary>A store as a player leaves it after reaching the level of build index <paramref name="index"/>; empty for a fresh install.</summary>
    private static Platform.Storage.MemoryKeyValueStore Reached(int? index)
    {
        var store = new Platform.Storage.MemoryKeyValueStore();
        if (index is int i)
        {
            store.SetInt("Level", i + 1);
            store.SetInt("Index", i);
        }
        return store;
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(9, true)]
    [InlineData(4, true)]
    public async Task A_continued_start_builds_the_stored_level_alone_and_reports_its_start_once(int storedIndex, bool ahead)
    {
        var built = new List<string>();
        var scenes = Shipped.Scenes.Select(d => new Platform.Scenes.SceneDefinition(d.Name, s =>
        {
            built.Add(d.Name);
            d.Build(s);
        })).ToArray();
        var events = new Platform.Analytics.RecordingAnalytics();
        var store = Reached(storedIndex);
        var runner = GameRunner.Start(Setup(autopilot: true) with { Build = Shipped with { Scenes = scenes }, OpenStore = _ => store, OpenAnalytics = _ => events });
        if (ahead)
        {
            await Task.Run(runner.LoadFirstScene);
        }
        runner.PlayHeadless(maxFrames: 3);

        Assert.Equal([Shipped.Scenes[storedIndex].Name], built);
        Assert.Equal(storedIndex, runner.Engine.Scenes.ActiveScene?.BuildIndex);
        Assert.Equal([(Platform.Analytics.ProgressionStatus.Start, $"Level Start: {storedIndex + 1}")], events.Events);
        Assert.Equal((storedIndex + 1, storedIndex), (store.GetInt("Level"), store.GetInt("Index")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(9)]
    public async Task A_run_whose_first_scene_loaded_ahead_replays_with_the_load_in_frame_1_to_the_same_end_to_the_bit(int? storedIndex)
    {
        var events = new Platform.Analytics.RecordingAnalytics();
        var recorded = GameRunner.Start(Setup(autopilot: true) with { OpenAnalytics = _ => events, OpenStore = _ => Reached(storedIndex) });
        var file = new MemoryStream();
        recorded.Record(file);
        await Task.Run(recorded.LoadFirstScene);
        string start = recorded.TruckPose();
        recorded.PlayHeadless(maxFrames: 60 * 20);
        recorded.End();
        Assert.NotEqual(start, recorded.TruckPose());

        var replayEvents = new Platform.Analytics.RecordingAnalytics();
        var replayed = GameRunner.Start(GameRunner.ReplaySetup(ReplayReader.Open(new MemoryStream(file.ToArray()), "run.replay"), Shipped, _ => replayEvents));
        replayed.PlayHeadless();

        Assert.Equal(recorded.Frames, replayed.Frames);
        Assert.Equal(recorded.Progress.Stars, replayed.Progress.Stars);
        Assert.Equal(recorded.TruckPose(), replayed.TruckPose());
        Assert.Equal(recorded.Engine.Time.ClockPrecise, replayed.Engine.Time.ClockPrecise);
        Assert.Equal(events.Events.Select(e => e.Name), replayEvents.Events.Select(e => e.Name));
    }
}
