using System.Numerics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.UI;

/// <summary>An axis-aligned rectangle; in window pixels unless stated otherwise (y grows downwards).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public float Right => X + Width;

    public float Bottom => Y + Height;

    /// <summary>True when <paramref name="p"/> lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

public enum UiDrawKind
{
    Rect,
    RoundedRect,
    Texture,
    Text,
}

/// <summary>
/// One thing for the host to draw, in window pixels. <see cref="Rotation"/> is in degrees,
/// clockwise on screen, about the centre of <see cref="Rect"/>. A text command's rect is the
/// measured box of the text, already placed by its alignment; <see cref="FontSize"/> is in pixels.
/// A texture command is tinted by <see cref="Color"/>; <see cref="CornerRadius"/> is in pixels.
/// </summary>
public readonly record struct UiDrawCommand(UiDrawKind Kind, Rect Rect, Color Color)
{
    public float CornerRadius { get; init; }

    public string? Texture { get; init; }

    public string? Text { get; init; }

    public float FontSize { get; init; }

    public TextAlignment Alignment { get; init; }

    public bool Bold { get; init; }

    public float Rotation { get; init; }
}
