using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.UI;

namespace Haulwick.Platform.Input;

/// <summary>
/// The on-screen steering wheel, a widget (it needs a <see cref="UiRect"/> on its object).
/// A pointer that goes down on it holds it until it is lifted anywhere; while held, the wheel
/// follows the pointer's angle about the wheel's centre, accumulated frame by frame, so it can be
/// turned through more than half a turn. Once let go it turns back to 0 at
/// <see cref="ReleaseSpeed"/>, on game time. The keyboard works the same control: the steer keys
/// turn it at <see cref="KeyboardSpeed"/> up to <see cref="KeyboardAngle"/> (full lock, not the
/// pointer's maximum, so the truck stops turning as soon as they are let go), a press turns it at
/// least <see cref="TapAngle"/> however short it is, it springs back when they are let go, and the
/// hold key holds it. A stick works it the same way, its deflection giving the share of
/// <see cref="KeyboardAngle"/>. It draws as its object's <see cref="Image"/> turned by <see cref="Angle"/>, or, with no
/// image on the object, as a plain drawn wheel.
/// </summary>
public class SteeringWheelControl : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private float angle;
    private bool pointerHeld;
    private bool keyHeld;
    private bool hasLastPointerAngle;
    private float lastPointerAngle;
    private float steerWas;
    private float tapTo;

    /// <summary>Degrees, growing clockwise, kept within ±<see cref="MaxAngle"/>.</summary>
    public float Angle
    {
        get => angle;
        set
        {
            if (!float.IsNaN(value))
            {
                float max = MathF.Abs(MaxAngle);
                angle = Math.Clamp(value, -max, max);
            }
        }
    }

    /// <summary>
    /// True from a pointer going down on the wheel until it is lifted anywhere, and while the hold
    /// key is down. Setting it stands for the pointer's hold.
    /// </summary>
    public bool IsHeld
    {
        get => pointerHeld || keyHeld;
        set
        {
            pointerHeld = value;
            hasLastPointerAngle = false;
        }
    }

    public float MaxAngle { get; set; } = 200f;

    /// <summary>Degrees per second at which a released wheel turns back to 0.</summary>
    public float ReleaseSpeed { get; set; } = 350f;

    /// <summary>Degrees per second at which the steer keys (or a stick) turn the wheel: the keyboard's sensitivity.</summary>
    public float KeyboardSpeed { get; set; } = 300f;

    /// <summary>
    /// Wheel angle, degrees, that a steer key held down (or a stick at full deflection) turns the wheel
    /// to: the angle of full lock (90 with the driver input's default steering weight).
    /// </summary>
    public float KeyboardAngle { get; set; } = 90f;

    /// <summary>Least wheel angle, degrees, that one press of a steer key turns to, so a short tap turns the truck a little.</summary>
    public float TapAngle { get; set; } = 30f;

    /// <summary>Colours of the drawn wheel, used when the object has no image.</summary>
    public Color RimColor { get; set; } = new(0.15f, 0.15f, 0.17f, 0.95f);

    public Color SpokeColor { get; set; } = new(0.3f, 0.3f, 0.33f, 0.95f);

    public Color MarkColor { get; set; } = new(0.95f, 0.75f, 0.2f, 1f);

    public void OnPointerDown(PointerEventData eventData)
    {
        pointerHeld = true;
        hasLastPointerAngle = TryPointerAngle(eventData.Position, out lastPointerAngle);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!pointerHeld)
        {
            return;
        }

        if (!TryPointerAngle(eventData.Position, out float a))
        {
            // Over the very centre the direction means nothing; pick up again beyond it.
            hasLastPointerAngle = false;
            return;
        }

        if (hasLastPointerAngle)
        {
            float delta = a - lastPointerAngle;
            delta -= 360f * MathF.Floor((delta + 180f) / 360f);
            Angle = angle + delta;
        }

        lastPointerAngle = a;
        hasLastPointerAngle = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pointerHeld = false;
        hasLastPointerAngle = false;
    }

    /// <summary>
    /// The frame's keyboard and spring-back step, after the pointer events of the frame. A wheel
    /// held by the pointer ignores the steer keys; with neither it turns back towards 0.
    /// </summary>
    internal void StepFrame(float dt, bool steerLeft, bool steerRight, bool hold) =>
        StepFrame(dt, (steerRight ? 1f : 0f) - (steerLeft ? 1f : 0f), hold);

    /// <summary>
    /// The same step for a steering axis from −1 (full left) to 1 (full right): the wheel turns at
    /// <see cref="KeyboardSpeed"/> towards that share of <see cref="KeyboardAngle"/>. A new full press (the
    /// axis going to ±1 from 0 or from the other side, as a key does) goes on to at least
    /// <see cref="TapAngle"/> that way, even once let go; then, with the axis at 0, the wheel turns back
    /// at <see cref="ReleaseSpeed"/>.
    /// </summary>
    internal void StepFrame(float dt, float steer, bool hold)
    {
        keyHeld = hold;
        steer = float.IsFinite(steer) ? Math.Clamp(steer, -1f, 1f) : 0f;
        bool pressed = steer != 0f && MathF.Sign(steer) != MathF.Sign(steerWas);
        steerWas = steer;
        if (pointerHeld)
        {
            tapTo = 0f;
            return;
        }

        float full = MathF.Abs(KeyboardAngle);
        if (pressed && MathF.Abs(steer) >= 1f)
        {
            tapTo = MathF.Sign(steer) * MathF.Min(MathF.Abs(TapAngle), full);
        }

        float target = steer * full;
        if (tapTo != 0f && MathF.Abs(target) < MathF.Abs(tapTo))
        {
            target = tapTo;
        }

        if (target == 0f)
        {
            float step = MathF.Abs(ReleaseSpeed) * dt;
            angle = MathF.Abs(angle) <= step ? 0f : angle - MathF.Sign(angle) * step;
            return;
        }

        float rate = MathF.Abs(KeyboardSpeed) * dt;
        Angle = MathF.Abs(target - angle) <= rate ? target : angle + MathF.Sign(target - angle) * rate;
        if (tapTo != 0f && angle * MathF.Sign(tapTo) >= MathF.Abs(tapTo) - 1e-3f)
        {
            // The press has had its least turn; from here the keys alone decide.
            tapTo = 0f;
        }
    }

    protected override void OnEnable() => Engine.Ui.AddWheel(this);

    protected override void OnDisable()
    {
        Engine.Ui.RemoveWheel(this);
        pointerHeld = false;
        keyHeld = false;
        hasLastPointerAngle = false;
        steerWas = 0f;
        tapTo = 0f;
    }

    /// <summary>The pointer's angle about the wheel's centre, clockwise on screen, in degrees.</summary>
    private bool TryPointerAngle(Vector2 p, out float degrees)
    {
        degrees = 0f;
        var rect = GetComponent<UiRect>()?.ScreenRect;
        if (rect is not { } r)
        {
            return false;
        }

        var d = p - r.Center;
        float deadRadius = MathF.Max(1f, 0.05f * MathF.Min(r.Width, r.Height));
        if (d.LengthSquared() < deadRadius * deadRadius)
        {
            return false;
        }

        degrees = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        return true;
    }
}
