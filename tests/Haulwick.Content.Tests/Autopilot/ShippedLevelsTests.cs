/*
 * Drives the levels of the shipped content folder from first to last in one headless run, then
 * repeats the run with the same seed and compares the outcomes.
 */
using Haulwick.Content.Autopilot;

namespace Haulwick.Content.Tests.Autopilot;

public sealed class ShippedLevelsTests
{
    /// <summary>Every shipped level in build order, driven by the autopilot on each level's centre line, headless at 1/60 s.</summary>
    private static AutopilotRun PlayAll(int seed, out int levels)
    {
        var library = ContentLibrary.Load(ContentLibrary.ShippedFolder);
        var routes = library.Levels.Select(AutopilotRoute.FromLevel).ToArray();
        // A local copy, since a lambda cannot capture the out parameter.
        int count = library.Levels.Count;
        var run = AutopilotRun.Start(library.ToBuild(), seed, s => routes[s.BuildIndex]);
        // Three failures in a row end the run early, so the caller must check Completed itself.
        run.RunUntil(() => run.Progress.Completed >= count || run.Progress.FailedInARow >= 3, maxSeconds: 400f * count);
        levels = count;
        return run;
    }

    [Fact]
    public void The_autopilot_completes_every_shipped_level_with_two_stars_or_more_and_the_same_seed_repeats_the_run()
    {
        var first = PlayAll(seed: 1, out int levels);
        // Also catches an empty library, where the run would stop at once and the star check would
        // pass on no stars.
        Assert.True(levels >= 3, $"only {levels} levels ship");
        Assert.True(first.Progress.Completed == levels, $"{first.Outcome()}; stuck at {first.Driver.Along:0} m of {first.Driver.Route?.Length:0} m");
        Assert.True(first.Progress.Stars.All(s => s is 2 or 3), first.Outcome());

        var second = PlayAll(seed: 1, out _);
        Assert.Equal(first.Outcome(), second.Outcome());
    }
}
