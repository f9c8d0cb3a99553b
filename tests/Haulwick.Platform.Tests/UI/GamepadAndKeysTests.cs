/*
 * Runs a real engine on hand-set input and checks what the gamepad and keyboard do to a wheel, a
 * gear slider and a panel of buttons. Build makes the scene and returns a Rig, which holds the
 * controls along with lists of pressed buttons and pause requests. A test sets held axes or queues
 * key and button events on the rig's input, ticks frames so the engine takes them in, then reads
 * the controls and lists. The panel starts hidden, which leaves the pad to the wheel and gear;
 * once it is shown, the D-pad and A work its buttons instead.
 */
using Haulwick.Platform.Core;
using Haulwick.Platform.Input;
using Haulwick.Platform.UI;

namespace Haulwick.Platform.Tests.UI;

/// <summary>
/// A fake input source (the host's input as events and held states, written by hand) driving a wheel, a gear
/// slider and a panel of three buttons: the gamepad's mapping, its dead zone and full lock, and the focus and
/// press of a panel from the keyboard and the pad.
/// </summary>
public class GamepadAndKeysTests
{
    private sealed class Rig
    {
        public Engine Engine = null!;
        public SteeringWheelControl Wheel = null!;
        public Slider Gear = null!;
        public SceneObject Panel = null!;
        public List<Button> Buttons = [];
        public List<string> Pressed = [];
        public List<PauseRequest> Pauses = [];

        public HostInput Input => Engine.Ui.Input;

        public void Frames(int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                Engine.Tick(UiFixture.Frame);
            }
        }

        /// <summary>
        /// Gives the button one frame down and one frame up, so two frames have passed when it
        /// returns and the next call is a new press.
        /// </summary>
        public void Pad(int button)
        {
            Input.GamepadButtonDown(button);
            Frames();
            Input.GamepadButtonUp(button);
            Frames();
        }

        public void Key(ControlKey key)
        {
            Input.MenuKey(key);
            Frames();
        }

        /// <summary>
        /// Only writes held state: nothing reacts until Frames runs, and the values stay in force
        /// over later frames. Leaving out the trigger sets it back to 0.
        /// </summary>
        public void Stick(float x, float trigger = 0f)
        {
            Input.GamepadAxes[GamepadAxis.LeftX] = x;
            Input.GamepadAxes[GamepadAxis.RightTrigger] = trigger;
        }
    }

    private static Rig Build()
    {
        var rig = new Rig();
        rig.Engine = UiFixture.Build(s =>
        {
            var canvas = UiFixture.Canvas(s);
            var wheel = UiFixture.Widget(s, "wheel", canvas, 40, 400, 280, 280);
            rig.Wheel = wheel.AddComponent<SteeringWheelControl>();
            // Full lock for these tests: the expected angles of 90 and -45 are all of it and half
            // of it.
            rig.Wheel.KeyboardAngle = 90f;
            var gear = UiFixture.Panel(s, "gear", canvas, 1150, 400, 56, 220);
            rig.Gear = gear.AddComponent<Slider>();
            rig.Gear.Direction = SliderDirection.BottomToTop;
            rig.Gear.WholeNumbers = true;
            rig.Gear.KeyboardGearSelector = true;
            // Starts the gear at the top of the slider's default 0 to 1 range, so a step down is
            // the first move that can show.
            rig.Gear.SetValueWithoutNotify(1f);
            rig.Panel = UiFixture.Panel(s, "panel", canvas, 440, 100, 400, 500);
            rig.Panel.AddComponent<FocusScope>();
            foreach (var (name, y) in new[] { ("top", 120f), ("middle", 250f), ("bottom", 380f) })
            {
                var b = UiFixture.Panel(s, name, rig.Panel, 480, y, 320, 80).AddComponent<Button>();
                // The loop variable is new on each pass, so each button's closure records its own
                // name.
                b.OnClick.Bind(b, "Press", () => rig.Pressed.Add(name));
                rig.Buttons.Add(b);
            }

            // Hidden only after its buttons are in place; a test that wants focus has to activate
            // it first.
            rig.Panel.SetActive(false);
        });
        rig.Engine.Ui.PauseRequested += rig.Pauses.Add;
        return rig;
    }

    [Fact]
    public void LeftStick_TurnsTheWheelUpToFullLockAndNoFurther_AndInItsDeadZoneTheWheelSpringsBack()
    {
        var rig = Build();
        // At 200 % a full throw asks for twice full lock, so the wheel stops at 90 only if the
        // angle is clamped.
        rig.Engine.Settings.Change(s => s with { GamepadSteering = 200 });
        rig.Stick(1f);
        float most = 0f;
        for (int i = 0; i < 120; i++)
        {
            rig.Frames();
            // Keeps the peak over the whole run, so an overshoot that later settles back to 90
            // would still fail.
            most = MathF.Max(most, MathF.Abs(rig.Wheel.Angle));
        }

        Assert.Equal(90f, rig.Wheel.Angle, 3);
        Assert.Equal(90f, most, 3);
        Assert.Equal(InputDevice.Gamepad, rig.Engine.Ui.LastDevice);

        // Half a throw at 100 %: half of full lock, the other way.
        rig.Engine.Settings.Change(s => s with { GamepadSteering = 100 });
        // Picks the point halfway between the dead zone's edge and a full throw. With a dead zone
        // of 0.2 that would be 0.5 * 0.8 + 0.2 = 0.6, which rescales to (0.6 - 0.2) / 0.8 = 0.5,
        // hence 45 degrees.
        rig.Stick(-(0.5f * (1f - GamepadMapping.DeadZone) + GamepadMapping.DeadZone));
        rig.Frames(120);
        Assert.Equal(-45f, rig.Wheel.Angle, 1);

        // Inside the dead zone the stick counts as centred.
        rig.Stick(GamepadMapping.DeadZone * 0.9f);
        rig.Frames(120);
        Assert.Equal(0f, rig.Wheel.Angle, 3);
    }

    [Fact]
    public void RightTriggerOrA_HoldsTheWheel_AndTheDpadAndShouldersStepTheGear()
    {
        var rig = Build();
        // The trigger is an axis, so holding depends on a threshold; 0.8 and 0.2 lie on either
        // side of it without pinning its exact value.
        rig.Stick(0f, trigger: 0.8f);
        rig.Frames();
        Assert.True(rig.Wheel.IsHeld);
        rig.Stick(0f, trigger: 0.2f);
        rig.Frames();
        Assert.False(rig.Wheel.IsHeld);
        rig.Input.GamepadButtonDown(GamepadButton.FaceDown);
        rig.Frames();
        Assert.True(rig.Wheel.IsHeld);
        rig.Input.GamepadButtonUp(GamepadButton.FaceDown);
        rig.Frames();
        Assert.False(rig.Wheel.IsHeld);

        // The gear goes 1, 0, 1, 0, 1: each press starts from the value the last one left, so the
        // order of these four matters.
        rig.Pad(GamepadButton.DpadDown);
        Assert.Equal(0f, rig.Gear.Value);
        rig.Pad(GamepadButton.RightShoulder);
        Assert.Equal(1f, rig.Gear.Value);
        rig.Pad(GamepadButton.LeftShoulder);
        Assert.Equal(0f, rig.Gear.Value);
        rig.Pad(GamepadButton.DpadUp);
        Assert.Equal(1f, rig.Gear.Value);

        rig.Pad(GamepadButton.Start);
        Assert.Equal([PauseRequest.Toggle], rig.Pauses);
    }

    [Fact]
    public void WithAPanelUp_KeysAndDpadMoveTheFocus_EnterAndAPressTheFocusedButton_AndTheGearStays()
    {
        var rig = Build();
        rig.Key(ControlKey.Submit);
        Assert.Empty(rig.Pressed);
        Assert.Null(rig.Engine.Ui.FocusedButton);

        rig.Panel.SetActive(true);
        // Read with no frame in between: activating the panel is enough to put the focus on its
        // first button.
        Assert.Same(rig.Buttons[0], rig.Engine.Ui.FocusedButton);
        rig.Key(ControlKey.FocusDown);
        rig.Key(ControlKey.FocusDown);
        // From the top button two steps reach the bottom one and the third stays there. FocusDown
        // stops at the end, while FocusNext below wraps round to the top.
        rig.Key(ControlKey.FocusDown);
        Assert.Same(rig.Buttons[2], rig.Engine.Ui.FocusedButton);
        rig.Key(ControlKey.FocusNext);
        Assert.Same(rig.Buttons[0], rig.Engine.Ui.FocusedButton);
        // Wraps backwards from the top to the bottom button, which is why Submit records "bottom".
        rig.Key(ControlKey.FocusPrevious);
        rig.Key(ControlKey.Submit);
        Assert.Equal(["bottom"], rig.Pressed);
        Assert.Equal(InputDevice.Keyboard, rig.Engine.Ui.LastDevice);

        rig.Pad(GamepadButton.DpadUp);
        rig.Pad(GamepadButton.FaceDown);
        Assert.Equal(["bottom", "middle"], rig.Pressed);
        Assert.Equal(1f, rig.Gear.Value);
        Assert.Equal(InputDevice.Gamepad, rig.Engine.Ui.LastDevice);

        // The pointer is a device too: a press anywhere makes its hints show.
        UiFixture.Click(rig.Engine, new(20f, 20f));
        Assert.Equal(InputDevice.Pointer, rig.Engine.Ui.LastDevice);
    }

    [Fact]
    public void WhilePaused_MenuKeysAndThePadStillWorkThePanel_ButTheWheelAndGearStandStill()
    {
        var rig = Build();
        rig.Panel.SetActive(true);
        rig.Engine.Paused = true;
        rig.Stick(1f, trigger: 1f);
        // Held down for the 30 frames along with full stick and full trigger. The gear starts at
        // 1, so a step down that got through would show as 0.
        rig.Input.KeyDown(ControlKey.GearDown);
        rig.Frames(30);
        Assert.Equal((0f, false, 1f), (rig.Wheel.Angle, rig.Wheel.IsHeld, rig.Gear.Value));

        rig.Key(ControlKey.FocusDown);
        rig.Pad(GamepadButton.FaceDown);
        rig.Key(ControlKey.Pause);
        rig.Key(ControlKey.WindowFocusLost);
        Assert.Equal(["middle"], rig.Pressed);
        Assert.Equal([PauseRequest.Toggle, PauseRequest.FocusLost], rig.Pauses);
    }
}
