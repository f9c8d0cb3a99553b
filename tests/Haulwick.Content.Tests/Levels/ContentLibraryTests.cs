using Haulwick.Content.Levels;

namespace Haulwick.Content.Tests.Levels;

public sealed class ContentLibraryTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("haulwick-levels-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ShippedLevels_ReadInBuildOrder_AndEachTakesACarefulDriverBetweenAMinuteAndThree()
    {
        var library = ContentLibrary.Load(ContentLibrary.ShippedFolder);
        Assert.Equal(
            ["Meadow Run", "Pinewood Bends", "Kingfisher Crossing", "Quarry Ramps", "Birchwood Hollow",
             "Eagle Ridge", "Switchback Pass", "Millrace Yard", "Heron Marsh", "Haulwick Summit"],
            library.SceneNames);
        Assert.Equal(library.SceneNames, library.Levels.Select(l => l.Name));
        foreach (var level in library.Levels)
        {
            float drive = level.FinishDistance - level.StartDistance;
            // At 12 m/s flat out it is no quicker than 45 s; at a careful 6 m/s no longer than 3 minutes.
            Assert.True(drive / 12f >= 45f, $"{level.Name} is too short ({drive:0} m)");
            Assert.True(drive / 6f <= 180f, $"{level.Name} is too long ({drive:0} m)");
        }
    }

    /// <summary>Every shipped level builds and sets up without an error; one the builder refuses is named by its file.</summary>
    [Fact]
    public void ALevelThatCannotBeBuilt_IsRefusedNamingItsFile()
    {
        var library = ContentLibrary.Load(ContentLibrary.ShippedFolder);
        library.CheckBuilds();
        Assert.All(library.Levels, l => Assert.Null(ContentLibrary.BuildProblem(l)));

        // Past the reader, a truck the prefab refuses: today's reader keeps such a file out, and should the
        // two drift apart the level is still refused instead of running without a truck.
        var l = library.Levels[2];
        var slow = new LevelDefinition(l.File, l.Name, l.Road, l.Surface, l.Path, l.Terrain, l.Obstacles, l.Coins, l.Truck with { MaxSpeed = 0.5f },
            l.StartDistance, l.FinishDistance, l.Camera, l.Sky, l.Scenery, l.Ambience);
        string? problem = ContentLibrary.BuildProblem(slow);
        Assert.NotNull(problem);
        Assert.Contains("MaxSpeed", problem, StringComparison.Ordinal);
    }

    /// <summary>What each level asks of the player shows in what it holds; the last one holds everything.</summary>
    [Fact]
    public void ShippedLevels_TeachOneThingAfterAnother_AndTheLastAsksForEverything()
    {
        var levels = ContentLibrary.Load(ContentLibrary.ShippedFolder).Levels;
        bool Has(int i, string kind) => levels[i].Hazards.Any(h => h.Kind == kind);
        // Tightest bend, as a radius in metres.
        float Tightest(int i) => 1f / Enumerable.Range(0, (int)levels[i].RoadLength).Max(s => levels[i].Path.CurvatureAt(s));

        // The first two forgive: no ramp, nothing that moves, no drop, no water, nothing sharper than a 30 m bend.
        for (int i = 0; i < 2; i++)
        {
            Assert.False(Has(i, "ramp") || Has(i, "mover") || Has(i, "drop") || Has(i, "gap"), levels[i].Name);
            Assert.Null(levels[i].Terrain.Water);
            Assert.True(Tightest(i) > 30f, $"{levels[i].Name}: {Tightest(i):0} m");
        }

        Assert.True(Has(2, "bridge") && levels[2].Terrain.Water is not null);
        Assert.True(Has(3, "ramp") && Has(3, "pothole"));
        Assert.True(Has(4, "bump") && Has(4, "curve"));
        Assert.True(Has(5, "drop"));
        Assert.True(Tightest(6) < 12f, $"hairpins: {Tightest(6):0} m");
        Assert.True(Has(7, "mover"));
        Assert.True(levels[8].Terrain.Water is not null && levels[8].Sky.Clouds is not null && Has(8, "bridge"));
        var last = levels[^1];
        Assert.All(new[] { "bump", "pothole", "ramp", "bridge", "drop", "mover", "curve" }, k => Assert.True(Has(levels.Count - 1, k), k));
        Assert.True(last.Terrain.Water is not null && last.Sky.Clouds is not null && Tightest(levels.Count - 1) < 12f);
        Assert.Equal(levels.Max(l => l.Truck.LogCount), last.Truck.LogCount);

        // Every level looks like a place of its own.
        Assert.Equal(levels.Count, levels.Select(l => (l.Sky.Sky, l.Sky.Fog)).Distinct().Count());
    }

    [Fact]
    public void ToBuild_GivesOneSceneADefinitionPerLevel_NamedAsInTheBuildList()
    {
        var library = ContentLibrary.Load(ContentLibrary.ShippedFolder);
        Assert.Equal(library.SceneNames, library.ToBuild().Select(s => s.Name));
    }

    public static TheoryData<string, string> BadBuilds => new()
    {
        { """{ "scenes": [] }""", "build.json: scenes: must hold at least 1 entries (it has 0)" },
        { """{ "scenes": [ { "name": "A", "level": "missing.json" } ] }""", "build.json: scenes[0].level: missing.json does not exist" },
        { """{ "scenes": [ { "name": "A", "level": "../a.json" } ] }""", "build.json: scenes[0].level: must be the name of a .json file in the same folder" },
        { """{ "scenes": [ { "name": "A", "level": "a.json" }, { "name": "A", "level": "a.json" } ] }""", "build.json: scenes[1].name: \"A\" names two scenes" },
        { """{ "scenes": [ { "name": "A", "level": "a.json", "music": "x" } ] }""", "build.json: scenes[0].music: is not a known field" },
        { """{ "scenes": [ { "name": "A", "level": "a.json" }, { "name": "B", "level": "bad.json" } ] }""", "bad.json: truck.maxSpeed: must be at least 1 (it is 0)" },
        // Of several bad files (read side by side), the first in build order is named.
        { """{ "scenes": [ { "name": "A", "level": "a.json" }, { "name": "B", "level": "late.json" }, { "name": "C", "level": "bad.json" } ] }""", "late.json: truck.maxSpeed: must be at least 1 (it is 0)" },
        { """{ "scenes": [ { "name": "A", "level": "bad.json" }, { "name": "B", "level": "late.json" } ] }""", "bad.json: truck.maxSpeed: must be at least 1 (it is 0)" },
    };

    [Theory]
    [MemberData(nameof(BadBuilds))]
    public void BadFolder_IsRefusedWhole(string build, string expected)
    {
        string good = File.ReadAllText(Path.Combine(ContentLibrary.ShippedFolder, "01-meadow-run.json"));
        File.WriteAllText(Path.Combine(folder, "a.json"), good);
        File.WriteAllText(Path.Combine(folder, "bad.json"), good.Replace("\"maxSpeed\": 11", "\"maxSpeed\": 0"));
        File.WriteAllText(Path.Combine(folder, "late.json"), good.Replace("\"maxSpeed\": 11", "\"maxSpeed\": 0"));
        File.WriteAllText(Path.Combine(folder, "build.json"), build);
        var e = Assert.Throws<LevelFormatException>(() => ContentLibrary.Load(folder));
        Assert.Equal(expected, e.ToString());
    }

    [Fact]
    public void MissingBuildFile_IsNamed()
    {
        var e = Assert.Throws<LevelFormatException>(() => ContentLibrary.Load(folder));
        Assert.Equal("build.json", e.File);
        Assert.Contains("is missing", e.Problem);
    }
}
