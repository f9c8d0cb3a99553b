/*
 * Checks ControlsAssist, which turns the on-screen wheel and the gear slider into steering,
 * throttle and gear values. Build puts the wheel and the controls on one object and the slider on
 * another, and the tests then set the wheel's Angle and IsHeld directly instead of simulating a
 * pointer. Gear changes can enter through the slider, GearChangeHandler or ChangeGear. They end in
 * the gear field and in calls to the subscribed handlers, which tests collect in a list.
 */
using com.Quorvan.Haulwick.UI;
using Haulwick.Game.Tests.Fixtures;
using Haulwick.Platform.Input;
using Haulwick.Platform.UI;

namespace Haulwick.Game.Tests.UI;

public class ControlsAssistTests
{
    /// <summary>
    /// Returns the slider even when it is not wired to the controls, so a test can move it and
    /// prove that nothing listens. The range of -1 to 2 leaves room on both sides of the 0.5
    /// threshold between reverse and drive.
    /// </summary>
    private static (TestWorld World, ControlsAssist Controls, SteeringWheelControl Wheel, Slider Slider) Build(bool withSlider = true)
    {
        ControlsAssist? controls = null;
        SteeringWheelControl? wheel = null;
        Slider? slider = null;
        var w = TestWorld.Build(s =>
        {
            var ui = s.CreateObject("wheel");
            wheel = ui.AddComponent<SteeringWheelControl>();
            controls = ui.AddComponent<ControlsAssist>();
            slider = s.CreateObject("gear slider").AddComponent<Slider>();
            slider.MinValue = -1f;
            slider.MaxValue = 2f;
            if (withSlider)
            {
                controls.gearSlider = slider;
            }
        });
        return (w, controls!, wheel!, slider!);
    }

    /// <summary>
    /// The default weight is 90, so 45 degrees gives 0.5. Inverting only flips the sign, and 200
    /// degrees gives about 2.22 because the result is not clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(0f, true, 0f)]
    [InlineData(45f, false, 0.5f)]
    [InlineData(90f, false, 1f)]
    [InlineData(-135f, false, -1.5f)]
    [InlineData(-135f, true, 1.5f)]
    [InlineData(200f, false, 2.2222223f)]
    public void Steering_is_the_angle_over_the_weight(float angle, bool invert, float expected)
    {
        var (_, c, wheel, _) = Build();
        c.invertSteering = invert;
        wheel.Angle = angle;

        Assert.Equal(expected, c.GetRotation(), 5);
    }

    [Fact]
    public void Steering_weight_scales_and_the_wheel_is_found_on_the_same_object()
    {
        var (_, c, wheel, _) = Build();
        // Build never assigns steeringWheel, so the component must have found the wheel on its own
        // object.
        Assert.Same(wheel, c.steeringWheel);
        c.steeringWeight = 10f;
        wheel.Angle = 25f;
        Assert.Equal(2.5f, c.GetRotation(), 5);
    }

    [Fact]
    public void Throttle_follows_the_hold_until_stopped()
    {
        var (_, c, wheel, _) = Build();
        Assert.Equal(0f, c.GetUserInput());
        wheel.IsHeld = true;
        Assert.Equal(1f, c.GetUserInput());
        wheel.IsHeld = false;
        Assert.Equal(0f, c.GetUserInput());

        // Stopping comes before the new hold, so this proves that a later press does not bring the
        // throttle back.
        c.StopMovement();
        wheel.IsHeld = true;
        Assert.Equal(0f, c.GetUserInput());
        Assert.Equal(0f, c.GetRotation());
    }

    /// <summary>
    /// The threshold is strict: 0.5 still means reverse (-1) and 0.51 means drive (1), with no
    /// neutral result. The handler is called directly, so values outside the slider's range, such
    /// as -3 and 2.5, are covered too.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -1)]
    [InlineData(0f, -1)]
    [InlineData(-3f, -1)]
    [InlineData(-0.5f, -1)]
    [InlineData(0.51f, 1)]
    [InlineData(1f, 1)]
    [InlineData(1.5f, 1)]
    [InlineData(2.5f, 1)]
    public void Slider_values_map_to_reverse_or_drive(float value, int gear)
    {
        var (_, c, _, _) = Build();
        var heard = new List<int>();
        c.Subscribe(heard.Add);

        c.GearChangeHandler(value);

        Assert.Equal(gear, c.gear);
        Assert.Equal([gear], heard);
    }

    [Fact]
    public void Slider_changes_reach_the_handler_and_repeat_gears_are_reported()
    {
        var (_, c, _, slider) = Build();
        var heard = new List<int>();
        c.Subscribe(heard.Add);

        // The values 1 and 2 both map to drive, and subscribers hear 1 twice: a gear is reported
        // on each of these slider changes, not only when the gear differs.
        slider.Value = 1f;
        slider.Value = 2f;
        slider.Value = 0f;

        Assert.Equal([1, 1, -1], heard);
        Assert.Equal(-1, c.gear);
    }

    [Fact]
    public void Without_an_authored_slider_nothing_is_registered()
    {
        var (_, c, _, slider) = Build(withSlider: false);
        var heard = new List<int>();
        c.Subscribe(heard.Add);
        // The slider really changes here, so the empty list and the gear of 0 come from the
        // missing registration and not from a lack of events.
        slider.Value = 1f;

        Assert.Empty(heard);
        Assert.Equal(0, c.gear);
        Assert.Equal(0, slider.OnValueChanged.ListenerCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-7)]
    public void ChangeGear_passes_any_value_unchanged_to_every_handler_in_order(int val)
    {
        var (_, c, _, _) = Build();
        var heard = new List<string>();
        Action<int> first = g => heard.Add("a" + g);
        c.Subscribe(first);
        c.Subscribe(g => heard.Add("b" + g));
        // Subscribing the same delegate again adds a second call at the end of the order instead
        // of replacing the first, hence a, b, a.
        c.Subscribe(first);

        c.ChangeGear(val);

        Assert.Equal(["a" + val, "b" + val, "a" + val], heard);
        Assert.Equal(val, c.gear);
    }

    [Fact]
    public void A_change_with_no_handler_only_sets_the_gear()
    {
        var (_, c, _, _) = Build();
        // With no subscriber, raising the change must not throw, and the gear is still stored.
        c.ChangeGear(-1);
        Assert.Equal(-1, c.gear);
    }

    [Fact]
    public void A_missing_wheel_fails_the_request_with_a_missing_reference()
    {
        ControlsAssist? c = null;
        // Building succeeds without a wheel. The failure appears only when steering or throttle is
        // requested, and it reaches the caller as an exception because these calls are made
        // outside the engine's frame.
        TestWorld.Build(s => c = s.CreateObject("no wheel").AddComponent<ControlsAssist>());
        Assert.Null(c!.steeringWheel);
        Assert.Throws<NullReferenceException>(() => c.GetRotation());
        Assert.Throws<NullReferenceException>(() => c.GetUserInput());
    }
}
