/*
 * Checks UIControls, a wheel that turns at a speed set by how far the held pointer is from the
 * middle of the screen. Hold sets the engine's pointer position and sends the press, after which
 * ticks add degrees to rotation and turn the object. Track converts a pixel position into a
 * direction through the main camera, and the pause flags stop a direction once the wheel is past
 * 90 degrees. GetRotation and GetUserInput expose the result as steering and throttle.
 */
using System.Numerics;
using Haulwick.Game.Tests.Fixtures;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.UI;

namespace Haulwick.Game.Tests.Vehicle;

public class UIControlsTests
{
    // The default screen is 1280 px wide; viewport x = pixels / 1280.
    private static float Px(float viewportX) => viewportX * 1280f;

    /// <summary>
    /// The camera is optional so that one test can show what happens when the pointer cannot be
    /// converted to viewport coordinates.
    /// </summary>
    private static (TestWorld World, UIControls Controls) Build(bool camera = true)
    {
        UIControls? c = null;
        var w = TestWorld.Build(s =>
        {
            if (camera)
            {
                s.CreateObject("camera").AddComponent<Camera>();
            }

            c = s.CreateObject("pointer wheel").AddComponent<UIControls>();
        });
        return (w, c!);
    }

    /// <summary>
    /// Both steps are needed: the press starts the hold, while the turning frames read the position
    /// from the engine's input, so a test can later move the pointer without a new event.
    /// </summary>
    private static void Hold(TestWorld w, UIControls c, float viewportX)
    {
        w.Engine.Ui.Input.PointerPosition = new Vector2(Px(viewportX), 300f);
        c.OnPointerDown(new PointerEventData(w.Engine.Ui.Input.PointerPosition));
    }

    /// <summary>
    /// Outside a central band the direction is 0.5 minus the viewport x: 0.2 gives 0.3 and 0.9
    /// gives -0.4. The rows at 0.45 and 0.55 show that the band gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.55f, 0f)]
    [InlineData(0.2f, 0.3f)]
    [InlineData(0.9f, -0.4f)]
    public void Track_gives_the_direction_for_the_pointer(float x, float dir)
    {
        var (_, c) = Build();
        Assert.Equal(dir, c.Track(new Vector3(Px(x), 10f, 0f)), 4);
    }

    /// <summary>
    /// The speed is the direction times a default rotationSpeed of 30: 0.3 × 30 = 9 degrees per
    /// second, applied over four frames that total 1 s.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 9f)]
    [InlineData(0.9f, -12f)]
    [InlineData(0.5f, 0f)]
    public void Holding_turns_at_the_speed_for_the_pointer(float x, float degreesPerSecond)
    {
        var (w, c) = Build();
        Assert.Same(c.SceneObject, c.wheel);
        Hold(w, c, x);
        for (int i = 0; i < 4; i++)
        {
            w.Tick(0.25f);
        }

        Assert.Equal(degreesPerSecond, c.rotation, 3);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesPerSecond * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(Math.Abs(Quaternion.Dot(expected, c.SceneObject.Rotation)) > 0.99999f);
        Assert.Contains("hey", w.Infos);
    }

    [Fact]
    public void Past_ninety_it_blocks_that_way_and_frees_once_back()
    {
        var (w, c) = Build();
        c.rotationSpeed = 600f;
        Hold(w, c, 0.2f); // 0.3 × 600 = 180 deg/s
        w.Tick(0.25f); // 45
        w.Tick(0.25f); // 90: not beyond
        Assert.False(c.pauseCW);
        w.Tick(0.25f); // 135: one step past, then blocked
        Assert.Equal(135f, c.rotation, 3);
        Assert.True(c.pauseCW);
        Assert.False(c.pauseCCW);

        w.Tick(0.25f);
        // The pointer has not moved, so the zero direction comes from the block alone and the
        // wheel stays at 135.
        Assert.Equal(0f, c.dir);
        Assert.Equal(135f, c.rotation, 3);

        // Right of the band still turns back; the flags clear at 90 or less.
        w.Engine.Ui.Input.PointerPosition = new Vector2(Px(0.9f), 300f); // −0.4 × 600 = −240 deg/s
        w.Tick(0.125f); // 105
        Assert.True(c.pauseCW);
        w.Tick(0.125f); // 75
        Assert.False(c.pauseCW);
        Assert.False(c.pauseCCW);
        Assert.Equal(75f, c.rotation, 3);
    }

    [Fact]
    public void Negative_turns_block_the_negative_way()
    {
        var (w, c) = Build();
        c.rotationSpeed = 600f;
        Hold(w, c, 0.9f);
        // One frame of 0.5 s at -0.4 × 600 goes straight to -120, past the limit, because the
        // limit is checked without cutting the step short.
        w.Tick(0.5f); // −120
        Assert.True(c.pauseCCW);
        Assert.False(c.pauseCW);
        Assert.Equal(0f, c.Track(new Vector3(Px(0.9f), 0f, 0f)));
        // Only the blocked side returns 0; the opposite side keeps its full direction so the wheel
        // can turn back.
        Assert.Equal(0.3f, c.Track(new Vector3(Px(0.2f), 0f, 0f)), 4);
    }

    /// <summary>
    /// The value is the square of rotation / 90 with the opposite sign: 45 degrees gives -(0.5 ×
    /// 0.5) = -0.25, so small turns steer gently and 90 degrees gives a full -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, -1f)]
    [InlineData(-90f, 1f)]
    [InlineData(-45f, 0.25f)]
    [InlineData(45f, -0.25f)]
    public void Steering_value_follows_the_squared_law(float rotation, float expected)
    {
        var (_, c) = Build();
        c.rotation = rotation;
        Assert.Equal(expected, c.GetRotation(), 5);
    }

    [Fact]
    public void Letting_go_keeps_the_turn_and_drops_the_throttle()
    {
        var (w, c) = Build();
        Hold(w, c, 0.2f);
        Assert.Equal(1f, c.GetUserInput());
        w.Tick(1f);
        c.OnPointerUp(new PointerEventData(Vector2.Zero));
        // Two seconds pass after the release, and rotation stays at 9: the wheel does not spring
        // back. They also show that "NO" is not repeated on each released frame.
        w.Tick(1f);
        w.Tick(1f);

        Assert.Equal(9f, c.rotation, 3);
        Assert.Equal(0f, c.GetUserInput());
        Assert.Equal(["hey", "NO"], w.Infos.Where(l => l is "hey" or "NO"));
    }

    [Fact]
    public void ChangeGear_and_Subscribe_work_as_on_the_driver_input()
    {
        var (_, c) = Build();
        c.ChangeGear(2);
        Assert.Equal(2, c.gear);
        var heard = new List<int>();
        c.Subscribe(heard.Add);
        // The same handler is registered twice and is therefore called twice for a single change.
        c.Subscribe(heard.Add);
        c.ChangeGear(-1);
        Assert.Equal([-1, -1], heard);
    }

    [Fact]
    public void Without_a_main_camera_holding_fails_each_frame()
    {
        var (w, c) = Build(camera: false);
        Hold(w, c, 0.2f);
        w.Tick();
        w.Tick();
        // The press itself logs no such error; the two come from the two held frames. Each fails
        // before it can turn the wheel, so rotation stays 0.
        Assert.Equal(2, w.Errors.Count(e => e.Contains("UIControls") && e.Contains("missing reference")));
        Assert.Equal(0f, c.rotation);
    }
}
