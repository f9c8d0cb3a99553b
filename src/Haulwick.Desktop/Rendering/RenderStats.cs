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
    private const int Capacity = 1 << 16;
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly double[][] _phaseMs;
    private readonly int[][] _counters;
    private readonly long[] _phaseStart;
    private int _frames;

    public RenderStats()
    {
        _phaseMs = new double[PhaseCount][];
        for (int i = 0; i < PhaseCount; i++)
        {
            _phaseMs[i] = new double[Capacity];
        }
        _counters = new int[CounterNames.Length][];
        for (int i = 0; i < CounterNames.Length; i++)
        {
            _counters[i] = new int[Capacity];
        }
        _phaseStart = new long[PhaseCount];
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

    public int Frames => _frames;

    public void Begin(FramePhase phase) => _phaseStart[(int)phase] = Stopwatch.GetTimestamp();

    public void End(FramePhase phase)
    {
        if (_frames < Capacity)
        {
            _phaseMs[(int)phase][_frames] += Stopwatch.GetElapsedTime(_phaseStart[(int)phase]).TotalMilliseconds;
        }
    }

    /// <summary>Files the current frame's counters and times and clears them for the next one.</summary>
    public void EndFrame()
    {
        if (_frames < Capacity)
        {
            int f = _frames;
            _counters[0][f] = Items;
            _counters[1][f] = Culled;
            _counters[2][f] = DrawCalls;
            _counters[3][f] = InstancedBatches;
            _counters[4][f] = Instances;
            _counters[5][f] = (int)Math.Min(Triangles, int.MaxValue);
            _counters[6][f] = ShadowCasters;
            _counters[7][f] = ShadowDraws;
            _counters[8][f] = (int)Math.Min(ShadowTriangles, int.MaxValue);
            _counters[9][f] = UiCommands;
            _frames++;
        }
        Items = Culled = DrawCalls = InstancedBatches = Instances = ShadowCasters = ShadowDraws = UiCommands = 0;
        Triangles = ShadowTriangles = 0;
    }

    /// <summary>One line of medians (and maxima of the counters) over the frames after the first <paramref name="skip"/>.</summary>
    public string Report(int skip)
    {
        int from = Math.Clamp(skip, 0, Math.Max(0, _frames - 1));
        int n = _frames - from;
        CultureInfo c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("render-stats:");
        sb.Append(c, $" frames={n}");
        if (n <= 0)
        {
            return sb.ToString();
        }
        for (int i = 0; i < CounterNames.Length; i++)
        {
            int[] values = _counters[i][from.._frames];
            Array.Sort(values);
            sb.Append(c, $" {CounterNames[i]}={values[n / 2]}/{values[n - 1]}");
        }
        FramePhase[] phases = Enum.GetValues<FramePhase>();
        for (int i = 0; i < PhaseCount; i++)
        {
            double[] values = _phaseMs[i][from.._frames];
            Array.Sort(values);
            sb.Append(c, $" {phases[i].ToString().ToLowerInvariant()}_ms={values[n / 2]:0.000}/{values[Math.Min(n - 1, (int)(n * 0.99))]:0.000}");
        }
        sb.Append(" (counters median/max, phases median/p99)");
        return sb.ToString();
    }
}
