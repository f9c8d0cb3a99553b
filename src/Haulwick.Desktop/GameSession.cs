using Haulwick.Content;
using Haulwick.Content.Autopilot;
using Haulwick.Content.Levels;
using Haulwick.Content.Running;
using Haulwick.Content.Sounds;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;

namespace Haulwick.Desktop;

/// <summary>
/// One run of the game as the command line asked for it: the <see cref="GameRunner"/> with its
/// store, analytics and log in the data folder, the recordings it keeps, and the figures the
/// summary line reports. The window host and the headless loop both play it frame by frame
/// through <see cref="Frame"/>; neither knows what the scenes contain.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>The replay every windowed run keeps of itself in the data folder.</summary>
    public const string LastRunReplay = "last-run.replay";

    private readonly GameDataFolder data;

    /// <summary>Where this run records itself (<see cref="LastRunReplay"/>) before its first frame; null once opened, or when it keeps no copy.</summary>
    private string? lastRunToRecord;

    private GameSession(HostOptions options, string dataDir, GameRunner runner, GameDataFolder data, bool hasLevels)
    {
        Options = options;
        DataDir = dataDir;
        Runner = runner;
        this.data = data;
        HasLevels = hasLevels;
    }

    public HostOptions Options { get; }
    public string DataDir { get; }
    public GameRunner Runner { get; }
    public Engine Engine => Runner.Engine;
    public RunStats Stats { get; } = new();

    /// <summary>A line for the player about the data folder (progress that could not be saved).</summary>
    public PlayerNotice Notice { get; } = new();

    /// <summary>Whether the build list holds levels that can be completed.</summary>
    public bool HasLevels { get; }

    /// <summary>True once the run has reached what it was asked for (<c>--levels N</c>) or has given up on it.</summary>
    public bool Finished => Runner.Finished;

    /// <summary>Why the run gave up before reaching <c>--levels N</c>; null while it has not.</summary>
    public string? GaveUp => Runner.GaveUp;

    /// <summary>The built-in driver, with <c>--autopilot</c>.</summary>
    public AutopilotDriver? Autopilot => Runner.Autopilot;

    /// <summary>
    /// Reads and checks the levels this run plays (the shipped ones, or those of <c>--content</c>), before
    /// anything is written: the build, or null with <paramref name="problem"/> set to the message for standard
    /// error ("file: field: message" for a bad level or build list). The levels of a <c>--content</c> folder are
    /// also built once each, so one the reader passed but the builder cannot make is refused before play; the
    /// shipped levels are built by the test suite instead, which keeps that second or more off every start.
    /// </summary>
    public static GameBuild? LoadBuild(HostOptions options, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(options);
        problem = null;
        if (options.Content is { } dir && RegularFile.Kind(dir) is var kind && kind != "folder")
        {
            problem = kind is null ? $"option '--content': folder '{dir}' does not exist" : $"option '--content': '{dir}' is a {kind}, not a folder";
            return null;
        }
        string folder = options.Content ?? ContentLibrary.ShippedFolder;
        ContentLibrary library;
        try
        {
            library = ContentLibrary.Load(folder);
            if (options.Content is not null)
            {
                library.CheckBuilds();
            }
        }
        catch (LevelFormatException e)
        {
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{folder}: cannot read the levels: {e.Message}";
            return null;
        }
        return GameBuild.FromLibrary(library);
    }

    /// <summary>
    /// Creates the data folder and the runner with its services. With <paramref name="replay"/> the
    /// recorded run drives (its seed, rules and starting values; the stored progress is left alone);
    /// otherwise the command line's options do, and a windowed run records itself to
    /// <see cref="LastRunReplay"/>, as <c>--record</c> does to its file. A window's session builds its first scene
    /// from the start, handing each mesh to <paramref name="drawingMade"/> as its drawings are made.
    /// </summary>
    public static GameSession Create(HostOptions options, string dataDir, GameBuild build, ReplayReader? replay = null, Action<Haulwick.Platform.Rendering.Mesh>? drawingMade = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(build);
        var stderr = new StdErrLogSink(options.Verbose ? LogLevel.Info : LogLevel.Warning);
        bool window = !options.Headless;
        GameDataFolder data = DataFolder.Open(dataDir, options, stderr);
        ILogSink[] sinks = data.LogSink is { } fileLog ? [fileLog, stderr] : [stderr];
        FilePrefsStore? store = null;
        IAnalytics OpenAnalytics(PlatformLog log) => data.OpenAnalytics(log, Guid.NewGuid().ToString("N"), () => DateTimeOffset.UtcNow);
        RunSetup setup = replay is not null
            ? GameRunner.ReplaySetup(replay, build, OpenAnalytics, sinks) with { BuildAhead = true, PreparesDrawings = window, DrawingMade = drawingMade, BuildFirstSceneAhead = window }
            : new RunSetup
            {
                Build = build,
                Seed = options.Seed ?? GameRunner.DefaultSeed,
                OpenStore = log => store = data.OpenStore(log, DataFolder.ProgressRules),
                ResetStore = options.Reset,
                OpenAnalytics = OpenAnalytics,
                LogSinks = sinks,
                OpenSettings = log => new SettingsStore(Path.Combine(dataDir, "settings.json"), log,
                    RunOverrides.From(options, Environment.GetEnvironmentVariable, log.Warning)),
                Levels = options.Levels,
                Frames = options.Frames,
                GiveUpWhenStalled = options.Headless || options.Autopilot,
                Autopilot = options.Autopilot ? new AutopilotSettings() : null,
                BuildAhead = true,
                PreparesDrawings = window,
                DrawingMade = drawingMade,
                BuildFirstSceneAhead = window,
            };
        GameRunner runner;
        string? lastRun = null;
        try
        {
            runner = GameRunner.Start(setup);
            if (replay is null && options.Record is { } record)
            {
                runner.Record(record);
            }
            string last = Path.Combine(dataDir, LastRunReplay);
            bool recordedThere = options.Record is { } asked && Path.GetFullPath(asked) == Path.GetFullPath(last);
            if (replay is null && !options.Headless && !recordedThere)
            {
                lastRun = last;
            }
            if (options.AudioOut is not null || !options.Headless)
            {
                // A window's first scene makes the sounds as it loads, while the window opens.
                AttachAudio(runner, options, synthesizeNow: options.Headless);
            }
        }
        catch
        {
            data.Dispose();
            throw;
        }
        var session = new GameSession(options, dataDir, runner, data, build.HasLevels) { lastRunToRecord = lastRun };
        if (store is not null)
        {
            store.SaveFailed += message => session.Notice.Show(message, session.Engine.Time.Clock);
            if (store.FailureNotice is { } already)
            {
                session.Notice.Show(already, 0);
            }
        }
        return session;
    }

    /// <summary>
    /// What a window's start does on worker threads while the window and its GL context open: the
    /// recording the run keeps of itself is opened beside the first scene's load
    /// (<see cref="GameRunner.LoadFirstScene"/>). Nothing else may use the session until the task is done.
    /// </summary>
    public Task PrepareFirstFrame() => Task.WhenAll(Task.Run(RecordLastRun), Task.Run(Runner.LoadFirstScene));

    /// <summary>One frame of the run (see <see cref="GameRunner.Frame"/>), then the outcome figures; false when the run had no frame left.</summary>
    public bool Frame(float frameTime)
    {
        RecordLastRun();
        bool played = Runner.Frame(frameTime);
        TakeFigures();
        return played;
    }

    /// <summary>Takes the last figures for the summary line: the stored coins as the run ends.</summary>
    public void Complete()
    {
        TakeFigures();
        Stats.Coins = Runner.Coins;
        // The run's last log lines (the final pose, a replay's end) come before the summary, which is the
        // last line the host prints.
        Runner.End();
    }

    /// <summary>Exit code for a run that ended normally: 1 when <c>--levels N</c> was asked for and not reached.</summary>
    public int ExitCode => Runner.ExitCode;

    public void Dispose()
    {
        Runner.End();
        Engine.Audio?.Dispose();
        this.data.Dispose();
    }

    /// <summary>Opens the run's own recording if it is still to be opened (once, before the first frame).</summary>
    private void RecordLastRun()
    {
        if (lastRunToRecord is not { } last)
        {
            return;
        }
        lastRunToRecord = null;
        try
        {
            Runner.Record(last);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game's own copy of the run is a convenience: without it the game still plays.
            Engine.Log.Error($"{last}: cannot record this run ({e.Message}); playing without it");
        }
    }

    /// <summary>The sound: for the speakers in a window, and into the WAV file with <c>--audio-out</c>.</summary>
    private static void AttachAudio(GameRunner runner, HostOptions options, bool synthesizeNow)
    {
        try
        {
            GameAudioSetup.Attach(runner.Engine, options.AudioOut, options.Mute, synthesizeNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioOutException($"option '--audio-out': cannot write '{options.AudioOut}': {e.Message}", e);
        }
    }

    private void TakeFigures()
    {
        ProgressRecorder progress = Runner.Progress;
        Stats.Completed = progress.Completed;
        Stats.Failed = progress.Failed;
        if (Stats.Stars.Count != progress.Stars.Count)
        {
            Stats.Stars.Clear();
            Stats.Stars.AddRange(progress.Stars);
        }
    }
}

/// <summary>The WAV file of <c>--audio-out</c> could not be written; the message says which and why.</summary>
public sealed class AudioOutException(string message, Exception inner) : Exception(message, inner);
