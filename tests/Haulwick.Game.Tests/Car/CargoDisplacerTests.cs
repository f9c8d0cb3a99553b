/*
 * Drives CargoDisplacer in a small physics scene and checks which logs leave the truck, how they
 * are pushed and what is reported. Build makes the ground, a truck with twelve logs and the
 * displacer; each test then calls Initialize to register its failure callback before it acts. Hits
 * come from a hand-made contact passed to OnContactStart or from a real run into a wall. The
 * counters in Rig are shared by the callbacks and bound events, so a test reads them to see what
 * was raised.
 */
using System.Numerics;
using com.Quorvan.Haulwick.Car;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Tests.Physics;

namespace Haulwick.Game.Tests.Car;

public class CargoDisplacerTests
{
    private sealed class Rig
    {
        public Engine E = null!;
        public TestTruck Truck = null!;
        public CargoDisplacer Cargo = null!;
        public SceneObject Hint = null!;
        /// <summary>
        /// Counted by the callback a test gives to Initialize; Collides and Exits are counted by
        /// the events bound in Build.
        /// </summary>
        public int Failed;
        public int Collides;
        public int Exits;
    }

    /// <summary>
    /// The configure action runs last in scene building, so it can replace the values set before
    /// it. E is still null at that point, which is why callers reach the scene through
    /// Truck.Root.Scene.
    /// </summary>
    private static Rig Build(Action<Rig>? configure = null, Quaternion? heading = null, int seed = 7)
    {
        var r = new Rig();
        r.E = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.Ground(s, 120f, 12);
            r.Truck = PhysicsFixture.Truck(s, Vector3.Zero, heading, cargo: true);
            r.Hint = s.CreateObject("hint");
            r.Hint.SetActive(false);
            r.Cargo = r.Truck.Root.AddComponent<CargoDisplacer>();
            r.Cargo.cargoParent = r.Truck.CargoParent!;
            r.Cargo.gearHelperText = r.Hint;
            r.Cargo.onObstacleCollide.Bind(r.Cargo, "count", () => r.Collides++);
            r.Cargo.onObstacleExit.Bind(r.Cargo, "count", () => r.Exits++);
            configure?.Invoke(r);
        }, seed);
        return r;
    }

    /// <summary>
    /// Lets a test raise a hit or its end by calling the handler, without stepping the engine; the
    /// hint merely fills the contact's scene object.
    /// </summary>
    private static Contact Hit(Rig r) => new(r.Truck.Body, null, r.Hint, Vector3.Zero, Vector3.UnitY);

    [Fact]
    public void An_authored_list_is_used_unchanged()
    {
        // Three before one is not sibling order, so a list that was sorted or collected again
        // would fail the check.
        Rig r = Build(x => x.Cargo.cargo = [x.Truck.Logs[3], x.Truck.Logs[1]]);
        r.Cargo.Initialize(() => r.Failed++);
        Assert.Equal(2, r.Cargo.CargoCount);
        Assert.Equal([r.Truck.Logs[3], r.Truck.Logs[1]], r.Cargo.cargo);
    }

    [Fact]
    public void The_list_collects_the_active_direct_children_in_sibling_order()
    {
        Rig r = Build(x =>
        {
            x.Truck.Logs[2].SetActive(false);
            // A grandchild with the right tag must still be left out: twelve logs less the
            // inactive one gives 11, not 12.
            SceneObject deeper = x.Truck.Root.Scene.CreateObject("deeper", x.Truck.Logs[0]);
            deeper.Tag = "Log";
        });
        r.Cargo.Initialize(() => r.Failed++);
        Assert.Equal(11, r.Cargo.CargoCount);
        Assert.Equal(r.Truck.Logs.Where((l, i) => i != 2), r.Cargo.cargo);
    }

    [Fact]
    public void An_unknown_layer_name_is_warned_about_and_the_thrown_log_keeps_its_layer()
    {
        var log = new MemoryLogSink();
        Rig r = Build(x => x.Cargo.layerName = "LogsDiscrad");
        // The sink joins after Build, so the single warning asserted below must come from
        // Initialize or the hits.
        r.E.Log.AddSink(log);
        r.Cargo.Initialize(() => r.Failed++);
        var layers = r.Truck.Logs.ToDictionary(l => l, l => l.Layer);
        r.Cargo.OnContactStart(Hit(r));
        r.Cargo.OnContactStart(Hit(r));

        var thrown = r.Truck.Logs.Where(l => !r.Cargo.cargo.Contains(l)).ToList();
        Assert.Equal(2, thrown.Count);
        Assert.All(thrown, l => Assert.Equal(layers[l], l.Layer));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("LogsDiscrad", StringComparison.Ordinal));
    }

    [Fact]
    public void Unarmed_ThrowAll_does_nothing_then_armed_it_empties_the_truck_and_fails_once()
    {
        Rig r = Build();
        r.Cargo.Initialize(() => r.Failed++);
        // ThrowAll is armed by time: still off at 1.9 seconds, on by 1.9 + 0.2 = 2.1.
        r.E.Seconds(1.9f);
        r.Cargo.ThrowAll();
        Assert.Equal(12, r.Cargo.CargoCount);
        Assert.Equal(0, r.Collides);

        r.E.Seconds(0.2f);
        Assert.True(r.Cargo.displaceEnabled);
        r.Cargo.ThrowAll();
        Assert.Equal(0, r.Cargo.CargoCount);
        Assert.Equal(1, r.Failed);
        Assert.Equal(1, r.Collides);
        Assert.All(r.Truck.Logs, l => Assert.Equal(PhysicsLayers.LogsDiscard, l.Layer));

        // With the truck already empty, the collide event is raised again but the failure is not.
        r.Cargo.ThrowAll();
        Assert.Equal(1, r.Failed);
        Assert.Equal(2, r.Collides);
    }

    [Fact]
    public void A_hit_with_one_log_left_fails_once_and_later_hits_only_raise_and_show_the_hint()
    {
        Rig r = Build(x => x.Cargo.cargo = [x.Truck.Logs[0]]);
        r.Cargo.Initialize(() => r.Failed++);
        // Adding 10 tells the two callbacks apart: 11 means each ran once, while 2 or 20 would
        // mean one ran twice.
        r.Cargo.Initialize(() => r.Failed += 10);
        r.Cargo.OnContactStart(Hit(r));
        Assert.Equal(0, r.Cargo.CargoCount);
        Assert.Equal(11, r.Failed);   // both registrations, once each
        Assert.True(r.Hint.ActiveSelf);

        r.Cargo.OnContactEnd(Hit(r));
        Assert.False(r.Hint.ActiveSelf);
        r.Cargo.OnContactStart(Hit(r));
        Assert.Equal(11, r.Failed);
        Assert.Equal(2, r.Collides);
        Assert.Equal(1, r.Exits);
        Assert.True(r.Hint.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_hit_throws_the_drawn_log_to_the_drawn_side_with_throwForce_x_sideways_and_y_up(int seed)
    {
        // The turn and slight roll make the truck's right and up differ from the world axes, so a
        // throw along world axes would fail.
        Quaternion heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f);
        Rig r = Build(x => x.Cargo.throwForce = new Vector3(4f, 6f, 9f), heading, seed);
        r.Cargo.Initialize(() => r.Failed++);

        // The same draws from a generator seeded alike: index first, then side.
        var mirror = new GameRandom(seed);
        // This matches only while nothing else draws from the engine's generator before the hit.
        // The log must be looked up now, because the hit removes it from the list.
        int index = mirror.Range(0, 12);
        float sign = mirror.Range(0, 2) == 0 ? -1f : 1f;
        SceneObject log = r.Cargo.cargo[index];
        RigidBody rb = log.GetComponent<RigidBody>()!;
        Vector3 before = rb.LinearVelocity;
        SceneObject truck = r.Truck.Root;
        // The force acts as an impulse, so it is divided by mass, and its z of 9 must have no
        // effect. With sign -1 and a mass of 2, the change is -2 along right and 3 along up.
        Vector3 expected = (sign * 4f * truck.Right + 6f * truck.Up) / rb.Mass;

        r.Cargo.OnContactStart(Hit(r));

        Vector3 dv = rb.LinearVelocity - before;
        Assert.True(Vector3.Distance(expected, dv) < 1e-4f, $"dv {dv} expected {expected}");
        Assert.Equal(11, r.Cargo.CargoCount);
        Assert.DoesNotContain(log, r.Cargo.cargo);
        Assert.Equal(PhysicsLayers.LogsDiscard, log.Layer);
        Assert.Same(r.Truck.CargoParent, log.Parent);
        Assert.Equal("Log", log.Tag);
        Assert.True(log.ActiveInHierarchy);
    }

    [Fact]
    public void Hitting_a_wall_throws_exactly_one_log_and_the_log_comes_off()
    {
        Rig r = Build(x => PhysicsFixture.StaticBox(x.Truck.Root.Scene, "wall", new Vector3(0f, 1f, 8f), new Vector3(6f, 2f, 0.5f)));
        r.Cargo.throwForce = new Vector3(300f, 200f, 0f);
        r.Cargo.Initialize(() => r.Failed++);
        // A second of standing on the ground must not cost a log.
        r.E.Seconds(1f);
        Assert.Equal(12, r.Cargo.CargoCount);
        r.Truck.Launch(4f);
        r.E.Seconds(2f);

        Assert.True(r.Collides >= 1);
        // The truck may hit the wall more than once, so the loss is tied to the hits: three hits
        // must leave nine logs.
        Assert.Equal(12 - r.Collides, r.Cargo.CargoCount);
        SceneObject thrown = r.Truck.Logs.First(l => !r.Cargo.cargo.Contains(l));
        r.E.Seconds(3f);
        Assert.True(thrown.Position.Y < 0.5f, $"thrown log at {thrown.Position}");
    }
}
