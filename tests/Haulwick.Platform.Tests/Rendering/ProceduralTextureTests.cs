/*
 * Generates textures by name and examines their raw RGBA bytes, without a graphics device. One
 * theory runs over all listed names and checks size, repeatability, variety and seamless edges,
 * using Diff to measure the jump between two pixels. The remaining tests cover an unknown name and
 * the brightness of the road's markings.
 */
using Haulwick.Platform.Rendering;

namespace Haulwick.Platform.Tests.Rendering;

public class ProceduralTextureTests
{
    /// <summary>
    /// Taken from the generator's own list, so a texture added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> AllNames()
    {
        var d = new TheoryData<string>();
        foreach (string n in ProceduralTextures.Names)
        {
            d.Add(n);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Each_texture_is_square_patterned_repeatable_and_tiles(string name)
    {
        TextureData t = ProceduralTextures.Generate(name);
        Assert.Equal(t.Width, t.Height);
        Assert.Equal(t.Width * t.Height * 4, t.Rgba.Length);
        Assert.Equal(t.Rgba, ProceduralTextures.Generate(name).Rgba);
        // Pixels become tuples because Distinct would compare the four-byte arrays by reference
        // and find them all different.
        Assert.True(t.Rgba.Chunk(4).Select(p => (p[0], p[1], p[2], p[3])).Distinct().Count() > 1, $"{name} is one flat colour");

        // Seamless: the jump across the wrap-around edge is no bigger than the largest jump between neighbours inside.
        int maxInside = 0, maxWrap = 0;
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width - 1; x++)
            {
                maxInside = Math.Max(maxInside, Diff(t, x, y, x + 1, y));
            }
            // The last column against the first: these become neighbours when the texture repeats.
            maxWrap = Math.Max(maxWrap, Diff(t, t.Width - 1, y, 0, y));
        }
        for (int x = 0; x < t.Width; x++)
        {
            for (int y = 0; y < t.Height - 1; y++)
            {
                maxInside = Math.Max(maxInside, Diff(t, x, y, x, y + 1));
            }
            maxWrap = Math.Max(maxWrap, Diff(t, x, t.Height - 1, x, 0));
        }
        Assert.True(maxWrap <= maxInside, $"{name}: wrap jump {maxWrap} > inside jump {maxInside}");
    }

    [Fact]
    public void An_unknown_name_is_refused_with_the_known_ones()
    {
        var e = Assert.Throws<ArgumentException>(() => ProceduralTextures.Generate("lava"));
        Assert.Contains("'lava'", e.Message, StringComparison.Ordinal);
        // The message has to list the names that do exist; the road stands for them.
        Assert.Contains(ProceduralTextures.Road, e.Message, StringComparison.Ordinal);
        Assert.False(ProceduralTextures.Exists("lava"));
    }

    [Fact]
    public void The_road_has_light_edge_lines_on_dark_asphalt()
    {
        TextureData road = ProceduralTextures.Generate(ProceduralTextures.Road);
        int y = road.Height / 8;
        // Fractions of the width keep the sample points in place at any resolution; at a width of
        // 256 they would be columns 14 and 64.
        int edge = (int)(0.055f * road.Width), asphalt = (int)(0.25f * road.Width);
        Assert.True(road.Pixel(edge, y).R > 180, "edge line is light");
        Assert.True(road.Pixel(asphalt, y).R < 120, "asphalt is dark");
    }

    /// <summary>
    /// The largest difference in any one channel: (10, 20, 30, 255) against (12, 15, 30, 255) gives
    /// 5.
    /// </summary>
    private static int Diff(TextureData t, int x0, int y0, int x1, int y1)
    {
        var a = t.Pixel(x0, y0);
        var b = t.Pixel(x1, y1);
        return Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)));
    }
}
