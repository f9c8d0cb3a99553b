using System.Numerics;

namespace Haulwick.Content.Levels;

/// <summary>
/// The road's centre line: a centripetal Catmull-Rom curve through the nodes (so it passes through every
/// node without loops or cusps), measured by arc length. Distances are metres from the first node along
/// the curve; the road is level across, so "right" is horizontal.
/// </summary>
public sealed class RoadPath
{
    private const float RawStep = 0.25f;

    private readonly Vector3[] points;
    private readonly float[] lengths;
    private readonly float[] nodeDistances;
    private readonly float[] nodeWidths;

    public RoadPath(IReadOnlyList<RoadNode> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        if (nodes.Count < 2)
        {
            throw new ArgumentException("a road needs at least 2 nodes", nameof(nodes));
        }

        var pts = new List<Vector3> { nodes[0].Position };
        var nodeAt = new float[nodes.Count];
        float total = 0f;
        var lens = new List<float> { 0f };
        for (int i = 0; i + 1 < nodes.Count; i++)
        {
            Vector3 p1 = nodes[i].Position, p2 = nodes[i + 1].Position;
            Vector3 p0 = i > 0 ? nodes[i - 1].Position : p1 + (p1 - p2);
            Vector3 p3 = i + 2 < nodes.Count ? nodes[i + 2].Position : p2 + (p2 - p1);
            int steps = Math.Max(4, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / RawStep));
            for (int k = 1; k <= steps; k++)
            {
                Vector3 p = CatmullRom(p0, p1, p2, p3, (float)k / steps);
                total += Vector3.Distance(pts[^1], p);
                pts.Add(p);
                lens.Add(total);
            }

            nodeAt[i + 1] = total;
        }

        points = pts.ToArray();
        lengths = lens.ToArray();
        nodeDistances = nodeAt;
        nodeWidths = nodes.Select(n => n.Width).ToArray();
    }

    /// <summary>Length of the centre line, metres.</summary>
    public float Length => lengths[^1];

    /// <summary>Distance along the road of each node.</summary>
    public IReadOnlyList<float> NodeDistances => nodeDistances;

    public Vector3 PointAt(float s)
    {
        int i = Segment(s, out float u);
        return Vector3.Lerp(points[i], points[i + 1], u);
    }

    /// <summary>Unit direction of travel in the ground plane.</summary>
    public Vector3 ForwardAt(float s)
    {
        float a = Math.Clamp(s - 1f, 0f, Length), b = Math.Clamp(s + 1f, 0f, Length);
        Vector3 d = PointAt(b) - PointAt(a);
        d.Y = 0f;
        float len = d.Length();
        return len > 1e-5f ? d / len : Vector3.UnitZ;
    }

    /// <summary>Unit horizontal vector to the right of the direction of travel (+Z forward, +X right).</summary>
    public Vector3 RightAt(float s)
    {
        Vector3 f = ForwardAt(s);
        return new Vector3(f.Z, 0f, -f.X);
    }

    /// <summary>A rotation whose forward (+Z) is the direction of travel, upright.</summary>
    public Quaternion RotationAt(float s)
    {
        Vector3 f = ForwardAt(s);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
    }

    /// <summary>Slope of the centre line (rise over run) at a distance.</summary>
    public float GradeAt(float s)
    {
        float a = Math.Clamp(s - 2f, 0f, Length), b = Math.Clamp(s + 2f, 0f, Length);
        Vector3 d = PointAt(b) - PointAt(a);
        float run = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return run > 1e-4f ? d.Y / run : 0f;
    }

    /// <summary>The road's width at a distance, linear between the nodes' widths.</summary>
    public float WidthAt(float s)
    {
        if (s <= 0f)
        {
            return nodeWidths[0];
        }

        for (int i = 0; i + 1 < nodeDistances.Length; i++)
        {
            if (s <= nodeDistances[i + 1])
            {
                float span = nodeDistances[i + 1] - nodeDistances[i];
                float u = span > 0f ? (s - nodeDistances[i]) / span : 0f;
                return nodeWidths[i] + (nodeWidths[i + 1] - nodeWidths[i]) * u;
            }
        }

        return nodeWidths[^1];
    }

    /// <summary>Heading change per metre, radians, over a 10 m window centred on the distance.</summary>
    public float CurvatureAt(float s)
    {
        Vector3 a = ForwardAt(Math.Clamp(s - 5f, 0f, Length)), b = ForwardAt(Math.Clamp(s + 5f, 0f, Length));
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        return MathF.Acos(dot) / 10f;
    }

    /// <summary>
    /// Where the road starts to bend more tightly than a 70 m radius, between two distances: the first metre
    /// of every such bend.
    /// </summary>
    public IEnumerable<float> CurveStarts(float from, float to)
    {
        const float Tight = 1f / 70f;
        bool inCurve = false;
        for (float s = from; s <= to; s += 1f)
        {
            bool tight = CurvatureAt(s) > Tight;
            if (tight && !inCurve)
            {
                yield return s;
            }

            inCurve = tight;
        }
    }

    private int Segment(float s, out float u)
    {
        if (s <= 0f)
        {
            u = 0f;
            return 0;
        }

        if (s >= Length)
        {
            u = 1f;
            return points.Length - 2;
        }

        int lo = 0, hi = lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= s)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        float span = lengths[lo + 1] - lengths[lo];
        u = span > 0f ? (s - lengths[lo]) / span : 0f;
        return lo;
    }

    // Centripetal parameterisation (alpha 0.5), Barry and Goldman's pyramidal form.
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float tt = t1 + (t2 - t1) * t;
        Vector3 a1 = Mix(p0, p1, t0, t1, tt);
        Vector3 a2 = Mix(p1, p2, t1, t2, tt);
        Vector3 a3 = Mix(p2, p3, t2, t3, tt);
        Vector3 b1 = Mix(a1, a2, t0, t2, tt);
        Vector3 b2 = Mix(a2, a3, t1, t3, tt);
        return Mix(b1, b2, t1, t2, tt);

        static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-3f);

        static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) =>
            ((tb - t) * a + (t - ta) * b) / (tb - ta);
    }
}
