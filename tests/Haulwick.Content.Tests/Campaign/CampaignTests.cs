using Xunit.Abstractions;

namespace Haulwick.Content.Tests.Campaign;

/// <summary>
/// The ten levels played as a player plays them, headless with a fixed seed: the careful autopilot
/// wins every one with two stars or more, the same seed gives the same run, play goes on from the
/// first scene after the last, and a careless driver comes to grief on the later levels.
/// </summary>
public sealed class CampaignTests(ITestOutputHelper output)
{
    private const int Seed = 11;

    [Fact]
    public async Task TheAutopilotWinsAllTenLevelsWithTwoStarsOrMore_ThenLevelElevenIsTheFirstSceneAgain_AndTheSeedRepeatsTheRun()
    {
        // Two runs with the same seed side by side, each with its own engine: one builds each next level while a
        // level plays, as the host does, the other builds every level at its change.
        var runs = await Task.WhenAll(Task.Run(() => PlayElevenLevels(buildAhead: true)), Task.Run(() => PlayElevenLevels(buildAhead: false)));
        using var first = runs[0];
        using var second = runs[1];
        int count = first.Library.Levels.Count;
        Assert.Equal(10, count);
        foreach (var p in first.Levels)
        {
            output.WriteLine($"{p.BuildIndex + 1,2} {first.Library.SceneNames[p.BuildIndex],-20} {p.Outcome} stars={p.Stars} logs={p.LogsLeft} {p.Seconds:0.0} s");
        }

        Assert.True(first.Progress.Completed == count + 1, first.Outcome());
        Assert.Equal(0, first.Progress.Failed);
        Assert.Equal(Enumerable.Range(0, count).Append(0), first.Levels.Select(p => p.BuildIndex));
        Assert.All(first.Progress.Stars, s => Assert.InRange(s, 2, 3));
        Assert.All(first.Levels, p => Assert.InRange(p.Seconds, 45f, 180f));

        // After the last level: the first scene, counted as level 11, in the analytics file too.
        Assert.Equal(Enumerable.Range(1, count + 1).Select(n => $"Level Start: {n}"), first.Starts.Select(s => s.Name));
        Assert.Equal(("Level Start: 11", 0), first.Starts[count]);
        var lines = File.ReadAllLines(first.AnalyticsPath);
        int lastComplete = Array.FindIndex(lines, l => l.Contains("\"Level Complete: 10\"", StringComparison.Ordinal));
        int eleventh = Array.FindIndex(lines, l => l.Contains("\"Level Start: 11\"", StringComparison.Ordinal));
        Assert.True(lastComplete >= 0 && eleventh > lastComplete, string.Join("\n", lines));
        Assert.Contains("\"Level Complete: 11\"", lines[^1], StringComparison.Ordinal);

        Assert.Equal(first.Outcome(), second.Outcome());
        // Every load after the first scene's, the wrap to the first scene after the last level too.
        Assert.Equal(count, first.Engine.Scenes.LoadsBuiltAhead);
        Assert.Equal(0, second.Engine.Scenes.LoadsBuiltAhead);
        output.WriteLine(first.Outcome());
    }

    private static CampaignRun PlayElevenLevels(bool buildAhead)
    {
        // The host's rules: '--levels 11', giving up after three failures in a row.
        var run = new CampaignRun(Seed, levels: 11, buildAhead: buildAhead);
        run.RunUntil(null, maxSeconds: 4000f);
        return run;
    }

    /// <summary>Full throttle everywhere, steering along the road: the later levels throw it off or cost it stars.</summary>
    [Fact]
    public void ACarelessDriver_FailsOrLosesStarsOnAtLeastThreeOfTheLaterLevels_ButNotOnTheFirstTwo()
    {
        var library = ContentLibrary.Load(ContentLibrary.ShippedFolder);
        var results = Enumerable.Range(0, library.Levels.Count).AsParallel().AsOrdered().Select(index =>
        {
            using var run = new CampaignRun(Seed, CampaignRun.Careless, index);
            // Until the level is won or failed once.
            run.RunUntil(r => r.Levels.Count > 0, maxSeconds: 300f);
            return run.Levels.Count > 0 ? run.Levels[0] : new CampaignRun.Played(index, "stuck", 300f, 0, 0);
        }).ToList();
        foreach (var p in results)
        {
            output.WriteLine($"{p.BuildIndex + 1,2} {library.SceneNames[p.BuildIndex],-20} {p.Outcome} stars={p.Stars} logs={p.LogsLeft} {p.Seconds:0.0} s");
        }

        Assert.All(results.Take(2), p => Assert.Equal(("won", 3), (p.Outcome, p.Stars)));
        int grief = results.Skip(3).Count(p => p.Outcome != "won" || p.Stars < 3);
        Assert.True(grief >= 3, $"only {grief} of the later levels punish a careless driver");
    }
}
