using System.Globalization;
using System.Text.RegularExpressions;

namespace Haulwick.Desktop.Tests;

/// <summary>
/// Steady play in the window makes no garbage: after the warm-up second, no frame of the real host
/// under Xvfb (input, the tick with the sound mixed into a recording, the frame-time counter on, the
/// 3D pass and the interface drawn) allocates a byte on the main thread, nor does any other thread in
/// that time; the host's render figures count the frames that allocated. The run is the autopilot's,
/// recorded headless and played back in the window, so the game sees the same frames whatever the
/// machine's load (a slow frame would otherwise run more physics steps and meet other events). The
/// levels are as shipped: the coins collected, flying and arriving in those frames, the first of the
/// process among them, are play too.
/// </summary>
public sealed partial class WindowAllocationTests : IDisposable
{
    private const int Frames = 480;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulwick-alloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(this.dir))
        {
            Directory.Delete(this.dir, recursive: true);
        }
    }

    [XvfbTheory]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(10)]
    public void A_steady_window_frame_allocates_nothing(int level)
    {
        string recorded = Path.Combine(this.dir, "recorded");
        Directory.CreateDirectory(recorded);
        File.WriteAllText(Path.Combine(recorded, "prefs.json"), $"{{\"Level\": {level}, \"Index\": {level - 1}}}");
        File.WriteAllText(Path.Combine(recorded, "settings.json"), "{\"frameTimeCounter\": true}");
        string replay = Path.Combine(this.dir, "run.replay");
        HostProcess.Result record = HostProcess.Run(
            ["--headless", "--autopilot", "--frames", $"{Frames}", "--data-dir", recorded, "--record", replay], underXvfb: false);
        Assert.True(record.ExitCode == 0, $"exit {record.ExitCode}; stderr: {record.StdErr}");

        string wav = Path.Combine(this.dir, "mix.wav");
        string played = Path.Combine(this.dir, "played");
        HostProcess.Result r = HostProcess.Run(
            ["--replay", replay, "--data-dir", played, "--audio-out", wav],
            underXvfb: true, env: new Dictionary<string, string?> { ["HAULWICK_RENDER_STATS"] = "1" }, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");

        string stats = r.StdOut.Split('\n').Single(l => l.StartsWith("render-stats:", StringComparison.Ordinal));
        int Figure(string name) => int.Parse(Regex.Match(stats, $" {name}=(\\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        // Most of the run is measured: the warm-up is its first second.
        Assert.True(Figure("frames") >= Frames / 2, stats);
        // The lines of the frames that allocated say in which phase.
        Assert.True(Figure("allocating_frames") == 0, string.Join('\n', r.StdOut.Split('\n').Where(l => l.StartsWith("render-", StringComparison.Ordinal))));
        Assert.True(Figure("all_threads_bytes") == 0, stats);
        // The sound was mixed all along: the recording holds the run's seconds of it.
        Assert.True(new FileInfo(wav).Length > 1_000_000, $"the mix was not recorded; stderr: {r.StdErr}");
        // Coins were collected in the frames measured, well past the warm-up (its second, at 60 frames or more):
        // the log names each sound cue by frame.
        int[] coinFrames = File.ReadLines(Path.Combine(played, "player.log"))
            .Select(l => CoinCue().Match(l))
            .Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))
            .ToArray();
        Assert.True(coinFrames.Count(f => f > 120) >= 2, $"coins collected at frames [{string.Join(", ", coinFrames)}]");
    }

    [GeneratedRegex("sound cue: coin .* at frame (\\d+)")]
    private static partial Regex CoinCue();
}
