using Raylib_cs;
using Xunit.Abstractions;

namespace Haulwick.Desktop.Tests;

/// <summary>The shadow map as it reaches the screen, read from level 1's first frame with shadows and without.</summary>
public sealed class ShadowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulwick-shadow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(this.dir))
        {
            Directory.Delete(this.dir, recursive: true);
        }
    }

    /// <summary>
    /// Pixel by pixel over the lower half of the first frame (the truck and the road round it): with the
    /// shadow map a patch of ground is in full shadow, its diffuse light cut to about a third (so the
    /// pixel is at least 30 % darker than without shadows), and nothing is lit brighter than without.
    /// A lookup that returned the stored depth instead of comparing it would leave only a faint shade. The full
    /// shadow is a patch (about 2 % of the pixels): a lit pass that sampled a map not drawn for its frame (the
    /// map has two textures, drawn by turns) would put nearly all the ground in shadow.
    /// </summary>
    [XvfbFact]
    public void The_truck_casts_a_full_shadow_and_nothing_is_brighter_with_shadows_than_without()
    {
        Image shadowed = Shot("1024"), plain = Shot("0");
        int full = 0, partial = 0, brighter = 0, counted = 0;
        try
        {
            for (int y = 360; y < 720; y++)
            {
                for (int x = 0; x < 1280; x++)
                {
                    Color s = Raylib.GetImageColor(shadowed, x, y), p = Raylib.GetImageColor(plain, x, y);
                    int without = p.R + p.G + p.B;
                    if (without < 60)
                    {
                        continue;
                    }
                    counted++;
                    double ratio = (s.R + s.G + s.B) / (double)without;
                    full += ratio <= 0.7 ? 1 : 0;
                    partial += ratio is > 0.7 and < 0.95 ? 1 : 0;
                    brighter += ratio > 1.04 ? 1 : 0;
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(shadowed);
            Raylib.UnloadImage(plain);
        }

        output.WriteLine($"{counted} pixels: {full} in full shadow, {partial} partly shaded, {brighter} brighter");
        Assert.True(full > 4000, $"only {full} of {counted} pixels are in full shadow");
        Assert.True(full < counted / 10, $"{full} of {counted} pixels are in full shadow: more than the truck's patch");
        Assert.True(brighter < counted / 500, $"{brighter} of {counted} pixels are brighter with shadows than without");
    }

    private Image Shot(string shadows)
    {
        string shot = Path.Combine(this.dir, $"shadows{shadows}.png");
        HostProcess.Result r = HostProcess.Run(["--data-dir", Path.Combine(this.dir, "data" + shadows), "--screenshot", shot, "--screenshot-at", "0.01"], underXvfb: true,
            new Dictionary<string, string?> { ["HAULWICK_SHADOWS"] = shadows });
        Assert.True(r.ExitCode == 0 && File.Exists(shot), $"exit {r.ExitCode}; stderr: {r.StdErr}");
        return Raylib.LoadImage(shot);
    }
}
