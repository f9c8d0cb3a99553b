using System.Numerics;
using Haulwick.Content.Levels;
using Haulwick.Platform.Core;

namespace Haulwick.Content.Autopilot;

/// <summary>
/// The line the autopilot follows: a polyline along the road's centre from start to finish, with
/// the distance along it of every point, and the places where a careful driver slows down (a
/// bump, a pothole, a ramp, a bridge, a sharp curve). Distances are metres along the line.
/// </summary>
public sealed class AutopilotRoute
{
    private readonly Vector3[] points;
    private readonly float[] distances;
    private readonly (float Distance, string Kind)[] hazards;

    /// <param name="points">At least two points, in driving order.</param>
    /// <param name="hazards">Where obstacles start, as distances along the line; any order.</param>
    public AutopilotRoute(IReadOnlyList<Vector3> points, IEnumerable<(float Distance, string Kind)>? hazards = null)
    {
        ArgumentNullException.ThrowIfNull(points);
        var kept = new List<Vector3>(points.Count);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                throw new ArgumentException("a route point is not a finite position", nameof(points));
            }

            // Repeated points would give segments without a direction.
            if (kept.Count == 0 || Vector3.DistanceSquared(kept[^1], p) > 1e-6f)
            {
                kept.Add(p);
            }
        }

        if (kept.Count < 2)
        {
            throw new ArgumentException("a route needs at least two distinct points", nameof(points));
        }

        this.points = [.. kept];
        distances = new float[this.points.Length];
        for (int i = 1; i < this.points.Length; i++)
        {
            distances[i] = distances[i - 1] + Vector3.Distance(this.points[i - 1], this.points[i]);
        }

        this.hazards = [.. (hazards ?? []).OrderBy(h => h.Distance)];
    }

    public IReadOnlyList<Vector3> Points => points;

    public float Length => distances[^1];

    public IReadOnlyList<(float Distance, string Kind)> Hazards => hazards;

    /// <summary>
    /// A level's road centre line (from the truck's start to the finish), with the level's hazards,
    /// which are given as distances from the road's beginning, moved to distances along the line.
    /// </summary>
    public static AutopilotRoute FromLevel(LevelDefinition level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return new AutopilotRoute(level.RoadCentreLine, level.Hazards.Select(h => (h.Distance - level.StartDistance, h.Kind)));
    }

    /// <summary>
    /// The road node chain of a scene (the children of <paramref name="nodeParent"/> in order), led
    /// by <paramref name="start"/> when it lies before the first node, so the line begins at the truck.
    /// Null when the chain has fewer than two usable points.
    /// </summary>
    public static AutopilotRoute? FromNodeChain(SceneObject nodeParent, Vector3? start = null)
    {
        ArgumentNullException.ThrowIfNull(nodeParent);
        var pts = new List<Vector3>();
        if (start is { } s)
        {
            pts.Add(s);
        }

        for (int i = 0; i < nodeParent.ChildCount; i++)
        {
            pts.Add(nodeParent.GetChild(i).Position);
        }

        if (start is not null && pts.Count >= 3 && Vector3.Distance(pts[0], pts[2]) < Vector3.Distance(pts[1], pts[2]))
        {
            // The truck stands beyond the first node: start the line at the node after it.
            pts.RemoveAt(1);
        }

        return pts.Distinct().Count() >= 2 ? new AutopilotRoute(pts) : null;
    }

    /// <summary>The point at <paramref name="distance"/> along the line (clamped to its ends).</summary>
    public Vector3 PointAt(float distance)
    {
        if (distance <= 0f)
        {
            return points[0];
        }

        if (distance >= Length)
        {
            // Beyond the finish the line goes straight on, so the truck is not pulled back to it.
            var dir = Vector3.Normalize(points[^1] - points[^2]);
            return points[^1] + dir * (distance - Length);
        }

        int i = SegmentAt(distance);
        float t = (distance - distances[i]) / (distances[i + 1] - distances[i]);
        return Vector3.Lerp(points[i], points[i + 1], t);
    }

    /// <summary>The unit direction of the line at <paramref name="distance"/>, in the ground plane.</summary>
    public Vector2 DirectionAt(float distance)
    {
        int i = SegmentAt(Math.Clamp(distance, 0f, Length));
        var d = points[i + 1] - points[i];
        var flat = new Vector2(d.X, d.Z);
        return flat.LengthSquared() > 1e-8f ? Vector2.Normalize(flat) : Vector2.UnitY;
    }

    /// <summary>
    /// The distance along the line of the point nearest to <paramref name="p"/> (in the ground plane),
    /// looked for within <paramref name="window"/> metres of <paramref name="near"/>; with no
    /// <paramref name="near"/> the whole line is searched.
    /// </summary>
    public float Project(Vector3 p, float? near = null, float window = 40f)
    {
        int first = 0;
        int last = points.Length - 2;
        if (near is { } n)
        {
            first = SegmentAt(Math.Clamp(n - window, 0f, Length));
            last = SegmentAt(Math.Clamp(n + window, 0f, Length));
        }

        var q = new Vector2(p.X, p.Z);
        float best = float.MaxValue;
        float bestDistance = 0f;
        for (int i = first; i <= last; i++)
        {
            var a = new Vector2(points[i].X, points[i].Z);
            var b = new Vector2(points[i + 1].X, points[i + 1].Z);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector2.DistanceSquared(q, a + ab * t);
            if (d2 < best)
            {
                best = d2;
                bestDistance = distances[i] + t * (distances[i + 1] - distances[i]);
            }
        }

        return bestDistance;
    }

    /// <summary>The largest turn of the line's heading, in degrees, between <paramref name="from"/> and <paramref name="from"/> + <paramref name="span"/>.</summary>
    public float TurnWithin(float from, float span, float step = 2f)
    {
        var start = DirectionAt(from);
        float most = 0f;
        for (float d = from + step; d <= from + span; d += step)
        {
            var dir = DirectionAt(d);
            float cos = Math.Clamp(Vector2.Dot(start, dir), -1f, 1f);
            most = MathF.Max(most, MathF.Acos(cos) * (180f / MathF.PI));
        }

        return most;
    }

    /// <summary>Whether a hazard starts between <paramref name="from"/> and <paramref name="from"/> + <paramref name="span"/> (or was started up to <paramref name="behind"/> metres ago).</summary>
    public bool HazardWithin(float from, float span, float behind = 0f)
    {
        foreach (var h in hazards)
        {
            if (h.Distance >= from - behind && h.Distance <= from + span)
            {
                return true;
            }
        }

        return false;
    }

    private int SegmentAt(float distance)
    {
        int i = Array.BinarySearch(distances, distance);
        if (i < 0)
        {
            i = ~i - 1;
        }

        return Math.Clamp(i, 0, points.Length - 2);
    }
}
