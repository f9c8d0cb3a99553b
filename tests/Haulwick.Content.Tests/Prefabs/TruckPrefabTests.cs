/*
 * Builds the truck prefab without a level and measures its parts, its stance, its pull and
 * braking, and whether its load stays on. Most tests take a PrefabScene, advance it with Step or
 * Seconds and read speed, position, contacts and logs from it; holding Hud.Wheel makes the truck
 * drive and letting go brakes it. The timing sums count one Step as 0.02 s, so they must change if
 * the physics step does. The measured figures go to the test output next to the checks, which
 * helps when a limit has to be tuned.
 */
using System.Numerics;
using Haulwick.Content.Prefabs;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Rendering;
using Xunit.Abstractions;

namespace Haulwick.Content.Tests.Prefabs;

public class TruckPrefabTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shared by the six-wheel cases; the four-wheel cases use a plain new TruckSpec(), so they
    /// also pin the default wheel count.
    /// </summary>
    private static readonly TruckSpec Six = TruckSpec.SixWheeler;

    [Theory]
    [InlineData(4, new[] { "a0l", "a0r", "a1l", "a1r" })]
    [InlineData(6, new[] { "a0l", "a0r", "a1l", "a1r", "a2l", "a2r" })]
    public void Truck_has_its_parts_names_tags_and_layers(int wheelCount, string[] wheelNames)
    {
        var tuning = wheelCount == 6 ? Six : new TruckSpec();
        var p = PrefabScene.Load(new PrefabSceneOptions { Truck = tuning, Level = false });
        var t = p.Truck;
        var layers = p.Engine.Physics.Layers;
        int player = layers.NameToLayer("Player"), cradle = layers.NameToLayer("Cradle"), log = layers.NameToLayer("Log");

        Assert.Equal(("Player", player), (t.Root.Tag, t.Root.Layer));
        Assert.Equal(tuning.Mass, t.Body.Mass);
        Assert.True(t.Body.EnableCcd);
        // The handles the build returns must be the very components on the root, or a test that
        // changes one would not be changing the truck.
        Assert.Same(t.Drive, t.Root.GetComponent<WheelDrive>());
        Assert.Same(t.Cargo, t.Root.GetComponent<com.Quorvan.Haulwick.Car.CargoDisplacer>());

        // Wheels: named by axle and side, front ones ahead, each with its tyre and rim as the first child.
        Assert.Equal(wheelNames, t.Wheels.Select(w => w.SceneObject.Name));
        // Take(2) and Skip(2) rely on the wheel order checked just above: axle 0 comes first, and
        // the rest, two or four wheels, sit behind the centre.
        Assert.All(t.Wheels.Take(2), w => Assert.True(w.SceneObject.LocalPosition.Z > 0f));
        Assert.All(t.Wheels.Skip(2), w => Assert.True(w.SceneObject.LocalPosition.Z < 0f));
        Assert.All(t.Wheels, w =>
        {
            Assert.Equal(player, w.SceneObject.Layer);
            var model = w.SceneObject.GetChild(0);
            Assert.Equal(["Tyre", "Rim"], model.GetComponentsInChildren<MeshRenderer>().Select(r => r.SceneObject.Name));
            // The last letter gives the side: "a1l" must have a negative X and "a1r" a positive
            // one.
            Assert.Equal(w.SceneObject.Name.EndsWith('l') ? -1f : 1f, MathF.Sign(w.SceneObject.LocalPosition.X));
        });

        // Drive tuning: a speed cap that lets it move, real torque, the hand brake, posed wheel models.
        var d = t.Drive;
        // Speed and torque come from the spec, while the brake torque of 30000 and the 30 degree
        // steering limit are the same for both trucks.
        Assert.Equal((tuning.MaxSpeed, tuning.MaxTorque, 30000f, 30f), (d.maxSpeed, d.maxTorque, d.brakeTorque, d.maxAngle));
        Assert.True(d.maxSpeed > 0f);
        Assert.NotNull(d.wheelShape);
        Assert.True(d.checkGrounded);

        // The truck's own shapes are "Player"; the cradle is its own welded body meeting only logs.
        var bodyShapes = t.Root.GetComponentsInChildren<Collider>().Where(c => c.AttachedBody == t.Body).ToList();
        // Both lists are sorted by name because only their contents have to match, not the order
        // in which they were gathered.
        Assert.Equal(t.Shapes.OrderBy(c => c.SceneObject.Name), bodyShapes.OrderBy(c => c.SceneObject.Name));
        Assert.All(bodyShapes, c => Assert.Equal(("Player", player), (c.SceneObject.Tag, c.SceneObject.Layer)));
        var cradleShapes = t.Cradle.SceneObject.GetComponentsInChildren<Collider>();
        Assert.Equal(5, cradleShapes.Count);
        Assert.All(cradleShapes, c => Assert.Equal((cradle, 0.8f), (c.SceneObject.Layer, c.Friction)));
        Assert.Same(t.Body, t.Cradle.SceneObject.GetComponent<FixedJoint>()!.ConnectedBody);
        // The cradle is welded to the truck and sits against its shapes, so a collision between
        // these two layers would set the joint and the contacts against each other.
        Assert.False(layers.Collides(cradle, player));

        // Logs: children of the cargo parent, bark-textured cylinders on "Log" with their own bodies.
        Assert.Same(t.CargoParent, t.Cargo.cargoParent);
        Assert.Equal(tuning.LogCount, t.Logs.Count);
        // The logs must be the cargo parent's only children, and in the same order as t.Logs.
        Assert.Equal(t.Logs, t.CargoParent.Children);
        Assert.All(t.Logs, l =>
        {
            Assert.Equal(("Log", log), (l.Tag, l.Layer));
            Assert.NotNull(l.GetComponent<RigidBody>());
            Assert.Equal(0.8f, l.GetComponent<CylinderCollider>()!.Friction);
            Assert.Equal(ProceduralTextures.Bark, l.GetComponentInChildren<MeshRenderer>()!.SharedMaterial.Texture);
        });
        Assert.True(t.Cargo.throwForce.X > 0f && t.Cargo.throwForce.Y > 0f);
        Assert.Equal(tuning.LogCount, t.Cargo.CargoCount);

        // It looks like a truck: a good few painted parts, well within the draw budget.
        int renderers = t.Root.GetComponentsInChildren<MeshRenderer>().Count;
        output.WriteLine($"{wheelCount} wheels: {renderers} mesh renderers");
        Assert.InRange(renderers, 30, 80);
    }

    [Theory]
    [InlineData("WheelCount", 5)]
    [InlineData("LogCount", 0)]
    [InlineData("LogCount", 21)]
    [InlineData("MaxSpeed", 0)]
    [InlineData("Mass", float.NaN)]
    [InlineData("MaxTorque", -5)]
    public void Bad_spec_values_are_refused_by_name(string field, float value)
    {
        // The theory passes each value as a float, so the two counts are cast back to int. The
        // last arm takes whatever name is left, so a new field needs its own arm or it would be
        // tested as MaxTorque.
        var tuning = field switch
        {
            "WheelCount" => new TruckSpec { WheelCount = (int)value },
            "LogCount" => new TruckSpec { LogCount = (int)value },
            "MaxSpeed" => new TruckSpec { MaxSpeed = value },
            "Mass" => new TruckSpec { Mass = value },
            _ => new TruckSpec { MaxTorque = value },
        };
        var e = new Haulwick.Platform.Core.Engine();
        var scene = e.Scenes;
        Exception? caught = null;
        scene.SetBuild(new Haulwick.Platform.Scenes.SceneDefinition("bad", s =>
        {
            // The exception is recorded inside the build delegate, because scene loading logs a
            // failed build instead of passing the exception to its caller.
            caught = Record.Exception(() => TruckPrefab.Build(s, tuning, Vector3.Zero, Quaternion.Identity));
        }));
        scene.LoadScene(0);
        // A tick of zero length carries out the load without moving time on. If the build never
        // ran, caught would stay null and the type check would fail.
        e.Tick(0f);
        var ex = Assert.IsType<ArgumentOutOfRangeException>(caught);
        Assert.Contains($"TruckSpec.{field}", ex.Message);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    public void Parked_on_flat_ground_it_rides_at_mid_travel_and_holds_still(int wheels)
    {
        var p = PrefabScene.Load(new PrefabSceneOptions { Truck = wheels == 6 ? Six : new TruckSpec(), Level = false });
        // Three seconds let the suspension settle, so the start position is the resting one and
        // the drop onto the wheels does not count as drift.
        p.Seconds(3f);
        var start = p.Truck.Root.Position;
        float maxSpeed = 0f;
        for (int i = 0; i < 250; i++)
        {
            p.Step();
            // The highest speed over 250 steps (5 s) is kept, since a truck that rocks to and fro
            // could end where it began and pass the distance check.
            maxSpeed = MathF.Max(maxSpeed, p.Speed);
        }

        var end = p.Truck.Root.Position;
        output.WriteLine($"{wheels} wheels: ride height {end.Y:F4} m (target {TruckPrefab.RideHeight}), drift {Vector3.Distance(start, end) * 100f:F3} cm, " +
            $"max speed {maxSpeed * 100f:F4} cm/s, compressions {string.Join(", ", p.Truck.Wheels.Select(w => w.Compression.ToString("F3")))}");
        Assert.InRange(end.Y, TruckPrefab.RideHeight - 0.015f, TruckPrefab.RideHeight + 0.015f);
        Assert.True(maxSpeed < 0.01f, $"moved at {maxSpeed} m/s while parked");
        Assert.True(Vector3.Distance(start, end) < 0.01f);
        Assert.True(p.Truck.Drive.brake, "the hand brake is on while the wheel is not held");
        Assert.All(p.Truck.Wheels, w => Assert.True(w.IsGrounded));

        // A log resting on the cradle is never a hit.
        Assert.Empty(p.Contacts.Starts);
        // The cargo component's own count and the scene's count of logs aboard must both agree
        // with the number built.
        Assert.Equal(p.Truck.Logs.Count, p.Truck.Cargo.CargoCount);
        Assert.Equal(p.Truck.Logs.Count, p.LogsAboard());
        Assert.False(p.Hud.GearHint.ActiveSelf);
    }

    // The hand brake holds the rear wheels only and cuts the speed by 0.95 per grounded wheel the moment it
    // engages: a 3 m/s jolt at top speed. With the front wheels braked too the stop runs past 0.5 g.
    [Theory]
    [InlineData(1500f, false, 0.26f, 0.25f)]
    [InlineData(1800f, false, 0.3f, 0.25f)]
    [InlineData(1500f, true, 0.25f, 0.5f)]
    public void Full_throttle_pulls_away_and_the_logs_stay_on_through_a_hard_stop(float torque, bool frontBrakes, float minPullG, float minStopG)
    {
        var p = PrefabScene.Load(new PrefabSceneOptions { Truck = new TruckSpec { MaxTorque = torque }, Level = false });
        p.Seconds(1.5f);
        p.Hud.Wheel.IsHeld = true;
        float peakAccel = 0f, last = 0f;
        float timeTo10 = float.NaN;
        for (int i = 1; i <= 500; i++)
        {
            p.Step();
            float v = p.Speed;
            // Speed gained in one step over 0.02 s gives the acceleration: 0.06 m/s more in a step
            // is 3 m/s², about 0.31 g.
            peakAccel = MathF.Max(peakAccel, (v - last) / 0.02f);
            last = v;
            // NaN means 10 m/s has not been reached yet, so only the first crossing is timed. If
            // it never comes, the NaN makes the later comparison false and the test fails.
            if (float.IsNaN(timeTo10) && v >= 10f)
            {
                timeTo10 = i * 0.02f;
            }
        }

        float top = p.Speed;
        Assert.True(top > p.Truck.Drive.maxSpeed - 0.5f, $"reached {top} m/s");
        Assert.Equal(p.Truck.Logs.Count, p.LogsAboard());

        p.Hud.Wheel.IsHeld = false;
        // With frontBrakes false the filter lets no wheel through and the loop does nothing;
        // otherwise it picks the wheels ahead of the centre.
        foreach (var w in p.Truck.Wheels.Where(w => frontBrakes && w.SceneObject.LocalPosition.Z > 0f))
        {
            w.BrakeTorque = 30000f;
        }

        float z0 = p.Truck.Root.Position.Z;
        int steps = 0;
        float peakDecel = 0f;
        last = p.Speed;
        // The cap of 500 steps ends the loop for a truck that never stops. From 15 m/s that would
        // count as 15 / 10 s = 1.5 m/s², about 0.15 g, which is below the limits asked for.
        while (p.Speed > 0.05f && steps < 500)
        {
            p.Step();
            steps++;
            peakDecel = MathF.Max(peakDecel, (last - p.Speed) / 0.02f);
            last = p.Speed;
        }

        // Logs can still slide after the truck has stopped, so two more seconds pass before they
        // are counted.
        p.Seconds(2f);
        float stopTime = steps * 0.02f;
        float meanDecel = top / stopTime;
        output.WriteLine($"torque {torque}, front brakes {frontBrakes}: 0-10 m/s in {timeTo10:F2} s (mean {10f / timeTo10 / 9.81f:F3} g, peak {peakAccel / 9.81f:F3} g); " +
            $"top {top:F2} m/s; stop in {stopTime:F2} s over {p.Truck.Root.Position.Z - z0:F1} m, mean {meanDecel / 9.81f:F3} g, peak {peakDecel / 9.81f:F2} g; " +
            $"logs aboard {p.LogsAboard()}/{p.Truck.Logs.Count}");
        // The mean pull up to 10 m/s may be 5% under the limit, while the peak below must reach it
        // in full. For 0.26 g that means 10 m/s in less than about 4.13 s.
        Assert.True(10f / timeTo10 > minPullG * 9.81f * 0.95f, $"pulls away at {10f / timeTo10 / 9.81f} g");
        Assert.True(peakAccel >= minPullG * 9.81f, $"peak pull {peakAccel / 9.81f} g");
        Assert.True(meanDecel > minStopG * 9.81f, $"mean deceleration {meanDecel / 9.81f} g");
        Assert.Equal(p.Truck.Logs.Count, p.LogsAboard());
        Assert.Equal(p.Truck.Logs.Count, p.Truck.Cargo.CargoCount);
        Assert.Empty(p.Contacts.Starts);
    }

    [Fact]
    public void Over_the_gentle_bumps_of_a_road_the_chassis_never_touches_and_the_logs_stay_on()
    {
        // Smooth 8 cm humps, 3 m long, every 12 m, from 10 m ahead.
        static float Bumps(float x, float z)
        {
            if (z < 10f)
            {
                return 0f;
            }

            float u = (z - 10f) % 12f;
            // A raised cosine starts and ends level, so the wheels meet no edge. At z = 23.5, u is
            // 1.5 and the height is the full 0.08 m; at u = 0 and u = 3 it is 0.
            return u < 3f ? 0.08f * 0.5f * (1f - MathF.Cos(MathF.Tau * u / 3f)) : 0f;
        }

        var p = PrefabScene.Load(new PrefabSceneOptions { Ground = Bumps, Level = false });
        p.Seconds(1f);
        p.Hud.Wheel.IsHeld = true;
        p.Seconds(14f);
        output.WriteLine($"over bumps: {p.Truck.Root.Position.Z:F0} m at {p.Speed:F1} m/s, logs aboard {p.LogsAboard()}");
        // Past 150 m the truck has crossed twelve humps, which start at z = 10, 22 and so on up to
        // 142.
        Assert.True(p.Truck.Root.Position.Z > 150f);
        Assert.Empty(p.Contacts.Starts);
        Assert.Equal(p.Truck.Logs.Count, p.LogsAboard());
        Assert.Equal(0, p.Failures);
    }

    [Fact]
    public void Log_slots_stack_in_nested_rows_inside_the_walls()
    {
        foreach (int n in new[] { 1, 4, 10, 14, 20 })
        {
            var slots = TruckPrefab.LogSlots(n);
            Assert.Equal(n, slots.Count);
            // Adding the radius tests the log's outer side instead of its centre, and the absolute
            // value covers both walls with one limit.
            Assert.All(slots, s => Assert.InRange(MathF.Abs(s.X) + TruckPrefab.LogRadius, 0f, 1.05f));
            // No two logs overlap.
            for (int i = 0; i < n; i++)
            {
                // Starting at i + 1 compares each pair once and never a log with itself; four logs
                // make six pairs.
                for (int j = i + 1; j < n; j++)
                {
                    // Distance is measured in the X-Y cross-section only. Logs that just touch are
                    // one diameter apart and pass, but there is no tolerance for rounding below
                    // that.
                    Assert.True(Vector2.Distance(new(slots[i].X, slots[i].Y), new(slots[j].X, slots[j].Y)) >= TruckPrefab.LogRadius * 2f);
                }
            }
        }
    }
}
