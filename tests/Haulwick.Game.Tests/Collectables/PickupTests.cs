/*
 * Lets a falling box enter a coin's trigger volume and checks what Pickup calls, where the coin
 * flies and when it hides. Build sets up the scene and registers the first handler and destination
 * through Initialize; the tests then step the engine until the entry happens. Handlers and the
 * bound event write to one shared list, so a single comparison covers both their number and their
 * order.
 */
using System.Numerics;
using com.Quorvan.Haulwick.Collectables;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Tests.Physics;

namespace Haulwick.Game.Tests.Collectables;

public class PickupTests
{
    private sealed class Rig
    {
        public Engine E = null!;
        public Pickup Coin = null!;
        public SphereCollider Volume = null!;
        public SceneObject Counter = null!;
        public RigidBody Truck = null!;
        public List<string> Calls = new();
    }

    /// <summary>A coin at the origin, a two-shape "truck" falling into it from above, the counter at <paramref name="counterAt"/>.</summary>
    private static Rig Build(Vector3 counterAt, float speed = 50f, string truckTag = "Player")
    {
        var r = new Rig();
        r.E = PhysicsFixture.Build(s =>
        {
            SceneObject coin = s.CreateObject("coin");
            coin.Layer = PhysicsLayers.Coin;
            r.Volume = coin.AddComponent<SphereCollider>();
            r.Volume.Radius = 1f;
            r.Volume.IsTrigger = true;
            r.Coin = coin.AddComponent<Pickup>();
            r.Coin.speed = speed;
            r.Coin.PickupEvent.Bind(r.Coin, "event", () => r.Calls.Add("event"));
            r.Counter = s.CreateObject("counter");
            r.Counter.Position = counterAt;
            // Starts clear of the coin's volume, so the entry happens during stepping, after
            // Initialize has run.
            r.Truck = PhysicsFixture.Box(s, "truck", new Vector3(0f, 2.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f), 100f, PhysicsLayers.Player);
            r.Truck.SceneObject.Tag = truckTag;
            // A second shape on the same body can enter the volume too; a coin that reacted per
            // shape would add its calls twice.
            SceneObject second = s.CreateObject("second", r.Truck.SceneObject);
            second.Layer = PhysicsLayers.Player;
            second.LocalPosition = new Vector3(0.3f, 0f, 0f);
            second.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        });
        r.Coin.Initialize(() => r.Calls.Add("handler"), r.Counter);
        return r;
    }

    [Fact]
    public void Collected_once_by_whatever_enters_handlers_first_then_the_event()
    {
        // The tag is not "Player", yet the coin must still be collected.
        Rig r = Build(new Vector3(0f, 0f, 100f), truckTag: "Untagged");
        r.E.Seconds(1.5f);
        Assert.Equal(["handler", "event"], r.Calls);
        Assert.False(r.Volume.Enabled);
    }

    [Fact]
    public void Two_Initialize_calls_register_twice_and_the_last_destination_wins()
    {
        Rig r = Build(new Vector3(0f, 0f, 100f));
        SceneObject other = r.Counter.Scene.CreateObject("other");
        other.Position = new Vector3(100f, 0f, 0f);
        r.Coin.Initialize(() => r.Calls.Add("handler2"), other);
        r.E.Seconds(1.5f);
        Assert.Equal(["handler", "handler2", "event"], r.Calls);
        // The first counter lies along z and the new one along x, so movement in x proves the
        // destination was replaced while both handlers stayed.
        Assert.True(r.Coin.SceneObject.Position.X > 5f, $"coin at {r.Coin.SceneObject.Position}");
    }

    [Fact]
    public void The_coin_flies_speed_times_step_towards_a_moving_counter_and_stops_10_short()
    {
        Rig r = Build(new Vector3(0f, 0f, 40f), speed: 50f);
        int guard = 0;
        // The volume switches off on entry, which marks the first flight step. The guard ends the
        // loop after 200 steps, so a missed pickup fails an assertion instead of hanging.
        while (r.Volume.Enabled && guard++ < 200)
        {
            r.E.Step();
        }

        Vector3 p0 = r.Coin.SceneObject.Position;   // first flight step ran inside the entry
        // At speed 50 a step of 0.02 seconds moves the coin 50 * 0.02 = 1 unit.
        Assert.Equal(1f, p0.Z, 3);
        r.E.Step();
        Assert.Equal(2f, r.Coin.SceneObject.Position.Z, 3);

        // The counter moves sideways; the coin turns to it.
        r.Counter.Position = new Vector3(30f, 0f, 2f);
        r.E.Step();
        Vector3 p = r.Coin.SceneObject.Position;
        // The counter now shares the coin's z of 2, so the whole unit of movement must go into x.
        Assert.Equal(1f, Vector3.Distance(p, new Vector3(0f, 0f, 2f)), 3);
        Assert.True(p.X > 0.99f);

        // About 29 units remain and flight ends near 10, so some 20 steps are needed and 40 is
        // ample. Steps of 1 unit make the coin stop between 9 and 10 away.
        r.E.Step(40);
        Assert.False(r.Coin.SceneObject.ActiveSelf);
        float left = Vector3.Distance(r.Coin.SceneObject.Position, r.Counter.Position);
        Assert.InRange(left, 9f, 10f);
    }

    [Fact]
    public void Within_10_units_the_coin_hides_at_once_without_moving_and_its_volume_is_off()
    {
        Rig r = Build(new Vector3(0f, 0f, 8f));
        int guard = 0;
        // Waits for hiding rather than for the volume, since at 8 units the coin is already inside
        // the limit and never flies.
        while (r.Coin.SceneObject.ActiveSelf && guard++ < 200)
        {
            r.E.Step();
        }

        Assert.False(r.Coin.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, r.Coin.SceneObject.Position);
        Assert.False(r.Volume.Enabled);
        Assert.Equal(["handler", "event"], r.Calls);
    }
}
