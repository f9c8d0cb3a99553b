using System.Numerics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Physics;

public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;
}

/// <summary>A tyre friction curve: slip against force factor, with a stiffness multiplier.</summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;
}

public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Force;
    public float ForwardSlip;
    public float SidewaysSlip;
    public Collider? Collider;
}

/// <summary>A ray-cast suspension wheel of the body above it. (Stand-in: the vehicle model replaces this body.)</summary>
public class WheelCollider : Component
{
    public float Radius { get; set; } = 0.5f;

    public float Mass { get; set; } = 50f;

    public float SuspensionDistance { get; set; } = 0.3f;

    public JointSpring SuspensionSpring { get; set; } = new() { Spring = 35000f, Damper = 4500f, TargetPosition = 0.5f };

    public float ForceAppPointDistance { get; set; }

    public float WheelDampingRate { get; set; } = 0.25f;

    public WheelFrictionCurve ForwardFriction { get; set; } = new() { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f };

    public WheelFrictionCurve SidewaysFriction { get; set; } = new() { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f };

    /// <summary>Degrees; positive turns right.</summary>
    public float SteerAngle { get; set; }

    public float MotorTorque { get; set; }

    public float BrakeTorque { get; set; }

    public bool IsGrounded { get; protected set; }

    public float Rpm { get; protected set; }

    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = SceneObject.Position;
        rotation = SceneObject.Rotation;
    }

    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
    }

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = default;
        return IsGrounded;
    }
}
