using System.Numerics;
using com.Quorvan.Haulwick.Car;
using com.Quorvan.Haulwick.UI;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;

/// <summary>
/// The truck's drive controller, on the truck's object beside its physics body and its cargo. Every
/// frame it turns the driver input into wheel commands: steer on the front wheels (local z &gt; 0), drive
/// torque on the wheels <see cref="driveType"/> names, and the hand brake on the rear wheels (local z &lt; 0)
/// whenever the drive torque is 0. Engaging the hand brake cuts the speed once per grounded wheel and,
/// with <see cref="useStiffness"/>, swaps the tyres' forward stiffness. It also poses the visible wheel
/// models, empties the cargo while no wheel touches the ground (with <see cref="checkGrounded"/>) and caps
/// the speed at <see cref="maxSpeed"/>; left at 0 that holds the truck still.
/// At least one wheel collider and a driver input in the scene are required.
/// </summary>
public class WheelDrive : Component
{
    /// <summary>Largest steer angle of the front wheels, degrees.</summary>
    public float maxAngle = 30f;

    /// <summary>Drive torque per driven wheel at throttle 1 in gear 1, N·m.</summary>
    public float maxTorque = 300f;

    /// <summary>Hand-brake torque on each rear wheel, N·m.</summary>
    public float brakeTorque = 30000f;

    /// <summary>Only its presence counts: when set, the visible wheel models are posed every frame.</summary>
    public SceneObject? wheelShape;

    /// <summary>Speed threshold of the wheel sub-stepping, m/s.</summary>
    public float criticalSpeed = 5f;

    /// <summary>Wheel sub-steps per physics step below <see cref="criticalSpeed"/>.</summary>
    public int stepsBelow = 5;

    /// <summary>Wheel sub-steps per physics step above <see cref="criticalSpeed"/>.</summary>
    public int stepsAbove = 1;

    public DriveType driveType = DriveType.RearWheelDrive;

    /// <summary>The truck's wheels in hierarchy order, collected before the first frame.</summary>
    #pragma warning disable IDE1006 // the truck's wheels keep the name the rest of the game's code uses for them
    private WheelCollider[] m_Wheels = [];
    #pragma warning restore IDE1006

    /// <summary>The driver input; when not authored, the first active one in the scene.</summary>
    public ControlsAssist? iControls;

    /// <summary>Forward friction stiffness while the hand brake is engaged (with <see cref="useStiffness"/>).</summary>
    public float brakeStiffness;

    /// <summary>Speed cap of the truck body, m/s (authoring range 1 to 500).</summary>
    public float maxSpeed;

    /// <summary>Whether engaging the hand brake changes the wheels' forward friction stiffness.</summary>
    public bool useStiffness;

    /// <summary>Switches on the ground check and the throw-all request.</summary>
    public bool checkGrounded;

    /// <summary>The body whose velocity is cut and capped.</summary>
    public RigidBody? rbody;

    /// <summary>Forward stiffness saved when the hand brake engaged: the last wheel's.</summary>
    public float currentStiffness;

    /// <summary>Current gear: 1 drive, −1 reverse, 0 none. Starts in drive.</summary>
    public int gear = 1;

    /// <summary>Brake torque given to the rear wheels this frame.</summary>
    public float handBrake;

    /// <summary>Drive torque given to the driven wheels this frame.</summary>
    public float torque;

    /// <summary>Whether the hand brake is engaged.</summary>
    public bool brake;

    /// <summary>Whether some wheel touched the ground this frame (only worked out with <see cref="checkGrounded"/>).</summary>
    public bool isGrounded;

    private static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>Takes the gear reported by the driver input.</summary>
    public void GearHandler(int val)
    {
        gear = val;
    }

    protected override void Awake()
    {
        rbody = GetComponent<RigidBody>();
        if (iControls == null)
        {
            iControls = Engine.FindFirst<ControlsAssist>();
        }
    }

    protected override void Start()
    {
        m_Wheels = SceneObject.GetComponentsInChildren<WheelCollider>().ToArray();
        iControls!.Subscribe(GearHandler);
    }

    protected override void Update()
    {
        isGrounded = false;

        // Fails without a wheel: nothing else of the frame's work can run then.
        m_Wheels[0].ConfigureVehicleSubsteps(criticalSpeed, stepsBelow, stepsAbove);

        float angle = Clamp(maxAngle * iControls!.GetRotation(), -maxAngle, maxAngle);
        torque = iControls.GetUserInput() * (maxTorque * (float)gear);

        if (torque == 0f)
        {
            handBrake = brakeTorque;
            if (handBrake != 0f && !brake)
            {
                Brake(true);
                brake = true;
            }
            else if (handBrake == 0f && brake)
            {
                Brake(false);
                brake = false;
            }
        }
        else
        {
            handBrake = 0f;
            if (brake)
            {
                Brake(false);
                brake = false;
            }
        }

        foreach (var wheel in m_Wheels)
        {
            float z = wheel.SceneObject.LocalPosition.Z;
            if (z > 0f)
            {
                wheel.SteerAngle = angle;
            }

            if (z < 0f)
            {
                wheel.BrakeTorque = handBrake;
            }

            if (z < 0f && driveType != DriveType.FrontWheelDrive)
            {
                wheel.MotorTorque = torque;
            }

            if (z >= 0f && driveType != DriveType.RearWheelDrive)
            {
                wheel.MotorTorque = torque;
            }

            UpdateVisualWheel(wheel);
            if (checkGrounded)
            {
                CheckGrounded(wheel);
            }
        }

        if (checkGrounded && !isGrounded)
        {
            GetComponent<CargoDisplacer>()!.ThrowAll();
            Engine.Log.Info("I did it");
        }

        var velocity = rbody!.LinearVelocity;
        if (velocity.LengthSquared() > maxSpeed * maxSpeed)
        {
            rbody.LinearVelocity = Vector3.Normalize(velocity) * maxSpeed;
        }
    }

    /// <summary>
    /// The one-time effects of engaging (<paramref name="val"/> true) or releasing the hand brake, wheel by
    /// wheel: the stiffness swap, and on engaging a 5 % speed cut per grounded wheel, each on the already
    /// reduced velocity.
    /// </summary>
    public void Brake(bool val)
    {
        foreach (var wheel in m_Wheels)
        {
            if (val)
            {
                if (useStiffness)
                {
                    var curve = wheel.ForwardFriction;
                    currentStiffness = curve.Stiffness;
                    curve.Stiffness = brakeStiffness;
                    wheel.ForwardFriction = curve;
                }

                if (wheel.IsGrounded && rbody!.LinearVelocity.Length() > 0f)
                {
                    var v = rbody.LinearVelocity;
                    rbody.LinearVelocity = v - 0.05f * v;
                }
            }
            else if (useStiffness)
            {
                var curve = wheel.ForwardFriction;
                curve.Stiffness = currentStiffness;
                wheel.ForwardFriction = curve;
            }
        }
    }

    /// <summary>Adds one wheel's ground contact to <see cref="isGrounded"/>; once true, later wheels are not asked.</summary>
    public void CheckGrounded(WheelCollider wheel)
    {
        if (!isGrounded)
        {
            isGrounded = wheel.IsGrounded;
        }
    }

    /// <summary>
    /// Moves the wheel's visible model (its object's first child) to the simulated pose. The models of
    /// "a0l", "a1l" and "a2l" are mirrored ones and get an extra half turn about their own up axis.
    /// </summary>
    public void UpdateVisualWheel(WheelCollider wheel)
    {
        if (wheelShape == null || wheelShape.IsDestroyed)
        {
            return;
        }

        wheel.GetWorldPose(out var position, out var rotation);
        var model = wheel.SceneObject.GetChild(0);
        string name = wheel.SceneObject.Name;
        if (name == "a0l" || name == "a1l" || name == "a2l")
        {
            model.Rotation = rotation * HalfTurn;
            model.Position = position;
        }
        else
        {
            model.Position = position;
            model.Rotation = rotation;
        }
    }

    // Lower bound first, like the authoring tool's clamp: a nonsensical negative maxAngle must not throw.
    private static float Clamp(float value, float min, float max)
    {
        if (value < min)
        {
            return min;
        }

        return value > max ? max : value;
    }
}
