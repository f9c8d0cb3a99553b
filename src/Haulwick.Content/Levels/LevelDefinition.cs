using System.Numerics;
using Haulwick.Content.Prefabs;
using Haulwick.Platform.Core;

namespace Haulwick.Content.Levels;

/// <summary>A road node as authored: a point the road passes through and the road's width there (metres).</summary>
public readonly record struct RoadNode(Vector3 Position, float Width);

public enum RoadSurface
{
    Asphalt,
    Dirt,
    Grass,
}

/// <summary>A gaussian hill (negative height: a hollow) added to the ground.</summary>
public readonly record struct Hill(float X, float Z, float Radius, float Height);

/// <summary>Flat water at <see cref="Level"/> over the whole map; its texture scrolls at <see cref="Scroll"/> repeats a second.</summary>
public sealed record WaterSpec(float Level, Vector2 Scroll);

public sealed record TerrainSpec
{
    /// <summary>Height of the open ground before hills, metres.</summary>
    public float Height { get; init; }

    /// <summary>Amplitude of the rolling noise on open ground, metres.</summary>
    public float Roughness { get; init; } = 1.5f;

    public IReadOnlyList<Hill> Hills { get; init; } = [];

    /// <summary>How far the ground reaches beyond the road's outline, metres.</summary>
    public float Margin { get; init; } = 140f;

    /// <summary>Ground grid spacing, metres.</summary>
    public float Cell { get; init; } = 4f;

    public WaterSpec? Water { get; init; }

    /// <summary>Tint of the ground's grass texture: a meadow's green, a mountain's grey, a marsh's olive.</summary>
    public Color Colour { get; init; } = new(0.85f, 0.95f, 0.8f);

    /// <summary>What the open ground is: grass, or bare dirt and gravel.</summary>
    public RoadSurface Ground { get; init; } = RoadSurface.Grass;
}

public enum ObstacleKind
{
    Bump,
    Pothole,
    Ramp,
    Rock,
    Barrier,
    Bridge,
    Gap,
    Mover,
    Drop,
}

[Flags]
public enum RoadSide
{
    Left = 1,
    Right = 2,
    Both = Left | Right,
}

/// <summary>
/// One obstacle, placed by distance along the road (<see cref="At"/>, metres from the first node) and a
/// sideways offset from the centre line (positive to the right). Which of the other values mean
/// something depends on the kind (see the level format reference in the content library).
/// </summary>
public sealed record Obstacle
{
    public ObstacleKind Kind { get; init; }
    public float At { get; init; }
    public float Offset { get; init; }

    /// <summary>Extent along the road: bump, ramp, barrier, bridge, gap.</summary>
    public float Length { get; init; }

    /// <summary>Bump or ramp height, pothole, gap or drop depth, bridge drop to the ground below.</summary>
    public float Height { get; init; }

    /// <summary>Pothole radius, rock size, bridge deck width.</summary>
    public float Size { get; init; }

    public RoadSide Side { get; init; } = RoadSide.Both;

    /// <summary>A mover's box, metres.</summary>
    public Vector3 Box { get; init; }

    /// <summary>A mover's velocity in the road's frame (x across to the right, y up, z along), m/s.</summary>
    public Vector3 Velocity { get; init; }

    /// <summary>How far a mover goes before it turns back, metres.</summary>
    public float Travel { get; init; }

    /// <summary>Where a mover starts on its way out and back, as a fraction of the whole round trip (0 to 1).</summary>
    public float Phase { get; init; }

    public float End => At + Length;
}

/// <summary>A coin, or a row of <see cref="Count"/> coins <see cref="Spacing"/> metres apart down the road.</summary>
public readonly record struct CoinPlacement(float At, float Offset, int Count, float Spacing);

public sealed record CameraSpec(float Distance, float Height);

public sealed record SkySpec
{
    public Color Sky { get; init; } = new(0.55f, 0.75f, 0.95f);
    public Color Fog { get; init; } = new(0.7f, 0.8f, 0.9f);
    public float FogStart { get; init; } = 80f;
    public float FogEnd { get; init; } = 400f;

    /// <summary>A scrolling cloud layer, or none.</summary>
    public CloudSpec? Clouds { get; init; }
}

public sealed record CloudSpec(float Height, Vector2 Scroll);

/// <summary>The kinds of tree a level's scenery mixes; each has its own shape, bark and crown.</summary>
public enum TreeKind
{
    Pine,
    Broadleaf,
    Birch,
    Bush,
    Dead,
}

/// <summary>
/// How loud each bed of the level's background sound is, 0 (none) to 1: wind, birds (open country), and
/// water lapping, which swells as the truck nears the water's edge.
/// </summary>
public sealed record AmbienceSpec(float Wind, float Birds, float Water)
{
    public const float DefaultWind = 0.5f;
    public const float DefaultBirds = 0.5f;
    public const float DefaultWater = 0.7f;

    /// <summary>What a level without the field gets: wind and birds, and water where the terrain has some.</summary>
    public static AmbienceSpec For(TerrainSpec terrain) => new(DefaultWind, DefaultBirds, terrain.Water is null ? 0f : DefaultWater);
}

/// <summary>
/// Scenery density: trees and rocks per hectare, kept <see cref="Clearance"/> metres clear of the road's
/// edges; <see cref="Leaves"/> tints the tree crowns (green pines, autumn birches, snowy firs), and
/// <see cref="Kinds"/> weighs the kinds of tree against each other (pines alone unless a level says).
/// </summary>
public sealed record ScenerySpec(float Trees, float Rocks, float Clearance)
{
    public static readonly Color DefaultLeaves = new(0.2f, 0.45f, 0.2f);

    public static readonly IReadOnlyList<(TreeKind Kind, float Weight)> PinesOnly = [(TreeKind.Pine, 1f)];

    public Color Leaves { get; init; } = DefaultLeaves;

    /// <summary>Each kind with a positive weight; at least one entry.</summary>
    public IReadOnlyList<(TreeKind Kind, float Weight)> Kinds { get; init; } = PinesOnly;

    /// <summary>The kind a uniform draw <paramref name="u"/> in 0..1 picks, by weight.</summary>
    public TreeKind Pick(float u)
    {
        float total = 0f;
        for (int i = 0; i < Kinds.Count; i++)
        {
            total += Kinds[i].Weight;
        }
        float at = u * total;
        for (int i = 0; i < Kinds.Count; i++)
        {
            at -= Kinds[i].Weight;
            if (at < 0f)
            {
                return Kinds[i].Kind;
            }
        }
        return Kinds[^1].Kind;
    }
}

/// <summary>
/// One level as read from its file, checked: every value is in range, and everything placed along the
/// road lies on it. <see cref="Path"/> is the road's centre line worked out from the nodes.
/// </summary>
public sealed class LevelDefinition
{
    internal LevelDefinition(string file, string name, IReadOnlyList<RoadNode> road, RoadSurface surface, RoadPath path,
        TerrainSpec terrain, IReadOnlyList<Obstacle> obstacles, IReadOnlyList<CoinPlacement> coins, TruckSpec truck,
        float startDistance, float finishDistance, CameraSpec camera, SkySpec sky, ScenerySpec scenery, AmbienceSpec ambience)
    {
        File = file;
        Name = name;
        Road = road;
        Surface = surface;
        Path = path;
        Terrain = terrain;
        Obstacles = obstacles;
        Coins = coins;
        Truck = truck;
        StartDistance = startDistance;
        FinishDistance = finishDistance;
        Camera = camera;
        Sky = sky;
        Scenery = scenery;
        Ambience = ambience;
        var line = new List<Vector3>();
        var widths = new List<float>();
        for (float s = startDistance; ; s += 1f)
        {
            float at = MathF.Min(s, finishDistance);
            line.Add(SurfacePoint(at, 0f));
            widths.Add(WidthAt(at));
            if (at >= finishDistance)
            {
                break;
            }
        }

        RoadCentreLine = line;
        RoadWidths = widths;
        Start = SurfacePoint(startDistance, 0f);
        Finish = SurfacePoint(finishDistance, 0f);
        Hazards = FindHazards();
    }

    /// <summary>The level file's name (no folder), as errors name it.</summary>
    public string File { get; }

    public string Name { get; }

    public IReadOnlyList<RoadNode> Road { get; }

    public RoadSurface Surface { get; }

    public RoadPath Path { get; }

    public TerrainSpec Terrain { get; }

    public IReadOnlyList<Obstacle> Obstacles { get; }

    public IReadOnlyList<CoinPlacement> Coins { get; }

    public TruckSpec Truck { get; }

    /// <summary>Where the truck starts, metres along the road.</summary>
    public float StartDistance { get; }

    /// <summary>Where the finish line stands, metres along the road.</summary>
    public float FinishDistance { get; }

    public CameraSpec Camera { get; }

    public SkySpec Sky { get; }

    public ScenerySpec Scenery { get; }

    public AmbienceSpec Ambience { get; }

    /// <summary>The road's length along its centre line, metres.</summary>
    public float RoadLength => Path.Length;

    /// <summary>Points one metre apart along the centre line from the start to the finish, y on the road surface.</summary>
    public IReadOnlyList<Vector3> RoadCentreLine { get; }

    /// <summary>The drivable width at each point of <see cref="RoadCentreLine"/> (a bridge's deck where there is one).</summary>
    public IReadOnlyList<float> RoadWidths { get; }

    public Vector3 Start { get; }

    public Vector3 Finish { get; }

    /// <summary>Where something that asks a careful driver to slow down begins, metres along the road, in order.</summary>
    public IReadOnlyList<(float Distance, string Kind)> Hazards { get; }

    /// <summary>The drivable width at a distance: the road's, or a bridge deck's over the bridge.</summary>
    public float WidthAt(float s)
    {
        float w = Path.WidthAt(s);
        foreach (var o in Obstacles)
        {
            if (o.Kind == ObstacleKind.Bridge && s >= o.At && s <= o.End)
            {
                w = MathF.Min(w, o.Size);
            }
        }

        return w;
    }

    /// <summary>Height of the road surface above the centre-line height at (distance, sideways offset): bumps, potholes, ramps.</summary>
    public float SurfaceOffset(float s, float lateral)
    {
        float y = 0f;
        foreach (var o in Obstacles)
        {
            switch (o.Kind)
            {
                case ObstacleKind.Bump when s > o.At && s < o.End:
                    y += o.Height * 0.5f * (1f - MathF.Cos(MathF.Tau * (s - o.At) / o.Length));
                    break;
                case ObstacleKind.Ramp when s > o.At && s < o.End:
                    // Rises evenly, then drops back at its far end: a jump.
                    y += o.Height * (s - o.At) / o.Length;
                    break;
                case ObstacleKind.Pothole:
                    float ds = s - o.At, dl = lateral - o.Offset;
                    float r2 = (ds * ds + dl * dl) / (o.Size * o.Size);
                    if (r2 < 1f)
                    {
                        float k = 1f - r2;
                        y -= o.Height * k * k;
                    }

                    break;
            }
        }

        return y;
    }

    /// <summary>The road surface at a distance along the road and a sideways offset (positive to the right).</summary>
    public Vector3 SurfacePoint(float s, float lateral) =>
        Path.PointAt(s) + Path.RightAt(s) * lateral + Vector3.UnitY * SurfaceOffset(s, lateral);

    /// <summary>Whether the road is missing here (a gap).</summary>
    public bool InGap(float s)
    {
        foreach (var o in Obstacles)
        {
            if (o.Kind == ObstacleKind.Gap && s > o.At && s < o.End)
            {
                return true;
            }
        }

        return false;
    }

    private List<(float, string)> FindHazards()
    {
        var list = new List<(float Distance, string Kind)>();
        foreach (var o in Obstacles)
        {
            if (o.Kind is ObstacleKind.Bump or ObstacleKind.Pothole or ObstacleKind.Ramp or ObstacleKind.Bridge or ObstacleKind.Gap or ObstacleKind.Mover or ObstacleKind.Drop)
            {
                float at = o.Kind == ObstacleKind.Pothole ? o.At - o.Size : o.At;
                list.Add((MathF.Max(0f, at), o.Kind.ToString().ToLowerInvariant()));
            }
        }

        foreach (float s in Path.CurveStarts(StartDistance, FinishDistance))
        {
            list.Add((s, "curve"));
        }

        list.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return list;
    }
}
