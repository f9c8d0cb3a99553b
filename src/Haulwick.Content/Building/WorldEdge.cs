using System.Numerics;
using Haulwick.Content.Levels;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;

namespace Haulwick.Content.Building;

/// <summary>
/// The edge of a level's world: a fence (a dry-stone wall on bare ground) along the outline of the
/// playable area, every point <see cref="Reach"/> metres from the road's centre line, solid as one body
/// per run so the truck cannot pass it; and beyond the ground's grid, a skirt of ground sloping gently
/// out to past the fog's end, so there is no void to see from anywhere inside.
/// </summary>
internal static class WorldEdge
{
    /// <summary>How far beyond the road's widest half-width the edge stands, metres (well inside the solid ground).</summary>
    public const float Beyond = 24f;

    /// <summary>Spacing of the fence posts along the edge, metres.</summary>
    public const float PostSpacing = 2.5f;

    /// <summary>Height of the edge's solid body above the ground, metres: more than the truck's bonnet, so it cannot climb over.</summary>
    public const float SolidHeight = 2.2f;

    /// <summary>How far apart two runs' ends may be and still be joined, metres.</summary>
    private const float JoinReach = 16f;

    /// <summary>Fence posts per drawn piece, so each piece is one mesh the renderer can leave out when out of view.</summary>
    private const int PostsPerPiece = 40;

    /// <summary>The edge's distance from the road's centre line.</summary>
    public static float Reach(LevelDefinition level) => level.Road.Max(n => n.Width) * 0.5f + Beyond;

    /// <summary>
    /// The edge's outline as runs of points on the ground: the two sides of the road offset by
    /// <see cref="Reach"/> and a half circle round each end, keeping only the points no nearer than that
    /// to any part of the road (inside a tight bend the offset lines cross the corridor and stop).
    /// </summary>
    public static List<List<Vector3>> Outline(LevelDefinition level, Ground ground)
    {
        float reach = Reach(level);
        var path = level.Path;
        float length = path.Length;
        var centre = new List<Vector3>();
        for (float s = 0f; s < length; s += 1f)
        {
            centre.Add(path.PointAt(s));
        }

        centre.Add(path.PointAt(length));

        // The outline in order round the road: right side out, the far end's cap, left side back, the near end's cap.
        var loop = new List<Vector3>();
        int along = Math.Max(2, (int)MathF.Ceiling(length / PostSpacing));
        for (int i = 0; i <= along; i++)
        {
            float s = length * i / along;
            loop.Add(path.PointAt(s) + path.RightAt(s) * reach);
        }

        AddCap(loop, path.PointAt(length), path.RightAt(length), path.ForwardAt(length), reach);
        for (int i = along; i >= 0; i--)
        {
            float s = length * i / along;
            loop.Add(path.PointAt(s) - path.RightAt(s) * reach);
        }

        AddCap(loop, path.PointAt(0f), -path.RightAt(0f), -path.ForwardAt(0f), reach);

        // Where the outline enters another part of the road's corridor the run stops, one point in, so
        // that it overlaps the run of that part instead of leaving a gap between them.
        var runs = new List<List<Vector3>>();
        List<Vector3>? run = null;
        Vector3? lastDropped = null;
        foreach (var p in loop)
        {
            Vector3 onGround = new(p.X, ground.HeightAt(p.X, p.Z), p.Z);
            if (DistanceToRoad(centre, p) < reach - 0.5f)
            {
                run?.Add(onGround);
                run = null;
                lastDropped = onGround;
                continue;
            }

            if (run == null)
            {
                run = [];
                if (lastDropped is { } back)
                {
                    run.Add(back);
                }

                runs.Add(run);
            }

            run.Add(onGround);
        }

        // The loop closes on itself: its last run goes on into its first.
        if (runs.Count > 1 && Vector3.Distance(runs[^1][^1], runs[0][0]) < PostSpacing * 1.5f)
        {
            runs[^1].AddRange(runs[0]);
            runs.RemoveAt(0);
        }
        else if (runs.Count == 1 && runs[0].Count > 2)
        {
            runs[0].Add(runs[0][0]);
        }

        runs.RemoveAll(r => r.Count < 2);

        // Where two runs meet inside a tight bend their ends may still stand apart: each open end is
        // joined to the nearest point of another run close by.
        var joins = new List<List<Vector3>>();
        for (int i = 0; i < runs.Count; i++)
        {
            foreach (var end in new[] { runs[i][0], runs[i][^1] })
            {
                if (runs[i].Count > 2 && end == runs[i][0] && end == runs[i][^1])
                {
                    continue;
                }

                Vector3? best = null;
                float bestD = JoinReach;
                for (int j = 0; j < runs.Count; j++)
                {
                    if (j == i)
                    {
                        continue;
                    }

                    foreach (var q in runs[j])
                    {
                        float d = Vector2.Distance(new(end.X, end.Z), new(q.X, q.Z));
                        if (d < bestD)
                        {
                            (best, bestD) = (q, d);
                        }
                    }
                }

                if (best is { } to && bestD > 0.5f)
                {
                    joins.Add([end, to]);
                }
            }
        }

        runs.AddRange(joins);
        return runs;
    }

    /// <summary>A half circle round a road end, from the side <paramref name="from"/> points to, outwards along <paramref name="outward"/>.</summary>
    private static void AddCap(List<Vector3> loop, Vector3 end, Vector3 from, Vector3 outward, float reach)
    {
        int steps = Math.Max(4, (int)MathF.Ceiling(MathF.PI * reach / PostSpacing));
        for (int k = 1; k < steps; k++)
        {
            float a = MathF.PI * k / steps;
            loop.Add(end + (from * MathF.Cos(a) + outward * MathF.Sin(a)) * reach);
        }
    }

    private static float DistanceToRoad(List<Vector3> centre, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < centre.Count; i++)
        {
            Vector2 a = new(centre[i].X, centre[i].Z), b = new(centre[i + 1].X, centre[i + 1].Z), q = new(p.X, p.Z);
            Vector2 ab = b - a;
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, Vector2.DistanceSquared(q, a + ab * t));
        }

        return MathF.Sqrt(best);
    }

    /// <summary>The edge: drawn in pieces, solid as one body per run.</summary>
    public static void BuildEdge(Scene scene, SceneObject parent, LevelDefinition level, Ground ground, Mesh box)
    {
        bool stone = level.Terrain.Ground == RoadSurface.Dirt;
        var material = stone
            ? new Material(new Color(0.6f, 0.58f, 0.55f), ProceduralTextures.Dirt) { Name = "edge wall" }
            : new Material(new Color(0.62f, 0.47f, 0.32f), ProceduralTextures.Wood) { Name = "edge fence" };
        var edge = scene.CreateObject("world edge", parent);
        int index = 0;
        foreach (var run in Outline(level, ground))
        {
            var solid = new SolidRun(box);
            var piece = new MeshBuilder();
            int posts = 0;
            for (int i = 0; i < run.Count; i++)
            {
                Vector3 p = run[i];
                if (i + 1 < run.Count)
                {
                    Vector3 q = run[i + 1];
                    Vector3 d = q - p;
                    float len = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                    if (len > 1e-3f)
                    {
                        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
                        Vector3 mid = (p + q) * 0.5f;
                        // The solid reaches from below the fence's low end to a truck's height above the highest
                        // ground within 10 m either side: on a hillside or a cliff's face the truck cannot clear
                        // it by rolling or falling down towards it.
                        float low = MathF.Min(p.Y, q.Y), high = MathF.Max(p.Y, q.Y);
                        Vector3 across = Vector3.Normalize(new Vector3(d.Z, 0f, -d.X));
                        for (float k = -10f; k <= 10f; k += 2.5f)
                        {
                            high = MathF.Max(high, ground.HeightAt(mid.X + across.X * k, mid.Z + across.Z * k));
                        }

                        float tall = high - low + SolidHeight + 0.5f;
                        solid.AddWall(p with { Y = low - 0.5f }, q with { Y = low - 0.5f }, tall);
                        if (stone)
                        {
                            Box(piece, new Vector3(mid.X, low + 0.35f, mid.Z), rot, new Vector3(0.9f, 1.3f, len + 0.15f));
                        }
                        else
                        {
                            Box(piece, new Vector3(mid.X, mid.Y + 0.55f, mid.Z), rot, new Vector3(0.08f, 0.14f, len + 0.1f));
                            Box(piece, new Vector3(mid.X, mid.Y + 1.05f, mid.Z), rot, new Vector3(0.08f, 0.14f, len + 0.1f));
                        }
                    }
                }

                if (!stone)
                {
                    Box(piece, p + Vector3.UnitY * 0.55f, Quaternion.Identity, new Vector3(0.16f, 1.5f, 0.16f));
                }

                if (++posts >= PostsPerPiece || i == run.Count - 1)
                {
                    var obj = scene.CreateObject($"edge {index++}", edge);
                    var r = obj.AddComponent<MeshRenderer>();
                    r.Mesh = piece.ToMesh(obj.Name);
                    r.SharedMaterial = material;
                    piece = new MeshBuilder();
                    posts = 0;
                }
            }

            solid.Build(scene, edge, $"edge {index} solid");
        }
    }

    /// <summary>One box into a mesh: six faces with their own normals, the texture once a metre.</summary>
    private static void Box(MeshBuilder b, Vector3 centre, Quaternion rotation, Vector3 size)
    {
        Vector3 h = size * 0.5f;
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);

        void Face(Vector3 n, Vector3 u, Vector3 v, float hn, float hu, float hv)
        {
            Vector3 wn = Vector3.Transform(n, rotation);
            Vector3 c = centre + Vector3.Transform(n * hn, rotation);
            Vector3 du = Vector3.Transform(u * hu, rotation), dv = Vector3.Transform(v * hv, rotation);
            int a = b.Vertex(c - du - dv, wn, new Vector2(0f, 0f));
            int bb = b.Vertex(c + du - dv, wn, new Vector2(2f * hu, 0f));
            int cc = b.Vertex(c + du + dv, wn, new Vector2(2f * hu, 2f * hv));
            int d = b.Vertex(c - du + dv, wn, new Vector2(0f, 2f * hv));
            b.Quad(a, bb, cc, d, wn);
        }
    }

    /// <summary>
    /// Ground beyond the grid: a ring from the grid's border, at its heights, out to a rectangle
    /// <paramref name="reach"/> metres further at the border's mean height, drawn with the ground's material.
    /// </summary>
    public static void BuildSkirt(Scene scene, SceneObject parent, Ground ground, Material material, float reach)
    {
        var border = new List<Vector3>();
        float x0 = ground.MinX, x1 = ground.MaxX, z0 = ground.MinZ, z1 = ground.MaxZ, step = ground.Cell * 2f;
        for (float x = x0; x < x1; x += step) border.Add(new Vector3(x, 0f, z0));
        for (float z = z0; z < z1; z += step) border.Add(new Vector3(x1, 0f, z));
        for (float x = x1; x > x0; x -= step) border.Add(new Vector3(x, 0f, z1));
        for (float z = z1; z > z0; z -= step) border.Add(new Vector3(x0, 0f, z));
        float mean = 0f;
        for (int i = 0; i < border.Count; i++)
        {
            var p = border[i];
            border[i] = p with { Y = ground.HeightAt(p.X, p.Z) - 0.05f };
            mean += border[i].Y;
        }

        mean /= border.Count;
        float rim = MathF.Min(mean - 2f, ground.Lowest - 10f);
        Vector3 c = ground.Centre;
        float hx = (x1 - x0) * 0.5f, hz = (z1 - z0) * 0.5f;
        float k = MathF.Max((hx + reach) / hx, (hz + reach) / hz);

        // Both faces: a camera below the border's height (down a drop, under a bridge) sees ground, not sky.
        var b = new MeshBuilder();
        foreach (var facing in new[] { Vector3.UnitY, -Vector3.UnitY })
        {
            int first = b.VertexCount;
            for (int i = 0; i < border.Count; i++)
            {
                Vector3 p = border[i];
                Vector3 q = new(c.X + (p.X - c.X) * k, rim, c.Z + (p.Z - c.Z) * k);
                b.Vertex(p, facing, new Vector2(p.X / 8f, p.Z / 8f));
                b.Vertex(q, facing, new Vector2(q.X / 8f, q.Z / 8f));
            }

            for (int i = 0; i < border.Count; i++)
            {
                int j = (i + 1) % border.Count;
                b.Quad(first + 2 * i, first + 2 * j, first + 2 * j + 1, first + 2 * i + 1, facing);
            }
        }

        var obj = scene.CreateObject("ground skirt", parent);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(obj.Name);
        r.SharedMaterial = material;
        r.CastShadows = false;
    }
}
