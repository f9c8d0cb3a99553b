using System.Numerics;
using com.Quorvan.Haulwick.UI;
using Haulwick.Content.Components;
using Haulwick.Platform.Core;
using Haulwick.Platform.Input;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Prefabs;

/// <summary>The widgets of the built interface that the level wires up and the autopilot presses.</summary>
public sealed class HudParts
{
    public required SceneObject Root { get; init; }

    public required Canvas Canvas { get; init; }

    /// <summary>The on-screen wheel, bottom left: hold it to drive, turn it to steer.</summary>
    public required SteeringWheelControl Wheel { get; init; }

    public required ControlsAssist Controls { get; init; }

    /// <summary>Vertical gear selector: 1 (top) drive, 0 (bottom) reverse; moved by the gear keys too.</summary>
    public required Slider GearSlider { get; init; }

    public required GearLetterSwitch GearLetters { get; init; }

    public required TextLabel CoinText { get; init; }

    /// <summary>The world point collected coins fly to: kept up and to the right, far ahead in the camera's view.</summary>
    public required SceneObject CoinTarget { get; init; }

    /// <summary>"Level N", top centre; hidden until the level shows it.</summary>
    public required TextLabel LevelLabel { get; init; }

    /// <summary>The level's name on a plate for the first moments of the level; the level sets its title.</summary>
    public required LevelBanner Banner { get; init; }

    /// <summary>The coin icon's flash as a coin reaches the counter; the level gives it its coins.</summary>
    public required CoinFlash CoinFlash { get; init; }

    public required WheelPressLook WheelLook { get; init; }

    public required Slider ProgressSlider { get; init; }

    /// <summary>"Stuck? Slide to R and back up": the cargo shows it while the truck touches something.</summary>
    public required SceneObject GearHint { get; init; }

    /// <summary>The end-of-level canvas; hidden until the end sequence shows it.</summary>
    public required Canvas GameEndCanvas { get; init; }

    public required SceneObject WinPanel { get; init; }

    public required TextLabel WellDoneText { get; init; }

    /// <summary>The delivered-log count ("3/10") on the win panel.</summary>
    public required TextLabel LogText { get; init; }

    public required StarsUI Stars { get; init; }

    public required IReadOnlyList<Animator> StarAnimators { get; init; }

    public required Button NextButton { get; init; }

    public required SceneObject FailPanel { get; init; }

    /// <summary>Shows the failure panel (Show) for a binding on the level-failed event.</summary>
    public required PanelSwitch FailSwitch { get; init; }

    /// <summary>The failure panel's headline and the line under it: what failed.</summary>
    public required TextLabel FailCaption { get; init; }

    public required TextLabel FailDetail { get; init; }

    /// <summary>The end panel's line of the coins picked up in the level.</summary>
    public required TextLabel CoinsEarnedText { get; init; }

    public required Button RetryButton { get; init; }

    /// <summary>The logs-left counter under the coin counter, with its short "−1" when a log is thrown.</summary>
    public required LogCounter Logs { get; init; }

    /// <summary>"Back to the road", with an arrow, while the truck is off the road.</summary>
    public required RoadGuide Guide { get; init; }
    /// <summary>The pause button, top left: the pointer's way to the pause menu.</summary>
    public required Button PauseButton { get; init; }

    public required PauseMenu PauseMenu { get; init; }

    /// <summary>The pause layer's own canvas, on top of every other.</summary>
    public required Canvas PauseCanvas { get; init; }

    public required SceneObject PausePanel { get; init; }

    /// <summary>The pause panel's entries in order: Resume, Restart level, Settings, Quit.</summary>
    public required IReadOnlyList<Button> PauseButtons { get; init; }

    public required SceneObject SettingsPanel { get; init; }

    public required IReadOnlyList<SettingRow> SettingRows { get; init; }

    public required Button SettingsBackButton { get; init; }

    /// <summary>The first-run help beside the wheel.</summary>
    public required SceneObject Help { get; init; }

    public required TextLabel FrameTimeLabel { get; init; }

    /// <summary>A shake of the view for the interface's hit feedback; the level sets it to its camera's shake.</summary>
    public Action<float>? Shake { get; set; }
}

/// <summary>
/// Builds the interface on a 1280×720 reference canvas: the steering wheel bottom left, the gear selector
/// with its D/P/R letters bottom right, the coin counter top right, progress and level label top centre,
/// the gear hint, and two hidden layers on top: the end-of-level panel (its own canvas) and the failure
/// panel. Dark translucent rounded panels, white bold text with drop shadows, one amber accent.
/// </summary>
public static class HudPrefab
{
    public static readonly Color Panel = new(0.08f, 0.1f, 0.14f, 0.72f);
    public static readonly Color PanelSolid = new(0.1f, 0.12f, 0.17f, 0.96f);
    public static readonly Color Accent = new(1f, 0.74f, 0.18f);
    public static readonly Color Text = new(0.97f, 0.97f, 0.95f);
    public static readonly Color Muted = new(0.62f, 0.66f, 0.72f);
    public static readonly Color Gold = new(1f, 0.8f, 0.15f);
    public static readonly Color Go = new(0.24f, 0.68f, 0.32f);
    public static readonly Color Warn = new(0.93f, 0.42f, 0.16f);

    public static HudParts Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ui = new UiBuilder(scene);

        var root = scene.CreateObject("HUD");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.SortOrder = 0;

        // Steering wheel: a big target for a thumb, bottom left.
        var wheelBack = ui.Rect("Wheel Backdrop", root, new(0f, 1f), new(190f, -200f), new(312f, 312f));
        var wheelRing = ui.Image(wheelBack, new Color(0f, 0f, 0f, 0.28f), 156f, raycast: false);
        var wheelObj = ui.Rect("Steering Wheel", root, new(0f, 1f), new(190f, -200f), new(280f, 280f));
        var wheel = wheelObj.AddComponent<SteeringWheelControl>();
        wheel.MaxAngle = 200f;
        wheel.ReleaseSpeed = 350f;
        wheel.RimColor = new Color(0.14f, 0.15f, 0.18f, 0.96f);
        wheel.SpokeColor = new Color(0.32f, 0.34f, 0.38f, 0.96f);
        wheel.MarkColor = Accent;
        var controls = wheelObj.AddComponent<ControlsAssist>();
        controls.steeringWheel = wheel;
        // The steer keys stop at the wheel angle of full lock.
        wheel.KeyboardAngle = controls.steeringWeight;
        var pressLook = wheelObj.AddComponent<WheelPressLook>();
        pressLook.wheel = wheel;
        pressLook.backdrop = wheelRing;
        pressLook.litColor = Accent.WithAlpha(0.85f);
        // The caption on a dark pill of its own, so it reads over snow and sunlit road alike.
        var wheelCaption = ui.ShadowedLabel("Wheel Caption", root, new(0f, 1f), new(190f, -24f), new(360f, 38f), "Hold to drive", 24f, Text);
        ui.Image(wheelCaption.SceneObject.Parent!, Panel, 19f, raycast: false);
        ui.Hint(wheelCaption, "Hold to drive", "Hold Up or Space to drive", "Hold RT or A to drive");
        var controlSettings = wheelObj.AddComponent<ControlSettings>();
        controlSettings.wheel = wheel;

        // Gear selector bottom right: a vertical slider, D at the top, R at the bottom.
        var gearPanel = ui.Rect("Gear Panel", root, new(1f, 1f), new(-110f, -180f), new(160f, 290f));
        ui.Image(gearPanel, Panel, 22f, raycast: false);
        var sliderObj = ui.Rect("Gear Slider", gearPanel, new(0.5f, 0.5f), new(28f, 0f), new(56f, 220f));
        ui.Image(sliderObj, new Color(0.02f, 0.03f, 0.05f, 0.85f), 28f);
        var fill = ui.Rect("Fill", sliderObj, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ui.Image(fill, Accent.WithAlpha(0.35f), 28f, raycast: false);
        var handle = ui.Rect("Handle", sliderObj, new(0.5f, 0.5f), Vector2.Zero, new(12f, 64f));
        ui.Image(handle, Text, 20f, raycast: false);
        var slider = sliderObj.AddComponent<Slider>();
        slider.Direction = SliderDirection.BottomToTop;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.WholeNumbers = true;
        slider.KeyboardGearSelector = true;
        slider.FillRect = fill.GetComponent<UiRect>();
        slider.HandleRect = handle.GetComponent<UiRect>();
        // Starts in drive, as the truck does; set before anything listens.
        slider.SetValueWithoutNotify(1f);
        controls.gearSlider = slider;
        var letterColor = new Color(0.7f, 0.73f, 0.78f);
        var letters = sliderObj.AddComponent<GearLetterSwitch>();
        letters.driveLetter = ui.Label("D", gearPanel, new(0.5f, 0.5f), new(-40f, -110f), new(50f, 50f), "D", 40f, letterColor);
        letters.parkLetter = ui.Label("P", gearPanel, new(0.5f, 0.5f), new(-40f, 0f), new(50f, 50f), "P", 40f, letterColor);
        letters.reverseLetter = ui.Label("R", gearPanel, new(0.5f, 0.5f), new(-40f, 110f), new(50f, 50f), "R", 40f, letterColor);
        letters.selectedColor = Accent;
        letters.baseColor = letterColor;

        // Coin counter, top right, and the point the coins fly to.
        var coinPanel = ui.Rect("Coin Counter", root, new(1f, 0f), new(-125f, 50f), new(210f, 68f));
        ui.Image(coinPanel, Panel, 34f, raycast: false);
        var coinIcon = ui.Rect("Coin Icon", coinPanel, new(0f, 0.5f), new(38f, 0f), new(46f, 46f));
        var coinFlash = coinIcon.AddComponent<CoinFlash>();
        coinFlash.icon = ui.Image(coinIcon, Gold, 23f, raycast: false);
        var coinInner = ui.Rect("Coin Face", coinIcon, new(0.5f, 0.5f), Vector2.Zero, new(28f, 28f));
        ui.Image(coinInner, new Color(0.92f, 0.62f, 0.08f), 14f, raycast: false);
        var coinText = ui.ShadowedLabel("Coins", coinPanel, new(0.5f, 0.5f), new(22f, 0f), new(130f, 56f), "0", 38f, Text, TextAlignment.Right);
        var coinTarget = scene.CreateObject("Coin Target");
        coinTarget.Position = new Vector3(0f, 60f, 0f);
        coinTarget.AddComponent<CameraAnchor>();

        // Logs left, under the coin counter, with a short "−1" to its left when one is thrown.
        var logPanel = ui.Rect("Log Counter", root, new(1f, 0f), new(-125f, 128f), new(210f, 60f));
        ui.Image(logPanel, Panel, 30f, raycast: false);
        var logIcon = ui.Rect("Log Icon", logPanel, new(0f, 0.5f), new(38f, 0f), new(46f, 22f));
        ui.Image(logIcon, new Color(0.62f, 0.42f, 0.24f), 11f, raycast: false);
        var logEnd = ui.Rect("Log End", logIcon, new(1f, 0.5f), new(-9f, 0f), new(18f, 18f));
        ui.Image(logEnd, new Color(0.86f, 0.7f, 0.48f), 9f, raycast: false);
        var logsLeft = ui.ShadowedLabel("Logs Left", logPanel, new(0.5f, 0.5f), new(22f, 0f), new(130f, 50f), "0/0", 32f, Text, TextAlignment.Right);
        var logLost = ui.ShadowedLabel("Log Lost", root, new(1f, 0f), new(-262f, 128f), new(80f, 50f), "\u22121", 34f, Warn, TextAlignment.Right);
        logLost.SceneObject.SetActive(false);
        var logCounter = logPanel.AddComponent<LogCounter>();
        logCounter.count = logsLeft;
        logCounter.lostMark = logLost;

        // Progress along the road, top centre, with the level label under it.
        var progressObj = ui.Rect("Progress", root, new(0.5f, 0f), new(0f, 34f), new(520f, 18f));
        ui.Image(progressObj, new Color(0f, 0f, 0f, 0.45f), 9f, raycast: false);
        var progressFill = ui.Rect("Fill", progressObj, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ui.Image(progressFill, Go, 9f, raycast: false);
        var progressHandle = ui.Rect("Marker", progressObj, new(0.5f, 0.5f), Vector2.Zero, new(26f, 14f));
        ui.Image(progressHandle, Text, 13f, raycast: false);
        var flag = ui.Rect("Finish Flag", progressObj, new(1f, 0.5f), new(22f, 0f), new(28f, 28f));
        ui.Image(flag, Color.White, 4f, raycast: false).Texture = ProceduralTextures.Checker;
        var progress = progressObj.AddComponent<Slider>();
        progress.Direction = SliderDirection.LeftToRight;
        progress.Interactable = false;
        progress.FillRect = progressFill.GetComponent<UiRect>();
        progress.HandleRect = progressHandle.GetComponent<UiRect>();
        var levelLabel = ui.ShadowedLabel("Level Label", root, new(0.5f, 0f), new(0f, 82f), new(420f, 60f), "Level 1", 46f, Text);
        levelLabel.SceneObject.SetActive(false);

        // The level's name on a plate for a moment as the level starts, clear of the gear hint's place.
        var bannerObj = ui.Rect("Level Banner", root, new(0.5f, 0f), new(0f, 262f), new(640f, 88f));
        var banner = bannerObj.AddComponent<LevelBanner>();
        banner.plate = ui.Image(bannerObj, PanelSolid.WithAlpha(0.82f), 44f, raycast: false);
        var bannerRule = ui.Rect("Banner Rule", bannerObj, new(0.5f, 1f), new(0f, -12f), new(220f, 4f));
        ui.Image(bannerRule, Accent, 2f, raycast: false);
        banner.label = ui.ShadowedLabel("Banner Title", bannerObj, new(0.5f, 0.5f), new(0f, -4f), new(620f, 64f), "", 52f, Text);

        // The gear hint, shown while the truck touches something: top centre, under the level label, where
        // it clears the wheel and the gear panel at every aspect from 4:3 to 21:9.
        var hint = ui.Rect("Gear Hint", root, new(0.5f, 0f), new(0f, 150f), new(560f, 60f));
        ui.Image(hint, Warn.WithAlpha(0.92f), 30f, raycast: false);
        var hintText = ui.ShadowedLabel("Hint Text", hint, new(0.5f, 0.5f), Vector2.Zero, new(540f, 52f), "Stuck? Slide to R and back up", 26f, Text);
        ui.Hint(hintText, "Stuck? Slide to R and back up", "Stuck? Press R and back up", "Stuck? D-pad down to R, back up");
        hint.SetActive(false);

        // Off the road: which way back, under the gear hint.
        var guideLabel = ui.ShadowedLabel("Road Guide", root, new(0.5f, 0f), new(0f, 218f), new(640f, 60f), "Back to the road", 40f, Accent);
        guideLabel.SceneObject.SetActive(false);
        var guide = root.AddComponent<RoadGuide>();
        guide.label = guideLabel;

        // Pause button, top left, and the frame-time counter under it (shown by the setting).
        var pauseButton = ui.Button("Pause Button", root, new(0f, 0f), new(56f, 50f), new(68f, 60f), "II", Panel);
        var frameTime = ui.Label("Frame Time", root, new(0f, 0f), new(90f, 104f), new(150f, 28f), "", 20f, Text, TextAlignment.Left, bold: false);
        root.AddComponent<FrameTimeCounter>().label = frameTime;
        frameTime.SceneObject.SetActive(false);

        var help = BuildHelp(ui, root, wheel);
        var (failPanel, retry, failCaption, failDetail) = BuildFailPanel(ui, root);
        var end = BuildEndCanvas(scene, ui);
        var pause = BuildPauseCanvas(scene, ui);
        pauseButton.OnClick.Bind(pause.Menu, nameof(PauseMenu.Pause), pause.Menu.Pause);
        var modal = root.AddComponent<ModalPanels>();
        modal.panels = [failPanel, end.Canvas.SceneObject];
        modal.behind = [wheelBack, wheelCaption.SceneObject.Parent!, gearPanel, hint, help, guideLabel.SceneObject.Parent!];
        modal.held = [wheel];

        return new HudParts
        {
            Root = root,
            Canvas = canvas,
            Wheel = wheel,
            Controls = controls,
            GearSlider = slider,
            GearLetters = letters,
            CoinText = coinText,
            CoinTarget = coinTarget,
            LevelLabel = levelLabel,
            Banner = banner,
            CoinFlash = coinFlash,
            WheelLook = pressLook,
            ProgressSlider = progress,
            GearHint = hint,
            GameEndCanvas = end.Canvas,
            WinPanel = end.WinPanel,
            WellDoneText = end.WellDone,
            LogText = end.LogText,
            Stars = end.Stars,
            StarAnimators = end.Animators,
            NextButton = end.Next,
            FailPanel = failPanel,
            FailSwitch = failPanel.AddComponent<PanelSwitch>(),
            FailCaption = failCaption,
            FailDetail = failDetail,
            CoinsEarnedText = end.CoinsEarned,
            RetryButton = retry,
            Logs = logCounter,
            Guide = guide,
            PauseButton = pauseButton,
            PauseMenu = pause.Menu,
            PauseCanvas = pause.Canvas,
            PausePanel = pause.Menu.pausePanel,
            PauseButtons = pause.Buttons,
            SettingsPanel = pause.Menu.settingsPanel,
            SettingRows = pause.Menu.rows,
            SettingsBackButton = pause.Back,
            Help = help,
            FrameTimeLabel = frameTime,
        };
    }

    /// <summary>The settings panel's rows: key, caption, step of a range. Left column first, then the right.</summary>
    private static readonly (string Key, string Caption, int Step)[] SettingRowsTable =
    [
        ("masterVolume", "Master volume", 10),
        ("effectsVolume", "Effects volume", 10),
        ("engineVolume", "Engine volume", 10),
        ("ambienceVolume", "Ambience volume", 10),
        ("keyboardSteering", "Keyboard steering", 25),
        ("gamepadSteering", "Gamepad steering", 25),
        ("fullscreen", "Fullscreen", 0),
        ("vsync", "Vsync", 0),
        ("shadowQuality", "Shadows", 0),
        ("renderScale", "Render scale", 25),
        ("multisampling", "Multisampling (next start)", 0),
        ("frameTimeCounter", "Frame time", 0),
        ("showHints", "Show hints", 0),
    ];

    /// <summary>
    /// Three lines just above the wheel, in the device's words: clear of the road ahead of the truck, and below
    /// the pause button and frame time even at 21:9.
    /// </summary>
    private static SceneObject BuildHelp(UiBuilder ui, SceneObject root, SteeringWheelControl wheel)
    {
        var help = ui.Rect("Help", root, new(0f, 1f), new(240f, -428f), new(390f, 124f));
        ui.Image(help, Panel, 22f, raycast: false);
        (string Pointer, string Keyboard, string Gamepad)[] lines =
        [
            ("Hold to drive, let go to brake", "Hold Up to drive, let go to brake", "Hold RT to drive, let go to brake"),
            ("Slide the gear to R to back up", "Press R to back up, D to drive", "D-pad or shoulders change gear"),
            ("Stuck? Pause and restart the level", "Stuck? Esc, then Restart level", "Stuck? Start, then Restart level"),
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            var label = ui.ShadowedLabel($"Help Line {i}", help, new(0.5f, 0f), new(0f, 26f + 36f * i), new(370f, 32f), lines[i].Pointer, i == 0 ? 18f : 17f, i == 0 ? Accent : Text);
            ui.Hint(label, lines[i].Pointer, lines[i].Keyboard, lines[i].Gamepad);
        }

        help.AddComponent<HelpOverlay>().wheel = wheel;
        return help;
    }

    private static (Canvas Canvas, PauseMenu Menu, List<Button> Buttons, Button Back) BuildPauseCanvas(Scene scene, UiBuilder ui)
    {
        var obj = scene.CreateObject("Pause Canvas");
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.SortOrder = 20;
        var menu = obj.AddComponent<PauseMenu>();

        // Full-screen dim: it takes the pointer, so nothing behind the panels can be pressed.
        var panel = ui.Rect("Pause Panel", obj, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.GetComponent<UiRect>()!.Stretch();
        ui.Image(panel, new Color(0f, 0f, 0f, 0.5f), 0f);
        panel.AddComponent<FocusScope>();
        var card = ui.Card("Pause Card", panel, new(440f, 470f), Accent);
        ui.Caption("Pause Caption", card, new(0.5f, 0f), new(0f, 62f), new(400f, 64f), "Paused", 52f, Text);
        var entries = new (string Text, Color Color, string Operation, Action Action)[]
        {
            ("Resume", Go, nameof(PauseMenu.Resume), menu.Resume),
            ("Restart level", Warn, nameof(PauseMenu.Restart), menu.Restart),
            ("Settings", Muted, nameof(PauseMenu.OpenSettings), menu.OpenSettings),
            ("Quit", new Color(0.45f, 0.47f, 0.52f), nameof(PauseMenu.Quit), menu.Quit),
        };
        var buttons = new List<Button>();
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            var b = ui.Button(e.Text + " Button", card, new(0.5f, 0f), new(0f, 140f + 82f * i), new(320f, 64f), e.Text, e.Color, 30f);
            b.OnClick.Bind(menu, e.Operation, e.Action);
            buttons.Add(b);
        }

        panel.SetActive(false);

        var settings = ui.Rect("Settings Panel", obj, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        settings.GetComponent<UiRect>()!.Stretch();
        ui.Image(settings, new Color(0f, 0f, 0f, 0.5f), 0f);
        settings.AddComponent<FocusScope>();
        var sCard = ui.Card("Settings Card", settings, new(1000f, 602f), Accent);
        ui.Caption("Settings Caption", sCard, new(0.5f, 0f), new(0f, 46f), new(600f, 50f), "Settings", 40f, Text);
        for (int i = 0; i < SettingRowsTable.Length; i++)
        {
            var (key, caption, step) = SettingRowsTable[i];
            // Sound and steering on the left, the window and the picture on the right.
            int column = i < 6 ? 0 : 1, line = column == 0 ? i : i - 6;
            var rowObj = ui.Rect(caption + " Row", sCard, new(0.5f, 0f), new(column == 0 ? -245f : 245f, 112f + 62f * line), new(460f, 52f));
            var row = rowObj.AddComponent<SettingRow>();
            row.key = key;
            row.step = step;
            var field = row.Field;
            // A switch's one button leaves the caption more room than a range's three.
            float captionWidth = field.IsSwitch ? 285f : 240f;
            ui.Label("Caption", rowObj, new(0f, 0.5f), new(captionWidth * 0.5f, 0f), new(captionWidth, 40f), caption, caption.Length > 18 ? 17f : 22f, Text, TextAlignment.Left, bold: false);
            if (field.IsSwitch)
            {
                var toggle = ui.Button("Toggle", rowObj, new(1f, 0.5f), new(-80f, 0f), new(150f, 46f), "Off", Muted, 24f, shadow: false);
                toggle.OnClick.Bind(row, nameof(SettingRow.Toggle), row.Toggle);
                row.valueText = toggle.SceneObject.GetComponentInChildren<TextLabel>()!;
            }
            else
            {
                var minus = ui.Button("Minus", rowObj, new(1f, 0.5f), new(-185f, 0f), new(54f, 46f), "-", Muted, 28f);
                minus.OnClick.Bind(row, nameof(SettingRow.Decrease), row.Decrease);
                row.valueText = ui.Label("Value", rowObj, new(1f, 0.5f), new(-105f, 0f), new(96f, 40f), "", 24f, Accent);
                var plus = ui.Button("Plus", rowObj, new(1f, 0.5f), new(-27f, 0f), new(54f, 46f), "+", Muted, 28f);
                plus.OnClick.Bind(row, nameof(SettingRow.Increase), row.Increase);
            }

            menu.rows.Add(row);
        }

        var back = ui.Button("Back Button", sCard, new(0.5f, 1f), new(0f, -52f), new(240f, 60f), "Back", Go, 28f);
        back.OnClick.Bind(menu, nameof(PauseMenu.CloseSettings), menu.CloseSettings);
        settings.SetActive(false);

        menu.pausePanel = panel;
        menu.settingsPanel = settings;
        return (canvas, menu, buttons, back);
    }

    private static (SceneObject Panel, Button Retry, TextLabel Caption, TextLabel Detail) BuildFailPanel(UiBuilder ui, SceneObject root)
    {
        // Full-screen: its dimmed backdrop takes the pointer, so the wheel cannot be held behind it.
        var fail = ui.Rect("Fail Panel", root, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fail.GetComponent<UiRect>()!.Stretch();
        ui.Image(fail, new Color(0f, 0f, 0f, 0.5f), 0f);
        fail.AddComponent<FocusScope>();
        var card = ui.Card("Fail Card", fail, new(520f, 300f), Warn);
        var caption = ui.ShadowedLabel("Fail Caption", card, new(0.5f, 0f), new(0f, 80f), new(480f, 70f), FailureReasons.LogsLost.Caption, 58f, Text);
        var detail = ui.Caption("Fail Detail", card, new(0.5f, 0f), new(0f, 138f), new(500f, 34f), FailureReasons.LogsLost.Detail, 24f, Muted, bold: false);
        var retry = ui.Button("Retry Button", card, new(0.5f, 1f), new(0f, -62f), new(240f, 72f), "Retry", Warn);
        fail.SetActive(false);
        return (fail, retry, caption, detail);
    }

    private static (Canvas Canvas, SceneObject WinPanel, TextLabel WellDone, TextLabel LogText, TextLabel CoinsEarned, StarsUI Stars, List<Animator> Animators, Button Next)
        BuildEndCanvas(Scene scene, UiBuilder ui)
    {
        var endObj = scene.CreateObject("Game End Canvas");
        var canvas = endObj.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.SortOrder = 10;
        var dim = ui.Rect("Dim", endObj, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        dim.GetComponent<UiRect>()!.Stretch();
        ui.Image(dim, new Color(0f, 0f, 0f, 0.45f), 0f);

        var win = ui.Card("Win Panel", endObj, new(580f, 470f), Accent);
        win.AddComponent<FocusScope>();
        var wellDone = ui.ShadowedLabel("Well Done", win, new(0.5f, 0f), new(0f, 70f), new(520f, 76f), "Well done!", 64f, Accent);
        wellDone.SceneObject.SetActive(false);
        ui.Caption("Delivered Caption", win, new(0.5f, 0f), new(0f, 130f), new(400f, 30f), "Logs delivered", 24f, Muted, bold: false);
        var logText = ui.ShadowedLabel("Log Count", win, new(0.5f, 0f), new(0f, 170f), new(300f, 60f), "0", 52f, Text);
        var coinsEarned = ui.Caption("Coins Earned", win, new(0.5f, 0f), new(0f, 213f), new(400f, 30f), "", 26f, Gold);

        // Empty slots show where the stars will land; the stars are the star row's only children.
        var slots = ui.Rect("Star Slots", win, new(0.5f, 0f), new(0f, 282f), new(360f, 110f));
        var starsObj = ui.Rect("Stars", win, new(0.5f, 0f), new(0f, 282f), new(360f, 110f));
        var stars = starsObj.AddComponent<StarsUI>();
        var animators = new List<Animator>();
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 120f;
            float size = i == 1 ? 92f : 76f;
            Star(ui, slots, $"Slot {i}", x, size, new Color(1f, 1f, 1f, 0.12f));
            var star = Star(ui, starsObj, $"Star {i}", x, size, Gold.WithAlpha(0f));
            star.LocalScale = new Vector3(0f, 0f, 1f);
            var animator = star.AddComponent<Animator>();
            animator.AddClip("Active", AnimationClip.PopIn(Gold, 0.4f));
            animators.Add(animator);
        }

        starsObj.SetActive(false);
        var next = ui.Button("Next Button", win, new(0.5f, 1f), new(0f, -60f), new(280f, 76f), "Next level", Go);
        next.SceneObject.SetActive(false);
        win.SetActive(false);
        endObj.SetActive(false);
        return (canvas, win, wellDone, logText, coinsEarned, stars, animators, next);
    }

    /// <summary>A five-pointed star, point up, tinted <paramref name="color"/>.</summary>
    private static SceneObject Star(UiBuilder ui, SceneObject parent, string name, float x, float size, Color color)
    {
        var star = ui.Rect(name, parent, new(0.5f, 0.5f), new(x, 0f), new(size, size));
        ui.Image(star, color, 0f, raycast: false).Texture = ProceduralTextures.Star;
        return star;
    }

    /// <summary>Small helpers that keep the layout code short; positions are offsets from an anchor point.</summary>
    private sealed class UiBuilder(Scene scene)
    {
        public SceneObject Rect(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size)
        {
            var o = scene.CreateObject(name, parent);
            var r = o.AddComponent<UiRect>();
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.Offset = offset;
            r.Size = size;
            return o;
        }

        public Image Image(SceneObject o, Color color, float radius, bool raycast = true)
        {
            var image = o.AddComponent<Image>();
            image.Color = color;
            image.CornerRadius = radius;
            image.RaycastTarget = raycast;
            return image;
        }

        public TextLabel Label(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize,
            Color color, TextAlignment alignment = TextAlignment.Center, bool bold = true)
        {
            var o = Rect(name, parent, anchor, offset, size);
            var label = o.AddComponent<TextLabel>();
            label.Text = text;
            label.FontSize = fontSize;
            label.Color = color;
            label.Alignment = alignment;
            label.Bold = bold;
            return label;
        }

        /// <summary>Fixed text with a drop shadow drawn under it.</summary>
        public TextLabel Caption(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize,
            Color color, bool bold = true)
        {
            Label(name + " Shadow", parent, anchor, offset + ShadowOffset(fontSize), size, text, fontSize, new Color(0f, 0f, 0f, 0.5f), bold: bold);
            return Label(name, parent, anchor, offset, size, text, fontSize, color, bold: bold);
        }

        /// <summary>A label that changes at run time, in a container that keeps its shadow in step.</summary>
        public TextLabel ShadowedLabel(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize,
            Color color, TextAlignment alignment = TextAlignment.Center, bool bold = true)
        {
            var box = Rect(name + " Box", parent, anchor, offset, size);
            var shadow = Label("Shadow", box, new(0.5f, 0.5f), ShadowOffset(fontSize), size, text, fontSize, new Color(0f, 0f, 0f, 0.55f), alignment, bold);
            var label = Label(name, box, new(0.5f, 0.5f), Vector2.Zero, size, text, fontSize, color, alignment, bold);
            var keeper = box.AddComponent<TextShadow>();
            keeper.label = label;
            keeper.shadow = shadow;
            return label;
        }

        /// <summary>A centred rounded card with a coloured rim.</summary>
        public SceneObject Card(string name, SceneObject parent, Vector2 size, Color rim)
        {
            var card = Rect(name, parent, new(0.5f, 0.5f), Vector2.Zero, size);
            Image(card, rim, 30f, raycast: false);
            var inner = Rect("Inner", card, new(0.5f, 0.5f), Vector2.Zero, size - new Vector2(10f, 10f));
            Image(inner, PanelSolid, 26f, raycast: false);
            return card;
        }

        public Button Button(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, string text, Color color, float fontSize = 34f, bool shadow = true)
        {
            var o = Rect(name, parent, anchor, offset, size);
            Image(o, color, size.Y * 0.5f);
            var button = o.AddComponent<Button>();
            if (shadow)
            {
                Caption("Label", o, new(0.5f, 0.5f), Vector2.Zero, size, text, fontSize, Text);
            }
            else
            {
                Label("Label", o, new(0.5f, 0.5f), Vector2.Zero, size, text, fontSize, Text);
            }

            return button;
        }

        /// <summary>Makes a label's text follow the device used last.</summary>
        public void Hint(TextLabel label, string pointer, string keyboard, string gamepad)
        {
            var hint = label.SceneObject.AddComponent<DeviceHint>();
            hint.label = label;
            hint.shadow = label.SceneObject.Parent?.GetComponent<TextShadow>()?.shadow;
            hint.pointerText = pointer;
            hint.keyboardText = keyboard;
            hint.gamepadText = gamepad;
        }

        private static Vector2 ShadowOffset(float fontSize) => new(MathF.Max(1.5f, fontSize * 0.05f), MathF.Max(2f, fontSize * 0.07f));
    }
}
