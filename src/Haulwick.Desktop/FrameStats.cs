using System.Globalization;

namespace Haulwick.Desktop;

/// <summary>
/// Frame timings of a run: each frame's duration (loop start to loop start) and the bytes
/// allocated on the main thread during it. Frames that begin within the first second of wall
/// time (of game time when headless) are warm-up (window creation, shader compilation, first scene load) and are left out of
/// the figures; a run shorter than that is measured over all its frames but the first.
/// </summary>
public sealed class FrameStats
{
    public const double WarmUpSeconds = 1.0;

    private readonly record struct Sample(double StartSeconds, double Ms, long AllocBytes);

    // Sized up front so that recording a frame allocates nothing in the measured loop.
    private readonly List<Sample> samples = new(1 << 16);

    public int Frames => samples.Count;

    /// <summary>Records one frame that started <paramref name="startSeconds"/> after the run began.</summary>
    public void Add(double startSeconds, double frameSeconds, long allocatedBytes) =>
        samples.Add(new Sample(startSeconds, frameSeconds * 1000.0, allocatedBytes));

    public (double MedianMs, double P99Ms, long AllocBytesPerFrame) Figures()
    {
        List<Sample> measured = samples.Where(s => s.StartSeconds >= WarmUpSeconds).ToList();
        if (measured.Count == 0)
        {
            measured = samples.Skip(1).ToList();
        }
        if (measured.Count == 0)
        {
            return (0, 0, 0);
        }
        double[] ms = measured.Select(s => s.Ms).ToArray();
        return (Percentile(ms, 0.5), Percentile(ms, 0.99), measured.Sum(s => s.AllocBytes) / measured.Count);
    }

    /// <summary>Percentile (p in 0..1) by the nearest rank; the median of an even count is the mean of the middle two.</summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count == 0)
        {
            return 0;
        }
        double[] sorted = [.. values];
        Array.Sort(sorted);
        if (p == 0.5 && sorted.Length % 2 == 0)
        {
            return (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The last line the host prints.</summary>
    public static string SummaryLine(RunStats run, int frames, double simSeconds, double wallSeconds, (double MedianMs, double P99Ms, long AllocBytesPerFrame) f)
    {
        ArgumentNullException.ThrowIfNull(run);
        CultureInfo c = CultureInfo.InvariantCulture;
        string stars = string.Join(",", run.Stars.Select(s => s.ToString(c)));
        return string.Create(c,
            $"summary: completed={run.Completed} failed={run.Failed} stars={stars} coins={run.Coins} frames={frames} " +
            $"sim_seconds={simSeconds:0.000} wall_seconds={wallSeconds:0.000} frame_ms_median={f.MedianMs:0.000} " +
            $"frame_ms_p99={f.P99Ms:0.000} alloc_bytes_per_frame={f.AllocBytesPerFrame}");
    }
}
