using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Haulwick.Desktop.Rendering;

/// <summary>The phases of a window frame whose main-thread time is recorded.</summary>
internal enum FramePhase
{
    /// <summary>Input, the engine tick and the session's bookkeeping.</summary>
    Tick,

    /// <summary>Flattening the scenes into the render list.</summary>
    Collect,

    /// <summary>Culling and the depth pass from the light.</summary>
    Shadow,

    /// <summary>The lit 3D pass (submission; llvmpipe rasterises at the flush).</summary>
    Scene,

    /// <summary>The interface's draw list.</summary>
    Ui,

    /// <summary>EndDrawing: the last batch, the swap, and the rasterising llvmpipe defers to it.</summary>
    Present,
}

/// <summary>
/// What the renderer did in a frame (draw calls, instanced batches, triangles, shadow draws, culled
/// items) and how long each phase of the frame took on the main thread. The counters of the current
/// frame are plain fields the renderer bumps; <see cref="EndFrame"/> files them. Every store is sized
/// up front so recording allocates nothing; <see cref="Report"/> (at exit) gives the medians.
/// Turned on with <c>HAULWICK_RENDER_STATS=1</c>.
/// </summary>
internal sealed class RenderStats
{
    /// <summary>
    /// The figures leave out the first second and at least this many frames: on a loaded machine the
    /// second can pass within the first frame or two, which are still the level's first frames.
    /// </summary>
    public const int WarmUpFrames = 60;

    private const int Capacity = 1 << 16;
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly double[][] phaseMs;
    private readonly int[][] counters;
    private readonly long[] phaseStart;
    private readonly long[] allocStart;
    private readonly long[] allocBytes;
    private int frames;
    private int allocatingFrames;
    private long mostFrameBytes;
    private long allThreadsStart;
    private long allThreadsEnd;

    public RenderStats()
    {
        phaseMs = new double[PhaseCount][];
        for (int i = 0; i < PhaseCount; i++)
        {
            phaseMs[i] = new double[Capacity];
        }
        this.counters = new int[CounterNames.Length][];
        for (int i = 0; i < CounterNames.Length; i++)
        {
            this.counters[i] = new int[Capacity];
        }
        phaseStart = new long[PhaseCount];
        allocStart = new long[PhaseCount];
        allocBytes = new long[PhaseCount];
    }

    /// <summary>Seconds from the process's start to the end of its first presented frame; 0 until then.</summary>
    public double FirstFrameSeconds { get; private set; }

    /// <summary>Notes the first presented frame (later calls do nothing).</summary>
    public void FramePresented()
    {
        if (FirstFrameSeconds == 0)
        {
            FirstFrameSeconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        }
    }

    /// <summary>Whether the environment asks for the figures at exit.</summary>
    public static bool Requested => Environment.GetEnvironmentVariable("HAULWICK_RENDER_STATS") == "1";

    private static readonly string[] CounterNames =
        ["items", "culled", "draw_calls", "instanced_batches", "instances", "triangles", "shadow_casters", "shadow_draws", "shadow_triangles", "ui_commands"];

    // The current frame's counters.
    public int Items;
    public int Culled;
    public int DrawCalls;
    public int InstancedBatches;
    public int Instances;
    public long Triangles;
    public int ShadowCasters;
    public int ShadowDraws;
    public long ShadowTriangles;
    public int UiCommands;

    public int Frames => this.frames;

    public void Begin(FramePhase phase)
    {
        phaseStart[(int)phase] = Stopwatch.GetTimestamp();
        allocStart[(int)phase] = GC.GetAllocatedBytesForCurrentThread();
    }

    public void End(FramePhase phase)
    {
        if (this.frames < Capacity)
        {
            phaseMs[(int)phase][this.frames] += Stopwatch.GetElapsedTime(phaseStart[(int)phase]).TotalMilliseconds;
            // Past the warm-up only, so the loads of the first frames do not count (see Report).
            allocBytes[(int)phase] += GC.GetAllocatedBytesForCurrentThread() - allocStart[(int)phase];
        }
    }

    /// <summary>Forgets the bytes counted so far: called once the warm-up is over.</summary>
    public void ResetAllocations()
    {
        Array.Clear(allocBytes);
        allocatingFrames = 0;
        mostFrameBytes = 0;
        allThreadsStart = allThreadsEnd = GC.GetTotalAllocatedBytes(precise: true);
    }

    /// <summary>Notes the bytes every thread has allocated so far: called as the frame loop ends.</summary>
    public void AllocationsEnded() => allThreadsEnd = GC.GetTotalAllocatedBytes(precise: true);

    /// <summary>
    /// Files the current frame's counters and times and clears them for the next one;
    /// <paramref name="frameBytes"/> is what the main thread allocated in the whole frame.
    /// </summary>
    public void EndFrame(long frameBytes)
    {
        if (frameBytes != 0)
        {
            allocatingFrames++;
            mostFrameBytes = Math.Max(mostFrameBytes, frameBytes);
        }

        if (this.frames < Capacity)
        {
            int f = this.frames;
            this.counters[0][f] = Items;
            this.counters[1][f] = Culled;
            this.counters[2][f] = DrawCalls;
            this.counters[3][f] = InstancedBatches;
            this.counters[4][f] = Instances;
            this.counters[5][f] = (int)Math.Min(Triangles, int.MaxValue);
            this.counters[6][f] = ShadowCasters;
            this.counters[7][f] = ShadowDraws;
            this.counters[8][f] = (int)Math.Min(ShadowTriangles, int.MaxValue);
            this.counters[9][f] = UiCommands;
            this.frames++;
        }
        Items = Culled = DrawCalls = InstancedBatches = Instances = ShadowCasters = ShadowDraws = UiCommands = 0;
        Triangles = ShadowTriangles = 0;
    }

    /// <summary>One line of medians (and maxima of the counters) over the frames after the first <paramref name="skip"/>.</summary>
    public string Report(int skip)
    {
        int from = Math.Clamp(skip, 0, Math.Max(0, this.frames - 1));
        int n = this.frames - from;
        CultureInfo c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("render-stats:");
        sb.Append(c, $" frames={n}");
        if (n <= 0)
        {
            return sb.ToString();
        }
        for (int i = 0; i < CounterNames.Length; i++)
        {
            int[] values = this.counters[i][from..this.frames];
            Array.Sort(values);
            sb.Append(c, $" {CounterNames[i]}={values[n / 2]}/{values[n - 1]}");
        }
        FramePhase[] phases = Enum.GetValues<FramePhase>();
        for (int i = 0; i < PhaseCount; i++)
        {
            double[] values = phaseMs[i][from..this.frames];
            Array.Sort(values);
            sb.Append(c, $" {phases[i].ToString().ToLowerInvariant()}ms={values[n / 2]:0.000}/{values[Math.Min(n - 1, (int)(n * 0.99))]:0.000}");
        }
        for (int i = 0; i < PhaseCount; i++)
        {
            sb.Append(c, $" {phases[i].ToString().ToLowerInvariant()}_bytes={allocBytes[i] / Math.Max(n, 1)}");
        }
        sb.Append(c, $" allocating_frames={allocatingFrames} most_frame_bytes={mostFrameBytes} all_threads_bytes={(allThreadsEnd - allThreadsStart) / Math.Max(n, 1)}");
        sb.Append(c, $" first_frame_s={FirstFrameSeconds:0.000}");
        sb.Append(" (counters median/max, phases median/p99 ms, bytes a frame after the warm-up;" +
            " frames after the warm-up that allocated on the main thread, the most one did, every thread's bytes a frame)");
        return sb.ToString();
    }
}
