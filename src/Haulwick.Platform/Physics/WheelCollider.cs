using System.Numerics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Physics;

/// <summary>
/// A ray-cast suspension wheel of the nearest body above it. The wheel object's position is the top
/// of the suspension; the wheel hangs <see cref="SuspensionDistance"/> below it at full extension.
/// </summary>
public class WheelCollider : Component
{
    internal readonly WheelState State = new();
    internal RigidBody? Body;

    public WheelCollider() => State.Owner = this;

    public float Radius
    {
        get => State.Radius;
        set => State.Radius = Positive(value, nameof(Radius));
    }

    public float Mass
    {
        get => State.Mass;
        set => State.Mass = Positive(value, nameof(Mass));
    }

    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance
    {
        get => State.SuspensionDistance;
        set => State.SuspensionDistance = NonNegative(value, nameof(SuspensionDistance));
    }

    public JointSpring SuspensionSpring
    {
        get => State.Spring;
        set
        {
            NonNegative(value.Spring, "SuspensionSpring.Spring");
            NonNegative(value.Damper, "SuspensionSpring.Damper");
            if (!(value.TargetPosition >= 0f && value.TargetPosition <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value.TargetPosition, $"SuspensionSpring.TargetPosition of {this} must be between 0 and 1.");
            }

            State.Spring = value;
        }
    }

    /// <summary>Height of the point where the wheel's forces act, above the contact point.</summary>
    public float ForceAppPointDistance
    {
        get => State.ForceAppPointDistance;
        set => State.ForceAppPointDistance = value;
    }

    /// <summary>Bearing damping (N·m·s/rad).</summary>
    public float WheelDampingRate
    {
        get => State.DampingRate;
        set => State.DampingRate = NonNegative(value, nameof(WheelDampingRate));
    }

    public WheelFrictionCurve ForwardFriction
    {
        get => State.Forward;
        set => State.Forward = value;
    }

    public WheelFrictionCurve SidewaysFriction
    {
        get => State.Sideways;
        set => State.Sideways = value;
    }

    /// <summary>Degrees; positive turns right.</summary>
    public float SteerAngle
    {
        get => State.SteerAngle;
        set => State.SteerAngle = Finite(value, nameof(SteerAngle));
    }

    /// <summary>Drive torque in N·m; negative drives backwards.</summary>
    public float MotorTorque
    {
        get => State.MotorTorque;
        set => State.MotorTorque = Finite(value, nameof(MotorTorque));
    }

    /// <summary>Brake torque in N·m (negative counts as 0). It can stop the wheel, never turn it back.</summary>
    public float BrakeTorque
    {
        get => State.BrakeTorque;
        set => State.BrakeTorque = Finite(value, nameof(BrakeTorque));
    }

    public bool IsGrounded => State.Grounded && Body != null;

    /// <summary>Wheel spin in revolutions per minute; positive rolls forward.</summary>
    public float Rpm => State.Omega * (60f / (2f * MathF.PI));

    /// <summary>Suspension compression in metres (0 when airborne).</summary>
    public float Compression => State.Grounded ? State.Compression : 0f;

    /// <summary>The simulated wheel centre and orientation (chassis · steer · spin).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        if (Body?.Entry == null)
        {
            position = SceneObject.Position - SceneObject.Up * State.SuspensionDistance;
            rotation = SceneObject.Rotation;
            return;
        }

        Vehicle.WorldPose(State, Body.Entry.Body, out position, out rotation);
    }

    /// <summary>Sets the vehicle's sub-stepping: below the speed threshold (m/s) one substep is split into
    /// stepsBelowThreshold wheel iterations, above it into stepsAboveThreshold. A count below 1 is taken as
    /// 1, with a warning the first time that pair of counts is asked for (the drive asks every frame).</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        if (stepsBelowThreshold < 1 || stepsAboveThreshold < 1)
        {
            if (warnedSubsteps != (stepsBelowThreshold, stepsAboveThreshold))
            {
                warnedSubsteps = (stepsBelowThreshold, stepsAboveThreshold);
                Engine.Log.Warning($"Sub-steps of {this} must be at least 1 (got {stepsBelowThreshold}, {stepsAboveThreshold}); 1 is used.");
            }

            stepsBelowThreshold = Math.Max(1, stepsBelowThreshold);
            stepsAboveThreshold = Math.Max(1, stepsAboveThreshold);
        }

        PendingSubsteps = (speedThreshold, stepsBelowThreshold, stepsAboveThreshold);
        Body?.Vehicle?.ConfigureSubsteps(speedThreshold, stepsBelowThreshold, stepsAboveThreshold);
    }

    private (int Below, int Above)? warnedSubsteps;

    internal (float Threshold, int Below, int Above)? PendingSubsteps { get; private set; }

    public bool GetGroundHit(out WheelHit hit)
    {
        if (!IsGrounded)
        {
            hit = default;
            return false;
        }

        hit = new WheelHit
        {
            Point = State.HitPoint,
            Normal = State.HitNormal,
            ForwardDir = State.ForwardDir,
            SidewaysDir = State.SideDir,
            Force = State.Load,
            ForwardSlip = State.ForwardSlip,
            SidewaysSlip = State.SidewaysSlip,
            Collider = State.HitShape?.Owner as Collider,
        };
        return true;
    }

    protected override void OnEnable() => Engine.Physics.AddWheel(this);

    protected override void OnDisable() => Engine.Physics.RemoveWheel(this);

    private float Positive(float v, string what)
    {
        if (!(v > 0f) || float.IsInfinity(v))
        {
            throw new ArgumentOutOfRangeException(what, v, $"{what} of {this} must be a positive number.");
        }

        return v;
    }

    private float NonNegative(float v, string what)
    {
        if (!(v >= 0f) || float.IsInfinity(v))
        {
            throw new ArgumentOutOfRangeException(what, v, $"{what} of {this} must be zero or positive.");
        }

        return v;
    }

    private float Finite(float v, string what)
    {
        if (!float.IsFinite(v))
        {
            throw new ArgumentOutOfRangeException(what, v, $"{what} of {this} must be a finite number.");
        }

        return v;
    }
}

/// <summary>Welds this object's body to <see cref="ConnectedBody"/> (the cradle to the chassis).</summary>
public class FixedJoint : Component
{
    internal Jitter2.Dynamics.Constraints.WeldJoint? Joint;
    internal BodyEntry? JointA;
    internal BodyEntry? JointB;

    public RigidBody? ConnectedBody { get; set; }

    protected override void OnEnable() => Engine.Physics.AddJoint(this);

    protected override void OnDisable() => Engine.Physics.RemoveJoint(this);
}
