using com.Quorvan.Haulwick.Level;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Core;

namespace Haulwick.Content.Autopilot;

/// <summary>
/// Sits in front of the game's analytics and keeps the run's outcome from the progression events
/// the game sends anyway: each "Level Complete" counts a completed level and takes its star
/// rating from the level's end handler (still in the scene at that moment: the next scene loads
/// a frame later), each "Level Failed" counts a failure. Every event is passed on unchanged.
/// </summary>
public sealed class ProgressRecorder(Engine engine, IAnalytics inner) : IAnalytics
{
    private readonly List<int> stars = [];

    public int Completed { get; private set; }

    public int Failed { get; private set; }

    /// <summary>Failures since the last completed level.</summary>
    public int FailedInARow { get; private set; }

    /// <summary>The star rating of each completed level, in order.</summary>
    public IReadOnlyList<int> Stars => stars;

    /// <summary>Game time of the last progression event of any kind (a level start counts).</summary>
    public float LastEventClock { get; private set; }

    public void Initialize() => inner.Initialize();

    public void Progression(ProgressionStatus status, string name)
    {
        LastEventClock = engine.Time.Clock;
        if (status == ProgressionStatus.Complete)
        {
            Completed++;
            FailedInARow = 0;
            stars.Add(engine.FindFirst<LevelEndHandler>()?.GetStarCount() ?? 0);
        }
        else if (status == ProgressionStatus.Fail)
        {
            Failed++;
            FailedInARow++;
        }

        inner.Progression(status, name);
    }
}
