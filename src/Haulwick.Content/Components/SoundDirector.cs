using System.Numerics;
using System.Runtime.CompilerServices;
using com.Quorvan.Haulwick.Car;
using com.Quorvan.Haulwick.Collectables;
using com.Quorvan.Haulwick.UI;
using Haulwick.Content.Levels;
using Haulwick.Content.Prefabs;
using Haulwick.Content.Sounds;
using Haulwick.Platform.Audio;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Components;

/// <summary>
/// The sound of one level: it watches the scene (the truck's wheels, body and drive, its load, the coins,
/// the end panels, the interface) and plays what it hears through the engine's <see cref="GameAudio"/>.
/// It only reads the game's state and never changes it. After all per-frame work it renders the frame's
/// stretch of game time, so the sound keeps step with the clock and stops with it.
/// Sits on the truck's object to hear the body's contacts. Without <see cref="Engine.Audio"/> it does nothing.
/// </summary>
public sealed class SoundDirector : Component, IContactListener
{
    /// <summary>Engine pitch at idle, and at full revs.</summary>
    public const float IdlePitch = 1f;

    public const float FullPitch = 2.4f;

    /// <summary>Reverse plays a lower note than drive at the same revs.</summary>
    public const float ReversePitch = 0.8f;

    /// <summary>Coins picked within this many seconds of each other climb in pitch.</summary>
    public const float CoinRun = 0.8f;

    /// <summary>Impact speed along the contact normal below which a touch makes no thud, m/s.</summary>
    public const float MinHitSpeed = 0.3f;

    /// <summary>Seconds the throttle must have been held for letting go to make the hand brake's bite heard.</summary>
    public const float BiteAfter = 0.5f;

    /// <summary>Game seconds between the engine's lines in the cue log.</summary>
    public const float EngineCueInterval = 0.5f;

    /// <summary>Plank spacing on the wooden bridges, metres: sets how fast the knocks pass.</summary>
    public const float PlankSpacing = 0.6f;

    public TruckParts Truck { get; set; } = null!;

    public HudParts Hud { get; set; } = null!;

    public FailurePanel FailurePanel { get; set; } = null!;

    public IReadOnlyList<Pickup> Coins { get; set; } = [];

    public LevelDefinition Level { get; set; } = null!;

    /// <summary>The revs the engine sounds now, as a pitch (idle is 1).</summary>
    public float EnginePitch { get; private set; } = IdlePitch;

    // Sized for every road piece, deck and ground tile a level has, so driving on adds no allocation.
    private FootingMap? footing;
    private float asphaltLevel, dirtLevel, woodLevel;
    private GameAudio? audio;
    private AudioMixer mixer = null!;
    private GameSounds sounds = null!;
    private Action<Button>? onClick;
    private VoiceHandle engine, engineReverse, beeper, skid, asphalt, dirt, wood, wind, water;
    private bool[] coinTaken = [];
    private bool[] coinShown = [];
    private Vector3[] logVelocity = [];
    private float[] logKnockClock = [];
    private bool[] logUnderWater = [];
    private bool[] logThrown = [];
    private bool[] springAtStop = [];
    private bool truckUnderWater;
    private int cargoCount;
    private int gear;
    private bool braking;
    private bool throttleOn;
    private string logText = "";
    private int[] starTriggers = [];
    private bool winShown;
    private bool failShown;
    private float lastCoinClock = float.NegativeInfinity;
    private int coinStep;
    private float nextBirdClock;
    private uint birdRandom;
    private float engineMix;
    private float nextEngineCue;
    private float throttleOnClock;
    private float effort;

    private enum RoadSurfaceSound
    {
        Asphalt,
        Dirt,
        Wood,
    }

    protected override void Awake()
    {
        audio = Engine.Audio;
        if (audio is null)
        {
            return;
        }

        mixer = audio.Mixer;
        sounds = audio.Library(GameSounds.Synthesize);
        // A click heard while paused would sound only when the clock runs again: a paused game stays silent.
        onClick = _ =>
        {
            if (!Engine.Paused)
            {
                Play(sounds.Click, AudioBus.Effects, 0.6f);
            }
        };
    }

    protected override void OnEnable()
    {
        if (onClick != null)
        {
            Engine.Ui.ButtonClicked += onClick;
        }
    }

    protected override void OnDisable()
    {
        if (onClick != null)
        {
            Engine.Ui.ButtonClicked -= onClick;
        }
    }

    protected override void Start()
    {
        if (audio is null)
        {
            return;
        }

        // Made with the level, not at the first wheel's touch.
        footing ??= new FootingMap(Level);
        coinTaken = new bool[Coins.Count];
        coinShown = new bool[Coins.Count];
        for (int i = 0; i < Coins.Count; i++)
        {
            coinShown[i] = true;
        }

        int logs = Truck.Logs.Count;
        logVelocity = new Vector3[logs];
        logKnockClock = new float[logs];
        logUnderWater = new bool[logs];
        logThrown = new bool[logs];
        springAtStop = new bool[Truck.Wheels.Count];
        starTriggers = new int[Hud.StarAnimators.Count];
        cargoCount = Truck.Cargo.CargoCount;
        gear = Truck.Drive.gear;
        birdRandom = (uint)(0x5EED + (SceneObject.Scene.BuildIndex * 7919));
        nextBirdClock = Engine.Time.Clock + 1.5f;

        engine = mixer.Play(sounds.Engine, AudioBus.Engine, 0f, IdlePitch, loop: true);
        engineReverse = mixer.Play(sounds.EngineReverse, AudioBus.Engine, 0f, IdlePitch * ReversePitch, loop: true);
        skid = mixer.Play(sounds.Skid, AudioBus.Effects, 0f, loop: true);
        asphalt = mixer.Play(sounds.RumbleAsphalt, AudioBus.Effects, 0f, loop: true);
        dirt = mixer.Play(sounds.RumbleDirt, AudioBus.Effects, 0f, loop: true);
        wood = mixer.Play(sounds.RumbleWood, AudioBus.Effects, 0f, loop: true);
        wind = mixer.Play(sounds.Wind, AudioBus.Ambience, 0.5f * Level.Ambience.Wind, loop: true);
        if (Level.Ambience.Water > 0f)
        {
            water = mixer.Play(sounds.Water, AudioBus.Ambience, 0f, loop: true);
        }
    }

    protected override void LateUpdate()
    {
        if (audio is null)
        {
            return;
        }

        float dt = Engine.Time.FrameDeltaTime;
        if (dt > 0f)
        {
            var body = Truck.Body;
            Vector3 velocity = body.LinearVelocity;
            float speed = velocity.Length();
            DriveEngine(dt, speed);
            Tyres(speed, dt);
            Cargo();
            CoinsHeard();
            LevelEnd();
            Ambience(speed);
        }

        audio.Advance(dt);
    }

    protected override void OnDestroy()
    {
        if (audio is null)
        {
            return;
        }

        foreach (var v in new[] { engine, engineReverse, beeper, skid, asphalt, dirt, wood, wind, water })
        {
            mixer.Stop(v);
        }
    }

    /// <summary>A hit of the truck body: a thud as loud as the impact is fast.</summary>
    public void OnContactStart(Contact contact)
    {
        if (audio is null)
        {
            return;
        }

        Vector3 relative = contact.Body.LinearVelocity - (contact.OtherBody?.LinearVelocity ?? Vector3.Zero);
        float impact = contact.Normal == Vector3.Zero ? relative.Length() : MathF.Abs(Vector3.Dot(relative, contact.Normal));
        if (impact < MinHitSpeed)
        {
            return;
        }

        // Even a glancing hit costs a log: it must be heard over the engine.
        Play(sounds.Thud, AudioBus.Effects, Math.Clamp(0.55f + (impact / 8f), 0.55f, 1.3f), 1f - Math.Min(0.25f, impact * 0.02f));
        Cue("hit");
    }

    public void OnContactEnd(Contact contact)
    {
    }

    /// <summary>
    /// Revs follow the driven wheels' speed while the throttle is on, rise with the throttle (load), fall
    /// back to idle when the wheel is let go, and dip when the hand brake bites. Reverse swaps the note.
    /// </summary>
    private void DriveEngine(float dt, float speed)
    {
        var drive = Truck.Drive;
        float throttle = drive.maxTorque > 0f ? Math.Clamp(MathF.Abs(drive.torque) / drive.maxTorque, 0f, 1f) : 0f;
        float wheelSpeed = DrivenWheelSpeed();
        float cap = drive.maxSpeed > 0f ? drive.maxSpeed : 10f;
        float load = Math.Clamp(wheelSpeed / cap, 0f, 1.2f);
        float target = throttle > 0f
            ? IdlePitch + ((FullPitch - IdlePitch) * Math.Clamp((0.75f * load) + (0.3f * throttle), 0f, 1.1f))
            : IdlePitch;
        float rate = target > EnginePitch ? 6f : 2.5f;
        EnginePitch += (target - EnginePitch) * (1f - MathF.Exp(-rate * dt));

        float clock = Engine.Time.Clock;
        if (drive.brake && !braking && wheelSpeed > 0.5f && clock - throttleOnClock >= BiteAfter)
        {
            // The hand brake bites: the engine bogs down for a moment. Not for a quick blip of the
            // throttle (a driver feathering it), which would make a rattle of it.
            EnginePitch *= 0.82f;
            Play(sounds.SpringKnock, AudioBus.Effects, 0.35f, 0.7f);
        }

        braking = drive.brake;
        bool on = throttle > 0f;
        if (on != throttleOn)
        {
            Cue(on ? "throttle on" : "wheel released");
            throttleOn = on;
            if (on)
            {
                throttleOnClock = clock;
            }
        }

        if (drive.gear != gear)
        {
            Play(sounds.Detent, AudioBus.Effects, 0.7f);
            gear = drive.gear;
        }

        bool reverse = gear < 0;
        engineMix += ((reverse ? 1f : 0f) - engineMix) * (1f - MathF.Exp(-8f * dt));
        // Loudness and brightness follow the throttle over a few frames, so a tap on the wheel swells
        // the note instead of switching it.
        effort += (throttle - effort) * (1f - MathF.Exp(-12f * dt));
        float loudness = 0.5f + (0.35f * effort) + (0.15f * load);
        mixer.SetGain(engine, loudness * (1f - engineMix));
        mixer.SetGain(engineReverse, loudness * engineMix);
        mixer.SetPitch(engine, EnginePitch);
        mixer.SetPitch(engineReverse, EnginePitch * ReversePitch);
        float cutoff = 700f + (3200f * effort) + (1500f * load);
        mixer.SetLowPass(engine, cutoff);
        mixer.SetLowPass(engineReverse, cutoff);
        // The beeper starts with a beep whenever the truck starts backing up.
        bool backing = reverse && (on || wheelSpeed > 0.3f);
        if (backing && !mixer.IsPlaying(beeper))
        {
            beeper = mixer.Play(sounds.ReverseBeeper, AudioBus.Effects, 0.35f, loop: true);
        }
        else if (!backing)
        {
            mixer.Stop(beeper);
        }

        if (clock >= nextEngineCue)
        {
            nextEngineCue = clock + EngineCueInterval;
            float note = reverse ? EnginePitch * ReversePitch : EnginePitch;
            if (audio!.LogCues)
            {
                Cue(Engine.Log, $"sound cue: engine pitch={note:0.000} gear={gear} wheels={wheelSpeed:0.00} speed={speed:0.00} throttle={throttle:0.00}");
            }
        }
    }

    /// <summary>The driven wheels' mean rim speed, m/s.</summary>
    private float DrivenWheelSpeed()
    {
        var drive = Truck.Drive;
        var wheels = Truck.Wheels;
        float sum = 0f;
        int n = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            float z = w.SceneObject.LocalPosition.Z;
            bool driven = drive.driveType switch
            {
                DriveType.FrontWheelDrive => z >= 0f,
                DriveType.RearWheelDrive => z < 0f,
                _ => true,
            };
            if (driven)
            {
                sum += MathF.Abs(w.Rpm) * (2f * MathF.PI / 60f) * w.Radius;
                n++;
            }
        }

        return n == 0 ? 0f : sum / n;
    }

    private void Tyres(float speed, float dt)
    {
        var wheels = Truck.Wheels;
        float slip = 0f;
        int grounded = 0, onDirt = 0, onWood = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.GetGroundHit(out var hit))
            {
                grounded++;
                slip = MathF.Max(slip, MathF.Max(MathF.Abs(hit.ForwardSlip), MathF.Abs(hit.SidewaysSlip)));
                switch (SurfaceOf(hit.Collider))
                {
                    case RoadSurfaceSound.Dirt:
                        onDirt++;
                        break;
                    case RoadSurfaceSound.Wood:
                        onWood++;
                        break;
                }
            }

            // The spring at the end of its travel: a knock, once until it comes back off the stop.
            float travel = w.SuspensionDistance;
            float compressed = travel > 0f ? w.Compression / travel : 0f;
            if (compressed >= 0.95f && !springAtStop[i])
            {
                springAtStop[i] = true;
                Play(sounds.SpringKnock, AudioBus.Effects, Math.Clamp(0.3f + (speed * 0.05f), 0.3f, 0.9f), 1f, PanOf(w));
                if (audio!.LogCues)
                {
                    Cue(Engine.Log, $"sound cue: spring at its stop wheel={i} compression={compressed:0.00}");
                }
            }
            else if (compressed < 0.8f)
            {
                springAtStop[i] = false;
            }
        }

        float moving = grounded == 0 ? 0f : Math.Clamp(speed / 12f, 0f, 1f);
        float skidGain = speed < 0.5f ? 0f : Math.Clamp((slip - 0.3f) / 0.6f, 0f, 1f) * 0.6f;
        mixer.SetGain(skid, skidGain);
        mixer.SetPitch(skid, 0.9f + (0.2f * moving));

        float share = grounded == 0 ? 0f : 1f / grounded;
        float dirtShare = onDirt * share, woodShare = onWood * share;
        float asphaltShare = grounded == 0 ? 0f : 1f - dirtShare - woodShare;
        float rumble = 0.15f + (0.55f * moving);
        // From one surface to the next over about a tenth of a second, as the wheels roll across the joint.
        float blend = 1f - MathF.Exp(-12f * dt);
        asphaltLevel += ((asphaltShare * rumble * moving * 1.4f) - asphaltLevel) * blend;
        dirtLevel += ((dirtShare * rumble * moving * 1.6f) - dirtLevel) * blend;
        woodLevel += ((woodShare * (0.3f + (0.5f * moving)) * MathF.Min(1f, speed)) - woodLevel) * blend;
        mixer.SetGain(asphalt, asphaltLevel);
        mixer.SetGain(dirt, dirtLevel);
        mixer.SetGain(wood, woodLevel);
        mixer.SetPitch(asphalt, 0.7f + (0.6f * moving));
        mixer.SetPitch(dirt, 0.7f + (0.6f * moving));
        mixer.SetPitch(wood, Math.Clamp(speed / (PlankSpacing * GameSounds.PlanksPerLoop), 0.1f, 4f));
    }

    /// <summary>Planks knock as wood, a dirt road and any open ground rumble as dirt, the rest as asphalt.</summary>
    private RoadSurfaceSound SurfaceOf(Collider? collider)
    {
        if (collider is null)
        {
            return RoadSurfaceSound.Asphalt;
        }

        return (footing ??= new FootingMap(Level)).Of(collider) switch
        {
            Footing.Planks => RoadSurfaceSound.Wood,
            Footing.Asphalt => RoadSurfaceSound.Asphalt,
            _ => RoadSurfaceSound.Dirt,
        };
    }

    private float PanOf(Component c)
    {
        float x = c.SceneObject.LocalPosition.X;
        return Math.Clamp(x, -0.6f, 0.6f);
    }

    /// <summary>Logs leaving the truck clatter; thrown logs knock where they land and splash into water.</summary>
    private void Cargo()
    {
        int count = Truck.Cargo.CargoCount;
        if (count < cargoCount)
        {
            Play(sounds.LogClatter, AudioBus.Effects, Math.Min(1.2f, 0.6f + (0.2f * (cargoCount - count))), 1f);
            Cue("log thrown");
        }

        cargoCount = count;
        float clock = Engine.Time.Clock;
        float? waterLevel = Level.Terrain.Water?.Level;
        var logs = Truck.Logs;
        for (int i = 0; i < logs.Count; i++)
        {
            var log = logs[i];
            if (log.IsDestroyed || log.GetComponent<RigidBody>() is not { } body)
            {
                continue;
            }

            Vector3 v = body.LinearVelocity;
            bool thrown = !Truck.Cargo.cargo.Contains(log);
            if (thrown && !logThrown[i])
            {
                // The throw's own kick is no landing.
                logThrown[i] = true;
            }
            else if (thrown)
            {
                float change = (v - logVelocity[i]).Length();
                if (change > 2.5f && clock - logKnockClock[i] > 0.25f)
                {
                    logKnockClock[i] = clock;
                    Play(sounds.LogLand, AudioBus.Effects, Math.Clamp(change / 8f, 0.2f, 1f), 0.9f + (0.03f * (i % 5)));
                    Cue("log landed");
                }
            }

            logVelocity[i] = v;
            if (waterLevel is float level)
            {
                bool under = log.Position.Y < level;
                if (under && !logUnderWater[i])
                {
                    Play(sounds.Splash, AudioBus.Effects, Math.Clamp(0.4f + (v.Length() * 0.05f), 0.4f, 1f), 1.1f);
                    Cue("splash");
                }

                logUnderWater[i] = under;
            }
        }

        if (waterLevel is float surface)
        {
            bool truckUnder = Truck.Root.Position.Y < surface;
            if (truckUnder && !truckUnderWater)
            {
                Play(sounds.Splash, AudioBus.Effects, 1.2f, 0.75f);
                Cue("splash");
            }

            truckUnderWater = truckUnder;
        }
    }

    /// <summary>A chime per coin picked, climbing while they come quickly; a tick as each reaches the counter.</summary>
    private void CoinsHeard()
    {
        float clock = Engine.Time.Clock;
        for (int i = 0; i < Coins.Count; i++)
        {
            var coin = Coins[i];
            if (coin.IsDestroyed)
            {
                continue;
            }

            if (!coinTaken[i] && coin.GetComponent<Collider>() is { Enabled: false })
            {
                coinTaken[i] = true;
                coinStep = clock - lastCoinClock <= CoinRun ? Math.Min(coinStep + 1, 12) : 0;
                lastCoinClock = clock;
                Play(sounds.CoinChime, AudioBus.Effects, 0.7f, MathF.Pow(2f, coinStep / 12f));
                if (audio!.LogCues)
                {
                    Cue(Engine.Log, $"sound cue: coin pitch={MathF.Pow(2f, coinStep / 12f):0.0000}");
                }
            }

            bool shown = coin.SceneObject.ActiveSelf;
            if (coinTaken[i] && coinShown[i] && !shown)
            {
                Play(sounds.CoinTick, AudioBus.Effects, 0.5f, 1f);
            }

            coinShown[i] = shown;
        }
    }

    private void LevelEnd()
    {
        bool win = Hud.WinPanel.ActiveInHierarchy;
        if (win && !winShown)
        {
            Play(sounds.Success, AudioBus.Effects, 0.8f);
            Cue("level won");
        }

        winShown = win;
        if (win)
        {
            string text = Hud.LogText.Text;
            if (!ReferenceEquals(text, logText) && text != logText)
            {
                Play(sounds.CountTick, AudioBus.Effects, 0.6f);
            }

            logText = text;
            // Showing star n fires every star up to n again: one pop, pitched for the highest.
            int highest = -1;
            for (int i = 0; i < starTriggers.Length; i++)
            {
                int fired = Hud.StarAnimators[i].FiredTriggers.Count;
                if (fired > starTriggers[i])
                {
                    highest = i;
                }

                starTriggers[i] = fired;
            }

            if (highest >= 0)
            {
                Play(sounds.StarPop, AudioBus.Effects, 0.8f, MathF.Pow(2f, 4f * highest / 12f));
            }
        }
        else
        {
            logText = Hud.LogText.Text;
        }

        bool failed = FailurePanel.IsShown;
        if (failed && !failShown)
        {
            Play(sounds.Failure, AudioBus.Effects, 0.8f);
            Cue("level failed");
        }

        failShown = failed;
    }

    private void Ambience(float speed)
    {
        var ambience = Level.Ambience;
        mixer.SetGain(wind, ambience.Wind * (0.45f + Math.Min(0.3f, speed * 0.02f)));
        if (Level.Terrain.Water is { } w)
        {
            float height = Truck.Root.Position.Y - w.Level;
            float near = Math.Clamp(1f - ((height - 2f) / 10f), 0.15f, 1f);
            mixer.SetGain(water, ambience.Water * near * 0.6f);
        }

        float clock = Engine.Time.Clock;
        if (ambience.Birds > 0f && clock >= nextBirdClock)
        {
            var birds = sounds.Birds;
            var call = birds[(int)(NextRandom() * birds.Count) % birds.Count];
            Play(call, AudioBus.Ambience, ambience.Birds * (0.25f + (0.25f * NextRandom())), 0.9f + (0.2f * NextRandom()), (NextRandom() * 1.6f) - 0.8f);
            nextBirdClock = clock + 2f + (5f * NextRandom());
        }
    }

    private float NextRandom()
    {
        uint x = birdRandom;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        birdRandom = x;
        return (x >> 8) / (float)(1 << 24);
    }

    private void Play(AudioClip clip, AudioBus bus, float gain, float pitch = 1f, float pan = 0f) => mixer.Play(clip, bus, gain, pitch, pan);

    /// <summary>
    /// With a recording, the log names each game event the sound marks, by frame, so the file can be
    /// checked against it. Callers that format a line check <see cref="GameAudio.LogCues"/> first, so
    /// play without a recording formats nothing; with one, a cue makes no garbage (see <see cref="PlatformLog"/>).
    /// </summary>
    private void Cue(string what)
    {
        if (audio!.LogCues)
        {
            Cue(Engine.Log, $"sound cue: {what}");
        }
    }

    /// <summary>A cue whose words hold figures: the caller writes "sound cue: " and the words, the frame and time are added here.</summary>
    private void Cue(PlatformLog log, [InterpolatedStringHandlerArgument("log")] ref LogLine line)
    {
        line.AppendLiteral(" at frame ");
        line.AppendFormatted(Engine.Time.FrameCount);
        line.AppendLiteral(" (t=");
        line.AppendFormatted(Engine.Time.Clock, "0.000");
        line.AppendLiteral(" s)");
        log.Info(ref line);
    }
}
