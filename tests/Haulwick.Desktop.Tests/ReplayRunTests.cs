/*
 * Starts the host as a separate process to record runs and play them back, then compares what the
 * two runs report. Host launches the runs and adds --verbose, without which Pose would find no
 * line on standard error; Summary reads standard output instead. Recordings, data folders and a
 * private copy of the levels live under one temporary folder per test instance, which Dispose
 * removes. Within a test the order matters, since later runs use the file or content folder that
 * earlier steps made.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Haulwick.Content;

namespace Haulwick.Desktop.Tests;

/// <summary>The host recording runs and playing them back: headless, from the window's last-run.replay, cut short, and against changed levels.</summary>
public sealed partial class ReplayRunTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulwick-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayRunTests() => Directory.CreateDirectory(this.dir);

    public void Dispose()
    {
        if (Directory.Exists(this.dir))
        {
            Directory.Delete(this.dir, recursive: true);
        }
    }

    private static HostProcess.Result Host(string[] args, bool window = false)
    {
        // Verbose: the log's last line, with the truck's pose, goes to standard error too.
        HostProcess.Result r = HostProcess.Run([.. args, "--verbose"], underXvfb: window,
            window ? null : new Dictionary<string, string?> { ["DISPLAY"] = null }, timeoutSeconds: 300);
        return r;
    }

    /// <summary>
    /// Takes the last line of standard output and cuts out the timing and allocation fields, which
    /// differ between runs of the same game. For example "summary: completed=1 wall_seconds=2.5
    /// frames=400" becomes "summary: completed=1 frames=400", so the rest can be compared as exact
    /// text.
    /// </summary>
    private static string Summary(HostProcess.Result r)
    {
        string last = r.StdOut.TrimEnd().Split('\n')[^1];
        Assert.StartsWith("summary: ", last, StringComparison.Ordinal);
        return Timings().Replace(last, "");
    }

    /// <summary>
    /// Returns the pose as text from the first match, so two runs agree only when the strings are
    /// identical, with no tolerance for rounding.
    /// </summary>
    private static string Pose(HostProcess.Result r)
    {
        Match m = PoseLine().Match(r.StdErr);
        Assert.True(m.Success, $"no pose line; stderr tail: {Tail(r.StdErr)}");
        return m.Groups[1].Value;
    }

    /// <summary>
    /// Names come in file order, so comparing two runs checks the sequence of events and not their
    /// other fields.
    /// </summary>
    private string[] AnalyticsNames(string data) =>
        [.. File.ReadAllLines(Path.Combine(this.dir, data, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!)];

    [Fact]
    public void A_headless_recording_replays_to_the_same_summary_and_pose_a_cut_file_says_where_it_stopped_and_changed_levels_are_refused()
    {
        string content = Path.Combine(this.dir, "content");
        Directory.CreateDirectory(content);
        // The levels are copied because the last step edits one, which must not touch the shipped
        // folder.
        foreach (string f in Directory.GetFiles(ContentLibrary.ShippedFolder))
        {
            File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        }
        string file = Path.Combine(this.dir, "level1.replay");

        HostProcess.Result rec = Host(["--headless", "--autopilot", "--levels", "1", "--seed", "4", "--content", content, "--record", file, "--data-dir", Path.Combine(this.dir, "a")]);
        Assert.True(rec.ExitCode == 0, $"exit {rec.ExitCode}; stderr tail: {Tail(rec.StdErr)}");
        // Seed, level count and autopilot are not passed again, so an equal result has to come
        // from the recording.
        HostProcess.Result rep = Host(["--headless", "--replay", file, "--content", content, "--data-dir", Path.Combine(this.dir, "b")]);
        Assert.True(rep.ExitCode == 0, $"exit {rep.ExitCode}; stderr tail: {Tail(rep.StdErr)}");

        Assert.StartsWith("summary: completed=1 ", Summary(rec), StringComparison.Ordinal);
        Assert.Equal(Summary(rec), Summary(rep));
        Assert.Equal(Pose(rec), Pose(rep));
        Assert.Equal(AnalyticsNames("a"), AnalyticsNames("b"));
        Assert.False(File.Exists(Path.Combine(this.dir, "b", "prefs.json")), "a replay wrote the player's progress");

        // Cut inside a frame: it plays up to there, says so, and the level is not reached.
        byte[] bytes = File.ReadAllBytes(file);
        string cut = Path.Combine(this.dir, "cut.replay");
        // Multiplies before the integer division: 1000 bytes keep the first 666. The pattern below
        // needs the cut to land inside a frame.
        File.WriteAllBytes(cut, bytes[..(bytes.Length * 2 / 3)]);
        HostProcess.Result partial = Host(["--headless", "--replay", cut, "--content", content, "--data-dir", Path.Combine(this.dir, "c")]);
        Assert.Equal(1, partial.ExitCode);
        Assert.Matches(@"replay: .*cut\.replay is cut short inside frame \d+; played up to frame \d+", partial.StdErr);
        Assert.StartsWith("summary: completed=0 ", Summary(partial), StringComparison.Ordinal);

        // The same replay against a changed level: refused before anything is written.
        string level = Path.Combine(content, "01-meadow-run.json");
        // A trailing newline leaves the JSON's meaning unchanged, so even an edit that alters no
        // value must be refused. This stays last because the earlier replays need the content as
        // recorded.
        File.WriteAllText(level, File.ReadAllText(level) + "\n");
        HostProcess.Result refused = Host(["--headless", "--replay", file, "--content", content, "--data-dir", Path.Combine(this.dir, "d")]);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("level1.replay' was recorded with other levels: 01-meadow-run.json has changed since the recording", refused.StdErr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(this.dir, "d")));
        Assert.DoesNotContain("summary:", refused.StdOut, StringComparison.Ordinal);
    }

    [XvfbFact]
    public void A_windowed_run_keeps_last_run_replay_and_it_replays_headless_to_the_same_summary_and_pose()
    {
        string window = Path.Combine(this.dir, "window");
        HostProcess.Result run = Host(["--autopilot", "--frames", "400", "--data-dir", window], window: true);
        // Either code will do here, as 400 frames may end before the level is completed; the
        // replay must then return the same one.
        Assert.True(run.ExitCode is 0 or 1, $"exit {run.ExitCode}; stderr tail: {Tail(run.StdErr)}");
        string file = Path.Combine(window, "last-run.replay");
        Assert.True(File.Exists(file));

        HostProcess.Result rep = Host(["--headless", "--replay", file, "--data-dir", Path.Combine(this.dir, "replayed")]);
        Assert.Equal(run.ExitCode, rep.ExitCode);
        // The trailing space keeps a longer number such as 4000 from matching.
        Assert.Contains("frames=400 ", Summary(run), StringComparison.Ordinal);
        Assert.Equal(Summary(run), Summary(rep));
        Assert.Equal(Pose(run), Pose(rep));
    }

    /// <summary>
    /// The length check matters: slicing from ^1500 throws on a shorter string.
    /// </summary>
    private static string Tail(string s) => s.Length > 1500 ? s[^1500..] : s;

    [GeneratedRegex(@" (wall_seconds|frame_ms_median|frame_ms_p99|alloc_bytes_per_frame)=\S+")]
    private static partial Regex Timings();

    /// <summary>
    /// The last character must be a hex digit, so a space after the pose is not captured: "3f80
    /// 0000 " gives "3f80 0000".
    /// </summary>
    [GeneratedRegex(@"truck pose ([0-9a-f ]+[0-9a-f]|none)")]
    private static partial Regex PoseLine();
}
