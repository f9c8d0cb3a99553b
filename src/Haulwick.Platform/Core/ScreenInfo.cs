namespace Haulwick.Platform.Core;

/// <summary>The size of the window in pixels; the host keeps it current. Headless runs keep 1280×720.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Wall-clock length of the last drawn frame in milliseconds, for the frame-time counter; 0 without a window.</summary>
    public float FrameMilliseconds { get; set; }
}
