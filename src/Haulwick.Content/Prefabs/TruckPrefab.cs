using Haulwick.Content.Components;
using System.Numerics;
using com.Quorvan.Haulwick.Car;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;

namespace Haulwick.Content.Prefabs;

/// <summary>The parts of a built truck that the level and the tests reach for.</summary>
public sealed class TruckParts
{
    /// <summary>The truck's object: body, drive, cargo; tag "Player", layer "Player".</summary>
    public required SceneObject Root { get; init; }

    public required RigidBody Body { get; init; }

    public required WheelDrive Drive { get; init; }

    public required CargoDisplacer Cargo { get; init; }

    /// <summary>The object whose direct children are the logs.</summary>
    public required SceneObject CargoParent { get; init; }

    public required IReadOnlyList<SceneObject> Logs { get; init; }

    /// <summary>In hierarchy order: front axle left, right, then the axles behind it.</summary>
    public required IReadOnlyList<WheelCollider> Wheels { get; init; }

    /// <summary>The cradle's own body, welded to <see cref="Body"/>; it touches only logs.</summary>
    public required RigidBody Cradle { get; init; }

    /// <summary>The truck's collision shapes (tag "Player").</summary>
    public required IReadOnlyList<Collider> Shapes { get; init; }
}

/// <summary>
/// Builds the log truck: a cab-over truck with a chassis body, ray-cast wheels (each with its tyre and
/// rim as the wheel object's first child), the drive controller, the cargo, and a cradle (bed, stakes,
/// head- and tail-boards) welded to the chassis with the logs on it.
/// <para>
/// The truck's local frame: +Z forward, the wheels' suspension tops at y = 0, the ground
/// <see cref="RideHeight"/> below them when the truck stands loaded. The cradle is its own body on the
/// "Cradle" layer and meets only logs, and logs never meet the truck body, so a log resting on the bed
/// is never a hit; the rear suspension is preloaded for the load so the loaded truck rides at mid travel.
/// </para>
/// </summary>
public static class TruckPrefab
{
    public const int MaxLogs = 20;

    public const float WheelRadius = 0.5f;
    public const float SuspensionTravel = 0.3f;
    public const float SpringRate = 35000f;
    public const float DamperRate = 4500f;
    public const float CradleMass = 100f;
    public const float LogRadius = 0.2f;
    public const float LogLength = 4.2f;
    public const float LogFriction = 0.8f;

    /// <summary>Side-grip factor of the twin-tyred rear wheels.</summary>
    public const float RearSideStiffness = 2f;

    /// <summary>Height of the suspension tops (the root) above flat ground, loaded, at rest: mid travel.</summary>
    public const float RideHeight = WheelRadius + SuspensionTravel * 0.5f;

    private const float TrackHalf = 0.95f;
    private const float FrontAxle = 2.05f;

    // The cradle: its object sits on the chassis; the bed's top is the floor of the cargo.
    private static readonly Vector3 CradleAt = new(0f, 0.55f, -1.0f);
    private const float BedThickness = 0.1f;
    private const float BedHalfLength = 2.25f;
    private const float WallInner = 1.05f;
    private const float WallThickness = 0.1f;

    private static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>
    /// Builds the truck standing on the ground point <paramref name="position"/> (the point under the
    /// truck's middle), facing along <paramref name="rotation"/>'s forward axis. The root goes
    /// <see cref="RideHeight"/> above that point. Throws <see cref="ArgumentOutOfRangeException"/> naming
    /// the value when the tuning is not a truck that can drive.
    /// </summary>
    public static TruckParts Build(Scene scene, TruckSpec tuning, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(tuning);
        Check(tuning);
        if (!float.IsFinite(position.X + position.Y + position.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, "The truck's position must be finite.");
        }

        rotation = rotation == default ? Quaternion.Identity : Quaternion.Normalize(rotation);
        var engine = scene.Engine;
        int player = PrefabParts.Layer(engine, "Player");
        int cradleLayer = PrefabParts.Layer(engine, "Cradle");
        int logLayer = PrefabParts.Layer(engine, "Log");
        var paint = new TruckPaint(tuning.BodyColor);

        var root = scene.CreateObject("Truck");
        root.Tag = "Player";
        root.Layer = player;
        root.Position = position + Vector3.Transform(Vector3.UnitY, rotation) * RideHeight;
        root.Rotation = rotation;

        var body = root.AddComponent<RigidBody>();
        body.Mass = tuning.Mass;
        body.EnableCcd = true;
        body.LinearDamping = 0f;
        body.AngularDamping = 0.05f;
        // Low and a little forward (engine and cab); the load sits behind it.
        body.CenterOfMassOffset = new Vector3(0f, -0.1f, 0.25f);

        var shapes = new List<Collider>
        {
            // Frame rails from bumper to tail, well clear of the ground; the cab on top at the front.
            PrefabParts.BoxShape(scene, root, "Chassis Shape", new Vector3(0f, 0.28f, 0.05f), new Vector3(1.6f, 0.4f, 6.9f), "Player", player, 0.5f),
            PrefabParts.BoxShape(scene, root, "Cab Shape", new Vector3(0f, 1.3f, 2.35f), new Vector3(2.3f, 1.75f, 1.9f), "Player", player, 0.5f),
        };

        BuildBodywork(scene, root, paint);
        var axles = tuning.WheelCount == 6 ? new[] { FrontAxle, -0.95f, -2.25f } : new[] { FrontAxle, -1.55f };
        var wheels = BuildWheels(scene, root, axles, player, paint, LoadShares(tuning, axles));

        var (cradleBody, cargoParent, logs) = BuildCradleAndLogs(scene, root, tuning, cradleLayer, logLayer, paint);

        var drive = root.AddComponent<WheelDrive>();
        drive.maxAngle = tuning.MaxAngle;
        drive.maxTorque = tuning.MaxTorque;
        drive.brakeTorque = tuning.BrakeTorque;
        drive.maxSpeed = tuning.MaxSpeed;
        drive.driveType = tuning.DriveType;
        drive.checkGrounded = tuning.CheckGrounded;
        drive.criticalSpeed = 5f;
        drive.stepsBelow = 12;
        drive.stepsAbove = 4;
        drive.wheelShape = wheels[0].SceneObject.GetChild(0);
        root.AddComponent<TorqueGovernor>();
        root.AddComponent<SteeringLimiter>();

        var cargo = root.AddComponent<CargoDisplacer>();
        cargo.cargoParent = cargoParent;
        cargo.throwForce = tuning.ThrowForce;
        root.AddComponent<LogSettler>().logs = logs;

        return new TruckParts
        {
            Root = root,
            Body = body,
            Drive = drive,
            Cargo = cargo,
            CargoParent = cargoParent,
            Logs = logs,
            Wheels = wheels,
            Cradle = cradleBody,
            Shapes = shapes,
        };
    }

    /// <summary>Throws <see cref="ArgumentOutOfRangeException"/> naming the first value of <paramref name="s"/> a truck cannot be built with.</summary>
    public static void Check(TruckSpec s)
    {
        if (s.WheelCount is not (4 or 6))
        {
            Fail(nameof(TruckSpec.WheelCount), s.WheelCount, "must be 4 or 6");
        }

        if (s.LogCount is < 1 or > MaxLogs)
        {
            Fail(nameof(TruckSpec.LogCount), s.LogCount, $"must be 1 to {MaxLogs}");
        }

        Range(nameof(TruckSpec.Mass), s.Mass, 200f, 20000f);
        Range(nameof(TruckSpec.LogMass), s.LogMass, 1f, 500f);
        Range(nameof(TruckSpec.MaxTorque), s.MaxTorque, 1f, 20000f);
        Range(nameof(TruckSpec.MaxSpeed), s.MaxSpeed, 1f, 500f);
        Range(nameof(TruckSpec.BrakeTorque), s.BrakeTorque, 0f, 1e6f);
        Range(nameof(TruckSpec.MaxAngle), s.MaxAngle, 0f, 60f);
        if (!Enum.IsDefined(s.DriveType))
        {
            Fail(nameof(TruckSpec.DriveType), s.DriveType, "is not a drive type");
        }

        if (!float.IsFinite(s.ThrowForce.X + s.ThrowForce.Y + s.ThrowForce.Z))
        {
            Fail(nameof(TruckSpec.ThrowForce), s.ThrowForce, "must be finite");
        }

        static void Range(string name, float v, float min, float max)
        {
            if (!(v >= min && v <= max))
            {
                Fail(name, v, $"must be {min} to {max}");
            }
        }

        static void Fail(string name, object value, string what) =>
            throw new ArgumentOutOfRangeException(name, value, $"TruckSpec.{name} {what} (it is {value}).");
    }

    /// <summary>
    /// The share of the cargo's weight each axle's wheel carries (the same lever rule the suspension uses
    /// for the chassis), so each wheel's spring can be preloaded for it.
    /// </summary>
    private static float[] LoadShares(TruckSpec tuning, float[] axles)
    {
        float comZ = 0.25f;
        float loadZ = CradleAt.Z - comZ;
        float load = CradleMass + tuning.LogCount * tuning.LogMass;
        float mean = 0f;
        foreach (float z in axles)
        {
            mean += z - comZ;
        }

        mean /= axles.Length;
        float spread = 0f;
        foreach (float z in axles)
        {
            spread += (z - comZ - mean) * (z - comZ - mean);
        }

        var perWheel = new float[axles.Length];
        for (int i = 0; i < axles.Length; i++)
        {
            float share = 1f / axles.Length + (loadZ - mean) * (axles[i] - comZ - mean) / spread;
            perWheel[i] = load * Math.Clamp(share, 0f, 1f) * 0.5f;
        }

        return perWheel;
    }

    private static List<WheelCollider> BuildWheels(Scene scene, SceneObject root, float[] axles, int layer, TruckPaint paint, float[] cargoPerWheel)
    {
        var wheels = new List<WheelCollider>();
        for (int a = 0; a < axles.Length; a++)
        {
            // Preload: the spring starts where the load of the cargo puts it at mid travel.
            float preload = cargoPerWheel[a] * 9.81f / (SpringRate * SuspensionTravel);
            float target = Math.Clamp(0.5f - preload, 0f, 0.5f);
            foreach (bool left in new[] { true, false })
            {
                var o = scene.CreateObject($"a{a}{(left ? "l" : "r")}", root);
                o.Tag = "Player";
                o.Layer = layer;
                o.LocalPosition = new Vector3(left ? -TrackHalf : TrackHalf, 0f, axles[a]);

                // The model first: the drive controller poses the wheel object's first child. Its hub faces
                // its own +X; the left models get a half turn, so every hub faces outwards.
                var model = scene.CreateObject("Wheel Model", o);
                model.Tag = "Player";
                model.Layer = layer;
                model.LocalPosition = new Vector3(0f, -SuspensionTravel * 0.5f, 0f);
                model.LocalRotation = left ? HalfTurn : Quaternion.Identity;
                // Rear axles run twin tyres: a wider tyre and twice the side grip, which keeps the laden
                // truck steady at speed (with single-tyre grip its tail stepped out at full lock under
                // throttle and it rolled over at 11 and 12 m/s, whichever axle was driven).
                bool twin = axles[a] < 0f;
                PrefabParts.Visual(scene, model, "Tyre", PrefabParts.Cylinder16, paint.Tyre, Vector3.Zero,
                    new Vector3(WheelRadius * 2f, twin ? 0.5f : 0.34f, WheelRadius * 2f), PrefabParts.AlongX);
                PrefabParts.Visual(scene, model, "Rim", PrefabParts.Cylinder8, paint.Rim, new Vector3(0.03f, 0f, 0f),
                    new Vector3(0.56f, twin ? 0.52f : 0.36f, 0.56f), PrefabParts.AlongX);

                var w = o.AddComponent<WheelCollider>();
                w.Radius = WheelRadius;
                w.Mass = 50f;
                w.WheelDampingRate = 0.25f;
                w.SuspensionDistance = SuspensionTravel;
                w.SuspensionSpring = new JointSpring(SpringRate, DamperRate, target);
                w.ForwardFriction = WheelFrictionCurve.DefaultForward;
                var side = WheelFrictionCurve.DefaultSideways;
                side.Stiffness = twin ? RearSideStiffness : 1f;
                w.SidewaysFriction = side;
                wheels.Add(w);
            }
        }

        return wheels;
    }

    private static void BuildBodywork(Scene scene, SceneObject root, TruckPaint p)
    {
        void B(string name, Material m, float x, float y, float z, float sx, float sy, float sz) =>
            PrefabParts.Block(scene, root, name, m, new Vector3(x, y, z), new Vector3(sx, sy, sz));

        B("Frame", p.Frame, 0f, 0.28f, 0.05f, 1.4f, 0.3f, 6.8f);
        // Cab-over cab: the lower box with the doors, the glasshouse on top.
        B("Cab", p.Body, 0f, 0.95f, 2.35f, 2.3f, 1.0f, 1.9f);
        B("Cab Top", p.Body, 0f, 1.8f, 2.2f, 2.2f, 0.75f, 1.5f);
        B("Roof Visor", p.Trim, 0f, 2.22f, 2.9f, 2.0f, 0.1f, 0.3f);
        B("Windscreen", p.Glass, 0f, 1.82f, 2.955f, 1.95f, 0.55f, 0.04f);
        B("Window L", p.Glass, -1.105f, 1.85f, 2.3f, 0.04f, 0.45f, 1.0f);
        B("Window R", p.Glass, 1.105f, 1.85f, 2.3f, 0.04f, 0.45f, 1.0f);
        B("Back Window", p.Glass, 0f, 1.85f, 1.445f, 1.4f, 0.35f, 0.04f);
        B("Grille", p.Trim, 0f, 0.95f, 3.305f, 1.5f, 0.5f, 0.04f);
        B("Headlight L", p.Headlight, -0.8f, 0.72f, 3.31f, 0.36f, 0.22f, 0.06f);
        B("Headlight R", p.Headlight, 0.8f, 0.72f, 3.31f, 0.36f, 0.22f, 0.06f);
        B("Bumper", p.Chrome, 0f, 0.3f, 3.42f, 2.4f, 0.28f, 0.25f);
        B("Mirror L", p.Trim, -1.3f, 1.55f, 3.0f, 0.06f, 0.34f, 0.16f);
        B("Mirror R", p.Trim, 1.3f, 1.55f, 3.0f, 0.06f, 0.34f, 0.16f);
        B("Step L", p.Chrome, -1.2f, 0.3f, 2.3f, 0.22f, 0.05f, 0.55f);
        B("Step R", p.Chrome, 1.2f, 0.3f, 2.3f, 0.22f, 0.05f, 0.55f);
        B("Tail Light L", p.TailLight, -0.85f, 0.33f, -3.42f, 0.26f, 0.14f, 0.05f);
        B("Tail Light R", p.TailLight, 0.85f, 0.33f, -3.42f, 0.26f, 0.14f, 0.05f);
        B("Mud Flap L", p.Tyre, -0.95f, 0.02f, -2.3f, 0.42f, 0.45f, 0.03f);
        B("Mud Flap R", p.Tyre, 0.95f, 0.02f, -2.3f, 0.42f, 0.45f, 0.03f);

        PrefabParts.Visual(scene, root, "Exhaust", PrefabParts.Cylinder8, p.Chrome, new Vector3(1.2f, 1.6f, 1.32f), new Vector3(0.16f, 1.7f, 0.16f));
        PrefabParts.Visual(scene, root, "Exhaust Tip", PrefabParts.Cylinder8, p.Trim, new Vector3(1.2f, 2.5f, 1.32f), new Vector3(0.2f, 0.12f, 0.2f));
        PrefabParts.Visual(scene, root, "Fuel Tank", PrefabParts.Cylinder12, p.Chrome, new Vector3(-0.92f, 0.12f, 0.7f),
            new Vector3(0.5f, 0.9f, 0.5f), PrefabParts.AlongZ);
    }

    private static (RigidBody Cradle, SceneObject CargoParent, List<SceneObject> Logs) BuildCradleAndLogs(
        Scene scene, SceneObject root, TruckSpec tuning, int cradleLayer, int logLayer, TruckPaint p)
    {
        var slots = LogSlots(tuning.LogCount);
        float top = slots.Max(s => s.Y) + LogRadius;
        float wall = MathF.Max(0.9f, top + 0.18f);

        var cradle = scene.CreateObject("Cradle", root);
        cradle.Layer = cradleLayer;
        cradle.LocalPosition = CradleAt;
        var cradleBody = cradle.AddComponent<RigidBody>();
        cradleBody.Mass = CradleMass;
        // The cradle touches only the logs, and those ride as parts of it until thrown: no sweeps needed.
        cradleBody.EnableCcd = false;
        cradle.AddComponent<FixedJoint>().ConnectedBody = root.GetComponent<RigidBody>();

        float wallX = WallInner + WallThickness * 0.5f;
        float endZ = BedHalfLength + WallThickness * 0.5f;
        float wallY = BedThickness * 0.5f + wall * 0.5f;
        float length = BedHalfLength * 2f;
        float width = (WallInner + WallThickness) * 2f;
        void Shape(string name, Vector3 at, Vector3 size) =>
            PrefabParts.BoxShape(scene, cradle, name, at, size, "Untagged", cradleLayer, LogFriction);

        Shape("Bed", Vector3.Zero, new Vector3(width, BedThickness, length + WallThickness * 2f));
        Shape("Side L", new Vector3(-wallX, wallY, 0f), new Vector3(WallThickness, wall, length));
        Shape("Side R", new Vector3(wallX, wallY, 0f), new Vector3(WallThickness, wall, length));
        Shape("Headboard", new Vector3(0f, wallY, endZ), new Vector3(width, wall, WallThickness));
        Shape("Tailboard", new Vector3(0f, wallY, -endZ), new Vector3(width, wall, WallThickness));

        // What shows: a plank bed, steel stakes with a top rail, a solid headboard protecting the cab and
        // an open tail frame (bars at two heights) so the chase camera sees the log ends.
        void V(string name, Material m, Vector3 at, Vector3 size) => PrefabParts.Block(scene, cradle, name, m, at, size);
        V("Bed Planks", p.Bed, Vector3.Zero, new Vector3(width, BedThickness, length + WallThickness * 2f));
        float[] stakeZ = [-2.2f, -0.75f, 0.75f, 2.2f];
        for (int i = 0; i < stakeZ.Length; i++)
        {
            V($"Stake L{i}", p.Stake, new Vector3(-wallX, wallY, stakeZ[i]), new Vector3(0.12f, wall, 0.12f));
            V($"Stake R{i}", p.Stake, new Vector3(wallX, wallY, stakeZ[i]), new Vector3(0.12f, wall, 0.12f));
        }

        float railY = BedThickness * 0.5f + wall - 0.05f;
        V("Rail L", p.Stake, new Vector3(-wallX, railY, 0f), new Vector3(0.1f, 0.1f, length));
        V("Rail R", p.Stake, new Vector3(wallX, railY, 0f), new Vector3(0.1f, 0.1f, length));
        V("Headboard Plate", p.Frame, new Vector3(0f, wallY, endZ), new Vector3(width, wall, WallThickness));
        V("Tail Bar Low", p.Stake, new Vector3(0f, 0.35f, -endZ), new Vector3(width, 0.1f, 0.1f));
        V("Tail Bar High", p.Stake, new Vector3(0f, railY, -endZ), new Vector3(width, 0.1f, 0.1f));

        var cargoParent = scene.CreateObject("Cargo", root);
        cargoParent.LocalPosition = CradleAt + new Vector3(0f, BedThickness * 0.5f, 0f);
        var logs = new List<SceneObject>();
        for (int i = 0; i < slots.Count; i++)
        {
            var log = scene.CreateObject($"Log {i}", cargoParent);
            log.Tag = "Log";
            log.Layer = logLayer;
            log.LocalPosition = slots[i];
            log.LocalRotation = PrefabParts.AlongZ;
            var rb = log.AddComponent<RigidBody>();
            rb.Mass = tuning.LogMass;
            // A log on the truck is a part of the cradle and costs nothing of its own; thrown (a layer change
            // and an impulse) it becomes a body, fast and thin, so with continuous collision.
            rb.RidesOn = cradleBody;
            rb.EnableCcd = true;
            var shape = log.AddComponent<CylinderCollider>();
            shape.Radius = LogRadius;
            shape.Height = LogLength;
            shape.Friction = LogFriction;
            PrefabParts.Visual(scene, log, "Bark", PrefabParts.Cylinder8, p.Bark[i % p.Bark.Length], Vector3.Zero,
                new Vector3(LogRadius * 2f, LogLength, LogRadius * 2f));
            logs.Add(log);
        }

        return (cradleBody, cargoParent, logs);
    }

    /// <summary>
    /// Where the logs lie, relative to the bed's top: rows of five and four alternating, each row nested
    /// in the grooves of the one below; a part row is filled from the middle out.
    /// </summary>
    public static List<Vector3> LogSlots(int count)
    {
        var slots = new List<Vector3>(count);
        float d = LogRadius * 2f;
        float rowRise = d * MathF.Sqrt(3f) * 0.5f;
        int row = 0;
        while (slots.Count < count)
        {
            int inRow = row % 2 == 0 ? 5 : 4;
            int take = Math.Min(inRow, count - slots.Count);
            float y = LogRadius + 0.01f + row * (rowRise + 0.005f);
            foreach (int k in MiddleOut(inRow).Take(take).Order())
            {
                slots.Add(new Vector3((k - (inRow - 1) * 0.5f) * (d + 0.002f), y, 0f));
            }

            row++;
        }

        return slots;

        static IEnumerable<int> MiddleOut(int n) =>
            Enumerable.Range(0, n).OrderBy(k => MathF.Abs(k - (n - 1) * 0.5f)).ThenBy(k => k);
    }

    private sealed class TruckPaint
    {
        public TruckPaint(Color body)
        {
            Body = PrefabParts.Paint("truck body", body);
        }

        public Material Body { get; }

        public Material Frame { get; } = PrefabParts.Paint("truck frame", new Color(0.16f, 0.17f, 0.19f));
        public Material Trim { get; } = PrefabParts.Paint("truck trim", new Color(0.1f, 0.1f, 0.11f));
        public Material Chrome { get; } = PrefabParts.Paint("truck chrome", new Color(0.74f, 0.76f, 0.8f));
        public Material Glass { get; } = PrefabParts.Paint("truck glass", new Color(0.22f, 0.34f, 0.46f));
        public Material Headlight { get; } = PrefabParts.Paint("truck headlight", new Color(1f, 0.97f, 0.82f));
        public Material TailLight { get; } = PrefabParts.Paint("truck tail light", new Color(0.85f, 0.08f, 0.06f));
        public Material Tyre { get; } = PrefabParts.Paint("truck tyre", new Color(0.11f, 0.11f, 0.12f));
        public Material Rim { get; } = PrefabParts.Paint("truck rim", new Color(0.82f, 0.82f, 0.78f));
        public Material Bed { get; } = PrefabParts.Paint("truck bed", new Color(0.72f, 0.56f, 0.38f), ProceduralTextures.Wood);
        public Material Stake { get; } = PrefabParts.Paint("truck stake", new Color(0.25f, 0.26f, 0.28f));

        public Material[] Bark { get; } =
        [
            PrefabParts.Paint("bark", new Color(0.78f, 0.62f, 0.46f), ProceduralTextures.Bark),
            PrefabParts.Paint("bark dark", new Color(0.66f, 0.52f, 0.38f), ProceduralTextures.Bark),
        ];
    }
}
