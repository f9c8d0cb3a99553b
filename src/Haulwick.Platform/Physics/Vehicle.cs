using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Haulwick.Platform.Physics;

/// <summary>The simulated state and settings of one ray-cast wheel (not a body of its own).</summary>
internal sealed class WheelState
{
    // Settings.
    /// <summary>Suspension top in chassis body space (relative to the body origin, its centre of mass).</summary>
    public Vector3 Hardpoint;
    public float Radius = 0.5f;
    public float Mass = 50f;
    public float SuspensionDistance = 0.3f;
    public JointSpring Spring = new(35000f, 4500f, 0.5f);
    public float ForceAppPointDistance;
    public float DampingRate = 0.25f;
    public WheelFrictionCurve Forward = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve Sideways = WheelFrictionCurve.DefaultSideways;
    public float SteerAngle;
    public float MotorTorque;
    public float BrakeTorque;
    /// <summary>Layers the ground ray sees (those that collide with the wheel's own layer).</summary>
    public int RayMask = ~0;
    public object? Owner;

    // Results.
    public bool Grounded;
    public float Compression;
    public Vector3 HitPoint;
    public Vector3 HitNormal;
    public ShapeEntry? HitShape;
    public float Omega;
    public float Angle;
    public float ForwardSlip;
    public float SidewaysSlip;
    public float Load;
    public Vector3 ForwardDir;
    public Vector3 SideDir;

    // Per-substep working values.
    internal float SprungMass;
    internal float RawCompression;
    internal Vector3 ApplyPoint;
    internal JBody? GroundBody;
    internal float BrakeSpare;
    internal bool Locked;
    internal float AccLong;
    internal float AccLat;
    internal bool Anchored;
    internal Vector3 Anchor;
    internal float InvMassLong;
    internal float InvMassLat;

    /// <summary>The static shapes round the ground ray, kept from step to step.</summary>
    internal readonly NearShapes Near = new();

    public float Inertia => MathF.Max(0.5f * Mass * Radius * Radius, 1e-3f);
}

/// <summary>
/// A chassis body and its ray-cast wheels, simulated once per world substep before Jitter2 integrates
/// (hooked on PreSubStep). The vehicle applies the chassis' gravity itself so that gravity and tyre
/// impulses act in the same substep: otherwise a braked truck creeps down a slope.
/// </summary>
internal sealed class Vehicle
{
    /// <summary>Wheel spin is capped here (rad/s).</summary>
    public const float MaxOmega = 150f;

    private const float LowSpeed = 0.15f;
    private const float CrawlSpeed = 0.5f;
    private const float GroundedNormal = 0.3f;
    private const int TyrePasses = 3;
    private const float AnchorGain = 0.3f;
    private const float AnchorRelease = 0.05f;
    private const float BumpStopGain = 0.2f;
    private const float BumpStopSlop = 0.1f;

    private readonly JitterScene scene;
    private readonly List<WheelState> wheels = new();
    private bool ownsGravity;

    public Vehicle(JitterScene scene, BodyEntry chassis)
    {
        this.scene = scene;
        Chassis = chassis;
    }

    public BodyEntry Chassis { get; }
    public IReadOnlyList<WheelState> Wheels => wheels;
    public float SpeedThreshold { get; set; } = 5f;
    public int StepsBelow { get; set; } = 12;
    public int StepsAbove { get; set; } = 4;

    /// <summary>Whether the chassis is meant to feel gravity (the vehicle applies it).</summary>
    public bool UseGravity { get; set; } = true;

    public void Add(WheelState w)
    {
        if (!wheels.Contains(w))
        {
            wheels.Add(w);
            w.Omega = 0f;
        }
    }

    public bool Remove(WheelState w)
    {
        w.Grounded = false;
        return wheels.Remove(w);
    }

    /// <summary>Hands gravity back to Jitter2 when the vehicle goes away.</summary>
    public void Detach()
    {
        if (ownsGravity && Chassis.InWorld)
        {
            Chassis.Body.AffectedByGravity = UseGravity;
        }

        ownsGravity = false;
        for (int i = 0; i < wheels.Count; i++)
        {
            wheels[i].Grounded = false;
        }
    }

    public void ConfigureSubsteps(float speedThreshold, int stepsBelow, int stepsAbove)
    {
        SpeedThreshold = speedThreshold;
        StepsBelow = Math.Max(1, stepsBelow);
        StepsAbove = Math.Max(1, stepsAbove);
    }

    public void SubStep(float dt)
    {
        JBody body = Chassis.Body;
        bool dynamic = body.MotionType == MotionType.Dynamic;
        if (dynamic && !ownsGravity)
        {
            body.AffectedByGravity = false;
            // The wheels hold a parked truck by small corrections every substep; a chassis put to
            // sleep would lose them and hop when it wakes.
            body.DeactivationTime = TimeSpan.FromDays(1);
            ownsGravity = true;
        }

        Quaternion q = body.Orientation.ToN();
        Vector3 x = body.Position.ToN();
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        UpdateSprungMass(body.Mass);

        PrepareGroundQueries(x, q, up);
        for (int i = 0; i < wheels.Count; i++)
        {
            QueryGround(wheels[i], body, x, q, up);
        }

        if (!dynamic)
        {
            return;
        }

        float speed = body.Velocity.ToN().Length();
        int n = speed < SpeedThreshold ? StepsBelow : StepsAbove;
        float h = dt / n;
        Vector3 gravity = scene.World.Gravity.ToN();

        for (int it = 0; it < n; it++)
        {
            if (UseGravity)
            {
                BodyVelocity.AddLinear(body, (gravity * h).ToJ());
            }

            for (int i = 0; i < wheels.Count; i++)
            {
                SpinAndSuspension(wheels[i], body, up, h, dt);
            }

            for (int pass = 0; pass < TyrePasses; pass++)
            {
                for (int i = 0; i < wheels.Count; i++)
                {
                    Tyre(wheels[i], body, h, dt);
                }
            }
        }

        for (int i = 0; i < wheels.Count; i++)
        {
            WheelState w = wheels[i];
            w.Omega = Math.Clamp(w.Omega, -MaxOmega, MaxOmega);
            w.Angle = (w.Angle + w.Omega * dt) % (2f * MathF.PI);
        }
    }

    /// <summary>The wheel centre and orientation as simulated (steer about up, spin about the axle).</summary>
    public static void WorldPose(WheelState w, JBody chassis, out Vector3 position, out Quaternion rotation)
    {
        Quaternion q = chassis.Orientation.ToN();
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 hp = chassis.Position.ToN() + Vector3.Transform(w.Hardpoint, q);
        float s = w.Grounded ? w.Compression : 0f;
        position = hp - up * (w.SuspensionDistance - s);
        Quaternion steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * (MathF.PI / 180f));
        Quaternion spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.Angle);
        rotation = Quaternion.Normalize(q * steer * spin);
    }

    private void UpdateSprungMass(float mass)
    {
        // Least-norm load shares that balance the weight in pitch: for two axles this is the lever rule
        // (front M·b/2L, rear M·a/2L), and it extends to any number of axles.
        int count = wheels.Count;
        if (count == 0)
        {
            return;
        }

        float zMean = 0f;
        for (int i = 0; i < count; i++)
        {
            zMean += wheels[i].Hardpoint.Z;
        }

        zMean /= count;
        float spread = 0f;
        for (int i = 0; i < count; i++)
        {
            float d = wheels[i].Hardpoint.Z - zMean;
            spread += d * d;
        }

        float c = spread > 1e-6f ? -zMean / spread : 0f;
        for (int i = 0; i < count; i++)
        {
            float share = 1f / count + c * (wheels[i].Hardpoint.Z - zMean);
            wheels[i].SprungMass = mass * Math.Clamp(share, 0f, 1f);
        }
    }

    /// <summary>The box round every wheel's ray (from its hardpoint down to full reach), for the scene to gather what they may hit.</summary>
    private void PrepareGroundQueries(Vector3 x, Quaternion q, Vector3 up)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < wheels.Count; i++)
        {
            WheelState w = wheels[i];
            Vector3 hp = x + Vector3.Transform(w.Hardpoint, q);
            Vector3 end = hp - up * (w.SuspensionDistance + w.Radius);
            min = Vector3.Min(min, Vector3.Min(hp, end));
            max = Vector3.Max(max, Vector3.Max(hp, end));
        }

        // The cast's second try starts a millimetre to the side.
        scene.PrepareNear(min - new Vector3(0.01f), max + new Vector3(0.01f));
    }

    private void QueryGround(WheelState w, JBody body, Vector3 x, Quaternion q, Vector3 up)
    {
        Vector3 hp = x + Vector3.Transform(w.Hardpoint, q);
        float reach = w.SuspensionDistance + w.Radius;
        w.GroundBody = null;
        w.HitShape = null;
        bool hit = scene.RayCastNear(w.Near, hp, -up, reach, w.RayMask, body, out ShapeEntry? shape, out Vector3 point,
            out Vector3 normal, out float distance);
        if (!hit || Vector3.Dot(normal, up) <= GroundedNormal)
        {
            w.Grounded = false;
            w.Compression = 0f;
            w.RawCompression = 0f;
            w.Load = 0f;
            w.ForwardSlip = 0f;
            w.SidewaysSlip = 0f;
            w.Anchored = false;
            return;
        }

        w.Grounded = true;
        w.HitShape = shape;
        w.HitPoint = point;
        w.HitNormal = normal;
        w.RawCompression = reach - distance;
        w.Compression = Math.Clamp(w.RawCompression, 0f, w.SuspensionDistance);
        w.ApplyPoint = point + up * w.ForceAppPointDistance;
        JBody? ground = shape!.Body.Body;
        w.GroundBody = ground.MotionType == MotionType.Dynamic ? ground : null;

        // Tyre axes in the contact plane; right = up × forward, so +X is right of +Z.
        Quaternion steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * (MathF.PI / 180f));
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, q * steer);
        fwd -= normal * Vector3.Dot(fwd, normal);
        float len = fwd.Length();
        fwd = len > 1e-6f ? fwd / len : Vector3.Transform(Vector3.UnitZ, q);
        Vector3 side = Vector3.Normalize(Vector3.Cross(normal, fwd));
        w.ForwardDir = fwd;
        w.SideDir = side;

        w.InvMassLong = InverseMassAt(body, w.ApplyPoint, fwd) + InverseMassAt(w.GroundBody, w.ApplyPoint, fwd);
        w.InvMassLat = InverseMassAt(body, w.ApplyPoint, side) + InverseMassAt(w.GroundBody, w.ApplyPoint, side);
    }

    private static void SpinAndSuspension(WheelState w, JBody body, Vector3 up, float h, float substep)
    {
        float inertia = w.Inertia;

        // Drive, then bearing damping (implicit), then the brake, which may stop the wheel but never
        // turn it back; what the brake did not need is kept for holding the locked wheel.
        w.Omega += w.MotorTorque * h / inertia;
        w.Omega /= 1f + w.DampingRate * h / inertia;
        float brakeImpulse = MathF.Max(0f, w.BrakeTorque) * h;
        float stop = MathF.Abs(w.Omega) * inertia;
        if (brakeImpulse >= stop)
        {
            w.Omega = 0f;
            w.BrakeSpare = brakeImpulse - stop;
        }
        else
        {
            w.Omega -= MathF.Sign(w.Omega) * brakeImpulse / inertia;
            w.BrakeSpare = 0f;
        }

        w.Locked = w.BrakeTorque > 0f && w.Omega == 0f;
        w.AccLong = 0f;
        w.AccLat = 0f;

        if (!w.Grounded)
        {
            w.Load = 0f;
            return;
        }

        Vector3 v = RelativeVelocity(body, w.GroundBody, w.ApplyPoint);
        float compressionRate = -Vector3.Dot(v, up);
        JointSpring sp = w.Spring;
        float travel = w.SuspensionDistance;
        float force = w.SprungMass * 9.81f + sp.Spring * (w.Compression - sp.TargetPosition * travel)
                      + sp.Damper * compressionRate;
        force = MathF.Max(0f, force);
        float impulse = force * h;
        if (w.RawCompression > travel)
        {
            // Bump stop, once the travel is used up: an inelastic stop of the closing motion plus a
            // gentle push out, shared with a dynamic ground body by its mass, so nothing is flung.
            float k = InverseMassAt(body, w.ApplyPoint, up) + InverseMassAt(w.GroundBody, w.ApplyPoint, up);
            float push = MathF.Min(w.RawCompression - travel, BumpStopSlop) * BumpStopGain / substep;
            float excess = compressionRate + push - impulse * k;
            if (excess > 0f)
            {
                impulse += excess / MathF.Max(k, 1e-9f);
            }
        }

        w.Load = impulse / h;
        ApplyPair(body, w.GroundBody, w.HitNormal * impulse, w.ApplyPoint);
    }

    private static void Tyre(WheelState w, JBody body, float h, float substep)
    {
        if (!w.Grounded || w.Load <= 0f)
        {
            return;
        }

        Vector3 v = RelativeVelocity(body, w.GroundBody, w.ApplyPoint);
        float vf = Vector3.Dot(v, w.ForwardDir);
        float vl = Vector3.Dot(v, w.SideDir);
        float rimSpeed = w.Omega * w.Radius;
        float longSlipSpeed = w.Locked ? vf : vf - rimSpeed;

        float refSpeed = MathF.Max(MathF.Max(MathF.Abs(vf), MathF.Abs(rimSpeed)), 1f);
        w.ForwardSlip = longSlipSpeed / refSpeed;
        w.SidewaysSlip = vl / MathF.Max(MathF.Abs(vf), 1f);

        // The peak rule and the anchor hold a wheel that stands or creeps; a rolling wheel follows its
        // curves whether it is driven or not, so front and rear answer the same way at speed.
        bool crawl = MathF.Abs(vf) < CrawlSpeed;
        bool slow = MathF.Abs(longSlipSpeed) < LowSpeed && MathF.Abs(vl) < LowSpeed;
        bool held = w.BrakeTorque > 0f || w.MotorTorque == 0f;
        bool peak = crawl && slow && held;
        float muLong = (peak ? w.Forward.ExtremumValue : w.Forward.Evaluate(w.ForwardSlip)) * MathF.Max(0f, w.Forward.Stiffness);
        float muLat = (peak ? w.Sideways.ExtremumValue : w.Sideways.Evaluate(w.SidewaysSlip)) * MathF.Max(0f, w.Sideways.Stiffness);
        float loadH = w.Load * h;
        float maxLong = muLong * loadH;
        float maxLat = muLat * loadH;
        float peakLong = w.Forward.ExtremumValue * MathF.Max(0f, w.Forward.Stiffness) * loadH;
        float peakLat = w.Sideways.ExtremumValue * MathF.Max(0f, w.Sideways.Stiffness) * loadH;

        // A held wheel at a crawl keeps its contact point: drift is pulled back, because the cargo's
        // weight arrives through contacts solved after the wheels. A locked wheel holds it both ways;
        // a free one only sideways, so it still rolls.
        float targetF = 0f;
        float targetL = 0f;
        if (peak)
        {
            if (!w.Anchored)
            {
                w.Anchored = true;
                w.Anchor = w.ApplyPoint;
            }

            Vector3 err = w.ApplyPoint - w.Anchor;
            float ef = w.Locked ? Vector3.Dot(err, w.ForwardDir) : 0f;
            float el = Vector3.Dot(err, w.SideDir);
            if (MathF.Abs(ef) > AnchorRelease || MathF.Abs(el) > AnchorRelease)
            {
                w.Anchored = false;
            }
            else
            {
                targetF = -ef * AnchorGain / substep;
                targetL = -el * AnchorGain / substep;
            }

            if (!w.Locked)
            {
                // Rolling moves the contact along; only the sideways drift counts.
                w.Anchor += w.ForwardDir * Vector3.Dot(err, w.ForwardDir);
            }
        }
        else
        {
            w.Anchored = false;
        }

        // Lateral: the impulse that removes the side slip, within the budget.
        float newLat = w.AccLat + -(vl - targetL) / MathF.Max(w.InvMassLat, 1e-9f);
        newLat = Math.Clamp(newLat, -maxLat, maxLat);

        // Longitudinal: a locked wheel stops the contact (limited also by the brake's spare); a rolling
        // wheel trades impulse with its own spin.
        float newLong;
        float inertia = w.Inertia;
        if (w.Locked)
        {
            float cap = MathF.Min(maxLong, w.BrakeSpare / MathF.Max(w.Radius, 1e-3f));
            newLong = w.AccLong + -(vf - targetF) / MathF.Max(w.InvMassLong, 1e-9f);
            newLong = Math.Clamp(newLong, -cap, cap);
        }
        else
        {
            float k = w.InvMassLong + w.Radius * w.Radius / inertia;
            newLong = w.AccLong + -(vf - rimSpeed) / k;
            newLong = Math.Clamp(newLong, -maxLong, maxLong);
        }

        // Combined slip: the pair stays within the ellipse of the peak budgets.
        if (peakLong > 0f && peakLat > 0f)
        {
            float e = newLong / peakLong * (newLong / peakLong) + newLat / peakLat * (newLat / peakLat);
            if (e > 1f)
            {
                float scale = 1f / MathF.Sqrt(e);
                newLong *= scale;
                newLat *= scale;
            }
        }
        else
        {
            if (peakLong <= 0f)
            {
                newLong = 0f;
            }

            if (peakLat <= 0f)
            {
                newLat = 0f;
            }
        }

        float dLong = newLong - w.AccLong;
        float dLat = newLat - w.AccLat;
        w.AccLong = newLong;
        w.AccLat = newLat;
        if (!w.Locked)
        {
            w.Omega -= dLong * w.Radius / inertia;
        }

        ApplyPair(body, w.GroundBody, w.ForwardDir * dLong + w.SideDir * dLat, w.ApplyPoint);
    }

    private static Vector3 VelocityAt(JBody body, Vector3 point)
    {
        Vector3 r = point - body.Position.ToN();
        return body.Velocity.ToN() + Vector3.Cross(body.AngularVelocity.ToN(), r);
    }

    private static Vector3 RelativeVelocity(JBody body, JBody? ground, Vector3 point)
    {
        Vector3 v = VelocityAt(body, point);
        return ground == null ? v : v - VelocityAt(ground, point);
    }

    private static float InverseMassAt(JBody? body, Vector3 point, Vector3 dir)
    {
        if (body == null || body.MotionType != MotionType.Dynamic)
        {
            return 0f;
        }

        JVector rn = Vector3.Cross(point - body.Position.ToN(), dir).ToJ();
        JVector irn = JVector.Transform(rn, body.Data.InverseInertiaWorld);
        return 1f / body.Mass + JVector.Dot(rn, irn);
    }

    /// <summary>Impulse on the chassis at a point, and its reaction on a dynamic ground body.</summary>
    private static void ApplyPair(JBody body, JBody? ground, Vector3 impulse, Vector3 point)
    {
        JVector j = impulse.ToJ();
        JVector p = point.ToJ();
        BodyVelocity.ApplyImpulse(body, j, p);
        if (ground != null)
        {
            JVector neg = -j;
            BodyVelocity.ApplyImpulse(ground, neg, p);
        }
    }
}
