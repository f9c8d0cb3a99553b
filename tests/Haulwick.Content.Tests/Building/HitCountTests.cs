/*
 * Counts how often the cargo reports an obstacle contact while the truck stays in touch with one
 * obstacle for seconds. Each test writes a small level as JSON, has Load build it in a bare engine
 * without the game's runner, and binds a counter to the cargo's collide event. The engine is then
 * ticked at a fixed 60 steps a second, through Run or a loop that also steers. The position checks
 * prove that the long contact took place, so a count of one means something.
 */
using System.Numerics;
using Haulwick.Content.Building;
using Haulwick.Content.Levels;
using Haulwick.Platform.Core;
using Haulwick.Platform.Scenes;

namespace Haulwick.Content.Tests.Building;

/// <summary>One hit is one log: a long push or a long scrape is one contact, not one per step or per piece.</summary>
public class HitCountTests
{
    /// <summary>
    /// The mover starts level with the truck at x = -5 and covers its 8 m at 2 m/s, reaching x = 3
    /// after 4 s, so 6 s takes in the whole push.
    /// </summary>
    [Fact]
    public void AMoverPushingTheTruck_IsOneHit()
    {
        const string json = """
            { "name": "Crossing", "road": { "width": 8, "nodes": [ { "x": 0, "z": 0 }, { "x": 0, "z": 200 } ] },
              "start": 40, "truck": { "logs": 10 },
              "obstacles": [ { "kind": "mover", "at": 40, "offset": -5, "velocity": [2, 0, 0], "travel": 8, "size": [2, 2, 3] } ],
              "scenery": { "trees": 0, "rocks": 0 } }
            """;
        var (engine, built) = Load(json);
        int hits = 0;
        built.Truck.Cargo.onObstacleCollide.Bind(built.Truck.Cargo, "count", () => hits++);
        int before = built.Truck.Cargo.CargoCount;
        Run(engine, 6f);
        Assert.True(built.Truck.Root.Position.X > 1.5f, $"the mover pushed the truck aside (x = {built.Truck.Root.Position.X})");
        Assert.Equal(1, hits);
        Assert.Equal(before - 1, built.Truck.Cargo.CargoCount);
    }

    [Fact]
    public void AScrapeAlongABarrier_IsOneHit()
    {
        const string json = """
            { "name": "Rail", "road": { "width": 8, "nodes": [ { "x": 0, "z": 0 }, { "x": 0, "z": 200 } ] },
              "start": 10, "truck": { "logs": 10 },
              "obstacles": [ { "kind": "barrier", "at": 15, "length": 60, "side": "right" } ],
              "scenery": { "trees": 0, "rocks": 0 } }
            """;
        var (engine, built) = Load(json);
        int hits = 0;
        var events = new List<string>();
        built.Truck.Cargo.onObstacleCollide.Bind(built.Truck.Cargo, "count", () => { hits++; events.Add($"start {built.Truck.Root.Position}"); });
        built.Truck.Cargo.onObstacleExit.Bind(built.Truck.Cargo, "count", () => events.Add($"end {built.Truck.Root.Position}"));
        // Lets the truck settle before it is moved, keeping its height.
        Run(engine, 0.5f);

        // Driven along the rail, steered into it, for over 12 m: past three of its 4 m pieces.
        built.Truck.Root.Position = new Vector3(2.4f, built.Truck.Root.Position.Y, 20f);
        var wheel = built.Hud.Wheel;
        float minZ = float.MaxValue, maxZ = float.MinValue;
        // Stops at z = 70, short of the rail's end at 75, or after 8 s. The hold and angle are set
        // again before every tick so that the steering lasts.
        for (int i = 0; i < 8 * 60 && built.Truck.Root.Position.Z < 70f; i++)
        {
            wheel.IsHeld = true;
            wheel.Angle = 3f;
            engine.Tick(1f / 60f);
            minZ = MathF.Min(minZ, built.Truck.Root.Position.Z);
            maxZ = MathF.Max(maxZ, built.Truck.Root.Position.Z);
        }

        Assert.True(maxZ - minZ > 12f, $"the truck slid along the rail ({minZ:0} to {maxZ:0} m)\n" + string.Join("\n", events));
        Assert.True(hits == 1, string.Join("\n", events));
    }

    /// <summary>
    /// The build callback assigns the level, so it is null until the scene has been built. The
    /// first tick is spent here, before callers bind their handlers.
    /// </summary>
    internal static (Engine Engine, BuiltLevel Built) Load(string json)
    {
        var level = LevelReader.Read("hits.json", json);
        var engine = new Engine(new EngineOptions { Seed = 5 });
        BuiltLevel built = null!;
        engine.Scenes.SetBuild(new SceneDefinition("hits", sc => built = LevelBuilder.Build(sc, level)));
        engine.Scenes.LoadScene(0);
        engine.Tick(1f / 60f);
        return (engine, built);
    }

    /// <summary>
    /// Part steps are dropped: 0.5 s is 30 ticks.
    /// </summary>
    internal static void Run(Engine engine, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            engine.Tick(1f / 60f);
        }
    }
}
