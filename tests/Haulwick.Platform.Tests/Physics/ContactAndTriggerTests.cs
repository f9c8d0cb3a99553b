using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;

namespace Haulwick.Platform.Tests.Physics;

public class ContactAndTriggerTests
{
    /// <summary>A two-box compound body resting on a static slab, with a recorder; both boxes touch.</summary>
    private static (Engine e, RigidBody body, ContactRecorder rec, BoxCollider slab) CompoundOnSlab()
    {
        RigidBody body = null!;
        ContactRecorder rec = null!;
        BoxCollider slab = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            slab = PhysicsFixture.StaticBox(s, "slab", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), PhysicsLayers.Ground);
            body = PhysicsFixture.Box(s, "body", new Vector3(0f, 0.3f, 0f), new Vector3(1f, 0.5f, 1f), mass: 20f, layer: PhysicsLayers.Player);
            SceneObject second = s.CreateObject("second", body.SceneObject);
            second.Layer = PhysicsLayers.Player;
            second.LocalPosition = new Vector3(2f, 0f, 0f);
            second.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 1f);
            rec = body.SceneObject.AddComponent<ContactRecorder>();
        });
        e.Seconds(1f);
        return (e, body, rec, slab);
    }

    [Fact]
    public void A_compound_gets_one_start_per_other_body_and_one_end_when_the_last_pair_separates()
    {
        var (e, body, rec, slab) = CompoundOnSlab();
        Assert.Equal(1, rec.Starts);
        Assert.Equal(0, rec.Ends);
        Assert.Same(slab.SceneObject, rec.Log[0].Contact.OtherObject);
        Assert.Null(rec.Log[0].Contact.OtherBody);
        Assert.Same(body, rec.Log[0].Contact.Body);

        // Switching one of the two shapes off leaves the other touching: no end yet.
        body.SceneObject.GetChild(0).GetComponent<BoxCollider>()!.Enabled = false;
        e.Step(5);
        Assert.Equal(0, rec.Ends);

        body.LinearVelocity = new Vector3(0f, 8f, 0f);
        e.Seconds(0.5f);
        Assert.Equal(1, rec.Starts);
        Assert.Equal(1, rec.Ends);
    }

    public static TheoryData<string> Removals => new() { "disable body", "deactivate other", "kinematic", "disable static" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_contact_ends_when_a_body_leaves_or_turns_kinematic(string how)
    {
        var (e, body, rec, slab) = CompoundOnSlab();
        RigidBody other = null!;
        ContactRecorder otherRec = null!;
        if (how != "disable static")
        {
            // A second dynamic body resting on ours, so that both sides have listeners.
            other = PhysicsFixture.Box(body.SceneObject.Scene, "crate", new Vector3(0f, 0.8f, 0f), new Vector3(0.5f, 0.5f, 0.5f), 5f,
                PhysicsLayers.Default);
            otherRec = other.SceneObject.AddComponent<ContactRecorder>();
            e.Seconds(1f);
            Assert.Equal(2, rec.Starts);
            Assert.Equal(1, otherRec.Starts);
        }

        switch (how)
        {
            case "disable body": other.Enabled = false; break;
            case "deactivate other": other.SceneObject.SetActive(false); break;
            case "kinematic": body.IsKinematic = true; break;
            case "disable static": slab.Enabled = false; break;
        }

        e.Step();
        if (how == "kinematic")
        {
            // Both contacts of the body end; the crate's contact with it ends on its side too.
            Assert.Equal(2, rec.Ends);
            Assert.Equal(1, otherRec.Ends);
            Assert.Equal(Vector3.Zero, body.LinearVelocity);
        }
        else
        {
            Assert.Equal(1, rec.Ends);
        }
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_next_listener_still_hears()
    {
        var sink = new MemoryLogSink();
        RigidBody body = null!;
        ContactRecorder rec = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.StaticBox(s, "slab", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), PhysicsLayers.Ground);
            body = PhysicsFixture.Box(s, "body", new Vector3(0f, 0.3f, 0f), new Vector3(1f, 0.5f, 1f), mass: 20f);
            body.SceneObject.AddComponent<ThrowingListener>();
            rec = body.SceneObject.AddComponent<ContactRecorder>();
        });
        e.Log.AddSink(sink);
        e.Seconds(1f);
        Assert.Equal(1, rec.Starts);
        Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("OnContactStart") && m.Contains("ThrowingListener"));
    }

    [Fact]
    public void A_resting_log_on_the_cradle_is_never_a_contact_of_the_truck_body()
    {
        TestTruck t = null!;
        ContactRecorder rec = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.Ground(s, 80f, 8);
            t = PhysicsFixture.Truck(s, Vector3.Zero, cargo: true);
            rec = t.Root.AddComponent<ContactRecorder>();
        });
        e.Seconds(3f);
        Assert.Empty(rec.Log);
        Assert.All(t.Logs, l => Assert.True(l.Position.Y > 1.2f, $"{l.Name} at {l.Position.Y:F2}"));
    }

    [Fact]
    public void A_thrown_log_leaves_the_cradle_within_a_step_of_its_layer_change()
    {
        TestTruck t = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.Ground(s, 80f, 8);
            t = PhysicsFixture.Truck(s, Vector3.Zero, cargo: true);
        });
        e.Seconds(2f);
        SceneObject log = t.Logs[0];
        RigidBody rb = log.GetComponent<RigidBody>()!;
        log.Layer = PhysicsLayers.LogsDiscard;
        e.Step(2);
        // Nothing under it any more: it falls freely through the bed.
        Assert.True(rb.LinearVelocity.Y < -0.25f, $"vy {rb.LinearVelocity.Y:F3}");
    }

    /// <summary>
    /// A box sunk 5 cm into a slab, on a layer that does not meet the slab's, held still (no gravity), so
    /// nothing but the change itself can pair the two again. Then the layers are made to meet, by moving
    /// the box to another layer or by changing the matrix: the contact starts and pushes the box out.
    /// </summary>
    [Theory]
    [InlineData("layer")]
    [InlineData("matrix")]
    public void Shapes_on_layers_that_did_not_meet_collide_once_their_layers_do(string change)
    {
        RigidBody box = null!;
        ContactRecorder rec = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.StaticBox(s, "slab", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), PhysicsLayers.Ground);
            box = PhysicsFixture.Box(s, "box", new Vector3(0f, 0.2f, 0f), new Vector3(0.5f, 0.5f, 0.5f), 10f, PhysicsLayers.Cradle);
            box.UseGravity = false;
            rec = box.SceneObject.AddComponent<ContactRecorder>();
        });
        e.Step(5);
        Assert.Empty(rec.Log);
        Assert.Equal(0.2f, box.SceneObject.Position.Y, 3);

        if (change == "layer")
        {
            box.SceneObject.Layer = PhysicsLayers.Player;
        }
        else
        {
            e.Physics.Layers.SetCollision(PhysicsLayers.Cradle, PhysicsLayers.Ground, true);
        }

        e.Step(5);
        Assert.Equal(1, rec.Starts);
        Assert.True(box.LinearVelocity.Y > 0f, $"vy {box.LinearVelocity.Y:F3}");
    }

    [Fact]
    public void A_trigger_reports_each_entering_collider_once_and_pushes_nothing()
    {
        TriggerRecorder rec = null!;
        RigidBody a = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            BoxCollider trig = PhysicsFixture.StaticBox(s, "volume", new Vector3(0f, 0f, 0f), new Vector3(4f, 4f, 4f), PhysicsLayers.Trigger, trigger: true);
            rec = trig.SceneObject.AddComponent<TriggerRecorder>();
            a = PhysicsFixture.Box(s, "a", new Vector3(0f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f), 10f, PhysicsLayers.Player);
            SceneObject second = s.CreateObject("a2", a.SceneObject);
            second.Layer = PhysicsLayers.Player;
            second.LocalPosition = new Vector3(0.8f, 0f, 0f);
            second.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            PhysicsFixture.Box(s, "ignored", new Vector3(-1.5f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f), 10f, PhysicsLayers.Log);
        });
        e.Seconds(1f);

        Assert.Equal(2, rec.Entered.Count);
        Assert.All(rec.Entered, c => Assert.Equal(PhysicsLayers.Player, c.SceneObject.Layer));
        // Free fall, untouched by the volume: v = g·t.
        Assert.InRange(a.LinearVelocity.Y, -9.81f * 1.02f - 0.3f, -9.81f * 0.98f + 0.3f);
        e.Seconds(1f);
        Assert.Equal(2, rec.Exited.Count);
    }

    [Fact]
    public void A_switched_off_trigger_reports_nothing_and_a_frozen_body_inside_gets_no_exit()
    {
        TriggerRecorder offRec = null!;
        TriggerRecorder onRec = null!;
        BoxCollider off = null!;
        RigidBody a = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            off = PhysicsFixture.StaticBox(s, "off", new Vector3(10f, 0f, 0f), new Vector3(4f, 4f, 4f), PhysicsLayers.Trigger, trigger: true);
            offRec = off.SceneObject.AddComponent<TriggerRecorder>();
            off.Enabled = false;
            PhysicsFixture.Box(s, "b", new Vector3(10f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), 10f, PhysicsLayers.Player).UseGravity = false;
            BoxCollider on = PhysicsFixture.StaticBox(s, "on", Vector3.Zero, new Vector3(4f, 4f, 4f), PhysicsLayers.Trigger, trigger: true);
            onRec = on.SceneObject.AddComponent<TriggerRecorder>();
            a = PhysicsFixture.Box(s, "a", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), 10f, PhysicsLayers.Player);
            a.UseGravity = false;
        });
        e.Step(3);
        Assert.Empty(offRec.Entered);
        Assert.Single(onRec.Entered);

        a.IsKinematic = true;
        e.Seconds(2f);
        Assert.Empty(onRec.Exited);
    }

    [Fact]
    public void Ray_casts_skip_triggers_other_layers_and_the_skipped_body()
    {
        RigidBody box = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.StaticBox(s, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), PhysicsLayers.Ground);
            PhysicsFixture.StaticBox(s, "volume", new Vector3(0f, 3f, 0f), new Vector3(2f, 1f, 2f), PhysicsLayers.Default, trigger: true);
            box = PhysicsFixture.Box(s, "box", new Vector3(0f, 1.5f, 0f), new Vector3(1f, 1f, 1f), 1f, PhysicsLayers.Log);
            box.IsKinematic = true;
        });
        e.Step();
        PhysicsWorld w = e.Physics;

        Assert.True(w.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out RaycastHit hit));
        Assert.Same(box, hit.Body);
        Assert.Equal(3f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        Assert.True(w.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out hit, skip: box));
        Assert.Equal("ground", hit.Collider!.SceneObject.Name);
        Assert.True(w.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out hit, layerMask: 1 << PhysicsLayers.Ground));
        Assert.Equal(5f, hit.Distance, 3);
        Assert.False(w.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 2f, out _));
    }

    [Theory]
    [InlineData("Log", "Cradle", true)]
    [InlineData("Log", "Ground", true)]
    [InlineData("Log", "Log", true)]
    [InlineData("Log", "Default", true)]
    [InlineData("Log", "Player", false)]
    [InlineData("LogsDiscard", "Ground", true)]
    [InlineData("LogsDiscard", "Cradle", false)]
    [InlineData("LogsDiscard", "Player", false)]
    [InlineData("LogsDiscard", "Log", false)]
    [InlineData("Cradle", "Player", false)]
    [InlineData("Cradle", "Ground", false)]
    [InlineData("Player", "Trigger", true)]
    [InlineData("Player", "Coin", true)]
    [InlineData("Trigger", "Log", false)]
    [InlineData("Coin", "Log", false)]
    [InlineData("Player", "Ground", true)]
    public void The_default_collision_matrix(string a, string b, bool collide)
    {
        var layers = new PhysicsLayers();
        Assert.Equal(collide, layers.Collides(layers.NameToLayer(a), layers.NameToLayer(b)));
        Assert.Equal(collide, layers.Collides(layers.NameToLayer(b), layers.NameToLayer(a)));
        Assert.Equal(-1, layers.NameToLayer("NoSuchLayer"));
    }

    private sealed class ThrowingListener : Component, IContactListener
    {
        public void OnContactStart(Contact contact) => throw new InvalidOperationException("boom");

        public void OnContactEnd(Contact contact)
        {
        }
    }
}
