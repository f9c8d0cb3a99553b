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
    private readonly FileLogSink? _fileLog;

    private GameSession(HostOptions options, string dataDir, Engine engine, FileLogSink? fileLog)
    {
        Options = options;
        DataDir = dataDir;
        Engine = engine;
        _fileLog = fileLog;
    }

    public HostOptions Options { get; }
    public string DataDir { get; }
    public Engine Engine { get; }
    public RunStats Stats { get; } = new();

    /// <summary>Whether the build list holds levels that can be completed (the demo scene has none).</summary>
    public bool HasLevels { get; private set; }

    /// <summary>Set by the game when the run has reached what it was asked for (for example <c>--levels N</c>).</summary>
    public bool Finished { get; set; }

    /// <summary>
    /// Checks what must be checked before anything is written (the content named by
    /// <c>--content</c>); null when all is well, else the message for standard error.
    /// </summary>
    public static string? CheckContent(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Content is { } dir && !Directory.Exists(dir))
        {
            return $"option '--content': folder '{dir}' does not exist";
        }
        return null;
    }

    /// <summary>Creates the data folder, the engine and its services, and sets the build list.</summary>
    public static GameSession Create(HostOptions options, string dataDir)
    {
        ArgumentNullException.ThrowIfNull(options);
        Directory.CreateDirectory(dataDir);
        var fileLog = new FileLogSink(Path.Combine(dataDir, "player.log"));
        var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed ?? Environment.TickCount,
            LogSinks = [fileLog, new StdErrLogSink()],
        });
        var store = new FilePrefsStore(Path.Combine(dataDir, "prefs.json"), engine.Log);
        if (options.Reset)
        {
            store.Clear();
            engine.Log.Info("stored progress and coins cleared (--reset)");
        }
        engine.Store = store;
        engine.Analytics = new FileAnalytics(Path.Combine(dataDir, "analytics.jsonl"), Guid.NewGuid().ToString("N"), engine.Log, () => DateTimeOffset.UtcNow);
        var session = new GameSession(options, dataDir, engine, fileLog);
        session.ConfigureBuild();
        return session;
    }

    /// <summary>The scenes this run plays. Until the levels exist it is the demo scene.</summary>
    private void ConfigureBuild()
    {
        Engine.Scenes.SetBuild(new SceneDefinition("Demo", DemoScene.Build));
        HasLevels = false;
        Engine.Scenes.LoadScene(0);
    }

    /// <summary>Exit code for a run that ended normally: 1 when <c>--levels N</c> was asked for and not reached.</summary>
    public int ExitCode => Options.Levels is int n && Stats.Completed < n ? 1 : 0;

    public void Dispose() => _fileLog?.Dispose();
}
