/*
 * Checks which widget hears a press and its release when widgets overlap, hide, belong to
 * different canvases or throw. Scenes are built with UiFixture, and PointerRecorder components
 * write what they hear to one shared list, so a test can assert both the receiver and the order.
 * The pointer helpers tick a frame per step, which lets a test change the scene between a press
 * and its release. The press picks the topmost target, and the release then belongs to that
 * widget.
 */
using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.UI;
using static Haulwick.Platform.Tests.UI.UiFixture;

namespace Haulwick.Platform.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Inside both panels of TwoPanels and inside the single widgets of the other tests, so what
    /// hears a click here depends on stacking and visibility, not on position.
    /// </summary>
    private static readonly Vector2 Overlap = new(150f, 150f);

    /// <summary>Two recording panels, "low" (100..300) and "high" (120..320) over it, in one canvas; the high one comes later.</summary>
    private static (Engine Engine, List<string> Heard, SceneObject Low, SceneObject High) TwoPanels()
    {
        // Both recorders write to this one list, so a wrong receiver or a wrong order shows up in
        // a single comparison.
        var heard = new List<string>();
        SceneObject? low = null;
        SceneObject? high = null;
        var e = Build(s =>
        {
            var c = Canvas(s);
            low = Panel(s, "low", c, 100f, 100f, 200f, 200f);
            low.AddComponent<PointerRecorder>().Heard = heard;
            high = Panel(s, "high", c, 120f, 120f, 200f, 200f);
            high.AddComponent<PointerRecorder>().Heard = heard;
        });
        return (e, heard, low!, high!);
    }

    [Fact]
    public void PointerEvents_ReachOnlyTheTopmostWidget()
    {
        var (e, heard, _, _) = TwoPanels();

        Press(e, Overlap);
        Release(e, Overlap);
        Press(e, new Vector2(105f, 105f)); // only the low panel is here
        Release(e, new Vector2(105f, 105f));

        Assert.Equal(["high:down", "high:up", "low:down", "low:up"], heard);
    }

    [Fact]
    public void HiddenWidget_GetsNoEvents_AndNoLongerCoversTheOneUnderIt()
    {
        var (e, heard, low, high) = TwoPanels();

        high.SetActive(false);
        Click(e, Overlap);
        Assert.Equal(["low:down", "low:up"], heard);

        heard.Clear();
        low.SetActive(false);
        Click(e, Overlap);
        Assert.Empty(heard);
    }

    [Fact]
    public void WidgetHiddenWhilePressed_HearsNoRelease()
    {
        var (e, heard, _, high) = TwoPanels();

        Press(e, Overlap);
        // Hidden between the two frames. The release is dropped: it does not fall through to the
        // low panel, though the pointer is over that one now.
        high.SetActive(false);
        Release(e, Overlap);

        Assert.Equal(["high:down"], heard);
    }

    [Fact]
    public void ChildOfHiddenParent_GetsNoEvents()
    {
        var heard = new List<string>();
        SceneObject? group = null;
        var e = Build(s =>
        {
            var c = Canvas(s);
            group = Widget(s, "group", c, 0f, 0f, 400f, 400f);
            Panel(s, "child", group, 100f, 100f, 100f, 100f).AddComponent<PointerRecorder>().Heard = heard;
        });

        // Only the parent is switched off; the child's own state is not touched, so the test
        // relies on visibility being inherited.
        group!.SetActive(false);
        Click(e, Overlap);

        Assert.Empty(heard);
    }

    [Fact]
    public void Release_GoesToThePressedWidget_WhereverThePointerIsLifted()
    {
        var (e, heard, _, _) = TwoPanels();

        Press(e, Overlap);
        // The pointer is now over the low panel alone, and it is lifted where there is no panel.
        // The low panel hears nothing, because the high one keeps the press it took.
        Move(e, new Vector2(105f, 105f));
        Release(e, new Vector2(900f, 600f));

        Assert.Equal(["high:down", "high:up"], heard);
    }

    [Fact]
    public void HigherSortOrderCanvas_IsOnTop_EvenWhenMadeFirst()
    {
        var heard = new List<string>();
        var e = Build(s =>
        {
            // Made first, so by order of creation alone it would lie under "back"; the sort order
            // of 5 against 0 has to win.
            Panel(s, "front", Canvas(s, "c1", sortOrder: 5), 100f, 100f, 200f, 200f).AddComponent<PointerRecorder>().Heard = heard;
            Panel(s, "back", Canvas(s, "c2", sortOrder: 0), 100f, 100f, 200f, 200f).AddComponent<PointerRecorder>().Heard = heard;
        });

        Click(e, Overlap);

        Assert.Equal(["front:down", "front:up"], heard);
    }

    [Fact]
    public void ImageWithoutHandler_BlocksTheWidgetUnderIt_ButALabelDoesNot()
    {
        var heard = new List<string>();
        SceneObject? cover = null;
        var e = Build(s =>
        {
            var c = Canvas(s);
            Panel(s, "target", c, 100f, 100f, 200f, 200f).AddComponent<PointerRecorder>().Heard = heard;
            var label = Widget(s, "label", c, 100f, 100f, 200f, 200f);
            label.AddComponent<TextLabel>().Text = "P";
            // Added last, so it lies over both the label and the target. Its Image stops the press
            // even though nothing on it handles one.
            cover = Panel(s, "cover", c, 100f, 100f, 200f, 200f);
        });

        Click(e, Overlap);
        Assert.Empty(heard);

        // With the cover out of the way the label still lies over the target, so the second click
        // also shows that text lets the pointer through.
        cover!.GetComponent<Image>()!.RaycastTarget = false;
        Click(e, Overlap);
        Assert.Equal(["target:down", "target:up"], heard);
    }

    [Fact]
    public void HandlerThatThrows_IsLogged_AndInputGoesOn()
    {
        var lines = new List<string>();
        var e = Build(s => Panel(s, "bad", Canvas(s), 100f, 100f, 200f, 200f).AddComponent<Thrower>());
        e.Log.AddSink(new ListSink(lines));

        Click(e, Overlap);
        // The second click shows that the throwing handler is still called after its first
        // failure. Thrower handles only the press, so two clicks make two log lines.
        Click(e, Overlap);

        Assert.Equal(2, lines.Count(l => l.Contains("Thrower on 'bad' failed in pointer down", StringComparison.Ordinal)));
    }

    [Fact]
    public void PointerViewport_IsThePointerOverTheWindowSize()
    {
        var e = Build(_ => { }, 1920, 1080);
        e.Ui.Input.PointerPosition = new Vector2(480f, 810f);

        // 480 / 1920 = 0.25 and 810 / 1080 = 0.75; y keeps its downward direction.
        Assert.Equal(new Vector2(0.25f, 0.75f), e.Ui.PointerViewport);
    }

    private sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        /// <summary>
        /// The message is a span and can't be kept in a list, so it is copied to a string.
        /// </summary>
        public void Write(LogLevel level, ReadOnlySpan<char> message) => lines.Add(message.ToString());
    }
}
