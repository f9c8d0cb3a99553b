using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.UI;
using static Haulwick.Platform.Tests.UI.UiFixture;

namespace Haulwick.Platform.Tests.UI;

/// <summary>Presses and releases that both fall between two frames still happen, in order.</summary>
public class InputEventTests
{
    [Fact]
    public void A_press_and_release_between_two_frames_click_the_button()
    {
        int clicks = 0;
        var e = Build(s =>
        {
            var c = Canvas(s);
            var o = Panel(s, "retry", c, 100f, 100f, 100f, 50f);
            o.AddComponent<Button>().OnClick.Bind(c.AddComponent<BindingTarget>(), "Count", () => clicks++);
        });
        var at = new Vector2(150f, 125f);

        e.Ui.Input.Press(at);
        e.Ui.Input.Release(at);
        e.Tick(Frame);

        Assert.Equal(1, clicks);
        Assert.Empty(e.Ui.Input.Events);
        Assert.False(e.Ui.Input.PointerDown);

        // Two clicks in one frame are two clicks; a state-only source still clicks over two frames.
        e.Ui.Input.Press(at);
        e.Ui.Input.Release(at);
        e.Ui.Input.Press(at);
        e.Ui.Input.Release(at);
        e.Tick(Frame);
        Assert.Equal(3, clicks);
        Click(e, at);
        Assert.Equal(4, clicks);
    }
}
