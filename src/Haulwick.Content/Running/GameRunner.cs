using System.Globalization;
using Haulwick.Content.Autopilot;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Running;

/// <summary>What one run is made of; the host fills it from its command line, a test from its case.</summary>
public sealed record RunSetup
{
    public required GameBuild Build { get; init; }

    /// <summary>Seed of the engine's random generator.</summary>
    public int Seed { get; init; } = GameRunner.DefaultSeed;

    /// <summary>Opens the player's stored progress and coins, given the run's log; a memory store when null.</summary>
    public Func<PlatformLog, IKeyValueStore>? OpenStore { get; init; }

    /// <summary>Forget the stored values before the run starts.</summary>
    public bool ResetStore { get; init; }

    /// <summary>Opens where the progression events go on to after the runner has counted them, given the run's log (nowhere when null).</summary>
    public Func<PlatformLog, IAnalytics>? OpenAnalytics { get; init; }

    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];

    /// <summary>Opens the player's settings, given the run's log; the defaults, in memory, when null.</summary>
    public Func<PlatformLog, SettingsStore>? OpenSettings { get; init; }

    /// <summary>Stop after this many completed levels; give up after a level fails <see cref="GameRunner.FailuresInARowToGiveUp"/> times in a row.</summary>
    public int? Levels { get; init; }

    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>With <see cref="Levels"/>: give up after <see cref="GameRunner.StallSeconds"/> of game time without a level starting, ending or failing.</summary>
    public bool GiveUpWhenStalled { get; init; }

    /// <summary>The built-in driver plays, with these settings; null lets the caller's input (a player, a script) drive.</summary>
    public AutopilotSettings? Autopilot { get; init; }

    /// <summary>A recorded run drives: its frame times and input replace the host's. The runner reads it, the caller disposes it.</summary>
    public ReplayReader? Replay { get; init; }

    /// <summary>
    /// While a level plays, build the next one on a worker thread, so that the change to it after a win
    /// takes the built level instead of building it then (see <see cref="Platform.Scenes.SceneManager.BuildAhead"/>).
    /// The run plays the same either way. Off, every level is built at its change, on the engine's thread,
    /// which a caller whose scene builds report what they make (a build's callback) needs.
    /// </summary>
    public bool BuildAhead { get; init; }

    /// <summary>A host that draws: every scene's drawings are made as it loads (see <see cref="Engine.PreparesDrawings"/>).</summary>
    public bool PreparesDrawings { get; init; }

    /// <summary>With <see cref="PreparesDrawings"/>: given each mesh as its drawings are made (see <see cref="Engine.DrawingMade"/>).</summary>
    public Action<Platform.Rendering.Mesh>? DrawingMade { get; init; }

    /// <summary>
    /// The first scene starts building on a worker as the runner starts, while the host goes on setting up (the
    /// window host: the rest of its session, its speakers and its window), and its load takes the built scene (see
    /// <see cref="Platform.Scenes.SceneManager.BuildAhead"/>). The run plays the same either way.
    /// </summary>
    public bool BuildFirstSceneAhead { get; init; }
}

/// <summary>
/// One run of the game, whoever drives it: the engine with its store and analytics, the progress
/// recorder that counts the outcome, the driver (the caller's input, the autopilot or a replay),
/// and <see cref="Frame"/>, the one frame of the loop every host, test and benchmark goes through.
/// The window host is a source of frame times and input with the renderer around it; the headless
/// host, the campaign tests and the benchmarks call <see cref="PlayHeadless"/>.
/// </summary>
public sealed class GameRunner
{
    /// <summary>Seed of the engine's random generator when none is given: runs repeat by default.</summary>
    public const int DefaultSeed = 1;

    /// <summary>Failures of one level in a row after which a run with <see cref="RunSetup.Levels"/> gives up.</summary>
    public const int FailuresInARowToGiveUp = 3;

    /// <summary>Game seconds without any level starting, completing or failing after which a stalled run gives up.</summary>
    public const float StallSeconds = 900f;

    /// <summary>The frame time of a run without a window.</summary>
    public const float HeadlessFrameTime = 1f / 60f;

    private readonly ReplayFrame recorded = new();
    private readonly List<ReplayWriter> recorders = [];
    private bool ended;
    private readonly SortedDictionary<string, int> startSettings;

    private GameRunner(RunSetup setup, Engine engine, ProgressRecorder progress, AutopilotDriver? autopilot, IReadOnlyDictionary<string, int> startPrefs)
    {
        Setup = setup;
        Engine = engine;
        Progress = progress;
        Autopilot = autopilot;
        StartPrefs = startPrefs;
        startSettings = engine.Settings.Current.ToValues();
    }

    public RunSetup Setup { get; }

    public Engine Engine { get; }

    /// <summary>The run's outcome so far: levels completed and failed, the stars of each.</summary>
    public ProgressRecorder Progress { get; }

    /// <summary>The built-in driver, when it plays.</summary>
    public AutopilotDriver? Autopilot { get; }

    /// <summary>The stored values as the run started (after a reset), as a replay header keeps them.</summary>
    public IReadOnlyDictionary<string, int> StartPrefs { get; }

    /// <summary>The settings as the run started, as a replay header keeps them.</summary>
    public IReadOnlyDictionary<string, int> StartSettings => startSettings;

    /// <summary>Frames played.</summary>
    public int Frames { get; private set; }

    /// <summary>True once the run has reached <see cref="RunSetup.Levels"/> or has given up on it.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the run gave up before reaching <see cref="RunSetup.Levels"/>; null while it has not.</summary>
    public string? GaveUp { get; private set; }

    /// <summary>With a replay: where its frames ran out (its end, or where the file was cut short); null until then.</summary>
    public string? ReplayStopped { get; private set; }

    /// <summary>No more frames: finished, the frame limit reached, or the replay's frames run out.</summary>
    public bool Over => Finished || Frames >= (Setup.Frames ?? int.MaxValue) || ReplayStopped is not null;

    /// <summary>Coins stored now.</summary>
    public int Coins => Engine.Store.GetInt("Coins");

    /// <summary>Exit code for a run that ended normally: 1 when <see cref="RunSetup.Levels"/> was asked for and not reached.</summary>
    public int ExitCode => Setup.Levels is int n && Progress.Completed < n ? 1 : 0;

    /// <summary>The header a recording of this run starts with.</summary>
    public static ReplayHeader HeaderFor(RunSetup setup, IReadOnlyDictionary<string, int> startPrefs, IReadOnlyDictionary<string, int>? startSettings = null)
    {
        ArgumentNullException.ThrowIfNull(setup);
        return new ReplayHeader
        {
            Seed = setup.Seed,
            Levels = setup.Levels,
            Frames = setup.Frames,
            GiveUpWhenStalled = setup.GiveUpWhenStalled,
            Files = setup.Build.Files,
            Prefs = startPrefs,
            Settings = startSettings ?? new Dictionary<string, int>(),
        };
    }

    /// <summary>
    /// The setup that plays <paramref name="replay"/> back: its seed, stop rules and starting values
    /// (in a memory store, so a replay changes no stored progress) over <paramref name="build"/>.
    /// The caller checks first that the build's files match (<see cref="ReplayHeader.Mismatch"/>).
    /// </summary>
    public static RunSetup ReplaySetup(ReplayReader replay, GameBuild build, Func<PlatformLog, IAnalytics>? openAnalytics = null, IReadOnlyList<ILogSink>? logSinks = null)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var store = new MemoryKeyValueStore();
        foreach (var (k, v) in replay.Header.Prefs)
        {
            store.SetInt(k, v);
        }
        return new RunSetup
        {
            Build = build,
            Seed = replay.Header.Seed,
            OpenStore = _ => store,
            OpenAnalytics = openAnalytics,
            LogSinks = logSinks ?? [],
            // In memory: a replay plays with the recorded settings and never changes the player's.
            OpenSettings = log => new SettingsStore(null, log, s => s.With(replay.Header.Settings)),
            Levels = replay.Header.Levels,
            Frames = replay.Header.Frames,
            GiveUpWhenStalled = replay.Header.GiveUpWhenStalled,
            Replay = replay,
        };
    }

    /// <summary>
    /// Records every frame from now on into a new replay file at <paramref name="path"/> (replaced if
    /// it exists), with this run's header. Call it before the first frame; <see cref="End"/> closes it.
    /// </summary>
    public ReplayWriter Record(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var writer = new ReplayWriter(path, HeaderFor(Setup, StartPrefs, StartSettings));
        recorders.Add(writer);
        return writer;
    }

    /// <summary>Records every frame from now on into <paramref name="stream"/>, as <see cref="Record(string)"/> does.</summary>
    public ReplayWriter Record(Stream stream)
    {
        var writer = new ReplayWriter(stream, HeaderFor(Setup, StartPrefs, StartSettings));
        recorders.Add(writer);
        return writer;
    }

    /// <summary>Creates the engine and its services, loads the first scene and the driver. Nothing is played yet.</summary>
    public static GameRunner Start(RunSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var engine = new Engine(new EngineOptions { Seed = setup.Seed, LogSinks = setup.LogSinks })
        {
            PreparesDrawings = setup.PreparesDrawings,
            DrawingMade = setup.DrawingMade,
        };
        if (setup.OpenSettings is { } openSettings)
        {
            engine.Settings = openSettings(engine.Log);
        }

        IKeyValueStore store = setup.OpenStore?.Invoke(engine.Log) ?? new MemoryKeyValueStore();
        engine.Store = store;
        if (setup.ResetStore)
        {
            store.Clear();
            store.Commit();
            engine.Log.Info("stored progress and coins cleared (--reset)");
        }
        IReadOnlyDictionary<string, int> prefs = store switch
        {
            FilePrefsStore f => new SortedDictionary<string, int>(f.Values.ToDictionary(), StringComparer.Ordinal),
            MemoryKeyValueStore m => new SortedDictionary<string, int>(m.Values.ToDictionary(), StringComparer.Ordinal),
            _ => new Dictionary<string, int>(),
        };
        var progress = new ProgressRecorder(engine, setup.OpenAnalytics?.Invoke(engine.Log) ?? NoAnalytics.Instance);
        engine.Analytics = progress;
        engine.Scenes.SetBuild(setup.Build.Scenes);
        // A player who reached a later level starts on its scene: nothing builds the start-up scene only to leave it.
        int first = com.Quorvan.Base.SceneLoader.StartIndex(store, setup.Build.Scenes.Length);
        engine.Scenes.LoadScene(first);
        if (setup.BuildFirstSceneAhead)
        {
            engine.Scenes.BuildAhead(first);
        }
        var autopilot = setup.Autopilot is { } settings && setup.Replay is null ? new AutopilotDriver(engine, setup.Build.Routes, settings) : null;
        return new GameRunner(setup, engine, progress, autopilot, prefs);
    }

    /// <summary>
    /// Loads the first scene now instead of at the start of frame 1, so that a host can overlap the load
    /// with its own setting up: the window host runs it on a worker thread while the window and its GL
    /// context open. The scene, its creation steps and the scene-loaded notification are those frame 1
    /// would make, at game time 0; frame 1 then goes on with the first-frame steps. Nothing else may use
    /// the engine until it returns. Does nothing once a frame has been played.
    /// </summary>
    public void LoadFirstScene()
    {
        if (Frames == 0)
        {
            Engine.Scenes.LoadPendingNow();
        }
    }

    /// <summary>
    /// One frame of the game. The caller has written the player's input for it into
    /// <c>Engine.Ui.Input</c> (presses and releases as events) and the window size into
    /// <c>Engine.Screen</c>; the autopilot then replaces the input with its own, or a replay replaces
    /// frame time, window size and input with the recorded ones. Every recorder takes the frame as
    /// it reaches the controls, the engine ticks, and the outcome and give-up rules are applied.
    /// Returns false, without ticking, when the run is <see cref="Over"/> (for a replay: when its
    /// frames have run out), true when the frame was played.
    /// </summary>
    public bool Frame(float frameTime)
    {
        if (Over)
        {
            return false;
        }
        HostInput input = Engine.Ui.Input;
        if (Setup.Replay is { } replay)
        {
            if (replay.Next() is not { } f)
            {
                ReplayStopped = replay.Stopped;
                Engine.Log.Info($"replay: {ReplayStopped}");
                return false;
            }
            frameTime = f.FrameTime;
            Engine.Screen.Width = f.ScreenWidth;
            Engine.Screen.Height = f.ScreenHeight;
            f.CopyTo(input);
        }
        else if (Autopilot is { } pilot)
        {
            // The autopilot drives, but the pause key still pauses it; while paused it waits too.
            input.ClearEventsButMenuKeys();
            if (!Engine.Paused)
            {
                pilot.BeforeTick();
            }
        }

        if (recorders.Count > 0)
        {
            recorded.CopyFrom(frameTime, Engine.Screen.Width, Engine.Screen.Height, input);
            for (int i = recorders.Count - 1; i >= 0; i--)
            {
                try
                {
                    recorders[i].Write(recorded);
                }
                catch (IOException e)
                {
                    // The run goes on without this recording; what was written up to here still plays.
                    Engine.Log.Error($"recording to '{recorders[i].Path}' stopped at frame {Frames + 1}: {e.Message}");
                    recorders[i].Dispose();
                    recorders.RemoveAt(i);
                }
            }
        }

        Engine.Tick(frameTime);
        // Everything the frame stored reaches the disk together, before the frame is over.
        Engine.Store.Commit();
        Frames++;
        ApplyRules();
        if (Setup.BuildAhead && !Over)
        {
            BuildNextAhead();
        }

        return true;
    }

    /// <summary>
    /// Once a level has loaded (no load is waiting), starts building the scene that follows it in the
    /// build list, the one a win goes on to (after the last, the first scene again); not when the next
    /// win ends the run (<see cref="RunSetup.Levels"/>), as nothing would play it.
    /// </summary>
    private void BuildNextAhead()
    {
        var scenes = Engine.Scenes;
        // Not in the run's first frame: a window draws that one while the build would take the processors it draws with.
        if (Frames < 2 || !Setup.Build.HasLevels || scenes.HasPendingLoad || scenes.ActiveScene is not { BuildIndex: >= 0 } active
            || Setup.Levels is int n && Progress.Completed + 1 >= n)
        {
            return;
        }

        scenes.BuildAhead((active.BuildIndex + 1) % scenes.SceneCountInBuild);
    }

    /// <summary>
    /// Plays fixed <see cref="HeadlessFrameTime"/> frames (a replay: its own) until the run is
    /// <see cref="Over"/>, <paramref name="until"/> holds after a frame, or <paramref name="maxFrames"/>
    /// more frames have passed. <paramref name="beforeFrame"/> may write scripted input;
    /// <paramref name="afterFrame"/> sees each frame's result. Returns whether <paramref name="until"/> held.
    /// </summary>
    public bool PlayHeadless(Func<bool>? until = null, int? maxFrames = null, Action? beforeFrame = null, Action? afterFrame = null)
    {
        long limit = maxFrames is int m ? (long)Frames + m : long.MaxValue;
        while (Frames < limit)
        {
            beforeFrame?.Invoke();
            if (!Frame(HeadlessFrameTime))
            {
                return false;
            }
            afterFrame?.Invoke();
            if (until?.Invoke() == true)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The truck's final pose to the last bit: position and rotation as the hex of each float's bits
    /// (x y z, then the rotation's x y z w), or "none" without a truck.
    /// </summary>
    public string TruckPose()
    {
        var truck = Engine.FindFirst<WheelDrive>()?.SceneObject;
        if (truck is null)
        {
            return "none";
        }
        var p = truck.Position;
        var q = truck.Rotation;
        return string.Join(' ', new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }
            .Select(v => BitConverter.SingleToUInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture)));
    }

    /// <summary>Ends the run, once (later calls do nothing): the recorders get their end mark and are closed, and the log notes the truck's final pose.</summary>
    public void End()
    {
        if (ended)
        {
            return;
        }

        ended = true;
        _ = Engine.Scenes.DropBuildAhead();
        foreach (var r in recorders)
        {
            try
            {
                r.End();
            }
            catch (IOException e)
            {
                Engine.Log.Error($"could not finish the replay '{r.Path}': {e.Message}");
            }
            r.Dispose();
        }
        recorders.Clear();
        Engine.Store.Commit();
        Engine.Log.Info($"run ended after {Frames} frames; truck pose {TruckPose()}");
    }

    private void ApplyRules()
    {
        if (Setup.Levels is not int n || Finished)
        {
            return;
        }
        if (Progress.Completed >= n)
        {
            Finished = true;
        }
        else if (Progress.FailedInARow >= FailuresInARowToGiveUp)
        {
            GiveUp($"a level failed {Progress.FailedInARow} times in a row");
        }
        else if (Setup.GiveUpWhenStalled && Engine.Time.Clock - Progress.LastEventClock > StallSeconds)
        {
            GiveUp($"no level was completed or failed in {StallSeconds:0} s of game time");
        }
    }

    private void GiveUp(string why)
    {
        GaveUp = why;
        Finished = true;
        Engine.Log.Error($"stopping before '--levels {Setup.Levels}' was reached: {why}");
    }

    private sealed class NoAnalytics : IAnalytics
    {
        public static readonly NoAnalytics Instance = new();

        public void Initialize()
        {
        }

        public void Progression(ProgressionStatus status, string name)
        {
        }
    }
}
