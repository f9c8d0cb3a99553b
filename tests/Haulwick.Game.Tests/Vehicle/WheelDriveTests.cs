/*
 * Drives the WheelDrive controller through whole frames and checks what it writes to wheels, body
 * and cargo. One scene builder makes a truck floating without gravity, where a frame's effect on
 * speed comes from the controller; the other puts the fixture truck on flat ground, for behaviour
 * that depends on wheel contact. A test sets the input (wheel held or not, angle, gear), runs
 * frames with Tick or RunUntil, then reads the results. A wheel that is not held gives zero
 * throttle, which engages the hand brake, so driving tests must set IsHeld before the frame.
 */
using System.Numerics;
using com.Quorvan.Haulwick.Car;
using com.Quorvan.Haulwick.UI;
using Haulwick.Game.Tests.Fixtures;
using Haulwick.Platform.Core;
using Haulwick.Platform.Input;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Tests.Physics;

namespace Haulwick.Game.Tests.Vehicle;

public class WheelDriveTests
{
    /// <summary>
    /// The callback inside Build fills these fields, so they are usable only once Build has
    /// returned. Cargo stays null when Build is called with cargo: false.
    /// </summary>
    private sealed class Rig
    {
        public TestWorld World = null!;
        public WheelDrive Drive = null!;
        public RigidBody Body = null!;
        public SteeringWheelControl SteeringWheel = null!;
        public ControlsAssist Controls = null!;
        public CargoDisplacer Cargo = null!;
        public List<WheelCollider> Wheels = [];
        public int Failures;

        /// <summary>
        /// Wheels keeps creation order, so Front and Rear mean front and rear only if zs runs from
        /// positive to negative z. Both throw on a rig built with no wheels.
        /// </summary>
        public WheelCollider Front => Wheels[0];

        public WheelCollider Rear => Wheels[^1];
    }

    /// <param name="zs">Local z of each wheel, in hierarchy order.</param>
    private static Rig Build(float[]? zs = null, Action<WheelDrive>? author = null, string[]? names = null, int logs = 2, bool cargo = true)
    {
        // Only null selects the default of two front and two rear wheels; an empty array is kept
        // and gives a truck with no wheels.
        zs ??= [2f, 2f, -2f, -2f];
        var r = new Rig();
        // The world runs a first frame before Build returns, with the steering wheel not held. The
        // brake is therefore normally engaged already when a test starts, and counts of frames,
        // errors or log lines include that frame.
        r.World = TestWorld.Build(s =>
        {
            var ui = s.CreateObject("wheel ui");
            r.SteeringWheel = ui.AddComponent<SteeringWheelControl>();
            r.Controls = ui.AddComponent<ControlsAssist>();

            var truck = s.CreateObject("truck");
            // A real body floating in an empty world: no ground under the wheels and no gravity, so
            // between two frames its velocity changes only through the controller.
            r.Body = truck.AddComponent<RigidBody>();
            r.Body.Mass = 1500f;
            r.Body.UseGravity = false;
            for (int i = 0; i < zs.Length; i++)
            {
                var w = s.CreateObject(names?[i] ?? $"wheel {i}", truck);
                // Even indices go to the left and odd ones to the right; the sign of z is what the
                // tests use to tell front from rear.
                w.LocalPosition = new Vector3(i % 2 == 0 ? -1f : 1f, 0f, zs[i]);
                r.Wheels.Add(w.AddComponent<WheelCollider>());
                // Becomes child 0 of the wheel, the object the model tests read with GetChild(0).
                s.CreateObject("model", w);
            }

            var cargoParent = s.CreateObject("cargo", truck);
            for (int i = 0; i < logs; i++)
            {
                s.CreateObject($"log {i}", cargoParent).AddComponent<RigidBody>().IsKinematic = true;
            }

            r.Drive = truck.AddComponent<WheelDrive>();
            // High enough that the speed cap leaves ordinary test speeds alone; a test of the cap
            // sets its own value through author.
            r.Drive.maxSpeed = 500f;
            if (cargo)
            {
                r.Cargo = truck.AddComponent<CargoDisplacer>();
                r.Cargo.cargoParent = cargoParent;
            }

            // Runs last in the callback, so it can override the maxSpeed set above and find the
            // wheels already in the hierarchy, yet still before the first frame.
            author?.Invoke(r.Drive);
        });

        // As the level state does at set-up: collect the logs and arm throw-all two seconds later.
        r.Cargo?.Initialize(() => r.Failures++);
        return r;
    }

    /// <summary>
    /// Each bad value becomes 1 and its good neighbour stays: (0, 3) gives (1, 3) and (4, -2) gives
    /// (4, 1). Thirty ticks with four wheels must still leave a single warning, so it may be
    /// repeated neither per frame nor per wheel.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(4, -2)]
    public void A_sub_step_count_below_one_is_clamped_with_one_warning(int below, int above)
    {
        var r = Build(author: d => (d.stepsBelow, d.stepsAbove) = (below, above));
        for (int i = 0; i < 30; i++)
        {
            r.World.Tick();
        }

        Assert.Empty(r.World.Errors);
        Assert.Single(r.World.Log.Messages(LogLevel.Warning), m => m.Contains("sub-step", StringComparison.OrdinalIgnoreCase));
        Assert.Equal((Math.Max(1, below), Math.Max(1, above)), (r.Front.PendingSubsteps!.Value.Below, r.Front.PendingSubsteps!.Value.Above));
    }

    /// <summary>
    /// The steering value is the wheel angle divided by 90, limited to -1..1, then multiplied by
    /// maxAngle. So 199.8 gives 2.22, cut to 1, and 30 degrees; -45 gives -0.5 and -15 degrees;
    /// -200 is cut to -1 and gives -20.
    /// </summary>
    [Theory]
    [InlineData(30f, 199.8f, 30f)] // steering value 2.22
    [InlineData(30f, -45f, -15f)] // −0.5
    [InlineData(30f, 45f, 15f)]
    [InlineData(20f, -200f, -20f)]
    public void Steer_is_clamped_and_only_front_wheels_turn(float maxAngle, float wheelAngle, float steer)
    {
        // The middle wheel at z = 0 tests the boundary: a wheel must lie strictly ahead of the
        // origin to steer.
        var r = Build([2f, 0f, -2f], d => d.maxAngle = maxAngle);
        // Held, the wheel keeps its angle; let go it would turn back towards 0 during the frame.
        r.SteeringWheel.IsHeld = true;
        r.SteeringWheel.Angle = wheelAngle;
        r.World.Tick();

        Assert.Equal(steer, r.Wheels[0].SteerAngle, 3);
        Assert.Equal(0f, r.Wheels[1].SteerAngle);
        Assert.Equal(0f, r.Wheels[2].SteerAngle);
    }

    /// <summary>
    /// For torque the boundary differs from steering: the wheel at z = 0 counts with the front
    /// ones, so it gets 300 under front-wheel drive and 0 under rear-wheel drive. Reverse gear only
    /// flips the sign.
    /// </summary>
    [Theory]
    [InlineData(DriveType.RearWheelDrive, 1, 0f, 0f, 300f)]
    [InlineData(DriveType.FrontWheelDrive, 1, 300f, 300f, 0f)]
    [InlineData(DriveType.AllWheelDrive, 1, 300f, 300f, 300f)]
    [InlineData(DriveType.RearWheelDrive, -1, 0f, 0f, -300f)]
    [InlineData(DriveType.AllWheelDrive, -1, -300f, -300f, -300f)]
    public void Drive_torque_goes_to_the_wheels_the_drive_type_names(DriveType type, int gear, float front, float middle, float rear)
    {
        var r = Build([2f, 0f, -2f], d => d.driveType = type);
        r.Controls.ChangeGear(gear);
        r.SteeringWheel.IsHeld = true;
        r.World.Tick();

        Assert.Equal(front, r.Wheels[0].MotorTorque);
        Assert.Equal(middle, r.Wheels[1].MotorTorque);
        Assert.Equal(rear, r.Wheels[2].MotorTorque);
        // Holding the wheel has to release the brake that the first frame engaged, and clear the
        // brake torque with it.
        Assert.False(r.Drive.brake);
        Assert.Equal(0f, r.Wheels[2].BrakeTorque);
        Assert.Equal(0f, r.Wheels[1].BrakeTorque);
        Assert.Equal(0f, r.Wheels[0].BrakeTorque);
    }

    /// <summary>
    /// Three separate causes of zero torque: the wheel is not held, the gear is 0, or movement was
    /// stopped while held in gear 1. All must end in the same braked state.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    [InlineData(true, 1)] // stopped
    public void Zero_torque_engages_the_hand_brake_on_the_rear_wheels(bool held, int gear)
    {
        // All-wheel drive would give the rear wheel torque, so a motor torque of 0 there comes
        // from the input and not from the drive type.
        var r = Build([2f, 0f, -2f], d => d.driveType = DriveType.AllWheelDrive);
        r.Controls.ChangeGear(gear);
        r.SteeringWheel.IsHeld = held;
        // Only the third case stops movement; without this call it would be a normal driving frame
        // and the brake would be released.
        if (held && gear == 1)
        {
            r.Controls.StopMovement();
        }

        r.World.Tick();

        Assert.True(r.Drive.brake);
        Assert.Equal(0f, r.Wheels[2].MotorTorque);
        Assert.Equal(30000f, r.Wheels[2].BrakeTorque);
        // The wheel at z = 0 is not braked, so the hand brake acts only on wheels with negative z.
        Assert.Equal(0f, r.Wheels[1].BrakeTorque);
        Assert.Equal(0f, r.Wheels[0].BrakeTorque);
    }

    [Fact]
    public void Engaging_in_the_air_leaves_the_speed()
    {
        var r = Build();
        r.SteeringWheel.IsHeld = true;
        // This frame releases the brake engaged during Build. Without it the later frame would
        // merely keep the brake on, and the moment of engaging would go untested.
        r.World.Tick();
        r.Body.LinearVelocity = new Vector3(3f, 0f, 4f);
        r.SteeringWheel.IsHeld = false;
        r.World.Tick();
        Assert.True(r.Drive.brake);
        // The speed of 5 is far below the cap and no wheel touches the ground, so neither the cap
        // nor the cut per grounded wheel may change it; hence the exact comparison.
        Assert.Equal(new Vector3(3f, 0f, 4f), r.Body.LinearVelocity);
    }

    [Fact]
    public void A_zero_brake_torque_never_engages()
    {
        var r = Build(author: d =>
        {
            // The wheel is never held here, so the throttle is zero in every frame and only the
            // zero brake torque keeps the brake off.
            d.brakeTorque = 0f;
            d.useStiffness = true;
            d.brakeStiffness = 5f;
        });
        r.World.Tick();
        r.World.Tick();

        Assert.False(r.Drive.brake);
        // The stiffness swap is tied to engaging: as the brake never engages, the wheels keep 1
        // and do not take the 5 set above.
        Assert.All(r.Wheels, w => Assert.Equal(1f, w.ForwardFriction.Stiffness));
        Assert.Equal(0f, r.Rear.BrakeTorque);
    }

    [Fact]
    public void Stiffness_is_swapped_on_engaging_and_the_last_wheel_value_restored()
    {
        var r = Build(author: d =>
        {
            d.useStiffness = true;
            d.brakeStiffness = 3f;
            // Index 3 is the last of the four default wheels. Its stiffness must be changed here,
            // before the first frame, because that frame engages the brake and remembers the
            // value.
            var last = d.SceneObject.GetComponentsInChildren<WheelCollider>()[3];
            var curve = last.ForwardFriction;
            curve.Stiffness = 2f;
            last.ForwardFriction = curve;
        });

        // The first frame, with the wheel not held (throttle 0), engaged the brake.
        Assert.True(r.Drive.brake);
        Assert.All(r.Wheels, w => Assert.Equal(3f, w.ForwardFriction.Stiffness));
        Assert.Equal(2f, r.Drive.currentStiffness);
        // The swap may change the stiffness only; the rest of the friction curve has to survive
        // it.
        Assert.Equal(0.4f, r.Wheels[0].ForwardFriction.ExtremumSlip);

        r.SteeringWheel.IsHeld = true;
        r.World.Tick();
        Assert.False(r.Drive.brake);
        // One remembered value serves all wheels: the last wheel's 2 is written to each of them,
        // including the three that were not given 2 beforehand.
        Assert.All(r.Wheels, w => Assert.Equal(2f, w.ForwardFriction.Stiffness));
    }

    /// <summary>
    /// A speed of 25 is scaled down to 20, 19 is under the cap and stays, and a cap of 0 stops the
    /// body.
    /// </summary>
    [Theory]
    [InlineData(20f, 25f, 20f)]
    [InlineData(20f, 19f, 19f)]
    [InlineData(0f, 5f, 0f)]
    public void The_speed_is_capped_in_the_same_direction(float maxSpeed, float speed, float expected)
    {
        var r = Build(author: d => d.maxSpeed = maxSpeed);
        r.SteeringWheel.IsHeld = true;
        // The vector has length 3, so the direction is (1/3, 2/3, -2/3). With a vertical part
        // included, a cap that measured only horizontal speed would fail.
        var dir = Vector3.Normalize(new Vector3(1f, 2f, -2f));
        r.Body.LinearVelocity = dir * speed;
        r.World.Tick();

        var v = r.Body.LinearVelocity;
        Assert.Equal(expected, v.Length(), 4);
        // A zero velocity has no direction: normalising it gives NaN, and the comparison below
        // would fail.
        if (expected > 0f)
        {
            Assert.True(Vector3.Dot(Vector3.Normalize(v), dir) > 0.9999f);
        }
    }

    /// <summary>
    /// With the check on, throw-all is asked in every airborne frame, but the requests before the
    /// cargo is armed drop nothing. The later ones empty the cargo and report the failure once,
    /// although they repeat.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void All_wheels_in_the_air_throw_all_every_frame_only_with_the_ground_check(bool check)
    {
        var r = Build(author: d => d.checkGrounded = check, logs: 3);
        r.World.RunUntil(2.5f, 0.25f); // the cargo arms its throw-all two seconds after set-up
        // One such line appears for each request, including those before arming, so the count
        // shows how often throw-all was asked and not how often it had an effect.
        int lines = r.World.Infos.Count(l => l == "I did it");

        Assert.Equal(check ? 0 : 3, r.Cargo.CargoCount);
        Assert.Equal(check ? 1 : 0, r.Failures);
        Assert.False(r.Drive.isGrounded);
        Assert.Equal(check ? 11 : 0, lines); // frames at 0, 0.25, …, 2.5
    }

    [Fact]
    public void Without_a_cargo_the_ground_check_fails_each_airborne_frame()
    {
        var r = Build(author: d => d.checkGrounded = true, cargo: false);
        r.World.Tick();
        // Two errors, one from the frame run inside Build and one from the Tick. The world records
        // the failure and carries on, so the next frame tries again.
        Assert.Equal(2, r.World.Errors.Count(e => e.Contains("WheelDrive") && e.Contains("missing reference")));
        Assert.DoesNotContain("I did it", r.World.Infos);
    }

    /// <summary>
    /// The name must match exactly: upper case, a trailing space or another digit leaves the model
    /// unmirrored, though it still follows the wheel's pose.
    /// </summary>
    [Theory]
    [InlineData("a0l", true)]
    [InlineData("a1l", true)]
    [InlineData("a2l", true)]
    [InlineData("A1l", false)]
    [InlineData("a1L", false)]
    [InlineData("a3l", false)]
    [InlineData("a1l ", false)]
    public void Wheel_models_follow_the_pose_and_mirrored_ones_turn_half(string name, bool turned)
    {
        // A wheelShape has to be set for the models to be moved at all; the truck's own object
        // serves as one here.
        var r = Build([2f], d => d.wheelShape = d.SceneObject, [name]);
        var wheelObj = r.Front.SceneObject;
        // The tilt makes the order of rotations matter. With an upright wheel, a half turn about
        // the world's up axis would pass as well.
        wheelObj.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        r.World.Tick();

        r.Front.GetWorldPose(out var p, out var q);
        var model = wheelObj.GetChild(0);
        var expected = turned ? q * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : q;
        // The absolute value is needed because q and -q describe the same rotation, and their dot
        // product can be -1.
        Assert.True(Math.Abs(Quaternion.Dot(Quaternion.Normalize(expected), model.Rotation)) > 0.9999f);
        Assert.True(Vector3.Distance(p, model.Position) < 1e-4f);
        if (turned)
        {
            // The half turn is about the model's own up axis: forward is reversed, up is kept.
            Assert.True(Vector3.Distance(-Vector3.Transform(Vector3.UnitZ, q), model.Forward) < 1e-4f);
            Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, q), model.Up) < 1e-4f);
        }
    }

    [Fact]
    public void Without_a_wheel_shape_the_models_are_left_alone()
    {
        // The name is one that would be mirrored, so both a moved and a turned model would show up
        // below.
        var r = Build([2f], names: ["a0l"]);
        var model = r.Front.SceneObject.GetChild(0);
        model.LocalPosition = new Vector3(0f, 5f, 0f);
        r.Front.SceneObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        // Taken after the wheel is tilted, since the model is its child and its world pose changes
        // with it.
        var before = (model.Position, model.Rotation);
        r.World.Tick();
        Assert.Equal(before, (model.Position, model.Rotation));
    }

    [Fact]
    public void Without_wheels_the_frame_stops_after_the_first_step()
    {
        // The empty array is not null, so the default wheels are not added.
        var r = Build([]);
        r.Body.LinearVelocity = new Vector3(0f, 0f, 900f);
        r.World.Tick();
        Assert.Contains(r.World.Errors, e => e.Contains("WheelDrive") && e.Contains("Update"));
        // The 900 is above the cap of 500, so keeping it shows that the frame ended before the
        // speed was limited.
        Assert.Equal(900f, r.Body.LinearVelocity.Z);
        Assert.Equal(0f, r.Drive.handBrake);
    }

    /// <summary>
    /// Build never hands the controls or the body to the drive, so the matches below show that it
    /// finds them itself.
    /// </summary>
    [Fact]
    public void The_input_found_in_the_scene_is_used_and_hears_gear_changes()
    {
        var r = Build();
        Assert.Same(r.Controls, r.Drive.iControls);
        Assert.Same(r.Body, r.Drive.rbody);
        Assert.Equal(1, r.Drive.gear);
        r.Controls.GearChangeHandler(0f);
        // No frame runs between the handler call and this check: the gear reaches the drive at
        // once, and a handler value of 0 means reverse.
        Assert.Equal(-1, r.Drive.gear);
        r.Controls.ChangeGear(0);
        // Held in gear 1, this frame would release the brake; gear 0 alone keeps it on.
        r.SteeringWheel.IsHeld = true;
        r.World.Tick();
        Assert.True(r.Drive.brake);
    }

    private sealed class GroundRig
    {
        public TestWorld World = null!;
        public TestTruck Truck = null!;
        public WheelDrive Drive = null!;
        public SteeringWheelControl SteeringWheel = null!;
        public CargoDisplacer Cargo = null!;
        public int Failures;

        /// <summary>
        /// Counted afresh from the log at each read, so a test gets the lines of one frame by
        /// subtracting an earlier reading.
        /// </summary>
        public int Lines => World.Infos.Count(l => l == "I did it");
    }

    /// <summary>The physics test truck with its cradle and logs, driven by the controller, on a flat ground.</summary>
    private static GroundRig OnGround(float height = 0f, bool checkGrounded = false)
    {
        var r = new GroundRig();
        r.World = TestWorld.Build(s =>
        {
            PhysicsFixture.Ground(s, 200f, 4);
            var ui = s.CreateObject("wheel ui");
            r.SteeringWheel = ui.AddComponent<SteeringWheelControl>();
            ui.AddComponent<ControlsAssist>();
            r.Truck = PhysicsFixture.Truck(s, new Vector3(0f, height, 0f), cargo: true);
            r.Drive = r.Truck.Root.AddComponent<WheelDrive>();
            r.Drive.maxSpeed = 500f;
            r.Drive.checkGrounded = checkGrounded;
            r.Cargo = r.Truck.Root.AddComponent<CargoDisplacer>();
            r.Cargo.cargoParent = r.Truck.CargoParent!;
            r.Cargo.gearHelperText = s.CreateObject("gear hint");
        });
        // Starts the two-second arming delay, as in the floating rig. Requests made before that
        // leave the logs in place.
        r.Cargo.Initialize(() => r.Failures++);
        return r;
    }

    /// <summary>
    /// Each grounded wheel takes 5 % of what is left when the brake engages: 10, 9.5, 9.025,
    /// 8.57375, 8.1450625.
    /// </summary>
    [Theory]
    [InlineData(0f, 8.1450625f)] // 10 × 0.95⁴: four wheels on the ground
    [InlineData(30f, 10f)] // falling, no wheel on the ground
    public void Engaging_cuts_the_speed_once_per_grounded_wheel(float height, float expected)
    {
        var r = OnGround(height);
        r.SteeringWheel.IsHeld = true;
        // One second lets the truck settle on its wheels, or fall freely from 30. The wheel is
        // held meanwhile, so the brake is off and can engage afresh below.
        r.World.RunUntil(1f, 0.02f);
        Assert.Equal(height == 0f ? 4 : 0, r.Truck.Wheels.Count(w => w.IsGrounded));
        Assert.False(r.Drive.brake);

        // The wheel is let go and the speed set in the same instant; a frame of no length runs the
        // controller without a physics step in between.
        r.Truck.Body.LinearVelocity = r.Truck.Root.Forward * 10f;
        r.SteeringWheel.IsHeld = false;
        r.World.Tick(0f);
        Assert.True(r.Drive.brake);
        Assert.Equal(expected, r.Truck.Body.LinearVelocity.Length(), 3);

        // Later frames with the brake held cut nothing more.
        r.Truck.Body.LinearVelocity = r.Truck.Root.Forward * 10f;
        r.World.Tick(0f);
        Assert.Equal(10f, r.Truck.Body.LinearVelocity.Length(), 3);
    }

    [Fact]
    public void Throw_all_is_asked_in_every_airborne_frame_until_a_wheel_lands()
    {
        var r = OnGround(checkGrounded: true);
        r.World.RunUntil(2.5f, 0.02f); // armed after 2 s, on the ground all along
        Assert.Equal(1, r.Lines); // the first frame, before any physics step, found no wheel on the ground
        int start = r.Lines;
        // The early request came before arming, so all twelve logs are still aboard.
        Assert.Equal(12, r.Cargo.CargoCount);

        // Lifted 1.5 m: it falls back onto its wheels.
        r.Truck.Root.Position += new Vector3(0f, 1.5f, 0f);
        // Grounded state and new log lines are kept per frame, so the request can be matched to
        // the very frame it was made in.
        var frames = new List<(bool Grounded, int Lines)>();
        for (int i = 0; i < 100; i++)
        {
            int before = r.Lines;
            r.World.Tick(0.02f);
            frames.Add((r.Drive.isGrounded, r.Lines - before));
        }

        // The index of the first grounded frame equals the number of airborne frames before it. If
        // the truck never lands it is -1, and the next check fails.
        int landed = frames.FindIndex(f => f.Grounded);
        // Also ensures that the airborne part is not empty, as Assert.All passes on an empty
        // sequence.
        Assert.True(landed > 5, $"landed after {landed} frames");
        Assert.All(frames.Take(landed), f => Assert.Equal(1, f.Lines));
        // After landing, every remaining frame must stay grounded and ask nothing; one bounce off
        // all wheels would fail here.
        Assert.All(frames.Skip(landed), f => Assert.Equal((true, 0), f));
        Assert.Equal(start + landed, r.Lines);
        Assert.Equal(0, r.Cargo.CargoCount);
        // Throw-all was asked once per airborne frame, yet the failure is reported a single time.
        Assert.Equal(1, r.Failures);
    }
}
