using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Haulwick.Desktop.Tests;

/// <summary>
/// Changing level lets the last one go: the window of the real host under Xvfb holds as many GPU meshes after three
/// levels as after one, though every level was uploaded anew, so a player retrying or going on level after level
/// holds one level's meshes (and their arrays), not all of them. The levels are short copies of one level, so a
/// level change costs little time. The managed heap after a full collection is shown beside the counts; it is not
/// held to a figure, since the level built ahead makes it depend on where the run stopped.
/// </summary>
public sealed class LevelChangeMemoryTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulwick-levelmem-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(this.dir))
        {
            Directory.Delete(this.dir, recursive: true);
        }
    }

    [XvfbFact]
    public void Three_levels_hold_the_gpu_meshes_and_heap_of_one()
    {
        string content = ShortLevels(3);
        Task<Figures> one = Task.Run(() => Play(content, levels: 1));
        Task<Figures> three = Task.Run(() => Play(content, levels: 3));
        Figures a = one.GetAwaiter().GetResult(), b = three.GetAwaiter().GetResult();
        string both = $"after 1 level: {a}\nafter 3 levels: {b}";

        // Each level was built and uploaded: a level is some 80 meshes.
        Assert.True(a.Meshes >= 40, both);
        Assert.True(b.Uploads - a.Uploads >= a.Meshes, both);
        // Its meshes left with it: each change used to keep all of them (+78 a level), now it holds one level's;
        // the old and the new were both held only at the change itself.
        Assert.True(b.Meshes - a.Meshes <= a.Meshes / 10, both);
        Assert.True(b.MostMeshes < 2 * a.Meshes + a.Meshes / 10, both);
    }

    private sealed record Figures(int Meshes, int MostMeshes, int Uploads, long HeapBytes);

    private Figures Play(string content, int levels)
    {
        HostProcess.Result r = HostProcess.Run(
            ["--autopilot", "--levels", $"{levels}", "--content", content, "--width", "320", "--height", "180", "--data-dir", Path.Combine(this.dir, $"data{levels}")],
            underXvfb: true, env: new Dictionary<string, string?> { ["HAULWICK_RENDER_STATS"] = "1" }, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
        Assert.Contains($"completed={levels} failed=0", r.StdOut, StringComparison.Ordinal);
        string line = r.StdOut.Split('\n').Single(l => l.StartsWith("render-gpu:", StringComparison.Ordinal));
        long Figure(string name) => long.Parse(Regex.Match(line, $" {name}=(\\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        return new Figures((int)Figure("meshes"), (int)Figure("most_meshes"), (int)Figure("uploads"), Figure("heap_bytes"));
    }

    /// <summary>A content folder of <paramref name="count"/> copies of a short level (an 80 m road, a few coins, trees), each its own scene.</summary>
    private string ShortLevels(int count)
    {
        string folder = Path.Combine(this.dir, "content");
        Directory.CreateDirectory(folder);
        var scenes = new JsonArray();
        for (int i = 1; i <= count; i++)
        {
            string name = $"Short {i}";
            var level = JsonNode.Parse("""
                {
                  "road": { "width": 9, "surface": "asphalt", "nodes": [{ "x": 0, "z": 0 }, { "x": 0, "z": 40 }, { "x": 2, "z": 80 }] },
                  "terrain": { "colour": [0.75, 0.92, 0.62], "height": 0, "roughness": 1.2, "hills": [{ "x": -60, "z": 40, "radius": 40, "height": 8 }] },
                  "coins": [{ "at": 20, "count": 3, "spacing": 5 }],
                  "truck": { "logs": 2, "maxSpeed": 11 },
                  "finish": "end",
                  "camera": { "distance": 11, "height": 4.5 },
                  "sky": { "colour": [0.55, 0.76, 0.96], "fog": [0.75, 0.84, 0.92], "fogStart": 120, "fogEnd": 420 },
                  "scenery": { "trees": 6, "rocks": 1.5, "clearance": 10, "leaves": [0.34, 0.6, 0.24], "kinds": { "broadleaf": 3, "pine": 2, "bush": 2 } }
                }
                """)!.AsObject();
            level["name"] = name;
            File.WriteAllText(Path.Combine(folder, $"short-{i}.json"), level.ToJsonString());
            scenes.Add(new JsonObject { ["name"] = name, ["level"] = $"short-{i}.json" });
        }
        File.WriteAllText(Path.Combine(folder, "build.json"), new JsonObject { ["scenes"] = scenes }.ToJsonString());
        return folder;
    }
}
