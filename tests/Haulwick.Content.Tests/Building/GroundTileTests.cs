using Haulwick.Content.Building;

namespace Haulwick.Content.Tests.Building;

/// <summary>The ground's drawings by tolerance: whole surfaces without cracks.</summary>
public class GroundTileTests
{
    /// <summary>
    /// Every chunk of a hilly level (Eagle Ridge, with its cliffs) and of the Summit, drawn at each of the
    /// ground's tolerances, is watertight: every edge inside the chunk is shared by exactly two triangles,
    /// so no edge has a point of another triangle part-way along it, where the rasteriser leaves pixels
    /// through which the sky shows. A chunk cut short by the grid's edge too.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    public void EveryChunk_AtEveryTolerance_SharesEveryInnerEdgeBetweenTwoTriangles(int index)
    {
        var ground = new Ground(LevelWorld.Shipped.Levels[index]);
        var tolerances = new[] { Ground.NearTolerance }.Concat(Ground.Lods.Select(l => l.Tolerance)).ToArray();
        int size = Ground.ChunkCells, row = size + 1, cut = 0;
        foreach (float tolerance in tolerances)
        {
            for (int cz = 0; cz < ground.CellsZ; cz += size)
            {
                for (int cx = 0; cx < ground.CellsX; cx += size)
                {
                    int nx = Math.Min(size, ground.CellsX - cx), nz = Math.Min(size, ground.CellsZ - cz);
                    cut += nx < size || nz < size ? 1 : 0;
                    var tile = new GroundTile(size, nx, nz, (x, z) => ground.HeightAt(ground.MinX + (cx + x) * ground.Cell, ground.MinZ + (cz + z) * ground.Cell),
                        (x, z) => ground.ByRoad(cx + x, cz + z));
                    List<int> triangles = tile.Triangles(tolerance);
                    var uses = new Dictionary<(int, int), int>();
                    for (int t = 0; t < triangles.Count; t += 3)
                    {
                        for (int e = 0; e < 3; e++)
                        {
                            int a = triangles[t + e], b = triangles[t + (e + 1) % 3];
                            var key = (Math.Min(a, b), Math.Max(a, b));
                            uses[key] = uses.GetValueOrDefault(key) + 1;
                        }
                    }

                    foreach (var ((a, b), n) in uses)
                    {
                        int ax = a % row, az = a / row, bx = b % row, bz = b / row;
                        bool border = (ax == bx && (ax == 0 || ax == nx)) || (az == bz && (az == 0 || az == nz));
                        Assert.True(border || n == 2, $"chunk at cell ({cx}, {cz}), {tolerance} m: the edge ({ax}, {az})–({bx}, {bz}) has {n} triangles");
                    }
                }
            }
        }

        Assert.True(cut > 0, "no chunk was cut short by the grid's edge");
    }
}
