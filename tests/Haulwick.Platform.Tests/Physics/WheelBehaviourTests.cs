/*
 * Drives a test truck through typical situations and holds its wheels to figures from simple
 * mechanics: standing, parking on a slope, braking, rolling, climbing, cornering, landing, bumps
 * and running over a log. Each test builds its own engine and ground, lets the truck settle where
 * it has to start at rest, applies brake, motor, steer or launch speed, and then steps the world.
 * Where a short event matters, such as a wheel turning backwards or a peak speed, the test looks
 * after each step and remembers it, because the end state alone would hide it.
 */
using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Xunit.Abstractions;

namespace Haulwick.Platform.Tests.Physics;

public class WheelBehaviourTests(ITestOutputHelper output)
{
    private const float SlopeDeg = 10f;
    /// <summary>
    /// The sloped grounds have height z * SlopeTan, so they rise towards +Z by about 0.176 m per
    /// metre; z = 10 lies about 1.76 m up.
    /// </summary>
    private static readonly float SlopeTan = MathF.Tan(SlopeDeg * MathF.PI / 180f);

    [Fact]
    public void At_rest_on_flat_ground_the_truck_is_still_at_its_ride_height()
    {
        TestTruck t = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.Ground(s, 80f, 8);
            t = PhysicsFixture.Truck(s, Vector3.Zero);
        });
        // Long enough for the springs to come to rest, so what speed is left would be jitter or
        // creep.
        e.Seconds(10f);

        Assert.True(t.Body.LinearVelocity.Length() < 0.01f, $"speed {t.Body.LinearVelocity.Length()}");
        Assert.All(t.Wheels, w => Assert.True(w.IsGrounded));
        Assert.All(t.Wheels, w => Assert.InRange(w.Compression, 0.15f - 0.01f, 0.15f + 0.01f));
        Assert.InRange(t.Root.Position.Y, PhysicsFixture.RideHeight - 0.01f, PhysicsFixture.RideHeight + 0.01f);
    }

    /// <summary>
    /// Each row is heading in degrees, six wheels, cargo, in the order of the test method's
    /// parameters.
    /// </summary>
    public static TheoryData<float, bool, bool> Parking => new()
    {
        { 0f, false, false },     // facing uphill
        { 180f, false, false },   // facing downhill
        { 90f, false, false },    // across the slope
        { 180f, true, true },     // downhill, six wheels, 720 kg of logs
        { 90f, true, true },      // across, six wheels, 720 kg of logs
        { 90f, false, true },
        { 90f, true, false },
        { 0f, false, true },
    };

    [Theory]
    [MemberData(nameof(Parking))]
    public void Parked_on_a_slope_with_the_hand_brake_it_stays_put(float headingDeg, bool sixWheels, bool cargo)
    {
        TestTruck t = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.Ground(s, 80f, 16, (x, z) => z * SlopeTan);
            // A heading of 0 faces +Z, which is uphill here; 180 faces downhill and 90 stands
            // across the slope.
            Quaternion heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDeg * MathF.PI / 180f);
            t = PhysicsFixture.Truck(s, Vector3.Zero, heading, cargo: cargo, sixWheels: sixWheels);
            // Applied during the build, before the first step, so the truck has no moment to roll.
            t.Brake(30000f);
        });
        // The truck sinks onto its springs first, and that movement must not count as creep.
        e.Seconds(2f);
        Vector3 start = t.Root.Position;
        e.Seconds(10f);

        // The distance is taken in all three axes, so slow sinking or sliding sideways counts as
        // well as rolling.
        float creep = Vector3.Distance(start, t.Root.Position);
        Assert.True(creep <= 0.01f, $"crept {creep * 100f:F2} cm");
    }

    [Fact]
    public void Braking_from_20_m_s_locks_the_wheels_without_reversing_them_and_stops_in_the_sliding_distance()
    {
        TestTruck t = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.Ground(s, 200f, 20);
            // The ground runs from -100 to 100 in z, so starting at -80 leaves far more room than
            // the stop of about 41 m needs.
            t = PhysicsFixture.Truck(s, new Vector3(0f, 0f, -80f));
        });
        e.Seconds(1f);
        t.Launch(20f);
        Vector3 start = t.Root.Position;
        t.Brake(30000f, allWheels: true);

        bool reversed = false;
        // Ends as soon as the truck stands; the limit of 500 steps keeps a truck that never stops
        // from looping for ever.
        for (int i = 0; i < 500 && t.Body.LinearVelocity.Length() > 0.001f; i++)
        {
            e.Step();
            // One backward turn in a single step is enough to fail, even if the wheel reads zero
            // at the end.
            reversed |= t.Wheels.Any(w => w.Rpm < 0f);
        }

        Vector3 stopAt = t.Root.Position;
        // The stopping point is stored before this extra second, so springs that push the truck
        // back after the stop show up as a difference.
        e.Seconds(1f);
        float distance = Vector3.Distance(start, stopAt);
        // Sliding distance v² / (2 · friction · g) with friction 0.5: 400 / 9.81, about 40.8 m.
        // The 5 % either way allows about 38.7 to 42.8 m.
        float ideal = 20f * 20f / (2f * 0.5f * 9.81f);

        Assert.False(reversed);
        // Compared with exactly zero: a locked wheel must stand still, not turn slowly.
        Assert.All(t.Wheels, w => Assert.Equal(0f, w.Rpm));
        Assert.True(Vector3.Distance(stopAt, t.Root.Position) <= 0.005f, "rolled back after the stop");
        Assert.InRange(distance, ideal * 0.95f, ideal * 1.05f);
    }

    [Fact]
    public void Released_on_a_slope_it_rolls_nearly_as_fast_as_an_ideal_rolling_truck()
    {
        TestTruck t = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.Ground(s, 120f, 24, (x, z) => z * SlopeTan);
            // Half a turn about Y makes the truck face downhill, so it rolls forwards.
            t = PhysicsFixture.Truck(s, new Vector3(0f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            t.Brake(30000f);
        });
        e.Seconds(2f);
        t.Brake(0f);
        e.Seconds(3f);

        // Four solid discs of ½ · m · r² with m = 50 and r² = 0.25 give 25. Dividing by r² in the
        // next line turns this into 100 kg of extra mass that the slope has to speed up.
        float inertia = 4 * 0.5f * 50f * 0.25f;
        // The slope's pull, g · sin 10°, is scaled by the truck's share of that total mass, then
        // multiplied by the 3 seconds of rolling.
        float ideal = 9.81f * MathF.Sin(SlopeDeg * MathF.PI / 180f) * PhysicsFixture.Mass / (PhysicsFixture.Mass + inertia / 0.25f) * 3f;
        float speed = t.Body.LinearVelocity.Length();
        Assert.True(speed >= 0.8f * ideal, $"{speed:F2} m/s against ideal {ideal:F2}");
        // Never faster than a frictionless slide.
        Assert.True(speed <= 9.81f * MathF.Sin(SlopeDeg * MathF.PI / 180f) * 3f, $"{speed:F2} m/s");
    }

    [Fact]
    public void A_hill_start_at_full_throttle_climbs_five_metres_in_five_seconds()
    {
        TestTruck t = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.Ground(s, 120f, 24, (x, z) => z * SlopeTan);
            t = PhysicsFixture.Truck(s, new Vector3(0f, 0f, -30f));
            t.Brake(30000f);
        });
        e.Seconds(2f);
        Vector3 start = t.Root.Position;
        t.Brake(0f);
        // The brake goes off and the motor comes on without a step between, so any rolling back is
        // the motor's failure to hold the hill.
        t.Motor(1500f);
        e.Seconds(5f);

        // Measured along z, not up the slope: 5 m here is a climb of about 0.88 m.
        Assert.True(t.Root.Position.Z - start.Z >= 5f, $"climbed {t.Root.Position.Z - start.Z:F2} m");
    }

    [Fact]
    public void Cornering_at_15_m_s_keeps_the_truck_upright()
    {
        TestTruck t = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.Ground(s, 300f, 30);
            t = PhysicsFixture.Truck(s, Vector3.Zero);
        });
        e.Seconds(1f);
        t.Launch(15f);
        t.Steer(12f);
        float maxTilt = 0f;
        float turned = 0f;
        Vector3 lastFwd = t.Root.Forward;
        for (int i = 0; i < 300; i++)
        {
            e.Step();
            // The largest tilt of the whole turn is kept, since a truck could lean far over and
            // come back upright by the end.
            maxTilt = MathF.Max(maxTilt, PhysicsFixture.TiltDegrees(t.Root));
            Vector3 f = t.Root.Forward;
            // For two level unit vectors the Y of the cross product is the sine of the angle
            // between them, nearly the angle itself for one step. The sum is the turn in radians
            // with its sign, and it does not wrap as a comparison of first and last heading would.
            turned += Vector3.Cross(lastFwd, f).Y;
            lastFwd = f;
        }

        Assert.True(maxTilt < 25f, $"tilted {maxTilt:F1}°");
        // Positive steer turns right: +Z towards +X, a positive turn about +Y.
        Assert.True(turned > 0.5f, $"turned {turned:F2} rad");
    }

    // A rolling tyre's side grip follows its slip whether the wheel is driven or not; the hold for a
    // parked wheel belongs to a crawl. Before the mend an undriven wheel at speed was held rigid at its
    // peak and anchored while its side slip stayed under 0.15 m/s, so at a small steer the front-driven
    // and the coasting truck (held rear axle) turned 40 % less than the rear-driven one: curvatures
    // 0.0124 and 0.0130 against 0.0210 1/m.
    [Fact]
    public void At_10_m_s_a_small_steer_turns_the_truck_alike_whichever_axle_drives()
    {
        var rates = new List<float>();
        // Each drive gets a new engine and truck, so nothing carries over from one run to the
        // next.
        foreach (string drive in new[] { "rear", "front", "none" })
        {
            TestTruck t = null!;
            Engine e = PhysicsFixture.Build(s =>
            {
                PhysicsFixture.Ground(s, 300f, 30);
                t = PhysicsFixture.Truck(s, new Vector3(0f, 0f, -100f));
            });
            e.Seconds(1f);
            t.Launch(10f);
            // For "none" the list is empty, so no wheel is driven and the truck coasts.
            foreach (WheelCollider w in drive == "rear" ? t.Rear : drive == "front" ? t.Front : [])
            {
                w.MotorTorque = 150f;
            }

            t.Steer(4f);
            // Gives the turn time to become steady, since yaw rate and speed are read at a single
            // moment.
            e.Seconds(2f);
            float yaw = t.Body.AngularVelocity.Y;
            float speed = t.Body.LinearVelocity.Length();
            // Dividing by speed makes the runs comparable, because a coasting truck is slower than
            // a driven one: 0.2 rad/s at 10 m/s is a curvature of 0.02 1/m.
            rates.Add(yaw / speed);
        }

        // Yaw rate per unit of speed (the path's curvature), against a rolling truck's tan(4°) ÷ 3.2 m.
        float rolling = MathF.Tan(4f * MathF.PI / 180f) / 3.2f;
        output.WriteLine($"curvature driven at the rear, at the front, coasting: {string.Join(", ", rates.Select(r => r.ToString("F4")))} 1/m; rolling truck {rolling:F4} 1/m");
        // The rolling curvature is about 0.0219, so the range is about 0.0131 to 0.0229 1/m.
        Assert.All(rates, r => Assert.InRange(r, 0.6f * rolling, 1.05f * rolling));
        // The range above is wide enough for one drive to turn much less than another; this ratio
        // is what holds them alike.
        Assert.True(rates.Max() / rates.Min() < 1.08f, $"curvatures {string.Join(", ", rates.Select(r => r.ToString("F4")))} 1/m");
    }

    [Fact]
    public void An_airborne_wheel_at_full_motor_is_capped_and_lands_without_launching()
    {
        TestTruck t = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.Ground(s, 200f, 20);
            t = PhysicsFixture.Truck(s, new Vector3(0f, 1.5f, 0f));
            // Without gravity the truck stays in the air while the motor runs, so no wheel can be
            // slowed by the ground.
            t.Body.UseGravity = false;
        });
        t.Motor(1500f, allWheels: true);
        float maxRpm = 0f;
        for (int i = 0; i < 500; i++)
        {
            e.Step();
            maxRpm = MathF.Max(maxRpm, t.Wheels.Max(w => MathF.Abs(w.Rpm)));
        }

        Assert.All(t.Wheels, w => Assert.False(w.IsGrounded));
        // Turns rad/s into turns per minute by 60 / 2π, so 100 rad/s is about 955 rpm. The small
        // addition covers rounding.
        Assert.True(maxRpm <= Vehicle.MaxOmega * 60f / (2f * MathF.PI) + 1e-3f, $"rpm {maxRpm}");
        // Without this, wheels that did not turn at all would pass the check on the cap.
        Assert.True(maxRpm > 1000f, "the motor did spin the wheels");

        t.Body.UseGravity = true;
        // The motor is cut before the fall, so what could throw the truck up is the landing itself
        // and the spin left in the wheels.
        t.Motor(0f, allWheels: true);
        bool landed = false;
        float maxUp = 0f;
        for (int i = 0; i < 300; i++)
        {
            e.Step();
            landed |= t.Wheels.Any(w => w.IsGrounded);
            // Upward speed counts from the first step in which a wheel touches the ground, so the
            // rebound is what is measured.
            if (landed)
            {
                maxUp = MathF.Max(maxUp, t.Body.LinearVelocity.Y);
            }
        }

        Assert.True(landed);
        Assert.True(maxUp < 1.5f, $"launched upwards at {maxUp:F2} m/s");
        Assert.True(t.Root.Position.Y < PhysicsFixture.RideHeight + 0.2f, $"height {t.Root.Position.Y:F2}");
    }

    [Fact]
    public void On_a_bumpy_mesh_at_25_m_s_compressed_wheels_keep_contact_and_the_chassis_never_touches()
    {
        TestTruck t = null!;
        ContactRecorder contacts = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            // The two waves add up to bumps of at most 0.07 m up or down, on cells 2 m wide.
            PhysicsFixture.Ground(s, 400f, 200, (x, z) => 0.04f * MathF.Sin(z * 2.1f) + 0.03f * MathF.Sin(x * 1.7f + z * 0.9f));
            t = PhysicsFixture.Truck(s, new Vector3(0f, 0.05f, -150f));
            // Added during the build, so it also records a chassis contact while the truck
            // settles.
            contacts = t.Root.AddComponent<ContactRecorder>();
        });
        e.Seconds(1f);
        t.Launch(25f);
        t.Motor(800f);
        int lost = 0;
        var wasCompressed = new bool[t.Wheels.Count];
        for (int i = 0; i < 400; i++)
        {
            e.Step();
            for (int w = 0; w < t.Wheels.Count; w++)
            {
                // Compares with the step before: a wheel pressed in by 0.08 that has no ground one
                // step later counts as lost, while one pressed in by 0.03 may lift off.
                if (wasCompressed[w] && !t.Wheels[w].IsGrounded)
                {
                    lost++;
                }

                // Updated after the check; the other way round, the wheel would be compared with
                // itself and no loss could be found.
                wasCompressed[w] = t.Wheels[w].IsGrounded && t.Wheels[w].Compression > 0.05f;
            }
        }

        Assert.Equal(0, lost);
        Assert.Equal(0, contacts.Starts);
        // Rules out a pass in which the truck kept contact because it had slowed down or got
        // stuck.
        Assert.True(t.Body.LinearVelocity.Length() > 20f, $"speed {t.Body.LinearVelocity.Length():F1}");
    }

    [Fact]
    public void Driving_over_a_light_log_does_not_launch_it()
    {
        TestTruck t = null!;
        RigidBody log = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.Ground(s, 200f, 20);
            t = PhysicsFixture.Truck(s, new Vector3(0f, 0f, -20f), wheelLayer: PhysicsLayers.Default);
            // Lies across the truck's path, 3 m wide and 0.3 m high, with its centre at 0.15 so
            // that it rests on the ground from the start.
            log = PhysicsFixture.Box(s, "log", new Vector3(0f, 0.15f, -5f), new Vector3(3f, 0.3f, 0.3f), mass: 60f);
        });
        e.Seconds(1f);
        t.Launch(5f);
        t.Motor(300f);
        float maxLogSpeed = 0f;
        bool over = false;
        for (int i = 0; i < 400; i++)
        {
            e.Step();
            maxLogSpeed = MathF.Max(maxLogSpeed, log.LinearVelocity.Length());
            // Measured from where the log is now, so a truck that pushes the log along in front of
            // it does not count as over it.
            over |= t.Root.Position.Z > log.SceneObject.Position.Z + 3f;
        }

        // Shows that the truck did meet the log, for otherwise a log left untouched would pass the
        // speed check.
        Assert.True(over, "the truck went over the log");
        // The limit equals the truck's launch speed.
        Assert.True(maxLogSpeed < 5f, $"log reached {maxLogSpeed:F2} m/s");
    }
}
