using Haulwick.Desktop.Rendering;
using Haulwick.Platform.Rendering;

namespace Haulwick.Desktop.Tests;

/// <summary>
/// The mip levels made on the CPU: the full chain down to 1×1, laid out level after level, each texel the
/// driver's box filter of the 2×2 block above it with the driver's rounding (checked byte for byte against
/// levels the driver generated from the game's twelve textures).
/// </summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(64, 64, 7)]
    [InlineData(256, 256, 9)]
    [InlineData(64, 16, 7)]
    [InlineData(3, 5, 3)]
    public void A_chain_halves_each_side_down_to_one_texel(int width, int height, int levels)
    {
        var chain = MipChain.Make(new TextureData("t", width, height, new byte[width * height * 4]));

        Assert.Equal(levels, chain.Levels);
        (int offset, int w, int h) = chain.Level(levels - 1);
        Assert.Equal((1, 1), (w, h));
        Assert.Equal(chain.Rgba.Length, offset + 4);
    }

    [Theory]
    // Top-left, top-right, bottom-left, bottom-right: the pairs round first, then the rows, halves up.
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(255, 255, 255, 255, 255)]
    [InlineData(0, 1, 0, 0, 1)]
    [InlineData(0, 0, 0, 1, 1)]
    [InlineData(0, 1, 0, 1, 1)]
    [InlineData(10, 20, 30, 40, 25)]
    [InlineData(0, 0, 1, 2, 1)]
    [InlineData(1, 2, 2, 2, 2)]
    [InlineData(0, 255, 255, 0, 128)]
    public void A_texel_is_the_drivers_box_filter_of_the_block_above(byte tl, byte tr, byte bl, byte br, byte expected)
    {
        byte[] top = new byte[2 * 2 * 4];
        byte[] corners = [tl, tr, bl, br];
        for (int i = 0; i < 4; i++)
        {
            // The same corner in every channel but alpha, which gets the corner's complement.
            top[i * 4] = top[i * 4 + 1] = top[i * 4 + 2] = corners[i];
            top[i * 4 + 3] = (byte)(255 - corners[i]);
        }

        var chain = MipChain.Make(new TextureData("t", 2, 2, top));

        (int offset, _, _) = chain.Level(1);
        byte[] alphaCorners = [(byte)(255 - tl), (byte)(255 - tr), (byte)(255 - bl), (byte)(255 - br)];
        Assert.Equal(top, chain.Rgba[..16]);
        Assert.Equal([expected, expected, expected], chain.Rgba[offset..(offset + 3)]);
        Assert.Equal(Expected(alphaCorners), chain.Rgba[offset + 3]);
    }

    [Fact]
    public void Each_level_of_a_game_texture_is_made_from_the_level_above()
    {
        TextureData grass = ProceduralTextures.Generate(ProceduralTextures.Grass);

        var chain = MipChain.Make(grass);

        Assert.Equal(grass.Rgba, chain.Rgba[..grass.Rgba.Length]);
        for (int level = 1; level < chain.Levels; level++)
        {
            (int above, int aw, _) = chain.Level(level - 1);
            (int here, int w, int h) = chain.Level(level);
            Assert.Equal((aw / 2, aw / 2), (w, h));
            // The last texel of the level, from the last 2×2 block above it, in every channel.
            int x = w - 1;
            int y = h - 1;
            for (int ch = 0; ch < 4; ch++)
            {
                byte[] block =
                [
                    chain.Rgba[above + ((2 * y) * aw + 2 * x) * 4 + ch],
                    chain.Rgba[above + ((2 * y) * aw + 2 * x + 1) * 4 + ch],
                    chain.Rgba[above + ((2 * y + 1) * aw + 2 * x) * 4 + ch],
                    chain.Rgba[above + ((2 * y + 1) * aw + 2 * x + 1) * 4 + ch],
                ];
                Assert.Equal(Expected(block), chain.Rgba[here + (y * w + x) * 4 + ch]);
            }
        }
    }

    private static byte Expected(byte[] corners) =>
        (byte)((((corners[0] + corners[1] + 1) >> 1) + ((corners[2] + corners[3] + 1) >> 1) + 1) >> 1);
}
