/*
 * Works the interface of a loaded level through pointer clicks, focus moves and pause requests,
 * then checks what the engine, the panels and the settings report. Each test makes its own
 * LevelWorld, so nothing carries over between tests, but within a test the steps build on one
 * another: a panel's buttons are used only after that panel has been opened. Click runs engine
 * frames by itself, while MoveFocus, PressFocused and RequestPause go straight to the engine's Ui
 * and are checked with no tick in between.
 */
using Haulwick.Content.Components;
using Haulwick.Content.Tests.Building;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Tests.Prefabs;

/// <summary>The pause menu, the settings panel and the help overlay of a shipped level, worked by clicks and keys.</summary>
public class ShellTests
{
    /// <summary>
    /// Seconds per tick at 60 frames a second; one Click moves the engine on by two of these, about
    /// 33 ms.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>A press and release of the pointer at the centre of the widget, one frame each.</summary>
    private static void Click(Engine engine, Component widget)
    {
        var input = engine.Ui.Input;
        input.PointerPosition = UiSystem.ScreenCenterOf(widget.SceneObject);
        input.PointerDown = true;
        // This tick gives the engine a frame with the pointer down. Without it the press would be
        // undone before a frame had run.
        engine.Tick(Frame);
        input.PointerDown = false;
        engine.Tick(Frame);
    }

    /// <summary>
    /// Takes the last label under the button, inactive ones included, so a hidden panel's buttons
    /// can be read too. A button with no label makes the index throw.
    /// </summary>
    private static string Caption(Button b) => b.SceneObject.GetComponentsInChildren<TextLabel>(includeInactive: true)[^1].Text;

    [Fact]
    public void PauseButton_PausesAndShowsTheMenu_KeysMoveTheFocus_AndEscStepsBackThenResumes()
    {
        var world = new LevelWorld();
        var built = world.Load(0);
        var hud = built.Hud;
        var engine = world.Engine;
        Assert.Null(engine.Ui.FocusedButton);

        Click(engine, hud.PauseButton);
        Assert.True(engine.Paused);
        Assert.True(hud.PausePanel.ActiveInHierarchy);
        // The order matters beyond the captions, because the tests pick these buttons by index: 0
        // resumes, 1 restarts, 2 opens the settings and 3 quits.
        Assert.Equal(["Resume", "Restart level", "Settings", "Quit"], hud.PauseButtons.Select(Caption));
        Assert.Same(hud.PauseButtons[0], engine.Ui.FocusedButton);

        // Down twice and Enter: Settings; the panel's own buttons take the focus.
        Assert.True(engine.Ui.MoveFocus(FocusMove.Down));
        Assert.True(engine.Ui.MoveFocus(FocusMove.Down));
        Assert.Same(hud.PauseButtons[2], engine.Ui.FocusedButton);
        // A move with nowhere to go returns false and leaves the focus alone; the press that
        // follows still opens the settings, so index 2 kept it.
        Assert.False(engine.Ui.MoveFocus(FocusMove.Left));
        Assert.True(engine.Ui.PressFocused());
        Assert.True(hud.SettingsPanel.ActiveInHierarchy);
        Assert.False(hud.PausePanel.ActiveSelf);
        var first = engine.Ui.FocusedButton;
        Assert.NotNull(first);
        Assert.Contains(first!, hud.SettingsPanel.GetComponentsInChildren<Button>());

        // Tab walks every button of the panel once, wrapping; Shift+Tab goes back.
        var seen = new HashSet<Button>();
        int count = hud.SettingsPanel.GetComponentsInChildren<Button>().Count;
        for (int i = 0; i < count; i++)
        {
            // Add returns false for a button already seen, so a focus that comes back too early
            // fails here. With three buttons the walk is first, second, third, and the third move
            // lands on the first again.
            Assert.True(seen.Add(engine.Ui.FocusedButton!));
            engine.Ui.MoveFocus(FocusMove.Next);
        }

        Assert.Same(first, engine.Ui.FocusedButton);
        // Going back from the first button wraps to the end, which makes the back button the last
        // in the focus order.
        engine.Ui.MoveFocus(FocusMove.Previous);
        Assert.Same(hud.SettingsBackButton, engine.Ui.FocusedButton);

        // The same request does two things in turn: from the settings it only steps back to the
        // pause menu, still paused, and from the menu it resumes.
        engine.Ui.RequestPause(PauseRequest.Toggle);
        Assert.True(hud.PausePanel.ActiveSelf);
        Assert.True(engine.Paused);
        engine.Ui.RequestPause(PauseRequest.Toggle);
        Assert.False(engine.Paused);
        Assert.False(hud.PausePanel.ActiveSelf);
        Assert.Null(engine.Ui.FocusedButton);

        // Losing the window's focus pauses, and again only pauses.
        engine.Ui.RequestPause(PauseRequest.FocusLost);
        engine.Ui.RequestPause(PauseRequest.FocusLost);
        Assert.True(engine.Paused);
        Click(engine, hud.PauseButtons[0]);
        Assert.False(engine.Paused);
    }

    [Fact]
    public void RestartLevel_ReloadsTheLevelAsRetryDoes_AndQuitAsksTheHostToClose()
    {
        var world = new LevelWorld();
        var built = world.Load(0);
        world.Run(1f);
        Click(world.Engine, built.Hud.PauseButton);
        Click(world.Engine, built.Hud.PauseButtons[1]);
        Assert.False(world.Engine.Paused);
        // The click has already lifted the pause; one more frame runs before the level is
        // compared, so that the reload has happened by then.
        world.Engine.Tick(Frame);
        Assert.NotSame(built, world.Built);
        // A restart in mid-level counts as a failed attempt, so a Fail stands between the two
        // Starts. The names count levels from 1, while Load(0) counts from 0.
        Assert.Equal(
            [(ProgressionStatus.Start, "Level Start: 1"), (ProgressionStatus.Fail, "Level Failed: 1"), (ProgressionStatus.Start, "Level Start: 1")],
            world.Analytics.Events);
        Assert.False(world.Built.Hud.PausePanel.ActiveSelf);

        Assert.False(world.Engine.QuitRequested);
        // The HUD is read from world.Built again, because the one in built belongs to the level
        // that was replaced.
        Click(world.Engine, world.Built.Hud.PauseButton);
        Click(world.Engine, world.Built.Hud.PauseButtons[3]);
        Assert.True(world.Engine.QuitRequested);
    }

    [Fact]
    public void EverySettingRow_ChangesItsSettingAtOnce_WithinItsRange_AndShowsTheValue()
    {
        var world = new LevelWorld();
        var hud = world.Load(0).Hud;
        var engine = world.Engine;
        Click(engine, hud.PauseButton);
        Click(engine, hud.PauseButtons[2]);
        // Keys starting with "window" have no row here. Both sides are sorted, so the order of the
        // rows is free, but a missing or doubled row fails.
        Assert.Equal(SettingField.All.Select(f => f.Key).Where(k => !k.StartsWith("window", StringComparison.Ordinal)).Order(),
            hud.SettingRows.Select(r => r.key).Order());

        foreach (var row in hud.SettingRows)
        {
            var f = row.Field;
            var buttons = row.SceneObject.GetComponentsInChildren<Button>();
            int before = f.Get(engine.Settings.Current);
            if (f.IsSwitch)
            {
                Click(engine, buttons.Single());
                // A switch holds 0 or 1, so 1 - before is the other state: 0 becomes 1 and 1
                // becomes 0.
                Assert.Equal(1 - before, f.Get(engine.Settings.Current));
            }
            else
            {
                // Plus all the way up stops at the top; minus all the way down at the bottom.
                for (int i = 0; i < 12; i++)
                {
                    // Twelve clicks must cover the whole range from any start, so a setting that
                    // needs more steps than that from Min to Max would fail. The clicks left over
                    // show that the value stops at its limit.
                    Click(engine, buttons[1]);
                }

                Assert.Equal(f.Max, f.Get(engine.Settings.Current));
                for (int i = 0; i < 12; i++)
                {
                    Click(engine, buttons[0]);
                }

                Assert.Equal(f.Min, f.Get(engine.Settings.Current));
            }

            Assert.Equal(SettingRow.Format(f, f.Get(engine.Settings.Current)), row.valueText.Text);
        }

        Assert.True(engine.Paused);
        Assert.True(hud.SettingsPanel.ActiveSelf);

        // The keyboard steering rate follows its setting once the game runs on.
        Click(engine, hud.SettingsBackButton);
        Click(engine, hud.PauseButtons[0]);
        float at100 = hud.Wheel.SceneObject.GetComponent<ControlSettings>()!.KeyboardSpeedAt100;
        Assert.True(at100 > 0f);
        // The loop above left each ranged setting at its minimum, so the rate expected now is a
        // quarter of the one at 100, compared to three decimals.
        Assert.Equal(at100 * 0.25f, hud.Wheel.KeyboardSpeed, 3);
    }

    [Fact]
    public void Help_ShowsWhileHintsAreOn_GoesAtTheFirstHold_AndTheSettingBringsItBack()
    {
        var world = new LevelWorld();
        var hud = world.Load(0).Hud;
        var engine = world.Engine;
        world.Run(0.1f);
        Assert.True(hud.Help.ActiveInHierarchy);
        Assert.Contains("Hold to drive, let go to brake", hud.Help.GetComponentsInChildren<TextLabel>().Select(l => l.Text));

        // The keyboard used last: the help speaks of its keys.
        engine.Ui.LastDevice = InputDevice.Keyboard;
        world.Run(0.1f);
        Assert.Contains("Hold Up to drive, let go to brake", hud.Help.GetComponentsInChildren<TextLabel>().Select(l => l.Text));

        engine.Ui.Input.Hold = true;
        world.Run(0.1f);
        engine.Ui.Input.Hold = false;
        Assert.False(hud.Help.ActiveSelf);
        Assert.False(engine.Settings.Current.ShowHints);

        // The hold is over by now, so a help that merely hid while the pointer was held would be
        // back.
        world.Run(0.5f);
        Assert.False(hud.Help.ActiveSelf);
        engine.Settings.Change(s => s with { ShowHints = true });
        // Nothing runs between the change and this check, so the change itself has to show the
        // help.
        Assert.True(hud.Help.ActiveSelf);
    }

    [Fact]
    public void Help_StaysHidden_WhenHintsAreOff()
    {
        var world = new LevelWorld();
        // The hints go off before the level loads, so the HUD meets the setting from its first
        // frame.
        world.Engine.Settings.Change(s => s with { ShowHints = false });
        var hud = world.Load(0).Hud;
        world.Run(0.1f);
        Assert.False(hud.Help.ActiveSelf);
    }
}
