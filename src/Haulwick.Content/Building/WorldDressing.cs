using Haulwick.Content.Components;
using System.Numerics;
using Haulwick.Content.Levels;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;

namespace Haulwick.Content.Building;

/// <summary>
/// The meshes and materials a level shares: every rail, tree or rock of a kind uses the same mesh and
/// material object, so the renderer can draw them in one instanced call.
/// </summary>
internal sealed class SharedLook(Color leaves)
{
    public Mesh Box { get; } = Mesh.Box();
    public Mesh Rock { get; } = Mesh.Sphere(4, 6);
    public Mesh Trunk { get; } = Mesh.Cylinder(6);

    /// <summary>A trunk whose top is inside its crown: the same without the top cap, which nothing can see.</summary>
    public Mesh CrownedTrunk { get; } = Mesh.Cylinder(6, 0.5f, 1f, top: false, bottom: true);

    /// <summary>
    /// A trunk from <see cref="TrunkFarFrom"/> metres: four sides and no bottom cap (it stands in the
    /// ground), half the triangles or fewer. The square strays from the hexagon by at most 0.13 of the
    /// unit cylinder's width, 9 cm on the thickest trunk (0.7 m across), about a pixel of a 1280×720
    /// view at 60 m.
    /// </summary>
    public MeshLod[] TrunkLods { get; } = [new(Mesh.Cylinder(4, 0.5f, 1f, top: true, bottom: false), TrunkFarFrom)];

    /// <summary>The far drawing of <see cref="CrownedTrunk"/>: four sides only.</summary>
    public MeshLod[] CrownedTrunkLods { get; } = [new(Mesh.Cylinder(4, 0.5f, 1f, top: false, bottom: false), TrunkFarFrom)];

    public const float TrunkFarFrom = 60f;

    public Mesh Crown { get; } = Mesh.Cone(7);
    public Mesh Round { get; } = Mesh.Sphere(4, 7);

    // Far drawings of the crowns, bushes and rocks: fewer slices round, the same rings. Their surfaces stray from the
    // full ones' by 0.093 (7 slices to 5) and 0.129 (6 to 4) of the unit mesh's width, which from where each starts
    // is under a pixel of a 1280x720 view on a middle-sized one of its kind and up to 1.6 px on the biggest, before
    // the fog, which has taken a quarter to two thirds of a crown's contrast at 220 m.

    /// <summary>A round crown or bush from 220 m: five slices, 30 triangles for 42.</summary>
    public MeshLod[] RoundLods { get; } = [new(Mesh.Sphere(4, 5), 220f)];

    /// <summary>A pine crown from 220 m: five sides, 10 triangles for 14.</summary>
    public MeshLod[] CrownLods { get; } = [new(Mesh.Cone(5), 220f)];

    /// <summary>A rock from 150 m: four slices, 24 triangles for 36.</summary>
    public MeshLod[] RockLods { get; } = [new(Mesh.Sphere(4, 4), 150f)];

    public Material Stripes { get; } = new(Color.White, ProceduralTextures.Stripes) { Name = "warning stripes" };
    public Material Rail { get; } = new(new Color(0.55f, 0.4f, 0.25f), ProceduralTextures.Wood) { Name = "bridge rail" };
    public Material Stone { get; } = new(new Color(0.55f, 0.54f, 0.52f), ProceduralTextures.Dirt) { Name = "rock" };
    public Material Bark { get; } = new(Color.White, ProceduralTextures.Bark) { Name = "bark" };
    public Material Leaves { get; } = new(leaves, ProceduralTextures.Foliage) { Name = "leaves" };
    public Material Pier { get; } = new(new Color(0.6f, 0.58f, 0.55f)) { Name = "pier" };
    public Material Mover { get; } = new(new Color(0.9f, 0.5f, 0.1f), ProceduralTextures.Stripes) { Name = "mover" };

    // The other kinds of tree take the level's leaf colour and shift it: needles darker and bluer,
    // birch leaves lighter and yellower, bushes a shade darker, so a mixed wood does not look cloned.
    public Material Needles { get; } = new(Shade(leaves, 0.78f, 0.82f, 0.95f), ProceduralTextures.Foliage) { Name = "needles" };
    public Material BirchLeaves { get; } = new(Shade(leaves, 1.25f, 1.2f, 0.9f), ProceduralTextures.Foliage) { Name = "birch leaves" };
    public Material BushLeaves { get; } = new(Shade(leaves, 0.85f, 0.9f, 0.85f), ProceduralTextures.Foliage) { Name = "bush leaves" };
    public Material BirchBark { get; } = new(Color.White, ProceduralTextures.BirchBark) { Name = "birch bark" };
    public Material DeadWood { get; } = new(new Color(0.62f, 0.6f, 0.58f), ProceduralTextures.Bark) { Name = "dead wood" };

    private static Color Shade(Color c, float r, float g, float b) =>
        new(Math.Clamp(c.R * r, 0f, 1f), Math.Clamp(c.G * g, 0f, 1f), Math.Clamp(c.B * b, 0f, 1f));
}

/// <summary>Obstacles and scenery: everything on and beside the road that is not the road or the ground.</summary>
internal static class WorldDressing
{
    public static void BuildObstacles(Scene scene, SceneObject parent, LevelDefinition level, Ground ground, SharedLook look)
    {
        int index = 0;
        foreach (var o in level.Obstacles)
        {
            string name = $"{o.Kind.ToString().ToLowerInvariant()} {index++}";
            switch (o.Kind)
            {
                case ObstacleKind.Bump:
                case ObstacleKind.Ramp:
                    var paint = Renderer(scene, name, parent, RoadMesher.Overlay(level, o.At, o.End, name), look.Stripes);
                    paint.CastShadows = false;
                    break;
                case ObstacleKind.Pothole:
                    // The hole itself is in the road surface; nothing to add.
                    break;
                case ObstacleKind.Rock:
                    Rock(scene, name, parent, level, ground, look, o);
                    break;
                case ObstacleKind.Barrier:
                    // On the verge, clear of the edge line, sunk into the shoulder so no light shows under it.
                    Rails(scene, name, parent, level, look.Stripes, look.Box, o.At, o.End, o.Side, 0.9f, 0.3f, outset: BarrierOutset, sink: 0.25f);
                    break;
                case ObstacleKind.Bridge:
                    Rails(scene, name + " rails", parent, level, look.Rail, look.Box, o.At, o.End, RoadSide.Both, 1.0f, 0.2f);
                    Piers(scene, name + " piers", parent, level, ground, look, o);
                    break;
                case ObstacleKind.Gap:
                case ObstacleKind.Drop:
                    // The road is missing, or the ground beside it falls away: carved in the ground, with the
                    // failure volume below added with the others.
                    break;
                case ObstacleKind.Mover:
                    Mover(scene, name, parent, level, look, o);
                    break;
            }
        }
    }

    private static MeshRenderer Renderer(Scene scene, string name, SceneObject parent, Mesh mesh, Material material)
    {
        var obj = scene.CreateObject(name, parent);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    private static void Rock(Scene scene, string name, SceneObject parent, LevelDefinition level, Ground ground, SharedLook look, Obstacle o)
    {
        Vector3 p = level.SurfacePoint(o.At, o.Offset);
        float hw = level.WidthAt(o.At) * 0.5f;
        if (MathF.Abs(o.Offset) > hw)
        {
            p.Y = ground.HeightAt(p.X, p.Z);
        }

        var obj = scene.CreateObject(name, parent);
        obj.Position = p + Vector3.UnitY * (o.Size * 0.2f);
        obj.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, o.At * 0.7f);
        obj.LocalScale = new Vector3(o.Size, o.Size * 0.75f, o.Size);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = look.Rock;
        r.Lods = look.RockLods;
        r.SharedMaterial = look.Stone;
        obj.AddComponent<ConvexHullCollider>().Points = look.Rock.Vertices;
    }

    /// <summary>How far beyond the road's edge a barrier's inner face stands, metres.</summary>
    public const float BarrierOutset = 0.5f;

    /// <summary>
    /// Rail segments of at most 4 m along a stretch, <paramref name="outset"/> beyond the road's (or deck's)
    /// edges and <paramref name="height"/> above the road, reaching <paramref name="sink"/> below it. The
    /// segments are drawn one by one but are solid as one body, so a scrape along the whole run is one hit.
    /// </summary>
    private static void Rails(Scene scene, string name, SceneObject parent, LevelDefinition level, Material material, Mesh box,
        float from, float to, RoadSide side, float height, float thickness, float outset = 0f, float sink = 0f)
    {
        var group = scene.CreateObject(name, parent);
        var solid = new SolidRun(box);
        int segments = Math.Max(1, (int)MathF.Ceiling((to - from) / 4f));
        float len = (to - from) / segments;
        for (int i = 0; i < segments; i++)
        {
            float s = from + (i + 0.5f) * len;
            float hw = level.WidthAt(s) * 0.5f + outset + thickness * 0.5f;
            foreach (var (flag, sign) in new[] { (RoadSide.Left, -1f), (RoadSide.Right, 1f) })
            {
                if ((side & flag) == 0)
                {
                    continue;
                }

                var seg = scene.CreateObject($"{name} {i}{(sign < 0 ? "l" : "r")}", group);
                Vector3 a = level.Path.PointAt(s - len * 0.5f), b = level.Path.PointAt(s + len * 0.5f);
                seg.Position = level.Path.PointAt(s) + level.Path.RightAt(s) * (sign * hw) + Vector3.UnitY * ((height - sink) * 0.5f);
                seg.Rotation = level.Path.RotationAt(s);
                seg.LocalScale = new Vector3(thickness, height + sink, Vector3.Distance(a, b) + 0.05f);
                var r = seg.AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.SharedMaterial = material;
                solid.Add(seg.Position, seg.Rotation, seg.LocalScale);
            }
        }

        solid.Build(scene, group, name + " solid");
    }

    private static void Piers(Scene scene, string name, SceneObject parent, LevelDefinition level, Ground ground, SharedLook look, Obstacle o)
    {
        var group = scene.CreateObject(name, parent);
        int count = Math.Max(1, (int)(o.Length / 12f));
        for (int i = 1; i <= count; i++)
        {
            float s = o.At + o.Length * i / (count + 1);
            Vector3 top = level.Path.PointAt(s) - Vector3.UnitY * 0.6f;
            float bottom = ground.HeightAt(top.X, top.Z) - 1f;
            float h = top.Y - bottom;
            if (h < 0.5f)
            {
                continue;
            }

            var pier = scene.CreateObject($"pier {i}", group);
            pier.Position = new Vector3(top.X, bottom + h * 0.5f, top.Z);
            pier.Rotation = level.Path.RotationAt(s);
            pier.LocalScale = new Vector3(o.Size * 0.8f, h, 1.2f);
            var r = pier.AddComponent<MeshRenderer>();
            r.Mesh = look.Box;
            r.SharedMaterial = look.Pier;
        }
    }

    private static void Mover(Scene scene, string name, SceneObject parent, LevelDefinition level, SharedLook look, Obstacle o)
    {
        var obj = scene.CreateObject(name, parent);
        Vector3 right = level.Path.RightAt(o.At), forward = level.Path.ForwardAt(o.At);
        obj.Position = level.SurfacePoint(o.At, o.Offset) + Vector3.UnitY * (o.Box.Y * 0.5f + 0.05f);
        obj.Rotation = level.Path.RotationAt(o.At);
        obj.LocalScale = o.Box;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = look.Box;
        r.SharedMaterial = look.Mover;
        obj.AddComponent<BoxCollider>();
        var movement = obj.AddComponent<Movement>();
        movement.movementVector = right * o.Velocity.X + Vector3.UnitY * o.Velocity.Y + forward * o.Velocity.Z;
        var loop = obj.AddComponent<MoverLoop>();
        loop.travel = o.Travel;
        loop.phase = o.Phase;
    }

    /// <summary>Trees and rocks scattered over the open ground, clear of the road and out of the water; solid near the road.</summary>
    public static void BuildScenery(Scene scene, SceneObject parent, LevelDefinition level, Ground ground, SharedLook look)
    {
        var random = new SceneryRandom(SceneryRandom.SeedOf(level.Name));
        // Kinds come from a stream of their own, so a level's layout stays where it was when only its
        // mix of kinds changes.
        var kinds = new SceneryRandom(SceneryRandom.SeedOf(level.Name) ^ 0x5EED7EE5u);
        float hectares = (ground.MaxX - ground.MinX) * (ground.MaxZ - ground.MinZ) / 10000f;
        int trees = Math.Min(2500, (int)(level.Scenery.Trees * hectares));
        int rocks = Math.Min(800, (int)(level.Scenery.Rocks * hectares));
        float water = level.Terrain.Water?.Level ?? float.MinValue;
        float roadHalf = level.Road.Max(n => n.Width) * 0.5f;
        for (int i = 0; i < trees + rocks; i++)
        {
            float x = random.Range(ground.MinX, ground.MaxX), z = random.Range(ground.MinZ, ground.MaxZ);
            float size = random.Range(0.7f, 1.4f), yaw = random.Range(0f, MathF.Tau);
            float d = ground.RoadDistanceAt(x, z);
            float h = ground.HeightAt(x, z);
            if (d < roadHalf + level.Scenery.Clearance || h < water + 0.4f)
            {
                continue;
            }

            bool solid = d < roadHalf + Ground.SolidBand;
            bool tree = i < trees;
            var obj = scene.CreateObject(tree ? "tree" : "stone", parent);
            obj.Position = new Vector3(x, h, z);
            obj.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            if (tree)
            {
                TreeKind kind = level.Scenery.Pick(kinds.Next());
                obj.LocalScale = new Vector3(size);
                float trunkHeight = Tree(scene, obj, kind, look);
                if (solid && trunkHeight > 0f)
                {
                    var trunk = obj.AddComponent<CylinderCollider>();
                    trunk.Radius = 0.25f;
                    trunk.Height = trunkHeight;
                    trunk.Center = new Vector3(0f, trunkHeight * 0.5f, 0f);
                }
            }
            else
            {
                obj.LocalScale = new Vector3(size * 1.4f, size, size * 1.2f);
                var r = obj.AddComponent<MeshRenderer>();
                r.Mesh = look.Rock;
                r.Lods = look.RockLods;
                r.SharedMaterial = look.Stone;
                if (solid)
                {
                    obj.AddComponent<ConvexHullCollider>().Points = look.Rock.Vertices;
                }
            }
        }
    }

    /// <summary>The parts of one tree of a kind under <paramref name="obj"/>; returns the height of its solid trunk (0 for a bush, which a truck brushes through).</summary>
    private static float Tree(Scene scene, SceneObject obj, TreeKind kind, SharedLook look)
    {
        switch (kind)
        {
            case TreeKind.Broadleaf:
                Part(scene, obj, "trunk", look.CrownedTrunk, look.Bark, new Vector3(0f, 1.3f, 0f), new Vector3(0.5f, 2.6f, 0.5f), look.CrownedTrunkLods);
                Part(scene, obj, "crown", look.Round, look.Leaves, new Vector3(0f, 4.1f, 0f), new Vector3(4.4f, 3.6f, 4.4f), look.RoundLods);
                Part(scene, obj, "crown top", look.Round, look.Leaves, new Vector3(0.6f, 5.3f, -0.4f), new Vector3(2.8f, 2.4f, 2.8f), look.RoundLods);
                return 3f;
            case TreeKind.Birch:
                Part(scene, obj, "trunk", look.CrownedTrunk, look.BirchBark, new Vector3(0f, 2.2f, 0f), new Vector3(0.3f, 4.4f, 0.3f), look.CrownedTrunkLods);
                Part(scene, obj, "crown", look.Round, look.BirchLeaves, new Vector3(0f, 5.2f, 0f), new Vector3(2.4f, 3.8f, 2.4f), look.RoundLods);
                return 3f;
            case TreeKind.Bush:
                Part(scene, obj, "bush", look.Round, look.BushLeaves, new Vector3(0f, 0.55f, 0f), new Vector3(2.2f, 1.4f, 2f), look.RoundLods);
                Part(scene, obj, "bush side", look.Round, look.BushLeaves, new Vector3(0.8f, 0.4f, 0.5f), new Vector3(1.4f, 1f, 1.3f), look.RoundLods);
                return 0f;
            case TreeKind.Dead:
                Part(scene, obj, "trunk", look.Trunk, look.DeadWood, new Vector3(0f, 1.9f, 0f), new Vector3(0.35f, 3.8f, 0.35f), look.TrunkLods);
                Branch(scene, obj, look, new Vector3(0.45f, 2.8f, 0f), 40f, 1.4f);
                Branch(scene, obj, look, new Vector3(-0.35f, 2.2f, 0.1f), -50f, 1.1f);
                return 3f;
            default:
                Part(scene, obj, "trunk", look.CrownedTrunk, look.Bark, new Vector3(0f, 1.2f, 0f), new Vector3(0.4f, 2.4f, 0.4f), look.CrownedTrunkLods);
                Part(scene, obj, "crown", look.Crown, look.Needles, new Vector3(0f, 4.4f, 0f), new Vector3(3f, 5f, 3f), look.CrownLods);
                return 3f;
        }
    }

    /// <summary>A bare branch of a dead tree, leaning <paramref name="lean"/> degrees from upright about the tree's z axis.</summary>
    private static void Branch(Scene scene, SceneObject tree, SharedLook look, Vector3 at, float lean, float length)
    {
        var obj = scene.CreateObject("branch", tree);
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -lean * MathF.PI / 180f);
        obj.LocalRotation = q;
        obj.LocalPosition = at + Vector3.Transform(new Vector3(0f, length * 0.5f, 0f), q);
        obj.LocalScale = new Vector3(0.16f, length, 0.16f);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = look.Trunk;
        r.SharedMaterial = look.DeadWood;
    }

    /// <summary>One drawn part of a piece of dressing, placed and scaled in its parent.</summary>
    internal static void Part(Scene scene, SceneObject parent, string name, Mesh mesh, Material material, Vector3 at, Vector3 scale, MeshLod[]? lods = null)
    {
        var obj = scene.CreateObject(name, parent);
        obj.LocalPosition = at;
        obj.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Lods = lods ?? [];
        r.SharedMaterial = material;
    }
}

/// <summary>
/// Boxes gathered into one static triangle-mesh collider: a run of rail or fence that is one body, so
/// the truck touching any part of it, or sliding from one piece to the next, is one contact.
/// </summary>
internal sealed class SolidRun(Mesh box)
{
    private readonly List<Vector3> vertices = [];
    private readonly List<int> indices = [];

    /// <summary>Adds a box of the unit box mesh placed in the world at a position, rotation and size.</summary>
    public void Add(Vector3 position, Quaternion rotation, Vector3 size)
    {
        int first = vertices.Count;
        foreach (var v in box.Vertices)
        {
            vertices.Add(position + Vector3.Transform(v * size, rotation));
        }

        foreach (int i in box.Indices)
        {
            indices.Add(first + i);
        }
    }

    /// <summary>
    /// Adds an upright wall of no thickness from <paramref name="a"/> to <paramref name="b"/> (its foot),
    /// <paramref name="height"/> metres tall: two triangles, solid from either side, where a box would
    /// take twelve.
    /// </summary>
    public void AddWall(Vector3 a, Vector3 b, float height)
    {
        int first = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(b + Vector3.UnitY * height);
        vertices.Add(a + Vector3.UnitY * height);
        indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
    }

    /// <summary>The collider on a new object under <paramref name="parent"/>, at the world's origin; nothing when empty.</summary>
    public MeshCollider? Build(Scene scene, SceneObject parent, string name)
    {
        if (vertices.Count == 0)
        {
            return null;
        }

        var obj = scene.CreateObject(name, parent);
        obj.Position = Vector3.Zero;
        obj.Rotation = Quaternion.Identity;
        var collider = obj.AddComponent<MeshCollider>();
        collider.Vertices = [.. vertices];
        collider.Indices = [.. indices];
        return collider;
    }
}
