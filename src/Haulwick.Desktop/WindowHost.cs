using System.Diagnostics;
using Haulwick.Desktop.Rendering;
using Raylib_cs;

namespace Haulwick.Desktop;

/// <summary>Settings of the picture that are not on the command line.</summary>
public sealed record RenderSettings
{
    /// <summary>
    /// Edge of the shadow map in texels; 0 turns shadows off. <c>HAULWICK_SHADOWS</c> overrides it.
    /// 1024 costs about 1.5 ms a frame under llvmpipe, 2048 about 2.5 ms.
    /// </summary>
    public int ShadowMapSize { get; init; } = 1024;

    public bool Msaa { get; init; }

    public static RenderSettings FromEnvironment()
    {
        var s = new RenderSettings();
        string? shadows = Environment.GetEnvironmentVariable("HAULWICK_SHADOWS");
        if (int.TryParse(shadows, out int size) && size >= 0 && size <= 8192)
        {
            s = s with { ShadowMapSize = size };
        }
        if (Environment.GetEnvironmentVariable("HAULWICK_MSAA") == "1")
        {
            s = s with { Msaa = true };
        }
        return s;
    }
}

/// <summary>
/// The window and its frame loop: a source of frame times and input for the session's runner
/// (one <see cref="GameSession.Frame"/> per drawn frame, with the real frame time and the window's
/// presses and releases), with the 3D pass, the interface and the screenshot around it.
/// </summary>
internal sealed class WindowHost(GameSession session, RenderSettings settings)
{
    private readonly List<RenderItem> items = new(1024);

    public FrameStats Stats { get; } = new();

    /// <summary>Renderer counters and phase times of the run (printed at exit with <c>HAULWICK_RENDER_STATS=1</c>).</summary>
    public RenderStats RenderStats { get; } = new();
    public double WallSeconds { get; private set; }

    /// <summary>Runs until the window closes, <c>--frames</c> or the screenshot is done, or the game finishes; returns the exit code.</summary>
    public int Run()
    {
        HostOptions o = session.Options;
        var engine = session.Engine;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (settings.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetConfigFlags(flags);
        Task<Haulwick.Platform.Rendering.TextureData[]> pixels = GpuResources.GenerateTextures();
        Raylib.InitWindow(o.Width, o.Height, "Haulwick");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: the window could not be created (no OpenGL 3.3 context?)");
            return 2;
        }
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (o.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        string fontDir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        if (!File.Exists(Path.Combine(fontDir, "DejaVuSans.ttf")))
        {
            engine.Log.Warning($"font files missing in '{fontDir}': text falls back to raylib's built-in font");
        }
        int exitCode = 0;
        var gpu = new GpuResources(engine.Log.Warning);
        var fonts = new FontCache(fontDir);
        Renderer3D? renderer = null;
        try
        {
            gpu.PreloadTextures(pixels);
            renderer = new Renderer3D(gpu, settings.ShadowMapSize, RenderStats);
            var collector = new SceneCollector(engine.Log.Warning);
            var ui = new UiRenderer(gpu, fonts);
            engine.Ui.MeasureText = ui.Measure;
            var clock = Stopwatch.StartNew();
            double frameStart = 0;
            long allocStart = GC.GetAllocatedBytesForCurrentThread();
            bool first = true;
            bool played = true;
            int warmUpFrames = -1;
            RenderStats rs = RenderStats;

            while (!Raylib.WindowShouldClose())
            {
                double now = clock.Elapsed.TotalSeconds;
                long allocNow = GC.GetAllocatedBytesForCurrentThread();
                if (!first)
                {
                    Stats.Add(frameStart, now - frameStart, allocNow - allocStart);
                    rs.EndFrame();
                }
                if (warmUpFrames < 0 && now >= FrameStats.WarmUpSeconds)
                {
                    warmUpFrames = rs.Frames;
                    rs.ResetAllocations();
                }
                float dt = first ? 1f / 60f : (float)Math.Clamp(now - frameStart, 0.0, 0.25);
                first = false;
                frameStart = now;
                allocStart = allocNow;

                if (Raylib.IsKeyPressed(KeyboardKey.F11))
                {
                    Raylib.ToggleBorderlessWindowed();
                }
                int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
                engine.Screen.Width = width;
                engine.Screen.Height = height;
                rs.Begin(FramePhase.Tick);
                InputBridge.Update(engine.Ui.Input);
                if (!session.Frame(dt))
                {
                    // A replay whose frames have run out: this loop played no frame.
                    played = false;
                    break;
                }
                rs.End(FramePhase.Tick);

                Raylib.BeginDrawing();
                rs.Begin(FramePhase.Collect);
                collector.Collect(engine, items, out FrameView view);
                rs.End(FramePhase.Collect);
                Raylib.ClearBackground(Renderer3D.ToRl(view.Sky));
                renderer.Draw(view, items, width, height);
                rs.Begin(FramePhase.Ui);
                IReadOnlyList<Haulwick.Platform.UI.UiDrawCommand> uiList = engine.Ui.BuildDrawList();
                rs.UiCommands += uiList.Count;
                ui.Draw(uiList);
                if (session.Notice.Current(engine.Time.Clock) is { } notice)
                {
                    Raylib.DrawRectangle(0, height - 34, width, 34, new Raylib_cs.Color(0, 0, 0, 170));
                    Raylib.DrawText(notice, 12, height - 27, 20, Raylib_cs.Color.White);
                }
                rs.End(FramePhase.Ui);

                bool stop = session.Runner.Over;
                // With '--levels' and no time given, the shot shows the last frame of the run: the end panel
                // as the next button is clicked (the next scene loads at the start of the following tick).
                bool shotDue = o.ScreenshotAt is null && o.Levels is not null ? session.Finished : engine.Time.Clock + dt >= o.ScreenshotTime;
                if (o.Screenshot is { } shot && shotDue)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (!SaveScreenshot(shot, engine.Log))
                    {
                        exitCode = 1;
                    }
                    stop = true;
                }
                rs.Begin(FramePhase.Present);
                Raylib.EndDrawing();
                rs.End(FramePhase.Present);
                rs.FramePresented();
                if (stop)
                {
                    break;
                }
            }
            double end = clock.Elapsed.TotalSeconds;
            if (played && !first)
            {
                Stats.Add(frameStart, end - frameStart, GC.GetAllocatedBytesForCurrentThread() - allocStart);
                rs.EndFrame();
            }
            WallSeconds = end;
            if (RenderStats.Requested)
            {
                Console.Out.WriteLine(rs.Report(Math.Max(warmUpFrames, 1)));
            }
        }
        finally
        {
            renderer?.Dispose();
            fonts.Dispose();
            gpu.Dispose();
            engine.Ui.MeasureText = null!;
            Raylib.CloseWindow();
        }
        return exitCode != 0 ? exitCode : session.ExitCode;
    }

    private static bool SaveScreenshot(string path, Haulwick.Platform.Core.PlatformLog log)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
            {
                Directory.CreateDirectory(dir);
            }
            Image image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                Console.Error.WriteLine($"error: could not write screenshot '{full}'");
                return false;
            }
            log.Info($"screenshot saved to '{full}'");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: could not write screenshot '{path}': {e.Message}");
            return false;
        }
    }
}
