/*
 * Builds a small world with a flat ground and a truck carrying twelve logs, then checks how a
 * log's ride on the cradle begins, holds and ends. RidingTruck does the shared setup: it sets
 * RidesOn on the logs while the scene is being built, lets the world run for a second and, if
 * asked, sets the truck moving. The tests then read the log's riding and simulated flags together
 * with the cradle's mass, which shows how many logs it carries at that moment. Checks made right
 * after a change run before any further step, so they show that the change itself takes effect at
 * once.
 */
using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;

namespace Haulwick.Platform.Tests.Physics;

/// <summary>Logs riding on the cradle as parts of it, and what frees them.</summary>
public class RidingTests
{
    /// <summary>
    /// The expected cradle masses are sums of these two: 820 with twelve riding logs, 760 with
    /// eleven and 160 with one.
    /// </summary>
    private const float LogMass = 60f;
    private const float CradleMass = 100f;

    /// <summary>The test truck with its twelve logs riding on the cradle from the start, driving at <paramref name="speed"/>.</summary>
    private static (Engine e, TestTruck t) RidingTruck(float speed = 0f, Action<Haulwick.Platform.Scenes.Scene>? more = null)
    {
        // The build callback fills this in, so it holds a truck only once Build has run the
        // callback.
        TestTruck t = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.Ground(s, 400f, 40);
            t = PhysicsFixture.Truck(s, Vector3.Zero, cargo: true);
            foreach (SceneObject log in t.Logs)
            {
                // Set during the build, so the logs ride from the first step and do not settle on
                // the bed as loose bodies first.
                log.GetComponent<RigidBody>()!.RidesOn = t.CradleBody;
            }

            more?.Invoke(s);
        });
        // The truck sinks onto its springs before it is launched, so the settling does not mix
        // with the driving.
        e.Seconds(1f);
        if (speed > 0f)
        {
            t.Launch(speed);
            t.Motor(300f);
        }

        return (e, t);
    }

    /// <summary>
    /// Gives the log's place in the cradle's own axes: the offset between the two, turned back by
    /// the cradle's rotation. The truck's travel and tilt drop out, so a log 1 m ahead of an
    /// unturned cradle gives z = 1 wherever the truck is.
    /// </summary>
    private static Vector3 InCradle(TestTruck t, SceneObject log) =>
        Vector3.Transform(log.Position - t.Cradle!.Position, Quaternion.Inverse(t.Cradle.Rotation));

    [Fact]
    public void Riding_logs_are_parts_of_the_cradle_they_add_their_mass_and_keep_their_place_while_driving()
    {
        var (e, t) = RidingTruck(speed: 10f);
        Vector3[] before = t.Logs.Select(l => InCradle(t, l)).ToArray();
        e.Seconds(3f);

        Assert.All(t.Logs, l => Assert.True(l.GetComponent<RigidBody>()!.IsRiding, l.Name));
        // A riding log is not simulated as a body of its own; the cradle's body carries its mass
        // instead.
        Assert.All(t.Logs, l => Assert.False(l.GetComponent<RigidBody>()!.IsSimulated, l.Name));
        Assert.Equal(CradleMass + 12 * LogMass, t.CradleBody!.Entry!.Body.Mass, 3);
        for (int i = 0; i < t.Logs.Count; i++)
        {
            float drift = Vector3.Distance(before[i], InCradle(t, t.Logs[i]));
            Assert.True(drift < 0.01f, $"{t.Logs[i].Name} moved {drift:F4} m in the cradle");
        }

        // Still on the road, moving: a riding log reports the cradle's motion at its place.
        Assert.True(t.Body.LinearVelocity.Length() > 8f, $"truck at {t.Body.LinearVelocity.Length():F2} m/s");
        Vector3 v = t.Logs[0].GetComponent<RigidBody>()!.LinearVelocity;
        Assert.True(Vector3.Distance(v, t.CradleBody.LinearVelocity) < 0.2f, $"log {v}, cradle {t.CradleBody.LinearVelocity}");
        Assert.True(PhysicsFixture.TiltDegrees(t.Root) < 5f);
    }

    [Fact]
    public void A_trigger_sees_each_riding_log_as_its_own_collider_on_its_own_layer()
    {
        TriggerRecorder rec = null!;
        var (e, t) = RidingTruck(more: s =>
        {
            // The box spans x from -3 to 3, y from 0 to 4 and z from -4 to 4, around the truck
            // standing at the origin.
            BoxCollider detector = PhysicsFixture.StaticBox(s, "detector", new Vector3(0f, 2f, 0f), new Vector3(6f, 4f, 8f),
                PhysicsLayers.LogDetector, trigger: true);
            rec = detector.SceneObject.AddComponent<TriggerRecorder>();
        });
        e.Step(2);

        Assert.Equal(12, rec.Entered.Count);
        // The count and the set are both needed: a log reported twice would leave the set
        // unchanged but make the count 13.
        Assert.Equal(t.Logs.ToHashSet(), rec.Entered.Select(c => c.SceneObject).ToHashSet());
    }

    [Fact]
    public void A_layer_change_throws_a_riding_log_off_moving_as_the_cradle_moved_and_the_cradle_gets_lighter()
    {
        var (e, t) = RidingTruck(speed: 8f);
        e.Seconds(1f);
        SceneObject log = t.Logs[0];
        RigidBody rb = log.GetComponent<RigidBody>()!;
        // Read before the layer changes, because the freed log must take over the motion the
        // cradle had at that moment.
        Vector3 cradleVelocity = t.CradleBody!.LinearVelocity;

        // No step runs between this assignment and the checks on the flags, velocity and mass, so
        // the setter itself has to free the log.
        log.Layer = PhysicsLayers.LogsDiscard;

        Assert.False(rb.IsRiding);
        Assert.True(rb.IsSimulated);
        Assert.Null(rb.RidesOn);
        Assert.True(Vector3.Distance(rb.LinearVelocity, cradleVelocity) < 0.2f, $"log {rb.LinearVelocity}, cradle {cradleVelocity}");
        Assert.Equal(CradleMass + 11 * LogMass, t.CradleBody.Entry!.Body.Mass, 3);

        // On the discard layer nothing of the cradle holds it: it falls through the bed and lands behind.
        e.Step(3);
        Assert.True(rb.LinearVelocity.Y < -0.25f, $"vy {rb.LinearVelocity.Y:F3}");
        e.Seconds(3f);
        Assert.InRange(log.Position.Y, 0f, 0.6f);
        // One log leaving must not loosen the other eleven.
        Assert.True(t.Logs.Skip(1).All(l => l.GetComponent<RigidBody>()!.IsRiding));
    }

    [Theory]
    [InlineData("impulse")]
    [InlineData("velocity")]
    [InlineData("kinematic")]
    [InlineData("unset")]
    public void Game_code_touching_a_riding_log_frees_it_for_good(string how)
    {
        var (e, t) = RidingTruck();
        RigidBody rb = t.Logs[^1].GetComponent<RigidBody>()!;
        switch (how)
        {
            case "impulse":
                // An impulse of 360 on a 60 kg log gives 6 m/s upwards, the same speed the
                // velocity case sets, so both share the checks below.
                rb.ApplyImpulse(new Vector3(0f, 6f * LogMass, 0f));
                break;
            case "velocity":
                rb.LinearVelocity = new Vector3(0f, 6f, 0f);
                break;
            case "kinematic":
                rb.IsKinematic = true;
                break;
            case "unset":
                rb.RidesOn = null;
                break;
        }

        Assert.False(rb.IsRiding);
        Assert.True(rb.IsSimulated);
        Assert.Equal(CradleMass + 11 * LogMass, t.CradleBody!.Entry!.Body.Mass, 3);
        // The kinematic and unset cases give the log no upward speed, so there is no flight to
        // check.
        if (how is "impulse" or "velocity")
        {
            // Read before the next step, so gravity has not yet taken anything off the 6 m/s.
            Assert.Equal(6f, rb.LinearVelocity.Y, 2);
            e.Step(10);
            Assert.True(t.Logs[^1].Position.Y > InCradleHeight(t) + 0.5f, $"log at {t.Logs[^1].Position.Y:F2}");
        }

        // Two more seconds of simulation must not put the log back on the cradle.
        e.Seconds(2f);
        Assert.False(rb.IsRiding);
    }

    [Fact]
    public void A_body_set_to_ride_while_in_the_world_joins_its_carrier_at_once_and_a_leaving_carrier_frees_its_riders()
    {
        TestTruck t = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.Ground(s, 80f, 8);
            t = PhysicsFixture.Truck(s, Vector3.Zero, cargo: true);
        });
        e.Seconds(2f);
        RigidBody rb = t.Logs[0].GetComponent<RigidBody>()!;
        // By now the log is a loose body that has run for two seconds; the checks follow without a
        // step, so joining cannot wait for one.
        rb.RidesOn = t.CradleBody;
        Assert.True(rb.IsRiding);
        Assert.Equal(CradleMass + LogMass, t.CradleBody!.Entry!.Body.Mass, 3);

        // Disabling the carrier has to hand the log back to the world as a simulated body, not
        // leave it tied to a body that is gone.
        t.CradleBody.Enabled = false;
        Assert.False(rb.IsRiding);
        Assert.True(rb.IsSimulated);
        // The world must still step without an exception after the carrier has left.
        e.Step(2);
    }

    /// <summary>
    /// Despite the name this is a world height, 1.2 m above the cradle's origin, so it can be
    /// compared with a log's Position.Y.
    /// </summary>
    private static float InCradleHeight(TestTruck t) => t.Cradle!.Position.Y + 1.2f;
}
