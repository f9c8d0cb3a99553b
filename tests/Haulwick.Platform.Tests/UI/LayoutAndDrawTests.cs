/*
 * Checks where widgets land in the window and which draw commands come out of them. Scenes are
 * laid out in reference units of 1280×720, while ScreenRect and the draw list are in window
 * pixels, so most expected numbers are a layout value times the canvas scale. Tests change the
 * window, a transform or a canvas after UiFixture.Build and read the result at once, without
 * another tick, so layout has to follow such changes when it is read.
 */
using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.UI;
using static Haulwick.Platform.Tests.UI.UiFixture;

namespace Haulwick.Platform.Tests.UI;

public class LayoutAndDrawTests
{
    /// <summary>A 200×100 panel in the bottom-right corner, 20 units in from both edges, with a child that fills it less a 10-unit border.</summary>
    private static (Engine Engine, UiRect Corner, UiRect Inset) CornerPanel(int width, int height)
    {
        UiRect? corner = null;
        UiRect? inset = null;
        var e = Build(
            s =>
            {
                var c = Canvas(s);
                var o = s.CreateObject("corner", c);
                corner = o.AddComponent<UiRect>();
                // Y grows downwards, so (1, 1) is the bottom-right corner for anchors and pivot
                // alike. The offset puts the panel's own corner at 1260, 700, and its size then
                // puts the top-left at 1060, 600.
                corner.AnchorMin = Vector2.One;
                corner.AnchorMax = Vector2.One;
                corner.Pivot = Vector2.One;
                corner.Offset = new Vector2(-20f, -20f);
                corner.Size = new Vector2(200f, 100f);
                inset = s.CreateObject("inset", o).AddComponent<UiRect>();
                inset.Stretch();
                // On a stretched rect the size is added to the parent's: 200 - 20 = 180 by 100 -
                // 20 = 80, which leaves 10 units on each side.
                inset.Size = new Vector2(-20f, -20f);
            },
            width,
            height);
        return (e, corner!, inset!);
    }

    /// <summary>
    /// The rows keep the 16:9 shape, so one factor fits both axes: at 1920×1080 it is 1.5, giving
    /// 1060 * 1.5 = 1590 and 200 * 1.5 = 300.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1060f, 600f, 200f, 100f)]
    [InlineData(1920, 1080, 1590f, 900f, 300f, 150f)]
    [InlineData(640, 360, 530f, 300f, 100f, 50f)]
    public void Layout_ScalesFromTheReferenceResolutionToTheWindow(int w, int h, float x, float y, float rw, float rh)
    {
        var (_, corner, inset) = CornerPanel(w, h);
        // Recovers the scale from the expected width, so the 10-unit border can be checked in
        // pixels: 300 / 200 = 1.5 makes it 15.
        float s = rw / 200f;

        Assert.Equal(new Rect(x, y, rw, rh), corner.ScreenRect);
        Assert.Equal(new Rect(x + 10f * s, y + 10f * s, rw - 20f * s, rh - 20f * s), inset.ScreenRect);
        Assert.Equal(new Vector2(x + rw / 2f, y + rh / 2f), corner.ScreenCenter);
    }

    [Fact]
    public void Layout_FollowsAWindowResize()
    {
        var (e, corner, _) = CornerPanel(1280, 720);

        // The scene was already laid out at 1280×720 by the tick in Build, so a rect cached from
        // then would fail the check below.
        e.Screen.Width = 1920;
        e.Screen.Height = 1080;

        Assert.Equal(new Rect(1590f, 900f, 300f, 150f), corner.ScreenRect);
    }

    [Theory]
    [InlineData(0f, 1f)]   // by width: 1280 / 1280
    [InlineData(1f, 1.5f)] // by height: 1080 / 720
    public void OtherAspectRatio_ScalesByTheChosenSide(float match, float scale)
    {
        Canvas? canvas = null;
        UiRect? box = null;
        Build(
            s =>
            {
                var c = Canvas(s);
                canvas = c.GetComponent<Canvas>();
                box = Widget(s, "box", c, 10f, 10f, 100f, 100f).GetComponent<UiRect>();
            },
            1280,
            1080);
        // The window is 1280×1080, so the two sides disagree: width gives 1 and height 1.5.
        // Matching by height moves the box from x 10 to 15 and widens it from 100 to 150.
        canvas!.MatchWidthOrHeight = match;

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var r = box!.ScreenRect;
        Assert.Equal(10f * scale, r.X, 3);
        Assert.Equal(100f * scale, r.Width, 3);
    }

    [Fact]
    public void LocalScale_ScalesTheWidgetAndItsChildrenAboutItsPivot()
    {
        SceneObject? star = null;
        UiRect? dot = null;
        Build(s =>
        {
            var c = Canvas(s);
            star = Widget(s, "star", c, 100f, 100f, 100f, 100f);
            // Widget sets a top-left pivot. Moving the pivot to the centre would shift the star,
            // so the next line moves the offset to the centre too and the star still covers 100 to
            // 200.
            star.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
            star.GetComponent<UiRect>()!.Offset = new Vector2(150f, 150f); // centre at 150,150
            dot = Widget(s, "dot", star, 0f, 0f, 10f, 10f).GetComponent<UiRect>();
        });

        // Doubling about 150, 150 spreads the star over 50 to 250. The dot's corner was 50 units
        // from that pivot, so it moves to 100 units away, at 50, 50, and its size goes from 10 to
        // 20.
        star!.LocalScale = new Vector3(2f, 2f, 1f);

        Assert.Equal(new Rect(50f, 50f, 200f, 200f), star.GetComponent<UiRect>()!.ScreenRect);
        Assert.Equal(new Rect(50f, 50f, 20f, 20f), dot!.ScreenRect);
    }

    [Fact]
    public void DrawList_IsBackToFront_CanvasesBySortOrder_ChildrenAfterParents_HiddenLeftOut()
    {
        SceneObject? hidden = null;
        var e = Build(s =>
        {
            // Made first but with the higher sort order, so red comes last only if canvases are
            // sorted and not drawn in order of creation.
            var top = Canvas(s, "top", sortOrder: 2);
            Panel(s, "top-panel", top, 0f, 0f, 10f, 10f).GetComponent<Image>()!.Color = Color.Red;

            var bottom = Canvas(s, "bottom", sortOrder: 1);
            var parent = Panel(s, "parent", bottom, 0f, 0f, 10f, 10f);
            parent.GetComponent<Image>()!.Color = Color.Blue;
            Panel(s, "child", parent, 0f, 0f, 10f, 10f).GetComponent<Image>()!.Color = Color.Green;
            hidden = Panel(s, "hidden", bottom, 0f, 0f, 10f, 10f);
            hidden.GetComponent<Image>()!.Color = Color.Black;
            Panel(s, "sibling", bottom, 0f, 0f, 10f, 10f).GetComponent<Image>()!.Color = Color.Yellow;
        });
        // Black sat between green and yellow; the others must close up without changing their
        // order.
        hidden!.SetActive(false);

        var colors = e.Ui.BuildDrawList().Select(c => c.Color).ToArray();

        Assert.Equal([Color.Blue, Color.Green, Color.Yellow, Color.Red], colors);
    }

    [Fact]
    public void Images_DrawAsRectRoundedRectOrTexture_WithScaledCornerRadius()
    {
        var e = Build(
            s =>
            {
                var c = Canvas(s);
                Panel(s, "plain", c, 0f, 0f, 100f, 40f);
                Panel(s, "round", c, 0f, 50f, 100f, 40f).GetComponent<Image>()!.CornerRadius = 8f;
                var tex = Panel(s, "tex", c, 0f, 100f, 100f, 40f).GetComponent<Image>()!;
                tex.Texture = "star";
                tex.Color = Color.Yellow;
            },
            1920,
            1080);

        var list = e.Ui.BuildDrawList();

        Assert.Equal([UiDrawKind.Rect, UiDrawKind.RoundedRect, UiDrawKind.Texture], list.Select(c => c.Kind));
        // The window is 1.5 times the reference size, so radius 8 becomes 12 and the y of 50
        // becomes 75.
        Assert.Equal(12f, list[1].CornerRadius);
        Assert.Equal(new Rect(0f, 75f, 150f, 60f), list[1].Rect);
        Assert.Equal("star", list[2].Texture);
        Assert.Equal(Color.Yellow, list[2].Color);
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, 90f)]
    [InlineData(TextAlignment.Right, 180f)]
    public void Text_IsPlacedByItsAlignment_WithTheHostsMeasure_AndScaledFontSize(TextAlignment alignment, float x)
    {
        var e = Build(
            s =>
            {
                var label = Widget(s, "label", Canvas(s), 0f, 0f, 200f, 40f).AddComponent<TextLabel>();
                label.Text = "Level 3";
                label.FontSize = 20f;
                label.Alignment = alignment;
                label.Bold = true;
            },
            1920,
            1080);
        e.Ui.MeasureText = (text, size) => new Vector2(text.Length * size / 1.75f, size); // 7 chars at 30 px: 120 px, in a 300 px wide label

        // The label's object has no Image, so its text is the one command in the list.
        var cmd = Assert.Single(e.Ui.BuildDrawList());

        Assert.Equal(UiDrawKind.Text, cmd.Kind);
        Assert.Equal("Level 3", cmd.Text);
        Assert.Equal(30f, cmd.FontSize);
        Assert.Equal(alignment, cmd.Alignment);
        Assert.True(cmd.Bold);
        // The label is 300×60 px and the text 120×30. Centred x is (300 - 120) / 2 = 90,
        // right-aligned x is 300 - 120 = 180, and y is (60 - 30) / 2 = 15 for each alignment.
        Assert.Equal(new Rect(x, 15f, 120f, 30f), cmd.Rect);
    }

    [Fact]
    public void ObjectTurnedAboutItsForwardAxis_DrawsTurnedAnticlockwise()
    {
        SceneObject? wheel = null;
        var e = Build(s => wheel = Panel(s, "wheel", Canvas(s), 0f, 0f, 100f, 100f));

        wheel!.RotateLocal(Vector3.UnitZ, 30f);

        // The sign flips on the way to the draw list: +30 about the forward axis is drawn with a
        // rotation of -30.
        Assert.Equal(-30f, e.Ui.BuildDrawList()[0].Rotation, 3);
    }
}
