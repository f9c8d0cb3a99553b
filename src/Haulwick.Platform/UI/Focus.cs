using Haulwick.Platform.Core;

namespace Haulwick.Platform.UI;

/// <summary>How the keyboard or a gamepad moves the focus among a panel's buttons.</summary>
public enum FocusMove
{
    /// <summary>The next button in the panel's order, wrapping (Tab).</summary>
    Next,

    /// <summary>The previous button, wrapping (Shift+Tab).</summary>
    Previous,

    /// <summary>The nearest button above on screen (the up arrow, the D-pad); stays when there is none.</summary>
    Up,

    Down,

    Left,

    Right,
}

/// <summary>The device whose input came last; the interface shows that device's hints.</summary>
public enum InputDevice
{
    Pointer,
    Keyboard,
    Gamepad,
}

/// <summary>
/// Marks a panel whose buttons the keyboard and a gamepad can focus and press. Of the panels shown,
/// the one drawn last (the topmost) holds the focus; with none shown nothing has the focus.
/// </summary>
public sealed class FocusScope : Component
{
}

/// <summary>What asked for the pause menu.</summary>
public enum PauseRequest
{
    /// <summary>The pause key (Esc, P, a gamepad's Start): pauses, steps back out of a sub-panel, or resumes.</summary>
    Toggle,

    /// <summary>The window lost the focus: pauses, and never resumes.</summary>
    FocusLost,
}
