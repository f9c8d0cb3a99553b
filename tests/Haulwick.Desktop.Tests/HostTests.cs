using Raylib_cs;

namespace Haulwick.Desktop.Tests;

public sealed class HostTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulwick-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(this.dir))
        {
            Directory.Delete(this.dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--width", "abc", "'--width'")]
    [InlineData("--nope", null, "'--nope'")]
    [InlineData("--frames", null, "'--frames' needs a value")]
    [InlineData("--record", "/nonexistent-haulwick/run.replay", "option '--record': folder '/nonexistent-haulwick' does not exist")]
    public void Bad_arguments_exit_2_naming_the_option_and_write_nothing(string option, string? value, string expected)
    {
        string data = Path.Combine(this.dir, "data");
        var args = new List<string> { "--data-dir", data, option };
        if (value is not null)
        {
            args.Add(value);
        }
        HostProcess.Result r = HostProcess.Run(args, underXvfb: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(expected, r.StdErr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data), "the data folder was created before the arguments were checked");
    }

    [Theory]
    [InlineData(null, "DISPLAY environment variable is not set")]
    [InlineData(":4711", "':4711'")]
    public void Without_a_display_it_exits_2_naming_the_display(string? display, string expected)
    {
        string data = Path.Combine(this.dir, "data");
        HostProcess.Result r = HostProcess.Run(["--data-dir", data, "--frames", "5"], underXvfb: false,
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no display", r.StdErr, StringComparison.Ordinal);
        Assert.Contains(expected, r.StdErr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data));
    }

    [XvfbFact]
    public void Under_xvfb_it_draws_level_1_and_saves_a_screenshot()
    {
        string data = Path.Combine(this.dir, "data");
        string shot = Path.Combine(this.dir, "shots", "nested", "level1.png");
        HostProcess.Result r = HostProcess.Run(["--data-dir", data, "--screenshot", shot, "--screenshot-at", "0.5"], underXvfb: true);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
        string last = r.StdOut.TrimEnd().Split('\n')[^1];
        Assert.Matches(@"^summary: completed=0 failed=0 stars= coins=0 frames=[1-9]\d* sim_seconds=\S+ wall_seconds=\S+ frame_ms_median=\S+ frame_ms_p99=\S+ alloc_bytes_per_frame=\d+$", last);
        Assert.True(File.Exists(Path.Combine(data, "player.log")));

        Assert.True(File.Exists(shot), $"no screenshot at {shot}; stderr: {r.StdErr}");
        Image image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < image.Height; y += 24)
            {
                for (int x = 0; x < image.Width; x += 24)
                {
                    Raylib_cs.Color c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            }
            Assert.True(colours.Count > 20, $"only {colours.Count} distinct colours: the frame is nearly flat");

            // Sky at the top, grass at the bottom corners: the 3D pass drew the scene, not just a clear colour.
            Raylib_cs.Color sky = Raylib.GetImageColor(image, 640, 150);
            Raylib_cs.Color grass = Raylib.GetImageColor(image, 60, 680);
            Assert.True(sky.B > sky.R && sky.B > 180, $"sky is {sky.R},{sky.G},{sky.B}");
            Assert.True(grass.G > grass.R && grass.G > grass.B, $"grass is {grass.R},{grass.G},{grass.B}");

            // The truck's red cab ahead of the camera, and the interface over it, from the draw list:
            // the wheel's dark rim at the bottom left, the gear slider's light handle at the drive end.
            int red = 0;
            for (int y = 250; y < 520; y += 4)
            {
                for (int x = 480; x < 800; x += 4)
                {
                    Raylib_cs.Color c = Raylib.GetImageColor(image, x, y);
                    red += c.R > 150 && c.G < 90 && c.B < 90 ? 1 : 0;
                }
            }
            Raylib_cs.Color rim = Raylib.GetImageColor(image, 190, 655);
            Raylib_cs.Color handle = Raylib.GetImageColor(image, 1197, 430);
            Assert.True(red > 40, $"only {red} red samples where the truck's cab should be");
            Assert.True(rim.R < 70 && rim.G < 70 && rim.B < 70, $"wheel rim is {rim.R},{rim.G},{rim.B}");
            Assert.True(handle.R > 200 && handle.G > 200 && handle.B > 190, $"gear handle is {handle.R},{handle.G},{handle.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [XvfbFact]
    public void Frames_limit_stops_the_loop_and_counts_frames()
    {
        HostProcess.Result r = HostProcess.Run(["--data-dir", Path.Combine(this.dir, "data"), "--frames", "30", "--width", "640", "--height", "360"], underXvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
        Assert.Contains(" frames=30 ", r.StdOut.TrimEnd().Split('\n')[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_runs_without_a_display_and_reset_clears_the_stored_values()
    {
        string data = Path.Combine(this.dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"coins\": 12, \"level\": 3}");
        HostProcess.Result r = HostProcess.Run(["--data-dir", data, "--headless", "--frames", "10", "--reset"], underXvfb: false,
            new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
        Assert.Contains(" frames=10 ", r.StdOut.TrimEnd().Split('\n')[^1], StringComparison.Ordinal);
        string prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.DoesNotContain("coins", prefs, StringComparison.Ordinal);
        Assert.DoesNotContain("level", prefs, StringComparison.Ordinal);
    }
}
