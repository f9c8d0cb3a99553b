using Haulwick.Content.Components;
using System.Numerics;
using com.Quorvan.Base;
using com.Quorvan.Haulwick;
using com.Quorvan.Haulwick.Collectables;
using com.Quorvan.Haulwick.Level;
using Haulwick.Content.Building;
using Haulwick.Content.Levels;
using Haulwick.Content.Running;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Rendering;

namespace Haulwick.Content.Tests.Building;

public class LevelBuilderTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static TheoryData<int> ShippedScenes => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void ShippedLevel_BuildsTheWholeSceneWired(int index)
    {
        var world = new LevelWorld();
        var built = world.Load(index);
        var engine = world.Engine;
        var level = built.Definition;

        // One loader and one manager, on the same object; the level started.
        var loaders = engine.FindAll<SceneLoader>().ToList();
        Assert.Single(loaders);
        Assert.Single(engine.FindAll<GameManager>());
        Assert.Same(loaders[0].SceneObject, engine.FindFirst<GameManager>()!.SceneObject);
        Assert.Equal([(ProgressionStatus.Start, $"Level Start: {index + 1}")], world.Analytics.Events);

        // The cargo holds the level's logs and the manager counted them.
        Assert.Equal(level.Truck.LogCount, built.Truck.Cargo.CargoCount);
        Assert.Equal(level.Truck.LogCount, built.Manager.TotalLogs);
        Assert.All(built.Truck.Logs, l => Assert.Same(built.Truck.CargoParent, l.Parent));

        // Every coin sits below the coin parent, as many as the file places.
        int coins = level.Coins.Sum(c => c.Count);
        Assert.Equal(coins, built.Coins.Count);
        Assert.Equal(coins, built.CoinParent.GetComponentsInChildren<Pickup>().Count());
        Assert.Equal(coins, engine.FindAll<Pickup>().Count());

        // One failure volume; the finish line below the level end; the label shown by the load binding.
        Assert.Single(engine.FindAll<LevelFailedTrigger>());
        Assert.Same(built.Finish.Trigger, built.Finish.EndHandler.SceneObject.GetComponentInChildren<FinishLineTrigger>());
        Assert.True(built.Hud.LevelLabel.SceneObject.ActiveSelf);
        Assert.Equal($"Level {index + 1}", built.Hud.LevelLabel.Text);

        // The truck stands on the road at the start, facing down it.
        Assert.True(Vector3.Distance(level.Start, built.Truck.Root.Position) < 3f);
        Assert.True(Vector3.Dot(built.Truck.Root.Forward, level.Path.ForwardAt(level.StartDistance)) > 0.99f);
        Assert.Same(built.Truck.Root, built.CameraFollow.target);
        Assert.Same(built.Hud.ProgressSlider, built.Progress.progressSlider);
        Assert.True(built.Progress.totalDistance > level.FinishDistance - level.StartDistance - 10f);
    }

    /// <summary>The material that only a tree of the kind carries, so a scene shows which kinds it holds.</summary>
    private static readonly Dictionary<TreeKind, string> KindMark = new()
    {
        [TreeKind.Pine] = "needles",
        [TreeKind.Broadleaf] = "leaves",
        [TreeKind.Birch] = "birch bark",
        [TreeKind.Bush] = "bush leaves",
        [TreeKind.Dead] = "dead wood",
    };

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void ShippedLevel_GrowsExactlyTheKindsOfTreeItsFileMixes_AndBushesStopNothing(int index)
    {
        var world = new LevelWorld();
        var level = world.Load(index).Definition;
        var trees = world.Engine.FindAll<MeshRenderer>().Select(r => r.SceneObject.Parent).OfType<Haulwick.Platform.Core.SceneObject>()
            .Where(o => o.Name == "tree").Distinct().ToList();
        Assert.NotEmpty(trees);

        var marks = trees.SelectMany(t => t.GetComponentsInChildren<MeshRenderer>()).Select(r => r.SharedMaterial!.Name).ToHashSet();
        var expected = level.Scenery.Kinds.Select(k => KindMark[k.Kind]).ToHashSet();
        Assert.Equal(expected.Order(), KindMark.Values.Where(marks.Contains).Order());

        // A bush is brushed through: none of them carries a collider, while trees near the road do.
        var bushes = trees.Where(t => t.Children.Any(c => c.Name == "bush")).ToList();
        Assert.All(bushes, b => Assert.Empty(b.GetComponentsInChildren<Collider>()));
    }

    /// <summary>
    /// Trunks are drawn with fewer sides from far enough away that the difference is within a pixel of
    /// a 1280×720 view: on the thickest trunk of the level, every corner of the far trunk lies within
    /// that of the full one's seen surface (its sides, and its top unless that is inside the crown; the
    /// bottom cap stands in the ground) and every corner of that within that of the far trunk. A trunk
    /// drawn without its top has the top of its sides inside its crown, so there is no hole to see.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void Trees_FarTrunks_StayWithinAPixelOfTheFullOnes_AndNoTrunkIsOpenToTheSky(int index)
    {
        var world = new LevelWorld();
        var built = world.Load(index);
        var trunks = world.Engine.FindAll<MeshRenderer>().Where(r => r.SceneObject.Name == "trunk").ToList();
        Assert.NotEmpty(trunks);
        float pixelPerMetre = 720f / (2f * MathF.Tan(built.Camera.FieldOfView * 0.5f * MathF.PI / 180f));
        foreach (var group in trunks.GroupBy(r => r.Mesh!))
        {
            Mesh full = group.Key;
            bool topless = full.Name.Contains("topless", StringComparison.Ordinal);
            MeshLod lod = Assert.Single(group.First().Lods);
            Assert.All(group, r => Assert.Same(lod.Mesh, Assert.Single(r.Lods).Mesh));
            Assert.True(lod.Mesh.TriangleCount * 2 <= full.TriangleCount, $"the far trunk has {lod.Mesh.TriangleCount} triangles of {full.TriangleCount}");
            float unit = SurfaceDistance.Between(Mesh.Cylinder(6, 0.5f, 1f, top: !topless, bottom: false), lod.Mesh, 0.5f).Distance;
            float widest = group.Max(r => new Vector3(r.SceneObject.LocalToWorld.M11, r.SceneObject.LocalToWorld.M12, r.SceneObject.LocalToWorld.M13).Length());
            float pixels = unit * widest / lod.From * pixelPerMetre;
            Assert.True(pixels <= 1.05f, $"the far trunk strays {unit * widest:0.000} m from a trunk {widest:0.00} m wide: {pixels:0.00} px at {lod.From} m");
            if (!topless)
            {
                continue;
            }

            foreach (var trunk in group)
            {
                var crown = trunk.SceneObject.Parent!.Children.Single(c => c.Name == "crown").GetComponent<MeshRenderer>()!;
                Assert.True(Matrix4x4.Invert(crown.SceneObject.LocalToWorld, out Matrix4x4 fromWorld));
                Matrix4x4 toCrown = trunk.SceneObject.LocalToWorld * fromWorld;
                Mesh shape = crown.Mesh!;
                foreach (Vector3 v in full.Vertices.Where(v => v.Y > 0.49f))
                {
                    // The crown's mesh is convex: a point is inside when it is behind every face.
                    Vector3 p = Vector3.Transform(v, toCrown);
                    for (int t = 0; t < shape.Indices.Length; t += 3)
                    {
                        Vector3 a = shape.Vertices[shape.Indices[t]];
                        Vector3 n = Vector3.Cross(shape.Vertices[shape.Indices[t + 1]] - a, shape.Vertices[shape.Indices[t + 2]] - a);
                        Assert.True(Vector3.Dot(p - a, n) < 0f, $"the top of a trunk under a {shape.Name} crown shows at {Vector3.Transform(v, trunk.SceneObject.LocalToWorld)}");
                    }
                }
            }
        }
    }

    /// <summary>
    /// Crowns, bushes and rocks are drawn with fewer slices from far enough away that, on the biggest of each
    /// mesh on the level, the far drawing's surface strays from the full one's by about a pixel of a 1280×720
    /// view once the fog at that distance has dimmed it (at most 1.2 px of contrast left; the typical one of
    /// a kind, at the middle of the level's sizes, at most 1 px before the fog). Each far drawing has at most
    /// three quarters of the triangles.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(9)]
    public void Trees_FarCrownsAndRocks_StayWithinAboutAPixelOfTheFullOnes(int index)
    {
        var world = new LevelWorld();
        var built = world.Load(index);
        var parts = world.Engine.FindAll<MeshRenderer>()
            .Where(r => r.Mesh!.Name.StartsWith("sphere", StringComparison.Ordinal) || r.Mesh.Name.StartsWith("cone", StringComparison.Ordinal))
            .Where(r => r.SceneObject.Name is "crown" or "crown top" or "bush" or "bush side" or "stone").ToList();
        Assert.NotEmpty(parts);
        float pixelPerMetre = 720f / (2f * MathF.Tan(built.Camera.FieldOfView * 0.5f * MathF.PI / 180f));
        var sky = built.Definition.Sky;
        foreach (var group in parts.GroupBy(r => r.Mesh!))
        {
            MeshLod lod = Assert.Single(group.First().Lods);
            Assert.All(group, r => Assert.Same(lod.Mesh, Assert.Single(r.Lods).Mesh));
            Assert.True(lod.Mesh.TriangleCount * 4 <= group.Key.TriangleCount * 3, $"the far {group.Key.Name} has {lod.Mesh.TriangleCount} triangles of {group.Key.TriangleCount}");
            float unit = SurfaceDistance.Between(group.Key, lod.Mesh, 0.5f).Distance;
            var widths = group.Select(r => MathF.Max(new Vector3(r.SceneObject.LocalToWorld.M11, r.SceneObject.LocalToWorld.M12, r.SceneObject.LocalToWorld.M13).Length(),
                new Vector3(r.SceneObject.LocalToWorld.M31, r.SceneObject.LocalToWorld.M32, r.SceneObject.LocalToWorld.M33).Length())).Order().ToList();
            float fog = Math.Clamp((lod.From - sky.FogStart) / (sky.FogEnd - sky.FogStart), 0f, 1f);
            float typical = unit * widths[widths.Count / 2] / lod.From * pixelPerMetre, biggest = unit * widths[^1] / lod.From * pixelPerMetre;
            output.WriteLine($"{group.Key.Name} x{group.Count()}: strays {unit:0.000} of a unit; from {lod.From} m typical {typical:0.00} px, biggest {biggest:0.00} px, fog {fog:0.00}");
            Assert.True(typical <= 1f, $"the far {group.Key.Name} strays {typical:0.00} px on a typical one at {lod.From} m");
            Assert.True(biggest * (1f - fog) <= 1.2f, $"the far {group.Key.Name} strays {biggest:0.00} px on the biggest at {lod.From} m, {1f - fog:0.00} of it through the fog");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void Drawings_OfGroundRoadAndEdge_AreMadeOnlyForAHostThatDraws_AndTheSolidWorldIsTheSameEitherWay(int index)
    {
        var headless = new LevelWorld();
        headless.Load(index);
        var drawing = new LevelWorld();
        drawing.Engine.PreparesDrawings = true;
        drawing.Load(index);

        // Built headless, the ground's, the road's and the edge's drawings are left to be made; for a host that draws, nothing is.
        static bool Pending(MeshRenderer r) => r.Mesh is { IsPending: true };
        var left = headless.Engine.Scenes.ActiveScene!.AllObjects().SelectMany(o => o.Components.OfType<MeshRenderer>()).Where(Pending).ToList();
        foreach (string part in new[] { "ground ", "road ", "verge ", "edge " })
        {
            Assert.Contains(left, r => r.SceneObject.Name.StartsWith(part, StringComparison.Ordinal));
        }

        Assert.DoesNotContain(drawing.Engine.Scenes.ActiveScene!.AllObjects().SelectMany(o => o.Components.OfType<MeshRenderer>()), Pending);

        // The solid world does not depend on drawing it.
        var solids = drawing.Engine.FindAll<MeshCollider>();
        var headlessSolids = headless.Engine.FindAll<MeshCollider>();
        Assert.Equal(solids.Count, headlessSolids.Count);
        for (int i = 0; i < solids.Count; i++)
        {
            Assert.Equal(solids[i].SceneObject.Name, headlessSolids[i].SceneObject.Name);
            Assert.Equal(solids[i].Vertices, headlessSolids[i].Vertices);
            Assert.Equal(solids[i].Indices, headlessSolids[i].Indices);
        }

        static List<(string, Vector3, Vector3)> Boxes(LevelWorld w) =>
            w.Engine.FindAll<BoxCollider>().Select(c => (c.SceneObject.Name, c.Center, c.Size)).ToList();
        Assert.Equal(Boxes(drawing), Boxes(headless));
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void GroundAndRoad_AreChunkedSolidMeshesFacingUp(int index)
    {
        var world = new LevelWorld();
        var built = world.Load(index);
        int ground = world.Engine.Physics.Layers.NameToLayer("Ground");
        // Every mesh collider but the solid runs of rails and fences is ground or road.
        var world3d = world.Engine.FindAll<MeshCollider>().Where(mc => !mc.SceneObject.Name.EndsWith(" solid", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(world3d);
        foreach (var mc in world3d)
        {
            Assert.Equal(ground, mc.SceneObject.Layer);
            var v = mc.Vertices;
            var ix = mc.Indices;
            for (int t = 0; t < ix.Length; t += 3)
            {
                Vector3 n = Vector3.Cross(v[ix[t + 1]] - v[ix[t]], v[ix[t + 2]] - v[ix[t]]);
                // Every face points up, apart from a bridge deck's vertical sides.
                Assert.True(n.Y > -1e-4f * n.Length(), $"{mc.SceneObject.Name}: triangle {t / 3} faces down");
            }
        }

        var renderers = world.Engine.FindAll<MeshRenderer>().ToList();
        Assert.All(renderers, r => Assert.True(r.Mesh is null || r.Mesh.Vertices.Length <= Mesh.MaxVertices));
        Assert.True(renderers.Count(r => r.SceneObject.Name.StartsWith("ground ", StringComparison.Ordinal)) > 4, "the ground is drawn in chunks");
        // The ground's chunks and skirt, and nothing else (not the road, verges or water on it), are drawn after what stands on them.
        Assert.All(renderers, r => Assert.True(r.SceneObject.Name.StartsWith("ground ", StringComparison.Ordinal) == r.Underlay, $"{r.SceneObject.Name}: underlay {r.Underlay}"));

        // Straight down onto the road anywhere along it meets the road surface.
        var level = built.Definition;
        for (float s = 0.37f; s < level.RoadLength; s += 25f)
        {
            if (level.InGap(s))
            {
                continue;
            }

            Vector3 p = level.SurfacePoint(s, 0.3f);
            Assert.True(world.Engine.Physics.Raycast(p + Vector3.UnitY * 5f, -Vector3.UnitY, 20f, out var hit, 1 << ground), $"no ground at {s} m");
            Assert.Equal(p.Y, hit.Point.Y, 0.05f);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void GroundAndRoad_FarDrawings_StandOnTheFineSurface_WithFewerTriangles(int index)
    {
        var world = new LevelWorld();
        world.Load(index);
        var withLods = world.Engine.FindAll<MeshRenderer>().Where(r => r.Lods.Length > 0
            && (r.SceneObject.Name.StartsWith("ground ", StringComparison.Ordinal) || r.SceneObject.Name.StartsWith("road ", StringComparison.Ordinal)
                || r.SceneObject.Name.StartsWith("verge ", StringComparison.Ordinal))).ToList();
        Assert.Contains(withLods, r => r.SceneObject.Name.StartsWith("ground ", StringComparison.Ordinal));
        Assert.Contains(withLods, r => r.SceneObject.Name.StartsWith("road ", StringComparison.Ordinal));
        foreach (var r in withLods)
        {
            // Every point of a far drawing is a point of the fine one, or straight below one (a skirt).
            var fine = new Dictionary<(int, int), float>();
            foreach (Vector3 v in r.Mesh!.Vertices)
            {
                var key = ((int)MathF.Round(v.X * 100f), (int)MathF.Round(v.Z * 100f));
                fine[key] = MathF.Max(fine.GetValueOrDefault(key, float.MinValue), v.Y);
            }

            int triangles = r.Mesh.TriangleCount;
            float from = 0f;
            foreach (MeshLod lod in r.Lods)
            {
                string what = $"{r.SceneObject.Name}: the drawing from {lod.From} m";
                Assert.True(lod.From > from, $"{what} is not further than the one before");
                Assert.True(lod.Mesh.TriangleCount < triangles, $"{what} has {lod.Mesh.TriangleCount} triangles, not fewer than {triangles}");
                Assert.Null(lod.Mesh.Problem());
                foreach (Vector3 v in lod.Mesh.Vertices)
                {
                    // Within a centimetre across: stations stepped at different lengths gather rounding differently.
                    int kx = (int)MathF.Round(v.X * 100f), kz = (int)MathF.Round(v.Z * 100f);
                    float top = float.MinValue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        for (int dz = -1; dz <= 1; dz++)
                        {
                            top = MathF.Max(top, fine.GetValueOrDefault((kx + dx, kz + dz), float.MinValue));
                        }
                    }

                    Assert.True(v.Y <= top + 0.01f, $"{what}: {v} is not on or below the fine surface");
                }

                (from, triangles) = (lod.From, lod.Mesh.TriangleCount);
            }
        }
    }

    /// <summary>
    /// Every drawing of the ground, near and far, stays within its tolerance of the grid's own surface
    /// (the one the collider has, <see cref="Ground.HeightAt"/>): sampled every metre over every drawn
    /// triangle; by the road, where the ground lies just below the road, within 15 cm at most, at every
    /// grid point and cell centre. Near it is drawn with fewer triangles than the full grid has, and
    /// each further drawing with fewer than the one before.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(9)]
    public void Ground_EveryDrawing_StaysWithinItsToleranceOfTheSolidSurface_WithFewerTrianglesFurtherOut(int index)
    {
        var world = new LevelWorld();
        var built = world.Load(index);
        var ground = new Ground(built.Definition);
        var chunks = world.Engine.FindAll<MeshRenderer>().Where(r => r.SceneObject.Name.StartsWith("ground ", StringComparison.Ordinal) && r.SceneObject.Name != "ground skirt").ToList();
        Assert.True(chunks.Count > 4);
        var tolerances = new[] { Ground.NearTolerance }.Concat(Ground.Lods.Select(l => l.Tolerance)).ToArray();
        var triangles = new long[tolerances.Length];
        var worst = new float[tolerances.Length];
        long bandPoints = 0;
        foreach (var r in chunks)
        {
            // A chunk leaves out a coarser drawing that would save nothing: the one before it stands in for it.
            var drawings = new Mesh[tolerances.Length];
            drawings[0] = r.Mesh!;
            for (int k = 1; k < tolerances.Length; k++)
            {
                drawings[k] = r.Lods.Where(l => l.From <= Ground.Lods[k - 1].From).Select(l => l.Mesh).LastOrDefault() ?? r.Mesh!;
            }

            Assert.All(r.Lods, l => Assert.Contains(l.From, Ground.Lods.Select(g => g.From)));
            for (int k = 0; k < drawings.Length; k++)
            {
                Mesh m = drawings[k];
                Assert.Null(m.Problem());
                triangles[k] += m.TriangleCount;
                for (int t = 0; t < m.Indices.Length; t += 3)
                {
                    Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
                    Vector3 n = Vector3.Cross(b - a, c - a);
                    if (MathF.Abs(n.Y) < 1e-3f * n.Length())
                    {
                        continue; // a skirt's upright strip
                    }

                    Assert.True(n.Y > 0f, $"{m.Name}: triangle {t / 3} is wound facing down");
                    int steps = (int)MathF.Ceiling(MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a))));
                    for (int i = 0; i <= steps; i++)
                    {
                        for (int j = 0; i + j <= steps; j++)
                        {
                            Vector3 p = a + (b - a) * (i / (float)steps) + (c - a) * (j / (float)steps);
                            float off = MathF.Abs(p.Y - ground.HeightAt(p.X, p.Z));
                            worst[k] = MathF.Max(worst[k], off);
                            Assert.True(off <= tolerances[k] + 1e-3f, $"{m.Name}: at {p} the drawing is {off:0.000} m off the ground; at most {tolerances[k]} m");
                        }
                    }

                    // By the road, at the grid's points and cell centres, the drawing keeps closer still.
                    float bandTolerance = MathF.Min(tolerances[k], GroundTile.BandTolerance) + 1e-3f;
                    float det = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
                    int x0 = (int)MathF.Floor((MathF.Min(a.X, MathF.Min(b.X, c.X)) - ground.MinX) / ground.Cell * 2f);
                    int x1 = (int)MathF.Ceiling((MathF.Max(a.X, MathF.Max(b.X, c.X)) - ground.MinX) / ground.Cell * 2f);
                    int z0 = (int)MathF.Floor((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - ground.MinZ) / ground.Cell * 2f);
                    int z1 = (int)MathF.Ceiling((MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - ground.MinZ) / ground.Cell * 2f);
                    for (int z2 = z0; z2 <= z1; z2++)
                    {
                        for (int x2 = x0; x2 <= x1; x2++)
                        {
                            int gx = x2 >> 1, gz = z2 >> 1;
                            bool point = (x2 & 1) == 0 && (z2 & 1) == 0, centre = (x2 & 1) == 1 && (z2 & 1) == 1;
                            if (gx < 0 || gz < 0 || gx + (centre ? 1 : 0) > ground.CellsX || gz + (centre ? 1 : 0) > ground.CellsZ
                                || !(point ? ground.ByRoad(gx, gz) : centre && (ground.ByRoad(gx, gz) || ground.ByRoad(gx + 1, gz) || ground.ByRoad(gx, gz + 1) || ground.ByRoad(gx + 1, gz + 1))))
                            {
                                continue;
                            }

                            float px = ground.MinX + x2 * ground.Cell * 0.5f, pz = ground.MinZ + z2 * ground.Cell * 0.5f;
                            float u = ((px - a.X) * (c.Z - a.Z) - (pz - a.Z) * (c.X - a.X)) / det, v = ((pz - a.Z) * (b.X - a.X) - (px - a.X) * (b.Z - a.Z)) / det;
                            if (u < -1e-4f || v < -1e-4f || u + v > 1.0001f)
                            {
                                continue;
                            }

                            float off = MathF.Abs(a.Y + (b.Y - a.Y) * u + (c.Y - a.Y) * v - ground.HeightAt(px, pz));
                            bandPoints++;
                            Assert.True(off <= bandTolerance, $"{m.Name}: by the road at ({px}, {pz}) the drawing is {off:0.000} m off the ground; at most {bandTolerance - 1e-3f} m");
                        }
                    }
                }
            }
        }

        long grid = (long)ground.CellsX * ground.CellsZ * 2;
        string figures = string.Join(", ", tolerances.Select((t, k) => $"{t} m: {triangles[k]} triangles, {worst[k]:0.000} m off"));
        Assert.True(triangles[0] < grid, $"the near drawing has {triangles[0]} triangles; the grid has {grid}. {figures}");
        for (int k = 1; k < triangles.Length; k++)
        {
            Assert.True(triangles[k] < triangles[k - 1], $"drawing {k} has no fewer triangles than the one before: {figures}");
        }

        Assert.True(bandPoints > 1000, $"only {bandPoints} points by the road were looked at");
        output.WriteLine($"{built.Definition.Name}: grid {grid} triangles; {figures}; {bandPoints} points by the road");
    }

    /// <summary>
    /// The drawn road lies on the solid road, and the solid road (its shoulders too) lies on the drawn
    /// road and verge, both ways within the drawing's tolerance: 1 cm near, 5 cm from the far distance,
    /// where only the potholes are left out. The drawings have fewer triangles than the solid road.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void Road_Drawings_StayWithinTheirToleranceOfTheSolidRoad_WithFewerTriangles(int index)
    {
        var world = new LevelWorld();
        var level = world.Load(index).Definition;
        var pieces = world.Engine.FindAll<MeshRenderer>().Where(r => r.SceneObject.Name.StartsWith("road ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(pieces);
        long solidTriangles = 0, nearTriangles = 0, farTriangles = 0;
        foreach (var r in pieces)
        {
            var collider = r.SceneObject.GetComponent<MeshCollider>()!;
            var solid = new Mesh(collider.Vertices, new Vector3[collider.Vertices.Length], new Vector2[collider.Vertices.Length], collider.Indices);
            var verge = r.SceneObject.Children.Single(c => c.Name.StartsWith("verge ", StringComparison.Ordinal)).GetComponent<MeshRenderer>()!;
            // A stretch the near drawing already draws with the fewest triangles has no far drawing.
            Assert.Equal(r.Lods.Length, verge.Lods.Length);
            MeshLod far = r.Lods.SingleOrDefault(new MeshLod(r.Mesh!, RoadMesher.FarFrom)), vergeFar = verge.Lods.SingleOrDefault(new MeshLod(verge.Mesh!, RoadMesher.FarFrom));
            Assert.Equal(far.From, vergeFar.From);
            foreach (var (road, side, tolerance) in new[] { (r.Mesh!, verge.Mesh!, RoadMesher.NearTolerance), (far.Mesh, vergeFar.Mesh, RoadMesher.FarTolerance) })
            {
                float allowed = tolerance + 1e-3f;
                var (onSolid, at) = new SurfaceDistance(solid, allowed).Furthest(road);
                Assert.True(onSolid <= allowed, $"{road.Name}: the drawing is {onSolid:0.000} m off the solid road at {at}; at most {tolerance} m");
                var drawn = new SurfaceDistance(Join(road, side), allowed);
                bool potholesLeftOut = road == far.Mesh && r.Lods.Length > 0;
                foreach (Vector3 v in solid.Vertices)
                {
                    if (potholesLeftOut && level.Obstacles.Any(o => o.Kind == ObstacleKind.Pothole && Vector3.Distance(v, level.SurfacePoint(o.At, o.Offset)) < o.Size + 0.3f))
                    {
                        continue;
                    }

                    float d = drawn.From(v);
                    Assert.True(d <= allowed, $"{road.Name}: the solid road at {v} is {d:0.000} m off the drawing; at most {tolerance} m");
                }
            }

            solidTriangles += collider.Indices.Length / 3;
            nearTriangles += r.Mesh!.TriangleCount + verge.Mesh!.TriangleCount;
            farTriangles += far.Mesh.TriangleCount + vergeFar.Mesh.TriangleCount;
        }

        output.WriteLine($"{level.Name}: solid road {solidTriangles} triangles, drawn near {nearTriangles} (with the verge), far {farTriangles}");
        Assert.True(nearTriangles < solidTriangles && farTriangles < nearTriangles, $"solid {solidTriangles}, near {nearTriangles}, far {farTriangles} triangles");
        Assert.Contains(pieces, r => r.Lods.Length > 0);

        static Mesh Join(Mesh a, Mesh b) => new(
            [.. a.Vertices, .. b.Vertices], [.. a.Normals, .. b.Normals], [.. a.Uvs, .. b.Uvs], [.. a.Indices, .. b.Indices.Select(i => i + a.Vertices.Length)]);
    }

    [Fact]
    public void StandardBindings_AreTheTable()
    {
        var built = new LevelWorld().Load(0);
        Assert.Equal(
        [
            new("SceneLoader.OnSceneLoad", "GameManager.LoadCoins"),
            new("SceneLoader.OnSceneLoad", "GameManager.ShowLevel"),
            new("SceneLoader.OnNext", "GameManager.SaveCoins"),
            new("LevelEndHandler.GameEndSequence", "LevelOutcome.Win"),
            new("LevelOutcome.Won", "LevelEndHandler.EnableGameEndCanvas"),
            new("LevelOutcome.Won", "ControlsAssist.StopMovement"),
            new("LevelOutcome.Won", "GameManager.SaveCoins"),
            new("LevelOutcome.Won", "GameManager.HideLevel"),
            new("LevelOutcome.Won", "CoinTally.Show"),
            new("Button.OnClick (next)", "SceneLoader.LoadNextLevel"),
            new("GameManager.OnLevelFailed", "LevelOutcome.Lose"),
            new("LevelOutcome.Lost", "FailurePanel.Show"),
            new("LevelOutcome.Lost", "ControlsAssist.StopMovement"),
            new("LevelOutcome.Lost", "GameManager.HideLevel"),
            new("Button.OnClick (retry)", "SceneLoader.ReloadCurrentScene"),
            new("PauseMenu.RestartLevel", "SceneLoader.ReloadCurrentScene"),
            new BindingLine("CargoDisplacer.onObstacleCollide", "CameraFollow.Shake"),
            new BindingLine("CargoDisplacer.onObstacleCollide", "EffectsDirector.Hit"),
        ], built.Bindings);

        // The events themselves carry exactly those bindings.
        Assert.Equal(["GameManager.LoadCoins", "GameManager.ShowLevel"], built.Loader.OnSceneLoad.Bindings);
        Assert.Equal(["GameManager.SaveCoins"], built.Loader.OnNext.Bindings);
        Assert.Equal(["LevelOutcome.Win"], built.Finish.EndHandler.GameEndSequence.Bindings);
        Assert.Equal(["LevelEndHandler.EnableGameEndCanvas", "ControlsAssist.StopMovement", "GameManager.SaveCoins", "GameManager.HideLevel", "CoinTally.Show"],
            built.Outcome.Won.Bindings);
        Assert.Equal(["SceneLoader.LoadNextLevel"], built.Hud.NextButton.OnClick.Bindings);
        Assert.Equal(["LevelOutcome.Lose"], built.Manager.OnLevelFailed.Bindings);
        Assert.Equal(["FailurePanel.Show", "ControlsAssist.StopMovement", "GameManager.HideLevel"], built.Outcome.Lost.Bindings);
        Assert.Equal(["SceneLoader.ReloadCurrentScene"], built.Hud.RetryButton.OnClick.Bindings);
        Assert.Equal(["SceneLoader.ReloadCurrentScene"], built.Hud.PauseMenu.RestartLevel.Bindings);
        Assert.Equal(["CameraFollow.Shake", "EffectsDirector.Hit"], built.Truck.Cargo.onObstacleCollide.Bindings);
    }

    [Fact]
    public void Failure_ShowsThePanelOnce_StopsTheTruck_AndRetryReplaysTheLevel()
    {
        var world = new LevelWorld();
        var built = world.Load(0);
        built.Manager.OnLevelFailed.Raise();
        built.Manager.OnLevelFailed.Raise();
        Assert.True(built.Hud.FailPanel.ActiveSelf);
        Assert.True(built.FailurePanel.IsShown);
        Assert.True(built.Outcome.IsLost);

        // The outcome passes on the first report only.
        Assert.Equal(1, built.FailurePanel.Reports);
        Assert.True(built.Hud.Controls.isStopped);
        Assert.False(built.Hud.LevelLabel.SceneObject.ActiveSelf);
        Assert.Equal(0, world.Store.GetInt("Coins"));

        built.Hud.RetryButton.OnClick.Raise();
        world.Runner.Frame(GameRunner.HeadlessFrameTime);
        Assert.NotSame(built, world.Built);
        Assert.Equal(
            [(ProgressionStatus.Start, "Level Start: 1"), (ProgressionStatus.Fail, "Level Failed: 1"), (ProgressionStatus.Start, "Level Start: 1")],
            world.Analytics.Events);
        Assert.False(world.Built.Hud.FailPanel.ActiveSelf);
    }

    [Fact]
    public void TruckInTheWater_FailsTheLevel()
    {
        var world = new LevelWorld();
        var built = world.Load(2);
        world.Run(0.5f);
        Assert.False(built.FailurePanel.IsShown);

        // Off the side of the bridge, over the lake.
        var bridge = built.Definition.Obstacles.Single(o => o.Kind == Haulwick.Content.Levels.ObstacleKind.Bridge);
        Vector3 over = built.Definition.SurfacePoint(bridge.At + bridge.Length * 0.5f, 9f);
        built.Truck.Body.IsKinematic = false;
        built.Truck.Root.Position = over + Vector3.UnitY * 2f;
        world.Run(3f);
        Assert.True(built.FailurePanel.IsShown);
        Assert.True(built.Hud.Controls.isStopped);
        Assert.Equal((FailureReasons.InTheWater.Caption, FailureReasons.InTheWater.Detail), (built.Hud.FailCaption.Text, built.Hud.FailDetail.Text));
    }

    [Fact]
    public void LosingTheLastLog_TheFailurePanelSaysTheLogsWereLost_AndAWinShowsTheCoinsPickedInTheLevel()
    {
        var world = new LevelWorld();
        world.Store.SetInt("Coins", 40);
        var built = world.Load(0);
        world.Run(2.5f);
        built.Truck.Cargo.ThrowAll();
        world.Run(0.1f);
        Assert.True(built.FailurePanel.IsShown);
        Assert.Equal(FailureReasons.LogsLost.Caption, built.Hud.FailCaption.Text);

        // Another run of the level: three coins picked, then the crossing; the stored 40 do not count.
        var again = new LevelWorld();
        again.Store.SetInt("Coins", 40);
        var won = again.Load(0);
        again.Run(0.2f);
        for (int i = 0; i < 3; i++)
        {
            won.Manager.PickupHandler();
        }
        won.Outcome.Win();
        again.Run(0.1f);
        Assert.Equal("+3 coins", won.Hud.CoinsEarnedText.Text);
        won.Manager.PickupHandler();
        again.Run(0.1f);
        Assert.Equal("+4 coins", won.Hud.CoinsEarnedText.Text);
    }

    [Fact]
    public void OverTheDrop_TheTruckTumblesDownTheCliffAndFailsTheLevel_WhileTheInnerSideRisesOrStays()
    {
        var world = new LevelWorld();
        int index = world.Library.Levels.ToList().FindIndex(l => l.Obstacles.Any(o => o.Kind == Haulwick.Content.Levels.ObstacleKind.Drop));
        Assert.True(index >= 0, "a shipped level has a drop");
        var built = world.Load(index);
        var level = built.Definition;
        var drop = level.Obstacles.First(o => o.Kind == Haulwick.Content.Levels.ObstacleKind.Drop);
        float s = drop.At + drop.Length * 0.5f;
        float sign = drop.Side == Haulwick.Content.Levels.RoadSide.Right ? 1f : -1f;
        float hw = level.WidthAt(s) * 0.5f;

        // The road's own shoulder stays; past it the ground falls the drop's depth.
        Vector3 centre = level.Path.PointAt(s), right = level.Path.RightAt(s);
        Vector3 below = centre + right * (sign * (hw + 20f));
        Vector3 inner = centre - right * (sign * (hw + 4f));
        Assert.True(GroundHeight(world, below) < centre.Y - drop.Height + 1f, "the ground beside the road falls away");
        Assert.True(GroundHeight(world, inner) > centre.Y - 1.5f, "the hillside side does not");
        world.Run(0.5f);
        Assert.False(built.FailurePanel.IsShown);

        // Driven off the edge: set down just past the shoulder, rolling outwards.
        built.Truck.Root.Position = centre + right * (sign * (hw + 2.5f)) + Vector3.UnitY * 1.2f;
        built.Truck.Body.LinearVelocity = right * (sign * 6f);
        world.Run(8f);
        Assert.True(built.FailurePanel.IsShown);
        Assert.Equal(FailureReasons.OffTheRoad.Caption, built.Hud.FailCaption.Text);
        Assert.True(built.Truck.Root.Position.Y < centre.Y - drop.Height * 0.5f);
    }

    [Fact]
    public void Mover_StartsWhereItsPhasePutsIt_AndShuttlesWithinItsTravel()
    {
        const string json = """
            { "name": "Yard", "road": { "width": 8, "nodes": [ { "x": 0, "z": 0 }, { "x": 0, "z": 120 } ] },
              "obstacles": [
                { "kind": "mover", "at": 60, "offset": -10, "velocity": [4, 0, 0], "travel": 20 },
                { "kind": "mover", "at": 80, "offset": -10, "velocity": [4, 0, 0], "travel": 20, "phase": 0.75 } ] }
            """;
        var level = Haulwick.Content.Levels.LevelReader.Read("yard.json", json);
        var runner = GameRunner.Start(new RunSetup
        {
            Build = new GameBuild([new Haulwick.Platform.Scenes.SceneDefinition("yard", sc => LevelBuilder.Build(sc, level))], HasLevels: true),
        });
        var engine = runner.Engine;
        runner.Frame(GameRunner.HeadlessFrameTime);
        var movers = engine.FindAll<MoverLoop>().ToList();
        Assert.Equal(2, movers.Count);

        // Three quarters round: on its way back, half its travel out (x = -10 + 10).
        Assert.Equal(-10f, movers[0].SceneObject.Position.X, 0.2f);
        Assert.Equal(0f, movers[1].SceneObject.Position.X, 0.2f);
        Assert.True(movers[1].GetComponent<Movement>()!.movementVector.X < 0f);
        float least = float.MaxValue, most = float.MinValue;
        runner.PlayHeadless(maxFrames: 60 * 12, afterFrame: () =>
        {
            least = MathF.Min(least, movers[1].SceneObject.Position.X);
            most = MathF.Max(most, movers[1].SceneObject.Position.X);
        });

        Assert.InRange(least, -10.2f, -9.7f);
        Assert.InRange(most, 9.7f, 10.2f);
    }

    private static float GroundHeight(LevelWorld world, Vector3 p)
    {
        int ground = world.Engine.Physics.Layers.NameToLayer("Ground");
        Assert.True(world.Engine.Physics.Raycast(new Vector3(p.X, 500f, p.Z), -Vector3.UnitY, 1000f, out var hit, 1 << ground), $"ground under {p}");
        return hit.Point.Y;
    }
}
