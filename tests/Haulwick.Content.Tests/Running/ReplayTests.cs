/*
 * Records runs on a small two-track build into memory, replays the bytes through a new runner and
 * compares outcome, truck pose and event names. Record drives with the autopilot through the input
 * source and varies the frame times, while Replay opens a byte array, whole or cut, and plays it
 * headless. Each side makes its own build, because the build carries a flag that makes the first
 * attempt fail. Further tests cover missing end marks, changed content files and files that are
 * refused on opening.
 */
using System.Numerics;
using com.Quorvan.Haulwick.Car;
using Haulwick.Content.Autopilot;
using Haulwick.Content.Running;
using Haulwick.Content.Tests.Autopilot;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Tests.Running;

/// <summary>
/// A run recorded the way a window plays it (uneven frame times, hitches, presses and releases
/// inside frames) and played back headless through the same runner.
/// </summary>
public sealed class ReplayTests
{
    /// <summary>Two tracks; the first attempt at the first loses its load three seconds in, so it fails and is retried.</summary>
    private static GameBuild Build()
    {
        // Captured by the first track's callback, so it lives as long as this build. The first
        // load sets it and schedules the throw; the retry finds it set and keeps its load. A build
        // shared between recording and replay would not fail the second time.
        bool thrown = false;
        return new GameBuild(
        [
            TrackScene.Definition("track 1", t =>
            {
                if (!thrown)
                {
                    thrown = true;
                    t.Truck.GetComponent<CargoDisplacer>()!.Invoke("ThrowAll", 3f);
                }
            }),
            TrackScene.Definition("track 2"),
        ], HasLevels: true)
        {
            Files = new Dictionary<string, string> { ["build.json"] = "b0", ["track.json"] = "t0" },
        };
    }

    /// <summary>
    /// Record equality compares the array by reference, so two equal lists of names in different
    /// arrays make two records unequal. Tests therefore copy Names across before comparing and
    /// check the names separately.
    /// </summary>
    private sealed record Played(string Outcome, string Pose, string[] Names, int Frames);

    private static Played Summary(GameRunner runner, RecordingAnalytics events) => new(
        $"completed={runner.Progress.Completed} failed={runner.Progress.Failed} stars={string.Join(",", runner.Progress.Stars)} coins={runner.Coins} frames={runner.Frames} clock={runner.Engine.Time.ClockPrecise:R}",
        runner.TruckPose(), [.. events.Events.Select(e => e.Name)], runner.Frames);

    /// <summary>
    /// The recorded run: a player's input source (here the autopilot's decisions, handed over as a
    /// window hands them) with frame times from 8 to 33 ms and a 150 ms hitch now and then; the retry
    /// button is clicked with a press and release inside one frame, and key taps come in between.
    /// </summary>
    private static (Played Played, byte[] File) Record()
    {
        var events = new RecordingAnalytics();
        var runner = GameRunner.Start(new RunSetup { Build = Build(), Seed = 5, OpenAnalytics = _ => events, Levels = 2 });
        var file = new MemoryStream();
        runner.Record(new NonClosing(file));
        // Made here rather than through the run setup, so its decisions reach the runner as input
        // to be recorded, the way a player's do.
        var pilot = new AutopilotDriver(runner.Engine);
        var input = runner.Engine.Ui.Input;
        // The fixed seed gives the same sequence of frame times on every test run.
        var rng = new Random(3);
        int retryClicks = 0;
        // The cap of 24,000 frames ends the loop even if the run never gets over.
        while (!runner.Over && runner.Frames < 60 * 400)
        {
            pilot.BeforeTick();
            // The button is recognised by what its click is bound to and must be visible, so this
            // stays null until the failure panel shows it.
            var retry = runner.Engine.FindAll<Button>().FirstOrDefault(b => b.SceneObject.ActiveInHierarchy && b.OnClick.Bindings.Any(l => l.EndsWith(".ReloadCurrentScene", StringComparison.Ordinal)));
            if (retry is not null)
            {
                Vector2 at = UiSystem.ScreenCenterOf(retry.SceneObject);
                // Lets go of any press the autopilot holds, at the place where it is, so that the
                // press on the button counts as a new one.
                input.Release(input.PointerPosition);
                input.Press(at);
                input.Release(at);
                retryClicks++;
            }
            else if (runner.Frames % 97 == 50)
            {
                // Down and up with no frame between them, when 50, 147, 244 and so on frames have
                // been played, unless the retry button is showing.
                input.KeyDown(ControlKey.SteerLeft);
                input.KeyUp(ControlKey.SteerLeft);
            }
            // The hitch comes at frame counts 100, 311, 522 and so on; otherwise the time is 0.008
            // s plus up to 0.025 s.
            float dt = runner.Frames % 211 == 100 ? 0.15f : (float)(0.008 + rng.NextDouble() * 0.025);
            runner.Frame(dt);
        }
        runner.End();
        // Guards the test itself: without a retry the recording would not cover the click inside
        // one frame.
        Assert.True(retryClicks >= 1, "the failure panel never showed");
        return (Summary(runner, events), file.ToArray());
    }

    private static (Played Played, GameRunner Runner) Replay(byte[] file)
    {
        var events = new RecordingAnalytics();
        var reader = ReplayReader.Open(new MemoryStream(file), "run.replay");
        // A new build starts with its flag unset, so the first attempt fails here just as it did
        // in the recording.
        var runner = GameRunner.Start(GameRunner.ReplaySetup(reader, Build(), _ => events));
        runner.PlayHeadless();
        return (Summary(runner, events), runner);
    }

    [Fact]
    public void A_windowed_style_run_over_a_failure_with_retry_and_a_win_replays_headless_to_the_same_end_to_the_bit()
    {
        var (recorded, file) = Record();
        // The trailing space keeps failed=1 from also matching 10 or more.
        Assert.StartsWith("completed=2 failed=1 ", recorded.Outcome, StringComparison.Ordinal);
        Assert.Equal(["Level Start: 1", "Level Failed: 1", "Level Start: 1", "Level Complete: 1", "Level Start: 2", "Level Complete: 2"], recorded.Names);

        var (replayed, _) = Replay(file);

        Assert.Equal(recorded, replayed with { Names = recorded.Names });
        Assert.Equal(recorded.Names, replayed.Names);
        // Compact: well under 20 bytes a frame.
        Assert.True(file.Length < recorded.Frames * 20, $"{file.Length} bytes for {recorded.Frames} frames");
    }

    [Fact]
    public void A_truncated_file_plays_up_to_its_end_and_says_where_it_stopped()
    {
        var (recorded, file) = Record();
        // Cut inside a frame about half way through.
        var (half, runner) = Replay(file[..(file.Length / 2)]);

        // At least one frame must play and at least one must be missing, or the cut proved
        // nothing.
        Assert.InRange(half.Frames, 1, recorded.Frames - 1);
        Assert.Contains($"cut short inside frame {half.Frames + 1}; played up to frame {half.Frames}", runner.ReplayStopped, StringComparison.Ordinal);

        // Without its end mark a run that ended by its rules still ends the same.
        Assert.Equal(recorded, Replay(file[..^5]).Played with { Names = recorded.Names });
    }

    [Fact]
    public void A_run_closed_by_the_player_replays_to_its_end_mark_and_without_it_says_it_was_cut_short()
    {
        // No autopilot and no input: the run is still going after 100 frames, so only End finishes
        // it.
        var runner = GameRunner.Start(new RunSetup { Build = Build() });
        var file = new MemoryStream();
        runner.Record(new NonClosing(file));
        for (int i = 0; i < 100; i++)
        {
            runner.Frame(i % 2 == 0 ? 0.01f : 0.03f);
        }
        runner.End();
        byte[] bytes = file.ToArray();

        var (whole, wholeRunner) = Replay(bytes);
        Assert.Equal((100, "run.replay played to its end: 100 frames"), (whole.Frames, wholeRunner.ReplayStopped));
        Assert.Equal(runner.TruckPose(), whole.Pose);

        // Dropping the last five bytes removes the end mark but no frame, so all 100 still play
        // and only the message differs. The run did not end by its own rules, hence the report of
        // a cut recording.
        var (cut, cutRunner) = Replay(bytes[..^5]);
        Assert.Equal((100, "run.replay stops after frame 100 without its end mark (the recording was cut short); played up to there"), (cut.Frames, cutRunner.ReplayStopped));
    }

    [Theory]
    [InlineData("track.json", "t1", "track.json has changed since the recording")]
    [InlineData("other.json", "o0", "other.json was not in the recorded build")]
    [InlineData(null, null, "track.json is not in this build")]
    public void A_replay_names_the_first_content_file_that_no_longer_matches(string? file, string? hash, string expected)
    {
        // The recorded side stays fixed while each case alters the current side: t1 replaces t0,
        // other.json is added beside a matching track.json, or null leaves track.json out.
        var header = new ReplayHeader { Files = new Dictionary<string, string> { ["build.json"] = "b0", ["track.json"] = "t0" } };
        var now = new Dictionary<string, string> { ["build.json"] = "b0" };
        if (file is not null)
        {
            now["track.json"] = "t0";
            // Overwrites the entry just added when the file is track.json, and adds a second one
            // otherwise.
            now[file] = hash!;
        }

        Assert.Equal(expected, header.Mismatch(now));
        Assert.Null(header.Mismatch(header.Files));
    }

    [Fact]
    public void A_file_that_is_no_replay_or_of_another_version_is_refused_naming_it()
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayReader.Open(new MemoryStream("{}"u8.ToArray()), "notes.txt"));
        Assert.Equal("notes.txt: not a replay file", e.Message);

        // The right opening letters get this past the first check, so the refusal comes from the 9
        // that follows them.
        byte[] v9 = [.. "HWRP"u8, 9, 0, 2, 0, 0, 0, .. "{}"u8];
        e = Assert.Throws<ReplayFormatException>(() => ReplayReader.Open(new MemoryStream(v9), "old.replay"));
        Assert.Equal("old.replay: replay version 9; this build reads version 1", e.Message);
    }

    /// <summary>Keeps the bytes readable after the writer closes its stream.</summary>
    private sealed class NonClosing(Stream inner) : Stream
    {
        /// <summary>
        /// Dispose is not overridden, so closing this wrapper does not reach the inner stream.
        /// Reading, seeking and resizing throw, which would expose a writer that does more than
        /// append.
        /// </summary>
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// The base class routes its span and single-byte writes through this overload, so they
        /// reach the inner stream as well.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
