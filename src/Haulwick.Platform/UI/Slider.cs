using System.Numerics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.UI;

/// <summary>
/// A slider's value-changed event: code listeners get the new value as a float, in the order
/// added; then the authored bindings run. A listener that throws is logged and the rest still run.
/// </summary>
public sealed class SliderEvent
{
    private readonly List<Action<float>> listeners = [];

    internal Component? Owner { get; set; }

    public AuthoredEvent Authored { get; } = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<float> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<float> listener) => listeners.Remove(listener);

    public void Invoke(float value)
    {
        int count = listeners.Count;
        for (int i = 0; i < count && i < listeners.Count; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception e) when (Owner is { IsDestroyed: false })
            {
                Owner.Engine.ReportException(Owner, "slider value changed", e);
            }
        }

        Authored.Raise();
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set from code or by
/// pressing and dragging the pointer along the slider's rect. Every change of the value raises
/// <see cref="OnValueChanged"/> once with the new value; setting the value it already has raises
/// nothing. With <see cref="WholeNumbers"/> the value is rounded to the nearest whole number,
/// halves to even. Optional <see cref="FillRect"/> and <see cref="HandleRect"/> follow the value:
/// the fill spans from the start to the value, and the handle's anchors sit at the value along
/// the slider's axis and span the slider across it.
/// </summary>
public class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float value;
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;

    public Slider() => OnValueChanged.Owner = this;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Value = this.value;
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Value = this.value;
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Value = this.value;
        }
    }

    public SliderDirection Direction { get; set; }

    /// <summary>
    /// Marks the slider that the keyboard's gear keys move (one whole step per press). The first
    /// active one found in the interface is used.
    /// </summary>
    public bool KeyboardGearSelector { get; set; }

    public bool Interactable { get; set; } = true;

    public UiRect? FillRect { get; set; }

    public UiRect? HandleRect { get; set; }

    public SliderEvent OnValueChanged { get; } = new();

    /// <summary>Clamped to the range (and rounded with whole numbers); a changed value raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range: 0 at the minimum, 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value (clamped and rounded like <see cref="Value"/>) without raising the event.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public void OnPointerDown(PointerEventData eventData) => FollowPointer(eventData.Position);

    public void OnDrag(PointerEventData eventData) => FollowPointer(eventData.Position);

    protected override void Awake() => UpdateVisuals();

    private void FollowPointer(Vector2 p)
    {
        if (!Interactable)
        {
            return;
        }

        var r = GetComponent<UiRect>()?.ScreenRect;
        if (r is not { } rect || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        float t = Direction switch
        {
            SliderDirection.LeftToRight => (p.X - rect.X) / rect.Width,
            SliderDirection.RightToLeft => (rect.Right - p.X) / rect.Width,
            SliderDirection.TopToBottom => (p.Y - rect.Y) / rect.Height,
            _ => (rect.Bottom - p.Y) / rect.Height,
        };
        NormalizedValue = t;
    }

    private void Set(float newValue, bool notify)
    {
        if (float.IsNaN(newValue))
        {
            // A NaN would stick (every comparison with it fails) and reach every listener.
            Log($"ignored a value that is not a number; the value stays {value}");
            return;
        }

        // A range authored the wrong way round still clamps, rather than throwing in the middle of play.
        float lo = MathF.Min(minValue, maxValue);
        float hi = MathF.Max(minValue, maxValue);
        float v = Math.Clamp(newValue, lo, hi);
        if (wholeNumbers)
        {
            v = MathF.Round(v, MidpointRounding.ToEven);
        }

        if (v == 0f)
        {
            v = 0f; // no negative zero for listeners to print
        }

        if (v == value)
        {
            return;
        }

        value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void Log(string message)
    {
        try
        {
            Engine.Log.Warning($"{this}: {message}");
        }
        catch (InvalidOperationException)
        {
            // Not attached yet: nothing to log to, and nothing was changed.
        }
    }

    private void UpdateVisuals()
    {
        if (FillRect == null && HandleRect == null)
        {
            return;
        }

        float t = NormalizedValue;
        switch (Direction)
        {
            case SliderDirection.LeftToRight:
                Place(new(0f, 0f), new(t, 1f), new(t, 0f), new(t, 1f));
                break;
            case SliderDirection.RightToLeft:
                Place(new(1f - t, 0f), new(1f, 1f), new(1f - t, 0f), new(1f - t, 1f));
                break;
            case SliderDirection.TopToBottom:
                Place(new(0f, 0f), new(1f, t), new(0f, t), new(1f, t));
                break;
            default:
                Place(new(0f, 1f - t), new(1f, 1f), new(0f, 1f - t), new(1f, 1f - t));
                break;
        }
    }

    private void Place(Vector2 fillMin, Vector2 fillMax, Vector2 handleMin, Vector2 handleMax)
    {
        if (FillRect != null)
        {
            FillRect.AnchorMin = fillMin;
            FillRect.AnchorMax = fillMax;
        }

        if (HandleRect != null)
        {
            HandleRect.AnchorMin = handleMin;
            HandleRect.AnchorMax = handleMax;
        }
    }
}
