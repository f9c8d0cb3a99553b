/*
 * Runs the game host as a child process and judges it by exit code, output and the files it leaves
 * in its data folder. The content tests expect exit 2 before anything is written, while the
 * headless test compares two runs of one seed and then reads the stored analytics and preferences.
 * The windowed test takes a screenshot under Xvfb and hands it to EndPanelCheck, which a further
 * test feeds a drawn frame without a panel to prove that it can fail. Runs and copied content live
 * under one temporary folder per test instance.
 */
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Haulwick.Desktop.Tests;

/// <summary>The host playing levels: checked content, headless autopilot runs, and the real window under Xvfb.</summary>
public sealed partial class LevelRunTests : IDisposable
{
    /// <summary>
    /// Only a name at this point. xUnit makes a new instance for each test case, so cases never
    /// share a folder, and one that writes nothing leaves none for Dispose to delete.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulwick-levels-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(this.dir))
        {
            Directory.Delete(this.dir, recursive: true);
        }
    }

    /// <summary>A copy of the shipped levels in which <paramref name="file"/> has <paramref name="from"/> replaced by <paramref name="to"/>.</summary>
    private string ContentWith(string file, string from, string to) =>
        HostProcess.ShippedLevelsWith(Path.Combine(this.dir, "content"), file, text =>
        {
            // Replace returns the text unchanged when nothing matches, so without this check a
            // reworded level file would leave the content valid and the test would fail for a
            // misleading reason.
            Assert.Contains(from, text, StringComparison.Ordinal);
            return text.Replace(from, to, StringComparison.Ordinal);
        });

    [Theory]
    [InlineData("01-meadow-run.json", "\"maxSpeed\": 11", "\"maxSpeed\": \"fast\"", "01-meadow-run.json: truck.maxSpeed: ")]
    [InlineData("build.json", "02-pinewood-bends.json", "missing.json", "build.json: scenes[1].level: missing.json does not exist")]
    [InlineData("03-kingfisher-crossing.json", "\"maxSpeed\": 12", "\"maxSpeed\": 0.5", "03-kingfisher-crossing.json: truck.maxSpeed: must be at least 1")]
    public void A_bad_content_folder_exits_2_with_file_field_and_message_and_writes_nothing(string file, string from, string to, string expected)
    {
        string content = ContentWith(file, from, to);
        // Named but not created here, so its existence after the run can only come from the host.
        string data = Path.Combine(this.dir, "data");
        HostProcess.Result r = HostProcess.Run(["--headless", "--autopilot", "--levels", "1", "--content", content, "--data-dir", data], underXvfb: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(expected, r.StdErr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data), "the data folder was written before the content was checked");
        Assert.DoesNotContain("summary:", r.StdOut, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_content_folder_exits_2_naming_it()
    {
        string data = Path.Combine(this.dir, "data");
        HostProcess.Result r = HostProcess.Run(["--headless", "--levels", "1", "--content", Path.Combine(this.dir, "nowhere"), "--data-dir", data], underXvfb: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("nowhere", r.StdErr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void Headless_autopilot_runs_with_the_same_seed_print_the_same_summary_but_for_the_timings()
    {
        // Each run gets its own data folder, so the second does not start from the progress the
        // first stored. The trailing newline is trimmed first, otherwise the last element of the
        // split would be empty.
        string Once(string name)
        {
            HostProcess.Result r = HostProcess.Run(["--headless", "--autopilot", "--levels", "2", "--seed", "7", "--data-dir", Path.Combine(this.dir, name)], underXvfb: false,
                new Dictionary<string, string?> { ["DISPLAY"] = null }, timeoutSeconds: 300);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr tail: {Tail(r.StdErr)}");
            return r.StdOut.TrimEnd().Split('\n')[^1];
        }

        string first = Once("a");
        string second = Once("b");
        Match m = Summary().Match(first);
        Assert.True(m.Success, first);
        Assert.Equal("2", m.Groups["completed"].Value);
        Assert.All(m.Groups["stars"].Value.Split(','), s => Assert.InRange(int.Parse(s, System.Globalization.CultureInfo.InvariantCulture), 2, 3));
        // What remains to compare is completed, failed, stars, coins, frames and sim_seconds.
        Assert.Equal(Deterministic(first), Deterministic(second));

        // The real files: the progression in order, and the progress stored for the next start.
        string[] names = File.ReadAllLines(Path.Combine(this.dir, "a", "analytics.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!)
            .ToArray();
        // The whole sequence is compared, so a repeated start or an additional event fails too.
        Assert.Equal(["Level Start: 1", "Level Complete: 1", "Level Start: 2", "Level Complete: 2"], names);
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(this.dir, "a", "prefs.json")));
        // After two completed levels Level is 3 and Index is 2, one apart.
        Assert.Equal(3, prefs.RootElement.GetProperty("Level").GetInt32());
        Assert.Equal(2, prefs.RootElement.GetProperty("Index").GetInt32());
        Assert.Equal(m.Groups["coins"].Value, prefs.RootElement.GetProperty("Coins").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Keeps the equality above from passing with zero coins on both sides.
        Assert.True(prefs.RootElement.GetProperty("Coins").GetInt32() > 0);
    }

    [XvfbFact]
    public void Under_xvfb_the_autopilot_plays_level_1_to_the_end_panel_and_the_screenshot_shows_it()
    {
        string data = Path.Combine(this.dir, "data");
        string shot = Path.Combine(this.dir, "end.png");
        HostProcess.Result r = HostProcess.Run(["--autopilot", "--levels", "1", "--screenshot", shot, "--data-dir", data], underXvfb: true, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr tail: {Tail(r.StdErr)}");
        string last = r.StdOut.TrimEnd().Split('\n')[^1];
        // The prefix stops before the failed count, so a run that failed an attempt before
        // completing the level still passes.
        Assert.StartsWith("summary: completed=1 failed=", last, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), $"no screenshot; stderr tail: {Tail(r.StdErr)}");

        Image image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            EndPanelCheck.AssertShown(image);
        }
        finally
        {
            // The pixels are native memory that the garbage collector does not free, so they are
            // released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_end_panel_check_rejects_a_frame_of_sky_and_road()
    {
        Image image = Raylib.GenImageColor(1280, 720, new Color(140, 190, 245, 255));
        try
        {
            // Fills x 300 to 980 and y 360 to 720, the middle of the lower half.
            Raylib.ImageDrawRectangle(ref image, 300, 360, 680, 360, new Color(90, 90, 96, 255));
            Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => EndPanelCheck.AssertShown(image));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The length is tested first because the range would throw on a string shorter than 1500
    /// characters.
    /// </summary>
    private static string Tail(string s) => s.Length > 1500 ? s[^1500..] : s;

    /// <summary>The summary without the wall-clock, frame-time and allocation figures.</summary>
    private static string Deterministic(string summary) => Timings().Replace(summary, "");

    /// <summary>
    /// Anchored at both ends, so a new, missing or reordered field breaks the match. The stars list
    /// may be empty, as when no level was completed.
    /// </summary>
    [GeneratedRegex(@"^summary: completed=(?<completed>\d+) failed=\d+ stars=(?<stars>[\d,]*) coins=(?<coins>\d+) frames=\d+ sim_seconds=[\d.]+ wall_seconds=[\d.]+ frame_ms_median=[\d.]+ frame_ms_p99=[\d.]+ alloc_bytes_per_frame=\d+$")]
    private static partial Regex Summary();

    /// <summary>
    /// The leading space goes with each field: "sim_seconds=60 wall_seconds=3.2" becomes
    /// "sim_seconds=60".
    /// </summary>
    [GeneratedRegex(@" (wall_seconds|frame_ms_median|frame_ms_p99|alloc_bytes_per_frame)=\S+")]
    private static partial Regex Timings();
}
