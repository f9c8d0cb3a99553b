using System.Globalization;
using Haulwick.Platform.Core;
using Haulwick.Platform.Input;
using Haulwick.Platform.Storage;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Components;

/// <summary>
/// The pause menu: pauses the engine and shows the pause panel (Resume, Restart level, Settings, Quit),
/// or the settings panel in its place. Listens to the interface's pause requests: the pause key pauses,
/// steps back from the settings, or resumes; the window losing focus only pauses. Every step runs from
/// a click or a key, never from a frame step, since those stand still while paused.
/// </summary>
public sealed class PauseMenu : Component
{
    public SceneObject pausePanel = null!;

    public SceneObject settingsPanel = null!;

    /// <summary>The settings panel's rows, shown with the stored values each time it opens.</summary>
    public List<SettingRow> rows = [];

    /// <summary>Raised by Restart level after the game resumes: the level binds its own reload to it.</summary>
    public AuthoredEvent RestartLevel = new();

    private Action<PauseRequest>? requestHandler;
    private bool pausedHere;

    /// <summary>True while this menu holds the game paused.</summary>
    public bool IsPaused => pausedHere;

    public void Pause()
    {
        if (pausedHere || Engine.Paused)
        {
            return;
        }

        pausedHere = true;
        Engine.Paused = true;
        settingsPanel.SetActive(false);
        pausePanel.SetActive(true);
        Engine.Log.Info("pause menu: paused");
    }

    public void Resume()
    {
        if (!pausedHere)
        {
            return;
        }

        pausedHere = false;
        pausePanel.SetActive(false);
        settingsPanel.SetActive(false);
        Engine.Paused = false;
        Engine.Log.Info("pause menu: resumed");
    }

    public void Restart()
    {
        Engine.Log.Info("pause menu: restart level");
        Resume();
        RestartLevel.Raise();
    }

    public void OpenSettings()
    {
        if (!pausedHere)
        {
            return;
        }

        for (int i = 0; i < rows.Count; i++)
        {
            rows[i].Refresh();
        }

        pausePanel.SetActive(false);
        settingsPanel.SetActive(true);
        Engine.Log.Info("pause menu: settings");
    }

    public void CloseSettings()
    {
        if (!pausedHere)
        {
            return;
        }

        settingsPanel.SetActive(false);
        pausePanel.SetActive(true);
        Engine.Log.Info("pause menu: settings closed");
    }

    /// <summary>Asks the host to close the window; progress is stored as it is made, so nothing is lost.</summary>
    public void Quit()
    {
        Engine.Log.Info("pause menu: quit");
        Engine.RequestQuit();
    }

    protected override void Start()
    {
        foreach (var row in rows)
        {
            row.Prepare();
        }
    }

    protected override void OnEnable()
    {
        requestHandler ??= OnRequest;
        Engine.Ui.PauseRequested += requestHandler;
    }

    protected override void OnDisable()
    {
        Engine.Ui.PauseRequested -= requestHandler;
        if (pausedHere)
        {
            pausedHere = false;
            Engine.Paused = false;
        }
    }

    private void OnRequest(PauseRequest request)
    {
        if (request == PauseRequest.FocusLost || !pausedHere)
        {
            Pause();
        }
        else if (settingsPanel.ActiveSelf)
        {
            CloseSettings();
        }
        else
        {
            Resume();
        }
    }
}

/// <summary>
/// One row of the settings panel: shows a setting's value and changes it by one step (a range or a
/// choice) or flips it (a switch). A change applies at once and is stored.
/// </summary>
public sealed class SettingRow : Component
{
    /// <summary>The key in settings.json.</summary>
    public string key = "";

    /// <summary>Step of a range setting.</summary>
    public int step = 10;

    /// <summary>Text of the value: the switch button's caption, or the label between the − and + buttons.</summary>
    public TextLabel valueText = null!;

    // The field of the key, and the text of the value last shown: opening the panel again makes no garbage.
    private SettingField? found;
    private SettingField? textField;
    private int textValue;
    private string? text;

    public SettingField Field => found is { } f && f.Key == key
        ? f
        : found = SettingField.Find(key) ?? throw new InvalidOperationException($"unknown setting '{key}'");

    public void Increase() => Step(+1);

    public void Decrease() => Step(-1);

    public void Toggle() => Set(Field.Get(Engine.Settings.Current) != 0 ? 0 : 1);

    public void Refresh()
    {
        valueText.Text = Text();
    }

    /// <summary>Makes the text of the stored value now (with the level), so that the panel's first opening makes none.</summary>
    public void Prepare() => Text();

    private string Text()
    {
        SettingField f = Field;
        int v = f.Get(Engine.Settings.Current);
        if (text is null || v != textValue || !ReferenceEquals(f, textField))
        {
            text = Format(f, v);
            textField = f;
            textValue = v;
        }

        return text;
    }

    /// <summary>How a value reads on the panel: "80%", "On", "Off", "2048".</summary>
    public static string Format(SettingField field, int value) => field.IsSwitch
        ? (value != 0 ? "On" : "Off")
        : field.Choices != null
            ? (value == 0 ? "Off" : value.ToString(CultureInfo.InvariantCulture))
            : value.ToString(CultureInfo.InvariantCulture) + "%";

    private void Step(int direction)
    {
        var f = Field;
        int v = f.Get(Engine.Settings.Current);
        if (f.Choices is { } choices)
        {
            int at = Math.Max(0, choices.ToList().IndexOf(v));
            v = choices[Math.Clamp(at + direction, 0, choices.Count - 1)];
        }
        else
        {
            v = Math.Clamp(v + direction * step, f.Min, f.Max);
        }

        Set(v);
    }

    private void Set(int value)
    {
        var f = Field;
        if (value != f.Get(Engine.Settings.Current))
        {
            Engine.Settings.Change(s => f.Set(s, value));
            Engine.Log.Info($"setting {f.Key} = {Format(f, value)}");
        }

        Refresh();
    }
}

/// <summary>A label whose text follows the device used last: the mouse or touch, the keyboard, a gamepad.</summary>
public sealed class DeviceHint : Component
{
    public TextLabel label = null!;

    /// <summary>The label's drop shadow, given the same text at once (a shadow that follows a frame late shows while paused).</summary>
    public TextLabel? shadow;

    public string pointerText = "";

    public string keyboardText = "";

    public string gamepadText = "";

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        string text = Engine.Ui.LastDevice switch
        {
            InputDevice.Keyboard => keyboardText,
            InputDevice.Gamepad => gamepadText,
            _ => pointerText,
        };
        if (label.Text != text)
        {
            label.Text = text;
        }

        if (shadow != null && shadow.Text != text)
        {
            shadow.Text = text;
        }
    }
}

/// <summary>
/// The help beside the wheel: shown at a level's start while the "show hints" setting is on (so on the
/// first level of a new player), gone once the wheel is first held, which also turns the setting off.
/// Turning the setting back on shows it again.
/// </summary>
public sealed class HelpOverlay : Component
{
    public SteeringWheelControl wheel = null!;

    private Action<GameSettings, GameSettings>? changedHandler;

    protected override void Start()
    {
        changedHandler = OnSettingsChanged;
        Engine.Settings.Changed += changedHandler;
        SceneObject.SetActive(Engine.Settings.Current.ShowHints);
    }

    protected override void Update()
    {
        if (wheel.IsHeld)
        {
            SceneObject.SetActive(false);
            Engine.Settings.Change(s => s with { ShowHints = false });
        }
    }

    protected override void OnDestroy()
    {
        if (changedHandler != null)
        {
            Engine.Settings.Changed -= changedHandler;
        }
    }

    private void OnSettingsChanged(GameSettings old, GameSettings now)
    {
        if (now.ShowHints && !old.ShowHints && !SceneObject.IsDestroyed)
        {
            SceneObject.SetActive(true);
        }
    }
}

/// <summary>
/// Applies the settings that belong to the level's controls: the keyboard steering rate of the wheel (the
/// rate it was built with is 100 %), at the start and on every change.
/// </summary>
public sealed class ControlSettings : Component
{
    public SteeringWheelControl wheel = null!;

    private Action<GameSettings, GameSettings>? changedHandler;

    /// <summary>Degrees per second of the steer keys at 100 %.</summary>
    public float KeyboardSpeedAt100 { get; private set; }

    protected override void Start()
    {
        KeyboardSpeedAt100 = wheel.KeyboardSpeed;
        changedHandler = (_, now) => Apply(now);
        Engine.Settings.Changed += changedHandler;
        Apply(Engine.Settings.Current);
    }

    protected override void OnDestroy()
    {
        if (changedHandler != null)
        {
            Engine.Settings.Changed -= changedHandler;
        }
    }

    private void Apply(GameSettings s) => wheel.KeyboardSpeed = KeyboardSpeedAt100 * s.KeyboardSteering / 100f;
}

/// <summary>
/// The frame-time counter: the last frame's wall-clock length, shown while the setting is on. The
/// texts of the lengths up to <see cref="KeptMilliseconds"/> are made once in a run, as a counter
/// first shows, so a frame of play makes no new one. Game thread only.
/// </summary>
public sealed class FrameTimeCounter : Component
{
    /// <summary>Lengths up to this many milliseconds (in tenths) have their text kept: the longest frame the window reports.</summary>
    public const int KeptMilliseconds = 250;

    public TextLabel label = null!;

    private static string[] texts = [];

    protected override void LateUpdate()
    {
        bool on = Engine.Settings.Current.FrameTimeCounter;
        if (label.SceneObject.ActiveSelf != on)
        {
            label.SceneObject.SetActive(on);
        }

        if (on)
        {
            label.Text = Text(Engine.Screen.FrameMilliseconds);
        }
    }

    private static string Text(float milliseconds)
    {
        if (texts.Length == 0)
        {
            texts = new string[(KeptMilliseconds * 10) + 1];
            for (int i = 0; i < texts.Length; i++)
            {
                texts[i] = string.Create(CultureInfo.InvariantCulture, $"{i / 10.0:0.0} ms");
            }
        }

        if (milliseconds >= 0f && milliseconds <= KeptMilliseconds)
        {
            // A float is formatted from its shortest decimal form, which the conversion to decimal
            // keeps: rounded to a tenth as "0.0" rounds it, the kept text reads as the formatted length.
            int tenths = (int)Math.Round((decimal)milliseconds * 10m, MidpointRounding.AwayFromZero);
            if (tenths < texts.Length)
            {
                return texts[tenths];
            }
        }

        return string.Create(CultureInfo.InvariantCulture, $"{milliseconds:0.0} ms");
    }
}
