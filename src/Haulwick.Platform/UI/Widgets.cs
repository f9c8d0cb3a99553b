using System.Numerics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.UI;

/// <summary>Root of an interface tree, scaled from 1280×720 to the window.</summary>
public class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    public int SortOrder { get; set; }
}

/// <summary>Rect layout of a widget inside its parent's rect (y grows downwards).</summary>
public class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = new(100f, 100f);
}

public class Image : Component
{
    public Color Color { get; set; } = Color.White;

    public float CornerRadius { get; set; }

    public string? Texture { get; set; }
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A text label drawn with the game's font.</summary>
public class TextLabel : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    public float FontSize { get; set; } = 32f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}

/// <summary>A value-changed event: code listeners get the new value as a float; content may bind operations too.</summary>
public sealed class SliderEvent
{
    private readonly List<Action<float>> listeners = [];

    public AuthoredEvent Authored { get; } = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<float> listener) => listeners.Add(listener);

    public void RemoveListener(Action<float> listener) => listeners.Remove(listener);

    public void Invoke(float value)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            listeners[i](value);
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

public class Slider : Component
{
    private float value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; }

    public SliderEvent OnValueChanged { get; } = new();

    /// <summary>Clamped to the range (and rounded with whole numbers); a changed value raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(value, MinValue, MaxValue);
            if (WholeNumbers)
            {
                v = MathF.Round(v);
            }

            if (v == this.value)
            {
                return;
            }

            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }
}

public class Button : Component
{
    public AuthoredEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;
}

public readonly record struct PointerEventData(Vector2 Position);

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Plays small clips (scale, colour, alpha over time) when a named trigger fires.</summary>
public class Animator : Component
{
    private readonly List<string> fired = [];

    /// <summary>Every trigger fired so far, in order.</summary>
    public IReadOnlyList<string> FiredTriggers => fired;

    public void SetTrigger(string name) => fired.Add(name);
}
