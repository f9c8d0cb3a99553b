/*
 * Checks how a Button turns pointer presses and releases into clicks, and how it is drawn while
 * held. OneButton builds an engine with a single button and a click counter; tests send pointer
 * input through the UiFixture helpers and then read the counter, or the draw list.
 */
using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.UI;
using static Haulwick.Platform.Tests.UI.UiFixture;

namespace Haulwick.Platform.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The middle of the button, which starts at (100, 100) and is 100 by 50; Away is far outside
    /// it.
    /// </summary>
    private static readonly Vector2 OnButton = new(150f, 125f);
    private static readonly Vector2 Away = new(700f, 500f);

    private static (Engine Engine, Button Button, Func<int> Clicks) OneButton()
    {
        int clicks = 0;
        Button? button = null;
        var e = Build(s =>
        {
            var c = Canvas(s);
            var o = Panel(s, "next", c, 100f, 100f, 100f, 50f);
            button = o.AddComponent<Button>();
            button.OnClick.Bind(c.AddComponent<BindingTarget>(), "Count", () => clicks++);
            // The label covers the whole button, so the pointer meets the child's graphic and the
            // click has to reach the parent.
            var label = Widget(s, "label", o, 0f, 0f, 100f, 50f);
            label.AddComponent<Image>().Color = Color.Clear; // a graphic inside the button
        });
        // The count is returned as a function because a plain int would be a copy stuck at 0.
        return (e, button!, () => clicks);
    }

    [Fact]
    public void Click_OnTheButton_RaisesOnClickOnce_EvenThroughAChildGraphic()
    {
        var (e, _, clicks) = OneButton();

        Press(e, OnButton);
        // A press alone does not count; the click comes at the release.
        Assert.Equal(0, clicks());
        Move(e, OnButton + new Vector2(5f, 0f));
        Release(e, OnButton + new Vector2(5f, 0f));

        Assert.Equal(1, clicks());
    }

    [Theory]
    [InlineData(true, false)] // pressed on the button, lifted elsewhere
    [InlineData(false, true)] // pressed elsewhere, lifted on the button
    public void PressAndReleaseNotBothOnTheButton_IsNoClick(bool pressOn, bool releaseOn)
    {
        var (e, _, clicks) = OneButton();

        Press(e, pressOn ? OnButton : Away);
        // The pointer is moved first, so the release happens where it already is.
        Move(e, releaseOn ? OnButton : Away);
        Release(e, releaseOn ? OnButton : Away);

        Assert.Equal(0, clicks());
    }

    [Fact]
    public void NotInteractable_DoesNotClick()
    {
        var (e, button, clicks) = OneButton();
        button.Interactable = false;

        Click(e, OnButton);

        Assert.Equal(0, clicks());
    }

    [Fact]
    public void PressedButton_DrawsDarker_UntilReleased()
    {
        var (e, button, _) = OneButton();

        Press(e, OnButton);
        Assert.True(button.IsPressed);
        // Entry 0 is the button's own image, drawn at 0.8 of its red while held.
        Assert.Equal(0.8f, e.Ui.BuildDrawList()[0].Color.R, 3);

        // Lifting the pointer away from the button must still end the pressed look.
        Release(e, Away);
        Assert.False(button.IsPressed);
        Assert.Equal(1f, e.Ui.BuildDrawList()[0].Color.R);
    }
}
