/*
 * Drives an Animator through engine ticks and checks the scale and colour it gives a star. OneStar
 * builds an engine whose scene holds one image with a pop-in clip under the trigger "Active";
 * tests fire triggers, tick by Frame and read the star back.
 */
using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.UI;
using static Haulwick.Platform.Tests.UI.UiFixture;

namespace Haulwick.Platform.Tests.UI;

public class AnimatorTests
{
    private static readonly Color Gold = new(1f, 0.8f, 0.1f, 1f);

    private static (Engine Engine, SceneObject Star, Animator Animator) OneStar()
    {
        SceneObject? star = null;
        Animator? animator = null;
        var e = Build(s =>
        {
            star = Panel(s, "star", Canvas(s), 0f, 0f, 64f, 64f);
            // Grey at the start, so that gold later can have come from the clip alone.
            star.GetComponent<Image>()!.Color = Color.Gray;
            animator = star.AddComponent<Animator>();
            animator.AddClip("Active", AnimationClip.PopIn(Gold, 0.4f));
        });
        return (e, star!, animator!);
    }

    [Fact]
    public void Active_PopsTheStarIn_OverGameTime_AndEndsAtFullSizeInItsColour()
    {
        var (e, star, animator) = OneStar();
        var image = star.GetComponent<Image>()!;

        animator.SetTrigger("Active");
        // No tick has run yet: the trigger itself applies the clip's first key, so the star does
        // not show at full size for a frame.
        Assert.Equal(0f, star.LocalScale.X);
        Assert.Equal(0f, image.Color.A);

        for (int i = 0; i < 12; i++)
        {
            e.Tick(Frame); // 0.24 s: the top of the pop
        }

        Assert.Equal(1.25f, star.LocalScale.X, 4);
        Assert.Equal(Gold, image.Color);

        // 32 frames in all make 0.64 s, well past the clip's 0.4 s.
        for (int i = 0; i < 20; i++)
        {
            e.Tick(Frame);
        }

        Assert.Equal(new Vector3(1f, 1f, 1f), star.LocalScale);
        Assert.False(animator.IsPlaying);
        Assert.Equal(["Active"], animator.FiredTriggers);
    }

    [Fact]
    public void RepeatedTrigger_RestartsTheClip_AndUnknownTriggerIsOnlyRecorded()
    {
        var (e, star, animator) = OneStar();

        animator.SetTrigger("Active");
        // 0.6 s, so the clip has ended and the star stands at full size.
        for (int i = 0; i < 30; i++)
        {
            e.Tick(Frame);
        }

        // No clip has this name, so the scale stays at 1, but the trigger is still listed.
        animator.SetTrigger("Hidden");
        Assert.Equal(1f, star.LocalScale.X);

        animator.SetTrigger("Active");
        Assert.Equal(0f, star.LocalScale.X);
        Assert.Equal(["Active", "Hidden", "Active"], animator.FiredTriggers);
    }

    [Fact]
    public void ClipKeys_OutOfOrder_AreRejectedWithTheTimes()
    {
        // Keys must be added in order of time, and the error names both times.
        var ex = Assert.Throws<ArgumentException>(() => new AnimationClip().Scale(0.5f, 1f).Scale(0.2f, 2f));

        Assert.Contains("0.2 s comes after 0.5 s", ex.Message, StringComparison.Ordinal);
    }
}
