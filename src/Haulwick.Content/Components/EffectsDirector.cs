using System.Numerics;
using Haulwick.Content.Levels;
using Haulwick.Content.Prefabs;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;

namespace Haulwick.Content.Components;

/// <summary>
/// What the player sees happen to the truck: dust behind the wheels on dirt, exhaust puffs under load,
/// wood chips where a hit lands, spray where the truck or a log falls into water. It only reads the
/// game's state and never changes it; every effect is a particle of one of four fixed pools, so a level
/// allocates nothing here after it is built. Sits on the truck's object to hear the body's contacts; the
/// pools sit at the scene's root.
/// </summary>
public sealed class EffectsDirector : Component, IContactListener
{
    /// <summary>Road speed, m/s, below which a wheel on dirt raises no dust.</summary>
    public const float DustSpeed = 2f;

    /// <summary>Game seconds between dust puffs of one wheel at <see cref="DustSpeed"/>; shorter as the truck goes faster.</summary>
    public const float DustInterval = 0.22f;

    /// <summary>Game seconds between exhaust puffs at full throttle.</summary>
    public const float PuffInterval = 0.14f;

    /// <summary>Throttle, as a share of the drive's torque, below which the engine puffs nothing.</summary>
    public const float PuffThrottle = 0.3f;

    /// <summary>Chips thrown by one hit, and droplets by one splash.</summary>
    public const int ChipsPerHit = 14;

    public const int DropsPerSplash = 26;

    /// <summary>Where the exhaust pipe ends, in the truck's own space (the stack beside the cab).</summary>
    public static readonly Vector3 ExhaustTip = new(1.2f, 2.62f, 1.32f);

    public TruckParts Truck { get; set; } = null!;

    public LevelDefinition Level { get; set; } = null!;

    /// <summary>The pools, made by <see cref="Build"/>.</summary>
    public ParticlePool Dust { get; set; } = null!;

    public ParticlePool Smoke { get; set; } = null!;

    public ParticlePool Chips { get; set; } = null!;

    public ParticlePool Spray { get; set; } = null!;

    /// <summary>Effects started, by kind, since the level began: what a test or a player's report can count.</summary>
    public int DustPuffs { get; private set; }

    public int ExhaustPuffs { get; private set; }

    public int HitBursts { get; private set; }

    public int Splashes { get; private set; }

    private FootingMap? footing;
    private float[] dustClock = [];
    private bool[] logUnderWater = [];
    private bool truckUnderWater;
    private float puffClock;
    private Vector3 lastContact;
    private bool hasContact;
    private uint random = 0x2545F491u;

    /// <summary>Adds the director to the truck and its four pools to the scene, coloured for the level.</summary>
    public static EffectsDirector Build(Scene scene, TruckParts truck, LevelDefinition level)
    {
        var root = scene.CreateObject("effects");
        var round = Mesh.Sphere(3, 5);
        var chip = Mesh.Box();
        Color dirt = level.Terrain.Ground == RoadSurface.Dirt ? Blend(level.Terrain.Colour, new Color(0.7f, 0.6f, 0.46f)) : new Color(0.72f, 0.63f, 0.5f);

        ParticlePool Pool(string name, int capacity, Mesh mesh, Material material, Vector3 acceleration, float drag, float endScale)
        {
            var pool = scene.CreateObject(name, root).AddComponent<ParticlePool>();
            pool.Capacity = capacity;
            pool.Mesh = mesh;
            pool.Material = material;
            pool.Acceleration = acceleration;
            pool.Drag = drag;
            pool.EndScale = endScale;
            return pool;
        }

        var director = truck.Root.AddComponent<EffectsDirector>();
        director.Truck = truck;
        director.Level = level;
        director.Dust = Pool("dust", 64, round, new Material(dirt) { Name = "dust" }, new Vector3(0f, 0.3f, 0f), 2f, 2.6f);
        director.Smoke = Pool("exhaust", 24, round, new Material(new Color(0.48f, 0.48f, 0.5f)) { Name = "exhaust" }, new Vector3(0f, 0.8f, 0f), 1.5f, 3f);
        director.Chips = Pool("wood chips", 48, chip, new Material(new Color(0.82f, 0.64f, 0.4f), ProceduralTextures.Wood) { Name = "wood chips" }, new Vector3(0f, -9.81f, 0f), 0.3f, 1f);
        director.Spray = Pool("spray", 64, round, new Material(new Color(0.86f, 0.93f, 1f)) { Name = "spray" }, new Vector3(0f, -9.81f, 0f), 0.2f, 0.6f);
        return director;
    }

    /// <summary>A hit that counted: a burst of chips where the truck last touched something, flying off it.</summary>
    public void Hit()
    {
        Vector3 at = hasContact ? lastContact : Truck.Root.Position + Truck.Root.Forward * 3f + Vector3.UnitY;
        Vector3 carry = Truck.Body.LinearVelocity * 0.3f;
        for (int i = 0; i < ChipsPerHit; i++)
        {
            Vector3 v = carry + new Vector3(Signed() * 3f, 2.5f + Unit() * 3f, Signed() * 3f);
            Chips.Emit(at, v, 0.9f + Unit() * 0.6f, 0.12f + Unit() * 0.1f, Turn());
        }
        HitBursts++;
    }

    public void OnContactStart(Contact contact)
    {
        lastContact = contact.Point;
        hasContact = true;
    }

    public void OnContactEnd(Contact contact)
    {
    }

    protected override void Start()
    {
        dustClock = new float[Truck.Wheels.Count];
        logUnderWater = new bool[Truck.Logs.Count];
        // Made with the level, not at the first wheel's touch.
        footing ??= new FootingMap(Level);
        float? water = Level.Terrain.Water?.Level;
        truckUnderWater = water is float w && Truck.Root.Position.Y < w;
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        float speed = Truck.Body.LinearVelocity.Length();
        DustBehindWheels(dt, speed);
        Exhaust(dt);
        SplashesIntoWater();
    }

    private void DustBehindWheels(float dt, float speed)
    {
        if (speed < DustSpeed)
        {
            return;
        }

        float interval = DustInterval * DustSpeed / MathF.Min(speed, 15f);
        var wheels = Truck.Wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            dustClock[i] -= dt;
            if (dustClock[i] > 0f || !wheels[i].GetGroundHit(out var hit) || hit.Collider is not { } ground || !Dusty(ground))
            {
                continue;
            }

            dustClock[i] = interval * (0.8f + 0.4f * Unit());
            Vector3 back = -Truck.Root.Forward;
            Vector3 v = Truck.Body.LinearVelocity * 0.1f + back * 0.8f + new Vector3(Signed() * 0.5f, 0.6f + Unit() * 0.5f, Signed() * 0.5f);
            Dust.Emit(hit.Point + back * 0.6f + Vector3.UnitY * 0.1f, v, 0.6f + Unit() * 0.4f, 0.2f + Unit() * 0.12f, Quaternion.Identity);
            DustPuffs++;
        }
    }

    private void Exhaust(float dt)
    {
        var drive = Truck.Drive;
        float throttle = drive.maxTorque > 0f ? Math.Clamp(MathF.Abs(drive.torque) / drive.maxTorque, 0f, 1f) : 0f;
        puffClock -= dt;
        if (throttle < PuffThrottle || puffClock > 0f)
        {
            return;
        }

        puffClock = PuffInterval / throttle;
        SceneObject root = Truck.Root;
        Vector3 tip = root.Position + Vector3.Transform(ExhaustTip, root.Rotation);
        Vector3 v = Truck.Body.LinearVelocity * 0.6f + root.Up * 1.6f + new Vector3(Signed() * 0.2f, 0f, Signed() * 0.2f);
        Smoke.Emit(tip, v, 0.7f + Unit() * 0.3f, 0.12f + Unit() * 0.05f, Quaternion.Identity);
        ExhaustPuffs++;
    }

    /// <summary>The truck or a log going under the water's surface throws up a ring of spray, once until it comes out again.</summary>
    private void SplashesIntoWater()
    {
        if (Level.Terrain.Water?.Level is not float level)
        {
            return;
        }

        var logs = Truck.Logs;
        for (int i = 0; i < logs.Count; i++)
        {
            var log = logs[i];
            if (log.IsDestroyed)
            {
                continue;
            }

            bool under = log.Position.Y < level;
            if (under && !logUnderWater[i])
            {
                Splash(new Vector3(log.Position.X, level, log.Position.Z), 0.6f);
            }
            logUnderWater[i] = under;
        }

        bool truckUnder = Truck.Root.Position.Y < level;
        if (truckUnder && !truckUnderWater)
        {
            Vector3 p = Truck.Root.Position;
            Splash(new Vector3(p.X, level, p.Z), 1.4f);
        }
        truckUnderWater = truckUnder;
    }

    private void Splash(Vector3 at, float size)
    {
        for (int i = 0; i < DropsPerSplash; i++)
        {
            float a = MathF.Tau * i / DropsPerSplash;
            Vector3 outward = new(MathF.Sin(a), 0f, MathF.Cos(a));
            Vector3 v = outward * (1.5f + Unit() * 2f) * size + Vector3.UnitY * (3f + Unit() * 3f) * MathF.Sqrt(size);
            Spray.Emit(at + outward * 0.5f * size, v, 0.8f + Unit() * 0.4f, (0.18f + Unit() * 0.12f) * size, Quaternion.Identity);
        }
        Splashes++;
    }

    /// <summary>Dirt roads, and open ground where the level's ground is dirt, raise dust; asphalt, grass and bridge planks do not.</summary>
    private bool Dusty(Collider ground) => (footing ??= new FootingMap(Level)).Of(ground) is Footing.DirtRoad or Footing.DirtGround;

    private static Color Blend(Color a, Color b) => new((a.R * b.R) + 0.1f, (a.G * b.G) + 0.1f, (a.B * b.B) + 0.1f);

    // A small generator of its own: the look must never draw on the game's random numbers, or an effect
    // would change how a level plays.
    private float Unit()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return (random & 0xFFFFFF) / (float)0x1000000;
    }

    private float Signed() => (Unit() * 2f) - 1f;

    private Quaternion Turn() => Quaternion.CreateFromYawPitchRoll(Unit() * MathF.Tau, Unit() * MathF.Tau, Unit() * MathF.Tau);
}
