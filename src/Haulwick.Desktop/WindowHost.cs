using System.Diagnostics;
using Haulwick.Desktop.Rendering;
using Raylib_cs;

namespace Haulwick.Desktop;

/// <summary>
/// The window and its frame loop: a source of frame times and input for the session's runner
/// (one <see cref="GameSession.Frame"/> per drawn frame, with the real frame time and the window's
/// presses and releases), with the 3D pass, the interface and the screenshot around it.
/// </summary>
internal sealed class WindowHost(GameSession session)
{
    private readonly List<RenderItem> items = new(1024);

    public FrameStats Stats { get; } = new();

    /// <summary>Renderer counters and phase times of the run (printed at exit with <c>HAULWICK_RENDER_STATS=1</c>).</summary>
    public RenderStats RenderStats { get; } = new();
    public double WallSeconds { get; private set; }

    /// <summary>Runs until the window closes, <c>--frames</c> or the screenshot is done, or the game finishes; returns the exit code.</summary>
    public int Run()
    {
        var engine = session.Engine;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Whether anyone hears the mix decides what the first scene builds (its sound director follows
        // the engine's audio), so the speakers are settled before the scene starts to load.
        AudioDevice? speakers = engine.Audio is { } sound ? AudioDevice.Open(sound, engine.Log) : null;
        if (speakers is null && session.Options.AudioOut is null && engine.Audio is { } unheard)
        {
            // Nobody hears the mix and nothing records it: skip making it.
            unheard.Dispose();
            engine.Audio = null;
        }

        // The first scene loads (and the run's recording opens) on workers while the window, its GL context
        // and the textures are made; nothing on this thread touches the session until that is waited for, before frame 1.
        Task firstScene = session.PrepareFirstFrame();
        try
        {
            return Run(speakers, firstScene);
        }
        finally
        {
            // However the window ends, the load is over before the session goes on or is disposed.
            Task.WhenAny(firstScene).Wait();
        }
    }

    private int Run(AudioDevice? speakers, Task firstScene)
    {
        HostOptions o = session.Options;
        var engine = session.Engine;
        GpuResources? gpu = null;
        var window = new WindowSettings(engine.Settings, size => new Renderer3D(gpu!, size, RenderStats));
        Raylib.SetConfigFlags(window.OpenFlags());
        Task<Haulwick.Platform.Rendering.TextureData[]> pixels = GpuResources.GenerateTextures();
        Raylib.InitWindow(engine.Settings.Current.WindowWidth, engine.Settings.Current.WindowHeight, "Haulwick");
        if (!Raylib.IsWindowReady())
        {
            window.Dispose();
            speakers?.Dispose();
            Console.Error.WriteLine("error: the window could not be created (no OpenGL 3.3 context?)");
            return 2;
        }
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (MouseButtonQueue.Install() is { } noQueue)
        {
            engine.Log.Info($"mouse clicks sampled once a frame ({noQueue})");
        }

        string fontDir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        if (!File.Exists(Path.Combine(fontDir, "DejaVuSans.ttf")))
        {
            engine.Log.Warning($"font files missing in '{fontDir}': text falls back to raylib's built-in font");
        }
        int exitCode = 0;
        gpu = new GpuResources(engine.Log.Warning);
        var fonts = new FontCache(fontDir);
        try
        {
            gpu.PreloadTextures(pixels);
            window.Opened();
            var collector = new SceneCollector(engine.Log.Warning);
            var ui = new UiRenderer(gpu, fonts);
            firstScene.GetAwaiter().GetResult();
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
                    rs.EndFrame(allocNow - allocStart);
                }
                if (warmUpFrames < 0 && now >= FrameStats.WarmUpSeconds && rs.Frames >= RenderStats.WarmUpFrames)
                {
                    warmUpFrames = rs.Frames;
                    rs.ResetAllocations();
                }
                float dt = first ? 1f / 60f : (float)Math.Clamp(now - frameStart, 0.0, 0.25);
                first = false;
                frameStart = now;
                allocStart = allocNow;

                window.BetweenFrames();
                if (Raylib.IsKeyPressed(KeyboardKey.M) && engine.Audio is { } audio)
                {
                    audio.Muted = !audio.Muted;
                }
                int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
                engine.Screen.Width = width;
                engine.Screen.Height = height;
                engine.Screen.FrameMilliseconds = dt * 1000f;
                rs.Begin(FramePhase.Tick);
                InputBridge.Update(engine.Ui.Input, pauseOnFocusLoss: !o.Autopilot && o.Replay is null);
                if (!session.Frame(dt))
                {
                    // A replay whose frames have run out: this loop played no frame.
                    played = false;
                    break;
                }
                speakers?.Pump();
                rs.End(FramePhase.Tick);

                Raylib.BeginDrawing();
                rs.Begin(FramePhase.Collect);
                collector.Collect(engine, items, out FrameView view);
                window.Renderer!.Reserve(collector.Everything);
                rs.End(FramePhase.Collect);
                window.Renderer!.Draw(view, items, width, height);
                rs.Begin(FramePhase.Ui);
                IReadOnlyList<Haulwick.Platform.UI.UiDrawCommand> uiList = engine.Ui.BuildDrawList();
                rs.UiCommands += uiList.Count;
                ui.Draw(uiList);
                if (session.Notice.Current(engine.Time.Clock) is { } notice)
                {
                    // Below the level title, clear of the controls along the bottom edge.
                    int y = height * 17 / 100;
                    int textWidth = Raylib.MeasureText(notice, 20);
                    Raylib.DrawRectangle((width - textWidth) / 2 - 12, y, textWidth + 24, 32, new Raylib_cs.Color(0, 0, 0, 170));
                    Raylib.DrawText(notice, (width - textWidth) / 2, y + 6, 20, Raylib_cs.Color.White);
                }
                rs.End(FramePhase.Ui);

                bool stop = session.Runner.Over || engine.QuitRequested;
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
                long lastBytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                Stats.Add(frameStart, end - frameStart, lastBytes);
                rs.EndFrame(lastBytes);
            }
            rs.AllocationsEnded();
            WallSeconds = end;
            if (RenderStats.Requested)
            {
                Console.Out.WriteLine(rs.Report(Math.Max(warmUpFrames, 1)));
            }
        }
        finally
        {
            window.Closing();
            window.Dispose();
            speakers?.Dispose();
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
