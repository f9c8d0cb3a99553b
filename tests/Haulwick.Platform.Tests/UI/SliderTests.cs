/*
 * Checks how a slider turns drags and assignments into values, and which of those it reports.
 * OneSlider builds a single slider, applies the test's set-up and then collects OnValueChanged in
 * a list; a test moves the pointer or sets Value and compares that list with the final value.
 * Unless set-up changes it, the range is 0 to 1 and the value starts at 0. A report means a change
 * after clamping and rounding, so several inputs may leave just one entry.
 */
using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.UI;
using static Haulwick.Platform.Tests.UI.UiFixture;

namespace Haulwick.Platform.Tests.UI;

public class SliderTests
{
    /// <summary>A slider over x 100..600, y 100..140 (window pixels at 1280×720).</summary>
    private static (Engine Engine, Slider Slider, List<float> Reported) OneSlider(Action<Slider> setUp)
    {
        var reported = new List<float>();
        Slider? slider = null;
        var e = Build(s =>
        {
            var o = Panel(s, "slider", Canvas(s), 100f, 100f, 500f, 40f);
            slider = o.AddComponent<Slider>();
            setUp(slider);
            // Added after setUp, so values set there are not in the list, and listeners that setUp
            // adds come before this one.
            slider.OnValueChanged.AddListener(reported.Add);
        });
        return (e, slider!, reported);
    }

    [Fact]
    public void DraggedWholeNumberSlider_ReportsEachNewValueOnce()
    {
        var (e, slider, reported) = OneSlider(s =>
        {
            s.MaxValue = 10f;
            s.WholeNumbers = true;
        });

        // The left end maps to 0, the value the slider already has, so the press itself reports
        // nothing.
        Press(e, new Vector2(100f, 120f));
        // The track is 500 px for 10 units, so a unit takes five moves of 10 px and must still be
        // reported once. The last steps go past the end at 600 and clamp to 10.
        for (float x = 100f; x <= 620f; x += 10f)
        {
            Move(e, new Vector2(x, 120f));
        }

        Move(e, new Vector2(620f, 120f)); // held still: nothing new
        Release(e, new Vector2(620f, 120f));

        Assert.Equal([1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f], reported);
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void DraggingBack_ReportsTheValuesOnTheWayBack()
    {
        var (e, _, reported) = OneSlider(s =>
        {
            s.MinValue = -1f;
            s.MaxValue = 1f;
            s.WholeNumbers = true;
            s.Value = 1f;
        });

        // The 500 px track covers -1 to 1. 590 gives 0.96, which rounds to the starting 1; 350
        // gives 0; 340 gives -0.04, still 0; 110 gives -0.96, so -1. Two of the four positions
        // change the value.
        Press(e, new Vector2(590f, 120f));
        Move(e, new Vector2(350f, 120f));
        Move(e, new Vector2(340f, 120f));
        Move(e, new Vector2(110f, 120f));
        Release(e, new Vector2(110f, 120f));

        Assert.Equal([0f, -1f], reported);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 225f, 120f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 225f, 120f, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 300f, 130f, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 300f, 130f, 0.75f)]
    public void PressOnTheTrack_SetsTheValueAlongItsDirection(SliderDirection direction, float x, float y, float expected)
    {
        // 225 is 125 px along the 500 px width, a quarter. 130 is 30 px down the 40 px height, so
        // 0.75 from the top and 0.25 from the bottom.
        var (e, slider, reported) = OneSlider(s => s.Direction = direction);

        Press(e, new Vector2(x, y));

        Assert.Equal(expected, slider.Value, 4);
        Assert.Equal([slider.Value], reported);
    }

    [Fact]
    public void SettingTheValue_ClampsRoundsHalfToEven_AndReportsOnlyChanges()
    {
        var (_, slider, reported) = OneSlider(s =>
        {
            s.MinValue = -3f;
            s.MaxValue = 3f;
            s.WholeNumbers = true;
        });

        slider.Value = 2.5f; // to 2
        slider.Value = 2.4f; // still 2
        slider.Value = 9f;   // to 3
        slider.Value = -0.5f; // to -0 == 0
        // Changes the value without a report, so -2 shows in Value but is missing from the list.
        slider.SetValueWithoutNotify(-2f);

        Assert.Equal([2f, 3f, 0f], reported);
        Assert.Equal(-2f, slider.Value);
    }

    [Fact]
    public void ReversedRange_ClampsInsteadOfThrowing_AndNaNIsIgnoredWithAWarning()
    {
        var lines = new List<string>();
        var (e, slider, reported) = OneSlider(s =>
        {
            // The minimum lies above the maximum, an order for which Math.Clamp throws. Here -5
            // has to come out as -1.
            s.MinValue = 1f;
            s.MaxValue = -1f;
        });
        e.Log.AddSink(new ListSink(lines));

        slider.Value = -5f;
        // Must leave both the value and the list as the line before left them; the log warning is
        // its one trace.
        slider.Value = float.NaN;

        Assert.Equal(-1f, slider.Value);
        Assert.Equal([-1f], reported);
        Assert.Contains(lines, l => l.Contains("Slider on 'slider'", StringComparison.Ordinal) && l.Contains("not a number", StringComparison.Ordinal));
    }

    [Fact]
    public void ThrowingListener_IsLogged_AndLaterListenersAndBindingsStillRun()
    {
        var lines = new List<string>();
        var heard = new List<string>();
        var (e, slider, reported) = OneSlider(s =>
        {
            // Registered first, so the other listeners run only if the exception is caught for
            // each listener separately.
            s.OnValueChanged.AddListener(_ => throw new InvalidOperationException("bad listener"));
            s.OnValueChanged.AddListener(v => heard.Add($"code {v}"));
            // Authored bindings run after the listeners added in code, which is why "bound" comes
            // second although both are called by the same change.
            s.OnValueChanged.Authored.Bind(s, "Bound", () => heard.Add("bound"));
        });
        e.Log.AddSink(new ListSink(lines));

        slider.Value = 0.5f;

        Assert.Equal(["code 0.5", "bound"], heard);
        Assert.Equal([0.5f], reported);
        Assert.Contains(lines, l => l.Contains("failed in slider value changed", StringComparison.Ordinal));
    }

    [Fact]
    public void FillAndHandle_FollowTheValue()
    {
        UiRect? fill = null;
        UiRect? handle = null;
        var (e, slider, _) = OneSlider(s =>
        {
            var so = s.SceneObject;
            fill = so.Scene.CreateObject("fill", so).AddComponent<UiRect>();
            fill.Pivot = Vector2.Zero;
            // With no size of its own, the fill's rect is just the span the slider gives it: 250
            // of 500 px at 0.5.
            fill.Size = Vector2.Zero;
            handle = so.Scene.CreateObject("handle", so).AddComponent<UiRect>();
            // The width of 20 is the handle's own, while the height of 40 comes from the track. At
            // 0.5 its centre is at x 350, so it starts at 340.
            handle.Size = new Vector2(20f, 0f);
            s.FillRect = fill;
            s.HandleRect = handle;
            s.Value = 0.5f;
        });

        Assert.Equal(new Rect(100f, 100f, 250f, 40f), fill!.ScreenRect);
        Assert.Equal(new Rect(340f, 100f, 20f, 40f), handle!.ScreenRect);

        slider.Value = 1f;
        Assert.Equal(new Rect(100f, 100f, 500f, 40f), fill.ScreenRect);
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, ReadOnlySpan<char> message) => lines.Add(message.ToString());
    }
}
