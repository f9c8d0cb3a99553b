/*
 * Checks the two scenery components that move by themselves: Movement, which shifts its object,
 * and ScrollingTexture, which shifts a material's texture offset. Tests build a small scene in a
 * TestWorld callback, advance it with Tick or RunUntil, then read the position or offset back. The
 * two differ in how time enters: Movement adds a step per frame, while ScrollingTexture derives
 * its offset from the clock. Components are captured in locals inside the callback because Build
 * returns only the world.
 */
using System.Numerics;
using Haulwick.Game.Tests.Fixtures;
using Haulwick.Platform.Core;
using Haulwick.Platform.Rendering;

namespace Haulwick.Game.Tests.Scenery;

public class SceneryMotionTests
{
    /// <summary>
    /// The offset is velocity times frame length: (2, 0, -4) over 0.5 s gives (1, 0, -2), and half
    /// the frame gives half the step. The start position (3, 1, 7) is not zero, so a component that
    /// overwrote the position instead of adding to it would fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.5f, 0f, 0f, 0f)]
    [InlineData(2f, 0f, -4f, 0.5f, 1f, 0f, -2f)]
    [InlineData(2f, 0f, -4f, 0.25f, 0.5f, 0f, -1f)]
    public void Movement_moves_by_velocity_times_frame_time(float vx, float vy, float vz, float frame, float dx, float dy, float dz)
    {
        Movement? m = null;
        var w = TestWorld.Build(s =>
        {
            var o = s.CreateObject("cloud");
            o.Position = new Vector3(3f, 1f, 7f);
            m = o.AddComponent<Movement>();
            m.movementVector = new Vector3(vx, vy, vz);
        });

        w.Tick(frame);

        var p = m!.SceneObject.Position;
        Assert.Equal(3f + dx, p.X, 5);
        Assert.Equal(1f + dy, p.Y, 5);
        Assert.Equal(7f + dz, p.Z, 5);
    }

    [Fact]
    public void Movement_keeps_going_frame_after_frame()
    {
        Movement? m = null;
        var w = TestWorld.Build(s =>
        {
            m = s.CreateObject("boat").AddComponent<Movement>();
            m.movementVector = new Vector3(1f, 0f, 0f);
        });

        // Eight frames of 0.25 s make 2 s at 1 unit per second, so the steps must accumulate to x
        // = 2.
        for (int i = 0; i < 8; i++)
        {
            w.Tick(0.25f);
        }

        Assert.Equal(2f, m!.SceneObject.Position.X, 4);
    }

    /// <summary>
    /// The rows with unequal speeds show which field drives which axis: X is scrollSpeed2 times the
    /// clock, and Y is minus scrollSpeed times the clock. With speeds 0 and 0.5 at 3 s, X is 1.5
    /// and Y stays 0.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.9f, 10f, 9f, -9f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0f)]
    [InlineData(0f, 0.5f, 3f, 1.5f, 0f)]
    public void ScrollingTexture_offset_follows_the_clock(float speed, float speed2, float time, float ox, float oy)
    {
        ScrollingTexture? st = null;
        var w = TestWorld.Build(s =>
        {
            var o = s.CreateObject("river");
            o.AddComponent<MeshRenderer>();
            st = o.AddComponent<ScrollingTexture>();
            st.scrollSpeed = speed;
            st.scrollSpeed2 = speed2;
        });

        w.RunUntil(time, 0.5f);

        var offset = st!.SceneObject.GetComponent<MeshRenderer>()!.Material.TextureOffset;
        Assert.Equal(ox, offset.X, 4);
        Assert.Equal(oy, offset.Y, 4);
    }

    [Fact]
    public void ScrollingTexture_defaults_and_own_material()
    {
        MeshRenderer? a = null;
        MeshRenderer? b = null;
        // Both renderers start from this one material. Scrolling must write to the renderer's own
        // Material, otherwise the still object and the shared asset would move along with it.
        var shared = new Material { Texture = "water" };
        var w = TestWorld.Build(s =>
        {
            var o = s.CreateObject("scrolling");
            a = o.AddComponent<MeshRenderer>();
            a.SharedMaterial = shared;
            o.AddComponent<ScrollingTexture>();
            b = s.CreateObject("still").AddComponent<MeshRenderer>();
            b.SharedMaterial = shared;
        });

        w.RunUntil(2f, 0.5f);

        var st = a!.SceneObject.GetComponent<ScrollingTexture>()!;
        Assert.Equal(0.9f, st.scrollSpeed);
        Assert.Equal(0.9f, st.scrollSpeed2);
        // The default speed of 0.9 over 2 s gives 1.8.
        Assert.Equal(1.8f, a.Material.TextureOffset.X, 4);
        Assert.Equal(Vector2.Zero, shared.TextureOffset);
        Assert.Equal(Vector2.Zero, b!.Material.TextureOffset);
    }

    [Fact]
    public void An_object_switched_on_late_shows_the_same_offset()
    {
        SceneObject? early = null;
        SceneObject? late = null;
        var w = TestWorld.Build(s =>
        {
            early = s.CreateObject("early");
            early.AddComponent<MeshRenderer>();
            early.AddComponent<ScrollingTexture>();
            late = s.CreateObject("late");
            late.AddComponent<MeshRenderer>();
            late.AddComponent<ScrollingTexture>();
            late.SetActive(false);
        });

        w.RunUntil(3f, 0.25f);
        // The late object is active for only the last 0.5 s. An offset summed per active frame
        // would reach at most 0.45, whereas the clock gives 3.5 × 0.9 = 3.15, the same as the
        // early object.
        late!.SetActive(true);
        w.Tick(0.25f);
        w.Tick(0.25f);

        var e = early!.GetComponent<MeshRenderer>()!.Material.TextureOffset;
        var l = late.GetComponent<MeshRenderer>()!.Material.TextureOffset;
        Assert.Equal(3.5f * 0.9f, e.X, 4);
        Assert.Equal(e, l);
    }

    [Fact]
    public void ScrollingTexture_without_a_renderer_logs_every_frame()
    {
        var w = TestWorld.Build(s => s.CreateObject("bare").AddComponent<ScrollingTexture>());
        w.Tick();
        w.Tick();

        // The expected count is one more than the two explicit ticks, so it also depends on what
        // runs while the world is built.
        Assert.Equal(3, w.Errors.Count(e => e.Contains("ScrollingTexture") && e.Contains("missing reference")));
    }
}
