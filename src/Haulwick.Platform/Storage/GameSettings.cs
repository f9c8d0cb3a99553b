namespace Haulwick.Platform.Storage;

/// <summary>
/// The player's settings as the game uses them. Every value is in range: the store checks what it
/// reads against <see cref="SettingField.All"/> before it lands here.
/// </summary>
public sealed record GameSettings
{
    /// <summary>Volumes in percent, 0 to 100.</summary>
    public int MasterVolume { get; init; } = 80;

    public int EffectsVolume { get; init; } = 100;

    public int EngineVolume { get; init; } = 100;

    public int AmbienceVolume { get; init; } = 100;

    public bool Fullscreen { get; init; }

    public bool Vsync { get; init; } = true;

    /// <summary>Edge of the shadow map in texels: 0 (no shadows), 1024 or 2048.</summary>
    public int ShadowQuality { get; init; } = 1024;

    public bool Multisampling { get; init; }

    /// <summary>
    /// The 3D scene's resolution in percent of the window's (50 to 100), scaled up to fill it; the
    /// interface is always drawn at the window's full resolution.
    /// </summary>
    public int RenderScale { get; init; } = 100;

    /// <summary>Draws the frame time in a corner of the screen.</summary>
    public bool FrameTimeCounter { get; init; }

    /// <summary>How fast the steer keys turn the wheel, in percent of the normal rate (25 to 200).</summary>
    public int KeyboardSteering { get; init; } = 100;

    /// <summary>How far a stick deflection turns the wheel, in percent (25 to 200); the wheel never passes full lock.</summary>
    public int GamepadSteering { get; init; } = 100;

    /// <summary>Shows the help overlay at the next level start; the overlay turns it off once the wheel is first held.</summary>
    public bool ShowHints { get; init; } = true;

    /// <summary>Window size in pixels when not fullscreen; the command line's size overrides it for one run.</summary>
    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    public static GameSettings Defaults { get; } = new();

    /// <summary>Every value by its key in settings.json, switches as 0 or 1.</summary>
    public SortedDictionary<string, int> ToValues()
    {
        var values = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var f in SettingField.All)
        {
            values[f.Key] = f.Get(this);
        }

        return values;
    }

    /// <summary>A copy with the given values by key; unknown keys and values a key does not allow are passed over.</summary>
    public GameSettings With(IReadOnlyDictionary<string, int> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var s = this;
        foreach (var (key, v) in values)
        {
            if (SettingField.Find(key) is { } f && f.Allows(v))
            {
                s = f.Set(s, v);
            }
        }

        return s;
    }
}

/// <summary>
/// One key of settings.json: its name in the file, the values it may take, and how it reads and
/// writes <see cref="GameSettings"/>. Switches are stored as JSON true/false, the others as whole
/// numbers. The table is the one place that lists the keys.
/// </summary>
public sealed class SettingField
{
    private SettingField(string key, bool isSwitch, int min, int max, int[]? choices, Func<GameSettings, int> get, Func<GameSettings, int, GameSettings> set)
    {
        Key = key;
        IsSwitch = isSwitch;
        Min = min;
        Max = max;
        Choices = choices;
        Get = get;
        Set = set;
    }

    public string Key { get; }

    public bool IsSwitch { get; }

    public int Min { get; }

    public int Max { get; }

    /// <summary>The only values allowed, when the field is a choice; null for a range or a switch.</summary>
    public IReadOnlyList<int>? Choices { get; }

    /// <summary>The field's value (a switch reads 0 or 1).</summary>
    public Func<GameSettings, int> Get { get; }

    /// <summary>A copy with the field set; the value must be allowed.</summary>
    public Func<GameSettings, int, GameSettings> Set { get; }

    public static IReadOnlyList<SettingField> All { get; } =
    [
        Range("masterVolume", 0, 100, s => s.MasterVolume, (s, v) => s with { MasterVolume = v }),
        Range("effectsVolume", 0, 100, s => s.EffectsVolume, (s, v) => s with { EffectsVolume = v }),
        Range("engineVolume", 0, 100, s => s.EngineVolume, (s, v) => s with { EngineVolume = v }),
        Range("ambienceVolume", 0, 100, s => s.AmbienceVolume, (s, v) => s with { AmbienceVolume = v }),
        Switch("fullscreen", s => s.Fullscreen, (s, v) => s with { Fullscreen = v }),
        Switch("vsync", s => s.Vsync, (s, v) => s with { Vsync = v }),
        Choice("shadowQuality", [0, 1024, 2048], s => s.ShadowQuality, (s, v) => s with { ShadowQuality = v }),
        Switch("multisampling", s => s.Multisampling, (s, v) => s with { Multisampling = v }),
        Range("renderScale", 50, 100, s => s.RenderScale, (s, v) => s with { RenderScale = v }),
        Switch("frameTimeCounter", s => s.FrameTimeCounter, (s, v) => s with { FrameTimeCounter = v }),
        Range("keyboardSteering", 25, 200, s => s.KeyboardSteering, (s, v) => s with { KeyboardSteering = v }),
        Range("gamepadSteering", 25, 200, s => s.GamepadSteering, (s, v) => s with { GamepadSteering = v }),
        Switch("showHints", s => s.ShowHints, (s, v) => s with { ShowHints = v }),
        Range("windowWidth", 320, 16384, s => s.WindowWidth, (s, v) => s with { WindowWidth = v }),
        Range("windowHeight", 180, 16384, s => s.WindowHeight, (s, v) => s with { WindowHeight = v }),
    ];

    public static SettingField? Find(string key)
    {
        foreach (var f in All)
        {
            if (f.Key == key)
            {
                return f;
            }
        }

        return null;
    }

    public bool Allows(int value) => Choices is { } c ? c.Contains(value) : value >= Min && value <= Max;

    /// <summary>What the file may hold, for messages: "0 to 100", "true or false", "one of 0, 1024, 2048".</summary>
    public string Describe() => IsSwitch ? "true or false" : Choices is { } c ? $"one of {string.Join(", ", c)}" : $"a whole number from {Min} to {Max}";

    private static SettingField Range(string key, int min, int max, Func<GameSettings, int> get, Func<GameSettings, int, GameSettings> set) =>
        new(key, false, min, max, null, get, set);

    private static SettingField Choice(string key, int[] choices, Func<GameSettings, int> get, Func<GameSettings, int, GameSettings> set) =>
        new(key, false, choices.Min(), choices.Max(), choices, get, set);

    private static SettingField Switch(string key, Func<GameSettings, bool> get, Func<GameSettings, bool, GameSettings> set) =>
        new(key, true, 0, 1, null, s => get(s) ? 1 : 0, (s, v) => set(s, v != 0));
}
