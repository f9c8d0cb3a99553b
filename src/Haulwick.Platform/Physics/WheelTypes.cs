using System.Numerics;

namespace Haulwick.Platform.Physics;

/// <summary>Suspension spring of a wheel: stiffness (N/m), damper (N·s/m) and rest position (0..1 of the travel).</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>
/// Tyre friction as a function of slip: rising to the extremum, falling to the asymptote, flat beyond.
/// Values are friction coefficients; <see cref="Stiffness"/> scales the whole curve.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public static WheelFrictionCurve DefaultForward => new(0.4f, 1.0f, 0.8f, 0.5f, 1f);
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1.0f, 0.5f, 0.75f, 1f);

    /// <summary>The friction coefficient at this slip (its magnitude), before stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        if (s <= ExtremumSlip)
        {
            return ExtremumSlip > 0f ? ExtremumValue * s / ExtremumSlip : ExtremumValue;
        }

        if (s >= AsymptoteSlip || AsymptoteSlip <= ExtremumSlip)
        {
            return AsymptoteValue;
        }

        float t = (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        // Smooth fall from the peak to the sliding value.
        t = t * t * (3f - 2f * t);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
    }
}

/// <summary>What a grounded wheel touches this step.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;

    /// <summary>The suspension force (N), the tyre's load.</summary>
    public float Force;
    public float ForwardSlip;
    public float SidewaysSlip;

    /// <summary>The collider under the wheel.</summary>
    public Collider? Collider;
}
