using System.Numerics;
using com.Quorvan.Haulwick.UI;
using Haulwick.Content.Components;
using Haulwick.Platform.Core;
using Haulwick.Platform.Input;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Autopilot;

/// <summary>How the autopilot drives. The defaults suit the shipped truck and levels.</summary>
public sealed record AutopilotSettings
{
    /// <summary>Speed on a clear straight road, m/s (the truck's own cap may be lower).</summary>
    public float CruiseSpeed { get; init; } = 13f;

    /// <summary>Speed through a curve that turns the road by <see cref="SharpTurnDegrees"/> or more within the look-ahead.</summary>
    public float CurveSpeed { get; init; } = 7f;

    public float SharpTurnDegrees { get; init; } = 35f;

    /// <summary>Speed over an obstacle (bump, pothole, ramp, bridge).</summary>
    public float HazardSpeed { get; init; } = 6f;

    /// <summary>Seconds without progress along the road after which the truck backs up.</summary>
    public float StuckSeconds { get; init; } = 3f;

    /// <summary>Seconds of driving in reverse when stuck.</summary>
    public float ReverseSeconds { get; init; } = 1.6f;

    /// <summary>The front wheels' largest steer angle the autopilot assumes, degrees.</summary>
    public float AssumedMaxSteer { get; init; } = 30f;

    /// <summary>Distance between the front and rear axles the pursuit assumes, metres.</summary>
    public float WheelBase { get; init; } = 4.8f;

    /// <summary>Whether to slow down where the road asks for more steer than the truck gives at its speed.</summary>
    public bool SlowForLock { get; init; } = true;

    /// <summary>Speed the autopilot never slows below for the steering's sake, m/s.</summary>
    public float LeastCurveSpeed { get; init; } = 4f;

    /// <summary>Most the on-screen wheel is turned by the pointer in one frame, degrees (well below a half turn).</summary>
    public float MaxWheelStepPerFrame { get; init; } = 24f;
}

/// <summary>
/// The built-in driver. Before each engine tick it decides what a player would do and does it
/// through the pointer only, by writing the frame's <see cref="HostInput"/>: it holds the
/// on-screen steering wheel (which is the throttle) and turns it by dragging around its centre,
/// lets go of it to brake before curves and obstacles, moves the gear slider's handle to reverse
/// and back when the truck is stuck, and clicks the next and retry buttons when they show. It
/// reads the world (the truck's pose and velocity, the road, which widgets show) to decide, and
/// never touches the truck's components. Pointer presses and releases each last a whole frame,
/// as the interface needs them to.
/// </summary>
public sealed class AutopilotDriver
{
    private enum Mode
    {
        Drive,
        Reverse,
    }

    private readonly Engine engine;
    private readonly Func<Scene, AutopilotRoute?> routeFor;
    private readonly AutopilotSettings settings;
    // Room for the longest script (a drag of the gear handle), made with the driver: a click or a drag makes no garbage.
    private readonly Queue<(Vector2 Position, bool Down)> script = new(8);

    // What the autopilot found in the running scene (refound after every scene load).
    private Scene? scene;
    private SteeringWheelControl? wheel;
    private ControlsAssist? controls;
    private Slider? gearSlider;
    private SceneObject? truck;
    private RigidBody? truckBody;
    private SteeringLimiter? limiter;
    private readonly List<Button> nextButtons = [];
    private readonly List<Button> retryButtons = [];
    private AutopilotRoute? route;
    private bool warnedNoWheel;

    // The pointer as last written, and the drag around the wheel.
    private Vector2 pointer;
    private bool down;
    private bool holdingWheel;
    private bool grabbed;
    private float pointerAngle;

    // Progress along the road and the manoeuvres.
    private Mode mode;
    private float along;
    private bool haveAlong;
    private float bestAlong;
    private float lastProgressClock;
    private float modeStartClock;
    private int clickCooldown;
    private bool braking;

    /// <param name="routeFor">The line to follow in a scene; by default the road node chain the scene's progress bar uses.</param>
    public AutopilotDriver(Engine engine, Func<Scene, AutopilotRoute?>? routeFor = null, AutopilotSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
        this.routeFor = routeFor ?? (_ => null);
        this.settings = settings ?? new AutopilotSettings();
    }

    /// <summary>Times the truck was backed up because it made no progress.</summary>
    public int Reversals { get; private set; }

    /// <summary>Clicks on next and retry buttons.</summary>
    public int Clicks { get; private set; }

    /// <summary>Distance along the road the truck has reached in this scene, metres.</summary>
    public float Along => along;

    public AutopilotRoute? Route => route;

    /// <summary>Decides this frame's pointer and writes it to the interface's input. Call before every tick.</summary>
    public void BeforeTick()
    {
        Refind();
        Decide();
        var input = engine.Ui.Input;
        input.PointerPosition = pointer;
        input.PointerDown = down;
        input.SteerLeft = false;
        input.SteerRight = false;
        input.Hold = false;
        input.GearUp = false;
        input.GearDown = false;
    }

    private void Refind()
    {
        var active = engine.Scenes.ActiveScene;
        if (active == scene && (truck is null || !truck.IsDestroyed))
        {
            return;
        }

        scene = active;
        wheel = engine.FindFirst<SteeringWheelControl>();
        controls = engine.FindFirst<ControlsAssist>();
        gearSlider = controls?.gearSlider;
        var drive = engine.FindFirst<WheelDrive>();
        truck = drive?.SceneObject;
        truckBody = truck?.GetComponent<RigidBody>();
        limiter = truck?.GetComponent<SteeringLimiter>();
        nextButtons.Clear();
        retryButtons.Clear();
        if (active != null)
        {
            foreach (var root in active.RootObjects)
            {
                foreach (var b in root.GetComponentsInChildren<Button>(includeInactive: true))
                {
                    if (b.OnClick.Bindings.Any(l => l.EndsWith(".LoadNextLevel", StringComparison.Ordinal)))
                    {
                        nextButtons.Add(b);
                    }
                    else if (b.OnClick.Bindings.Any(l => l.EndsWith(".ReloadCurrentScene", StringComparison.Ordinal)))
                    {
                        retryButtons.Add(b);
                    }
                }
            }
        }

        route = active != null && truck != null ? routeFor(active) ?? RouteFromScene(truck.Position) : null;
        script.Clear();
        down = false;
        holdingWheel = false;
        grabbed = false;
        mode = Mode.Drive;
        haveAlong = false;
        along = 0f;
        bestAlong = 0f;
        lastProgressClock = engine.Time.Clock;
        clickCooldown = 0;
        braking = false;
        if (wheel?.GetComponent<UiRect>() == null && active != null && !warnedNoWheel)
        {
            warnedNoWheel = true;
            engine.Log.Warning("autopilot: this scene has no on-screen steering wheel with a rect; it cannot drive");
        }
    }

    private AutopilotRoute? RouteFromScene(Vector3 truckPosition)
    {
        var bar = engine.FindFirst<ProgressBar>();
        return bar?.roadNodeParent is { IsDestroyed: false } nodes ? AutopilotRoute.FromNodeChain(nodes, truckPosition) : null;
    }

    private void Decide()
    {
        if (script.Count > 0)
        {
            (pointer, down) = script.Dequeue();
            return;
        }

        if (clickCooldown > 0)
        {
            clickCooldown--;
        }

        if (clickCooldown == 0 && (ClickTarget(retryButtons) ?? ClickTarget(nextButtons)) is { } click)
        {
            ReleaseWheel();
            script.Enqueue((click, true));
            script.Enqueue((click, false));
            clickCooldown = 30;
            Clicks++;
            (pointer, down) = script.Dequeue();
            return;
        }

        if (wheel == null || truck == null || truckBody == null || route == null || controls == null || controls.isStopped
            || wheel.GetComponent<UiRect>() == null)
        {
            ReleaseWheel();
            return;
        }

        Drive();
    }

    private void Drive()
    {
        float now = engine.Time.Clock;
        var pos = truck!.Position;
        var velocity = truckBody!.LinearVelocity;
        var forward = truck.Forward;
        float speed = Vector3.Dot(velocity, forward);
        along = route!.Project(pos, haveAlong ? along : null);
        haveAlong = true;
        if (along > bestAlong + 1f)
        {
            bestAlong = along;
            lastProgressClock = now;
        }

        if (mode == Mode.Reverse)
        {
            if (now - modeStartClock < settings.ReverseSeconds)
            {
                // Backing up with the wheels turned away from the road swings the nose towards it.
                Steer(-DesiredWheelAngle(pos, forward, MathF.Abs(speed), out _));
                return;
            }

            mode = Mode.Drive;
            lastProgressClock = now;
            bestAlong = along;
            ReleaseWheel();
            ShiftGear(drive: true);
            return;
        }

        if (now - lastProgressClock > settings.StuckSeconds && gearSlider != null)
        {
            mode = Mode.Reverse;
            modeStartClock = now;
            Reversals++;
            engine.Log.Info($"autopilot: no progress for {settings.StuckSeconds:0.#} s at {along:0} m of {route.Length:0} m; backing up");
            ReleaseWheel();
            ShiftGear(drive: false);
            return;
        }

        float wanted = DesiredWheelAngle(pos, forward, MathF.Max(speed, 0f), out float steer);
        float target = TargetSpeed(MathF.Max(speed, 0f));
        if (limiter != null && settings.SlowForLock)
        {
            // The truck's steering gives less lock the faster it goes: slow down to where it gives enough.
            target = MathF.Min(target, MathF.Max(settings.LeastCurveSpeed, limiter.SpeedFor(steer * 1.15f)));
        }

        if (braking ? speed < target + 0.3f : speed < target + 1.2f)
        {
            braking = false;
            Steer(wanted);
        }
        else
        {
            braking = true;
            ReleaseWheel();
        }
    }

    /// <summary>The speed to keep here: lower before a sharp curve or an obstacle ahead, and while over one.</summary>
    private float TargetSpeed(float speed)
    {
        var r = route!;
        float target = settings.CruiseSpeed;
        float ahead = 10f + speed * 2.2f;
        float turn = r.TurnWithin(along, ahead);
        if (turn >= settings.SharpTurnDegrees)
        {
            target = settings.CurveSpeed;
        }
        else if (turn > settings.SharpTurnDegrees * 0.5f)
        {
            target = (settings.CruiseSpeed + settings.CurveSpeed) * 0.5f;
        }

        if (r.HazardWithin(along, 8f + speed * 2f, behind: 8f))
        {
            target = MathF.Min(target, settings.HazardSpeed);
        }

        return target;
    }

    /// <summary>Pure pursuit: the wheel angle that curves the truck through a point on the road ahead, and the steer it asks for.</summary>
    private float DesiredWheelAngle(Vector3 pos, Vector3 forward, float speed, out float steer)
    {
        float lookAhead = Math.Clamp(5f + 0.7f * speed, 6f, 16f);
        var aim = route!.PointAt(along + lookAhead);
        var to = new Vector2(aim.X - pos.X, aim.Z - pos.Z);
        var fwd = Vector2.Normalize(new Vector2(forward.X, forward.Z) + new Vector2(1e-6f, 0f));
        float ld = MathF.Max(to.Length(), 1f);

        // Angle from the truck's heading to the aim point, positive to the right (+x of +z).
        float alpha = MathF.Atan2(fwd.Y * to.X - fwd.X * to.Y, Vector2.Dot(fwd, to));
        steer = MathF.Atan(2f * settings.WheelBase * MathF.Sin(alpha) / ld) * (180f / MathF.PI);
        float weight = controls!.steeringWeight;
        float lockHere = MathF.Min(settings.AssumedMaxSteer, limiter?.LockAt(speed) ?? settings.AssumedMaxSteer);
        float wheelAngle = steer / MathF.Max(lockHere, 1f) * weight;
        if (controls.invertSteering)
        {
            wheelAngle = -wheelAngle;
        }

        float limit = MathF.Min(weight * 1.1f, MathF.Abs(wheel!.MaxAngle));
        return Math.Clamp(wheelAngle, -limit, limit);
    }

    /// <summary>Holds the wheel and turns it towards <paramref name="wanted"/> degrees.</summary>
    private void Steer(float wanted)
    {
        var rect = wheel!.GetComponent<UiRect>()!.ScreenRect;
        var centre = rect.Center;
        float radius = MathF.Min(rect.Width, rect.Height) * 0.35f;
        if (!holdingWheel)
        {
            if (down)
            {
                // Something else still holds the pointer: lift it for a frame first.
                down = false;
                return;
            }

            // Press on the centre: the wheel is held (throttle) without turning it yet.
            holdingWheel = true;
            grabbed = false;
            pointer = centre;
            down = true;
            return;
        }

        if (!grabbed)
        {
            // Out to the rim at the angle the wheel shows; this first move only sets where the drag starts.
            grabbed = true;
            pointerAngle = wheel.Angle - 90f;
        }
        else
        {
            float step = settings.MaxWheelStepPerFrame;
            pointerAngle += Math.Clamp(wanted - wheel.Angle, -step, step);
            pointerAngle -= 360f * MathF.Floor((pointerAngle + 180f) / 360f);
        }

        float rad = pointerAngle * (MathF.PI / 180f);
        pointer = centre + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * radius;
        down = true;
    }

    private void ReleaseWheel()
    {
        holdingWheel = false;
        grabbed = false;
        down = false;
    }

    /// <summary>Queues the gear slider's handle being pressed, dragged to reverse or drive over a few frames, and let go.</summary>
    private void ShiftGear(bool drive)
    {
        var slider = gearSlider!;
        var ui = slider.GetComponent<UiRect>();
        if (ui == null || !slider.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var rect = ui.ScreenRect;
        var start = slider.HandleRect is { } handle && handle.IsActiveAndEnabled ? handle.ScreenRect.Center : PointFor(rect, slider, slider.NormalizedValue);
        if (!IsOn(engine.Ui.HitTest(start), slider.SceneObject))
        {
            start = PointFor(rect, slider, slider.NormalizedValue);
        }

        // Just past the end, so the value lands on the end whatever the rounding.
        var end = PointFor(rect, slider, drive ? 1.05f : -0.05f);
        script.Enqueue((start, false));
        script.Enqueue((start, true));
        for (int i = 1; i <= 3; i++)
        {
            script.Enqueue((Vector2.Lerp(start, end, i / 3f), true));
        }

        script.Enqueue((end, false));
        (pointer, down) = script.Dequeue();
    }

    private static Vector2 PointFor(Rect r, Slider slider, float t)
    {
        var c = r.Center;
        return slider.Direction switch
        {
            SliderDirection.LeftToRight => new Vector2(r.X + t * r.Width, c.Y),
            SliderDirection.RightToLeft => new Vector2(r.Right - t * r.Width, c.Y),
            SliderDirection.TopToBottom => new Vector2(c.X, r.Y + t * r.Height),
            _ => new Vector2(c.X, r.Bottom - t * r.Height),
        };
    }

    /// <summary>Where to click the first shown button that the pointer can reach, or null.</summary>
    private Vector2? ClickTarget(List<Button> buttons)
    {
        foreach (var b in buttons)
        {
            if (b.IsDestroyed || !b.IsActiveAndEnabled || !b.Interactable || b.GetComponent<UiRect>() is not { } r)
            {
                continue;
            }

            var c = r.ScreenCenter;
            if (IsOn(engine.Ui.HitTest(c), b.SceneObject))
            {
                return c;
            }
        }

        return null;
    }

    private static bool IsOn(SceneObject? hit, SceneObject widget)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            if (o == widget)
            {
                return true;
            }
        }

        return false;
    }
}
