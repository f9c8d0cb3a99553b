/*
 * Runs the built host as a separate process and judges it from outside, by its exit code, its
 * output, the files it leaves and the pixels of its screenshots. Each test puts a data folder
 * under its own temporary directory, passes it with --data-dir and starts the host through
 * HostProcess.Run, on a private Xvfb screen where a window is needed. Runs that must be refused
 * are expected to exit with 2, name the cause on stderr and leave the data folder untouched. Runs
 * that succeed are checked through the summary on the last line of stdout, the stored files or the
 * picture.
 */
using Raylib_cs;

namespace Haulwick.Desktop.Tests;

public sealed class HostTests : IDisposable
{
    /// <summary>
    /// Each test case gets a new instance of the class and so a new random folder; nothing creates
    /// it until a test or the host writes there.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulwick-host-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after each case. The folder may not exist, since some cases pass only if the host wrote
    /// nothing.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(this.dir))
        {
            Directory.Delete(this.dir, recursive: true);
        }
    }

    /// <summary>
    /// A null value leaves the option as the last argument: an unknown option is then named alone,
    /// while '--frames' is reported as lacking its value.
    /// </summary>
    [Theory]
    [InlineData("--width", "abc", "'--width'")]
    [InlineData("--nope", null, "'--nope'")]
    [InlineData("--frames", null, "'--frames' needs a value")]
    [InlineData("--record", "/nonexistent-haulwick/run.replay", "option '--record': folder '/nonexistent-haulwick' does not exist")]
    public void Bad_arguments_exit_2_naming_the_option_and_write_nothing(string option, string? value, string expected)
    {
        string data = Path.Combine(this.dir, "data");
        // The data folder goes first and is valid, so the absence of that folder afterwards shows
        // that the bad option stopped the run before anything was written.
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

    /// <summary>
    /// The two cases are no DISPLAY at all, where the message must say it is not set, and a display
    /// number where no server is expected, where the message must quote it.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY environment variable is not set")]
    [InlineData(":4711", "':4711'")]
    public void Without_a_display_it_exits_2_naming_the_display(string? display, string expected)
    {
        string data = Path.Combine(this.dir, "data");
        // A null entry makes HostProcess.Run remove the variable, so a desktop session the tests
        // run in cannot lend the host its screen. WAYLAND_DISPLAY is removed in both cases for the
        // same reason.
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
        // The folders 'shots' and 'nested' are not created here, so the host has to make them
        // itself.
        string shot = Path.Combine(this.dir, "shots", "nested", "level1.png");
        HostProcess.Result r = HostProcess.Run(["--data-dir", data, "--screenshot", shot, "--screenshot-at", "0.5"], underXvfb: true);

        // Assert.True rather than Assert.Equal, so that a failure shows the host's stderr.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
        // The trailing newline is trimmed first; otherwise the last piece of the split would be
        // empty.
        string last = r.StdOut.TrimEnd().Split('\n')[^1];
        // With no level completed the star list is empty, hence 'stars=' followed directly by a
        // space. The frame count must be at least 1; timings vary from run to run, so they only
        // have to be present.
        Assert.Matches(@"^summary: completed=0 failed=0 stars= coins=0 frames=[1-9]\d* sim_seconds=\S+ wall_seconds=\S+ frame_ms_median=\S+ frame_ms_p99=\S+ alloc_bytes_per_frame=\d+$", last);
        Assert.True(File.Exists(Path.Combine(data, "player.log")));

        Assert.True(File.Exists(shot), $"no screenshot at {shot}; stderr: {r.StdErr}");
        // The loaded image is unmanaged memory, so it is released in the finally block even when
        // an assertion throws.
        Image image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // One sample every 24 pixels gives 54 columns by 30 rows, 1620 samples, of which more
            // than 20 must differ in colour.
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
            // Sampling every 4 pixels gives 68 rows of 80, 5440 samples; more than 40 red ones are
            // enough, so the truck may shift a little without failing the test.
            for (int y = 250; y < 520; y += 4)
            {
                for (int x = 480; x < 800; x += 4)
                {
                    Raylib_cs.Color c = Raylib.GetImageColor(image, x, y);
                    red += c.R > 150 && c.G < 90 && c.B < 90 ? 1 : 0;
                }
            }
            // These two points, like the sky and grass ones, are fixed pixels of a 1280×720 frame;
            // a change to the interface's layout or the window's default size means choosing them
            // again.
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
        // The spaces on both sides make the match exact: 'frames=300' would not pass.
        Assert.Contains(" frames=30 ", r.StdOut.TrimEnd().Split('\n')[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The window opens while the content and the data folder are still being checked: a run stopped by either
    /// still exits 2 with its message, and the data folder is left exactly as it was (a corrupt settings file
    /// the window's first read passed over is not moved aside).
    /// </summary>
    [XvfbTheory]
    [InlineData("bad level", "03-kingfisher-crossing.json: truck.maxSpeed: must be at least 1")]
    [InlineData("folder in use", "is in use by another Haulwick")]
    [InlineData("unreadable replay", "option '--replay': ")]
    public void A_window_run_stopped_before_its_first_frame_exits_2_with_the_message_and_writes_nothing(string what, string expected)
    {
        string data = Path.Combine(this.dir, "data");
        Directory.CreateDirectory(data);
        string settings = Path.Combine(data, "settings.json");
        // Cut off in the middle on purpose, so it is not valid JSON; the text is compared again at
        // the end.
        File.WriteAllText(settings, "{\"windowWidth\": 640, ");
        var args = new List<string> { "--data-dir", data };
        if (what != "unreadable replay")
        {
            args.AddRange(["--frames", "30"]);
        }
        // Stays null except in the lock case; a using statement accepts null and then disposes
        // nothing.
        FileStream? held = null;
        switch (what)
        {
            case "bad level":
                // Lowers the speed below the minimum of 1 that the expected message names. The
                // replacement matches the shipped file's exact text, so if that level's maxSpeed
                // or spacing changes, nothing is replaced and the level stays valid.
                args.AddRange(["--content", HostProcess.ShippedLevelsWith(Path.Combine(this.dir, "content"), "03-kingfisher-crossing.json",
                    text => text.Replace("\"maxSpeed\": 12", "\"maxSpeed\": 0.5", StringComparison.Ordinal))]);
                break;
            case "folder in use":
                // FileShare.None holds the lock file for as long as the stream is open, so this
                // test plays the part of the other running game.
                held = new FileStream(Path.Combine(data, "haulwick.lock"), FileMode.Create, FileAccess.ReadWrite, FileShare.None);
                break;
            default:
                string replay = Path.Combine(this.dir, "run.replay");
                File.WriteAllText(replay, "not a replay\n");
                args.AddRange(["--replay", replay]);
                break;
        }
        HostProcess.Result r;
        // The lock must be held until the host has exited, and is released before the folder is
        // examined.
        using (held)
        {
            r = HostProcess.Run(args, underXvfb: true, timeoutSeconds: 60);
        }

        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}; stderr: {r.StdErr}");
        Assert.Contains(expected, r.StdErr, StringComparison.Ordinal);
        // Sorted because the file system promises no order. In the lock case the lock file is
        // expected too, since the test itself created it.
        string[] left = [.. Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
        Assert.Equal(what == "folder in use" ? ["haulwick.lock", "settings.json"] : ["settings.json"], left);
        Assert.Equal("{\"windowWidth\": 640, ", File.ReadAllText(settings));
    }

    /// <summary>The window opens before the session reads the settings: it still opens at the stored size, and the command line's size wins over it.</summary>
    [XvfbFact]
    public void The_window_opens_at_the_stored_size_unless_the_command_line_gives_one()
    {
        string data = Path.Combine(this.dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"windowWidth\": 640, \"windowHeight\": 360}");
        // Both rounds use the same stored 640×360: the first gives no size and must get it, the
        // second asks for 800×450 and must override it.
        foreach ((string[] size, int width, int height) in new[] { (Array.Empty<string>(), 640, 360), (["--width", "800", "--height", "450"], 800, 450) })
        {
            // The width in the name keeps the second round from passing on the first round's
            // picture.
            string shot = Path.Combine(this.dir, $"shot-{width}.png");
            HostProcess.Result r = HostProcess.Run(["--data-dir", data, "--screenshot", shot, "--screenshot-at", "0.1", .. size], underXvfb: true);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
            Image image = Raylib.LoadImage(shot);
            try
            {
                // The screenshot's size stands for the window's size.
                Assert.Equal((width, height), (image.Width, image.Height));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    [Fact]
    public void Headless_runs_without_a_display_and_reset_clears_the_stored_values()
    {
        string data = Path.Combine(this.dir, "data");
        Directory.CreateDirectory(data);
        // Values for the reset to clear, written before the host starts.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"coins\": 12, \"level\": 3}");
        // DISPLAY is removed, so the run can only succeed if headless mode needs no screen. The
        // reset does not end the run: ten frames must still be played.
        HostProcess.Result r = HostProcess.Run(["--data-dir", data, "--headless", "--frames", "10", "--reset"], underXvfb: false,
            new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
        Assert.Contains(" frames=10 ", r.StdOut.TrimEnd().Split('\n')[^1], StringComparison.Ordinal);
        // The file must still exist, as reading a missing one would throw; only the two keys have
        // to be gone from it.
        string prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.DoesNotContain("coins", prefs, StringComparison.Ordinal);
        Assert.DoesNotContain("level", prefs, StringComparison.Ordinal);
    }
}
