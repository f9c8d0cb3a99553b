/*
 * Drives whole game sessions through levels whose outcome is decided in advance, and checks how
 * the session counts them, when it stops and what it writes. Run builds two scenes that share one
 * queue of verdicts; on its third update each loaded scene's ScriptedOutcome takes the next
 * verdict and either moves on or reloads. The tests then compare the session's stats, exit code
 * and analytics with the script. One test steps a windowed session frame by frame instead and
 * reads its recording back.
 */
using com.Quorvan.Base;
using Haulwick.Content.Running;
using Haulwick.Platform.Core;
using Haulwick.Platform.Scenes;

namespace Haulwick.Desktop.Tests;

/// <summary>Ends each attempt at its level a few frames in, as the next verdict of a shared script says.</summary>
public sealed class ScriptedOutcome : Component
{
    /// <summary>
    /// Shared by the components of every attempt in a run, so a reloaded scene carries on with the
    /// script where the last attempt left it.
    /// </summary>
    public Queue<bool> Verdicts { get; set; } = new();

    /// <summary>
    /// Updates seen by this instance; a scene load builds a new component, so the count starts
    /// again from 0 for each attempt.
    /// </summary>
    private int frames;

    protected override void Update()
    {
        // Testing for exactly 3 spends one verdict per attempt, even if further updates come
        // before the scene changes. Once the script is empty the level just runs on.
        if (++frames != 3 || Verdicts.Count == 0)
        {
            return;
        }

        // Needs a SceneLoader on the same object, which Level adds before this component.
        var loader = GetComponent<SceneLoader>()!;
        if (Verdicts.Dequeue())
        {
            loader.LoadNextLevel();
        }
        else
        {
            loader.ReloadCurrentScene();
        }
    }
}

public sealed class GameSessionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random name gives every test a
    /// folder of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulwick-session-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Two level scenes whose attempts end as <paramref name="verdicts"/> says (true completes, false fails), in order.</summary>
    private GameSession Run(int levels, params bool[] verdicts)
    {
        // Made once per run and captured by Level, which runs again on each scene load.
        var script = new Queue<bool>(verdicts);
        void Level(Scene s)
        {
            var o = s.CreateObject("level");
            o.AddComponent<SceneLoader>();
            o.AddComponent<ScriptedOutcome>().Verdicts = script;
        }

        var build = new GameBuild([new SceneDefinition("one", Level), new SceneDefinition("two", Level)], HasLevels: true);
        var session = GameSession.Create(new HostOptions { Headless = true, Levels = levels }, Path.Combine(dir, "data"), build);
        // The frame cap bounds a run whose script ends before the session has reason to stop.
        session.Runner.PlayHeadless(maxFrames: 2000);

        session.Complete();
        return session;
    }

    [Fact]
    public void Stops_after_the_asked_number_of_completed_levels_with_exit_0()
    {
        // One failure and two completions reach the limit of 2, so the fourth verdict must stay
        // unused: a third completion would show up in the stats.
        using var s = Run(levels: 2, false, true, true, true);
        Assert.True(s.Finished);
        Assert.Null(s.GaveUp);
        Assert.Equal((2, 1), (s.Stats.Completed, s.Stats.Failed));
        Assert.Equal(2, s.Stats.Stars.Count);
        Assert.Equal(0, s.ExitCode);
    }

    [Fact]
    public void Gives_up_with_exit_1_when_a_level_fails_three_times_in_a_row()
    {
        // The three failures come after a completion, and the last verdict would complete a level
        // if the session played on.
        using var s = Run(levels: 3, true, false, false, false, true);
        Assert.True(s.Finished);
        Assert.Contains("3 times in a row", s.GaveUp, StringComparison.Ordinal);
        Assert.Equal((1, 3), (s.Stats.Completed, s.Stats.Failed));
        Assert.Equal(1, s.ExitCode);
    }

    [Fact]
    public void Failures_broken_by_a_completed_level_do_not_count_as_in_a_row()
    {
        // Four failures in all, but never more than two together, because the completion in the
        // middle breaks the run of them.
        using var s = Run(levels: 2, false, false, true, false, false, true);
        Assert.Null(s.GaveUp);
        Assert.Equal((2, 4), (s.Stats.Completed, s.Stats.Failed));
        Assert.Equal(0, s.ExitCode);
        string analytics = File.ReadAllText(Path.Combine(dir, "data", "analytics.jsonl"));
        // Splitting on the marker gives one piece more than there are matches, so four failures
        // make five pieces.
        Assert.Equal(4, analytics.Split("\"Level Failed:").Length - 1);
    }

    [Fact]
    public async Task A_windowed_session_opens_its_recording_and_loads_the_first_level_before_frame_1_and_plays_on_from_there()
    {
        var build = new GameBuild([new SceneDefinition("one", s => s.CreateObject("level").AddComponent<SceneLoader>())], HasLevels: true);
        string data = Path.Combine(dir, "data");
        // Scoped to a block so that the session is disposed before the recording is opened for
        // reading below.
        using (var session = GameSession.Create(new HostOptions { Frames = 30 }, data, build))
        {
            Assert.Null(session.Engine.Scenes.ActiveScene);
            await session.PrepareFirstFrame();

            Assert.Equal("one", session.Engine.Scenes.ActiveScene?.Name);
            Assert.Equal(0, session.Runner.Frames);
            Assert.True(File.Exists(Path.Combine(data, GameSession.LastRunReplay)));
            // The body is empty because the condition does the work: each call plays a frame,
            // until Frame returns false at the limit of 30.
            while (session.Frame(1f / 60f))
            {
            }
            Assert.Equal(30, session.Runner.Frames);
            Assert.Equal("one", session.Engine.Scenes.ActiveScene?.Name);
            session.Complete();
        }

        // The recording opened on the worker holds every frame played after it.
        using var replay = ReplayReader.Open(Path.Combine(data, GameSession.LastRunReplay));
        int frames = 0;
        while (replay.Next() is not null)
        {
            frames++;
        }
        // Reading to the end gives the count; the check after it passes the reader's Stopped text
        // as the failure message, to say why a recording counts as incomplete.
        Assert.Equal(30, frames);
        Assert.True(replay.Complete, replay.Stopped);
    }
}
