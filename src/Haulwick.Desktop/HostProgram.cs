using System.Diagnostics;
using Haulwick.Content.Running;
using Haulwick.Platform.Storage;

namespace Haulwick.Desktop;

/// <summary>
/// The host's entry: checks the arguments (and the content) before anything is written, checks
/// the display before a window is opened, runs the session in a window or headless, and prints
/// the summary line last.
/// </summary>
public static class HostProgram
{
    public const int ExitBadArguments = 2;

    public static int Run(string[] args)
    {
        ParseResult parsed = CommandLine.Parse(args);
        if (parsed.Options is not { } o)
        {
            Console.Error.WriteLine($"error: {parsed.Error}");
            Console.Error.WriteLine("run with --help for the options");
            return ExitBadArguments;
        }
        if (o.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }
        if (o.Headless && o.Frames is null && o.Levels is null && o.Replay is null)
        {
            Console.Error.WriteLine("error: option '--headless' needs '--frames N' or '--levels N' to know when to stop");
            return ExitBadArguments;
        }
        if (o.Record is { } recordPath && RecordProblem(recordPath) is { } recordProblem)
        {
            Console.Error.WriteLine($"error: option '--record': {recordProblem}");
            return ExitBadArguments;
        }
        // What the first engine of the process makes once (Jitter2's first world and sweep) is made beside the
        // content's reading, not after it.
        _ = Task.Run(Haulwick.Platform.Physics.PhysicsWorld.PrepareProcess);
        if (o.Headless)
        {
            Started headless = Start(o, Task.FromResult(true), window: null);
            if (headless.Problem is { } problem)
            {
                Console.Error.WriteLine($"error: {problem}");
                return ExitBadArguments;
            }
            return Play(headless, null, null);
        }

        // The content, the replay and the session are made on a worker while this thread opens the window and
        // its GL context does its first work; the worker takes the data folder only once the display is known good.
        var displayGood = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var staging = new Rendering.MeshStaging();
        Task<Started> starting = Task.Run(() => Start(o, displayGood.Task, window: staging));
        if (DisplayCheck.Problem() is { } displayProblem)
        {
            displayGood.SetResult(false);
            // A bad level file is named before a missing display, as when the two were checked one after the other.
            Console.Error.WriteLine($"error: {starting.Result.Problem ?? displayProblem}");
            return ExitBadArguments;
        }
        displayGood.SetResult(true);

        // A replay's settings are its own, known once it is read; otherwise they are the stored ones with this run's overrides.
        WindowHost? host = o.Replay is null ? WindowHost.Open(SettingsAtStart(o), staging) : null;
        Started started = starting.Result;
        if (started.Problem is { } startProblem)
        {
            // The window, if it opened, closes before the message: the run stops here, before anything was written.
            host?.Close();
            Console.Error.WriteLine($"error: {startProblem}");
            return ExitBadArguments;
        }
        host ??= WindowHost.Open(started.Session!.Engine.Settings.Current, staging);
        return Play(started, host, staging);
    }

    /// <summary>
    /// What a run starts from, or why it cannot start (the message for standard error). In order: the content,
    /// the display (<paramref name="displayGood"/>: false stops here, before anything is written), the replay, the
    /// session with its data folder; for a window (<paramref name="window"/> set: where the first scene's meshes are
    /// copied for the GPU as its drawings are made) then its speakers and, on workers, the first scene.
    /// </summary>
    private static Started Start(HostOptions o, Task<bool> displayGood, Rendering.MeshStaging? window)
    {
        if (GameSession.LoadBuild(o, out string? contentProblem) is not { } build)
        {
            return new Started(contentProblem);
        }
        if (!displayGood.Result)
        {
            return new Started((string?)null);
        }

        ReplayReader? replay = null;
        if (o.Replay is { } replayPath)
        {
            if (RegularFile.Kind(replayPath) is { } kind && kind != "file")
            {
                // A folder cannot be read, and a named pipe would wait for a writer for ever.
                return new Started($"option '--replay': '{replayPath}' is a {kind}, not a file");
            }
            try
            {
                replay = ReplayReader.Open(replayPath);
            }
            catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
            {
                return new Started($"option '--replay': {(e is ReplayFormatException ? e.Message : $"cannot read '{replayPath}': {e.Message}")}");
            }
            if (replay.Header.Mismatch(build.Files) is { } mismatch)
            {
                replay.Dispose();
                return new Started($"replay '{replayPath}' was recorded with other levels: {mismatch}");
            }
        }

        string dataDir = DataFolder.Resolve(o.DataDir);
        GameSession session;
        try
        {
            session = GameSession.Create(o, dataDir, build, replay, window is null ? null : window.Stage);
        }
        catch (Exception e) when (e is DataFolderException or AudioOutException)
        {
            replay?.Dispose();
            return new Started(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            replay?.Dispose();
            return new Started($"cannot use the data folder '{dataDir}': {e.Message}");
        }
        if (window is null)
        {
            return new Started(session, replay, null, Task.CompletedTask);
        }
        AudioDevice? speakers = WindowHost.OpenSpeakers(session);
        return new Started(session, replay, speakers, session.PrepareFirstFrame());
    }

    /// <summary>The settings a window run starts with, read without writing anything (the session reads them again, and reports).</summary>
    private static GameSettings SettingsAtStart(HostOptions o) =>
        SettingsStore.Peek(Path.Combine(DataFolder.Resolve(o.DataDir), "settings.json"), RunOverrides.From(o, Environment.GetEnvironmentVariable, _ => { }));

    /// <summary>A run ready to play (its session, replay, speakers and first-scene load), or the problem that stopped it.</summary>
    private sealed record Started(GameSession? Session, ReplayReader? Replay, AudioDevice? Speakers, Task FirstScene)
    {
        public Started(string? problem)
            : this(null, null, null, Task.CompletedTask) => Problem = problem;

        public string? Problem { get; }
    }

    /// <summary>Why a replay cannot be written at <paramref name="path"/> (checked before anything is written), or null.</summary>
    private static string? RecordProblem(string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            return $"'{path}' is a folder";
        }
        string? folder = Path.GetDirectoryName(full);
        return folder is not null && !Directory.Exists(folder) ? $"folder '{folder}' does not exist" : null;
    }

    private static int Play(Started started, WindowHost? host, Rendering.MeshStaging? staging)
    {
        GameSession session = started.Session!;
        HostOptions o = session.Options;
        using ReplayReader? replay = started.Replay;
        using (session)
        {
            int code;
            FrameStats stats;
            double wall;
            if (o.Headless)
            {
                (code, stats, wall) = RunHeadless(session);
            }
            else if (host is null)
            {
                // The window could not be created (the message is out): the first scene's load ends before the session.
                started.Speakers?.Dispose();
                Task.WhenAny(started.FirstScene).Wait();
                staging?.Dispose();
                (code, stats, wall) = (ExitBadArguments, new FrameStats(), 0);
            }
            else
            {
                code = host.Run(session, started.Speakers, started.FirstScene);
                stats = host.Stats;
                wall = host.WallSeconds;
            }
            session.Complete();
            if (session.Runner.ReplayStopped is { } stopped)
            {
                Console.Error.WriteLine($"replay: {stopped}");
            }
            Console.Out.WriteLine(FrameStats.SummaryLine(session.Stats, stats.Frames, session.Engine.Time.Clock, wall, stats.Figures()));
            return code;
        }
    }

    /// <summary>The loop without a window: fixed 1/60 s frames as fast as they go, until <c>--frames</c> or the game finishes.</summary>
    private static (int Code, FrameStats Stats, double Wall) RunHeadless(GameSession session)
    {
        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        if (session.Options.Frames is null && session.Options.Replay is null && !session.HasLevels)
        {
            Console.Error.WriteLine("error: '--levels' cannot be reached: this build has no levels to play");
            return (1, stats, 0);
        }
        // Without a window the warm-up second is one of game time: a second of wall time
        // would be thousands of frames here, most of a short run.
        double gameStart = 0, start = 0;
        long alloc = 0;
        session.Runner.PlayHeadless(
            beforeFrame: () =>
            {
                gameStart = session.Engine.Time.Clock;
                start = clock.Elapsed.TotalSeconds;
                alloc = GC.GetAllocatedBytesForCurrentThread();
            },
            afterFrame: () => stats.Add(gameStart, clock.Elapsed.TotalSeconds - start, GC.GetAllocatedBytesForCurrentThread() - alloc));
        return (session.ExitCode, stats, clock.Elapsed.TotalSeconds);
    }
}
