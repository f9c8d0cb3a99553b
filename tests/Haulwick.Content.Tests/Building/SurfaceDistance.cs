using System.Numerics;
using Haulwick.Platform.Rendering;

namespace Haulwick.Content.Tests.Building;

/// <summary>
/// How far one mesh's points stray from another mesh's surface: for every vertex of one, the distance
/// to the nearest point of the other's triangles. Triangles are sorted into a grid of cubes so that big
/// meshes (ground chunks, road pieces, fence runs) are measured quickly; only triangles within the reach
/// asked for are looked at, so a point further than that from the surface counts as infinitely far.
/// </summary>
internal sealed class SurfaceDistance
{
    private readonly Vector3[] points;
    private readonly int[] indices;
    private readonly float cell;
    private readonly float reach;
    private readonly Dictionary<(int, int, int), List<int>> grid = [];

    public SurfaceDistance(Mesh surface, float reach)
    {
        points = surface.Vertices;
        indices = surface.Indices;
        this.reach = reach;
        Vector3 size = surface.Bounds.Size;
        cell = MathF.Max(MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / 64f, reach * 2f);
        for (int t = 0; t < indices.Length; t += 3)
        {
            Vector3 a = points[indices[t]], b = points[indices[t + 1]], c = points[indices[t + 2]];
            var (lo, hi) = (Key(Vector3.Min(a, Vector3.Min(b, c)) - new Vector3(reach)), Key(Vector3.Max(a, Vector3.Max(b, c)) + new Vector3(reach)));
            for (int x = lo.Item1; x <= hi.Item1; x++)
            {
                for (int y = lo.Item2; y <= hi.Item2; y++)
                {
                    for (int z = lo.Item3; z <= hi.Item3; z++)
                    {
                        if (!grid.TryGetValue((x, y, z), out var list))
                        {
                            grid[(x, y, z)] = list = [];
                        }

                        list.Add(t);
                    }
                }
            }
        }
    }

    /// <summary>Distance from <paramref name="p"/> to the surface, or infinity when it is further than the reach.</summary>
    public float From(Vector3 p)
    {
        float best = float.PositiveInfinity;
        if (grid.TryGetValue(Key(p), out var list))
        {
            foreach (int t in list)
            {
                best = MathF.Min(best, Vector3.Distance(p, Closest(p, points[indices[t]], points[indices[t + 1]], points[indices[t + 2]])));
            }
        }

        return best <= reach ? best : float.PositiveInfinity;
    }

    /// <summary>The furthest any vertex of <paramref name="mesh"/> lies from the surface, and that vertex.</summary>
    public (float Distance, Vector3 At) Furthest(Mesh mesh)
    {
        (float, Vector3) worst = (0f, default);
        foreach (Vector3 v in mesh.Vertices)
        {
            float d = From(v);
            if (d > worst.Item1)
            {
                worst = (d, v);
            }
        }

        return worst;
    }

    /// <summary>The larger of the two one-way distances: each mesh's vertices from the other's surface.</summary>
    public static (float Distance, Vector3 At) Between(Mesh a, Mesh b, float reach)
    {
        var ab = new SurfaceDistance(b, reach).Furthest(a);
        var ba = new SurfaceDistance(a, reach).Furthest(b);
        return ab.Distance >= ba.Distance ? ab : ba;
    }

    private (int, int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));

    // The closest point of a triangle to a point (by the regions of the triangle's edges and corners).
    private static Vector3 Closest(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + ab * (d1 / (d1 - d3));
        }

        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }

        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }

        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
