using System.Numerics;
using Haulwick.Content.Building;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Rendering;

namespace Haulwick.Content.Tests.Building;

public class RoadRunOnTests
{
    /// <summary>
    /// Past both ends of level 1's road the drawn road goes on, straight along the end's direction, to a
    /// gate just inside the world's edge; it is solid at the road's height there, with no ground rising
    /// through it.
    /// </summary>
    [Fact]
    public void The_road_runs_on_past_both_ends_to_a_gate_at_the_worlds_edge()
    {
        var built = new LevelWorld().Load(0);
        var level = built.Definition;
        var scene = built.LevelObject.Scene;
        var physics = scene.Engine.Physics;
        float reach = WorldEdge.Reach(level);
        var drawn = scene.AllObjects().Where(o => o.Name.StartsWith("road ", StringComparison.Ordinal) && o.GetComponent<MeshRenderer>() != null).ToList();

        foreach (var (end, outward) in new[] { (0f, -1f), (level.RoadLength, 1f) })
        {
            Vector3 tip = level.Path.PointAt(end), ahead = level.Path.ForwardAt(end) * outward;
            foreach (float past in new[] { 10f, reach - 2f })
            {
                Vector3 p = tip + ahead * past;
                // Solid road there at the end's height: a piece's collider has a point across it.
                Assert.Contains(drawn, o => o.GetComponent<MeshCollider>()!.Vertices.Any(v =>
                    MathF.Abs(v.Y - tip.Y) < 0.01f && new Vector2(v.X - p.X, v.Z - p.Z).Length() < 1.2f));

                // Nothing above it there: the first thing down is the road, or the ground pressed down below it.
                Assert.True(physics.Raycast(p + Vector3.UnitY * 5f, -Vector3.UnitY, 20f, out var hit, skip: null), $"nothing under the run-on {past} m past {end}");
                Assert.True(hit.Point.Y < tip.Y + 0.01f && hit.Point.Y > tip.Y - 0.7f, $"{past} m past {end}: the ground is at {hit.Point.Y:F2}, the road at {tip.Y:F2}");
            }

            var gate = scene.Find(end == 0f ? "start gate" : "end gate");
            Assert.NotNull(gate);
            Assert.Equal(3, gate!.GetComponentsInChildren<MeshRenderer>().Count);
            Assert.InRange(Vector3.Distance(gate.Position, tip), reach - 2f, reach);
        }
    }
}
