using Haulwick.Platform.Rendering;

namespace Haulwick.Desktop.Rendering;

/// <summary>
/// A texture's pixels with every mip level below them, made on the CPU so the GL thread uploads them
/// in one go instead of having the driver generate them (on a software rasteriser that generation is
/// most of a texture's upload). Each level halves the one above (never below 1 texel) down to 1×1, each
/// texel the box filter of the 2×2 block it covers, channel by channel, rounded as the driver's bilinear
/// halving rounds it (each row's pair to the nearest, then the two rows, halves up): the same bytes as the
/// driver's own generated levels.
/// </summary>
internal sealed class MipChain
{
    private MipChain(TextureData top, byte[] rgba, int levels)
    {
        Top = top;
        Rgba = rgba;
        Levels = levels;
    }

    /// <summary>The full-size pixels the chain was made from.</summary>
    public TextureData Top { get; }

    /// <summary>Every level's RGBA bytes, largest first, one level straight after another.</summary>
    public byte[] Rgba { get; }

    public int Levels { get; }

    /// <summary>The number of levels of a full chain for a <paramref name="width"/> × <paramref name="height"/> texture.</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        for (int size = Math.Max(width, height); size > 1; size /= 2)
        {
            levels++;
        }
        return levels;
    }

    /// <summary>Where level <paramref name="level"/> starts in <see cref="Rgba"/>, with its size.</summary>
    public (int Offset, int Width, int Height) Level(int level)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(level, Levels);
        int offset = 0;
        int w = Top.Width;
        int h = Top.Height;
        for (int i = 0; i < level; i++)
        {
            offset += w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return (offset, w, h);
    }

    public static MipChain Make(TextureData top)
    {
        ArgumentNullException.ThrowIfNull(top);
        int levels = LevelCount(top.Width, top.Height);
        int total = 0;
        for (int i = 0, w = top.Width, h = top.Height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 4;
        }
        byte[] rgba = new byte[total];
        top.Rgba.AsSpan(0, top.Width * top.Height * 4).CopyTo(rgba);
        int src = 0;
        int sw = top.Width;
        int sh = top.Height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2);
            int dh = Math.Max(1, sh / 2);
            int dst = src + sw * sh * 4;
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1);
                int y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1);
                    int x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * 4;
                    int b = src + (y0 * sw + x1) * 4;
                    int c = src + (y1 * sw + x0) * 4;
                    int d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int ch = 0; ch < 4; ch++)
                    {
                        int upper = (rgba[a + ch] + rgba[b + ch] + 1) >> 1;
                        int lower = (rgba[c + ch] + rgba[d + ch] + 1) >> 1;
                        rgba[o + ch] = (byte)((upper + lower + 1) >> 1);
                    }
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
        return new MipChain(top, rgba, levels);
    }
}
