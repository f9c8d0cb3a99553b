/*
 * Checks that LevelReader turns level JSON into the right values and refuses bad JSON with an
 * exact message. The tests start from one valid level text, except the broken-JSON test, which
 * supplies its own. The accepting tests read that level and compare parsed, defaulted and derived
 * values. The rejecting theory takes a field path, a replacement value and the expected message
 * from a table, has With edit a fresh copy of the level, and compares the whole error text. No
 * state passes between tests, since the shared text is a constant.
 */
using System.Text.Json.Nodes;
using Haulwick.Content.Levels;

namespace Haulwick.Content.Tests.Levels;

/// <summary>
/// The numbers in Valid are tied to the expectations below, so changing one can break several
/// tests. For example, the bridge at 100 with length 20 covers 100 to 120 m, which is why the width
/// is sampled at 110, and the 200 m road length appears in several error messages.
/// </summary>
public class LevelFormatTests
{
    /// <summary>A small valid level: 200 m of straight road along +z with one of most things.</summary>
    private const string Valid = """
        {
          "name": "Test Road",
          "road": { "width": 8, "nodes": [ { "x": 0, "z": 0 }, { "x": 0, "z": 100 }, { "x": 0, "z": 200 } ] },
          "terrain": { "height": 0, "water": { "level": -3 }, "colour": [0.7, 0.8, 0.6] },
          "scenery": { "leaves": [0.9, 0.5, 0.1], "kinds": { "birch": 2, "dead": 1 } },
          "obstacles": [
            { "kind": "bump", "at": 50 },
            { "kind": "bridge", "at": 100, "length": 20, "width": 5 },
            { "kind": "mover", "at": 150, "velocity": [2, 0, 0] },
            { "kind": "drop", "at": 160, "length": 30, "side": "right" }
          ],
          "coins": [ { "at": 20, "count": 3 } ],
          "truck": { "logs": 6, "maxSpeed": 10, "colour": [0.2, 0.3, 0.4] },
          "finish": { "at": 190 },
          "sky": { "fogStart": 50, "fogEnd": 300 },
          "ambience": { "wind": 0.8, "birds": 0, "water": 0.7 }
        }
        """;

    [Fact]
    public void ValidLevel_ReadsEveryPart()
    {
        var level = LevelReader.Read("t.json", Valid);
        Assert.Equal("Test Road", level.Name);
        // The length is compared within half a metre, unlike the values copied straight from the
        // file.
        Assert.Equal(200f, level.RoadLength, 0.5f);
        Assert.Equal(6, level.Truck.LogCount);
        Assert.Equal(10f, level.Truck.MaxSpeed);
        Assert.Equal(190f, level.FinishDistance);
        Assert.Equal(4, level.Obstacles.Count);
        Assert.Equal(-3f, level.Terrain.Water!.Level);
        Assert.Equal(new Haulwick.Platform.Core.Color(0.7f, 0.8f, 0.6f), level.Terrain.Colour);
        Assert.Equal(new Haulwick.Platform.Core.Color(0.9f, 0.5f, 0.1f), level.Scenery.Leaves);
        // The expected water loudness is the class's default, so this line holds only while that
        // default equals the 0.7 written in the level.
        Assert.Equal(new AmbienceSpec(0.8f, 0f, AmbienceSpec.DefaultWater), level.Ambience);
        Assert.Equal([(TreeKind.Birch, 2f), (TreeKind.Dead, 1f)], level.Scenery.Kinds);
        // Weights 2 and 1 add up to 3, so birch owns the share below 2/3 and dead the rest. The
        // picks 0.6 and 0.7 fall on either side of that boundary at about 0.667.
        Assert.Equal(TreeKind.Birch, level.Scenery.Pick(0.6f));
        Assert.Equal(TreeKind.Dead, level.Scenery.Pick(0.7f));
        var drop = level.Obstacles[3];
        // The drop gives no depth, so the height of 25 is a default. Its end is at plus length:
        // 160 + 30 = 190.
        Assert.Equal((ObstacleKind.Drop, RoadSide.Right, 25f, 190f), (drop.Kind, drop.Side, drop.Height, drop.End));
        // The mover leaves out its phase, which must then read as 0.
        Assert.Equal(0f, level.Obstacles[2].Phase);

        // The centre line runs from the start to the finish a metre a step, on the road surface.
        Assert.Equal(level.Start, level.RoadCentreLine[0]);
        Assert.Equal(level.Finish, level.RoadCentreLine[^1]);
        // Widths and centre-line points are parallel lists: the same index means the same place on
        // the road.
        Assert.Equal(level.RoadCentreLine.Count, level.RoadWidths.Count);
        // The line runs from the start at 5 m to the finish at 190 m, so 185 one-metre steps need
        // 186 points. The range allows one more or fewer for rounding.
        Assert.InRange(level.RoadCentreLine.Count, 185, 187);
        Assert.Equal(0.2f, level.SurfaceOffset(50.75f, 0f), 0.001f);   // the bump's crest
        Assert.Equal(0.15f, level.RoadCentreLine[51 - 5].Y, 0.001f);  // a third of the way over it
        // Index 0 lies at 5 m along the road, so a distance becomes an index by taking away 5.
        Assert.Equal(5f, level.RoadWidths[110 - 5]);             // on the bridge deck
        Assert.Equal(8f, level.RoadWidths[60 - 5]);

        Assert.Equal(["bump", "bridge", "mover", "drop"], level.Hazards.Select(h => h.Kind));
        Assert.Equal([50f, 100f, 150f, 160f], level.Hazards.Select(h => h.Distance));
    }

    [Fact]
    public void Comments_AreAllowed_AndTheFinishDefaultsToTheEndOfTheRoad()
    {
        var node = JsonNode.Parse(Valid)!;
        node.AsObject().Remove("finish");
        // The comment is put in front of the finished text because a JsonNode tree cannot carry
        // one.
        var level = LevelReader.Read("t.json", "// a designer's note\n" + node.ToJsonString());
        // With no finish given, the line falls 10 m before the end of the 200 m road, the same
        // place the valid level names explicitly.
        Assert.Equal(190f, level.FinishDistance, 0.5f);
    }

    /// <summary>
    /// Each row holds the path to change, the JSON to put there ("null" removes the property) and
    /// the message without its file name. Some messages contain derived numbers: 50 coins from 20 m
    /// end at 216 m, which is 49 gaps of 4 m, and a node 60 m up after 100 m of road climbs 60%.
    /// The value 1e39 fits a double but is too large for a float, hence the finite-number message.
    /// The last row removes the water and expects the complaint at ambience.water, because the
    /// level still asks for its sound.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "road.nodes[1].x", "\"abc\"", "road.nodes[1].x: must be a number" },
        { "road.nodes[1].x", "1e39", "road.nodes[1].x: must be a finite number" },
        { "road.nodes[1].z", "null", "road.nodes[1].z: is required" },
        { "road.nodes", "[{\"x\":0,\"z\":0}]", "road.nodes: must hold at least 2 entries (it has 1)" },
        { "road.nodes", "{}", "road.nodes: must be an array" },
        { "road.nodes[1]", "{\"x\":0,\"z\":1}", "road.nodes[1]: must be at least 2 m from the node before" },
        { "road.nodes[1].y", "60", "road.nodes[1].y: climbs 60% from the node before; at most 25%" },
        { "road.width", "0", "road.width: must be greater than 0 (it is 0)" },
        { "road.nodes[2].width", "-1", "road.nodes[2].width: must be greater than 0 (it is -1)" },
        { "road.surface", "\"ice\"", "road.surface: must be one of asphalt, dirt" },
        { "road.lanes", "2", "road.lanes: is not a known field" },
        { "name", "null", "name: is required" },
        { "name", "42", "name: must be a string" },
        { "colour", "[1, 1, 1]", "colour: is not a known field" },
        { "coins[0].at", "500", "coins[0].at: must be at most 200 (it is 500)" },
        { "coins[0].at", "-1", "coins[0].at: must be at least 0 (it is -1)" },
        { "coins[0].count", "50", "coins[0].count: the row ends at 216 m, beyond the road's end (200 m)" },
        { "coins[0].count", "2.5", "coins[0].count: must be a whole number" },
        { "obstacles[0].kind", "\"volcano\"", "obstacles[0].kind: must be one of bump, pothole, ramp, rock, barrier, bridge, gap, mover, drop" },
        { "obstacles[2].phase", "1.5", "obstacles[2].phase: must be at most 1 (it is 1.5)" },
        { "obstacles[2].phase", "-0.1", "obstacles[2].phase: must be at least 0 (it is -0.1)" },
        { "obstacles[3].side", "null", "obstacles[3].side: is required" },
        { "obstacles[3].side", "\"both\"", "obstacles[3].side: must be one of left, right" },
        { "obstacles[3].depth", "4", "obstacles[3].depth: must be at least 6 (it is 4)" },
        { "obstacles[3].length", "50", "obstacles[3].length: reaches 210 m, beyond the road's end (200 m)" },
        { "terrain.ground", "\"sand\"", "terrain.ground: must be one of grass, dirt" },
        { "terrain.colour", "[0.5, 0.5]", "terrain.colour: must be an array of 3 to 4 numbers" },
        { "scenery.leaves[0]", "-1", "scenery.leaves[0]: must be at least 0 (it is -1)" },
        { "scenery.kinds", "{ \"palm\": 1 }", "scenery.kinds.palm: is not a known field" },
        { "scenery.kinds", "{ \"pine\": 0 }", "scenery.kinds: must give at least one of pine, broadleaf, birch, bush, dead a weight above 0" },
        { "scenery.kinds.birch", "-1", "scenery.kinds.birch: must be at least 0 (it is -1)" },
        { "obstacles[0].offset", "1", "obstacles[0].offset: is not a known field" },
        { "obstacles[1].length", "150", "obstacles[1].length: reaches 250 m, beyond the road's end (200 m)" },
        { "obstacles[1].width", "9", "obstacles[1].width: must be at most the road's width there (8 m)" },
        { "obstacles[2].velocity", "[0, 0, 0]", "obstacles[2].velocity: must not be zero" },
        { "obstacles[2].velocity", "[1, 2]", "obstacles[2].velocity: must be an array of 3 numbers" },
        { "truck.maxSpeed", "0", "truck.maxSpeed: must be at least 1 (it is 0)" },
        { "truck.maxSpeed", "0.5", "truck.maxSpeed: must be at least 1 (it is 0.5)" },
        { "truck.wheels", "5", "truck.wheels: must be 4 or 6" },
        { "truck.logs", "0", "truck.logs: must be between 1 and 20 (it is 0)" },
        { "truck.logs", "21", "truck.logs: must be between 1 and 20 (it is 21)" },
        { "truck.drive", "\"sideways\"", "truck.drive: must be one of rear, front, all" },
        { "truck.colour[1]", "2", "truck.colour[1]: must be at most 1 (it is 2)" },
        { "truck.checkGrounded", "\"yes\"", "truck.checkGrounded: must be true or false" },
        { "finish.at", "20", "finish: must be at least 30 m down the road from the start (5 m); it is at 20 m" },
        { "finish", "\"soon\"", "finish: must be \"end\" or an object with \"at\"" },
        { "sky.fogEnd", "40", "sky.fogEnd: must be greater than fogStart (50)" },
        { "terrain.water.level", "true", "terrain.water.level: must be a number" },
        { "camera", "3", "camera: must be an object" },
        { "ambience.wind", "1.5", "ambience.wind: must be at most 1 (it is 1.5)" },
        { "ambience.birds", "\"many\"", "ambience.birds: must be a number" },
        { "ambience.rain", "1", "ambience.rain: is not a known field" },
        { "terrain.water", "null", "ambience.water: needs terrain.water: this level has no water to hear" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void BadValue_IsRejectedWithFileFieldAndMessage(string field, string json, string expected)
    {
        string text = With(field, json);
        var e = Assert.Throws<LevelFormatException>(() => LevelReader.Read("02-bumps.json", text));
        // The comparison covers the complete string, so rewording a message in the reader means
        // changing its row in the table too.
        Assert.Equal("02-bumps.json: " + expected, e.ToString());
        Assert.Equal("02-bumps.json", e.File);
    }

    [Fact]
    public void BrokenJson_NamesTheLine()
    {
        // The text stops inside an open array. Only the start of the message and a fixed phrase
        // are checked, which leaves the line number and the parser's own reason free to vary.
        var e = Assert.Throws<LevelFormatException>(() => LevelReader.Read("x.json", "{\n \"name\": \"a\",\n \"road\": [\n"));
        Assert.StartsWith("x.json: line ", e.ToString());
        Assert.Contains("is not valid JSON", e.Problem);
    }

    /// <summary>The valid level with the value at a dotted path (with [i] steps) replaced; "null" removes it.</summary>
    private static string With(string field, string json)
    {
        // Parsing anew on each call gives the edit its own tree, so one row cannot affect another.
        var root = JsonNode.Parse(Valid)!;
        // A dot goes in before each bracket so that an index becomes a step of its own:
        // "road.nodes[1].x" splits into road, nodes, [1] and x.
        var steps = field.Replace("[", ".[").Split('.');
        JsonNode parent = root;
        // The walk stops one step short, leaving parent as the container whose entry is replaced
        // or removed.
        for (int i = 0; i < steps.Length - 1; i++)
        {
            parent = Step(parent, steps[i], create: true)!;
        }

        string last = steps[^1];
        var value = json == "null" ? null : JsonNode.Parse(json);
        if (last.StartsWith('['))
        {
            // The slice drops the brackets, so "[1]" gives index 1. The entry must already exist,
            // and a null value would be stored in place, not removed, keeping later indices
            // unchanged.
            parent.AsArray()[int.Parse(last[1..^1], System.Globalization.CultureInfo.InvariantCulture)] = value;
        }
        else if (value == null)
        {
            // Removing a name that is not there does nothing and raises no error.
            parent.AsObject().Remove(last);
        }
        else
        {
            parent.AsObject()[last] = value;
        }

        return root.ToJsonString();

        static JsonNode? Step(JsonNode n, string s, bool create)
        {
            if (s.StartsWith('['))
            {
                return n.AsArray()[int.Parse(s[1..^1], System.Globalization.CultureInfo.InvariantCulture)];
            }

            // A missing property and one holding JSON null both read as null here, so either is
            // replaced by an empty object. That lets a path lead into a section the level leaves
            // out, while array steps are never created.
            if (n[s] == null && create)
            {
                n.AsObject()[s] = new JsonObject();
            }

            return n[s];
        }
    }
}
