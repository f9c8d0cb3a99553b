/*
 * Checks the pure mapping from raw pad state, a button bit mask and an axis array, to steering,
 * hold and gear steps. No engine or device is involved: the tests pass values in and compare the
 * results.
 */
using Haulwick.Platform.Input;

namespace Haulwick.Platform.Tests.Input;

public class GamepadMappingTests
{
    /// <summary>
    /// The stick's sideways axis comes first in the array; the right trigger is the sixth.
    /// </summary>
    private static float? Steer(float x, int sensitivity = 100) => GamepadMapping.Map(0, [x, 0f, 0f, 0f, 0f, 0f], sensitivity).Steer;

    /// <summary>
    /// Sensitivity scales the result before it is limited: 0.59 gives 0.5 at 100, 0.25 at 50 and 1
    /// at 200, while a full push at 200 stays at 1. Null means no steering at all, which differs
    /// from a steer of zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 100, null)]
    [InlineData(0.17f, 100, null)]
    [InlineData(-0.17f, 200, null)]
    [InlineData(0.59f, 100, 0.5f)]
    [InlineData(-0.59f, 100, -0.5f)]
    [InlineData(1f, 100, 1f)]
    [InlineData(0.59f, 50, 0.25f)]
    [InlineData(0.59f, 200, 1f)]
    [InlineData(1f, 200, 1f)]
    [InlineData(-1.7f, 200, -1f)]
    [InlineData(float.NaN, 100, null)]
    public void LeftStick_TurnsTheWheelAsAFractionOfFullLock_PastADeadZone_NeverBeyondFullLock(float x, int sensitivity, float? expected)
    {
        float? steer = Steer(x, sensitivity);
        Assert.Equal(expected.HasValue, steer.HasValue);
        if (expected is float e)
        {
            Assert.Equal(e, steer!.Value, 2);
        }
    }

    [Fact]
    public void Steer_GrowsSmoothlyFromTheEdgeOfTheDeadZone_AndStaysWithinFullLock()
    {
        float last = 0f;
        for (float x = GamepadMapping.DeadZone + 0.001f; x <= 1f; x += 0.01f)
        {
            float s = Steer(x, 200)!.Value;
            // The previous value is the lower bound, so steering may level off at full lock but
            // never fall.
            Assert.InRange(s, last, 1f);
            last = s;
        }

        // Just past the edge the output starts near zero, without a jump.
        Assert.InRange(Steer(GamepadMapping.DeadZone + 0.001f)!.Value, 0f, 0.01f);
    }

    [Theory]
    [InlineData(0u, 0f, false)]
    [InlineData(0u, 0.49f, false)]
    [InlineData(0u, 0.5f, true)]
    [InlineData(1u << GamepadButton.FaceDown, 0f, true)]
    [InlineData(1u << GamepadButton.FaceRight, 0f, false)]
    public void RightTriggerOrA_HoldsTheWheel(uint buttons, float trigger, bool hold)
    {
        var c = GamepadMapping.Map(buttons, [0f, 0f, 0f, 0f, 0f, trigger], 100);
        Assert.Equal(hold, c.Hold);
        // Active has a lower threshold than Hold: a trigger at 0.49 counts as use of the pad but
        // does not hold the wheel.
        Assert.Equal(buttons != 0 || trigger > GamepadMapping.DeadZone, c.Active);
    }

    [Theory]
    [InlineData(GamepadButton.DpadUp, 1)]
    [InlineData(GamepadButton.RightShoulder, 1)]
    [InlineData(GamepadButton.DpadDown, -1)]
    [InlineData(GamepadButton.LeftShoulder, -1)]
    [InlineData(GamepadButton.FaceDown, 0)]
    [InlineData(GamepadButton.DpadLeft, 0)]
    public void DpadAndShoulders_StepTheGearSlider(int button, int step) => Assert.Equal(step, GamepadMapping.GearStep(button));

    /// <summary>
    /// An empty axis array must neither throw nor steer.
    /// </summary>
    [Fact]
    public void MissingAxes_CountAsAtRest() => Assert.Equal(new GamepadControls(null, false, false), GamepadMapping.Map(0, [], 100));
}
