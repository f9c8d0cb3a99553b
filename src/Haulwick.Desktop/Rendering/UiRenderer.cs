using System.Numerics;
using Haulwick.Platform.UI;
using Raylib_cs;

namespace Haulwick.Desktop.Rendering;

/// <summary>
/// Draws the interface's draw list back to front, in window pixels: plain and rounded rects,
/// textures by name (a missing texture draws as its rect), and text in the shipped DejaVu fonts.
/// Every kind turns by the command's rotation (degrees, clockwise on screen) about the centre
/// of its rect, which is how the on-screen wheel shows its angle. The same fonts measure text for
/// the interface's layout (<see cref="Measure"/>), so measured and drawn text agree.
/// </summary>
internal sealed class UiRenderer(GpuResources gpu, FontCache fonts)
{
    /// <summary>Letter spacing in pixels for a font size: the same for measuring and drawing.</summary>
    public static float Spacing(float fontSize) => fontSize / 24f;

    /// <summary>The interface's text-measure hook: width and height of one line, in pixels.</summary>
    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize < 1f)
        {
            return new Vector2(0f, MathF.Max(0f, fontSize));
        }
        return Raylib.MeasureTextEx(fonts.Get(fontSize, bold: false), text, fontSize, Spacing(fontSize));
    }

    public void Draw(IReadOnlyList<UiDrawCommand> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            UiDrawCommand cmd = list[i];
            Raylib_cs.Color c = Renderer3D.ToRl(cmd.Color);
            if (c.A == 0)
            {
                continue;
            }
            Rectangle r = new(cmd.Rect.X, cmd.Rect.Y, cmd.Rect.Width, cmd.Rect.Height);
            switch (cmd.Kind)
            {
                case UiDrawKind.Rect:
                    DrawRect(r, 0f, cmd.Rotation, c);
                    break;
                case UiDrawKind.RoundedRect:
                    DrawRect(r, cmd.CornerRadius, cmd.Rotation, c);
                    break;
                case UiDrawKind.Texture:
                    if (cmd.Texture is not null && gpu.GetTexture(cmd.Texture) is { } tex)
                    {
                        var src = new Rectangle(0, 0, tex.Width, tex.Height);
                        var dst = new Rectangle(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width, r.Height);
                        Raylib.DrawTexturePro(tex, src, dst, new Vector2(r.Width / 2, r.Height / 2), cmd.Rotation, c);
                    }
                    else
                    {
                        DrawRect(r, cmd.CornerRadius, cmd.Rotation, c);
                    }
                    break;
                case UiDrawKind.Text:
                    DrawText(cmd, c);
                    break;
            }
        }
    }

    private static void DrawRect(Rectangle r, float radius, float rotation, Raylib_cs.Color c)
    {
        float shortest = MathF.Min(r.Width, r.Height);
        if (radius > 0.5f && shortest > 0f)
        {
            float roundness = Math.Clamp(radius * 2f / shortest, 0f, 1f);
            if (rotation == 0f)
            {
                Raylib.DrawRectangleRounded(r, roundness, Segments(radius), c);
                return;
            }

            // Turned about its centre through the batch's transform (raylib has no turned rounded rect).
            Rlgl.PushMatrix();
            Rlgl.Translatef(r.X + r.Width / 2, r.Y + r.Height / 2, 0f);
            Rlgl.Rotatef(rotation, 0f, 0f, 1f);
            Raylib.DrawRectangleRounded(new Rectangle(-r.Width / 2, -r.Height / 2, r.Width, r.Height), roundness, Segments(radius), c);
            Rlgl.PopMatrix();
            return;
        }
        if (rotation != 0f)
        {
            Raylib.DrawRectanglePro(new Rectangle(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width, r.Height), new Vector2(r.Width / 2, r.Height / 2), rotation, c);
            return;
        }
        Raylib.DrawRectangleRec(r, c);
    }

    /// <summary>Segments per corner: more for big radii, so a wheel rim stays round.</summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 4f), 6, 32);

    private void DrawText(in UiDrawCommand cmd, Raylib_cs.Color c)
    {
        if (string.IsNullOrEmpty(cmd.Text) || cmd.FontSize < 1f)
        {
            return;
        }
        Font font = fonts.Get(cmd.FontSize, cmd.Bold);
        float spacing = Spacing(cmd.FontSize);
        if (cmd.Rotation == 0f)
        {
            // The rect is the measured box, already placed by the alignment; whole pixels keep small text crisp.
            Raylib.DrawTextEx(font, cmd.Text, new Vector2(MathF.Round(cmd.Rect.X), MathF.Round(cmd.Rect.Y)), cmd.FontSize, spacing, c);
            return;
        }
        var half = new Vector2(cmd.Rect.Width / 2, cmd.Rect.Height / 2);
        var centre = new Vector2(cmd.Rect.X, cmd.Rect.Y) + half;
        Raylib.DrawTextPro(font, cmd.Text, centre, half, cmd.Rotation, cmd.FontSize, spacing, c);
    }
}

/// <summary>
/// The shipped fonts, loaded once per pixel size (sizes are rounded, to 2 px steps above 24) with
/// the Latin-1 and Latin Extended-A characters; bilinear filtering for smooth scaling. A size is
/// made as raylib's LoadFontEx makes it (the same glyphs, atlas and metrics), in two parts: the
/// glyphs are rasterised and packed into the atlas image on any thread, and only the atlas's upload
/// to a texture is GL work, on the window's thread. When one weight of a size is first asked for, the
/// other weight of that size is rasterised on a worker meanwhile: the interface measures its text in
/// the regular weight and draws its titles and buttons in the bold one, so the first frame of a screen
/// asks for both, one after the other.
/// </summary>
internal sealed unsafe class FontCache(string fontDirectory) : IDisposable
{
    /// <summary>Padding around each glyph in the atlas, as LoadFontEx has it.</summary>
    private const int GlyphPadding = 4;

    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224)).Concat([0x2022, 0x2026, 0x2013, 0x2014, 0x2605, 0x2606, 0x2190, 0x2192, 0x2212]).ToArray();
    private readonly Dictionary<(int Size, bool Bold), Font> fonts = [];
    private readonly Dictionary<(int Size, bool Bold), Task<Glyphs?>> rasterising = [];
    private readonly Lazy<byte[]?> regularFile = new(() => ReadFile(Path.Combine(fontDirectory, "DejaVuSans.ttf")));
    private readonly Lazy<byte[]?> boldFile = new(() => ReadFile(Path.Combine(fontDirectory, "DejaVuSans-Bold.ttf")));

    /// <summary>A size's glyphs and its packed atlas image, in raylib's memory, not yet a texture.</summary>
    internal readonly struct Glyphs(int size, GlyphInfo* info, Rectangle* recs, int count, Raylib_cs.Image atlas)
    {
        public readonly int Size = size;
        public readonly GlyphInfo* Info = info;
        public readonly Rectangle* Recs = recs;
        public readonly int Count = count;
        public readonly Raylib_cs.Image Atlas = atlas;

        /// <summary>A hash of everything a font is made of: the atlas's pixels, each glyph's place in it, its offsets and advance.</summary>
        public string Fingerprint()
        {
            using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            hash.AppendData(new ReadOnlySpan<byte>(Atlas.Data, Raylib.GetPixelDataSize(Atlas.Width, Atlas.Height, Atlas.Format)));
            for (int i = 0; i < Count; i++)
            {
                GlyphInfo g = Info[i];
                Rectangle r = Recs[i];
                hash.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes<float>([r.X, r.Y, r.Width, r.Height, g.Value, g.OffsetX, g.OffsetY, g.AdvanceX]));
            }
            return Convert.ToHexString(hash.GetHashAndReset());
        }

        /// <summary>Frees what was never made into a font.</summary>
        public void Free()
        {
            Raylib.UnloadImage(Atlas);
            Raylib.UnloadFontData(Info, Count);
            Raylib.MemFree(Recs);
        }
    }

    public Font Get(float size, bool bold)
    {
        int px = PixelSize(size);
        if (this.fonts.TryGetValue((px, bold), out Font f))
        {
            return f;
        }
        Glyphs? glyphs = this.rasterising.Remove((px, bold), out Task<Glyphs?>? pending) ? pending.GetAwaiter().GetResult() : Rasterise(px, bold);
        Prefetch(px, !bold);
        f = glyphs is { } g ? Upload(g) : Raylib.GetFontDefault();
        this.fonts[(px, bold)] = f;
        return f;
    }

    /// <summary>Starts rasterising the font for text of <paramref name="size"/> on a worker, unless it is made or on the way; <see cref="Get"/> then only uploads it.</summary>
    public void Prefetch(float size, bool bold)
    {
        int px = PixelSize(size);
        if (!this.fonts.ContainsKey((px, bold)) && !this.rasterising.ContainsKey((px, bold)))
        {
            this.rasterising[(px, bold)] = Task.Run(() => Rasterise(px, bold));
        }
    }

    /// <summary>The pixel size of the font that draws text of <paramref name="size"/>: rounded, to 2 px steps above 24.</summary>
    private static int PixelSize(float size)
    {
        int px = (int)MathF.Round(size);
        if (px > 24)
        {
            px = (px + 1) / 2 * 2;
        }
        return Math.Clamp(px, 6, 256);
    }

    public void Dispose()
    {
        foreach (Task<Glyphs?> pending in this.rasterising.Values)
        {
            pending.GetAwaiter().GetResult()?.Free();
        }
        this.rasterising.Clear();
        Font fallback = Raylib.GetFontDefault();
        foreach (Font f in this.fonts.Values)
        {
            if (f.Texture.Id != fallback.Texture.Id)
            {
                Raylib.UnloadFont(f);
            }
        }
        this.fonts.Clear();
    }

    private static byte[]? ReadFile(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The CPU half of LoadFontEx, on any thread; null when the font file is missing or unreadable (raylib's own font stands in).</summary>
    internal Glyphs? Rasterise(int px, bool bold)
    {
        if ((bold ? this.boldFile : this.regularFile).Value is not { } file)
        {
            return null;
        }
        GlyphInfo* info;
        fixed (byte* data = file)
        fixed (int* codepoints = Codepoints)
        {
            info = Raylib.LoadFontData(data, file.Length, px, codepoints, Codepoints.Length, FontType.Default);
        }
        if (info == null)
        {
            return null;
        }
        Rectangle* recs = null;
        Raylib_cs.Image atlas = Raylib.GenImageFontAtlas(info, &recs, Codepoints.Length, px, GlyphPadding, 0);
        // The glyph images become cut-outs of the atlas (with alpha), as LoadFontEx leaves them.
        for (int i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(info[i].Image);
            info[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Glyphs(px, info, recs, Codepoints.Length, atlas);
    }

    /// <summary>The GL half: the atlas becomes the font's texture, on the window's thread.</summary>
    private static Font Upload(Glyphs g)
    {
        var font = new Font
        {
            BaseSize = g.Size,
            GlyphCount = g.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(g.Atlas),
            Recs = g.Recs,
            Glyphs = g.Info,
        };
        Raylib.UnloadImage(g.Atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }
}
