using Haulwick.Desktop.Rendering;

namespace Haulwick.Desktop.Tests;

/// <summary>
/// The window's fonts are rasterised on workers, several at once, while the window's thread ticks and draws; only
/// the upload of each atlas is GL work. Rasterising needs no window, so it is checked here without one.
/// </summary>
public sealed class FontCacheTests
{
    private static readonly string FontDir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    [Fact]
    public void Fonts_rasterised_side_by_side_on_workers_are_those_made_one_at_a_time()
    {
        (int Px, bool Bold)[] sizes = [(17, false), (17, true), (24, false), (24, true), (52, false), (52, true), (6, false), (256, true)];
        var cache = new FontCache(FontDir);
        string[] alone = sizes.Select(s => Made(cache, s.Px, s.Bold)).ToArray();
        Assert.Equal(sizes.Length, alone.Distinct().Count());

        // Every size three times over, all at once on the thread pool.
        string[] together = new string[sizes.Length * 3];
        Parallel.For(0, together.Length, new ParallelOptions { MaxDegreeOfParallelism = 12 }, i => together[i] = Made(cache, sizes[i % sizes.Length].Px, sizes[i % sizes.Length].Bold));
        for (int i = 0; i < together.Length; i++)
        {
            Assert.Equal(alone[i % sizes.Length], together[i]);
        }
    }

    [Fact]
    public void Without_its_font_files_a_size_is_not_rasterised_and_raylibs_own_font_stands_in()
    {
        var cache = new FontCache(Path.Combine(Path.GetTempPath(), "haulwick-no-fonts-" + Guid.NewGuid().ToString("N")));
        Assert.Null(cache.Rasterise(24, bold: false));
        Assert.Null(cache.Rasterise(24, bold: true));
    }

    private static string Made(FontCache cache, int px, bool bold)
    {
        FontCache.Glyphs g = cache.Rasterise(px, bold) ?? throw new InvalidOperationException($"no glyphs for {px} px (font folder '{FontDir}')");
        try
        {
            Assert.Equal(px, g.Size);
            return g.Fingerprint();
        }
        finally
        {
            g.Free();
        }
    }
}
