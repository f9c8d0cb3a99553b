using System.Numerics;
using Haulwick.Content.Levels;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;

namespace Haulwick.Content.Building;

/// <summary>
/// The road as ribbons of cross sections along the centre line: the surface across the road (with its
/// bumps, potholes and ramps) and a sloping shoulder either side down into the ground; over a bridge a
/// narrower deck with side faces instead. Cut into pieces at gaps, at bridge ends and every
/// <see cref="ChunkLength"/> metres; each piece is one drawn mesh and one static triangle collider.
/// The shoulders are drawn as a verge in the ground's own material, its inner edge the surface's edge
/// and its outer edge under the ground, so asphalt meets grass along one clean line at every distance
/// (where the ground's coarse grid meets the verge, grass meets grass). The road runs on past both
/// ends (<see cref="RoadRunOn"/>).
/// </summary>
internal static class RoadMesher
{
    public const float ChunkLength = 100f;

    /// <summary>Metres of road per repeat of the road texture along it.</summary>
    public const float TextureLength = 12f;

    /// <summary>
    /// How far the drawn road and verge may stray from the solid road, metres: near, and from
    /// <see cref="FarFrom"/> metres (to the nearest point of a piece's bounding sphere). A drawing keeps
    /// only the cross sections it needs to stay that close (few on a straight, even stretch, many in a
    /// bend or over a bump) and is one quad across, the surface being flat across, but near a pothole,
    /// where it has all the solid road's columns; from <see cref="FarFrom"/> the potholes are left out,
    /// too small to see from there. 1 cm is under a pixel of a 1280×720 view from 6 m, 5 cm from 31 m.
    /// </summary>
    public const float NearTolerance = 0.01f;

    public const float FarTolerance = 0.05f;

    public const float FarFrom = 60f;

    private const float Step = 1f;
    private const float FineStep = 0.2f;
    private const float Shoulder = 1.5f;
    private const float ShoulderDrop = 0.35f;

    /// <summary>How far past the shoulder the verge goes on down, under the ground beside the road, metres.</summary>
    private const float VergeTuck = 1.2f;

    public static void Build(Scene scene, SceneObject parent, LevelDefinition level, Material road, Material deck, Material verge, int groundLayer, float friction)
    {
        var cuts = new SortedSet<float> { 0f, level.RoadLength };
        float runOn = RoadRunOn.Length(level);
        if (RoadRunOn.Runs(level, atEnd: false))
        {
            cuts.Add(-runOn);
        }

        if (RoadRunOn.Runs(level, atEnd: true))
        {
            cuts.Add(level.RoadLength + runOn);
        }

        foreach (var o in level.Obstacles)
        {
            if (o.Kind is ObstacleKind.Bridge or ObstacleKind.Gap)
            {
                cuts.Add(o.At);
                cuts.Add(o.End);
            }
        }

        var bounds = cuts.ToList();
        int piece = 0;
        for (int k = 0; k + 1 < bounds.Count; k++)
        {
            float a = bounds[k], b = bounds[k + 1];
            float mid = (a + b) * 0.5f;
            if (b - a < 1e-3f || level.InGap(mid))
            {
                continue;
            }

            bool onBridge = IsBridge(level, mid);
            float c = a;
            while (c < b - 1e-3f)
            {
                float end = MathF.Min(b, c + ChunkLength);
                if (b - end < 5f)
                {
                    end = b;
                }

                var obj = scene.CreateObject((onBridge ? "bridge deck " : "road ") + piece++, parent);
                obj.Layer = groundLayer;
                obj.Tag = "Ground";
                // Solid with its shoulders; drawn without them, the verge drawing them instead.
                var solid = (onBridge ? Deck(level, c, end) : Surface(level, c, end, 0f, 1f, withShoulders: true)).ToMesh(obj.Name);
                var renderer = obj.AddComponent<MeshRenderer>();
                renderer.SharedMaterial = onBridge ? deck : road;
                renderer.CastShadows = false;
                if (onBridge)
                {
                    renderer.Mesh = solid;
                }
                else
                {
                    // The drawings are made when first read: a run that draws nothing never makes them.
                    float[] across = HasPothole(level, c, end) ? Columns : [-1f, 1f];
                    float from = c, to = end;
                    // The road's and the verge's drawings may be made on two threads at once: the stations once.
                    var nearStations = new Lazy<List<float>>(() => Drawn(level, Stations(level, from, to), across, NearTolerance));
                    var farStations = new Lazy<List<float>>(() => Drawn(level, nearStations.Value, [-1f, 1f], FarTolerance));
                    List<float> Near() => nearStations.Value;
                    List<float> Far() => farStations.Value;

                    // A straight, even stretch is drawn with the fewest triangles already: no far drawing then.
                    bool HasFar() => Far().Count < Near().Count || across.Length > 2;
                    string name = obj.Name;
                    renderer.Mesh = Mesh.WhenRead(name, () => Surface(level, Near(), across, 0f, 1f, withShoulders: false).ToMesh(name));
                    renderer.LodsWhenRead(() => HasFar() ? [new MeshLod(Surface(level, Far(), [-1f, 1f], 0f, 1f, withShoulders: false).ToMesh(name + " far"), FarFrom)] : []);
                    var side = scene.CreateObject("verge " + (piece - 1), obj);
                    var v = side.AddComponent<MeshRenderer>();
                    string sideName = side.Name;
                    v.Mesh = Mesh.WhenRead(sideName, () => Verge(level, Near()).ToMesh(sideName));
                    v.LodsWhenRead(() => HasFar() ? [new MeshLod(Verge(level, Far()).ToMesh(sideName + " far"), FarFrom)] : []);
                    v.SharedMaterial = verge;
                    v.CastShadows = false;
                }

                var collider = obj.AddComponent<MeshCollider>();
                collider.Vertices = solid.Vertices;
                collider.Indices = solid.Indices;
                collider.Friction = friction;
                c = end;
            }
        }
    }

    /// <summary>A thin painted copy of the road surface over one stretch (warning stripes on a bump or ramp), not solid.</summary>
    public static Mesh Overlay(LevelDefinition level, float from, float to, string name)
    {
        var data = Surface(level, Stations(level, from, to), Columns, 0.03f, 0.9f, withShoulders: false);
        return data.ToMesh(name);
    }

    // The solid road's columns across, as fractions of the half width. No column on the centre line or at
    // the quarter points, where wheel rays of a centred truck would run along triangle edges (a ray through
    // an edge or vertex can slip through).
    private static readonly float[] Columns = [-1f, -0.71f, -0.43f, -0.14f, 0.14f, 0.43f, 0.71f, 1f];

    private static bool HasPothole(LevelDefinition level, float from, float to) =>
        level.Obstacles.Any(o => o.Kind == ObstacleKind.Pothole && o.At + o.Size >= from && o.At - o.Size <= to);

    /// <summary>
    /// The stations of <paramref name="stations"/> a drawing keeps: from each kept one, as far on as
    /// every point of every cross section passed over (the surface's columns, and the verge's edge, foot
    /// and tuck either side) lies within <paramref name="tolerance"/> of where the straight run between
    /// the two kept ones puts it. The first and last are always kept.
    /// </summary>
    private static List<float> Drawn(LevelDefinition level, List<float> stations, float[] across, float tolerance)
    {
        var sections = stations.Select(s => Section(level, s, across)).ToList();
        var striped = stations.Select(s => Striped(level, s)).ToArray();
        var kept = new List<float> { stations[0] };
        int from = 0;
        while (from < stations.Count - 1)
        {
            int to = from + 1;
            while (to + 1 < stations.Count && Spans(from, to + 1))
            {
                to++;
            }

            kept.Add(stations[to]);
            from = to;
        }

        return kept;

        bool Spans(int a, int b)
        {
            for (int k = a + 1; k < b; k++)
            {
                // Under a bump's or ramp's painted stripes (3 cm above the road) the road stays within 1 cm.
                float allowed = striped[k] ? MathF.Min(tolerance, NearTolerance) : tolerance;
                float t = (stations[k] - stations[a]) / (stations[b] - stations[a]);
                for (int j = 0; j < sections[k].Length; j++)
                {
                    if (Vector3.Distance(sections[k][j], Vector3.Lerp(sections[a][j], sections[b][j], t)) > allowed)
                    {
                        return false;
                    }
                }
            }

            return true;
        }
    }

    private static bool Striped(LevelDefinition level, float s) =>
        level.Obstacles.Any(o => o.Kind is ObstacleKind.Bump or ObstacleKind.Ramp && s >= o.At - FineStep && s <= o.End + FineStep);

    private static Vector3[] Section(LevelDefinition level, float s, float[] across)
    {
        var points = new List<Vector3>(across.Length + 6);
        float hw = RoadRunOn.WidthAt(level, s) * 0.5f;
        Vector3 centre = RoadRunOn.PointAt(level, s), right = RoadRunOn.RightAt(level, s);
        foreach (float t in across)
        {
            points.Add(centre + right * (t * hw) + Vector3.UnitY * RoadRunOn.SurfaceOffset(level, s, t * hw));
        }

        for (int k = 0; k < 2; k++)
        {
            points.AddRange(VergeRow(level, s, k == 0 ? -1f : 1f));
        }

        return [.. points];
    }

    private static bool IsBridge(LevelDefinition level, float s) =>
        level.Obstacles.Any(o => o.Kind == ObstacleKind.Bridge && s > o.At && s < o.End);

    private static List<float> Stations(LevelDefinition level, float from, float to)
    {
        var list = new List<float>();
        for (float s = from; s < to; s += Step)
        {
            list.Add(s);
        }

        list.Add(to);
        foreach (var o in level.Obstacles)
        {
            float a = o.At, b = o.End;
            if (o.Kind == ObstacleKind.Pothole)
            {
                (a, b) = (o.At - o.Size, o.At + o.Size);
            }
            else if (o.Kind is not (ObstacleKind.Bump or ObstacleKind.Ramp))
            {
                continue;
            }

            for (float s = MathF.Max(from, a - FineStep); s <= MathF.Min(to, b + FineStep); s += FineStep)
            {
                list.Add(s);
            }

            // A ramp ends in a drop: keep its top edge and the road just past it as stations.
            if (o.Kind == ObstacleKind.Ramp && b - 0.01f >= from && b + 0.01f <= to)
            {
                list.Add(b - 0.01f);
                list.Add(b + 0.01f);
            }
        }

        list.Sort();
        var result = new List<float>(list.Count);
        foreach (float s in list)
        {
            if (result.Count == 0 || s - result[^1] > 0.005f)
            {
                result.Add(s);
            }
        }

        return result;
    }

    private static MeshBuilder Surface(LevelDefinition level, float from, float to, float lift, float span, bool withShoulders) =>
        Surface(level, Stations(level, from, to), Columns, lift, span, withShoulders);

    private static MeshBuilder Surface(LevelDefinition level, List<float> stations, float[] across, float lift, float span, bool withShoulders)
    {
        var data = new MeshBuilder();
        int perRow = across.Length + (withShoulders ? 2 : 0);
        foreach (float s in stations)
        {
            float hw = RoadRunOn.WidthAt(level, s) * 0.5f * span;
            Vector3 centre = RoadRunOn.PointAt(level, s), right = RoadRunOn.RightAt(level, s);
            float v = s / TextureLength;
            if (withShoulders)
            {
                data.Vertex(centre - right * (hw + Shoulder) - Vector3.UnitY * ShoulderDrop, new Vector2(0f, v));
            }

            foreach (float t in across)
            {
                float lateral = t * hw;
                Vector3 p = centre + right * lateral + Vector3.UnitY * (RoadRunOn.SurfaceOffset(level, s, lateral) + lift);
                data.Vertex(p, new Vector2(0.5f + 0.5f * t, v));
            }

            if (withShoulders)
            {
                data.Vertex(centre + right * (hw + Shoulder) - Vector3.UnitY * ShoulderDrop, new Vector2(1f, v));
            }
        }

        for (int r = 0; r + 1 < stations.Count; r++)
        {
            for (int j = 0; j + 1 < perRow; j++)
            {
                int a = r * perRow + j;
                data.Quad(a, a + 1, a + 1 + perRow, a + perRow, Vector3.UnitY);
            }
        }

        return data;
    }

    /// <summary>
    /// The verge either side of a stretch: from the surface's edge (the same points as the surface's own)
    /// down the shoulder and on under the ground, textured in the ground's world-space tiling.
    /// </summary>
    private static MeshBuilder Verge(LevelDefinition level, List<float> stations)
    {
        var data = new MeshBuilder(stations.Count * 6, stations.Count * 24);
        foreach (float s in stations)
        {
            for (int k = 0; k < 2; k++)
            {
                foreach (var p in VergeRow(level, s, k == 0 ? -1f : 1f))
                {
                    // Lit as the ground beside it is, so where the two meet there is no seam of light.
                    data.Vertex(p, Vector3.UnitY, new Vector2(p.X / 8f, p.Z / 8f));
                }
            }
        }

        const int PerRow = 6;
        for (int r = 0; r + 1 < stations.Count; r++)
        {
            for (int j = 0; j + 1 < PerRow; j++)
            {
                if (j == 2)
                {
                    continue;
                }

                int a = r * PerRow + j;
                data.Quad(a, a + 1, a + 1 + PerRow, a + PerRow, Vector3.UnitY);
            }
        }

        return data;
    }

    /// <summary>
    /// One side's verge at a station: the surface's edge, the shoulder's foot and the tuck under the
    /// ground; the left side outer to inner, the right side inner to outer, so rows run left to right
    /// as the surface's do.
    /// </summary>
    private static Vector3[] VergeRow(LevelDefinition level, float s, float sign)
    {
        float hw = RoadRunOn.WidthAt(level, s) * 0.5f;
        Vector3 centre = RoadRunOn.PointAt(level, s), right = RoadRunOn.RightAt(level, s);
        float tuckDrop = ShoulderDrop / Shoulder * VergeTuck * 1.5f;
        Vector3 edge = centre + right * (sign * hw) + Vector3.UnitY * RoadRunOn.SurfaceOffset(level, s, sign * hw);
        Vector3 foot = centre + right * (sign * (hw + Shoulder)) - Vector3.UnitY * ShoulderDrop;
        Vector3 tuck = centre + right * (sign * (hw + Shoulder + VergeTuck)) - Vector3.UnitY * (ShoulderDrop + tuckDrop);
        return sign < 0f ? [tuck, foot, edge] : [edge, foot, tuck];
    }

    private static MeshBuilder Deck(LevelDefinition level, float from, float to)
    {
        const float Thickness = 0.6f;
        var stations = Stations(level, from, to);
        var data = new MeshBuilder();
        var top = new List<(int L, int M, int R)>();
        var sides = new List<(int LT, int LB, int RT, int RB)>();
        foreach (float s in stations)
        {
            float hw = level.WidthAt(s) * 0.5f;
            Vector3 c = level.Path.PointAt(s), right = level.Path.RightAt(s);
            float v = s / 4f;
            Vector3 l = c - right * hw, r = c + right * hw;
            top.Add((data.Vertex(l, new Vector2(0f, v)), data.Vertex(c, new Vector2(0.5f, v)), data.Vertex(r, new Vector2(1f, v))));
            sides.Add((data.Vertex(l, new Vector2(0f, v)), data.Vertex(l - Vector3.UnitY * Thickness, new Vector2(0.2f, v)),
                data.Vertex(r, new Vector2(0f, v)), data.Vertex(r - Vector3.UnitY * Thickness, new Vector2(0.2f, v))));
        }

        for (int i = 0; i + 1 < stations.Count; i++)
        {
            Vector3 right = level.Path.RightAt((stations[i] + stations[i + 1]) * 0.5f);
            data.Quad(top[i].L, top[i].M, top[i + 1].M, top[i + 1].L, Vector3.UnitY);
            data.Quad(top[i].M, top[i].R, top[i + 1].R, top[i + 1].M, Vector3.UnitY);
            data.Quad(sides[i].LT, sides[i].LB, sides[i + 1].LB, sides[i + 1].LT, -right);
            data.Quad(sides[i].RT, sides[i].RB, sides[i + 1].RB, sides[i + 1].RT, right);
        }

        return data;
    }
}
