using System.Numerics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.UI;

/// <summary>
/// Rect layout of a widget inside its parent's rect, in reference units with y growing downwards.
/// The anchors are fractions of the parent rect; with equal anchors <see cref="Size"/> is the
/// size, with spread anchors it is added to the anchored span (negative shrinks). <see cref="Offset"/>
/// moves the pivot from its anchored place. The object's local scale (x, y) scales the widget and
/// its children about the pivot. An object under a canvas without a UiRect fills its parent.
/// </summary>
public class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>
    /// Where the widget is in the window, in pixels, as laid out now (the hit-test rect).
    /// Outside any canvas the window itself is the parent, at one pixel per unit.
    /// </summary>
    public Rect ScreenRect => UiLayout.Resolve(SceneObject).ScreenRect;

    /// <summary>The widget's centre in window pixels: where a scripted pointer should press it.</summary>
    public Vector2 ScreenCenter => ScreenRect.Center;

    /// <summary>Sets both anchors to the corners of the parent and the size to zero: the widget fills its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Offset = Vector2.Zero;
        Size = Vector2.Zero;
    }
}

/// <summary>
/// A laid-out rect in its parent's units and the map from those units to window pixels
/// (pixel = <see cref="Origin"/> + unit × <see cref="Scale"/>).
/// </summary>
internal readonly record struct UiFrame(Rect Local, Vector2 Origin, Vector2 Scale)
{
    public Rect ScreenRect
    {
        get
        {
            var a = Origin + Local.Position * Scale;
            var b = Origin + (Local.Position + Local.Size) * Scale;
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    public float PixelScale => MathF.Min(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));
}

internal static class UiLayout
{
    public static UiFrame Window(Engine engine) =>
        new(new Rect(0f, 0f, Math.Max(1, engine.Screen.Width), Math.Max(1, engine.Screen.Height)), Vector2.Zero, Vector2.One);

    /// <summary>The frame of an object, walking up to its root canvas (or the window).</summary>
    public static UiFrame Resolve(SceneObject o)
    {
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRoot)
        {
            return canvas.RootFrame();
        }

        if (o.Parent == null)
        {
            return Child(o, Window(o.Engine));
        }

        return Child(o, Resolve(o.Parent));
    }

    /// <summary>The frame of <paramref name="o"/> laid out inside its parent's frame.</summary>
    public static UiFrame Child(SceneObject o, UiFrame parent)
    {
        var r = o.GetComponent<UiRect>();
        if (r == null)
        {
            return parent;
        }

        var p = parent.Local;
        var amin = r.AnchorMin;
        var amax = r.AnchorMax;
        var min = p.Position + p.Size * amin;
        var span = p.Size * (amax - amin);
        var size = span + r.Size;
        var pivotPoint = min + span * r.Pivot + r.Offset;
        var pos = pivotPoint - size * r.Pivot;
        var local = new Rect(pos.X, pos.Y, size.X, size.Y);

        var ls = new Vector2(o.LocalScale.X, o.LocalScale.Y);
        var origin = parent.Origin + pivotPoint * (Vector2.One - ls) * parent.Scale;
        return new UiFrame(local, origin, parent.Scale * ls);
    }

    /// <summary>
    /// The object's own turn about its forward axis, as a clockwise on-screen angle in degrees.
    /// A positive turn about +Z shows anticlockwise, as it does looking along +Z in the world.
    /// </summary>
    public static float ScreenRotation(SceneObject o)
    {
        var q = o.LocalRotation;
        if (q.X == 0f && q.Y == 0f && q.Z == 0f)
        {
            return 0f;
        }

        var x = Vector3.Transform(Vector3.UnitX, q);
        return -MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
    }
}
