/*
 * Checks the end-of-level sequence: the panel appears, delivered logs count up, stars pop in and
 * the next button follows. Tests set up an EndRig, deliver logs, call EnableGameEndCanvas and then
 * use Run to step the clock and record what is visible after each frame, so assertions can look up
 * a moment by its time. Later tests cover the star rating as a table, and StarsUI on its own in
 * small scenes. The delays add up from the moment of the call, so changing one shifts the later
 * times expected here.
 */
using System.Numerics;
using com.Quorvan.Haulwick.UI;
using Haulwick.Game.Tests.Fixtures;
using Haulwick.Platform.UI;

namespace Haulwick.Game.Tests.Level;

public class LevelEndHandlerTests
{
    /// <summary>
    /// The looked-up times are multiples of this step. A quarter is exact in binary, so the clock
    /// values serve as dictionary keys without rounding drift.
    /// </summary>
    private const float Frame = 0.25f;

    /// <summary>What the panel shows, frame by frame, keyed by the clock.</summary>
    private static Dictionary<float, (bool Canvas, bool Panel, bool Caption, string Text, bool Stars, int[] Triggers, bool Next)> Run(EndRig r, float until)
    {
        var seen = new Dictionary<float, (bool, bool, bool, string, bool, int[], bool)>();
        // The small tolerance prevents an extra frame when the clock ends a hair below the target.
        while (r.World.Engine.Time.Clock < until - 1e-4f)
        {
            r.World.Tick(Frame);
            // Recorded after the tick, so the entry for 2.0 shows the result of the frame that
            // ended at 2.0. Frames from before this call to Run are not in the result.
            seen[MathF.Round(r.World.Engine.Time.Clock, 2)] = (r.Canvas.ActiveSelf, r.WinPanel.ActiveSelf, r.WellDone.ActiveSelf, r.LogText.Text, r.Stars.ActiveSelf, r.Triggers, r.NextButton.ActiveSelf);
        }

        return seen;
    }

    [Fact]
    public void The_end_sequence_follows_its_timeline()
    {
        var r = EndRig.Build(logs: 10);
        Assert.Equal(10, r.Manager.TotalLogs);
        r.Deliver(7);
        Assert.Equal(7, r.End.logs);
        Assert.Equal(0f, r.World.Engine.Time.Clock);
        r.End.EnableGameEndCanvas();

        // Timeline for 7 logs: panel and 1/10 at 2.0, one more log each half second, so 7/10 at
        // 2.0 + 6 * 0.5 = 5.0. The count ends one step later at 5.5, the first star follows at
        // 7.5, the second at 9.5 and the button at 11.5.
        var f = Run(r, 13f);

        Assert.False(f[1.75f].Canvas);
        Assert.Equal("authored", f[1.75f].Text);
        Assert.True(f[2.0f].Canvas && f[2.0f].Panel && f[2.0f].Caption);
        Assert.Equal("1/10", f[2.0f].Text);
        Assert.Equal("2/10", f[2.5f].Text);
        Assert.Equal("6/10", f[4.75f].Text);
        Assert.Equal("7/10", f[5.0f].Text);
        Assert.Equal("7/10", f[7.25f].Text);
        Assert.False(f[7.25f].Stars);
        Assert.True(f[7.5f].Stars);
        Assert.Equal([1, 0, 0], f[7.5f].Triggers);
        Assert.Equal([1, 0, 0], f[9.25f].Triggers);
        Assert.Equal([1, 1, 0], f[9.5f].Triggers);
        Assert.False(f[11.25f].Next);
        Assert.True(f[11.5f].Next);
        Assert.Equal([1, 1, 0], f[13f].Triggers);
        Assert.Empty(r.World.Errors);
    }

    [Fact]
    public void No_log_delivered_shows_empty_stars_and_the_button()
    {
        var r = EndRig.Build(logs: 10);
        r.End.nextButtonDelay = 0.5f;
        r.End.EnableGameEndCanvas();

        var f = Run(r, 6f);

        Assert.True(f[2.0f].Panel);
        // With nothing to count, the text is not touched and keeps its authored value.
        Assert.Equal("authored", f[6f].Text);
        Assert.False(f[3.75f].Stars);
        Assert.True(f[4.0f].Stars);
        Assert.False(f[4.25f].Next);
        Assert.True(f[4.5f].Next); // starsStartDelay + nextButtonDelay after the panel
        Assert.Equal([0, 0, 0], f[6f].Triggers);
        Assert.Equal(0, r.End.GetStarCount());
    }

    [Fact]
    public void More_logs_than_the_total_count_on_past_it()
    {
        var r = EndRig.Build(logs: 10);
        r.Deliver(11);
        r.End.EnableGameEndCanvas();

        var f = Run(r, 15f);

        // The eleventh log appears at 2.0 + 10 * 0.5 = 7.0; the count is not capped at the total.
        Assert.Equal("11/10", f[7.0f].Text);
        Assert.Equal(3, r.End.GetStarCount());
        Assert.Equal([1, 1, 1], f[15f].Triggers);
    }

    [Fact]
    public void A_total_of_zero_reads_over_zero_and_rates_one()
    {
        var r = EndRig.Build(logs: 0);
        r.Deliver(2);
        r.End.EnableGameEndCanvas();

        var f = Run(r, 6f);

        Assert.Equal("1/0", f[2.0f].Text);
        Assert.Equal("2/0", f[2.5f].Text);
        // A total of zero must not break the rating: any delivery still earns one star, and no
        // more.
        Assert.Equal(1, r.End.GetStarCount());
        Assert.Equal([1, 0, 0], f[6f].Triggers);
    }

    [Fact]
    public void Logs_arriving_during_the_count_lengthen_it_and_during_the_stars_add_stars()
    {
        var r = EndRig.Build(logs: 6);
        r.Deliver(2);
        r.End.EnableGameEndCanvas();
        Run(r, 2.25f);
        Assert.Equal("1/6", r.LogText.Text);
        // The count compares with the current number of logs at each step, so a log arriving at
        // 2.25 adds a step and moves the stars from 5.0 to 5.5.
        r.Deliver(1); // 3 delivered before the second step's test
        var f = Run(r, 3.0f);
        Assert.Equal("2/6", f[2.5f].Text);
        Assert.Equal("3/6", f[3.0f].Text);

        // Count ends at 3.0 + 0.5; stars at 5.5 with one star (3 of 6).
        f = Run(r, 5.5f);
        Assert.Equal([1, 0, 0], f[5.5f].Triggers);
        // The rating is also read again between stars. Had it been fixed at 5.5, when 3 of 6 gave
        // one star, no second star would follow.
        r.Deliver(1); // 4 of 6: two stars
        f = Run(r, 7.5f);
        Assert.Equal([1, 1, 0], f[7.5f].Triggers);
        r.Deliver(2); // 6 of 6: three stars
        f = Run(r, 12f);
        Assert.Equal([1, 1, 1], f[9.5f].Triggers);
        Assert.False(f[11.25f].Next);
        Assert.True(f[11.5f].Next);
        // Logs that arrive after the count has ended raise the rating but not the text.
        Assert.Equal("3/6", r.LogText.Text);
    }

    [Fact]
    public void A_second_call_runs_a_second_sequence_beside_the_first()
    {
        var r = EndRig.Build(logs: 10);
        r.Deliver(2);
        r.End.EnableGameEndCanvas();
        Run(r, 1.0f);
        r.End.EnableGameEndCanvas();

        var f = Run(r, 12f);

        Assert.Equal("2/10", f[2.75f].Text);
        // The second sequence began at 1.0, so its panel step falls at 3.0 and sets the shared
        // text back to 1/10.
        Assert.Equal("1/10", f[3.0f].Text);
        Assert.Equal("2/10", f[3.5f].Text);
        Assert.Equal([1, 0, 0], f[5.0f].Triggers); // first sequence: 2.0 + 1.0 + 2.0
        Assert.Equal([1, 0, 0], f[6.0f].Triggers); // second sequence, one second later: the star already shows
    }

    [Fact]
    public void The_crossing_raises_the_authored_event()
    {
        var r = EndRig.Build(logs: 4);
        int raised = 0;
        r.End.GameEndSequence.Bind(r.End, "count", () => raised++);
        r.Finish.OnTriggerEnter(r.TruckShape);
        Assert.Equal(1, raised);
        // The crossing raises the event and does nothing to the canvas by itself; showing it takes
        // a call to EnableGameEndCanvas.
        Assert.False(r.Canvas.ActiveSelf);
    }

    public static TheoryData<int, int, int> Ratings()
    {
        var data = new TheoryData<int, int, int>();
        // Each row holds the total, then the stars for 0 to 11 delivered logs. In the row for 10,
        // 6 logs give one star, 7 give two and 10 give three.
        int[][] table =
        [
            [5, 0, 1, 1, 1, 2, 3, 3, 3, 3, 3, 3, 3],
            [6, 0, 1, 1, 1, 2, 2, 3, 3, 3, 3, 3, 3],
            [10, 0, 1, 1, 1, 1, 1, 1, 2, 2, 2, 3, 3],
        ];
        foreach (var row in table)
        {
            for (int delivered = 0; delivered <= 11; delivered++)
            {
                // The total fills index 0, so the rating for a delivery sits one place further on:
                // 7 of 10 is row[8], which is 2.
                data.Add(row[0], delivered, row[delivered + 1]);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Ratings))]
    public void Star_rating_follows_the_table(int total, int delivered, int stars)
    {
        var r = EndRig.Build(total);
        r.End.logs = delivered;
        Assert.Equal(stars, r.End.GetStarCount());
    }

    [Theory]
    [InlineData(0, new[] { 0, 0, 0 })]
    [InlineData(-1, new[] { 0, 0, 0 })]
    [InlineData(2, new[] { 1, 1, 0 })]
    [InlineData(3, new[] { 1, 1, 1 })]
    [InlineData(5, new[] { 1, 1, 1 })]
    public void SetStars_triggers_the_first_stars(int val, int[] expected)
    {
        var r = EndRig.Build(3);
        // Values outside the range are harmless: -1 triggers no star, and 5 stops at the three
        // that exist.
        r.Stars.GetComponent<StarsUI>()!.SetStars(val);
        Assert.Equal(expected, r.Triggers);
    }

    [Fact]
    public void A_star_without_an_animator_stops_SetStars_there()
    {
        StarsUI? stars = null;
        var animators = new List<Animator>();
        TestWorld.Build(s =>
        {
            var row = s.CreateObject("stars");
            stars = row.AddComponent<StarsUI>();
            animators.Add(s.CreateObject("star 0", row).AddComponent<Animator>());
            // This child has no Animator, so SetStars fires the first star, throws here and does
            // not reach the third.
            s.CreateObject("bare star", row);
            animators.Add(s.CreateObject("star 2", row).AddComponent<Animator>());
        });

        Assert.Throws<NullReferenceException>(() => stars!.SetStars(3));
        Assert.Equal(["Active"], animators[0].FiredTriggers);
        Assert.Empty(animators[1].FiredTriggers);
        stars!.SetStars(1);
        // Still a single trigger: the first star is remembered as shown even though the earlier
        // call threw.
        Assert.Single(animators[0].FiredTriggers);
    }

    [Fact]
    public void A_star_already_shown_stays_shown_when_the_next_pops_in()
    {
        StarsUI? stars = null;
        var animators = new List<Animator>();
        var world = TestWorld.Build(s =>
        {
            var row = s.CreateObject("stars");
            stars = row.AddComponent<StarsUI>();
            for (int i = 0; i < 3; i++)
            {
                var star = s.CreateObject($"star {i}", row);
                star.LocalScale = Vector3.Zero;
                var a = star.AddComponent<Animator>();
                a.AddClip("Active", AnimationClip.PopIn(Haulwick.Platform.Core.Color.White, 0.4f));
                animators.Add(a);
            }
        });

        stars!.SetStars(1);
        // One second is well past the 0.4-second pop-in, so the first star has reached full size.
        world.RunUntil(1f, 0.1f);
        Assert.Equal(1f, animators[0].SceneObject.LocalScale.X, 3);
        stars.SetStars(2);
        world.Tick(0.1f);
        // Checked just 0.1 seconds into the second star's pop-in: had the first been triggered
        // again, it would be caught below full size.
        Assert.Equal(1f, animators[0].SceneObject.LocalScale.X, 3);
        Assert.Equal([1, 1, 0], animators.Select(a => a.FiredTriggers.Count));
    }

    [Fact]
    public void Without_a_finish_line_below_it_nothing_is_registered()
    {
        var r = EndRig.Build(3, (s, rig) =>
        {
            var lone = s.CreateObject("lonely end").AddComponent<com.Quorvan.Haulwick.Level.LevelEndHandler>();
            // With the manager set, the missing reference in the log cannot be that one.
            lone.gameManager = rig.Manager;
        });
        Assert.Contains(r.World.Errors, e => e.Contains("LevelEndHandler on 'lonely end'") && e.Contains("Start") && e.Contains("missing reference"));
    }

    [Fact]
    public void Without_a_manager_each_log_report_fails()
    {
        var r = EndRig.Build(3);
        r.End.gameManager = null;
        Assert.Throws<NullReferenceException>(() => r.Deliver(1));
        // The report needs the manager before it changes the count, so a failed report leaves logs
        // at zero.
        Assert.Equal(0, r.End.logs);
    }
}
