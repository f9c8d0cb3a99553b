using Haulwick.Content.Levels;

namespace Haulwick.Content.Tests.Levels;

public sealed class ContentLibraryTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("haulwick-levels-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ShippedLevels_ReadInBuildOrder_AndEachTakesACarefulDriverAboutAMinuteOrTwo()
    {
        var library = ContentLibrary.Load(ContentLibrary.ShippedFolder);
        Assert.Equal(["Meadow Run", "Pinewood Bends", "Kingfisher Crossing"], library.SceneNames);
        Assert.Equal(library.SceneNames, library.Levels.Select(l => l.Name));
        foreach (var level in library.Levels)
        {
            float drive = level.FinishDistance - level.StartDistance;
            // At 12 m/s flat out it is no quicker than 45 s; at a careful 8 m/s no longer than 2 minutes.
            Assert.InRange(drive / 12f, 45f, 120f);
            Assert.InRange(drive / 8f, 45f, 120f);
        }

        // What each level teaches shows in its hazards.
        Assert.DoesNotContain(library.Levels[0].Hazards, h => h.Kind is "bump" or "pothole" or "bridge");
        Assert.Contains(library.Levels[1].Hazards, h => h.Kind == "bump");
        Assert.Contains(library.Levels[1].Hazards, h => h.Kind == "curve");
        Assert.Contains(library.Levels[2].Hazards, h => h.Kind == "bridge");
        Assert.NotNull(library.Levels[2].Terrain.Water);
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
        { """{ "scenes": [ { "name": "A", "level": "a.json" }, { "name": "B", "level": "bad.json" } ] }""", "bad.json: truck.maxSpeed: must be greater than 0 (it is 0)" },
    };

    [Theory]
    [MemberData(nameof(BadBuilds))]
    public void BadFolder_IsRefusedWhole(string build, string expected)
    {
        string good = File.ReadAllText(Path.Combine(ContentLibrary.ShippedFolder, "01-meadow-run.json"));
        File.WriteAllText(Path.Combine(folder, "a.json"), good);
        File.WriteAllText(Path.Combine(folder, "bad.json"), good.Replace("\"maxSpeed\": 11", "\"maxSpeed\": 0"));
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
