/*
 * Tests how the desktop host reads its arguments and how it condenses frame timings into a summary
 * line. Parsing gives a result that is either Ok with options or not Ok with an error text, and
 * the tests check both sides. The frame statistics take a start time and a duration in seconds
 * plus a byte count for each frame, and return the median and 99th percentile in milliseconds with
 * the bytes per frame. Those tests sit in a collection that runs alone, because one of them counts
 * allocated memory.
 */
using Haulwick.Desktop;

namespace Haulwick.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row pairs arguments with a piece of the error they must cause. A following option is
    /// not taken as a value, so "--width --height 600" lacks one, while "-5" is taken and then
    /// refused for its range. The long seed lies beyond the 32-bit limit of 2,147,483,647, and NaN
    /// is refused although it is a valid float. Some rows break a rule between options rather than
    /// the format of one.
    /// </summary>
    public static TheoryData<string[], string> BadCases => new()
    {
        { ["--bogus"], "unknown option '--bogus'" },
        { ["stray"], "unexpected argument 'stray'" },
        { ["--width"], "option '--width' needs a value" },
        { ["--width", "--height", "600"], "option '--width' needs a value" },
        { ["--width", "wide"], "option '--width': 'wide'" },
        { ["--width", "0"], "option '--width': '0'" },
        { ["--height", "-5"], "option '--height': '-5'" },
        { ["--height", "99999"], "option '--height': '99999'" },
        { ["--frames", "0"], "option '--frames': '0'" },
        { ["--frames", "1.5"], "option '--frames': '1.5'" },
        { ["--levels", "x"], "option '--levels': 'x'" },
        { ["--seed", "12345678901"], "option '--seed': '12345678901'" },
        { ["--screenshot-at", "-1", "--screenshot", "a.png"], "option '--screenshot-at': '-1'" },
        { ["--screenshot-at", "NaN", "--screenshot", "a.png"], "option '--screenshot-at': 'NaN'" },
        { ["--screenshot-at", "2"], "option '--screenshot-at' needs '--screenshot FILE'" },
        { ["--screenshot", "shot.jpg"], "option '--screenshot': 'shot.jpg' must name a .png file" },
        { ["--screenshot", ""], "option '--screenshot' needs a non-empty value" },
        { ["--data-dir", " "], "option '--data-dir' needs a non-empty value" },
        { ["--reset", "--reset"], "option '--reset' given twice" },
        { ["--width", "800", "--width=900"], "option '--width' given twice" },
        { ["--reset=yes"], "option '--reset' takes no value" },
        { ["--headless", "--screenshot", "a.png"], "'--screenshot' needs a window" },
        { ["--headless", "--fullscreen"], "'--fullscreen' needs a window" },
        { ["--record", ""], "option '--record' needs a non-empty value" },
        { ["--replay", "r", "--autopilot"], "option '--autopilot' cannot be used with '--replay': the replay brings its own" },
        { ["--replay", "r", "--seed", "3"], "option '--seed' cannot be used with '--replay'" },
        { ["--replay", "r", "--levels", "1"], "option '--levels' cannot be used with '--replay'" },
        { ["--replay", "r", "--reset"], "option '--reset' cannot be used with '--replay'" },
        { ["--replay", "r", "--record", "s"], "option '--record' cannot be used with '--replay'" },
        { ["--audio-out", "mix.mp3"], "option '--audio-out': 'mix.mp3' must name a .wav file" },
        { ["--audio-out"], "option '--audio-out' needs a value" },
        { ["--mute=1"], "option '--mute' takes no value" },
    };

    [Theory]
    [MemberData(nameof(BadCases))]
    public void Bad_arguments_are_refused_with_a_message_naming_the_option(string[] args, string expected)
    {
        ParseResult r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Contains(expected, r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Mixes the "--name value" and "--name=value" forms, gives a negative seed, and uses
        // upper-case PNG and WAV endings, which must pass the extension check. Headless and replay
        // are left out because they conflict with options given here.
        ParseResult r = CommandLine.Parse([
            "--data-dir", "/tmp/d", "--reset", "--autopilot", "--levels", "3", "--seed", "-7",
            "--screenshot", "out/s.PNG", "--screenshot-at=2.5", "--frames", "100", "--content", "c",
            "--width", "800", "--height=600", "--fullscreen", "--record", "run.replay", "--audio-out", "runs/mix.WAV", "--mute",
        ]);
        Assert.True(r.Ok, r.Error);
        HostOptions o = r.Options!;
        // The casts to int? give both tuples the same element types, since width and height can be
        // null.
        Assert.Equal(
            ("/tmp/d", true, true, 3, -7, "out/s.PNG", 2.5f, 100, "c", (int?)800, (int?)600, true, false),
            (o.DataDir, o.Reset, o.Autopilot, o.Levels, o.Seed, o.Screenshot, o.ScreenshotTime, o.Frames, o.Content, o.Width, o.Height, o.Fullscreen, o.Headless));
        Assert.Equal(("run.replay", null), (o.Record, o.Replay));
        // Replay needs a parse of its own, as it is refused together with the record, seed,
        // levels, reset and autopilot options above.
        Assert.Equal("r", CommandLine.Parse(["--replay", "r", "--headless"]).Options!.Replay);
        Assert.Equal(("runs/mix.WAV", true), (o.AudioOut, o.Mute));
    }

    [Fact]
    public void Defaults_without_arguments()
    {
        HostOptions o = CommandLine.Parse([]).Options!;
        // A null width or height means that none was given. The screenshot time has its default
        // even though no screenshot was asked for.
        Assert.Equal(((int?)null, (int?)null, false, false, (string?)null, HostOptions.DefaultScreenshotAt), (o.Width, o.Height, o.Reset, o.Fullscreen, o.Screenshot, o.ScreenshotTime));
        Assert.Equal(((string?)null, false), (o.AudioOut, o.Mute));
        Assert.True(CommandLine.Parse(["--headless", "--autopilot", "--frames", "5"]).Ok);
    }
}

[Collection(AllocationMeasurement.Name)]
public class FrameStatsTests
{
    [Fact]
    public void Figures_leave_out_the_first_second_and_the_summary_line_has_every_field()
    {
        var stats = new FrameStats();
        stats.Add(0.0, 0.5, 1_000_000); // warm-up frames: slow and allocating
        stats.Add(0.5, 0.6, 1_000_000);
        double t = 1.1;
        // Two frames have started at 0.0 and 0.5 seconds, so the first of these starts at 1.1,
        // past the warm-up second. Durations are listed in milliseconds and handed over in
        // seconds.
        foreach (double ms in new[] { 10.0, 12.0, 11.0, 40.0 })
        {
            stats.Add(t, ms / 1000, 100);
            t += ms / 1000;
        }
        (double median, double p99, long alloc) = stats.Figures();
        // Sorted, the counted frames are 10, 11, 12 and 40 ms: the median is the mean of 11 and
        // 12, and the 99th percentile is the slowest. The 500 and 600 ms frames would have changed
        // both.
        Assert.Equal(11.5, median, 6);
        Assert.Equal(40.0, p99, 6);
        Assert.Equal(100, alloc);

        var run = new RunStats { Completed = 2, Failed = 1, Coins = 17 };
        run.Stars.AddRange([3, 2]);
        string line = FrameStats.SummaryLine(run, stats.Frames, 4.25, 5.5, (median, p99, alloc));
        // The frame count is 6 because it includes the two warm-up frames that the figures leave
        // out. The whole line is compared, so the order of the fields and their three decimals are
        // fixed too.
        Assert.Equal("summary: completed=2 failed=1 stars=3,2 coins=17 frames=6 sim_seconds=4.250 wall_seconds=5.500 frame_ms_median=11.500 frame_ms_p99=40.000 alloc_bytes_per_frame=100", line);
    }

    [Fact]
    public void A_run_shorter_than_a_second_is_measured_without_its_first_frame()
    {
        var stats = new FrameStats();
        stats.Add(0.0, 0.2, 0);
        stats.Add(0.2, 0.01, 0);
        stats.Add(0.21, 0.03, 0);
        // All three frames start before one second, so only the first is dropped. The median of 10
        // and 30 ms is 20; with the 200 ms frame included it would be 30.
        Assert.Equal(0.02 * 1000, stats.Figures().MedianMs, 6);
    }

    /// <summary>
    /// Recording frames takes no memory beyond what the statistics hold from the start (a run of
    /// any length stays flat), and the median and p99 of a long run stay within half a percent of
    /// the exact figures over every sample.
    /// </summary>
    [Fact]
    public void Statistics_of_a_long_run_take_fixed_memory_and_keep_median_and_p99()
    {
        const int Frames = 2_000_000;
        var stats = new FrameStats();
        var exact = new double[Frames];
        var random = new Random(12);
        // These 5,000 frames start between 0 and 0.4999 seconds, so they are warm-up and stay out
        // of the figures. They also run Add before the byte count begins, which keeps any
        // first-call allocation out of it.
        for (int i = 0; i < 5000; i++)
        {
            stats.Add(i * 0.0001, 0.05, 0);
        }

        // Counts this thread only. The array of exact values is already allocated, so the loop
        // below must add nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            // Frame times around 2 ms with a long tail of hitches up to 50 ms.
            double ms = random.NextDouble() < 0.02 ? 5 + (45 * random.NextDouble()) : 1.5 + random.NextDouble();
            exact[i] = ms;
            // The first of these starts at exactly 1.0 seconds and must count as past the warm-up.
            // Start times advance by a sixtieth of a second whatever the duration.
            stats.Add(1 + (i / 60.0), ms / 1000, 64);
        }

        // Read before Figures and Percentile are called, so that nothing they allocate is charged
        // to Add.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        (double median, double p99, long alloc) = stats.Figures();
        // The median lies near 2 ms, which allows an error of about 0.01 ms. The 99th percentile
        // falls midway through the two percent of hitches, near 27.5 ms, and allows about 0.14 ms.
        Assert.Equal(FrameStats.Percentile(exact, 0.5), median, FrameStats.Percentile(exact, 0.5) * 0.005);
        Assert.Equal(FrameStats.Percentile(exact, 0.99), p99, FrameStats.Percentile(exact, 0.99) * 0.005);
        Assert.Equal(64, alloc);
        Assert.Equal(Frames + 5000, stats.Frames);
    }
}

/// <summary>
/// Allocation counts run alone: with the other tests running at the same time in the process, a
/// measured loop now and then counted a few kilobytes that the same loop run alone never allocates.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationMeasurement
{
    /// <summary>
    /// Shared by the collection definition and the test class that joins it. The two names must
    /// match, or the class would not get the setting that turns parallel runs off.
    /// </summary>
    public const string Name = "allocation measurement";
}
