/*
 * Turns the JSON text of a level into a LevelDefinition, filling in defaults for what the text
 * leaves out. ReadFile goes through ReadText to Read, which parses the text and hands the root to
 * ReadLevel; that method then calls one helper per section. Order matters there: the terrain comes
 * first because its height is the default for the road's nodes, and the road comes before whatever
 * is placed by distance, because its measured length sets those ranges. Each object is read
 * through a JsonFields, and its Done is called once its fields have been asked for. The class
 * keeps no state between calls, only constants and lookup tables.
 */
using System.Numerics;
using System.Text.Json;
using Haulwick.Content.Prefabs;

namespace Haulwick.Content.Levels;

/// <summary>
/// Reads and checks one level file. Every value is checked for its type and range, every field name
/// must be known, and everything placed along the road must lie on it; the first problem throws a
/// <see cref="LevelFormatException"/> and nothing of the file is used.
/// </summary>
public static class LevelReader
{
    // Limits on what one level may hold: each is ten times or more what the largest shipped level
    // uses, and a level at every limit at once still builds in well under two seconds.

    /// <summary>Largest level file read, in bytes.</summary>
    public const int MaxFileBytes = 256 * 1024;

    public const int MaxRoadNodes = 500;

    /// <summary>Longest road, in metres.</summary>
    public const float MaxRoadLength = 5_000f;

    /// <summary>Most cells of the ground grid (the road's extent plus the margin, in cells of <c>terrain.cell</c>).</summary>
    public const double MaxGroundCells = 160_000;

    public const int MaxHills = 60;

    public const int MaxObstacles = 150;

    /// <summary>
    /// Counts rows, not coins. A row may hold 50, so 150 rows could ask for 7,500 coins; the total
    /// is therefore limited on its own by MaxCoins.
    /// </summary>
    public const int MaxCoinRows = 150;

    /// <summary>Most coins in all rows together.</summary>
    public const int MaxCoins = 500;

    /// <summary>
    /// Comments are allowed in level files, trailing commas are not. Nesting deeper than 32 makes
    /// the parser throw a JsonException, which Read reports like any other malformed JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        MaxDepth = 32,
    };

    // Choices as arrays of pairs, not dictionaries (see JsonFields.Choice).
    private static readonly (string, RoadSurface)[] Surfaces = [("asphalt", RoadSurface.Asphalt), ("dirt", RoadSurface.Dirt)];

    private static readonly (string, RoadSurface)[] Grounds = [("grass", RoadSurface.Grass), ("dirt", RoadSurface.Dirt)];

    /// <summary>
    /// A kind added here also needs its own arm in ReadObstacle's switch; without one it falls into
    /// the last arm and is read with the mover's fields.
    /// </summary>
    private static readonly (string, ObstacleKind)[] Kinds =
    [
        ("bump", ObstacleKind.Bump),
        ("pothole", ObstacleKind.Pothole),
        ("ramp", ObstacleKind.Ramp),
        ("rock", ObstacleKind.Rock),
        ("barrier", ObstacleKind.Barrier),
        ("bridge", ObstacleKind.Bridge),
        ("gap", ObstacleKind.Gap),
        ("mover", ObstacleKind.Mover),
        ("drop", ObstacleKind.Drop),
    ];

    /// <summary>
    /// Leaves out "both", which Sides offers to barriers: a drop has to name a single side.
    /// </summary>
    private static readonly (string, RoadSide)[] DropSides = [("left", RoadSide.Left), ("right", RoadSide.Right)];

    private static readonly (string, RoadSide)[] Sides = [("left", RoadSide.Left), ("right", RoadSide.Right), ("both", RoadSide.Both)];

    private static readonly (string, DriveType)[] Drives =
    [
        ("rear", DriveType.RearWheelDrive),
        ("front", DriveType.FrontWheelDrive),
        ("all", DriveType.AllWheelDrive),
    ];

    /// <summary>Reads a level file from disk; <paramref name="path"/>'s file name is what errors name.</summary>
    public static LevelDefinition ReadFile(string path)
    {
        string file = System.IO.Path.GetFileName(path);
        return Read(file, ReadText(path, file, MaxFileBytes));
    }

    /// <summary>
    /// The text of a content file: only a regular file of at most <paramref name="maxBytes"/> bytes
    /// of UTF-8 (a byte-order mark allowed) is read; anything else is refused naming <paramref name="file"/>.
    /// </summary>
    internal static string ReadText(string path, string file, int maxBytes)
    {
        var read = Haulwick.Platform.Storage.RegularFile.Read(path, maxBytes);
        if (!read.Ok)
        {
            throw new LevelFormatException(file, "", read.Problem);
        }

        try
        {
            // Strict decoding throws on a malformed byte sequence instead of putting a replacement
            // character into names and texts.
            string text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(read.Bytes);
            // GetString keeps a byte-order mark as the first character and the JSON parser would
            // refuse it, so one is cut off here. An empty text passes through and fails later as
            // invalid JSON.
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new LevelFormatException(file, "", "is not valid UTF-8 text");
        }
    }

    /// <summary>Reads a level from its JSON text; <paramref name="file"/> names it in errors.</summary>
    public static LevelDefinition Read(string file, string json)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $"line {line + 1}" : "";
            throw new LevelFormatException(file, where, "is not valid JSON: " + FirstSentence(e.Message));
        }

        using (doc)
        {
            // The elements belong to the document and stop working once it is disposed, so the
            // whole level must be built inside this using block and must not hold on to a
            // JsonElement.
            return ReadLevel(new JsonFields(file, "", doc.RootElement));
        }
    }

    private static LevelDefinition ReadLevel(JsonFields f)
    {
        string name = f.Text("name", 60);
        var terrain = ReadTerrain(f.Object("terrain"));

        var road = f.Object("road", required: true)!;
        float width = road.Number("width", 0f, 30f, aboveMin: true);
        var surface = road.Choice("surface", Surfaces, RoadSurface.Asphalt);
        var nodes = new List<RoadNode>();
        // The minimum of 2 matches RoadPath's constructor, which throws an ArgumentException for
        // fewer; checking here turns that into an error naming the file.
        foreach (var n in road.Objects("nodes", 2, required: true, maxCount: MaxRoadNodes))
        {
            float x = n.Number("x", -5000f, 5000f);
            float z = n.Number("z", -5000f, 5000f);
            // A node without a height lies at the terrain's base height, and one without a width
            // takes the road's width.
            float y = n.Number("y", -500f, 500f, terrain.Height);
            float w = n.Number("width", 0f, 30f, width, aboveMin: true);
            var p = new Vector3(x, y, z);
            if (nodes.Count > 0)
            {
                Vector3 d = p - nodes[^1].Position;
                // Distance on the ground only: two nodes that differ just in height have a run of
                // 0 and are refused. The 2 m minimum also keeps the divisor of the climb
                // percentage below away from zero.
                float run = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                if (run < 2f)
                {
                    throw n.Fail(n.Path, "must be at least 2 m from the node before");
                }

                // Limits the slope between neighbouring nodes, up or down. Over a run of 20 m the
                // height may change by 5 m; a change of 6 m is reported as 30%.
                if (MathF.Abs(d.Y) > 0.25f * run)
                {
                    throw n.FailField("y", $"climbs {JsonFields.Show(100f * MathF.Abs(d.Y) / run)}% from the node before; at most 25%");
                }
            }

            n.Done();
            nodes.Add(new RoadNode(p, w));
        }

        road.Done();
        var path = new RoadPath(nodes);
        // Measured along the curve through the nodes, not as the sum of straight gaps. It is the
        // upper end of the ranges for start, finish, coins and obstacles.
        float length = path.Length;
        if (length > MaxRoadLength)
        {
            throw road.FailField("nodes", $"make a road {JsonFields.Show(length)} m long; at most {JsonFields.Show(MaxRoadLength)} m");
        }

        float minX = nodes.Min(n => n.Position.X), maxX = nodes.Max(n => n.Position.X);
        float minZ = nodes.Min(n => n.Position.Z), maxZ = nodes.Max(n => n.Position.Z);
        // Each side is rounded up to whole cells. With the default margin of 140 and cell of 4, a
        // straight 1,000 m road along Z gives 280 / 4 = 70 by 1,280 / 4 = 320, so 22,400 cells.
        double cells = Math.Ceiling((maxX - minX + (2 * terrain.Margin)) / terrain.Cell) * Math.Ceiling((maxZ - minZ + (2 * terrain.Margin)) / terrain.Cell);
        if (cells > MaxGroundCells)
        {
            // Blames the cell size if the level has a terrain section, otherwise the nodes, since
            // the author then wrote no terrain field that could be at fault.
            throw f.Fail(f.Has("terrain") ? "terrain.cell" : "road.nodes",
                $"the ground around the road would be {cells:0} cells of {JsonFields.Show(terrain.Cell)} m; at most {MaxGroundCells:0} (a larger cell, a smaller margin or a more compact road)");
        }

        // The default is capped at the road's length so that it stays within its own range on a
        // very short road.
        float start = f.Number("start", 0f, length, MathF.Min(5f, length));

        float finish;
        var finishElement = f.Get("finish");
        // A missing finish and the string "end" mean the same. Any other string, a number or a
        // list ends in the error below.
        if (finishElement is null || finishElement.Value.ValueKind == JsonValueKind.String && finishElement.Value.GetString() == "end")
        {
            // Stops 10 m short of the road's end, or a tenth of the length on roads under 100 m: a
            // 200 m road finishes at 190 m, a 50 m road at 45 m.
            finish = length - MathF.Min(10f, length * 0.1f);
        }
        else if (finishElement.Value.ValueKind == JsonValueKind.Object)
        {
            // Get returns the bare element, so the reader for it is made by hand, with "finish" as
            // the path that errors show.
            var fin = new JsonFields(f.File, "finish", finishElement.Value);
            finish = fin.Number("at", 0f, length);
            fin.Done();
        }
        else
        {
            throw f.FailField("finish", "must be \"end\" or an object with \"at\"");
        }

        // Applies to the default finish too. With both defaults the start is at 5 m and the finish
        // must reach 35 m, so a road shorter than about 39 m is refused.
        if (finish < start + 30f)
        {
            throw f.FailField("finish", $"must be at least 30 m down the road from the start ({JsonFields.Show(start)} m); it is at {JsonFields.Show(finish)} m");
        }

        var obstacles = new List<Obstacle>();
        foreach (var o in f.Objects("obstacles", 0, maxCount: MaxObstacles))
        {
            obstacles.Add(ReadObstacle(o, path));
        }

        var coins = new List<CoinPlacement>();
        int coinTotal = 0;
        foreach (var c in f.Objects("coins", 0, maxCount: MaxCoinRows))
        {
            float at = c.Number("at", 0f, length);
            float offset = c.Number("offset", -20f, 20f, 0f);
            int count = c.Integer("count", 1, 50, 1);
            float spacing = c.Number("spacing", 0.5f, 50f, 4f);
            // Position of the row's last coin; n coins have n - 1 gaps. Five coins from 100 m with
            // a spacing of 4 end at 116 m, and a single coin ends where it starts, whatever its
            // spacing.
            float last = at + (count - 1) * spacing;
            if (last > length)
            {
                throw c.FailField("count", $"the row ends at {JsonFields.Show(last)} m, beyond the road's end ({JsonFields.Show(length)} m)");
            }

            // Running total over the rows so far, so the error names the row that crosses the
            // limit.
            coinTotal += count;
            if (coinTotal > MaxCoins)
            {
                throw c.FailField("count", $"brings the level's coins to {coinTotal}; at most {MaxCoins}");
            }

            c.Done();
            coins.Add(new CoinPlacement(at, offset, count, spacing));
        }

        var truck = ReadTruck(f.Object("truck"));

        var cam = f.Object("camera");
        // Each default stands twice: inside the call for a camera section that lacks the field,
        // and after ?? for a level without the section. Change both together, or an empty section
        // would differ from a missing one. The scenery below follows the same pattern.
        var camera = new CameraSpec(cam?.Number("distance", 3f, 40f, 11f) ?? 11f, cam?.Number("height", 1f, 20f, 4.5f) ?? 4.5f);
        cam?.Done();

        var sky = ReadSky(f.Object("sky"));

        var sc = f.Object("scenery");
        var scenery = new ScenerySpec(
            sc?.Number("trees", 0f, 60f, 8f) ?? 8f,
            sc?.Number("rocks", 0f, 30f, 2f) ?? 2f,
            sc?.Number("clearance", 2f, 50f, 6f) ?? 6f)
        {
            Leaves = sc?.Colour("leaves", ScenerySpec.DefaultLeaves) ?? ScenerySpec.DefaultLeaves,
            Kinds = ReadTreeKinds(sc?.Object("kinds")),
        };
        sc?.Done();

        // Needs the finished terrain, both for the standard sound levels and to check that there
        // is water to hear.
        var ambience = ReadAmbience(f.Object("ambience"), terrain);

        f.Done();
        return new LevelDefinition(f.File, name, nodes, surface, path, terrain, obstacles, coins, truck, start, finish, camera, sky, scenery, ambience);
    }

    private static TerrainSpec ReadTerrain(JsonFields? t)
    {
        if (t is null)
        {
            return new TerrainSpec();
        }

        var hills = new List<Hill>();
        float height = t.Number("height", -200f, 200f, 0f);
        float roughness = t.Number("roughness", 0f, 20f, 1.5f);
        foreach (var h in t.Objects("hills", 0, maxCount: MaxHills))
        {
            // Hills may lie up to 6,000 m out, further than the 5,000 m allowed for nodes, so they
            // can stand beyond the road's ends. None of the four fields has a default.
            hills.Add(new Hill(h.Number("x", -6000f, 6000f), h.Number("z", -6000f, 6000f), h.Number("radius", 5f, 2000f), h.Number("height", -200f, 200f)));
            h.Done();
        }

        float margin = t.Number("margin", 40f, 600f, 140f);
        // The default colour comes from a fresh TerrainSpec, while the numbers around it carry
        // their defaults as literals here.
        var colour = t.Colour("colour", new TerrainSpec().Colour);
        var ground = t.Choice("ground", Grounds, RoadSurface.Grass);
        float cell = t.Number("cell", 1f, 16f, 4f);
        WaterSpec? water = null;
        if (t.Object("water") is { } w)
        {
            water = new WaterSpec(w.Number("level", -200f, 200f), w.Vector2("scroll", -2f, 2f, new Vector2(0.02f, 0.03f)));
            w.Done();
        }

        t.Done();
        return new TerrainSpec { Height = height, Roughness = roughness, Hills = hills, Margin = margin, Cell = cell, Water = water, Colour = colour, Ground = ground };
    }

    /// <summary>
    /// Reads the kind first, because it decides which other fields are asked for, then runs the
    /// checks that need the finished obstacle or the road.
    /// </summary>
    private static Obstacle ReadObstacle(JsonFields o, RoadPath path)
    {
        float length = path.Length;
        var kind = o.Choice("kind", Kinds, required: true);
        float at = o.Number("at", 0f, length);
        // Kinds share a few properties under different field names: Size holds a pothole's radius
        // and a bridge's width, and Height holds the depth of potholes, bridges, gaps and drops.
        Obstacle result = kind switch
        {
            ObstacleKind.Bump => new() { Height = o.Number("height", 0.05f, 0.6f, 0.2f), Length = o.Number("length", 0.5f, 8f, 1.5f) },
            ObstacleKind.Pothole => new() { Offset = o.Number("offset", -15f, 15f, 0f), Size = o.Number("radius", 0.3f, 3f, 1f), Height = o.Number("depth", 0.05f, 0.4f, 0.15f) },
            ObstacleKind.Ramp => new() { Length = o.Number("length", 2f, 30f, 6f), Height = o.Number("height", 0.2f, 3f, 1f) },
            ObstacleKind.Rock => new() { Offset = o.Number("offset", -30f, 30f), Size = o.Number("size", 0.3f, 4f, 1.2f) },
            ObstacleKind.Barrier => new() { Length = o.Number("length", 1f, 2000f), Side = o.Choice("side", Sides, RoadSide.Both) },
            ObstacleKind.Bridge => new() { Length = o.Number("length", 5f, 300f), Size = o.Number("width", 2.5f, 30f, 5f), Height = o.Number("depth", 2f, 40f, 6f) },
            ObstacleKind.Gap => new() { Length = o.Number("length", 1f, 40f), Height = o.Number("depth", 3f, 80f, 20f) },
            ObstacleKind.Drop => new()
            {
                Length = o.Number("length", 5f, 2000f),
                Side = o.Choice("side", DropSides, required: true),
                Height = o.Number("depth", 6f, 120f, 25f),
            },
            _ => new()
            {
                Offset = o.Number("offset", -30f, 30f, 0f),
                Box = o.Vector("size", 0.2f, 10f, new Vector3(1.5f)),
                Velocity = o.Vector("velocity", -20f, 20f),
                Travel = o.Number("travel", 1f, 100f, 10f),
                Phase = o.Number("phase", 0f, 1f, 0f),
            },
        };

        // Kind and At are common to all arms and are set here once. This must come before End is
        // read below, since the end depends on where the obstacle starts.
        result = result with { Kind = kind, At = at };
        if (result.End > length)
        {
            throw o.FailField("length", $"reaches {JsonFields.Show(result.End)} m, beyond the road's end ({JsonFields.Show(length)} m)");
        }

        if (kind == ObstacleKind.Mover && result.Velocity == Vector3.Zero)
        {
            throw o.FailField("velocity", "must not be zero");
        }

        if (kind == ObstacleKind.Bridge)
        {
            // The lesser of the road's widths at the bridge's two ends. The default width of 5 m
            // is checked as well, so on a road 4 m wide the level has to give a narrower bridge
            // itself.
            float narrowest = MathF.Min(path.WidthAt(at), path.WidthAt(result.End));
            if (result.Size > narrowest)
            {
                throw o.FailField("width", $"must be at most the road's width there ({JsonFields.Show(narrowest)} m)");
            }
        }

        o.Done();
        return result;
    }

    private static TruckSpec ReadTruck(JsonFields? t)
    {
        var tuning = new TruckSpec();
        if (t is null)
        {
            return tuning;
        }

        int wheels = t.Integer("wheels", 4, 6, tuning.WheelCount);
        // The range above lets 5 through, so it is refused here.
        if (wheels != 4 && wheels != 6)
        {
            throw t.FailField("wheels", "must be 4 or 6");
        }

        tuning = tuning with
        {
            WheelCount = wheels,
            LogCount = t.Integer("logs", 1, TruckPrefab.MaxLogs, tuning.LogCount),
            MaxTorque = t.Number("maxTorque", 50f, 10000f, tuning.MaxTorque),
            MaxSpeed = t.Number("maxSpeed", 1f, 40f, tuning.MaxSpeed),
            BrakeTorque = t.Number("brakeTorque", 0f, 100000f, tuning.BrakeTorque),
            MaxAngle = t.Number("maxAngle", 5f, 60f, tuning.MaxAngle),
            DriveType = t.Choice("drive", Drives, tuning.DriveType),
            ThrowForce = t.Vector("throwForce", -20000f, 20000f, tuning.ThrowForce),
            CheckGrounded = t.Bool("checkGrounded", tuning.CheckGrounded),
            BodyColor = t.Colour("colour", tuning.BodyColor),
        };
        t.Done();

        // The ranges above lie within what the truck accepts; should they ever drift apart, the file is
        // still refused here rather than played without a truck.
        try
        {
            TruckPrefab.Check(tuning);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // The exception's message can carry the offending value on a second line; only the
            // first is kept, so the error stays on one line.
            throw t.Fail(t.Path, $"cannot be built: {e.Message.Split('\n')[0]}");
        }

        return tuning;
    }

    private static AmbienceSpec ReadAmbience(JsonFields? a, TerrainSpec terrain)
    {
        var standard = AmbienceSpec.For(terrain);
        if (a is null)
        {
            return standard;
        }

        var ambience = new AmbienceSpec(a.Number("wind", 0f, 1f, standard.Wind), a.Number("birds", 0f, 1f, standard.Birds), a.Number("water", 0f, 1f, standard.Water));
        // Tests the value after defaults are applied. An explicit 0 is accepted on a dry level.
        if (ambience.Water > 0f && terrain.Water is null)
        {
            throw a.FailField("water", "needs terrain.water: this level has no water to hear");
        }

        a.Done();
        return ambience;
    }

    private static readonly (string, TreeKind)[] TreeKinds =
    [
        ("pine", TreeKind.Pine),
        ("broadleaf", TreeKind.Broadleaf),
        ("birch", TreeKind.Birch),
        ("bush", TreeKind.Bush),
        ("dead", TreeKind.Dead),
    ];

    /// <summary>An object of weights by kind name, e.g. <c>{"pine": 3, "birch": 1}</c>; absent means pines only.</summary>
    private static IReadOnlyList<(TreeKind Kind, float Weight)> ReadTreeKinds(JsonFields? k)
    {
        if (k is null)
        {
            return ScenerySpec.PinesOnly;
        }

        var kinds = new List<(TreeKind Kind, float Weight)>();
        // Goes through the table rather than the file, so the result has the table's order however
        // the file lists its kinds. A missing kind counts as 0 and is left out: {"birch": 1,
        // "pine": 3} gives pine 3, then birch 1.
        foreach (var (name, kind) in TreeKinds)
        {
            float w = k.Number(name, 0f, 100f, 0f);
            if (w > 0f)
            {
                kinds.Add((kind, w));
            }
        }
        k.Done();
        // Reached by an empty object or one with only zeros. Leaving the section out is different:
        // that gives pines only.
        if (kinds.Count == 0)
        {
            throw k.Fail(k.Path, $"must give at least one of {JsonFields.Names(TreeKinds)} a weight above 0");
        }
        return kinds;
    }

    private static SkySpec ReadSky(JsonFields? s)
    {
        var sky = new SkySpec();
        if (s is null)
        {
            return sky;
        }

        sky = sky with
        {
            Sky = s.Colour("colour", sky.Sky),
            Fog = s.Colour("fog", sky.Fog),
            FogStart = s.Number("fogStart", 0f, 5000f, sky.FogStart),
            FogEnd = s.Number("fogEnd", 1f, 10000f, sky.FogEnd),
        };
        // Compares the values after defaults, so a level that gives only fogStart can fail against
        // the default fogEnd. Equal distances are refused too.
        if (sky.FogEnd <= sky.FogStart)
        {
            throw s.FailField("fogEnd", $"must be greater than fogStart ({JsonFields.Show(sky.FogStart)})");
        }

        if (s.Object("clouds") is { } c)
        {
            sky = sky with { Clouds = new CloudSpec(c.Number("height", 20f, 1000f, 150f), c.Vector2("scroll", -2f, 2f, new Vector2(0.004f, 0.002f))) };
            c.Done();
        }

        s.Done();
        return sky;
    }

    /// <summary>
    /// Cuts at the first " Path:", not at the end of a sentence. A message without that marker, or
    /// with it at the very start, comes back whole, so a non-empty message never turns into an
    /// empty one.
    /// </summary>
    internal static string FirstSentence(string message)
    {
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }
}
