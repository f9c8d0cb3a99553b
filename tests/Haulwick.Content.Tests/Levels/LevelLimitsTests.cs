/*
 * Tests the upper limits of a level file and the errors for content paths that are not readable
 * files. Largest builds a level that sits at or near the limits. One test reads it, loads it into
 * a world and runs it, while a theory pushes a fresh copy past one limit at a time and checks the
 * file, field and limit reported. Another theory sets up a working content folder, spoils one
 * thing in it and expects loading to fail promptly. The files are written to a temporary folder
 * that Dispose deletes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Haulwick.Content.Levels;
using Haulwick.Content.Tests.Building;

namespace Haulwick.Content.Tests.Levels;

/// <summary>What a level file may hold at most, and content files that are not files at all.</summary>
public sealed class LevelLimitsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own folder
    /// and the same file names can be reused without clashes.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("haulwick-limits-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A level at every limit at once: the most road nodes along a winding road of nearly the
    /// longest length, the ground grid near its most cells, the most hills, obstacles, coin rows
    /// and coins, and the densest scenery.
    /// </summary>
    public static JsonObject Largest()
    {
        var nodes = new JsonArray();
        // The road follows x = 640·sin(2πz/600), whose wide swings pack a long road into a short
        // stretch of z.
        const double Amplitude = 640, Wavelength = 600, Spacing = 9.75;
        double x = 0, z = 0, along = 0;
        nodes.Add(new JsonObject { ["x"] = 0, ["z"] = 0 });
        // The node at the origin is already counted, so the loop ends with exactly the permitted
        // number of nodes.
        while (nodes.Count < LevelReader.MaxRoadNodes)
        {
            // The curve is walked in steps of 0.05 m in z, adding up the straight distance of each
            // step. Where it is steepest a step covers about 0.34 m, so a node lands at most about
            // that much past the 9.75 m spacing.
            double nz = z + 0.05;
            double nx = Amplitude * Math.Sin(2 * Math.PI * nz / Wavelength);
            along += Math.Sqrt(((nx - x) * (nx - x)) + ((nz - z) * (nz - z)));
            (x, z) = (nx, nz);
            if (along >= Spacing)
            {
                nodes.Add(new JsonObject { ["x"] = Math.Round(x, 2), ["z"] = Math.Round(z, 2) });
                along = 0;
            }
        }

        var hills = new JsonArray();
        for (int i = 0; i < LevelReader.MaxHills; i++)
        {
            // Hills form a grid of ten columns, from x = -900 to 900, with rows 450 m apart, and
            // alternate between 12 m up and 6 m down. For i = 13 this gives x = -300, z = 450 and
            // height -6.
            hills.Add(new JsonObject { ["x"] = -900 + (i % 10 * 200), ["z"] = i / 10 * 450, ["radius"] = 150, ["height"] = i % 2 == 0 ? 12 : -6 });
        }

        string[] kinds = ["bump", "pothole", "rock", "ramp", "barrier", "mover", "gap", "bridge", "drop"];
        var obstacles = new JsonArray();
        for (int i = 0; i < LevelReader.MaxObstacles; i++)
        {
            // Starting points are 31 m apart, so the 20 m lengths given below end before the next
            // obstacle. Kinds with no case in the switch need only a kind and a position.
            var o = new JsonObject { ["kind"] = kinds[i % kinds.Length], ["at"] = 50 + (i * 31) };
            switch (kinds[i % kinds.Length])
            {
                case "rock":
                    o["offset"] = 6;
                    break;
                case "barrier" or "gap" or "bridge":
                    o["length"] = 20;
                    break;
                case "mover":
                    o["velocity"] = new JsonArray(2, 0, 0);
                    break;
                case "drop":
                    o["length"] = 20;
                    o["side"] = "right";
                    break;
            }

            obstacles.Add(o);
        }

        var coins = new JsonArray();
        int perRow = LevelReader.MaxCoins / LevelReader.MaxCoinRows;
        for (int i = 0; i < LevelReader.MaxCoinRows; i++)
        {
            // The division's remainder is spread one coin each over the first rows, so the total
            // is exactly the limit. With 10 coins in 4 rows the counts would be 3, 3, 2 and 2.
            int count = perRow + (i < LevelReader.MaxCoins % LevelReader.MaxCoinRows ? 1 : 0);
            coins.Add(new JsonObject { ["at"] = 65 + (i * 31), ["count"] = count, ["spacing"] = 3 });
        }

        return new JsonObject
        {
            ["name"] = "Largest",
            ["road"] = new JsonObject { ["width"] = 8, ["nodes"] = nodes },
            ["terrain"] = new JsonObject { ["hills"] = hills, ["roughness"] = 20, ["water"] = new JsonObject { ["level"] = -8 } },
            ["obstacles"] = obstacles,
            ["coins"] = coins,
            ["scenery"] = new JsonObject { ["trees"] = 60, ["rocks"] = 30 },
        };
    }

    [Fact]
    public void The_largest_level_within_every_limit_is_read_built_and_played()
    {
        string json = Largest().ToJsonString();
        var level = LevelReader.Read("largest.json", json);
        Assert.Equal(LevelReader.MaxRoadNodes, level.Road.Count);
        // The road has to come within a tenth of the longest length, or the level would no longer
        // test that limit.
        Assert.InRange(level.RoadLength, 0.9f * LevelReader.MaxRoadLength, LevelReader.MaxRoadLength);
        Assert.Equal(LevelReader.MaxObstacles, level.Obstacles.Count);
        Assert.Equal(LevelReader.MaxCoins, level.Coins.Sum(c => c.Count));
        Assert.True(Encoding.UTF8.GetByteCount(json) < LevelReader.MaxFileBytes);

        // ContentLibrary finds levels through build.json, so both files must be in the folder
        // before it loads. The world then loads the list's only scene, index 0.
        File.WriteAllText(Path.Combine(folder, "largest.json"), json);
        File.WriteAllText(Path.Combine(folder, "build.json"), """{ "scenes": [ { "name": "Largest", "level": "largest.json" } ] }""");
        var world = new LevelWorld(ContentLibrary.Load(folder));
        var built = world.Load(0);
        Assert.Equal("Largest", built.Definition.Name);
        // Sixty ticks of 1/60 s run the level for one simulated second, and an exception in any of
        // them fails the test.
        for (int i = 0; i < 60; i++)
        {
            world.Engine.Tick(1f / 60f);
        }
    }

    /// <summary>
    /// The first value picks the edit and the expected limit in the test below, and the second is
    /// the field the error must name. An empty field means the complaint is about the file as a
    /// whole.
    /// </summary>
    public static TheoryData<string, string> PastALimit => new()
    {
        { "nodes", "road.nodes" },
        { "length", "road.nodes" },
        { "ground", "terrain.cell" },
        { "hills", "terrain.hills" },
        { "obstacles", "obstacles" },
        { "coin rows", "coins" },
        { "coins", $"coins[{LevelReader.MaxCoinRows - 1}].count" },
        { "file size", "" },
    };

    /// <summary>One step past each limit refuses the file, naming the file and the field that is over.</summary>
    [Theory]
    [MemberData(nameof(PastALimit))]
    public void One_past_a_limit_is_refused_naming_the_file_and_the_field(string what, string field)
    {
        JsonObject level = Largest();
        var nodes = level["road"]!["nodes"]!.AsArray();
        string suffix = "";
        switch (what)
        {
            case "nodes":
                // The extra node lies about 4.2 m from the last one, beyond the 2 m minimum
                // between nodes, so it is not refused for being too close.
                nodes.Add(new JsonObject { ["x"] = (double)nodes[^1]!["x"]! + 3, ["z"] = (double)nodes[^1]!["z"]! + 3 });
                break;
            case "length":
                // The last node is replaced, not added to, so the node count stays within its
                // limit while the final stretch grows from about 10 m to 1000 m.
                nodes[^1] = new JsonObject { ["x"] = (double)nodes[^2]!["x"]!, ["z"] = (double)nodes[^2]!["z"]! + 1000 };
                break;
            case "ground":
                // Smaller cells mean more of them over the same ground, which takes the grid past
                // its limit.
                level["terrain"]!["cell"] = 2;
                break;
            case "hills":
                level["terrain"]!["hills"]!.AsArray().Add(new JsonObject { ["x"] = 0, ["z"] = 0, ["radius"] = 10, ["height"] = 1 });
                break;
            case "obstacles":
                level["obstacles"]!.AsArray().Add(new JsonObject { ["kind"] = "bump", ["at"] = 20 });
                break;
            case "coin rows":
                level["coins"]!.AsArray().Add(new JsonObject { ["at"] = 10 });
                break;
            case "coins":
                // This goes over only while the first row normally holds fewer than 6 coins. The
                // error is expected at the last row because the running total first passes the
                // limit there.
                level["coins"]![0]!["count"] = 6;
                break;
            case "file size":
                // Trailing spaces are valid JSON, so the size is the only thing wrong. The padding
                // alone equals the limit, and the level text in front takes the file past it.
                suffix = new string(' ', LevelReader.MaxFileBytes);
                break;
        }

        string path = Path.Combine(folder, "over.json");
        File.WriteAllText(path, level.ToJsonString() + suffix);
        var e = Assert.Throws<LevelFormatException>(() => LevelReader.ReadFile(path));
        Assert.Equal(("over.json", field), (e.File, e.Field));
        // Too many nodes and too long a road both report road.nodes, so the limit quoted in the
        // message is what tells them apart. The invariant culture keeps the digits the same on any
        // machine.
        string limit = what switch
        {
            "nodes" => LevelReader.MaxRoadNodes.ToString(CultureInfo.InvariantCulture),
            "length" => LevelReader.MaxRoadLength.ToString(CultureInfo.InvariantCulture),
            "ground" => LevelReader.MaxGroundCells.ToString(CultureInfo.InvariantCulture),
            "hills" => LevelReader.MaxHills.ToString(CultureInfo.InvariantCulture),
            "obstacles" => LevelReader.MaxObstacles.ToString(CultureInfo.InvariantCulture),
            "coin rows" => LevelReader.MaxCoinRows.ToString(CultureInfo.InvariantCulture),
            "coins" => LevelReader.MaxCoins.ToString(CultureInfo.InvariantCulture),
            _ => LevelReader.MaxFileBytes.ToString(CultureInfo.InvariantCulture),
        };
        Assert.Contains(limit, e.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// The file named is build.json in each case. A bad level is reported at the scene entry that
    /// points to it, and a cut-short list at the line where its text stops.
    /// </summary>
    public static TheoryData<string, string, string> NotFiles => new()
    {
        { "level is a folder", "build.json", "scenes[0].level" },
        { "level is a pipe", "build.json", "scenes[0].level" },
        { "build list is a pipe", "build.json", "" },
        { "build list is a folder", "build.json", "" },
        { "build list is cut short", "build.json", "line 2" },
        { "content folder is a file", "build.json", "" },
    };

    /// <summary>
    /// A folder where a file belongs, a named pipe (which would block a plain read for ever) or a
    /// file where the folder belongs: refused at once, naming the file, with what it is instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task A_content_file_that_is_not_a_file_is_refused_at_once(string what, string file, string field)
    {
        // Everything starts out valid, with a shipped level and a list naming it, so the change
        // made below is the only reason to refuse.
        string good = File.ReadAllText(Path.Combine(ContentLibrary.ShippedFolder, "01-meadow-run.json"));
        string level = Path.Combine(folder, "a.json");
        string build = Path.Combine(folder, "build.json");
        File.WriteAllText(level, good);
        File.WriteAllText(build, """{ "scenes": [ { "name": "A", "level": "a.json" } ] }""");
        string load = folder;
        string said = what switch
        {
            "level is a folder" or "build list is a folder" => "is a folder",
            "level is a pipe" or "build list is a pipe" => "pipe",
            "content folder is a file" => "is a file, not a folder",
            _ => "is not valid JSON: ",
        };
        switch (what)
        {
            case "level is a folder":
                // The file has to go first, because neither a folder nor a pipe can be created
                // where a file of that name exists.
                File.Delete(level);
                Directory.CreateDirectory(level);
                break;
            case "level is a pipe":
                File.Delete(level);
                await MakeFifo(level);
                break;
            case "build list is a pipe":
                File.Delete(build);
                await MakeFifo(build);
                break;
            case "build list is a folder":
                File.Delete(build);
                Directory.CreateDirectory(build);
                break;
            case "build list is cut short":
                File.WriteAllText(build, "{ \"scenes\": [\n  { \"name\": \"A\", \"level\": \"a.json\" ");
                break;
            case "content folder is a file":
                // The path of the level file is passed as the content folder.
                load = level;
                break;
        }

        // Loading runs on another thread so that a read blocked on a pipe cannot hang the test
        // itself.
        var loading = Task.Run(() => ContentLibrary.Load(load));
        // WhenAny returns whichever task finishes first, and a failed load counts as finished.
        // Getting the delay back instead means loading was still stuck after ten seconds.
        Assert.Same(loading, await Task.WhenAny(loading, Task.Delay(10_000)));
        var e = await Assert.ThrowsAsync<LevelFormatException>(() => loading);
        Assert.Equal((file, field), (e.File, e.Field));
        Assert.Contains(said, e.Problem, StringComparison.Ordinal);
        if (what == "build list is cut short")
        {
            // More than five characters must follow the fixed phrase, so a message that ends
            // without the parser's reason fails.
            Assert.True(e.Problem.Length > said.Length + 5, $"no reason given: {e.Problem}");
        }
    }

    private static async Task MakeFifo(string path)
    {
        // The mkfifo command must be on the machine's path, so the pipe cases need a Unix-like
        // system. Passing the path as a list item keeps any spaces in it intact.
        using var p = Process.Start("mkfifo", [path])!;
        await p.WaitForExitAsync();
        // A failed command stops the test here, before a missing pipe could be mistaken for a
        // loading error.
        Assert.Equal(0, p.ExitCode);
    }
}
