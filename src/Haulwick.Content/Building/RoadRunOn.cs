using System.Numerics;
using Haulwick.Content.Levels;

namespace Haulwick.Content.Building;

/// <summary>
/// The road drawn on past both its ends, straight along the end's direction and level with it, to just
/// beyond the world's edge, so it neither starts behind the truck nor stops short of the horizon past the
/// finish: the edge's fence crosses it as a closed road would be. Distances below 0 and above the road's
/// length are on these run-ons; between them it is the level's road as it stands. Not played on: the
/// level's road, its nodes and its obstacles stay as the level file says.
/// </summary>
internal static class RoadRunOn
{
    /// <summary>How far past the world edge's fence the run-on goes, metres.</summary>
    public const float PastEdge = 6f;

    public static float Length(LevelDefinition level) => WorldEdge.Reach(level) + PastEdge;

    /// <summary>Whether the road runs on past its start (<paramref name="atEnd"/> false) or its end: not where a gap or bridge meets the end.</summary>
    public static bool Runs(LevelDefinition level, bool atEnd)
    {
        float s = atEnd ? level.RoadLength : 0f;
        foreach (var o in level.Obstacles)
        {
            if (o.Kind is ObstacleKind.Gap or ObstacleKind.Bridge && s >= o.At - 1f && s <= o.End + 1f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The centre line at any distance, run-ons included.</summary>
    public static Vector3 PointAt(LevelDefinition level, float s)
    {
        var path = level.Path;
        float c = Math.Clamp(s, 0f, level.RoadLength);
        return c == s ? path.PointAt(s) : path.PointAt(c) + path.ForwardAt(c) * (s - c);
    }

    public static Vector3 RightAt(LevelDefinition level, float s) => level.Path.RightAt(Math.Clamp(s, 0f, level.RoadLength));

    public static float WidthAt(LevelDefinition level, float s) => level.Path.WidthAt(Math.Clamp(s, 0f, level.RoadLength));

    /// <summary>The surface's height over the centre line's (bumps, potholes, ramps): none on the run-ons.</summary>
    public static float SurfaceOffset(LevelDefinition level, float s, float lateral) =>
        s < 0f || s > level.RoadLength ? 0f : level.SurfaceOffset(s, lateral);
}
