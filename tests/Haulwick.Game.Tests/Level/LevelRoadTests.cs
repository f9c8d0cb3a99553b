using System.Globalization;
using System.Numerics;
using Haulwick.Game.Tests.Fixtures;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;
using Haulwick.Platform.UI;

namespace Haulwick.Game.Tests.Level;

/// <summary>Whole levels played through the engine, the real physics and the pointer, frame by frame.</summary>
public class LevelRoadTests
{
    private const float Frame = 0.02f;

    /// <summary>A two-level build, the levels built so far (one entry per load) and what they leave behind.</summary>
    private sealed class Game
    {
        public Game(LevelOptions options)
        {
            Engine = new Engine(new EngineOptions { Seed = 7, Store = Store, Analytics = Analytics, LogSinks = [Log] });
            Engine.Scenes.SetBuild(
                LevelScene.Definition("level 1", options, Levels.Add),
                LevelScene.Definition("level 2", new LevelOptions(), Levels.Add));
            Engine.Scenes.LoadScene(0);
            Engine.Tick(Frame);
        }

        public Engine Engine { get; }

        public List<LevelScene> Levels { get; } = [];

        public MemoryKeyValueStore Store { get; } = new();

        public RecordingAnalytics Analytics { get; } = new();

        public MemoryLogSink Log { get; } = new();

        public IEnumerable<string> Progression => Analytics.Events.Select(e => e.Name);

        public float Clock => Engine.Time.Clock;

        /// <summary>Frames until <paramref name="done"/> holds; fails after <paramref name="limit"/> seconds of game time.</summary>
        public void RunUntil(Func<bool> done, float limit, Action? eachFrame = null)
        {
            float end = Clock + limit;
            while (!done())
            {
                Assert.True(Clock < end, $"still waiting at {Clock:F2} s; errors: {string.Join(" | ", Log.Messages(LogLevel.Error))}");
                Engine.Tick(Frame);
                eachFrame?.Invoke();
            }
        }

        /// <summary>The player's finger: on the screen at <paramref name="at"/>, down or lifted, for one frame.</summary>
        public void Pointer(Vector2 at, bool down)
        {
            Engine.Ui.Input.PointerPosition = at;
            Engine.Ui.Input.PointerDown = down;
            Engine.Tick(Frame);
        }

        public void Click(SceneObject widget)
        {
            Pointer(UiSystem.ScreenCenterOf(widget), down: true);
            Pointer(UiSystem.ScreenCenterOf(widget), down: false);
        }

        /// <summary>Puts a finger on the on-screen wheel, off its centre, and keeps it there.</summary>
        public void HoldWheel(LevelScene level) =>
            Pointer(UiSystem.ScreenCenterOf(level.SteeringWheel.SceneObject) + new Vector2(80f, 0f), down: true);
    }

    [Fact]
    public void A_won_level_counts_the_logs_shows_the_stars_and_the_next_button_loads_the_next_level()
    {
        var game = new Game(new LevelOptions());
        var level = game.Levels.Single();
        Assert.Equal(["Level Start: 1"], game.Progression);
        Assert.Equal("Level 1", level.LevelText.Text);
        Assert.Equal("0", level.CoinText.Text);

        float crossedAt = -1f;
        level.End.GameEndSequence.Bind(level.End, "record the crossing", () => crossedAt = game.Clock);

        game.HoldWheel(level);
        Assert.True(level.SteeringWheel.IsHeld);
        game.RunUntil(() => crossedAt >= 0f, 30f);

        // Stopped at the line, every coin on the road collected and saved by the end binding.
        Assert.True(level.TruckBody.IsKinematic);
        Assert.InRange(level.Truck.Position.Z + 2.5f, 59f, 60f);
        Assert.Equal(3, level.Manager.Coins);
        Assert.Equal("3", level.CoinText.Text);
        Assert.Equal(3, game.Store.GetInt("Coins"));
        Assert.True(level.Controls.isStopped);
        Assert.InRange(level.ProgressSlider.Value, 0.9f, 1f);

        // The player lets go; the end sequence plays on game time.
        game.Pointer(Vector2.Zero, down: false);
        var timeline = new List<string>();
        string label = level.LogText.Text;
        int triggers = 0;
        bool panel = false, row = false;
        game.RunUntil(() => level.NextButton.ActiveInHierarchy, 20f, () =>
        {
            string at = (game.Clock - crossedAt).ToString("F2", CultureInfo.InvariantCulture);
            if (!panel && level.WinPanel.ActiveInHierarchy && level.EndCanvas.ActiveSelf)
            {
                panel = true;
                timeline.Add($"{at} panel");
            }

            if (level.LogText.Text != label)
            {
                label = level.LogText.Text;
                timeline.Add($"{at} {label}");
            }

            if (!row && level.Stars.SceneObject.ActiveInHierarchy)
            {
                row = true;
                timeline.Add($"{at} stars");
            }

            int fired = level.StarAnimators.Sum(a => a.FiredTriggers.Count(t => t == "Active"));
            if (fired != triggers)
            {
                triggers = fired;
                timeline.Add($"{at} triggers {fired}");
            }

            if (level.NextButton.ActiveInHierarchy)
            {
                timeline.Add($"{at} next");
            }
        });

        // Every log rode to the finish and was counted once, when the log detector came on.
        Assert.Equal(10, level.Cargo.CargoCount);
        Assert.Equal(10, level.End.logs);
        Assert.Equal(3, level.End.GetStarCount());
        Assert.Equal(
        [
            "2.00 panel", "2.00 1/10", "2.50 2/10", "3.00 3/10", "3.50 4/10", "4.00 5/10", "4.50 6/10", "5.00 7/10",
            "5.50 8/10", "6.00 9/10", "6.50 10/10", "9.00 stars", "9.00 triggers 1", "11.00 triggers 2", "13.00 triggers 3", "15.00 next",
        ], timeline);

        game.Click(level.NextButton);
        game.Engine.Tick(Frame); // the requested scene loads at the start of the next frame

        Assert.Equal(2, game.Levels.Count);
        Assert.True(level.Truck.IsDestroyed);
        Assert.Equal(["Level Start: 1", "Level Complete: 1", "Level Start: 2"], game.Progression);
        Assert.Equal((2, 1, 3), (game.Store.GetInt("Level"), game.Store.GetInt("Index"), game.Store.GetInt("Coins")));
        var next = game.Levels[1];
        Assert.Equal("level 2", game.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal("Level 2", next.LevelText.Text);
        Assert.True(next.LevelText.SceneObject.ActiveSelf);
        Assert.Equal("3", next.CoinText.Text);
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_lost_level_fails_on_the_last_log_thrown_by_hits_and_replays()
    {
        var game = new Game(new LevelOptions { Logs = 2, Coins = 0, Crates = [12f, 20f, 28f, 36f] });
        var level = game.Levels.Single();
        int hits = 0;
        level.Cargo.onObstacleCollide.Bind(level.Cargo, "count the hits", () => hits++);
        var failures = new List<string>();
        level.Manager.OnLevelFailed.Bind(level.Manager, "record the failure", () => failures.Add($"hits {hits}, cargo {level.Cargo.CargoCount}"));

        game.HoldWheel(level);
        game.RunUntil(() => game.Levels.Count == 2, 30f);

        // Two hits threw the two logs; the second emptied the truck and failed the level once.
        Assert.Equal(["hits 2, cargo 0"], failures);
        Assert.All(level.Logs, l => Assert.Equal("LogsDiscard", game.Engine.Physics.Layers.LayerToName(l.Layer)));
        Assert.Equal(["Level Start: 1", "Level Failed: 1", "Level Start: 1"], game.Progression);
        Assert.Equal((1, 0), (game.Store.GetInt("Level"), game.Store.GetInt("Index")));

        // The same scene again, from the start, with its full load.
        var replay = game.Levels[1];
        Assert.Equal("level 1", game.Engine.Scenes.ActiveScene!.Name);
        Assert.True(level.Truck.IsDestroyed);
        Assert.Equal(2, replay.Cargo.CargoCount);
        Assert.Equal(2, replay.Manager.TotalLogs);
        Assert.InRange(replay.Truck.Position.Z, -0.5f, 0.5f);
        Assert.Equal("Level 1", replay.LevelText.Text);
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }
}
