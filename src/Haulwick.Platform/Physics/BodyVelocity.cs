using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Haulwick.Platform.Physics;

/// <summary>
/// Velocity changes written straight into a Jitter2 body's simulation data, with the arithmetic of
/// <see cref="JBody.ApplyImpulse(in JVector, in JVector, bool)"/> and the <see cref="JBody.Velocity"/> setter.
/// Those two also refit the body's shapes in the broadphase tree whenever the body has continuous
/// collision on; inside a substep that refit is wasted (the world refits every body after its
/// substeps), and with a dozen calls per wheel per substep it cost a quarter of a level's frame.
/// Only for use while the world is stepping (PreSubStep) or right before a step.
/// </summary>
internal static class BodyVelocity
{
    private const float ZeroImpulseSq = 1e-16f;

    /// <summary>An impulse at a world point on a dynamic body; wakes it as ApplyImpulse does.</summary>
    public static void ApplyImpulse(JBody body, in JVector impulse, in JVector point)
    {
        ref RigidBodyData d = ref body.Data;
        if (d.MotionType != MotionType.Dynamic || MathHelper.CloseToZero(impulse, ZeroImpulseSq))
        {
            return;
        }

        body.SetActivationState(true);
        JVector.Subtract(point, d.Position, out JVector torque);
        JVector.Cross(torque, impulse, out torque);
        d.Velocity += JVector.Multiply(impulse, d.InverseMassVector);
        d.AngularVelocity += JVector.Transform(torque, d.InverseInertiaWorld);
    }

    /// <summary>Adds to a dynamic body's linear velocity; wakes it as the Velocity setter does.</summary>
    public static void AddLinear(JBody body, in JVector change)
    {
        ref RigidBodyData d = ref body.Data;
        if (d.MotionType != MotionType.Dynamic)
        {
            return;
        }

        d.Velocity += change;
        if (!MathHelper.CloseToZero(d.Velocity, ZeroImpulseSq))
        {
            body.SetActivationState(true);
        }
    }
}
