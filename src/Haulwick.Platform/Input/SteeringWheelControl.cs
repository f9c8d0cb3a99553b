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
/// turn it at <see cref="KeyboardSpeed"/> (it springs back when they are let go) and the hold key
/// holds it. It draws as its object's <see cref="Image"/> turned by <see cref="Angle"/>, or, with no
/// image on the object, as a plain drawn wheel.
/// </summary>
public class SteeringWheelControl : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private float angle;
    private bool pointerHeld;
    private bool keyHeld;
    private bool hasLastPointerAngle;
    private float lastPointerAngle;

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

    /// <summary>Degrees per second at which the steer keys turn the wheel.</summary>
    public float KeyboardSpeed { get; set; } = 300f;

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
    internal void StepFrame(float dt, bool steerLeft, bool steerRight, bool hold)
    {
        keyHeld = hold;
        if (pointerHeld)
        {
            return;
        }

        if (steerLeft != steerRight)
        {
            Angle = angle + (steerRight ? 1f : -1f) * KeyboardSpeed * dt;
            return;
        }

        float step = MathF.Abs(ReleaseSpeed) * dt;
        angle = MathF.Abs(angle) <= step ? 0f : angle - MathF.Sign(angle) * step;
    }

    protected override void OnEnable() => Engine.Ui.AddWheel(this);

    protected override void OnDisable()
    {
        Engine.Ui.RemoveWheel(this);
        pointerHeld = false;
        keyHeld = false;
        hasLastPointerAngle = false;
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
