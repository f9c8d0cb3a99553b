using System.Numerics;
using com.Quorvan.Haulwick.Car;
using Haulwick.Content.Prefabs;
using Haulwick.Platform.Tests.Physics;
using Xunit.Abstractions;

namespace Haulwick.Content.Tests.Prefabs;

/// <summary>
/// The laden truck's steering as a driver feels it, driven through the on-screen wheel (held: full
/// throttle against the speed cap) on flat ground. Yaw rates are measured against a rolling truck, one
/// whose tyres never slip: v·tan(steer) ÷ wheelbase.
/// </summary>
public class HandlingTests(ITestOutputHelper output)
{
    private const float WheelBase = 3.6f;

    private static PrefabScene AtSpeed(DriveType drive, float speed)
    {
        var p = PrefabScene.Load(new PrefabSceneOptions { Truck = new TruckSpec { MaxSpeed = speed, DriveType = drive }, Level = false, GroundWidth = 120 });
        p.Seconds(1f);
        p.Hud.Wheel.IsHeld = true;
        Assert.True(p.StepUntil(() => p.Speed >= speed - 0.3f, 15f), $"reached only {p.Speed:F1} m/s");
        p.Seconds(0.5f);
        return p;
    }

    private static float Heading(PrefabScene p) => MathF.Atan2(p.Truck.Root.Forward.X, p.Truck.Root.Forward.Z);

    private static float RollingYawRate(PrefabScene p)
    {
        float v = Vector3.Dot(p.Truck.Body.LinearVelocity, p.Truck.Root.Forward);
        return v * MathF.Tan(p.Truck.Wheels[0].SteerAngle * MathF.PI / 180f) / WheelBase;
    }

    private static float Unwrap(float previous, float now)
    {
        float d = now - previous;
        return previous + (d - 2f * MathF.PI * MathF.Round(d / (2f * MathF.PI)));
    }

    // At 10 m/s the wheel is stepped to an angle and held for 3 s, then centred. Before the mend, full
    // lock saturated the tyres: the yaw rate per degree fell to 72 % of its value at 30° and took 0.32 s to
    // reach half (rear drive), and a front- or all-wheel-driven truck took 0.4 s and rolled over. A
    // front-driven truck also answered a small step with a fifth less yaw than the others (its undriven
    // rear tyres were held rigid).
    [Theory]
    [InlineData(DriveType.RearWheelDrive)]
    [InlineData(DriveType.FrontWheelDrive)]
    [InlineData(DriveType.AllWheelDrive)]
    public void A_step_of_the_wheel_at_10_m_s_turns_the_truck_promptly_in_proportion_and_no_further_than_a_rolling_truck(DriveType drive)
    {
        float[] angles = [15f, 30f, 45f, 60f, 90f];
        var finals = new float[angles.Length];
        for (int a = 0; a < angles.Length; a++)
        {
            var p = AtSpeed(drive, 10f);
            p.Hud.Wheel.Angle = angles[a];
            var yaw = new List<float>();
            float heading = Heading(p), turned = 0f, commanded = 0f, maxTilt = 0f;
            for (int i = 0; i < 250; i++)
            {
                if (i == 150)
                {
                    p.Hud.Wheel.Angle = 0f;
                }

                p.Step();
                if (i < 150)
                {
                    yaw.Add(p.Truck.Body.AngularVelocity.Y);
                }

                commanded += RollingYawRate(p) * 0.02f;
                float h = Unwrap(heading, Heading(p));
                turned += h - heading;
                heading = h;
                maxTilt = MathF.Max(maxTilt, PhysicsFixture.TiltDegrees(p.Truck.Root));
            }

            float final = yaw.Skip(100).Average();
            float peak = yaw.Max();
            float half = (yaw.FindIndex(y => y >= 0.5f * final) + 1) * 0.02f;
            finals[a] = final;
            output.WriteLine($"{drive} wheel {angles[a]}°: half the final yaw rate in {half:F2} s, final {final:F3} rad/s ({final / angles[a] * 1000f:F2} mrad/s per degree), " +
                $"peak {peak / final:F2}× final, turned {turned * 180f / MathF.PI:F1}° of a rolling truck's {commanded * 180f / MathF.PI:F1}°, tilt {maxTilt:F1}°");
            Assert.True(half <= 0.3f, $"wheel {angles[a]}°: half the final yaw rate after {half:F2} s");
            Assert.True(peak <= 1.1f * final, $"wheel {angles[a]}°: yaw rate overshot to {peak / final:F2}× its final value");
            Assert.True(turned <= commanded * 1.02f, $"wheel {angles[a]}°: turned {turned * 180f / MathF.PI:F1}°, past a rolling truck's {commanded * 180f / MathF.PI:F1}°");
            Assert.True(maxTilt < 25f, $"wheel {angles[a]}°: tilted {maxTilt:F1}°");
            Assert.Equal(p.Truck.Logs.Count, p.LogsAboard());
        }

        // Proportional up to full lock: the yaw rate per degree of wheel stays within a fifth of its value at 30°.
        float perDegree = finals[1] / angles[1];
        for (int a = 0; a < angles.Length; a++)
        {
            Assert.InRange(finals[a] / angles[a], perDegree * 0.8f, perDegree * 1.25f);
        }
    }

    public static TheoryData<DriveType, float, float> Corners
    {
        get
        {
            var data = new TheoryData<DriveType, float, float>();
            foreach (var drive in new[] { DriveType.RearWheelDrive, DriveType.FrontWheelDrive, DriveType.AllWheelDrive })
            {
                foreach (float speed in new[] { 8f, 11f, 12f })
                {
                    data.Add(drive, speed, 90f);
                }

                data.Add(drive, 12f, -90f);
            }

            return data;
        }
    }

    // Full throttle against the cap at the shipped levels' speeds, the wheel at full lock for 6 s. Before
    // the mend the front-driven truck rolled over at 11 and 12 m/s, and at full lock the others ploughed
    // on at a third of the yaw rate their wheels asked for.
    [Theory]
    [MemberData(nameof(Corners))]
    public void Cornering_at_full_lock_under_full_throttle_holds_the_line_without_a_spin_or_a_roll(DriveType drive, float speed, float wheel)
    {
        var p = AtSpeed(drive, speed);
        p.Hud.Wheel.Angle = wheel;
        float maxTilt = 0f, maxYawShare = 0f, turned = 0f, heading = Heading(p);
        for (int i = 0; i < 300; i++)
        {
            p.Step();
            maxTilt = MathF.Max(maxTilt, PhysicsFixture.TiltDegrees(p.Truck.Root));
            float rolling = RollingYawRate(p);
            if (i > 25 && MathF.Abs(rolling) > 0.05f)
            {
                maxYawShare = MathF.Max(maxYawShare, p.Truck.Body.AngularVelocity.Y / rolling);
            }

            float h = Unwrap(heading, Heading(p));
            turned += h - heading;
            heading = h;
        }

        output.WriteLine($"{drive} {speed} m/s wheel {wheel}°: tilt {maxTilt:F1}°, yaw rate at most {maxYawShare:F2} of a rolling truck's, " +
            $"turned {turned * 180f / MathF.PI:F0}°, speed {p.Speed:F1} m/s, logs {p.LogsAboard()}/{p.Truck.Logs.Count}");
        Assert.True(maxTilt < 25f, $"tilted {maxTilt:F1}°");
        Assert.True(maxYawShare <= 1.02f, $"yawed at {maxYawShare:F2} of a rolling truck's rate: the tail stepped out");
        Assert.True(MathF.Sign(turned) == MathF.Sign(wheel) && MathF.Abs(turned) > 1f, $"turned {turned * 180f / MathF.PI:F0}°");
        Assert.True(p.Speed > speed * 0.8f, $"slowed to {p.Speed:F1} m/s");
        Assert.Equal(p.Truck.Logs.Count, p.LogsAboard());
    }

    // Before the mend the steer key wound the wheel to 200° (2.2 times full lock), so the wheels stayed at
    // lock for 0.3 s after the key came up; a one-frame tap turned the wheel 6° and the truck 0.03°.
    [Fact]
    public void With_the_keyboard_a_tap_turns_the_truck_a_little_and_a_held_key_lets_go_at_once()
    {
        var p = AtSpeed(DriveType.RearWheelDrive, 10f);
        var input = p.Engine.Ui.Input;
        p.Hud.Wheel.IsHeld = false;
        input.Hold = true;
        p.Seconds(1f);
        float h0 = Heading(p);
        input.SteerRight = true;
        p.Step();
        input.SteerRight = false;
        p.Seconds(2f);
        float tap = (Unwrap(h0, Heading(p)) - h0) * 180f / MathF.PI;

        input.SteerRight = true;
        p.Seconds(2f);
        float lockAngle = p.Truck.Wheels[0].SteerAngle;
        input.SteerRight = false;
        p.Step(5);
        float afterRelease = p.Truck.Wheels[0].SteerAngle;
        output.WriteLine($"tap turned the truck {tap:F2}°; held key: wheel {p.Hud.Wheel.Angle:F0}° 0.1 s after release, steer {lockAngle:F1}° then {afterRelease:F1}°");
        Assert.InRange(tap, 1f, 8f);
        Assert.True(afterRelease < 0.7f * lockAngle, $"steer {afterRelease:F1}° of {lockAngle:F1}° 0.1 s after the key came up");
    }
}

public class ChaseCameraTests(ITestOutputHelper output)
{
    // A target driving a steady bend at 10 m/s and 0.6 rad/s (about the truck's full lock there), at
    // 60 frames a second. Before the mend the view pointed 15° outside the truck's heading.
    [Fact]
    public void In_a_steady_bend_the_chase_camera_points_within_a_few_degrees_of_the_truck()
    {
        Haulwick.Platform.Core.SceneObject target = null!;
        Haulwick.Content.Components.CameraFollow camera = null!;
        var e = PhysicsFixture.Build(s =>
        {
            target = s.CreateObject("target");
            camera = Haulwick.Content.Components.CameraFollow.Build(s, target);
        });
        const float speed = 10f, yawRate = 0.6f, dt = 1f / 60f;
        float heading = 0f, worst = 0f;
        for (int i = 0; i < 300; i++)
        {
            heading += yawRate * dt;
            var forward = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
            target.Position += forward * speed * dt;
            target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
            e.Tick(dt);
            if (i >= 120)
            {
                var view = camera.SceneObject.Forward with { Y = 0f };
                float off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(view), forward), -1f, 1f)) * 180f / MathF.PI;
                worst = MathF.Max(worst, off);
            }
        }

        output.WriteLine($"camera points {worst:F1}° off the target's heading in the bend");
        Assert.True(worst <= 6f, $"the view points {worst:F1}° off the truck's heading");
    }
}
