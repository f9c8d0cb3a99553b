/*
 * Checks what a finish line does when shapes enter it: a shape tagged Player has its body frozen,
 * is reported and swaps the two detectors, while a shape tagged Log is counted. The hand-driven
 * tests take a fresh scene from Build and call OnTriggerEnter themselves, so no movement or
 * contact is involved. Callbacks registered through Initialize write to lists or counters, which
 * the assertions read afterwards. The last test builds its own scene and lets the simulation
 * deliver the entries, so layers, parenting and timing count there too.
 */
using com.Quorvan.Haulwick.Level;
using Haulwick.Game.Tests.Fixtures;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.Tests.Physics;
using System.Numerics;

namespace Haulwick.Game.Tests.Level;

public class FinishLineTriggerTests
{
    /// <summary>
    /// The scene callback in Build fills these fields while TestWorld.Build runs, which is why they
    /// start as null!; World is set last, when that call returns.
    /// </summary>
    private sealed class Rig
    {
        public TestWorld World = null!;
        public FinishLineTrigger Finish = null!;
        public BoxCollider PlayerDetector = null!;
        public BoxCollider LogDetector = null!;
        public RigidBody TruckBody = null!;
        public BoxCollider TruckShape = null!;
        public BoxCollider LogShape = null!;
        public BoxCollider OtherShape = null!;
        public BoxCollider LoosePlayerShape = null!;
    }

    private static Rig Build()
    {
        var r = new Rig();
        r.World = TestWorld.Build(s =>
        {
            var finish = s.CreateObject("finish");
            r.PlayerDetector = Trigger(s, "player detector", finish);
            r.LogDetector = Trigger(s, "log detector", finish);
            // The log detector starts switched off, so a later Enabled of true can come only from
            // the crossing.
            r.LogDetector.Enabled = false;
            r.Finish = finish.AddComponent<FinishLineTrigger>();
            r.Finish.playerDetector = r.PlayerDetector;
            r.Finish.logDetector = r.LogDetector;

            var truck = s.CreateObject("truck");
            r.TruckBody = truck.AddComponent<RigidBody>();
            var cab = s.CreateObject("cab", truck);
            // The tag and shape sit on the child while the body sits on the parent. That lets a
            // test tell the reported object (cab) from the frozen body (truck).
            cab.Tag = "Player";
            r.TruckShape = cab.AddComponent<BoxCollider>();

            var log = s.CreateObject("log");
            log.Tag = "Log";
            log.AddComponent<RigidBody>();
            r.LogShape = log.AddComponent<BoxCollider>();

            var rock = s.CreateObject("rock");
            // Lower case on purpose: this shape must be ignored, which shows that the tag
            // comparison is case-sensitive.
            rock.Tag = "player";
            r.OtherShape = rock.AddComponent<BoxCollider>();

            var loose = s.CreateObject("loose bumper");
            // A Player shape with no body on itself or a parent, for the crossing that has nothing
            // to freeze.
            loose.Tag = "Player";
            r.LoosePlayerShape = loose.AddComponent<BoxCollider>();
        });
        return r;

        static BoxCollider Trigger(Scene s, string name, SceneObject parent)
        {
            var c = s.CreateObject(name, parent).AddComponent<BoxCollider>();
            c.IsTrigger = true;
            return c;
        }
    }

    [Fact]
    public void The_crossing_freezes_then_reports_then_switches_the_detectors()
    {
        var r = Build();
        var seen = new List<string>();
        r.Finish.Initialize(
            obj =>
            {
                // The state is captured inside the callback because the order cannot be seen
                // afterwards: the body is already kinematic here, yet both detectors still have
                // their old values.
                seen.Add($"crossed by {obj.Name}, kinematic {r.TruckBody.IsKinematic}, player detector {r.PlayerDetector.Enabled}, log detector {r.LogDetector.Enabled}");
            },
            () => seen.Add("log"));

        r.Finish.OnTriggerEnter(r.TruckShape);

        // The report carries the shape's own object, not the body's.
        Assert.Equal(["crossed by cab, kinematic True, player detector True, log detector False"], seen);
        Assert.True(r.TruckBody.IsKinematic);
        Assert.False(r.PlayerDetector.Enabled);
        Assert.True(r.LogDetector.Enabled);
        Assert.Same(r.PlayerDetector.SceneObject, r.Finish.GetPosition());
    }

    [Fact]
    public void Logs_are_counted_per_entry_before_and_after_the_crossing()
    {
        var r = Build();
        int logs = 0;
        int crossings = 0;
        r.Finish.Initialize(_ => crossings++, () => logs++);

        r.Finish.OnTriggerEnter(r.LogShape); // into the player detector, before the truck
        r.Finish.OnTriggerEnter(r.TruckShape);
        r.Finish.OnTriggerEnter(r.LogShape);
        r.Finish.OnTriggerEnter(r.LogShape); // the same log again

        // One entry before the crossing and two after it make three. The repeated log counts
        // again, so entries are counted and not distinct logs.
        Assert.Equal(3, logs);
        Assert.Equal(1, crossings);
    }

    [Fact]
    public void Other_tags_change_nothing()
    {
        var r = Build();
        var seen = new List<string>();
        r.Finish.Initialize(_ => seen.Add("crossed"), () => seen.Add("log"));

        r.Finish.OnTriggerEnter(r.OtherShape);

        Assert.Empty(seen);
        Assert.True(r.PlayerDetector.Enabled);
        Assert.False(r.LogDetector.Enabled);
    }

    [Fact]
    public void Two_registrations_are_called_in_order_and_no_registration_still_switches()
    {
        var r = Build();
        r.Finish.OnTriggerEnter(r.LoosePlayerShape); // nobody registered, no body: still switches
        Assert.False(r.PlayerDetector.Enabled);
        Assert.True(r.LogDetector.Enabled);

        var seen = new List<string>();
        r.Finish.Initialize(o => seen.Add("first " + o.Name), () => seen.Add("first log"));
        r.Finish.Initialize(o => seen.Add("second " + o.Name), () => seen.Add("second log"));

        // No guard of its own: a later Player entry reports another crossing.
        r.Finish.OnTriggerEnter(r.TruckShape);
        r.Finish.OnTriggerEnter(r.LogShape);
        // Each entry calls its callbacks in registration order. The earlier entry by the loose
        // bumper is absent because nobody was registered then, and it is not replayed.
        Assert.Equal(["first cab", "second cab", "first log", "second log"], seen);
    }

    [Fact]
    public void A_missing_detector_stops_the_crossing_after_the_report()
    {
        var r = Build();
        // Cleared after the scene is built, so the reference is first missed during the crossing
        // itself.
        r.Finish.logDetector = null!;
        int crossings = 0;
        r.Finish.Initialize(_ => crossings++, () => { });

        Assert.Throws<NullReferenceException>(() => r.Finish.OnTriggerEnter(r.TruckShape));
        // The assertions from here on fix how far the crossing got: body frozen, crossing reported
        // and player detector off, with the failure coming at the last step, switching on the log
        // detector.
        Assert.Equal(1, crossings);
        Assert.True(r.TruckBody.IsKinematic);
        Assert.False(r.PlayerDetector.Enabled);
    }

    [Fact]
    public void Through_real_volumes_the_driving_truck_is_stopped_and_falling_logs_are_counted()
    {
        TestTruck truck = null!;
        SceneObject bumper = null!;
        BoxCollider playerDetector = null!, logDetector = null!;
        FinishLineTrigger finish = null!;
        var drops = new List<RigidBody>();
        var w = TestWorld.Build(s =>
        {
            PhysicsFixture.Ground(s, 200f, 4);
            truck = PhysicsFixture.Truck(s, Vector3.Zero);
            bumper = s.CreateObject("bumper", truck.Root);
            bumper.Tag = "Player";
            bumper.Layer = PhysicsLayers.Player;
            // The bumper's front face is 2.6 + 0.2 / 2 = 2.7 ahead of the truck's root; the
            // stopping check below adds the same 2.7.
            bumper.LocalPosition = new Vector3(0f, 0.4f, 2.6f);
            bumper.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.4f, 0.2f);

            var line = s.CreateObject("finish");
            line.Position = new Vector3(0f, 1.5f, 12f);
            // A kinematic body makes the two volumes its shapes, so their entries reach this object.
            line.AddComponent<RigidBody>().IsKinematic = true;
            playerDetector = PhysicsFixture.StaticBox(s, "player detector", line.Position, new Vector3(10f, 3f, 0.5f), PhysicsLayers.Trigger, trigger: true);
            playerDetector.SceneObject.SetParent(line);
            logDetector = PhysicsFixture.StaticBox(s, "log detector", new Vector3(0f, 1.5f, 20f), new Vector3(10f, 3f, 10f),
                LevelScene.LogDetectorLayer(s.Engine.Physics.Layers), trigger: true);
            logDetector.SceneObject.SetParent(line);
            // Matches the state the trigger expects before a crossing: player detector on, log
            // detector off.
            logDetector.Enabled = false;
            finish = line.AddComponent<FinishLineTrigger>();
            finish.playerDetector = playerDetector;
            finish.logDetector = logDetector;

            // Held above the log detector until the crossing: two logs and a stone on the logs' layer.
            foreach (var (name, tag, x) in new[] { ("log a", "Log", -2f), ("log b", "Log", 2f), ("stone", "Untagged", 0f) })
            {
                var b = PhysicsFixture.Box(s, name, new Vector3(x, 6f, 20f), new Vector3(0.4f, 0.4f, 2f), 60f, PhysicsLayers.Log);
                b.SceneObject.Tag = tag;
                // Kinematic bodies hang in the air, so none of the three can fall through the
                // detector while it is still off.
                b.IsKinematic = true;
                drops.Add(b);
            }
        });

        var seen = new List<string>();
        finish.Initialize(
            o => seen.Add($"crossed by {o.Name}, kinematic {truck.Body.IsKinematic}, detectors {playerDetector.Enabled}/{logDetector.Enabled}"),
            () => seen.Add("log"));
        w.RunUntil(0.5f, 0.02f);
        truck.Launch(8f);
        truck.Motor(400f);
        // The five-second limit ends the loop if no crossing is reported; the next assertion then
        // fails on an empty list instead of the test hanging.
        while (seen.Count == 0 && w.Engine.Time.Clock < 5f)
        {
            w.Tick(0.02f);
        }

        Assert.Equal(["crossed by bumper, kinematic True, detectors True/False"], seen);
        Assert.False(playerDetector.Enabled);
        Assert.True(logDetector.Enabled);
        Vector3 stoppedAt = truck.Root.Position;
        // With the line at z = 12, the front may rest up to half a unit to either side of it, so
        // the root stops near z = 9.3.
        Assert.InRange(stoppedAt.Z + 2.7f, 11.5f, 12.5f); // the bumper's front at the line

        drops.ForEach(b => b.IsKinematic = false);
        w.RunUntil(w.Engine.Time.Clock + 2f, 0.02f);

        // Skipping the crossing report leaves two entries for three falling bodies: each log
        // counted once, and the stone, on the same layer but untagged, not at all.
        Assert.Equal(["log", "log"], seen.Skip(1));
        // The truck was launched with its motor on, so holding still for two more seconds shows
        // that the freeze lasts.
        Assert.True(Vector3.Distance(stoppedAt, truck.Root.Position) < 1e-4f);
        Assert.All(drops, b => Assert.True(b.SceneObject.Position.Y < 1f)); // all fell through onto the ground
    }
}
