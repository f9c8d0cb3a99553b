using System.Numerics;
using Haulwick.Content.Levels;
using Haulwick.Platform.Core;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;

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

    /// <summary>
    /// A closed gate across each run-on just inside the world's edge: two posts and a striped bar, so the
    /// road plainly ends there rather than running under the fence. Drawn only: the edge is the solid part.
    /// </summary>
    public static void BuildGates(Scene scene, SceneObject parent, LevelDefinition level, SharedLook look)
    {
        float reach = WorldEdge.Reach(level);
        foreach (bool atEnd in new[] { false, true })
        {
            if (!Runs(level, atEnd))
            {
                continue;
            }

            float s = atEnd ? level.RoadLength + reach - 1.5f : -reach + 1.5f;
            float end = atEnd ? level.RoadLength : 0f;
            float hw = WidthAt(level, s) * 0.5f;
            var gate = scene.CreateObject(atEnd ? "end gate" : "start gate", parent);
            gate.Position = PointAt(level, s);
            gate.Rotation = level.Path.RotationAt(end);
            WorldDressing.Part(scene, gate, "post l", look.Box, look.Pier, new Vector3(-(hw + 0.5f), 0.55f, 0f), new Vector3(0.25f, 1.7f, 0.25f));
            WorldDressing.Part(scene, gate, "post r", look.Box, look.Pier, new Vector3(hw + 0.5f, 0.55f, 0f), new Vector3(0.25f, 1.7f, 0.25f));
            WorldDressing.Part(scene, gate, "bar", look.Box, look.Stripes, new Vector3(0f, 1.05f, 0f), new Vector3(2f * hw + 1.2f, 0.22f, 0.12f));
        }
    }

    /// <summary>The surface's height over the centre line's (bumps, potholes, ramps): none on the run-ons.</summary>
    public static float SurfaceOffset(LevelDefinition level, float s, float lateral) =>
        s < 0f || s > level.RoadLength ? 0f : level.SurfaceOffset(s, lateral);
}
