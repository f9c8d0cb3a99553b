using System.Diagnostics;
using Haulwick.Desktop.Rendering;
using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;
using Raylib_cs;

namespace Haulwick.Desktop;

/// <summary>
/// The window and its frame loop: a source of frame times and input for the session's runner
/// (one <see cref="GameSession.Frame"/> per drawn frame, with the real frame time and the window's
/// presses and releases), with the 3D pass, the interface and the screenshot around it.
/// </summary>
internal sealed class WindowHost
{
    private readonly List<RenderItem> items = new(1024);
    private readonly GpuResources gpu;
    private readonly FontCache fonts;
    private readonly string? noClickQueue;
    private readonly string? fontsMissing;
    private readonly GameSettings openedWith;

    /// <summary>Warnings of the GL resources made before the session's log exists; that log gets them, and every later one.</summary>
    private readonly List<string> earlyWarnings = [];
    private PlatformLog? log;
    private bool closed;

    private WindowHost(GameSettings openedWith, FontCache fonts, string? noClickQueue, string? fontsMissing)
    {
        this.openedWith = openedWith;
        gpu = new GpuResources(Warn);
        this.fonts = fonts;
        this.noClickQueue = noClickQueue;
        this.fontsMissing = fontsMissing;
    }

    public FrameStats Stats { get; } = new();

    /// <summary>Renderer counters and phase times of the run (printed at exit with <c>HAULWICK_RENDER_STATS=1</c>).</summary>
    public RenderStats RenderStats { get; } = new();
    public double WallSeconds { get; private set; }

    /// <summary>
    /// Opens the window with <paramref name="settings"/> (size, vsync, multisampling) and makes its GL context's
    /// first work (the textures, the fonts' folder); needs no session, so it can run while the session is made.
    /// The first scene's meshes copied into <paramref name="staging"/> are uploaded from there. Null, with the message
    /// on standard error, when no window could be created.
    /// </summary>
    public static WindowHost? Open(GameSettings settings, MeshStaging? staging = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowSettings.OpenFlags(settings));
        Task<MipChain[]> pixels = GpuResources.GenerateTextures();
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, "Haulwick");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: the window could not be created (no OpenGL 3.3 context?)");
            return null;
        }
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        string? noQueue = MouseButtonQueue.Install();
        string fontDir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        string? fontsMissing = File.Exists(Path.Combine(fontDir, "DejaVuSans.ttf")) ? null : fontDir;
        var host = new WindowHost(settings, new FontCache(fontDir), noQueue, fontsMissing);
        host.gpu.PreloadTextures(pixels);
        if (staging is not null)
        {
            host.gpu.Stage(staging);
        }
        return host;
    }

    /// <summary>
    /// The speakers for <paramref name="session"/>'s sound, opened before its first scene loads: whether anyone hears
    /// the mix decides what that scene builds (its sound director follows the engine's audio). Null when nobody
    /// hears it; then, unless <c>--audio-out</c> records it, the mix is not made at all.
    /// </summary>
    public static AudioDevice? OpenSpeakers(GameSession session)
    {
        var engine = session.Engine;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        AudioDevice? speakers = engine.Audio is { } sound ? AudioDevice.Open(sound, engine.Log) : null;
        if (speakers is null && session.Options.AudioOut is null && engine.Audio is { } unheard)
        {
            unheard.Dispose();
            engine.Audio = null;
        }
        return speakers;
    }

    /// <summary>Closes a window that plays nothing (the run stopped before its first frame).</summary>
    public void Close()
    {
        if (closed)
        {
            return;
        }
        closed = true;
        fonts.Dispose();
        gpu.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Plays <paramref name="session"/> until the window closes, <c>--frames</c> or the screenshot is done, or the
    /// game finishes; returns the exit code. <paramref name="firstScene"/> is the session's first-scene load
    /// (<see cref="GameSession.PrepareFirstFrame"/>), waited for before frame 1; the window is closed on return.
    /// </summary>
    public int Run(GameSession session, AudioDevice? speakers, Task firstScene)
    {
        var engine = session.Engine;
        log = engine.Log;
        foreach (string w in earlyWarnings)
        {
            log.Warning(w);
        }
        earlyWarnings.Clear();
        GameSettings asked = engine.Settings.Current;
        if (asked.WindowWidth != openedWith.WindowWidth || asked.WindowHeight != openedWith.WindowHeight)
        {
            // The settings file changed between the window's first look at it and the session's.
            Raylib.SetWindowSize(asked.WindowWidth, asked.WindowHeight);
        }
        if (noClickQueue is not null)
        {
            engine.Log.Info($"mouse clicks sampled once a frame ({noClickQueue})");
        }
        if (fontsMissing is not null)
        {
            engine.Log.Warning($"font files missing in '{fontsMissing}': text falls back to raylib's built-in font");
        }
        HostOptions o = session.Options;
        var window = new WindowSettings(engine.Settings, size => new Renderer3D(gpu, size, RenderStats));
        int exitCode = 0;
        try
        {
            window.Opened();
            var collector = new SceneCollector(engine.Log.Warning);
            var ui = new UiRenderer(gpu, fonts);
            // The lit and shadow shaders compiled for every state the frames draw in while the first scene loads.
            ShaderWarmUp.Run(gpu, window.ShadowSize, window.Renderer!.RenderScale, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // The meshes the load has copied so far are uploaded while it goes on.
            while (!firstScene.IsCompleted)
            {
                if (gpu.UploadStaged() == 0)
                {
                    ((IAsyncResult)firstScene).AsyncWaitHandle.WaitOne(1);
                }
            }
            firstScene.GetAwaiter().GetResult();
            engine.DrawingMade = null;
            PrefetchFonts(engine);
            engine.Ui.MeasureText = ui.Measure;
            var clock = Stopwatch.StartNew();
            double frameStart = 0;
            long allocStart = GC.GetAllocatedBytesForCurrentThread();
            bool first = true;
            bool played = true;
            int warmUpFrames = -1;
            RenderStats rs = RenderStats;

            // A drawn frame handed to the driver and not yet shown: its swap waits until the next frame's tick and
            // collection are done (see PresentDrawn).
            bool drawn = false;

            while (!Raylib.WindowShouldClose())
            {
                double now = clock.Elapsed.TotalSeconds;
                long allocNow = GC.GetAllocatedBytesForCurrentThread();
                if (!first)
                {
                    Stats.Add(frameStart, now - frameStart, allocNow - allocStart);
                    rs.EndFrame((now - frameStart) * 1000.0, allocNow - allocStart);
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

                if (drawn && window.ChangesDue)
                {
                    // A new window size or renderer applies to frames drawn after it, not to one waiting to be shown.
                    PresentDrawn(ref drawn, rs);
                }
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
                long stepsBefore = engine.Time.PhysicsStepCount;
                int uploadsBefore = gpu.Uploads;
                InputBridge.Update(engine.Ui.Input, pauseOnFocusLoss: !o.Autopilot && o.Replay is null);
                if (!session.Frame(dt))
                {
                    // A replay whose frames have run out: this loop played no frame.
                    played = false;
                    break;
                }
                speakers?.Pump();
                rs.End(FramePhase.Tick);
                rs.GameFrame = (int)engine.Time.FrameCount;
                rs.GameMilliseconds = (int)(engine.Time.Clock * 1000);
                rs.PhysicsSteps = (int)(engine.Time.PhysicsStepCount - stepsBefore);

                rs.Begin(FramePhase.Collect);
                collector.Collect(engine, items, out FrameView view);
                rs.End(FramePhase.Collect);
                rs.Begin(FramePhase.Ui);
                IReadOnlyList<Haulwick.Platform.UI.UiDrawCommand> uiList = engine.Ui.BuildDrawList();
                rs.UiCommands += uiList.Count;
                string? notice = session.Notice.Current(engine.Time.Clock);
                rs.End(FramePhase.Ui);

                rs.Begin(FramePhase.Collect);
                window.Renderer!.Reserve(collector.Everything, collector.EverythingVersion);
                // What the first frame reserved took its copies; a copy left is of nothing the scenes draw.
                gpu.EndStaging();
                rs.End(FramePhase.Collect);
                window.Renderer!.DrawShadows(view, items, width, height);

                // Up to here nothing was drawn into the window's buffers: the raster threads were still shading the frame before.
                PresentDrawn(ref drawn, rs);

                Raylib.BeginDrawing();
                window.Renderer!.DrawScene(view, width, height);
                rs.Begin(FramePhase.Ui);
                ui.Draw(uiList);
                if (notice is not null)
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
                rs.Begin(FramePhase.Present);
                Rlgl.DrawRenderBatchActive();
                if (o.Screenshot is { } shot && shotDue)
                {
                    if (!SaveScreenshot(shot, engine.Log))
                    {
                        exitCode = 1;
                    }
                    stop = true;
                }
                NativeGl.Flush();
                rs.End(FramePhase.Present);
                rs.Uploads = gpu.Uploads - uploadsBefore;
                drawn = true;
                if (stop || rs.FirstFrameSeconds == 0)
                {
                    // The last frame, and the first (the start waits for it), are shown at once.
                    PresentDrawn(ref drawn, rs);
                }
                if (stop)
                {
                    break;
                }
                Raylib.PollInputEvents();
            }
            PresentDrawn(ref drawn, rs);
            double end = clock.Elapsed.TotalSeconds;
            if (played && !first)
            {
                long lastBytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                Stats.Add(frameStart, end - frameStart, lastBytes);
                rs.EndFrame((end - frameStart) * 1000.0, lastBytes);
            }
            rs.AllocationsEnded();
            WallSeconds = end;
            if (RenderStats.Requested)
            {
                Console.Out.WriteLine(rs.Report(Math.Max(warmUpFrames, 1)));
                Console.Out.WriteLine(GpuLine());
                foreach (string line in rs.SlowFrames(Math.Max(warmUpFrames, 1)).Concat(rs.AllocatingFrames(Math.Max(warmUpFrames, 1))))
                {
                    Console.Out.WriteLine(line);
                }
            }
        }
        finally
        {
            // However the window ends, the load is over before the session goes on or is disposed.
            Task.WhenAny(firstScene).Wait();
            window.Closing();
            window.Dispose();
            speakers?.Dispose();
            engine.Ui.MeasureText = null!;
            Close();
        }
        return exitCode != 0 ? exitCode : session.ExitCode;
    }

    /// <summary>
    /// Shows the frame drawn last, if one waits. The host draws a frame and hands it to the driver, then ticks and
    /// collects the next one and draws its shadow map, and only then swaps: under a software rasteriser the raster
    /// threads shade the drawn frame after the GL calls return, and the swap waits for them, so that work runs beside
    /// the shading instead of before the next frame's. The window's input is polled after the hand-over, just before
    /// the next tick, as raylib's EndDrawing polls it after its swap; EndDrawing's frame timer and its F12 capture are
    /// not used.
    /// </summary>
    private static void PresentDrawn(ref bool drawn, RenderStats rs)
    {
        if (!drawn)
        {
            return;
        }
        drawn = false;
        rs.Begin(FramePhase.Present);
        Raylib.SwapScreenBuffer();
        rs.End(FramePhase.Present);
        rs.FramePresented();
    }

    /// <summary>
    /// Starts rasterising, on workers, the fonts of the text the loaded scene shows (its labels' sizes at the
    /// window's scale), so that frame 1 ticks and draws its 3D pass meanwhile and its interface only uploads
    /// them. A label drawn at another size (inside a scaled panel) is made when it is first drawn, as any is.
    /// </summary>
    private void PrefetchFonts(Engine engine)
    {
        engine.Screen.Width = Raylib.GetScreenWidth();
        engine.Screen.Height = Raylib.GetScreenHeight();
        foreach (Haulwick.Platform.UI.TextLabel label in engine.FindAll<Haulwick.Platform.UI.TextLabel>())
        {
            if (label.SceneObject.GetComponentInParent<Haulwick.Platform.UI.Canvas>() is { } canvas && !string.IsNullOrEmpty(label.Text))
            {
                float size = label.FontSize * canvas.ScaleFactor;
                fonts.Prefetch(size, bold: false);
                if (label.Bold)
                {
                    fonts.Prefetch(size, bold: true);
                }
            }
        }
    }

    /// <summary>
    /// What the run holds at its end: the GPU meshes now and at most, the uploads, and the managed heap after a full
    /// collection (the scene loaded last and whatever earlier ones were not let go).
    /// </summary>
    private string GpuLine() => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"render-gpu: meshes={gpu.MeshCount} most_meshes={gpu.MostMeshes} uploads={gpu.Uploads} heap_bytes={GC.GetTotalMemory(forceFullCollection: true)}");

    private void Warn(string message)
    {
        if (log is { } l)
        {
            l.Warning(message);
        }
        else
        {
            earlyWarnings.Add(message);
        }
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
