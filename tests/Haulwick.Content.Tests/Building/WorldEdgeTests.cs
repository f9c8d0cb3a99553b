using System.Numerics;
using Haulwick.Content.Building;
using Haulwick.Platform.Rendering;
using Xunit.Abstractions;

namespace Haulwick.Content.Tests.Building;

/// <summary>
/// The world has edges: a fence or wall the truck cannot pass, ground beyond it out to where the camera
/// stops seeing, and off the road a guide back to it.
/// </summary>
public class WorldEdgeTests(ITestOutputHelper output)
{
    /// <summary>
    /// The truck is set down a few metres inside the edge, facing out, and driven at it flat out: on both
    /// sides of the road along its length and past both its ends. It never gets more than a truck's
    /// length beyond the edge's line (it stops at the fence, or falls into a drop or the water first).
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelBuilderTests.ShippedScenes), MemberType = typeof(LevelBuilderTests))]
    public void TheTruckDrivenAtEachEdge_IsStoppedThere_AndTheGroundReachesTheHorizon(int index)
    {
        var world = new LevelWorld();
        var built = world.Load(index);
        var level = built.Definition;
        var path = level.Path;
        float reach = WorldEdge.Reach(level);
        float length = path.Length;
        int groundLayer = world.Engine.Physics.Layers.NameToLayer("Ground");

        var drives = new List<(Vector3 From, Vector3 Out, string Name)>();
        foreach (float f in new[] { 0.2f, 0.5f, 0.8f })
        {
            float s = length * f;
            foreach (float side in new[] { -1f, 1f })
            {
                Vector3 o = path.RightAt(s) * side;
                drives.Add((path.PointAt(s) + o * (reach - 7f), o, $"{(side < 0 ? "left" : "right")} of {s:0} m"));
            }
        }

        drives.Add((path.PointAt(0f) - path.ForwardAt(0f) * (reach - 7f), -path.ForwardAt(0f), "before the road's start"));
        drives.Add((path.PointAt(length) + path.ForwardAt(length) * (reach - 7f), path.ForwardAt(length), "past the road's end"));

        var centre = Enumerable.Range(0, (int)length + 1).Select(s => path.PointAt(s)).ToList();
        var truck = built.Truck;
        int failures = 0;
        built.FailureVolume.Initialize(() => failures++);
        foreach (var (from, outward, name) in drives)
        {
            Assert.True(world.Engine.Physics.Raycast(new Vector3(from.X, 800f, from.Z), -Vector3.UnitY, 1600f, out var hit, 1 << groundLayer),
                $"{level.Name}: no solid ground {name}, {reach - 7f:0} m from the road");
            truck.Body.IsKinematic = false;
            truck.Root.Position = hit.Point + Vector3.UnitY * 1.2f;
            truck.Root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(outward.X, outward.Z));
            truck.Body.LinearVelocity = outward * 4f;
            truck.Body.AngularVelocity = Vector3.Zero;
            float furthest = 0f;
            int failedBefore = failures;
            bool fellFirst = false;
            for (int i = 0; i < 4 * 60 && !fellFirst; i++)
            {
                // Throttle on whatever happened before (a drive into the water fails the level and stops the controls).
                built.Hud.Controls.isStopped = false;
                built.Hud.Wheel.IsHeld = true;
                built.Hud.Wheel.Angle = 0f;
                world.Engine.Tick(1f / 60f);
                furthest = MathF.Max(furthest, Flat(centre, truck.Root.Position));

                // Over a drop or into the water: the truck falls into the failure volume before it comes to the edge.
                fellFirst = failures > failedBefore && furthest < reach;
            }

            output.WriteLine($"{level.Name}, {name}: furthest {furthest - reach:+0.0;-0.0} m from the edge{(fellFirst ? ", fell first" : "")}, ended at {truck.Root.Position}");
            Assert.True(furthest < reach + 3f, $"{level.Name}: driven {name}, the truck got {furthest - reach:0.0} m past the edge");
        }

        // From anywhere on the edge the ground goes on as far as the camera sees.
        var skirt = world.Engine.FindAll<MeshRenderer>().Single(r => r.SceneObject.Name == "ground skirt").Mesh!;
        Vector3 min = skirt.Vertices.Aggregate(Vector3.Min), max = skirt.Vertices.Aggregate(Vector3.Max);
        float far = built.Camera.Far;
        foreach (var (from, outward, _) in drives)
        {
            Vector3 edge = from + outward * 7f;
            Assert.True(edge.X - far > min.X && edge.X + far < max.X && edge.Z - far > min.Z && edge.Z + far < max.Z,
                $"{level.Name}: the ground ends within {far:0} m of the edge at {edge}");
        }
    }

    /// <summary>
    /// The edge's far drawings (a fence on level 1, a dry-stone wall on level 4) stay within their
    /// tolerance of the full drawing both ways (every corner of each lies that close to the other's
    /// surface: a rail or wall neither bends away nor goes missing) and cost fewer triangles.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Edge_FarDrawings_StayWithinTheirToleranceOfTheFullOne_WithFewerTriangles(int index)
    {
        var world = new LevelWorld();
        world.Load(index);
        var pieces = world.Engine.FindAll<MeshRenderer>().Where(r => r.SceneObject.Name.StartsWith("edge ", StringComparison.Ordinal)).ToList();
        Assert.True(pieces.Count > 10, $"only {pieces.Count} pieces of edge");
        var worst = new float[WorldEdge.Lods.Length];
        long full = 0, far = 0;
        foreach (var r in pieces)
        {
            Mesh mesh = r.Mesh!;
            Assert.NotEmpty(r.Lods);
            int triangles = mesh.TriangleCount;
            float from = 0f;
            foreach (MeshLod lod in r.Lods)
            {
                // A drawing that would save nothing is left out; the ones there are from the table, in its order.
                string what = $"{r.SceneObject.Name}: the drawing from {lod.From} m";
                int k = Array.FindIndex(WorldEdge.Lods, l => l.From == lod.From);
                Assert.True(k >= 0 && lod.From > from, $"{what} is not one of the edge's distances, in order");
                from = lod.From;
                Assert.Null(lod.Mesh.Problem());
                Assert.True(lod.Mesh.TriangleCount < triangles, $"{what} has {lod.Mesh.TriangleCount} triangles, not fewer than {triangles}");
                float tolerance = WorldEdge.Lods[k].Tolerance + 0.005f; // and a few millimetres where joined beams meet
                var (d, at) = SurfaceDistance.Between(mesh, lod.Mesh, tolerance);
                Assert.True(d <= tolerance, $"{what} strays {d:0.000} m from the full one at {at}; at most {tolerance} m");
                worst[k] = MathF.Max(worst[k], d);
                triangles = lod.Mesh.TriangleCount;
            }

            full += mesh.TriangleCount;
            far += r.Lods[^1].Mesh.TriangleCount;
        }

        output.WriteLine($"{pieces.Count} pieces, {full} triangles in full, {far} in the furthest drawing; furthest strays {string.Join(", ", worst.Select(w => $"{w:0.000} m"))}");
        Assert.True(far * 2 < full, $"the furthest drawings have {far} triangles of the full {full}");
    }

    /// <summary>
    /// The ground's skirt beyond the grid starts at the grid's border: its inner edge stays within
    /// <see cref="WorldEdge.SkirtTolerance"/> of the border's ground (5 cm under it, so it never shows
    /// above the chunks) at every metre round the border, while keeping fewer points than one every
    /// two cells.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void Skirt_InnerEdge_FollowsTheGridsBorder_WithFewerPoints(int index)
    {
        var world = new LevelWorld();
        var level = world.Load(index).Definition;
        var ground = new Ground(level);
        Mesh skirt = world.Engine.FindAll<MeshRenderer>().Single(r => r.SceneObject.Name == "ground skirt").Mesh!;
        // The upward face first: its vertices in pairs, inner edge then outer, in order round the border.
        int points = skirt.Vertices.Length / 4;
        var inner = Enumerable.Range(0, points).Select(i => skirt.Vertices[2 * i]).ToList();
        float perimeter = 2f * (ground.MaxX - ground.MinX + ground.MaxZ - ground.MinZ);
        Assert.True(points < perimeter / (2f * ground.Cell), $"{points} points round a border of {perimeter:0} m");
        float worst = 0f;
        for (int i = 0; i < points; i++)
        {
            Vector3 a = inner[i], b = inner[(i + 1) % points];
            Assert.True(a.X == b.X || a.Z == b.Z, $"the skirt's inner edge leaves the border between {a} and {b}");
            float length = Vector3.Distance(a, b);
            for (float d = 0f; d <= length; d += 1f)
            {
                Vector3 p = Vector3.Lerp(a, b, d / length);
                float off = MathF.Abs(p.Y - (ground.HeightAt(p.X, p.Z) - 0.05f));
                worst = MathF.Max(worst, off);
                Assert.True(off <= WorldEdge.SkirtTolerance + 1e-3f, $"at {p} the skirt is {off:0.000} m off the border's ground");
            }
        }

        output.WriteLine($"{level.Name}: {points} points round {perimeter:0} m of border, at most {worst:0.000} m off");
    }

    [Fact]
    public void OffTheRoad_TheGuidePointsBackToIt()
    {
        var world = new LevelWorld();
        var built = world.Load(0);
        var level = built.Definition;
        var guide = built.Hud.Guide;
        float s = level.StartDistance + 60f;
        world.Run(0.2f);
        Assert.False(guide.IsShown);

        foreach (var (side, expected) in new[] { (1f, -1), (-1f, 1) })
        {
            // Off to one side of the road, facing down it: the road lies on the other side.
            built.Truck.Body.IsKinematic = false;
            built.Truck.Root.Position = level.SurfacePoint(s, side * (level.WidthAt(s) * 0.5f + 10f)) + Vector3.UnitY * 1.5f;
            built.Truck.Root.Rotation = level.Path.RotationAt(s);
            built.Truck.Body.LinearVelocity = Vector3.Zero;
            world.Run(0.5f);
            Assert.True(guide.IsShown);
            Assert.Equal(expected, guide.Side);
            var label = guide.label!;
            Assert.True(label.SceneObject.ActiveInHierarchy);
            Assert.Contains("Back to the road", label.Text, StringComparison.Ordinal);
            Assert.Equal(expected < 0, label.Text.StartsWith('\u2190'));
        }

        built.Truck.Root.Position = level.SurfacePoint(s, 0f) + Vector3.UnitY * 1.5f;
        world.Run(0.5f);
        Assert.False(guide.IsShown);
        Assert.False(built.Hud.Guide.label!.SceneObject.ActiveInHierarchy);
    }

    private static float Flat(List<Vector3> centre, Vector3 p) =>
        MathF.Sqrt(centre.Min(c => (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z)));
}
