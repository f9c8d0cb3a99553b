using Haulwick.Platform.Core;

namespace Haulwick.Platform.UI;

/// <summary>
/// A filled rect (a panel), with rounded corners when <see cref="CornerRadius"/> is above 0, or a
/// texture tinted by <see cref="Color"/> when <see cref="Texture"/> names one.
/// </summary>
public class Image : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Corner radius in reference units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>A texture asset name; null or empty draws a plain panel.</summary>
    public string? Texture { get; set; }

    /// <summary>Whether the image takes the pointer (and so hides what lies under it from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A line of text drawn with the game's font, placed in its rect by <see cref="Alignment"/> and
/// centred vertically. Labels are decoration: they do not take the pointer unless
/// <see cref="RaycastTarget"/> is set, so a label over a slider or button leaves it usable.
/// </summary>
public class TextLabel : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Font size in reference units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Drawn with the bold face of the game's font.</summary>
    public bool Bold { get; set; }

    public bool RaycastTarget { get; set; }
}
