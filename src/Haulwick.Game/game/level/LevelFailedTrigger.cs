using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;

namespace com.Quorvan.Haulwick.Level;

/// <summary>
/// A failure volume: every body that enters it is reported as a level failure to the handlers handed
/// over with <see cref="Initialize"/>. The entering body is not examined; which bodies can reach the
/// volume is left to the collision layers.
/// </summary>
public class LevelFailedTrigger : Component, ITriggerListener
{
    /// <summary>The failure handlers, in the order they were handed over; filled only through <see cref="Initialize"/>.</summary>
    #pragma warning disable IDE1006 // callback lists are named after the event they raise
    private readonly List<Action> LevelFailed = [];
    #pragma warning restore IDE1006

    /// <summary>Appends a failure handler; one handed over twice is called twice.</summary>
    public void Initialize(Action OnFailedHandler)
    {
        LevelFailed.Add(OnFailedHandler);
    }

    public void OnTriggerEnter(Collider other)
    {
        int count = LevelFailed.Count;
        for (int i = 0; i < count; i++)
        {
            LevelFailed[i]();
        }
    }

    protected override void OnDestroy()
    {
        LevelFailed.Clear();
    }
}
