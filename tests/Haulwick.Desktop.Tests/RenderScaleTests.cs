using Haulwick.Desktop.Rendering;
using Raylib_cs;
using Xunit.Abstractions;

namespace Haulwick.Desktop.Tests;

/// <summary>The render scale setting: the 3D pass drawn smaller and stretched, the interface at the window's resolution.</summary>
public sealed class RenderScaleTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulwick-scale-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(this.dir))
        {
            Directory.Delete(this.dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1280, 720, 0.75f, 960, 540)]
    [InlineData(1280, 720, 0.5f, 640, 360)]
    [InlineData(1281, 721, 0.5f, 641, 361)]
    [InlineData(1280, 720, 0.1f, 320, 180)]
    [InlineData(1280, 720, 3f, 1280, 720)]
    [InlineData(1280, 720, float.NaN, 1280, 720)]
    [InlineData(1, 1, 0.5f, 1, 1)]
    [InlineData(0, 0, 0.5f, 0, 0)]
    public void The_pass_is_the_window_scaled_and_rounded_never_below_a_quarter_nor_above_the_window(int width, int height, float scale, int passWidth, int passHeight)
    {
        Assert.Equal((passWidth, passHeight), Renderer3D.PassSize(width, height, scale));
    }

    /// <summary>
    /// Level 1's start at full scale and at half scale, same moment. The grass beside the road (no
    /// interface over it) loses its fine detail at half scale; the coin counter (interface only) stays
    /// as sharp as at full scale and draws the same pixels, so the interface is not stretched with the scene.
    /// </summary>
    [XvfbFact]
    public void A_half_scale_softens_the_scene_and_leaves_the_interface_as_sharp_as_at_full_scale()
    {
        Image full = Shot(100), half = Shot(50);
        try
        {
            Assert.Equal((1280, 720), (half.Width, half.Height));
            var grass = (X0: 980, Y0: 310, X1: 1270, Y1: 385);
            var counter = (X0: 1060, Y0: 22, X1: 1250, Y1: 74);
            double grassFull = Sharpness(full, grass), grassHalf = Sharpness(half, grass);
            double counterFull = Sharpness(full, counter), counterHalf = Sharpness(half, counter);
            double counterDiff = MeanDifference(full, half, counter);
            output.WriteLine($"grass sharpness {grassFull:F2} -> {grassHalf:F2}; counter sharpness {counterFull:F2} -> {counterHalf:F2}, mean difference {counterDiff:F2}");

            Assert.True(grassFull > 2, $"the grass shows little detail even at full scale ({grassFull:F2}): not the region meant");
            Assert.True(grassHalf < grassFull * 0.85, $"grass sharpness {grassFull:F2} at full scale, {grassHalf:F2} at half: the scene was not drawn smaller");
            Assert.True(counterFull > 2, $"the coin counter shows little detail ({counterFull:F2}): not the region meant");
            Assert.InRange(counterHalf, counterFull * 0.95, counterFull * 1.05);
            Assert.True(counterDiff < 3, $"the coin counter differs by {counterDiff:F2} levels a channel between the scales");
        }
        finally
        {
            Raylib.UnloadImage(full);
            Raylib.UnloadImage(half);
        }
    }

    private Image Shot(int scale)
    {
        string data = Path.Combine(this.dir, $"data{scale}");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), $"{{\"renderScale\": {scale}}}");
        string shot = Path.Combine(this.dir, $"scale{scale}.png");
        HostProcess.Result r = HostProcess.Run(["--data-dir", data, "--screenshot", shot, "--screenshot-at", "0.5"], underXvfb: true);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), $"exit {r.ExitCode}; stderr: {r.StdErr}");
        return Raylib.LoadImage(shot);
    }

    /// <summary>Mean difference of brightness between horizontal neighbours in the box: high where there is fine detail or hard edges.</summary>
    private static double Sharpness(Image image, (int X0, int Y0, int X1, int Y1) box)
    {
        double sum = 0;
        int n = 0;
        for (int y = box.Y0; y < box.Y1; y++)
        {
            for (int x = box.X0; x < box.X1 - 1; x++)
            {
                sum += Math.Abs(Brightness(Raylib.GetImageColor(image, x + 1, y)) - Brightness(Raylib.GetImageColor(image, x, y)));
                n++;
            }
        }
        return sum / n;
    }

    private static double MeanDifference(Image a, Image b, (int X0, int Y0, int X1, int Y1) box)
    {
        double sum = 0;
        int n = 0;
        for (int y = box.Y0; y < box.Y1; y++)
        {
            for (int x = box.X0; x < box.X1; x++)
            {
                Color p = Raylib.GetImageColor(a, x, y), q = Raylib.GetImageColor(b, x, y);
                sum += (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B)) / 3.0;
                n++;
            }
        }
        return sum / n;
    }

    private static double Brightness(Color c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
}
