using System.Globalization;

namespace Haulwick.Desktop;

/// <summary>
/// Frame timings of a run: each frame's duration (loop start to loop start) and the bytes
/// allocated on the main thread during it. Frames that begin within the first second of wall
/// time (of game time when headless) are warm-up (window creation, shader compilation, first scene load) and are left out of
/// the figures; a run shorter than that is measured over all its frames but the first.
/// <para>
/// Memory is fixed from the start whatever the run's length: the first <see cref="ExactFrames"/>
/// durations are kept as they are (the figures of a short run are exact), and every duration goes
/// into a histogram of buckets 0.5 % wide, from which a longer run's median and p99 are read to
/// within 0.25 %. Recording a frame allocates nothing.
/// </para>
/// </summary>
public sealed class FrameStats
{
    public const double WarmUpSeconds = 1.0;

    /// <summary>Durations kept exactly, per part of the run (warm-up, measured).</summary>
    public const int ExactFrames = 4096;

    private readonly Durations early = new();
    private readonly Durations measured = new();

    public int Frames { get; private set; }

    /// <summary>Records one frame that started <paramref name="startSeconds"/> after the run began.</summary>
    public void Add(double startSeconds, double frameSeconds, long allocatedBytes)
    {
        Frames++;
        if (startSeconds >= WarmUpSeconds)
        {
            measured.Add(frameSeconds * 1000.0, allocatedBytes);
        }
        else if (Frames > 1)
        {
            early.Add(frameSeconds * 1000.0, allocatedBytes);
        }
    }

    public (double MedianMs, double P99Ms, long AllocBytesPerFrame) Figures()
    {
        Durations d = measured.Count > 0 ? measured : early;
        if (d.Count == 0)
        {
            return (0, 0, 0);
        }
        return (d.Percentile(0.5), d.Percentile(0.99), d.AllocBytes / d.Count);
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

    /// <summary>Frame durations in fixed memory: the first ones exactly, all of them in a histogram.</summary>
    private sealed class Durations
    {
        private const double LowestMs = 0.001;
        private const double HighestMs = 1_000_000;
        private static readonly double LogStep = Math.Log(1.005);
        private static readonly int BucketCount = (int)Math.Ceiling(Math.Log(HighestMs / LowestMs) / LogStep) + 1;

        private readonly double[] exact = new double[ExactFrames];
        private readonly int[] buckets = new int[BucketCount];
        private double min = double.MaxValue;
        private double max = double.MinValue;

        public int Count { get; private set; }

        public long AllocBytes { get; private set; }

        public void Add(double ms, long allocBytes)
        {
            if (Count < exact.Length)
            {
                exact[Count] = ms;
            }
            buckets[Bucket(ms)]++;
            min = Math.Min(min, ms);
            max = Math.Max(max, ms);
            Count++;
            AllocBytes += allocBytes;
        }

        /// <summary>As <see cref="FrameStats.Percentile"/> over every duration: exact while they all fit, else from the histogram.</summary>
        public double Percentile(double p)
        {
            if (Count <= exact.Length)
            {
                return FrameStats.Percentile(new ArraySegment<double>(exact, 0, Count), p);
            }
            if (p == 0.5 && Count % 2 == 0)
            {
                return (AtRank(Count / 2) + AtRank((Count / 2) + 1)) / 2;
            }
            return AtRank(Math.Clamp((int)Math.Ceiling(p * Count), 1, Count));
        }

        private static int Bucket(double ms) =>
            ms <= LowestMs ? 0 : Math.Min(BucketCount - 1, (int)(Math.Log(ms / LowestMs) / LogStep));

        /// <summary>The duration of the given rank (1 = shortest): the middle of its bucket, within what was seen.</summary>
        private double AtRank(int rank)
        {
            long seen = 0;
            for (int i = 0; i < buckets.Length; i++)
            {
                seen += buckets[i];
                if (seen >= rank)
                {
                    double middle = LowestMs * Math.Exp((i + 0.5) * LogStep);
                    return Math.Clamp(middle, min, max);
                }
            }
            return max;
        }
    }
}
