using System.Globalization;
using com.Quorvan.Haulwick.Car;
using com.Quorvan.Haulwick.UI;
using Haulwick.Content.Autopilot;
using Haulwick.Content.Running;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;

namespace Haulwick.Content.Tests.Campaign;

/// <summary>
/// A headless run of the shipped build through the host's runner, driven through the on-screen
/// controls by the autopilot: 1/60 s frames, a seeded engine, the runner's stop rules, the analytics
/// written to a real analytics file. Keeps, per level played, its build index, how it ended, its game time and
/// the logs left on the truck.
/// </summary>
internal sealed class CampaignRun : IDisposable
{
    public const float FrameTime = 1f / 60f;

    /// <summary>A careless driver: the same controls, but it never lets go of the wheel to slow down.</summary>
    public static readonly AutopilotSettings Careless = new() { CruiseSpeed = 100f, CurveSpeed = 100f, HazardSpeed = 100f, SlowForLock = false };

    private readonly string folder = Directory.CreateTempSubdirectory("haulwick-campaign-").FullName;
    private readonly List<(string Name, int BuildIndex)> starts = [];
    private readonly List<Played> played = [];
    private float levelStart;
    private float? stoppedAt;

    /// <param name="levels">Stop, as <c>--levels</c> does, after this many completed levels (or the give-up rules).</param>
    /// <param name="buildAhead">Build the next level while one plays, as the host does; false builds each at its change.</param>
    public CampaignRun(int seed, AutopilotSettings? settings = null, int firstIndex = 0, int? levels = null, bool buildAhead = true)
    {
        Library = ContentLibrary.Load(ContentLibrary.ShippedFolder);
        var store = new MemoryKeyValueStore();
        // As a player who reached this level: the first scene sends a fresh start on to the stored one.
        store.SetInt("Level", firstIndex + 1);
        store.SetInt("Index", firstIndex);
        Runner = GameRunner.Start(new RunSetup
        {
            Build = GameBuild.FromLibrary(Library),
            Seed = seed,
            OpenStore = _ => store,
            OpenAnalytics = log => new Noting(this, new FileAnalytics(AnalyticsPath, "campaign", log, () => DateTimeOffset.UnixEpoch)),
            Levels = levels,
            GiveUpWhenStalled = true,
            Autopilot = settings ?? new AutopilotSettings(),
            BuildAhead = buildAhead,
        });
    }

    /// <param name="Seconds">Game time from the level's start to the crossing of the finish (or the failure).</param>
    public sealed record Played(int BuildIndex, string Outcome, float Seconds, int LogsLeft, int Stars);

    public ContentLibrary Library { get; }

    public GameRunner Runner { get; }

    public Engine Engine => Runner.Engine;

    public ProgressRecorder Progress => Runner.Progress;

    public string AnalyticsPath => Path.Combine(folder, "analytics.jsonl");

    public int Frames => Runner.Frames;

    /// <summary>Level starts in order, with the build index of the scene that sent each one.</summary>
    public IReadOnlyList<(string Name, int BuildIndex)> Starts => starts;

    /// <summary>Every level played to its end (won or failed), in order.</summary>
    public IReadOnlyList<Played> Levels => played;

    /// <summary>Runs until the runner's rules stop it, <paramref name="until"/> holds or the game-time limit passes; whether <paramref name="until"/> held.</summary>
    public bool RunUntil(Func<CampaignRun, bool>? until, float maxSeconds) =>
        Runner.PlayHeadless(until is null ? null : () => until(this), (int)(maxSeconds / FrameTime), afterFrame: () =>
        {
            if (stoppedAt is null && Engine.FindFirst<ControlsAssist>() is { isStopped: true })
            {
                stoppedAt = Engine.Time.Clock - levelStart;
            }
        });

    /// <summary>What two runs with the same seed must agree on: every level's outcome, the coins, the frames, the clock and the truck's final pose to the bit.</summary>
    public string Outcome() => string.Create(CultureInfo.InvariantCulture,
        $"completed={Progress.Completed} failed={Progress.Failed} stars={string.Join(",", Progress.Stars)} coins={Engine.Store.GetInt("Coins")} frames={Frames} clock={Engine.Time.Clock:0.000} levels={string.Join(";", played.Select(p => $"{p.BuildIndex}:{p.Outcome}:{p.Seconds:0.00}:{p.LogsLeft}"))} truck={Runner.TruckPose()}");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private void Noted(ProgressionStatus status, string name)
    {
        int index = Engine.Scenes.ActiveScene?.BuildIndex ?? -1;
        float now = Engine.Time.Clock;
        if (status == ProgressionStatus.Start)
        {
            starts.Add((name, index));
            levelStart = now;
            stoppedAt = null;
            return;
        }

        int logs = Engine.FindFirst<CargoDisplacer>()?.CargoCount ?? 0;
        int stars = status == ProgressionStatus.Complete ? Progress.Stars.Count > 0 ? Progress.Stars[^1] : 0 : 0;
        played.Add(new Played(index, status == ProgressionStatus.Complete ? "won" : "failed", stoppedAt ?? now - levelStart, logs, stars));
    }

    /// <summary>Passes every event on to the file and notes it here first.</summary>
    private sealed class Noting(CampaignRun run, IAnalytics inner) : IAnalytics
    {
        public void Initialize() => inner.Initialize();

        public void Progression(ProgressionStatus status, string name)
        {
            inner.Progression(status, name);
            run.Noted(status, name);
        }
    }
}
