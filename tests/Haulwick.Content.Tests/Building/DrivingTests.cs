/*
 * Closes a steering loop around the real game: before each frame the truck's pose is turned into a
 * pointer position on the wheel, and the frame then moves the truck. The pointer is pressed once
 * and stays down, so later frames only move it. Staying on the road is checked every frame, while
 * arrival, distance and time are checked after the run.
 */
using System.Numerics;
using Haulwick.Content.Running;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Tests.Building;

/// <summary>The first level driven through the on-screen wheel by a scripted player, through the host's runner: hold it and turn it towards the road ahead.</summary>
public class DrivingTests
{
    [Fact]
    public void FirstLevel_DrivenOnTheWheel_ReachesTheFinish()
    {
        var world = new LevelWorld();
        var built = world.Load(0);
        var engine = world.Engine;
        var input = engine.Ui.Input;
        var level = built.Definition;
        var wheel = built.Hud.Wheel.SceneObject;
        Vector2 centre = UiSystem.ScreenCenterOf(wheel);
        float radius = 0.3f * MathF.Min(wheel.GetComponent<UiRect>()!.ScreenRect.Width, wheel.GetComponent<UiRect>()!.ScreenRect.Height);

        // Take hold at the top of the wheel.
        input.Press(centre - new Vector2(0f, radius));
        // The press is only input state until a frame runs, so the hold can't be checked before
        // this.
        world.Runner.Frame(GameRunner.HeadlessFrameTime);
        Assert.True(built.Hud.Wheel.IsHeld);

        float startZ = built.Truck.Root.Position.Z;
        bool grounded = false;
        int frames = 0;
        float best = 0f;
        // The run ends when the finish disables its detector. The 9000 frame cap (150 s) only
        // stops a stuck run, as the time check below already fails anything over 120 s.
        world.Runner.PlayHeadless(until: () => !built.Finish.PlayerDetector.Enabled, maxFrames: 60 * 150, beforeFrame: () =>
        {
            // Aim 12 m down the centre line: the pointer goes round the wheel by the heading error (clockwise turns right).
            Vector3 pos = built.Truck.Root.Position;
            int nearest = 0;
            best = float.MaxValue;
            for (int i = 0; i < level.RoadCentreLine.Count; i++)
            {
                float d = Vector3.DistanceSquared(level.RoadCentreLine[i], pos);
                if (d < best)
                {
                    best = d;
                    nearest = i;
                }
            }

            Vector3 aim = level.RoadCentreLine[Math.Min(nearest + 12, level.RoadCentreLine.Count - 1)];
            Vector3 local = Vector3.Transform(aim - pos, Quaternion.Inverse(built.Truck.Root.Rotation));
            float error = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
            // Three degrees of wheel per degree of error, at full lock from 30° on. An error of
            // 10° gives 30°, which puts the pointer at (0.5, -0.87) radii from the centre, since
            // screen y grows downwards.
            float wheelAngle = Math.Clamp(error * 3f, -90f, 90f) * MathF.PI / 180f;
            input.PointerPosition = centre + radius * new Vector2(MathF.Sin(wheelAngle), -MathF.Cos(wheelAngle));
            Assert.True(MathF.Sqrt(best) < level.WidthAt(level.StartDistance + nearest) * 0.5f + 1.5f, $"off the road at frame {frames}, {pos}");
        }, afterFrame: () =>
        {
            frames++;
            // Latches once all wheels touch in the same frame, ignoring the first second.
            grounded |= frames > 60 && built.Truck.Wheels.All(w => w.IsGrounded);
        });

        Assert.True(grounded, "all wheels on the road");
        Assert.False(built.Finish.PlayerDetector.Enabled, $"the finish was not reached in {frames / 60f} s; truck at {built.Truck.Root.Position}");
        Assert.True(built.Truck.Root.Position.Z > startZ + 400f);
        Assert.InRange(frames / 60f, 45f, 120f);
        Assert.False(built.FailurePanel.IsShown);
    }
}
