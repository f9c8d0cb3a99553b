using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Haulwick.Desktop.Rendering;

/// <summary>The phases of a window frame whose main-thread time is recorded.</summary>
internal enum FramePhase
{
    /// <summary>Input, the engine tick and the session's bookkeeping.</summary>
    Tick,

    /// <summary>Flattening the scenes into the render list, and the renderer's room for it.</summary>
    Collect,

    /// <summary>Culling and the depth pass from the light.</summary>
    Shadow,

    /// <summary>The lit 3D pass (submission; llvmpipe rasterises at the flush).</summary>
    Scene,

    /// <summary>The interface's draw list: building it, and drawing it.</summary>
    Ui,

    /// <summary>
    /// The last batch and the hand-over of the frame's draws, and the swap of the frame drawn before: the swap waits
    /// for the raster threads to finish shading it.
    /// </summary>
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
    private readonly double[] frameMs;
    private readonly long[] frameBytes;
    private readonly long[][] phaseBytes;
    private readonly int[][] facts;
    private readonly int[] gcCounts = new int[3];
    private readonly long[] phaseStart;
    private readonly double[] phaseCpuStart;
    private readonly double[][] phaseCpuMs;
    private readonly long[] allocStart;
    private readonly long[] allocBytes;
    private int frames;
    private int allocatingFrames;
    private long mostFrameBytes;
    private long allThreadsStart;
    private long allThreadsEnd;
    private double processCpuStart;
    private double processCpuEnd;
    private int framesAtReset;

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
        this.frameMs = new double[Capacity];
        this.frameBytes = new long[Capacity];
        this.phaseBytes = new long[PhaseCount][];
        for (int i = 0; i < PhaseCount; i++)
        {
            this.phaseBytes[i] = new long[Capacity];
        }
        this.facts = new int[FactNames.Length][];
        for (int i = 0; i < FactNames.Length; i++)
        {
            this.facts[i] = new int[Capacity];
        }
        phaseStart = new long[PhaseCount];
        this.phaseCpuStart = new double[PhaseCount];
        this.phaseCpuMs = new double[PhaseCount][];
        for (int i = 0; i < PhaseCount; i++)
        {
            this.phaseCpuMs[i] = new double[Capacity];
        }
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

    /// <summary>What the slow-frame lines tell of a frame besides its counters: see <see cref="SlowFrames"/>.</summary>
    private static readonly string[] FactNames = ["game_frame", "game_ms", "steps", "uploads", "gc0", "gc1", "gc2"];

    /// <summary>The engine's frame count in the frame's tick, for finding the frame in the log.</summary>
    public int GameFrame;

    /// <summary>The game clock after the frame's tick, milliseconds.</summary>
    public int GameMilliseconds;

    /// <summary>Physics steps the frame's tick ran.</summary>
    public int PhysicsSteps;

    /// <summary>Meshes and textures uploaded to the GL in the frame.</summary>
    public int Uploads;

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
        this.phaseCpuStart[(int)phase] = ThreadClock.Milliseconds();
        allocStart[(int)phase] = GC.GetAllocatedBytesForCurrentThread();
    }

    public void End(FramePhase phase)
    {
        if (this.frames < Capacity)
        {
            phaseMs[(int)phase][this.frames] += Stopwatch.GetElapsedTime(phaseStart[(int)phase]).TotalMilliseconds;
            this.phaseCpuMs[(int)phase][this.frames] += ThreadClock.Milliseconds() - this.phaseCpuStart[(int)phase];
            long bytes = GC.GetAllocatedBytesForCurrentThread() - allocStart[(int)phase];
            this.phaseBytes[(int)phase][this.frames] += bytes;
            // Past the warm-up only, so the loads of the first frames do not count (see Report).
            allocBytes[(int)phase] += bytes;
        }
    }

    /// <summary>Forgets the bytes counted so far: called once the warm-up is over.</summary>
    public void ResetAllocations()
    {
        Array.Clear(allocBytes);
        allocatingFrames = 0;
        mostFrameBytes = 0;
        allThreadsStart = allThreadsEnd = GC.GetTotalAllocatedBytes(precise: true);
        processCpuStart = processCpuEnd = ThreadClock.ProcessMilliseconds();
        framesAtReset = this.frames;
    }

    /// <summary>Notes the bytes every thread has allocated so far: called as the frame loop ends.</summary>
    public void AllocationsEnded()
    {
        allThreadsEnd = GC.GetTotalAllocatedBytes(precise: true);
        processCpuEnd = ThreadClock.ProcessMilliseconds();
    }

    /// <summary>
    /// Files the current frame's counters and times and clears them for the next one;
    /// <paramref name="frameBytes"/> is what the main thread allocated in the whole frame.
    /// </summary>
    public void EndFrame(double frameMilliseconds, long frameBytes)
    {
        if (frameBytes != 0)
        {
            allocatingFrames++;
            mostFrameBytes = Math.Max(mostFrameBytes, frameBytes);
        }

        if (this.frames < Capacity)
        {
            int f = this.frames;
            this.frameMs[f] = frameMilliseconds;
            this.frameBytes[f] = frameBytes;
            this.facts[0][f] = GameFrame;
            this.facts[1][f] = GameMilliseconds;
            this.facts[2][f] = PhysicsSteps;
            this.facts[3][f] = Uploads;
            for (int g = 0; g < gcCounts.Length; g++)
            {
                int now = GC.CollectionCount(g);
                this.facts[4 + g][f] = now - gcCounts[g];
                gcCounts[g] = now;
            }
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
        PhysicsSteps = Uploads = 0;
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
        double[] cpu = new double[n];
        for (int f = from; f < this.frames; f++)
        {
            for (int i = 0; i < PhaseCount; i++)
            {
                cpu[f - from] += this.phaseCpuMs[i][f];
            }
        }
        Array.Sort(cpu);
        sb.Append(c, $" cpums={cpu[n / 2]:0.000}/{cpu[Math.Min(n - 1, (int)(n * 0.99))]:0.000}");
        for (int i = 0; i < PhaseCount; i++)
        {
            double[] values = this.phaseCpuMs[i][from..this.frames];
            Array.Sort(values);
            sb.Append(c, $" {phases[i].ToString().ToLowerInvariant()}_cpums={values[n / 2]:0.000}/{values[Math.Min(n - 1, (int)(n * 0.99))]:0.000}");
        }
        for (int i = 0; i < PhaseCount; i++)
        {
            sb.Append(c, $" {phases[i].ToString().ToLowerInvariant()}_bytes={allocBytes[i] / Math.Max(n, 1)}");
        }
        sb.Append(c, $" allocating_frames={allocatingFrames} most_frame_bytes={mostFrameBytes} all_threads_bytes={(allThreadsEnd - allThreadsStart) / Math.Max(n, 1)}");
        sb.Append(c, $" process_cpums={(processCpuEnd - processCpuStart) / Math.Max(this.frames - framesAtReset, 1):0.000}");
        sb.Append(c, $" first_frame_s={FirstFrameSeconds:0.000}");
        for (int g = 0; g < 3; g++)
        {
            int frames = 0;
            for (int f = from; f < this.frames; f++)
            {
                frames += this.facts[4 + g][f] > 0 ? 1 : 0;
            }
            sb.Append(c, $" gc{g}_frames={frames}");
        }
        sb.Append(" (counters median/max, phases median/p99 ms, the main thread's processor time in them median/p99 ms, in all and in each phase, bytes a frame after the warm-up;" +
            " frames after the warm-up that allocated on the main thread, the most one did, every thread's bytes a frame;" +
            " every thread's processor time a frame, in the same frames (the driver's raster threads too);" +
            " frames after the warm-up in which a collection of each generation happened)");
        return sb.ToString();
    }

    /// <summary>
    /// One line for each of the first <paramref name="most"/> frames after the first <paramref name="skip"/> that
    /// allocated on the main thread: the frame's place in the run, its bytes, the bytes of each phase and of the
    /// rest of the loop, and the engine's frame count.
    /// </summary>
    public IEnumerable<string> AllocatingFrames(int skip, int most = 20)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        FramePhase[] phases = Enum.GetValues<FramePhase>();
        int shown = 0;
        for (int f = Math.Max(skip, 0); f < this.frames && shown < most; f++)
        {
            if (this.frameBytes[f] == 0)
            {
                continue;
            }
            shown++;
            var sb = new StringBuilder("render-alloc:");
            sb.Append(c, $" frame={f} bytes={this.frameBytes[f]}");
            long inPhases = 0;
            for (int i = 0; i < PhaseCount; i++)
            {
                inPhases += this.phaseBytes[i][f];
                sb.Append(c, $" {phases[i].ToString().ToLowerInvariant()}={this.phaseBytes[i][f]}");
            }
            sb.Append(c, $" other={this.frameBytes[f] - inPhases} game_frame={this.facts[0][f]}");
            yield return sb.ToString();
        }
    }

    /// <summary>
    /// One line for each of the slowest 1 % of the frames after the first <paramref name="skip"/> (at least one),
    /// slowest first: the frame's place in the run, its whole time (loop start to loop start), each phase's time
    /// and what is left outside them, its counters, bytes, physics steps, uploads and garbage collections of
    /// each generation, and the engine's frame count, so the log's lines of that frame can be found.
    /// </summary>
    public IEnumerable<string> SlowFrames(int skip)
    {
        int from = Math.Clamp(skip, 0, Math.Max(0, this.frames - 1));
        int n = this.frames - from;
        if (n <= 0)
        {
            yield break;
        }
        int[] order = Enumerable.Range(from, n).ToArray();
        double[] keys = order.Select(f => -this.frameMs[f]).ToArray();
        Array.Sort(keys, order);
        CultureInfo c = CultureInfo.InvariantCulture;
        FramePhase[] phases = Enum.GetValues<FramePhase>();
        for (int k = 0; k < Math.Max(1, n / 100); k++)
        {
            int f = order[k];
            var sb = new StringBuilder("render-slow:");
            sb.Append(c, $" frame={f} ms={this.frameMs[f]:0.000}");
            double inPhases = 0;
            for (int i = 0; i < PhaseCount; i++)
            {
                inPhases += this.phaseMs[i][f];
                sb.Append(c, $" {phases[i].ToString().ToLowerInvariant()}ms={this.phaseMs[i][f]:0.000}");
            }
            sb.Append(c, $" otherms={this.frameMs[f] - inPhases:0.000}");
            double cpu = 0;
            for (int i = 0; i < PhaseCount; i++)
            {
                cpu += this.phaseCpuMs[i][f];
            }
            sb.Append(c, $" cpu_ms={cpu:0.000} cpu_scene_ms={this.phaseCpuMs[(int)FramePhase.Scene][f]:0.000} cpu_present_ms={this.phaseCpuMs[(int)FramePhase.Present][f]:0.000}");
            for (int i = 0; i < CounterNames.Length; i++)
            {
                sb.Append(c, $" {CounterNames[i]}={this.counters[i][f]}");
            }
            sb.Append(c, $" bytes={this.frameBytes[f]}");
            for (int i = 0; i < FactNames.Length; i++)
            {
                sb.Append(c, $" {FactNames[i]}={this.facts[i][f]}");
            }
            yield return sb.ToString();
        }
    }
}
