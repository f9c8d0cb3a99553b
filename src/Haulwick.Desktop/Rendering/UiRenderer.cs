using System.Numerics;
using Raylib_cs;
using PColor = Haulwick.Platform.Core.Color;

namespace Haulwick.Desktop.Rendering;

internal enum UiPrimitiveKind
{
    Rect,
    Texture,
    Text,
}

internal enum UiTextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>One thing to draw over the 3D picture, in window pixels (y down).</summary>
internal readonly record struct UiPrimitive(
    UiPrimitiveKind Kind,
    Rectangle Rect,
    PColor Color,
    float CornerRadius = 0f,
    string? Texture = null,
    string? Text = null,
    float FontSize = 0f,
    UiTextAlign Align = UiTextAlign.Center,
    bool Bold = false,
    float Rotation = 0f);

/// <summary>
/// Draws interface primitives back to front: rectangles (rounded when they have a corner
/// radius), textures by name, and text in the shipped DejaVu fonts, aligned in its rect and
/// centred vertically.
/// </summary>
internal sealed class UiRenderer(GpuResources gpu, FontCache fonts)
{
    public void Draw(IReadOnlyList<UiPrimitive> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            UiPrimitive p = list[i];
            Raylib_cs.Color c = Renderer3D.ToRl(p.Color);
            if (c.A == 0)
            {
                continue;
            }
            switch (p.Kind)
            {
                case UiPrimitiveKind.Rect:
                    DrawRect(p.Rect, p.CornerRadius, p.Rotation, c);
                    break;
                case UiPrimitiveKind.Texture:
                    if (p.Texture is not null && gpu.GetTexture(p.Texture) is { } tex)
                    {
                        var src = new Rectangle(0, 0, tex.Width, tex.Height);
                        var dst = new Rectangle(p.Rect.X + p.Rect.Width / 2, p.Rect.Y + p.Rect.Height / 2, p.Rect.Width, p.Rect.Height);
                        Raylib.DrawTexturePro(tex, src, dst, new Vector2(p.Rect.Width / 2, p.Rect.Height / 2), p.Rotation, c);
                    }
                    else
                    {
                        DrawRect(p.Rect, p.CornerRadius, p.Rotation, c);
                    }
                    break;
                case UiPrimitiveKind.Text:
                    DrawText(p, c);
                    break;
            }
        }
    }

    private static void DrawRect(Rectangle r, float radius, float rotation, Raylib_cs.Color c)
    {
        if (rotation != 0f)
        {
            Raylib.DrawRectanglePro(new Rectangle(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width, r.Height), new Vector2(r.Width / 2, r.Height / 2), rotation, c);
            return;
        }
        float shortest = MathF.Min(r.Width, r.Height);
        if (radius > 0.5f && shortest > 0f)
        {
            float roundness = Math.Clamp(radius * 2f / shortest, 0f, 1f);
            Raylib.DrawRectangleRounded(r, roundness, 8, c);
        }
        else
        {
            Raylib.DrawRectangleRec(r, c);
        }
    }

    private void DrawText(in UiPrimitive p, Raylib_cs.Color c)
    {
        if (string.IsNullOrEmpty(p.Text) || p.FontSize < 1f)
        {
            return;
        }
        Font font = fonts.Get(p.FontSize, p.Bold);
        float spacing = p.FontSize / 24f;
        Vector2 size = Raylib.MeasureTextEx(font, p.Text, p.FontSize, spacing);
        float x = p.Align switch
        {
            UiTextAlign.Left => p.Rect.X,
            UiTextAlign.Right => p.Rect.X + p.Rect.Width - size.X,
            _ => p.Rect.X + (p.Rect.Width - size.X) / 2,
        };
        float y = p.Rect.Y + (p.Rect.Height - size.Y) / 2;
        Raylib.DrawTextEx(font, p.Text, new Vector2(MathF.Round(x), MathF.Round(y)), p.FontSize, spacing, c);
    }
}

/// <summary>
/// The shipped fonts, loaded once per pixel size (sizes are rounded, to 2 px steps above 24) with
/// the Latin-1 and Latin Extended-A characters; bilinear filtering for smooth scaling.
/// </summary>
internal sealed class FontCache(string fontDirectory) : IDisposable
{
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224)).Concat([0x2022, 0x2026, 0x2013, 0x2014, 0x2605, 0x2606]).ToArray();
    private readonly Dictionary<(int Size, bool Bold), Font> _fonts = [];

    public Font Get(float size, bool bold)
    {
        int px = (int)MathF.Round(size);
        if (px > 24)
        {
            px = (px + 1) / 2 * 2;
        }
        px = Math.Clamp(px, 6, 256);
        if (_fonts.TryGetValue((px, bold), out Font f))
        {
            return f;
        }
        string path = Path.Combine(fontDirectory, bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
        f = File.Exists(path) ? Raylib.LoadFontEx(path, px, Codepoints, Codepoints.Length) : Raylib.GetFontDefault();
        if (File.Exists(path))
        {
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }
        _fonts[(px, bold)] = f;
        return f;
    }

    public void Dispose()
    {
        Font fallback = Raylib.GetFontDefault();
        foreach (Font f in _fonts.Values)
        {
            if (f.Texture.Id != fallback.Texture.Id)
            {
                Raylib.UnloadFont(f);
            }
        }
        _fonts.Clear();
    }
}
