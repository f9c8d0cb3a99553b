using System.Numerics;
using Haulwick.Content.Building;
using Haulwick.Content.Levels;
using Haulwick.Platform.Core;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.Storage;

namespace Haulwick.Content.Tests.Building;

/// <summary>
/// A level is won or lost, never both: the first outcome stands. A short straight level with one log
/// on the truck and a rock standing on the finish line, so the hit that throws the last log and the
/// crossing can fall in one physics step.
/// </summary>
public class LevelOutcomeTests
{
    private const float Finish = 100f;

    private const string Json = """
        { "name": "Rock On The Line", "road": { "width": 8, "nodes": [ { "x": 0, "z": 0 }, { "x": 0, "z": 160 } ] },
          "start": 5, "finish": { "at": 100 }, "truck": { "logs": 1 },
          "obstacles": [ { "kind": "rock", "at": 102, "offset": 0, "size": 3 } ],
          "scenery": { "trees": 0, "rocks": 0 } }
        """;

    public enum Order
    {
        /// <summary>The truck is set down over the line and onto the rock: both in one step.</summary>
        SameStep,
        FailureThenCrossing,
        CrossingThenFailure,
    }

    [Theory]
    [InlineData(Order.SameStep)]
    [InlineData(Order.FailureThenCrossing)]
    [InlineData(Order.CrossingThenFailure)]
    public void TheFirstOutcomeStands(Order order)
    {
        var (engine, built, store) = Load();
        const int storedCoins = 5;
        store.SetInt("Coins", storedCoins);
        built.Manager.LoadCoins();
        built.Manager.PickupHandler();
        Run(engine, 0.5f);
        Vector3 onTheLine = built.Definition.SurfacePoint(Finish, 0f) + Vector3.UnitY * 0.9f;
        // Beside the rock: over the line without touching it.
        Vector3 besideTheRock = built.Definition.SurfacePoint(Finish - 2f, 3f) + Vector3.UnitY * 0.9f;
        bool failedFirst;
        switch (order)
        {
            case Order.SameStep:
                Place(built, onTheLine);
                engine.Tick(0.02f);
                Assert.True(built.Truck.Cargo.CargoCount == 0 && !built.Finish.PlayerDetector.Enabled,
                    $"the last log and the crossing in one step (logs left {built.Truck.Cargo.CargoCount}, crossed {!built.Finish.PlayerDetector.Enabled})");
                failedFirst = built.FailurePanel.Reports > 0;
                break;
            case Order.FailureThenCrossing:
                built.Manager.OnLevelFailed.Raise();
                Place(built, besideTheRock);
                Run(engine, 0.2f);
                Assert.False(built.Finish.PlayerDetector.Enabled, "the truck crossed");
                failedFirst = true;
                break;
            default:
                Place(built, besideTheRock);
                Run(engine, 0.2f);
                Assert.False(built.Finish.PlayerDetector.Enabled, "the truck crossed");
                Assert.Equal(1, built.Truck.Cargo.CargoCount);
                built.Manager.OnLevelFailed.Raise();
                failedFirst = false;
                break;
        }

        // Long enough for the whole end sequence to have shown had it started.
        Run(engine, 12f);
        var hud = built.Hud;
        if (failedFirst)
        {
            Assert.True(hud.FailPanel.ActiveSelf, "the failure panel shows");
            Assert.False(hud.GameEndCanvas.SceneObject.ActiveSelf, "no end panel after a failure");
            Assert.False(hud.NextButton.SceneObject.ActiveInHierarchy);
            Assert.Equal(storedCoins, store.GetInt("Coins"));
        }
        else
        {
            Assert.False(hud.FailPanel.ActiveSelf, "no failure panel after a crossing");
            Assert.True(hud.GameEndCanvas.SceneObject.ActiveSelf, "the end panel shows");
            Assert.Equal(storedCoins + 1, store.GetInt("Coins"));
        }

        Assert.True(hud.Controls.isStopped);
    }

    private static (Engine Engine, BuiltLevel Built, MemoryKeyValueStore Store) Load()
    {
        var level = LevelReader.Read("rock-on-the-line.json", Json);
        var store = new MemoryKeyValueStore();
        var engine = new Engine(new EngineOptions { Seed = 3, Store = store });
        BuiltLevel built = null!;
        engine.Scenes.SetBuild(new SceneDefinition("rock on the line", sc => built = LevelBuilder.Build(sc, level)));
        engine.Scenes.LoadScene(0);
        engine.Tick(1f / 60f);
        return (engine, built, store);
    }

    private static void Place(BuiltLevel built, Vector3 at)
    {
        built.Truck.Body.IsKinematic = false;
        built.Truck.Root.Position = at;
        built.Truck.Body.LinearVelocity = Vector3.UnitZ * 3f;
    }

    private static void Run(Engine engine, float seconds)
    {
        for (int i = 0; i < (int)(seconds / 0.02f); i++)
        {
            engine.Tick(0.02f);
        }
    }
}
