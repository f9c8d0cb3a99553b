using Haulwick.Content;
using Haulwick.Content.Autopilot;
using Haulwick.Content.Levels;
using Haulwick.Content.Sounds;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.Storage;

namespace Haulwick.Desktop;

/// <summary>
/// One run of the game: the engine with its store, analytics and log in the data folder, the
/// build list it plays, and the figures the summary line reports. The window host and the
/// headless loop both drive <see cref="Engine"/>; neither knows what the scenes contain.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>Seed of the engine's random generator when <c>--seed</c> is not given: runs repeat by default.</summary>
    public const int DefaultSeed = 1;

    /// <summary>Failures of one level in a row after which a <c>--levels</c> run gives up.</summary>
    public const int FailuresInARowToGiveUp = 3;

    /// <summary>Game seconds without any level starting, completing or failing after which a <c>--levels</c> run gives up.</summary>
    public const float StallSeconds = 900f;

    private readonly FileLogSink? fileLog;
    private readonly ProgressRecorder progress;

    private GameSession(HostOptions options, string dataDir, Engine engine, FileLogSink? fileLog, ProgressRecorder progress)
    {
        Options = options;
        DataDir = dataDir;
        Engine = engine;
        this.fileLog = fileLog;
        this.progress = progress;
    }

    public HostOptions Options { get; }
    public string DataDir { get; }
    public Engine Engine { get; }
    public RunStats Stats { get; } = new();

    /// <summary>Whether the build list holds levels that can be completed.</summary>
    public bool HasLevels { get; private set; }

    /// <summary>True once the run has reached what it was asked for (<c>--levels N</c>) or has given up on it.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the run gave up before reaching <c>--levels N</c>; null while it has not.</summary>
    public string? GaveUp { get; private set; }

    /// <summary>The built-in driver, with <c>--autopilot</c>.</summary>
    public AutopilotDriver? Autopilot { get; private set; }

    /// <summary>
    /// Reads and checks the levels this run plays (the shipped ones, or those of <c>--content</c>)
    /// before anything is written: the build, or null with <paramref name="problem"/> set to the
    /// message for standard error ("file: field: message" for a bad level or build list).
    /// </summary>
    public static GameBuild? LoadBuild(HostOptions options, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(options);
        problem = null;
        if (options.Content is { } dir && !Directory.Exists(dir))
        {
            problem = $"option '--content': folder '{dir}' does not exist";
            return null;
        }
        string folder = options.Content ?? ContentLibrary.ShippedFolder;
        ContentLibrary library;
        try
        {
            library = ContentLibrary.Load(folder);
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

    /// <summary>Creates the data folder, the engine and its services, and sets the build list.</summary>
    public static GameSession Create(HostOptions options, string dataDir, GameBuild build)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(build);
        Directory.CreateDirectory(dataDir);
        var fileLog = new FileLogSink(Path.Combine(dataDir, "player.log"));
        var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed ?? DefaultSeed,
            LogSinks = [fileLog, new StdErrLogSink()],
        });
        var store = new FilePrefsStore(Path.Combine(dataDir, "prefs.json"), engine.Log);
        if (options.Reset)
        {
            store.Clear();
            engine.Log.Info("stored progress and coins cleared (--reset)");
        }
        engine.Store = store;
        var file = new FileAnalytics(Path.Combine(dataDir, "analytics.jsonl"), Guid.NewGuid().ToString("N"), engine.Log, () => DateTimeOffset.UtcNow);
        var progress = new ProgressRecorder(engine, file);
        engine.Analytics = progress;
        var session = new GameSession(options, dataDir, engine, fileLog, progress);
        if (options.AudioOut is not null || !options.Headless)
        {
            try
            {
                GameAudioSetup.Attach(engine, options.AudioOut, options.Mute);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                fileLog.Dispose();
                throw new AudioOutException($"option '--audio-out': cannot write '{options.AudioOut}': {e.Message}", e);
            }
        }

        engine.Scenes.SetBuild(build.Scenes);
        session.HasLevels = build.HasLevels;
        engine.Scenes.LoadScene(0);
        if (options.Autopilot)
        {
            session.Autopilot = new AutopilotDriver(engine, build.Routes);
        }
        return session;
    }

    /// <summary>Before each tick: the autopilot writes the frame's pointer (over whatever the window reported).</summary>
    public void BeforeTick() => Autopilot?.BeforeTick();

    /// <summary>After each tick: the outcome figures, and whether the run is done.</summary>
    public void AfterTick()
    {
        Stats.Completed = this.progress.Completed;
        Stats.Failed = this.progress.Failed;
        if (Stats.Stars.Count != this.progress.Stars.Count)
        {
            Stats.Stars.Clear();
            Stats.Stars.AddRange(this.progress.Stars);
        }
        if (Options.Levels is not int n || Finished)
        {
            return;
        }
        if (Stats.Completed >= n)
        {
            Finished = true;
        }
        else if (this.progress.FailedInARow >= FailuresInARowToGiveUp)
        {
            GiveUp($"a level failed {this.progress.FailedInARow} times in a row");
        }
        else if ((Options.Headless || Options.Autopilot) && Engine.Time.Clock - this.progress.LastEventClock > StallSeconds)
        {
            GiveUp($"no level was completed or failed in {StallSeconds:0} s of game time");
        }
    }

    /// <summary>Takes the last figures for the summary line: the stored coins as the run ends.</summary>
    public void Complete()
    {
        AfterTick();
        Stats.Coins = Engine.Store.GetInt("Coins");
    }

    private void GiveUp(string why)
    {
        GaveUp = why;
        Finished = true;
        Engine.Log.Error($"stopping before '--levels {Options.Levels}' was reached: {why}");
    }

    /// <summary>Exit code for a run that ended normally: 1 when <c>--levels N</c> was asked for and not reached.</summary>
    public int ExitCode => Options.Levels is int n && Stats.Completed < n ? 1 : 0;

    public void Dispose()
    {
        Engine.Audio?.Dispose();
        this.fileLog?.Dispose();
    }
}

/// <summary>The WAV file of <c>--audio-out</c> could not be written; the message says which and why.</summary>
public sealed class AudioOutException(string message, Exception inner) : Exception(message, inner);

/// <summary>
/// What a run plays: the scenes in build order, whether they are levels that can be completed, and
/// the line the autopilot follows in a scene (null, or a null answer, lets it use the scene's road
/// node chain).
/// </summary>
public sealed record GameBuild(SceneDefinition[] Scenes, bool HasLevels, Func<Scene, AutopilotRoute?>? Routes = null)
{
    /// <summary>
    /// The levels of a library in build order; the autopilot follows each level's road centre line
    /// (which runs from the truck's start), slowing for its hazards (given from the road's start).
    /// </summary>
    public static GameBuild FromLibrary(ContentLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        AutopilotRoute[] routes = [.. library.Levels.Select(AutopilotRoute.FromLevel)];
        return new GameBuild(library.ToBuild(), library.Levels.Count > 0,
            scene => scene.BuildIndex >= 0 && scene.BuildIndex < routes.Length ? routes[scene.BuildIndex] : null);
    }
}
