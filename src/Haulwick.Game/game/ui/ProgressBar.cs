using System.Numerics;
using com.Quorvan.Haulwick.Level;
using Haulwick.Platform.Core;
using Haulwick.Platform.UI;

namespace com.Quorvan.Haulwick.UI;

/// <summary>
/// Shows on a slider how far the truck has come: the route runs in straight legs from the truck's start
/// to <see cref="closestRoadNodeStart"/>, along the children of <see cref="roadNodeParent"/> to
/// <see cref="closestRoadNodeEnd"/>, then to the finish line's player detector, less <see cref="offset"/>.
/// Completed legs are summed; the current one is the straight distance from its start to the truck. A leg
/// is completed when the truck is strictly farther from its start than its end is, at most one per frame.
/// The fraction is not limited: the slider's own range does that. All six authored references and a
/// finish line in the scene are required.
/// </summary>
public class ProgressBar : Component
{
    /// <summary>Its children, in child order, are the road nodes.</summary>
    public SceneObject roadNodeParent = null!;

    /// <summary>The node where the route enters the chain.</summary>
    public SceneObject closestRoadNodeStart = null!;

    /// <summary>The node where the route leaves the chain: the same child or a later one.</summary>
    public SceneObject closestRoadNodeEnd = null!;

    /// <summary>The truck; its world position is read every frame.</summary>
    public SceneObject truckTransform = null!;

    public Slider progressSlider = null!;

    /// <summary>Subtracted from the route length, world units.</summary>
    public float offset = 20.0f;

    /// <summary>The finish line's player detector.</summary>
    public SceneObject? finishPos;

    /// <summary>The route length minus <see cref="offset"/>.</summary>
    public float totalDistance;

    public int startIndex;

    public int endIndex;

    /// <summary>Child index of the node the current leg ends at; <see cref="endIndex"/> + 1 once it ends at the finish.</summary>
    public int currentIndex;

    /// <summary>Where the current leg starts.</summary>
    public Vector3 currentBase;

    /// <summary>Where the current leg ends: a road node, finally the finish.</summary>
    public SceneObject? nextBase;

    /// <summary>Straight distance from <see cref="currentBase"/> to the truck, measured this frame.</summary>
    public float distanceTravelled;

    /// <summary>Sum of the lengths of the completed legs.</summary>
    public float totalDistanceTravelled;

    protected override void Start()
    {
        currentBase = truckTransform.Position;
        finishPos = Engine.FindFirst<FinishLineTrigger>()!.GetPosition();
        totalDistance = Vector3.Distance(currentBase, closestRoadNodeStart.Position);

        bool entered = false;
        var previous = closestRoadNodeStart;
        int k = 0;
        foreach (var child in roadNodeParent.Children)
        {
            if (entered)
            {
                totalDistance += Vector3.Distance(previous.Position, child.Position);
                previous = child;
            }

            if (child == closestRoadNodeStart)
            {
                entered = true;
                startIndex = k;
            }

            if (child == closestRoadNodeEnd)
            {
                endIndex = k;
                break;
            }

            k++;
        }

        totalDistance = totalDistance + Vector3.Distance(closestRoadNodeEnd.Position, finishPos.Position) - offset;
        nextBase = closestRoadNodeStart;
        currentIndex = startIndex;
    }

    protected override void LateUpdate()
    {
        distanceTravelled = Vector3.Distance(currentBase, truckTransform.Position);
        float d = Vector3.Distance(currentBase, nextBase!.Position);
        if (d < distanceTravelled)
        {
            if (currentIndex < endIndex)
            {
                currentBase = nextBase.Position;
                currentIndex++;
                nextBase = roadNodeParent.GetChild(currentIndex);
                Engine.Log.Info(nextBase.Name);
                Engine.Log.Info($"{Vector3.Distance(currentBase, nextBase.Position)}");
                totalDistanceTravelled += d;
                LogProgress(d);
            }
            else if (currentIndex == endIndex)
            {
                currentBase = nextBase.Position;
                nextBase = finishPos!;
                LogProgress(d);
                totalDistanceTravelled += d;
                Engine.Log.Info(finishPos!.Name);
                LogProgress(d);
                currentIndex++;
            }
        }

        progressSlider.Value = (distanceTravelled + totalDistanceTravelled) / totalDistance;
    }

    private void LogProgress(float d)
    {
        Engine.Log.Info($"{d}::{distanceTravelled}::{totalDistanceTravelled}");
    }
}
