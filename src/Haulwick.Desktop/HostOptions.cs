namespace Haulwick.Desktop;

/// <summary>What the command line asked for, checked: every value here is in range.</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Game seconds after which the screenshot is taken when only <c>--screenshot</c> is given.</summary>
    public const float DefaultScreenshotAt = 1.5f;

    public string? DataDir { get; init; }
    public bool Reset { get; init; }
    public bool Autopilot { get; init; }
    public bool Headless { get; init; }
    public int? Levels { get; init; }
    public int? Seed { get; init; }
    public string? Screenshot { get; init; }
    public float? ScreenshotAt { get; init; }
    public int? Frames { get; init; }
    public string? Content { get; init; }
    /// <summary>Window size from the command line; null when not given (the stored setting, else the default, applies).</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Fullscreen { get; init; }
    public bool Help { get; init; }

    /// <summary>Every log line on standard error too, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>Record the run to this replay file.</summary>
    public string? Record { get; init; }

    /// <summary>Play this replay file back instead of reading input.</summary>
    public string? Replay { get; init; }

    /// <summary>The WAV file that receives the whole sound mix of the run.</summary>
    public string? AudioOut { get; init; }

    /// <summary>Start with the sound off (M toggles it in the window).</summary>
    public bool Mute { get; init; }

    /// <summary>Game time at which to save the screenshot, when one is asked for.</summary>
    public float ScreenshotTime => ScreenshotAt ?? DefaultScreenshotAt;
}
