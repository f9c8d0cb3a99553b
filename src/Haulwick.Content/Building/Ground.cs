using System.Numerics;
using Haulwick.Content.Levels;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.Core;

namespace Haulwick.Content.Building;

/// <summary>
/// The ground of a level as a height grid around the road: open ground is the level's base height plus
/// its hills and a gentle rolling noise; near the road it is pressed down to just below the road surface
/// (so the road ribbon always lies on top), blending back to open ground over <see cref="Blend"/> metres;
/// under bridges and gaps it is cut down into a trench. Drawn in chunks; only the cells near the road
/// are solid, so a truck that leaves the world falls into the failure volume below it.
/// </summary>
internal sealed class Ground
{
    public const float Blend = 30f;
    public const int ChunkCells = 32;

    /// <summary>
    /// How far the drawn ground may stray from the grid's own surface (the collider's), metres: near, and
    /// from each distance on (metres to the nearest point of a chunk's bounding sphere). Each is about a
    /// pixel of a 1280×720 view at its distance (a pixel is 1.6 mm across for every metre away); near,
    /// 2 cm keeps every fold of the ground and draws flat and evenly sloping ground with big triangles.
    /// </summary>
    public const float NearTolerance = 0.03f;

    public static readonly (float From, float Tolerance)[] Lods = [(40f, 0.07f), (100f, 0.2f), (200f, 0.5f), (350f, 1f)];

    /// <summary>How far from the road's edge the ground is solid, metres.</summary>
    public const float SolidBand = 40f;

    /// <summary>How far beyond the road's half width a drop's cliff begins, metres (just past the shoulder).</summary>
    public const float DropEdge = 1.2f;

    /// <summary>Horizontal run over which a drop's cliff falls its depth, metres: steep, but drawn by the grid.</summary>
    public static float DropFall(float depth) => Math.Clamp(depth * 0.4f, 4f, 14f);

    private readonly LevelDefinition level;
    private readonly float[] heights;
    private readonly float[] roadDistance;
    private readonly float[] roadHalfWidth;

    // The grid's normals, made once with the first drawing (chunks' drawings may be made side by side).
    private readonly Lazy<Vector3[]> gridNormals;

    public Ground(LevelDefinition level)
    {
        gridNormals = new Lazy<Vector3[]>(Normals);
        this.level = level;
        var t = level.Terrain;
        Cell = t.Cell;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (float s = 0f; s <= level.RoadLength; s += 2f)
        {
            Vector3 p = level.Path.PointAt(s);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        MinX = MathF.Floor((min.X - t.Margin) / Cell) * Cell;
        MinZ = MathF.Floor((min.Z - t.Margin) / Cell) * Cell;
        CellsX = (int)MathF.Ceiling((max.X + t.Margin - MinX) / Cell);
        CellsZ = (int)MathF.Ceiling((max.Z + t.Margin - MinZ) / Cell);
        int n = (CellsX + 1) * (CellsZ + 1);
        heights = new float[n];
        roadDistance = new float[n];
        roadHalfWidth = new float[n];
        Array.Fill(roadDistance, float.MaxValue);

        var roadY = new float[n];
        var trench = new float[n];
        var drop = new float[n];
        MarkRoad(roadY, trench, drop);

        float lowest = float.MaxValue;
        for (int z = 0; z <= CellsZ; z++)
        {
            for (int x = 0; x <= CellsX; x++)
            {
                int i = Index(x, z);
                float wx = MinX + x * Cell, wz = MinZ + z * Cell;
                float h = Natural(wx, wz);
                float d = roadDistance[i];
                if (d < float.MaxValue)
                {
                    float hw = roadHalfWidth[i];
                    float target;
                    if (trench[i] > 0f)
                    {
                        target = MathF.Min(h, roadY[i] - trench[i]);
                    }
                    else
                    {
                        target = roadY[i] - (d < hw + 0.5f ? 0.6f : 0.25f);
                    }

                    float w = SmoothStep(hw + 2f, hw + 2f + Blend, d);
                    h = target + (h - target) * w;
                    if (drop[i] > 0f)
                    {
                        // Past the shoulder the hillside falls away: a cliff down to the drop's floor.
                        float edge = hw + DropEdge;
                        h = MathF.Min(h, roadY[i] - 0.25f - drop[i] * SmoothStep(edge, edge + DropFall(drop[i]), d));
                    }
                }

                heights[i] = h;
                lowest = MathF.Min(lowest, h);
            }
        }

        Lowest = lowest;
    }

    public float Cell { get; }

    public float MinX { get; }

    public float MinZ { get; }

    public int CellsX { get; }

    public int CellsZ { get; }

    public float MaxX => MinX + CellsX * Cell;

    public float MaxZ => MinZ + CellsZ * Cell;

    public float Lowest { get; }

    public Vector3 Centre => new((MinX + MaxX) * 0.5f, 0f, (MinZ + MaxZ) * 0.5f);

    /// <summary>Ground height at a point (bilinear within the grid; the edge height outside it).</summary>
    public float HeightAt(float x, float z)
    {
        float fx = Math.Clamp((x - MinX) / Cell, 0f, CellsX - 1e-4f);
        float fz = Math.Clamp((z - MinZ) / Cell, 0f, CellsZ - 1e-4f);
        int ix = (int)fx, iz = (int)fz;
        float u = fx - ix, v = fz - iz;
        float a = heights[Index(ix, iz)], b = heights[Index(ix + 1, iz)];
        float c = heights[Index(ix, iz + 1)], d = heights[Index(ix + 1, iz + 1)];
        // The same split of the cell as the triangles below, so this is the height a wheel meets.
        return u + v <= 1f
            ? a + (b - a) * u + (c - a) * v
            : d + (c - d) * (1f - u) + (b - d) * (1f - v);
    }

    /// <summary>Distance from the road's centre line at the nearest grid point; large far from the road.</summary>
    public float RoadDistanceAt(float x, float z)
    {
        int ix = Math.Clamp((int)MathF.Round((x - MinX) / Cell), 0, CellsX);
        int iz = Math.Clamp((int)MathF.Round((z - MinZ) / Cell), 0, CellsZ);
        return roadDistance[Index(ix, iz)];
    }

    /// <summary>Adds the ground chunks to the scene: drawn within a tolerance of the grid by distance, solid where near the road.</summary>
    public void Build(Scene scene, SceneObject parent, Material material, int groundLayer, float friction)
    {
        for (int cz = 0; cz < CellsZ; cz += ChunkCells)
        {
            for (int cx = 0; cx < CellsX; cx += ChunkCells)
            {
                BuildChunk(scene, parent, material, groundLayer, friction, cx, cz, Math.Min(ChunkCells, CellsX - cx), Math.Min(ChunkCells, CellsZ - cz));
            }
        }
    }

    private void BuildChunk(Scene scene, SceneObject parent, Material material, int groundLayer, float friction, int cx, int cz, int nx, int nz)
    {
        var chunk = scene.CreateObject($"ground {cx / ChunkCells},{cz / ChunkCells}", parent);
        chunk.Layer = groundLayer;
        chunk.Tag = "Ground";
        var renderer = chunk.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = false;
        renderer.Underlay = true;
        // The drawings are made when first read: a run that draws nothing never makes them.
        GroundTile? tile = null;
        GroundTile Tile() => tile ??= new GroundTile(ChunkCells, nx, nz, (x, z) => heights[Index(cx + x, cz + z)], (x, z) => ByRoad(cx + x, cz + z));
        string name = chunk.Name;
        Mesh near = Mesh.WhenRead(name, () => Drawing(Tile(), cx, cz, NearTolerance, name));
        renderer.Mesh = near;
        renderer.LodsWhenRead(() =>
        {
            // A coarser drawing that saves nothing (flat ground is already drawn with the fewest triangles) is left out.
            var lods = new List<MeshLod>();
            foreach (var (from, tolerance) in Lods)
            {
                Mesh drawing = Drawing(Tile(), cx, cz, tolerance, $"{name} ~{tolerance}");
                if (drawing.TriangleCount < (lods.Count > 0 ? lods[^1].Mesh : near).TriangleCount)
                {
                    lods.Add(new MeshLod(drawing, from));
                }
            }

            return [.. lods];
        });

        // Solid: the whole grid of the chunk, each cell split along the diagonal from (x + 1, z) to (x, z + 1),
        // the cells near the road only.
        var vertices = new Vector3[(nx + 1) * (nz + 1)];
        for (int z = 0; z <= nz; z++)
        {
            for (int x = 0; x <= nx; x++)
            {
                vertices[z * (nx + 1) + x] = GridPoint(cx + x, cz + z);
            }
        }

        var solid = new List<int>();
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                if (NearRoad(cx + x, cz + z))
                {
                    int a = z * (nx + 1) + x, b = a + 1, c = a + nx + 1, d = c + 1;
                    solid.AddRange([a, c, b, b, c, d]);
                }
            }
        }

        if (solid.Count > 0)
        {
            var collider = chunk.AddComponent<MeshCollider>();
            collider.Vertices = vertices;
            collider.Indices = solid.ToArray();
            collider.Friction = friction;
        }
    }

    /// <summary>
    /// The normal of the grid's surface at every grid point: the area-weighted mean of the faces round
    /// it, across chunk borders, so every drawing of the ground is lit alike and chunks meet without a
    /// seam of light.
    /// </summary>
    private Vector3[] Normals()
    {
        var normals = new Vector3[heights.Length];
        for (int z = 0; z < CellsZ; z++)
        {
            for (int x = 0; x < CellsX; x++)
            {
                int a = Index(x, z), b = Index(x + 1, z), c = Index(x, z + 1), d = Index(x + 1, z + 1);
                Vector3 pa = GridPoint(x, z), pb = GridPoint(x + 1, z), pc = GridPoint(x, z + 1), pd = GridPoint(x + 1, z + 1);
                Vector3 n1 = Vector3.Cross(pc - pa, pb - pa), n2 = Vector3.Cross(pc - pb, pd - pb);
                normals[a] += n1;
                normals[b] += n1 + n2;
                normals[c] += n1 + n2;
                normals[d] += n2;
            }
        }

        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = Vector3.Normalize(normals[i]);
        }

        return normals;
    }

    /// <summary>
    /// A chunk drawn within <paramref name="tolerance"/> of the grid (see <see cref="GroundTile"/>). Its
    /// edges have only some of the grid's points, and a neighbour drawn to another tolerance others, so
    /// a skirt hangs from each edge, as deep as the grid strays from the edge plus the coarsest
    /// tolerance, to close the slits that would show between them.
    /// </summary>
    private Mesh Drawing(GroundTile tile, int cx, int cz, float tolerance, string name)
    {
        Vector3[] normals = gridNormals.Value;
        List<int> triangles = tile.Triangles(tolerance);
        int row = tile.Size + 1;
        var data = new MeshBuilder(triangles.Count, triangles.Count + 16 * row);
        var vertex = new int[row * row];
        Array.Fill(vertex, -1);
        foreach (int p in triangles)
        {
            if (vertex[p] < 0)
            {
                int x = cx + p % row, z = cz + p / row;
                vertex[p] = data.Vertex(GridPoint(x, z), normals[Index(x, z)], GridUv(x, z));
            }
        }

        for (int t = 0; t < triangles.Count; t += 3)
        {
            data.Triangle(vertex[triangles[t]], vertex[triangles[t + 1]], vertex[triangles[t + 2]], Vector3.UnitY);
        }

        // The drawing's points along each edge, in order.
        int[] EdgeSamples(int x0, int z0, int dx, int dz, int count)
        {
            var samples = new List<int>(count + 1);
            for (int k = 0; k <= count; k++)
            {
                if (vertex[(z0 + dz * k) * row + x0 + dx * k] >= 0)
                {
                    samples.Add(k);
                }
            }

            return [.. samples];
        }

        Skirt(data, normals, cx, cz, EdgeSamples(0, 0, 1, 0, tile.CellsX), alongX: true, outward: -Vector3.UnitZ);
        Skirt(data, normals, cx, cz + tile.CellsZ, EdgeSamples(0, tile.CellsZ, 1, 0, tile.CellsX), alongX: true, outward: Vector3.UnitZ);
        Skirt(data, normals, cx, cz, EdgeSamples(0, 0, 0, 1, tile.CellsZ), alongX: false, outward: -Vector3.UnitX);
        Skirt(data, normals, cx + tile.CellsX, cz, EdgeSamples(tile.CellsX, 0, 0, 1, tile.CellsZ), alongX: false, outward: Vector3.UnitX);
        return data.ToMesh(name);
    }

    // A strip hanging below one edge of a drawn chunk, from grid point (x0, z0) along x or z through the
    // sample offsets, facing out of the chunk. Its own vertices, lit as the ground above it.
    private void Skirt(MeshBuilder data, Vector3[] normals, int x0, int z0, int[] samples, bool alongX, Vector3 outward)
    {
        float depth = 0f;
        for (int k = 0; k + 1 < samples.Length; k++)
        {
            float h0 = heights[EdgeIndex(samples[k])], h1 = heights[EdgeIndex(samples[k + 1])];
            for (int f = samples[k] + 1; f < samples[k + 1]; f++)
            {
                float t = (f - samples[k]) / (float)(samples[k + 1] - samples[k]);
                depth = MathF.Max(depth, MathF.Abs(heights[EdgeIndex(f)] - (h0 + (h1 - h0) * t)));
            }
        }
        depth += Lods[^1].Tolerance + 0.1f;

        int first = data.VertexCount;
        foreach (int f in samples)
        {
            int gx = alongX ? x0 + f : x0, gz = alongX ? z0 : z0 + f;
            Vector3 top = GridPoint(gx, gz);
            data.Vertex(top, normals[Index(gx, gz)], GridUv(gx, gz));
            data.Vertex(top - Vector3.UnitY * depth, normals[Index(gx, gz)], GridUv(gx, gz));
        }
        for (int k = 0; k + 1 < samples.Length; k++)
        {
            int a = first + k * 2;
            data.Quad(a, a + 2, a + 3, a + 1, outward);
        }

        int EdgeIndex(int f) => alongX ? Index(x0 + f, z0) : Index(x0, z0 + f);
    }

    private Vector3 GridPoint(int x, int z) => new(MinX + x * Cell, heights[Index(x, z)], MinZ + z * Cell);

    private Vector2 GridUv(int x, int z) => new((MinX + x * Cell) / 8f, (MinZ + z * Cell) / 8f);

    /// <summary>
    /// Whether a grid point lies within <see cref="RoadBand"/> of the road's edge, where the ground is
    /// pressed just below the road and its shoulders: there every drawing stays within
    /// <see cref="GroundTile.BandTolerance"/> of the grid, so the ground never rises through the road.
    /// </summary>
    public bool ByRoad(int x, int z) => roadDistance[Index(x, z)] - roadHalfWidth[Index(x, z)] < RoadBand;

    /// <summary>How far past the road's edge the ground counts as by the road, metres (past the verge's tuck).</summary>
    public const float RoadBand = 4f;

    private bool NearRoad(int x, int z)
    {
        float limit = SolidBand;
        return roadDistance[Index(x, z)] - roadHalfWidth[Index(x, z)] < limit
            || roadDistance[Index(x + 1, z)] - roadHalfWidth[Index(x + 1, z)] < limit
            || roadDistance[Index(x, z + 1)] - roadHalfWidth[Index(x, z + 1)] < limit
            || roadDistance[Index(x + 1, z + 1)] - roadHalfWidth[Index(x + 1, z + 1)] < limit;
    }

    // For every grid point within reach of the road: the distance to the nearest centre-line sample and
    // what the road wants of the ground there. Each sample stamps the grid points around it.
    private void MarkRoad(float[] roadY, float[] trench, float[] drop)
    {
        var obstacles = level.Obstacles;
        // The run-ons past the road's ends lie on pressed ground as the road does.
        float before = RoadRunOn.Runs(level, atEnd: false) ? RoadRunOn.Length(level) : 0f;
        float after = RoadRunOn.Runs(level, atEnd: true) ? RoadRunOn.Length(level) : 0f;
        for (float s = -MathF.Ceiling(before); s <= level.RoadLength + after; s += 1f)
        {
            Vector3 p = RoadRunOn.PointAt(level, s);
            Vector3 right = RoadRunOn.RightAt(level, s);
            float hw = level.WidthAt(Math.Clamp(s, 0f, level.RoadLength)) * 0.5f;
            float cut = 0f, dropLeft = 0f, dropRight = 0f;
            foreach (var o in obstacles)
            {
                if (o.Kind is ObstacleKind.Bridge or ObstacleKind.Gap && s >= o.At - 1f && s <= o.End + 1f)
                {
                    cut = MathF.Max(cut, o.Height);
                }

                if (o.Kind == ObstacleKind.Drop && s >= o.At && s <= o.End)
                {
                    if ((o.Side & RoadSide.Left) != 0)
                    {
                        dropLeft = MathF.Max(dropLeft, o.Height);
                    }

                    if ((o.Side & RoadSide.Right) != 0)
                    {
                        dropRight = MathF.Max(dropRight, o.Height);
                    }
                }
            }

            float reach = hw + 2f + Blend + SolidBand;
            int x0 = Math.Max(0, (int)MathF.Floor((p.X - reach - MinX) / Cell));
            int x1 = Math.Min(CellsX, (int)MathF.Ceiling((p.X + reach - MinX) / Cell));
            int z0 = Math.Max(0, (int)MathF.Floor((p.Z - reach - MinZ) / Cell));
            int z1 = Math.Min(CellsZ, (int)MathF.Ceiling((p.Z + reach - MinZ) / Cell));
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    float dx = MinX + x * Cell - p.X, dz = MinZ + z * Cell - p.Z;
                    float d = MathF.Sqrt(dx * dx + dz * dz);
                    int i = Index(x, z);
                    if (d < reach && d < roadDistance[i])
                    {
                        roadDistance[i] = d;
                        roadHalfWidth[i] = hw;
                        roadY[i] = p.Y;
                        trench[i] = cut;
                        drop[i] = dx * right.X + dz * right.Z >= 0f ? dropRight : dropLeft;
                    }
                }
            }
        }
    }

    private float Natural(float x, float z)
    {
        var t = level.Terrain;
        float h = t.Height;
        // An index loop: foreach over the interface boxed an enumerator for every grid vertex.
        IReadOnlyList<Hill> hills = t.Hills;
        for (int i = 0; i < hills.Count; i++)
        {
            Hill hill = hills[i];
            float dx = x - hill.X, dz = z - hill.Z;
            h += hill.Height * MathF.Exp(-2f * (dx * dx + dz * dz) / (hill.Radius * hill.Radius));
        }

        if (t.Roughness > 0f)
        {
            h += t.Roughness * (Noise.Fbm(x / 70f, z / 70f) * 2f - 1f);
        }

        return h;
    }

    private int Index(int x, int z) => z * (CellsX + 1) + x;

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>Smooth value noise, the same on every machine and every run (no shared random state).</summary>
internal static class Noise
{
    public static float Fbm(float x, float y)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < 3; o++)
        {
            sum += amp * Value(x, y, o);
            norm += amp;
            amp *= 0.5f;
            x *= 2.03f;
            y *= 2.03f;
        }

        return sum / norm;
    }

    private static float Value(float x, float y, int seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float u = x - ix, v = y - iy;
        u = u * u * (3f - 2f * u);
        v = v * v * (3f - 2f * v);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed), c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    public static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}

/// <summary>A small deterministic generator for placing scenery (xorshift32), seeded from the level.</summary>
internal sealed class SceneryRandom(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x1000000;
    }

    public float Range(float a, float b) => a + (b - a) * Next();

    public static uint SeedOf(string text)
    {
        uint h = 2166136261u;
        foreach (char ch in text)
        {
            h = (h ^ ch) * 16777619u;
        }

        return h;
    }
}
