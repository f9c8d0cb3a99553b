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

    /// <summary>
    /// Fence posts per drawn piece (50 m), so each piece is one mesh the renderer can leave out when out
    /// of view, and the pieces beside the truck are short enough that the further ones are already drawn
    /// at a distance level.
    /// </summary>
    private const int PostsPerPiece = 20;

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
        var near = new NearLine(centre, reach - 0.5f);
        foreach (var p in loop)
        {
            Vector3 onGround = new(p.X, ground.HeightAt(p.X, p.Z), p.Z);
            if (near.Within(p))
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

    /// <summary>
    /// Whether a point lies nearer than a distance to a polyline on the ground (its x and z), found among
    /// the few segments filed in the square cells, a little wider than that distance, round the point: a segment
    /// nearer than the distance touches one of the nine cells round the point's own.
    /// </summary>
    private sealed class NearLine
    {
        private readonly List<Vector3> line;
        private readonly float distance;
        private readonly float size;
        private readonly Dictionary<(int, int), List<int>> cells = [];

        public NearLine(List<Vector3> line, float distance)
        {
            this.line = line;
            this.distance = distance;
            // A little wider than the distance, so a point that near is surely within the nine cells however the division rounds.
            size = distance + 1f;
            for (int i = 0; i + 1 < line.Count; i++)
            {
                (int x0, int z0) = Cell(Vector3.Min(line[i], line[i + 1]));
                (int x1, int z1) = Cell(Vector3.Max(line[i], line[i + 1]));
                for (int z = z0; z <= z1; z++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        if (!cells.TryGetValue((x, z), out List<int>? filed))
                        {
                            cells[(x, z)] = filed = [];
                        }

                        filed.Add(i);
                    }
                }
            }
        }

        public bool Within(Vector3 p)
        {
            (int cx, int cz) = Cell(p);
            Vector2 q = new(p.X, p.Z);
            for (int z = cz - 1; z <= cz + 1; z++)
            {
                for (int x = cx - 1; x <= cx + 1; x++)
                {
                    if (!cells.TryGetValue((x, z), out List<int>? filed))
                    {
                        continue;
                    }

                    foreach (int i in filed)
                    {
                        Vector2 a = new(line[i].X, line[i].Z), b = new(line[i + 1].X, line[i + 1].Z);
                        Vector2 ab = b - a;
                        float t = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                        if (MathF.Sqrt(Vector2.DistanceSquared(q, a + ab * t)) < distance)
                        {
                            return true;
                        }
                    }
                }
            }

            return false;
        }

        private (int X, int Z) Cell(Vector3 p) => ((int)MathF.Floor(p.X / size), (int)MathF.Floor(p.Z / size));
    }

    /// <summary>
    /// The edge's cheaper drawings, by distance (metres to the nearest point of a piece's bounding
    /// sphere) and how far each may stray from the full one. From <c>20 m</c>: no faces underneath
    /// (they face the ground), and the rails or wall of neighbouring segments joined into one where
    /// they lie on one line within 2 cm. From <c>60 m</c>: the rails as their two upright sides only
    /// (the top of a rail is 8 cm wide), the posts as three-sided prisms, joined within 8 cm. A pixel of
    /// a 1280×720 view is about 3.2 cm across at 20 m and 9.6 cm at 60 m, so neither strays by more
    /// than about two thirds of a pixel where it starts.
    /// </summary>
    public static readonly (float From, float Tolerance)[] Lods = [(20f, 0.02f), (60f, 0.08f)];

    private const float RailWidth = 0.08f;
    private const float RailHeight = 0.14f;
    private const float WallWidth = 0.9f;
    private const float WallHeight = 1.3f;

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
            for (int i = 0; i + 1 < run.Count; i++)
            {
                Vector3 p = run[i], q = run[i + 1];
                Vector3 d = q - p;
                if (MathF.Sqrt(d.X * d.X + d.Z * d.Z) <= 1e-3f)
                {
                    continue;
                }

                // The solid reaches from below the fence's low end to a truck's height above the highest
                // ground within 10 m either side: on a hillside or a cliff's face the truck cannot clear
                // it by rolling or falling down towards it.
                Vector3 mid = (p + q) * 0.5f;
                float low = MathF.Min(p.Y, q.Y), high = MathF.Max(p.Y, q.Y);
                Vector3 across = Vector3.Normalize(new Vector3(d.Z, 0f, -d.X));
                for (float k = -10f; k <= 10f; k += 2.5f)
                {
                    high = MathF.Max(high, ground.HeightAt(mid.X + across.X * k, mid.Z + across.Z * k));
                }

                float tall = high - low + SolidHeight + 0.5f;
                solid.AddWall(p with { Y = low - 0.5f }, q with { Y = low - 0.5f }, tall);
            }

            for (int first = 0; first < run.Count; first += PostsPerPiece)
            {
                int last = Math.Min(first + PostsPerPiece, run.Count) - 1;
                var obj = scene.CreateObject($"edge {index++}", edge);
                var r = obj.AddComponent<MeshRenderer>();
                r.SharedMaterial = material;
                // The drawings are made when first read: a run that draws nothing never makes them.
                string name = obj.Name;
                int from = first;
                Mesh full = Mesh.WhenRead(name, () => Piece(run, from, last, stone, -1).ToMesh(name));
                r.Mesh = full;
                r.LodsWhenRead(() =>
                {
                    // A further drawing that saves nothing (a wall climbing a slope joins no segments) is left out.
                    var lods = new List<MeshLod>();
                    for (int k = 0; k < Lods.Length; k++)
                    {
                        Mesh drawing = Piece(run, from, last, stone, k).ToMesh($"{name} far{k}");
                        if (drawing.TriangleCount < (lods.Count > 0 ? lods[^1].Mesh : full).TriangleCount)
                        {
                            lods.Add(new MeshLod(drawing, Lods[k].From));
                        }
                    }

                    return [.. lods];
                });
            }

            solid.Build(scene, edge, $"edge {index} solid");
        }
    }

    /// <summary>
    /// The drawing of posts <paramref name="first"/> to <paramref name="last"/> of a run and the
    /// segments that start at them: in full (<paramref name="lod"/> −1), or at one of <see cref="Lods"/>.
    /// A rail or wall stands on the middle of its segment, level, a little longer than the segment so
    /// that neighbours overlap.
    /// </summary>
    private static MeshBuilder Piece(List<Vector3> run, int first, int last, bool stone, int lod)
    {
        var b = new MeshBuilder();
        var segments = new List<(Vector3 P, Vector3 Q, float Y)>();
        for (int i = first; i <= last && i + 1 < run.Count; i++)
        {
            Vector3 p = run[i], q = run[i + 1];
            if (MathF.Sqrt((q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z)) > 1e-3f)
            {
                segments.Add((p, q, stone ? MathF.Min(p.Y, q.Y) + 0.35f : (p.Y + q.Y) * 0.5f));
            }
        }

        if (lod < 0)
        {
            foreach (var (p, q, y) in segments)
            {
                Vector3 d = q - p;
                float len = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
                Vector3 mid = (p + q) * 0.5f;
                if (stone)
                {
                    Box(b, mid with { Y = y }, rot, new Vector3(WallWidth, WallHeight, len + 0.15f));
                }
                else
                {
                    Box(b, mid with { Y = y + 0.55f }, rot, new Vector3(RailWidth, RailHeight, len + 0.1f));
                    Box(b, mid with { Y = y + 1.05f }, rot, new Vector3(RailWidth, RailHeight, len + 0.1f));
                }
            }

            for (int i = first; i <= last && !stone; i++)
            {
                Box(b, run[i] + Vector3.UnitY * 0.55f, Quaternion.Identity, new Vector3(0.16f, 1.5f, 0.16f));
            }

            return b;
        }

        float tolerance = Lods[lod].Tolerance;
        bool far = lod > 0;
        if (stone)
        {
            Beams(b, segments, 0f, WallWidth, WallHeight, 0.075f, tolerance, top: true, ends: true);
            return b;
        }

        Beams(b, segments, 0.55f, RailWidth, RailHeight, 0.05f, tolerance, top: !far, ends: !far);
        Beams(b, segments, 1.05f, RailWidth, RailHeight, 0.05f, tolerance, top: !far, ends: !far);
        for (int i = first; i <= last; i++)
        {
            Vector3 foot = run[i] - Vector3.UnitY * 0.2f;
            if (far)
            {
                Prism(b, foot, 0.2f, 1.5f);
            }
            else
            {
                Beam(b, foot + new Vector3(0f, 0.75f, -0.08f), foot + new Vector3(0f, 0.75f, 0.08f), 0.16f, 1.5f, top: true, ends: true);
            }
        }

        return b;
    }

    /// <summary>
    /// The level beams of <paramref name="segments"/> at <paramref name="lift"/> above each one's height,
    /// drawn as few straight beams as keep every beam's ends within <paramref name="tolerance"/> of the
    /// line drawn through them; each drawn beam reaches <paramref name="overhang"/> past its ends.
    /// </summary>
    private static void Beams(MeshBuilder b, List<(Vector3 P, Vector3 Q, float Y)> segments, float lift, float width, float height,
        float overhang, float tolerance, bool top, bool ends)
    {
        int start = 0;
        while (start < segments.Count)
        {
            int end = start;
            while (end + 1 < segments.Count && OnOneLine(segments, start, end + 1, lift, width * 0.5f, overhang, tolerance))
            {
                end++;
            }

            Vector3 a = segments[start].P with { Y = segments[start].Y + lift }, c = segments[end].Q with { Y = segments[end].Y + lift };
            Vector3 along = c - a;
            along.Y = 0f;
            along = Vector3.Normalize(along) * overhang;
            Beam(b, a - along, c + along, width, height, top, ends);
            start = end + 1;
        }
    }

    // Whether one beam from the start of segment `from` to the end of `to` keeps both side edges of every
    // segment's beam between, overhangs and all, within the tolerance of its own.
    private static bool OnOneLine(List<(Vector3 P, Vector3 Q, float Y)> segments, int from, int to, float lift, float halfWidth, float overhang, float tolerance)
    {
        Vector3 a = segments[from].P with { Y = segments[from].Y + lift }, c = segments[to].Q with { Y = segments[to].Y + lift };
        Vector3 side = Across(c - a) * halfWidth, past = Vector3.Normalize(c - a) * overhang;
        (a, c) = (a - past, c + past);
        for (int k = from; k <= to; k++)
        {
            float y = segments[k].Y + lift;
            Vector3 p = segments[k].P with { Y = y }, q = segments[k].Q with { Y = y };
            Vector3 own = Across(q - p) * halfWidth, reach = Vector3.Normalize(q - p) * overhang;
            (p, q) = (p - reach, q + reach);
            foreach (float sign in (ReadOnlySpan<float>)[-1f, 1f])
            {
                Vector3 a1 = a + side * sign, c1 = c + side * sign;
                if (DistanceToSegment(p + own * sign, a1, c1) > tolerance || DistanceToSegment(q + own * sign, a1, c1) > tolerance)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static Vector3 Across(Vector3 along) => Vector3.Normalize(new Vector3(along.Z, 0f, -along.X));

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>
    /// A beam from <paramref name="a"/> to <paramref name="c"/> (the middles of its ends), its sides
    /// upright and <paramref name="width"/> apart, <paramref name="height"/> tall: the two sides, and the
    /// top and the ends when asked; never the underside.
    /// </summary>
    private static void Beam(MeshBuilder b, Vector3 a, Vector3 c, float width, float height, bool top, bool ends)
    {
        Vector3 along = c - a;
        float length = along.Length();
        Vector3 flat = Vector3.Normalize(new Vector3(along.X, 0f, along.Z));
        Vector3 side = new Vector3(flat.Z, 0f, -flat.X) * (width * 0.5f), up = Vector3.UnitY * (height * 0.5f);
        Face(b, a + side - up, c + side - up, c + side + up, a + side + up, side, length, height);
        Face(b, c - side - up, a - side - up, a - side + up, c - side + up, -side, length, height);
        if (top)
        {
            Face(b, a - side + up, a + side + up, c + side + up, c - side + up, Vector3.UnitY, width, length);
        }

        if (ends)
        {
            Face(b, a - side - up, a + side - up, a + side + up, a - side + up, -flat, width, height);
            Face(b, c + side - up, c - side - up, c - side + up, c + side + up, flat, width, height);
        }
    }

    /// <summary>An upright prism on a triangle of side <paramref name="side"/>, its foot at <paramref name="foot"/>: three faces, no caps.</summary>
    private static void Prism(MeshBuilder b, Vector3 foot, float side, float height)
    {
        float r = side / MathF.Sqrt(3f);
        Vector3 up = Vector3.UnitY * height;
        for (int k = 0; k < 3; k++)
        {
            float a0 = MathF.Tau * k / 3f, a1 = MathF.Tau * (k + 1) / 3f;
            Vector3 p = foot + new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0)) * r, q = foot + new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1)) * r;
            Vector3 outward = new(MathF.Sin((a0 + a1) * 0.5f), 0f, MathF.Cos((a0 + a1) * 0.5f));
            Face(b, q, p, p + up, q + up, outward, side, height);
        }
    }

    /// <summary>A flat four-cornered face (corners in order round its edge), its own normal, the texture once a metre.</summary>
    private static void Face(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, float u, float v)
    {
        Vector3 n = Vector3.Normalize(Vector3.Cross(p1 - p0, p3 - p0));
        if (Vector3.Dot(n, outward) < 0f)
        {
            n = -n;
        }

        int i = b.Vertex(p0, n, new Vector2(0f, 0f));
        b.Vertex(p1, n, new Vector2(u, 0f));
        b.Vertex(p2, n, new Vector2(u, v));
        b.Vertex(p3, n, new Vector2(0f, v));
        b.Quad(i, i + 1, i + 2, i + 3, n);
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
    /// How far the skirt's inner edge may stray from the grid's border, metres: a pixel of a 1280×720
    /// view at 60 m, and the border is further than that from anywhere the camera goes. The chunks'
    /// own skirts reach further down than this, so no slit opens between them.
    /// </summary>
    public const float SkirtTolerance = 0.1f;

    // The border's points the skirt keeps: its four corners, and from each kept point on, as far as the
    // points passed over lie within SkirtTolerance of the straight line to the next kept one.
    private static List<Vector3> Simplified(List<Vector3> border, float x0, float x1, float z0, float z1)
    {
        bool Corner(Vector3 p) => (p.X == x0 || p.X == x1) && (p.Z == z0 || p.Z == z1);
        int start = border.FindIndex(Corner);
        var loop = new List<Vector3>(border.Count + 1);
        for (int i = 0; i <= border.Count; i++)
        {
            loop.Add(border[(start + i) % border.Count]);
        }

        var kept = new List<Vector3> { loop[0] };
        int from = 0;
        while (from < loop.Count - 1)
        {
            int to = from + 1;
            while (to + 1 < loop.Count && !Corner(loop[to]) && Straight(from, to + 1))
            {
                to++;
            }

            kept.Add(loop[to]);
            from = to;
        }

        kept.RemoveAt(kept.Count - 1); // the loop's end is its start
        return kept;

        bool Straight(int a, int b)
        {
            for (int k = a + 1; k < b; k++)
            {
                float t = Vector2.Distance(new(loop[k].X, loop[k].Z), new(loop[a].X, loop[a].Z)) / Vector2.Distance(new(loop[b].X, loop[b].Z), new(loop[a].X, loop[a].Z));
                if (Vector3.Distance(loop[k], Vector3.Lerp(loop[a], loop[b], t)) > SkirtTolerance)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// Ground beyond the grid: a ring from the grid's border, at its heights, out to a rectangle
    /// <paramref name="reach"/> metres further at the border's mean height, drawn with the ground's material.
    /// The border's points are kept where the grid's border bends (see <see cref="SkirtTolerance"/>).
    /// </summary>
    public static void BuildSkirt(Scene scene, SceneObject parent, Ground ground, Material material, float reach)
    {
        var border = new List<Vector3>();
        float x0 = ground.MinX, x1 = ground.MaxX, z0 = ground.MinZ, z1 = ground.MaxZ, step = ground.Cell;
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
        border = Simplified(border, x0, x1, z0, z1);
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
        r.Underlay = true;
    }
}
