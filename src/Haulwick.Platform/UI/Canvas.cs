using System.Numerics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.UI;

/// <summary>
/// Root of an interface tree. Its widgets are laid out in reference units (1280×720 by default)
/// and scaled to the window. A canvas inside another canvas is laid out as part of the outer one.
/// </summary>
public class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>Canvases draw in ascending order (higher on top); ties keep creation order.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// 0 scales with the window's width, 1 with its height; between, a geometric blend of both.
    /// At the reference aspect ratio every value gives the same scale.
    /// </summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Window pixels per reference unit for the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = Engine.Screen;
            float w = Math.Max(1, screen.Width);
            float h = Math.Max(1, screen.Height);
            var reference = ReferenceResolution;
            float rw = reference.X > 0f ? reference.X : 1280f;
            float rh = reference.Y > 0f ? reference.Y : 720f;
            float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            float log = (1f - m) * MathF.Log2(w / rw) + m * MathF.Log2(h / rh);
            return MathF.Pow(2f, log);
        }
    }

    internal bool IsRoot => SceneObject.Parent?.GetComponentInParent<Canvas>() == null;

    internal UiFrame RootFrame()
    {
        float s = ScaleFactor;
        var screen = Engine.Screen;
        float w = Math.Max(1, screen.Width);
        float h = Math.Max(1, screen.Height);
        return new UiFrame(new Rect(0f, 0f, w / s, h / s), Vector2.Zero, new Vector2(s, s));
    }

    protected override void OnEnable() => Engine.Ui.AddCanvas(this);

    protected override void OnDisable() => Engine.Ui.RemoveCanvas(this);
}
