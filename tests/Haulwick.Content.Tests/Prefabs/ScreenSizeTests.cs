/*
 * Loads a real level at a given window size, turns on the widgets or panels under test and reads
 * their screen rectangles back from the interface. Level sets the size and builds the HUD, Find
 * looks rectangles up by object name, and small helpers compare them and name the widget and size
 * on failure. Drawing and input are tied together by hit-testing the centre of what is drawn. No
 * test steps a frame after loading, so the states it sets by hand stay put while they are
 * measured.
 */
using System.Numerics;
using Haulwick.Content.Components;
using Haulwick.Content.Prefabs;
using Haulwick.Content.Tests.Building;
using Haulwick.Platform.Core;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Tests.Prefabs;

/// <summary>
/// The interface at every window size the game supports (800×600 to 2560×1440, aspects 4:3 to 21:9): what is
/// shown lies on the screen, the playing widgets do not overlap each other, text fits its box, and a press
/// at the centre of each button reaches that button.
/// </summary>
public class ScreenSizeTests
{
    /// <summary>
    /// Width and height in pixels; each pair runs as its own case of both theories. 1400×600 joins
    /// the smallest height to a wide aspect of about 2.33, where height is the scarce side.
    /// </summary>
    public static TheoryData<int, int> Sizes => new()
    {
        { 800, 600 },
        { 1024, 768 },
        { 1280, 720 },
        { 1366, 768 },
        { 1280, 1024 },
        { 1920, 1080 },
        { 1920, 1200 },
        { 2560, 1080 },
        { 2560, 1440 },
        { 1400, 600 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void PlayingWidgets_StayOnScreen_AndNeverOverlap(int width, int height)
    {
        var (engine, hud) = Level(width, height);
        // Everything that can be up at once while driving.
        hud.LevelLabel.SceneObject.SetActive(true);
        hud.GearHint.SetActive(true);
        hud.Help.SetActive(true);
        // The label is given a typical reading, so that the text check below has a real width to
        // measure.
        hud.FrameTimeLabel.SceneObject.SetActive(true);
        hud.FrameTimeLabel.Text = "16.7 ms";

        // Read once everything is shown. The progress bar and its flag are merged into one entry,
        // so they may touch each other but nothing else.
        var groups = new (string Name, Rect Rect)[]
        {
            ("wheel", Find(hud.Root, "Wheel Backdrop")),
            ("wheel caption", Find(hud.Root, "Wheel Caption Box")),
            ("gear panel", Find(hud.Root, "Gear Panel")),
            ("coins", Find(hud.Root, "Coin Counter")),
            ("logs", Find(hud.Root, "Log Counter")),
            ("progress", Union(Find(hud.Root, "Progress"), Find(hud.Root, "Finish Flag"))),
            ("level label", Find(hud.Root, "Level Label Box")),
            ("gear hint", hud.GearHint.GetComponent<UiRect>()!.ScreenRect),
            ("pause button", hud.PauseButton.GetComponent<UiRect>()!.ScreenRect),
            ("frame time", hud.FrameTimeLabel.GetComponent<UiRect>()!.ScreenRect),
            ("help", hud.Help.GetComponent<UiRect>()!.ScreenRect),
        };
        foreach (var (name, r) in groups)
        {
            AssertOnScreen(engine, name, r);
        }

        // Starting j after i compares each pair once and no rectangle with itself: 11 groups make
        // 55 pairs.
        for (int i = 0; i < groups.Length; i++)
        {
            for (int j = i + 1; j < groups.Length; j++)
            {
                Assert.False(Overlap(groups[i].Rect, groups[j].Rect), $"{groups[i].Name} {groups[i].Rect} overlaps {groups[j].Name} {groups[j].Rect} at {width}x{height}");
            }
        }

        AssertTextFits(engine, hud.Root);
        AssertButtonsHit(engine, [hud.PauseButton]);
        // The wheel and the slider are not in the button list, so they are hit-tested here;
        // another widget lying over either centre would be returned instead.
        Assert.Same(hud.Wheel.SceneObject, engine.Ui.HitTest(hud.Wheel.GetComponent<UiRect>()!.ScreenCenter));
        Assert.Same(hud.GearSlider.SceneObject, engine.Ui.HitTest(hud.GearSlider.GetComponent<UiRect>()!.ScreenCenter));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Panels_FitTheScreen_TheirTextFits_AndEachButtonIsPressedWhereItIsDrawn(int width, int height)
    {
        var (engine, hud) = Level(width, height);
        var panels = new (SceneObject Panel, string Card)[]
        {
            (hud.PausePanel, "Pause Card"),
            (hud.SettingsPanel, "Settings Card"),
            (hud.FailPanel, "Fail Card"),
            (hud.WinPanel, "Win Panel"),
        };
        foreach (var (panel, cardName) in panels)
        {
            panel.SetActive(true);
            // The next button starts hidden and the button search below skips hidden objects, so
            // it must be turned on first, together with the end canvas.
            if (panel == hud.WinPanel)
            {
                hud.GameEndCanvas.SceneObject.SetActive(true);
                hud.NextButton.SceneObject.SetActive(true);
            }

            var card = Find(panel, cardName);
            AssertOnScreen(engine, cardName, card);
            var buttons = panel.GetComponentsInChildren<Button>();
            // Without this, a panel with no buttons would pass the loops below unchecked.
            Assert.NotEmpty(buttons);
            var rects = buttons.Select(b => b.GetComponent<UiRect>()!.ScreenRect).ToList();
            for (int i = 0; i < rects.Count; i++)
            {
                Assert.True(Inside(card, rects[i]), $"{buttons[i].SceneObject.Name} {rects[i]} leaves {cardName} {card} at {width}x{height}");
                for (int j = i + 1; j < rects.Count; j++)
                {
                    Assert.False(Overlap(rects[i], rects[j]), $"{buttons[i].SceneObject.Name} overlaps {buttons[j].SceneObject.Name} at {width}x{height}");
                }
            }

            AssertTextFits(engine, panel);
            AssertButtonsHit(engine, buttons);
            // Each panel is hidden again before the next is tried, so that one left up cannot
            // cover the next one's buttons in the hit test.
            panel.SetActive(false);
            hud.GameEndCanvas.SceneObject.SetActive(false);
        }
    }

    [Fact]
    public void AfterAResize_APressLandsOnWhatIsDrawnAtTheNewSize()
    {
        var (engine, hud) = Level(1280, 720);
        hud.PausePanel.SetActive(true);
        var before = UiSystem.ScreenCenterOf(hud.PauseButtons[3].SceneObject);
        // The size changes after loading and no frame is stepped, so the new positions must come
        // from the screen size at the time they are read.
        engine.Screen.Width = 800;
        engine.Screen.Height = 600;
        var after = UiSystem.ScreenCenterOf(hud.PauseButtons[3].SceneObject);
        // Shows that the button really moved; otherwise the hit test would prove nothing about the
        // resize.
        Assert.NotEqual(before, after);
        Assert.Same(hud.PauseButtons[3].SceneObject, engine.Ui.HitTest(after));
        // The button's caption is drawn there too.
        Assert.Contains(engine.Ui.BuildDrawList(), c => c.Text == "Quit" && Vector2.Distance(c.Rect.Center, after) < 2f);
    }

    private static (Engine Engine, HudParts Hud) Level(int width, int height)
    {
        var world = new LevelWorld();
        // Set before Load, so the level is built at the size under test. Each call makes its own
        // world, so cases share no state.
        world.Engine.Screen.Width = width;
        world.Engine.Screen.Height = height;
        var hud = world.Load(0).Hud;
        return (world.Engine, hud);
    }

    private static Rect Find(SceneObject root, string name)
    {
        // Hidden objects are searched too, and the first match wins, so a name should be unique
        // under the given root.
        var rect = root.GetComponentsInChildren<UiRect>(includeInactive: true).FirstOrDefault(r => r.SceneObject.Name == name);
        Assert.True(rect != null, $"no '{name}' under '{root.Name}'");
        return rect!.ScreenRect;
    }

    private static void AssertOnScreen(Engine engine, string name, Rect r) =>
        Assert.True(Inside(new Rect(0f, 0f, engine.Screen.Width, engine.Screen.Height), r), $"{name} {r} leaves the {engine.Screen.Width}x{engine.Screen.Height} screen");

    /// <summary>Every shown label's text, as the interface measures it, fits within its box; a hint's text for each device too.</summary>
    private static void AssertTextFits(Engine engine, SceneObject root)
    {
        // Hidden labels are left out, so callers must show what they want measured before calling.
        foreach (var label in root.GetComponentsInChildren<TextLabel>())
        {
            var r = label.GetComponent<UiRect>()!.ScreenRect;
            // Pixels per layout unit, taken from the box's drawn height over its own height, which
            // must not be zero. A box 30 high drawn at 25 px gives 0.83, so a font of 24 is
            // measured at 20.
            float scale = r.Height / label.GetComponent<UiRect>()!.Size.Y;
            // A device hint swaps between three texts in the same box, so each is measured, not
            // just the one showing now.
            string[] texts = label.GetComponent<DeviceHint>() is { } hint ? [hint.pointerText, hint.keyboardText, hint.gamepadText] : [label.Text];
            foreach (string text in texts)
            {
                var size = engine.Ui.MeasureText(text, label.FontSize * scale);
                Assert.True(size.X <= r.Width + 0.5f, $"'{text}' is {size.X:0} px wide in a {r.Width:0} px box ({label.SceneObject.Name}) at {engine.Screen.Width}x{engine.Screen.Height}");
            }
        }
    }

    private static void AssertButtonsHit(Engine engine, IEnumerable<Button> buttons)
    {
        foreach (var b in buttons)
        {
            // Only the centre is tried, and the very object must come back: a caption or cover
            // that took the press itself would fail here.
            var hit = engine.Ui.HitTest(UiSystem.ScreenCenterOf(b.SceneObject));
            Assert.True(hit == b.SceneObject, $"a press on {b.SceneObject.Name} reaches {hit?.Name ?? "nothing"} at {engine.Screen.Width}x{engine.Screen.Height}");
        }
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding: on a screen 800 wide, a right edge at
    /// 800.4 passes and one at 800.6 fails.
    /// </summary>
    private static bool Inside(Rect outer, Rect r) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.Right <= outer.Right + 0.5f && r.Bottom <= outer.Bottom + 0.5f;

    /// <summary>
    /// Strict comparisons let neighbours share an edge: one ending at x = 100 and one starting
    /// there do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// The smallest rectangle around both, including any gap: x from 10 to 50 and from 60 to 80
    /// gives x = 10 and width 70.
    /// </summary>
    private static Rect Union(Rect a, Rect b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }
}
