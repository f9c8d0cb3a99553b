using System.Globalization;
using System.Text.RegularExpressions;
using NAudio.Wave;

namespace Haulwick.Desktop.Tests;

/// <summary>
/// The sound of a real headless run, measured from the WAV file that <c>--audio-out</c> wrote: 35 s of
/// the autopilot on one small level (coins, a rock the truck clips, the finish), and the cues the log
/// lists by frame. A sound for
/// frame F starts at sample (F − 1) × 800: the mix renders each frame's 1/60 s after the frame's work.
/// </summary>
public sealed partial class SoundRunTests(SoundRunTests.Recording run) : IClassFixture<SoundRunTests.Recording>
{
    private const int Rate = 48000;
    private const int SamplesPerFrame = Rate / 60;
    private const float EngineHz = 50f;
    private const float ChimeHz = 1568f;

    public static TheoryData<string> Cases => new()
    {
        "the engine's note follows the truck's speed",
        "the engine falls to idle when the wheel is let go",
        "a hit is a transient at its frame",
        "every coin chimes at its pickup frame",
        "the mix stays within full scale",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Measured_from_the_written_file(string name)
    {
        Assert.True(run.ExitCode == 0, $"the run failed: {run.Problem}");
        switch (name)
        {
            case "the engine's note follows the truck's speed":
                EngineFollowsSpeed();
                break;
            case "the engine falls to idle when the wheel is let go":
                EngineFallsWhenReleased();
                break;
            case "a hit is a transient at its frame":
                HitIsATransient();
                break;
            case "every coin chimes at its pickup frame":
                CoinsChime();
                break;
            default:
                Assert.InRange(run.Samples.Max(MathF.Abs), 0.2f, 1f);
                break;
        }
    }

    /// <summary>
    /// Under throttle the measured fundamental is 50 Hz times the engine's pitch, and faster driven wheels
    /// (the truck's speed, but for wheelspin) sound higher. Measured over 0.1 s about each engine cue, leaving out the second after a hit or a log
    /// leaving the truck (their thuds sweep through the engine's range) and the third of a second after
    /// the wheel is pressed (the revs climb within the stretch measured).
    /// </summary>
    private void EngineFollowsSpeed()
    {
        int[] loud = [.. run.Cues("hit").Concat(run.Cues("log thrown")).Concat(run.Cues("log landed")).Select(c => c.Frame)];
        int[] pressed = [.. run.Cues("throttle on").Select(c => c.Frame)];
        var driving = run.Cues("engine")
            .Where(c => c.Value("throttle") > 0.99f && c.Value("speed") > 1f)
            .Where(c => !loud.Any(f => c.Frame >= f - 6 && c.Frame <= f + 60) && !pressed.Any(f => c.Frame >= f && c.Frame <= f + 20))
            .ToList();
        Assert.True(driving.Count >= 20, $"only {driving.Count} engine cues under throttle");
        var measured = driving.Select(c => (c.Frame, Speed: c.Value("wheels"), Hz: Fundamental(Start(c.Frame) - 2400, 4800), Expected: EngineHz * c.Value("pitch"))).ToList();
        var off = measured.Where(m => m.Hz < m.Expected * 0.94f || m.Hz > m.Expected * 1.06f).ToList();
        Assert.True(off.Count == 0, string.Join("; ", off.Select(m => $"{m.Hz:0.0} Hz where the engine played {m.Expected:0.0} Hz (frame {m.Frame}, {m.Speed} m/s)")));

        var slow = measured.Where(m => m.Speed < 6f).ToList();
        var fast = measured.Where(m => m.Speed > 10f).ToList();
        Assert.NotEmpty(slow);
        Assert.NotEmpty(fast);
        Assert.True(fast.Min(m => m.Hz) > slow.Max(m => m.Hz) + 10f, $"slow {slow.Max(m => m.Hz):0.0} Hz, fast {fast.Min(m => m.Hz):0.0} Hz");
    }

    /// <summary>At the finish the autopilot lets go for good: two seconds later the engine idles at 50 Hz, far below its note just before.</summary>
    private void EngineFallsWhenReleased()
    {
        int[] pressed = [.. run.Cues("throttle on").Select(c => c.Frame)];
        int released = run.Cues("wheel released").Select(c => c.Frame).First(f => !pressed.Any(p => p > f && p <= f + 150));
        float before = Fundamental(Start(released - 30) - 6000, 12000);
        float after = Fundamental(Start(released + 120), 12000);
        Assert.InRange(after, EngineHz * 0.95f, EngineHz * 1.05f);
        Assert.True(before > after * 1.5f, $"{before:0.0} Hz before the release, {after:0.0} Hz after");
    }

    /// <summary>
    /// Within a frame of each hit the mix's slope (its first difference, where a knock shows and the
    /// engine's low note hardly does) jumps by more than 12 dB against the 0.3 s before it.
    /// </summary>
    private void HitIsATransient()
    {
        var hits = run.Cues("hit").ToList();
        Assert.NotEmpty(hits);
        foreach (var hit in hits)
        {
            int at = Start(hit.Frame);
            float background = Enumerable.Range(1, 30).Select(k => Rms(at - (k * 480), 480)).Order().ElementAt(15);
            float peak = Enumerable.Range(0, 2 * SamplesPerFrame / 240).Max(k => Rms(at + (k * 240) - SamplesPerFrame, 480));
            Assert.True(peak > 4f * background, $"hit at frame {hit.Frame}: {peak:0.0000} against {background:0.0000}");

            // Nothing of the kind a second before: the transient is the hit's own.
            float earlier = Enumerable.Range(0, 2 * SamplesPerFrame / 240).Max(k => Rms(at - Rate + (k * 240) - SamplesPerFrame, 480));
            Assert.True(earlier < peak / 3f, $"as loud a second before the hit at frame {hit.Frame}");
        }
    }

    /// <summary>
    /// Each pickup brings the chime's note (1568 Hz times the cue's pitch step) in at its frame: ten times
    /// the energy in the 60 ms after it than in the 60 ms before.
    /// </summary>
    private void CoinsChime()
    {
        var coins = run.Cues("coin").ToList();
        Assert.Equal(6, coins.Count);
        Assert.Contains(coins, c => c.Value("pitch") > 1.1f);
        foreach (var coin in coins)
        {
            float hz = ChimeHz * coin.Value("pitch");
            int at = Start(coin.Frame);
            float after = Power(at, 2880, hz);
            float before = Power(at - 2880, 2880, hz);
            Assert.True(after > 10f * before, $"coin at frame {coin.Frame} ({hz:0} Hz): {after:0.###} after, {before:0.###} before");
        }

        // Half a second before the first coin there is no chime at all.
        int quiet = Start(coins[0].Frame) - (Rate / 2);
        Assert.True(Power(quiet, 2880, ChimeHz) < Power(Start(coins[0].Frame), 2880, ChimeHz) / 30f);
    }

    /// <summary>
    /// The window without a sound card (Xvfb here, CI): the game starts, plays and exits 0, the log says
    /// once that it runs silent, and <c>--audio-out</c> still records the mix of the windowed run.
    /// </summary>
    [XvfbFact]
    public void Without_an_audio_device_the_window_plays_silent_and_still_records()
    {
        string dir = Path.Combine(Path.GetTempPath(), "haulwick-nodevice-" + Guid.NewGuid().ToString("N"));
        try
        {
            string data = Path.Combine(dir, "data");
            string wav = Path.Combine(dir, "window.wav");
            HostProcess.Result r = HostProcess.Run(["--autopilot", "--frames", "150", "--data-dir", data, "--audio-out", wav, "--width", "640", "--height", "360"], underXvfb: true, timeoutSeconds: 240);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
            string last = r.StdOut.TrimEnd().Split('\n')[^1];
            Assert.Contains(" frames=150 ", last, StringComparison.Ordinal);

            string[] log = File.ReadAllLines(Path.Combine(data, "player.log"));
            int silent = log.Count(l => l.Contains("no audio device: the game runs silent", StringComparison.Ordinal));
            int open = log.Count(l => l.Contains("audio device open", StringComparison.Ordinal));
            Assert.Equal(1, silent + open);
            if (!Directory.Exists("/dev/snd"))
            {
                Assert.Equal(1, silent);
            }

            float seconds = float.Parse(Regex.Match(last, @"sim_seconds=(?<s>[\d.]+)").Groups["s"].Value, CultureInfo.InvariantCulture);
            using var reader = new WaveFileReader(wav);
            // To the summary's rounding of the seconds (a millisecond).
            Assert.InRange(reader.SampleCount, (long)(seconds * Rate) - 100, (long)(seconds * Rate) + 100);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>With <c>--mute</c> the recording is the run's length and silent throughout.</summary>
    [Fact]
    public void A_muted_run_records_silence()
    {
        string dir = Path.Combine(Path.GetTempPath(), "haulwick-mute-" + Guid.NewGuid().ToString("N"));
        try
        {
            string wav = Path.Combine(dir, "muted.wav");
            HostProcess.Result r = HostProcess.Run(["--headless", "--autopilot", "--frames", "240", "--mute", "--data-dir", Path.Combine(dir, "data"), "--audio-out", wav], underXvfb: false,
                new Dictionary<string, string?> { ["DISPLAY"] = null });
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
            using var reader = new WaveFileReader(wav);
            Assert.Equal(240L * SamplesPerFrame, reader.SampleCount);
            var samples = new float[reader.SampleCount * 2];
            int read = reader.ToSampleProvider().Read(samples);
            Assert.Equal(samples.Length, read);
            Assert.All(samples, s => Assert.Equal(0f, s));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    private static int Start(int frame) => (frame - 1) * SamplesPerFrame;

    private float Rms(int start, int length)
    {
        double sum = 0;
        for (int i = Math.Max(1, start); i < Math.Min(run.Samples.Length, start + length); i++)
        {
            double slope = run.Samples[i] - run.Samples[i - 1];
            sum += slope * slope;
        }

        return (float)Math.Sqrt(sum / length);
    }

    /// <summary>Energy at one frequency over a Hann-windowed stretch (Goertzel).</summary>
    private float Power(int start, int length, float hz)
    {
        double coefficient = 2 * Math.Cos(2 * Math.PI * hz / Rate);
        double s1 = 0, s2 = 0;
        for (int i = 0; i < length; i++)
        {
            int j = start + i;
            double x = j >= 0 && j < run.Samples.Length ? run.Samples[j] : 0;
            x *= 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (length - 1)));
            double s0 = x + (coefficient * s1) - s2;
            s2 = s1;
            s1 = s0;
        }

        return (float)(((s1 * s1) + (s2 * s2) - (coefficient * s1 * s2)) / length);
    }

    /// <summary>
    /// The engine's fundamental in a stretch: the frequency from 35 to 160 Hz whose first three
    /// harmonics hold the most energy, found on a 0.5 Hz grid.
    /// </summary>
    private float Fundamental(int start, int length)
    {
        float best = 0f, bestScore = float.MinValue;
        for (float hz = 35f; hz <= 160f; hz += 0.5f)
        {
            float score = Power(start, length, hz) + Power(start, length, 2 * hz) + Power(start, length, 3 * hz);
            if (score > bestScore)
            {
                bestScore = score;
                best = hz;
            }
        }

        return best;
    }

    public sealed record Cue(string What, int Frame, string Details)
    {
        public float Value(string key)
        {
            Match m = Regex.Match(Details, $@"\b{key}=(?<v>[-\d.]+)");
            Assert.True(m.Success, $"cue '{What}' has no {key}: {Details}");
            return float.Parse(m.Groups["v"].Value, CultureInfo.InvariantCulture);
        }
    }

    /// <summary>One headless run of the small level with <c>--audio-out</c>, its mix as mono samples and its cues.</summary>
    public sealed partial class Recording : IDisposable
    {
        /// <summary>300 m of straight road: a row of four coins close together, two far apart, and a rock the truck's corner clips.</summary>
        private const string Level = """
            {
              "name": "Sound Check",
              "road": { "width": 8, "nodes": [ { "x": 0, "z": 0 }, { "x": 0, "z": 150 }, { "x": 0, "z": 300 } ] },
              "terrain": { "height": 0 },
              "obstacles": [ { "kind": "rock", "at": 160, "offset": 1.5, "size": 2.0 } ],
              "coins": [ { "at": 40, "count": 4, "spacing": 5 }, { "at": 110, "count": 2, "spacing": 30 } ],
              "truck": { "logs": 12, "maxSpeed": 12 },
              "finish": "end"
            }
            """;

        private readonly string dir = Path.Combine(Path.GetTempPath(), "haulwick-sound-" + Guid.NewGuid().ToString("N"));
        private readonly List<Cue> cues = [];

        public Recording()
        {
            string content = Path.Combine(this.dir, "content");
            Directory.CreateDirectory(content);
            File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": [ { "name": "Sound Check", "level": "sound-check.json" } ] }""");
            File.WriteAllText(Path.Combine(content, "sound-check.json"), Level);
            string data = Path.Combine(this.dir, "data");
            string wav = Path.Combine(this.dir, "mix.wav");
            HostProcess.Result r = HostProcess.Run(["--headless", "--autopilot", "--frames", "2100", "--content", content, "--data-dir", data, "--audio-out", wav], underXvfb: false,
                new Dictionary<string, string?> { ["DISPLAY"] = null }, timeoutSeconds: 240);
            ExitCode = r.ExitCode;
            Problem = r.StdErr.Length > 1500 ? r.StdErr[^1500..] : r.StdErr;
            if (r.ExitCode != 0)
            {
                return;
            }

            using (var reader = new WaveFileReader(wav))
            {
                Assert.Equal((WaveFormatEncoding.IeeeFloat, Rate, 2), (reader.WaveFormat.Encoding, reader.WaveFormat.SampleRate, reader.WaveFormat.Channels));
                var stereo = new float[reader.SampleCount * 2];
                var provider = reader.ToSampleProvider();
                int read = 0;
                while (read < stereo.Length)
                {
                    int n = provider.Read(stereo.AsSpan(read));
                    if (n == 0)
                    {
                        break;
                    }

                    read += n;
                }

                Samples = new float[read / 2];
                for (int i = 0; i < Samples.Length; i++)
                {
                    Samples[i] = 0.5f * (stereo[2 * i] + stereo[(2 * i) + 1]);
                }
            }

            // The file holds the run's whole game time.
            Match summary = Regex.Match(r.StdOut, @"sim_seconds=(?<s>[\d.]+)");
            float seconds = float.Parse(summary.Groups["s"].Value, CultureInfo.InvariantCulture);
            Assert.InRange(Samples.Length, (seconds * Rate) - 100, (seconds * Rate) + 100);
            foreach (string line in File.ReadAllLines(Path.Combine(data, "player.log")))
            {
                Match m = CueLine().Match(line);
                if (m.Success)
                {
                    this.cues.Add(new Cue(m.Groups["what"].Value, int.Parse(m.Groups["frame"].Value, CultureInfo.InvariantCulture), m.Groups["details"].Value));
                }
            }
        }

        public int ExitCode { get; }

        public string Problem { get; }

        public float[] Samples { get; } = [];

        public IEnumerable<Cue> Cues(string what) => this.cues.Where(c => c.What == what);

        public void Dispose()
        {
            if (Directory.Exists(this.dir))
            {
                Directory.Delete(this.dir, recursive: true);
            }
        }

        [GeneratedRegex(@"sound cue: (?<what>[a-z ]+?)(?: (?<details>[a-z]+=.*?))? at frame (?<frame>\d+) ")]
        private static partial Regex CueLine();
    }
}
