/*
 * Tests the on-screen steering wheel through the ways it can be turned: pointer drags, steer keys
 * and direct StepFrame calls. OneWheel builds a scene with a single wheel, and the drag helpers
 * move the pointer round its rim in small frames, so that the wheel can add up the turn. Key tests
 * set flags on the shared input object and then tick the engine, since input takes effect only in
 * a frame. Two limits recur: 200° for the pointer and 90° for the keys, with 300 °/s towards the
 * key angle and 350 °/s back to zero. The gear tests use the same fixture, with sliders added to
 * its canvas.
 */
using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Input;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.Tests.UI;
using Haulwick.Platform.UI;
using static Haulwick.Platform.Tests.UI.UiFixture;

namespace Haulwick.Platform.Tests.Input;

public class SteeringWheelControlTests
{
    /// <summary>
    /// Less than the wheel's half width of 100, so points on this circle lie inside its rectangle.
    /// </summary>
    private const float Radius = 80f;

    /// <summary>A 200×200 wheel centred at (640, 360) in a 1280×720 window.</summary>
    private static (Engine Engine, SteeringWheelControl Wheel) OneWheel(Action<Scene>? more = null)
    {
        SteeringWheelControl? wheel = null;
        var e = Build(s =>
        {
            var o = s.CreateObject("wheel", Canvas(s));
            o.AddComponent<UiRect>().Size = new Vector2(200f, 200f);
            wheel = o.AddComponent<SteeringWheelControl>();
            // Runs after the wheel exists, so callers find the canvas as RootObjects[0] and can
            // put widgets on top of the wheel.
            more?.Invoke(s);
        });
        return (e, wheel!);
    }

    private static Vector2 OnRim(SteeringWheelControl wheel, float clockwiseDegrees)
    {
        float rad = clockwiseDegrees * (MathF.PI / 180f);
        // Screen y grows downwards, so a positive sine goes down and a growing angle runs
        // clockwise: 0° is (720, 360) and 90° is (640, 440).
        return wheel.GetComponent<UiRect>()!.ScreenCenter + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * Radius;
    }

    /// <summary>Presses at 3 o'clock and drags round the rim by <paramref name="degrees"/> (clockwise when positive) in 10° frames.</summary>
    private static void DragFromThreeOClock(Engine e, SteeringWheelControl wheel, float degrees)
    {
        Press(e, OnRim(wheel, 0f));
        DragOn(e, wheel, 0f, degrees);
    }

    private static void DragOn(Engine e, SteeringWheelControl wheel, float from, float by)
    {
        // Rounding up keeps a move at 10° or less: -135° becomes 14 moves of about 9.6°. Small
        // moves matter because a single jump of more than half a turn would look like a shorter
        // turn the other way.
        int steps = (int)MathF.Ceiling(MathF.Abs(by) / 10f);
        for (int i = 1; i <= steps; i++)
        {
            Move(e, OnRim(wheel, from + by * i / steps));
        }
    }

    /// <summary>
    /// The 190° case tells a running sum from a plain pointer direction, which would read as -170°.
    /// </summary>
    [Theory]
    [InlineData(90f, 90f)]    // a quarter turn clockwise
    [InlineData(-135f, -135f)]
    [InlineData(190f, 190f)]  // more than half a turn
    [InlineData(300f, 200f)]  // beyond the maximum: held there
    [InlineData(-420f, -200f)]
    public void Dragging_TurnsTheWheelByTheAccumulatedAngle_WithinItsMaximum(float dragged, float expected)
    {
        var (e, wheel) = OneWheel();

        DragFromThreeOClock(e, wheel, dragged);

        Assert.True(wheel.IsHeld);
        Assert.Equal(expected, wheel.Angle, 3);
    }

    [Fact]
    public void AtTheMaximum_DraggingBack_TurnsBackAtOnce()
    {
        var (e, wheel) = OneWheel();

        DragFromThreeOClock(e, wheel, 300f);
        DragOn(e, wheel, 300f, -30f);

        // The 100° dragged past the limit is not stored: the pointer is back at 270° on the rim,
        // but the wheel turns from 200° to 170° without first working off the excess.
        Assert.Equal(170f, wheel.Angle, 3);
    }

    [Fact]
    public void DragAcrossTheCentre_DoesNotJump()
    {
        var (e, wheel) = OneWheel();
        var c = wheel.GetComponent<UiRect>()!.ScreenCenter;

        Press(e, c + new Vector2(Radius, 0f));
        Move(e, c + new Vector2(2f, 0f));
        Move(e, c);
        Move(e, c + new Vector2(0f, 2f)); // a quarter turn about the centre, but by a hair's move
        Move(e, c + new Vector2(0f, Radius));

        // The pointer's direction has changed by 90°, yet close to the centre a direction means
        // little, so none of it counts.
        Assert.Equal(0f, wheel.Angle, 3);
        DragOn(e, wheel, 90f, 30f); // out of the centre, turning picks up from where the pointer is
        Assert.Equal(30f, wheel.Angle, 3);
    }

    /// <summary>
    /// The return takes 200/350, about 0.571 s, which is 29 frames of 0.02 s or 37 of 1/64 s; two
    /// frame lengths show that the speed follows game time and not the frame count.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 64f)]
    public void ReleasedAtTheMaximum_IsBackAtZero_After200Over350SecondsOfGameTime(float frame)
    {
        var (e, wheel) = OneWheel();
        DragFromThreeOClock(e, wheel, 250f);
        Assert.Equal(200f, wheel.Angle);

        float heldAt = e.Time.Clock;
        e.Ui.Input.PointerPosition = new Vector2(50f, 50f); // lifted far from the wheel
        e.Ui.Input.PointerDown = false;
        float before = float.NaN;
        // The small margin keeps rounding in the clock from adding a frame.
        while (e.Time.Clock - heldAt < 200f / 350f - 1e-4f)
        {
            before = wheel.Angle;
            e.Tick(frame);
            Assert.False(wheel.IsHeld);
        }

        Assert.Equal(0f, wheel.Angle);
        Assert.True(before > 0f, $"one frame earlier it was still turned, got {before}");
        // With 0.02 s frames the wheel is home at 0.58 s; one frame earlier, at 0.56 s, it stands
        // at 200 - 196 = 4°.
        Assert.Equal(200f - (350f * (e.Time.Clock - heldAt - frame)), before, 2);
    }

    [Fact]
    public void PressElsewhere_DoesNotHoldTheWheel_EvenWhenTheHeldPointerMovesOntoIt()
    {
        var (e, wheel) = OneWheel();

        Press(e, new Vector2(50f, 50f));
        // The button is still down here; where the press began decides who owns the drag, so
        // crossing the wheel must not start one.
        Move(e, OnRim(wheel, 0f));
        Move(e, OnRim(wheel, 90f));

        Assert.False(wheel.IsHeld);
        Assert.Equal(0f, wheel.Angle);
    }

    [Fact]
    public void WidgetOverTheWheel_TakesThePress()
    {
        var (e, wheel) = OneWheel(s => Panel(s, "cover", s.RootObjects[0], 600f, 300f, 100f, 100f));

        DragFromThreeOClock(e, wheel, 90f);
        Assert.True(wheel.IsHeld); // 3 o'clock is outside the cover

        Release(e, OnRim(wheel, 90f));
        // This point is inside the wheel's rectangle too, so only the cover on top keeps the wheel
        // from being held.
        Press(e, new Vector2(640f, 330f)); // under the cover
        Assert.False(wheel.IsHeld);
    }

    [Fact]
    public void Keyboard_TurnsHoldsAndReleasesTheSameControl()
    {
        var (e, wheel) = OneWheel();
        var input = e.Ui.Input;

        input.SteerRight = true;
        for (int i = 0; i < 10; i++)
        {
            e.Tick(0.02f);
        }

        Assert.Equal(60f, wheel.Angle, 3); // 300 °/s for 0.2 s
        Assert.False(wheel.IsHeld);

        input.SteerLeft = true; // both: neither wins, and the wheel is not let go
        e.Tick(0.02f);
        // Opposite keys cancel out to no steering, so the wheel springs back for one frame: 350
        // °/s for 0.02 s takes 7° off 60°.
        Assert.Equal(53f, wheel.Angle, 3);

        input.SteerRight = false;
        // Hold makes IsHeld true but does not freeze the angle: further down, with the steer key
        // up and Hold still set, the wheel springs back from -90° to -83°.
        input.Hold = true;
        // At 6° a frame, 50 frames could cover 300°, far more than the 143° from 53° to -90°, so
        // the limit is what stops the wheel.
        for (int i = 0; i < 50; i++)
        {
            e.Tick(0.02f);
        }

        Assert.Equal(-90f, wheel.Angle); // held at full lock, not at the pointer's maximum of 200
        Assert.True(wheel.IsHeld);

        input.SteerLeft = false;
        e.Tick(0.02f);
        Assert.Equal(-83f, wheel.Angle, 3); // springs back at the release speed
        input.Hold = false;
        e.Tick(0.02f);
        Assert.False(wheel.IsHeld);
    }

    // A press turns the wheel at least to the tap angle however short it is, then springs back; a longer
    // press goes on to the keyboard angle and no further.
    [Theory]
    [InlineData(1, 30f, 30f)]    // one frame: on to 30° after the key is up
    [InlineData(3, 30f, 30f)]
    [InlineData(10, 60f, 60f)]   // 0.2 s at 300 °/s
    [InlineData(40, 90f, 90f)]   // held: stops at full lock
    public void A_steer_key_press_turns_the_wheel_at_least_the_tap_angle_and_at_most_full_lock(int frames, float expectedPeak, float expectedLast)
    {
        var (e, wheel) = OneWheel();
        var input = e.Ui.Input;
        float peak = 0f, last = 0f;
        input.SteerRight = true;
        for (int i = 0; i < frames; i++)
        {
            e.Tick(0.02f);
            // The angle in the last frame with the key down: after a single frame it is 6°, and
            // the climb to the 30° tap angle happens after release.
            last = wheel.Angle;
            peak = MathF.Max(peak, wheel.Angle);
        }

        input.SteerRight = false;
        // Counts frames from key-up to centre. After a one-frame press, the missing 24° take 0.08
        // s and the 30° back about 0.086 s; the extra 0.041 s in the last check allows for two
        // frames of rounding.
        int back = 0;
        // The first pass is unconditional, and 50 frames end the loop should the wheel never come
        // back.
        for (int i = 0; i < 50 && (i == 0 || wheel.Angle > 0f); i++)
        {
            e.Tick(0.02f);
            peak = MathF.Max(peak, wheel.Angle);
            back++;
        }

        Assert.Equal(expectedPeak, peak, 3);
        Assert.True(last <= expectedLast + 1e-3f);
        Assert.Equal(0f, wheel.Angle);
        // Up to the tap angle at 300 °/s, then back at 350 °/s: nothing lingers at lock.
        Assert.True(back * 0.02f <= (MathF.Max(0f, 30f - last) / 300f) + peak / 350f + 0.041f, $"{back} frames to centre");
    }

    [Fact]
    public void Keyboard_angle_speed_and_tap_are_settings_and_a_stick_turns_by_its_share()
    {
        var (e, wheel) = OneWheel();
        wheel.KeyboardAngle = 60f;
        wheel.KeyboardSpeed = 600f;
        // Without a tap minimum the angle depends on the stick's share alone.
        wheel.TapAngle = 0f;
        // StepFrame is called directly, so no engine frame interferes. Three steps of 12° would
        // reach 36°, but half deflection stops at 30°.
        for (int i = 0; i < 3; i++)
        {
            wheel.StepFrame(0.02f, 0.5f, false);
        }

        Assert.Equal(30f, wheel.Angle, 3); // half deflection: half of 60, reached at 600 °/s
        wheel.StepFrame(0.02f, -1f, false);
        // Full left moves the target to -60°, and one step of 12° takes the wheel from 30° to 18°.
        Assert.Equal(18f, wheel.Angle, 3);
        for (int i = 0; i < 10; i++)
        {
            wheel.StepFrame(0.02f, -1f, false);
        }

        Assert.Equal(-60f, wheel.Angle, 3);
        wheel.StepFrame(0.02f, float.NaN, false);
        Assert.Equal(-53f, wheel.Angle, 3); // no axis: springs back
    }

    [Fact]
    public void SteerKeys_DoNotFightAPointerThatHoldsTheWheel()
    {
        var (e, wheel) = OneWheel();

        DragFromThreeOClock(e, wheel, 40f);
        e.Ui.Input.SteerLeft = true;
        // If the key had any effect, these two frames would turn the wheel 12° to the left.
        e.Tick(0.02f);
        e.Tick(0.02f);

        Assert.Equal(40f, wheel.Angle, 3);
    }

    [Fact]
    public void WheelHiddenWhileHeld_IsLetGo()
    {
        var (e, wheel) = OneWheel();
        DragFromThreeOClock(e, wheel, 40f);

        wheel.SceneObject.SetActive(false);

        // No frame runs in between, so hiding the wheel must end the hold by itself.
        Assert.False(wheel.IsHeld);
    }

    [Fact]
    public void WheelImage_DrawsTurnedByTheAngle_AndAPlainWheelDrawsWithoutOne()
    {
        var (e, wheel) = OneWheel();
        DragFromThreeOClock(e, wheel, 90f);

        var plain = e.Ui.BuildDrawList();
        // Without an image the wheel is drawn from several shapes; with one, a single texture
        // command takes their place.
        Assert.True(plain.Count > 1);
        Assert.All(plain, c => Assert.True(c.Rect.Width > 0f));

        var image = wheel.SceneObject.AddComponent<Image>();
        image.Texture = "wheel";
        var cmd = Assert.Single(e.Ui.BuildDrawList());
        Assert.Equal(UiDrawKind.Texture, cmd.Kind);
        Assert.Equal(90f, cmd.Rotation, 3);
        // The rectangle stays unturned, 100 left of and above the centre (640, 360); the turn
        // travels only in Rotation.
        Assert.Equal(new Rect(540f, 260f, 200f, 200f), cmd.Rect);
    }

    [Fact]
    public void GearKeys_MoveTheFlaggedSliderOneWholeStepPerPress()
    {
        Slider? gear = null;
        Slider? other = null;
        var reported = new List<float>();
        var (e, _) = OneWheel(s =>
        {
            var c = s.RootObjects[0];
            other = Panel(s, "volume", c, 0f, 0f, 100f, 20f).AddComponent<Slider>();
            gear = Panel(s, "gear", c, 0f, 40f, 100f, 20f).AddComponent<Slider>();
            gear.MinValue = -1f;
            gear.MaxValue = 1f;
            gear.WholeNumbers = true;
            gear.Value = 1f;
            gear.KeyboardGearSelector = true;
            // Added after the starting value is set, so that assignment is not among the reported
            // changes.
            gear.OnValueChanged.AddListener(reported.Add);
        });
        var input = e.Ui.Input;

        input.GearDown = true;
        e.Tick(0.02f);
        e.Tick(0.02f); // still held: no second step
        input.GearDown = false;
        e.Tick(0.02f);
        input.GearDown = true;
        e.Tick(0.02f);
        input.GearDown = false;
        e.Tick(0.02f);
        input.GearDown = true; // already at the bottom
        e.Tick(0.02f);
        input.GearDown = false;
        input.GearUp = true;
        e.Tick(0.02f);

        // Three down presses and one up give only three reports: the press at the bottom changes
        // nothing and so reports nothing.
        Assert.Equal([0f, -1f, 0f], reported);
        // The volume slider lacks the KeyboardGearSelector flag, so the gear keys leave it alone.
        Assert.Equal(0f, other!.Value);
    }

    [Fact]
    public void A_key_tapped_between_two_frames_still_steps_the_gear_and_turns_the_wheel()
    {
        Slider? gear = null;
        var (e, wheel) = OneWheel(s =>
        {
            gear = Panel(s, "gear", s.RootObjects[0], 0f, 40f, 100f, 20f).AddComponent<Slider>();
            gear.MaxValue = 1f;
            gear.WholeNumbers = true;
            gear.Value = 1f;
            gear.KeyboardGearSelector = true;
        });
        var input = e.Ui.Input;

        // Both keys are up again before the frame runs, so their current state shows nothing; the
        // press itself has to be remembered until the next Tick.
        input.KeyDown(ControlKey.GearDown);
        input.KeyUp(ControlKey.GearDown);
        input.KeyDown(ControlKey.SteerRight);
        input.KeyUp(ControlKey.SteerRight);
        e.Tick(0.02f);

        // One remembered press makes one whole step, from 1 to 0.
        Assert.Equal(0f, gear!.Value);
        Assert.True(wheel.Angle > 0f, $"a tap of the right arrow left the wheel at {wheel.Angle}");
        Assert.False(input.SteerRight);
    }
}
