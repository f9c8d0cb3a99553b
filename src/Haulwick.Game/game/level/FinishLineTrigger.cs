using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;

namespace com.Quorvan.Haulwick.Level;

/// <summary>
/// The finish line. A shape tagged "Player" entering one of its volumes freezes the truck's body, is
/// reported as the crossing, and switches the player detector off and the log detector on. Every entry
/// of a shape tagged "Log" is reported as a delivered log, per entry: it remembers no logs, does not ask
/// which volume was entered and does not wait for the crossing. Both detectors are required.
/// </summary>
public class FinishLineTrigger : Component, ITriggerListener
{
    /// <summary>Crossing handlers; each gets the scene object of the shape that crossed.</summary>
    #pragma warning disable IDE1006 // callback lists are named after the event they raise
    private readonly List<Action<SceneObject>> OnFinishLineCrossed = [];
    #pragma warning restore IDE1006

    /// <summary>Log-delivery handlers, called once per log entry.</summary>
    #pragma warning disable IDE1006 // callback lists are named after the event they raise
    private readonly List<Action> OnLogDelivered = [];
    #pragma warning restore IDE1006

    /// <summary>The volume the truck crosses; enabled in the authored scene.</summary>
    public Collider playerDetector = null!;

    /// <summary>Switched on by the crossing.</summary>
    public Collider logDetector = null!;

    /// <summary>Registers one crossing handler and one log-delivery handler; earlier ones stay registered.</summary>
    public void Initialize(Action<SceneObject> GameEndHandler, Action LogCountHandler)
    {
        OnFinishLineCrossed.Add(GameEndHandler);
        OnLogDelivered.Add(LogCountHandler);
    }

    /// <summary>The player detector's scene object: where the finish is.</summary>
    public SceneObject GetPosition()
    {
        return playerDetector.SceneObject;
    }

    public void OnTriggerEnter(Collider other)
    {
        var shape = other.SceneObject;
        if (shape.Tag == "Player")
        {
            // Freeze before reporting, and let the handlers finish before the detectors switch.
            var body = shape.GetComponentInParent<RigidBody>();
            if (body != null)
            {
                body.IsKinematic = true;
            }

            int count = OnFinishLineCrossed.Count;
            for (int i = 0; i < count; i++)
            {
                OnFinishLineCrossed[i](shape);
            }

            playerDetector.Enabled = false;
            logDetector.Enabled = true;
        }

        if (shape.Tag == "Log")
        {
            int count = OnLogDelivered.Count;
            for (int i = 0; i < count; i++)
            {
                OnLogDelivered[i]();
            }
        }
    }

    protected override void OnDestroy()
    {
        OnFinishLineCrossed.Clear();
        OnLogDelivered.Clear();
    }
}
