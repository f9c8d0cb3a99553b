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
        if (GameSession.LoadBuild(o, out string? contentProblem) is not { } build)
        {
            Console.Error.WriteLine($"error: {contentProblem}");
            return ExitBadArguments;
        }
        if (!o.Headless && DisplayCheck.Problem() is { } displayProblem)
        {
            Console.Error.WriteLine($"error: {displayProblem}");
            return ExitBadArguments;
        }

        ReplayReader? replay = null;
        if (o.Replay is { } replayPath)
        {
            if (RegularFile.Kind(replayPath) is { } kind && kind != "file")
            {
                // A folder cannot be read, and a named pipe would wait for a writer for ever.
                Console.Error.WriteLine($"error: option '--replay': '{replayPath}' is a {kind}, not a file");
                return ExitBadArguments;
            }
            try
            {
                replay = ReplayReader.Open(replayPath);
            }
            catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: option '--replay': {(e is ReplayFormatException ? e.Message : $"cannot read '{replayPath}': {e.Message}")}");
                return ExitBadArguments;
            }
            if (replay.Header.Mismatch(build.Files) is { } mismatch)
            {
                replay.Dispose();
                Console.Error.WriteLine($"error: replay '{replayPath}' was recorded with other levels: {mismatch}");
                return ExitBadArguments;
            }
        }

        using (replay)
        {
            return Play(o, build, replay);
        }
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

    private static int Play(HostOptions o, GameBuild build, ReplayReader? replay)
    {
        string dataDir = DataFolder.Resolve(o.DataDir);
        GameSession session;
        try
        {
            session = GameSession.Create(o, dataDir, build, replay);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return ExitBadArguments;
        }
        catch (AudioOutException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return ExitBadArguments;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot use the data folder '{dataDir}': {e.Message}");
            return ExitBadArguments;
        }

        using (session)
        {
            int code;
            FrameStats stats;
            double wall;
            if (o.Headless)
            {
                (code, stats, wall) = RunHeadless(session);
            }
            else
            {
                var host = new WindowHost(session);
                code = host.Run();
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
