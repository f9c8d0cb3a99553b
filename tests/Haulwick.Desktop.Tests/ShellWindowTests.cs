using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Haulwick.Content;
using Haulwick.Content.Building;
using Haulwick.Platform.Core;
using Haulwick.Platform.UI;
using Raylib_cs;
using Xunit.Abstractions;

namespace Haulwick.Desktop.Tests;

/// <summary>
/// The pause panel, the settings panel and the first-run help in the real window under Xvfb, driven by
/// xdotool as a player would: keys and mouse presses at the places the interface lays its controls out.
/// The screenshots are kept in the test's output folder (shell-shots/) to look at.
/// </summary>
public sealed class ShellWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("haulwick-shell-").FullName;

    public void Dispose() => Directory.Delete(this.dir, recursive: true);

    public static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "shell-shots");

    [XvfbFact]
    public void PauseSettingsAndHelp_AreDrawn_AndWork_At800x600_1280x720_And2560x1080()
    {
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (2560, 1080) })
        {
            var layout = Layout.At(w, h);
            string help = Shot($"help-{w}x{h}.png"), pause = Shot($"pause-{w}x{h}.png"), settings = Shot($"settings-{w}x{h}.png");
            var run = Play(w, h, w, h,
            [
                Step.Sleep(5),
                Step.ShotOf(help),
                Step.Key("Escape"),
                Step.Sleep(1.5),
                Step.ShotOf(pause),
                Step.Click(layout.PauseButtons[2]),
                Step.ShotOf(settings),
                Step.Key("Escape"),
                Step.Click(layout.PauseButtons[3]),
            ]);
            Assert.True(run.ExitCode == 0, $"{w}x{h}: exit {run.ExitCode}; {run.Output}");
            Assert.Equal(["pause menu: paused", "pause menu: settings", "pause menu: settings closed", "pause menu: quit"], run.MenuLines);

            // The help's panel beside the wheel, then the pause card's green Resume, then the settings' green Back.
            AssertColour(help, layout.Help, HudColour.Panel, w, h);
            AssertColour(pause, layout.ResumeFill, HudColour.Go, w, h);
            AssertColour(settings, layout.BackFill, HudColour.Go, w, h);
            output.WriteLine($"{w}x{h}: {help}, {pause}, {settings}");
        }
    }

    [XvfbFact]
    public void AfterAResize_EveryDrawnControlOfThePauseAndSettingsPanels_IsHitWhereItIsDrawn()
    {
        // Opened at 1280x720 on a larger screen, then made 800x600 by the window system.
        var small = Layout.At(800, 600);
        var steps = new List<Step> { Step.Sleep(4), Step.Resize(800, 600), Step.Sleep(2), Step.Click(small.PauseButton), Step.Click(small.PauseButtons[2]) };
        var expected = new List<string> { "pause menu: paused", "pause menu: settings" };
        foreach (var (key, button, caption) in small.SettingButtons)
        {
            if (key == "fullscreen")
            {
                continue;
            }

            steps.Add(Step.Click(button));
            expected.Add($"setting {key} = ");
        }

        steps.Add(Step.ShotOf(Shot("settings-after-resize-800x600.png")));
        steps.AddRange([Step.Click(small.SettingsBack), Step.Click(small.PauseButtons[0]), Step.Click(small.PauseButton), Step.Click(small.PauseButtons[1]), Step.Sleep(2)]);
        steps.AddRange([Step.Click(small.PauseButton), Step.Click(small.PauseButtons[3])]);
        expected.AddRange(["pause menu: settings closed", "pause menu: resumed", "pause menu: paused", "pause menu: restart level", "pause menu: resumed", "pause menu: paused", "pause menu: quit"]);

        var run = Play(1280, 720, 1600, 1000, steps);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; {run.Output}");
        Assert.Equal(expected.Count, run.MenuLines.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.StartsWith(expected[i], run.MenuLines[i], StringComparison.Ordinal);
        }

        // The restart is the level's own reload: analytics has the level failed and started again.
        string analytics = File.ReadAllText(Path.Combine(run.DataDir, "analytics.jsonl"));
        Assert.Contains("Level Failed: 1", analytics, StringComparison.Ordinal);

        // Every change the clicks made is in settings.json.
        string settings = File.ReadAllText(Path.Combine(run.DataDir, "settings.json"));
        Assert.Contains("\"masterVolume\": 70", settings, StringComparison.Ordinal);
        Assert.Contains("\"vsync\": false", settings, StringComparison.Ordinal);
        Assert.Contains("\"shadowQuality\": 0", settings, StringComparison.Ordinal);

        // The size the player gave the window is kept for the next start (the command line's was for this run only).
        Assert.Contains("\"windowWidth\": 800", settings, StringComparison.Ordinal);
        Assert.Contains("\"windowHeight\": 600", settings, StringComparison.Ordinal);
    }

    private string Shot(string name)
    {
        Directory.CreateDirectory(ShotFolder);
        return Path.Combine(ShotFolder, name);
    }

    private static void AssertColour(string shot, Vector2 at, (byte R, byte G, byte B) expected, int w, int h)
    {
        Assert.True(File.Exists(shot), $"no screenshot {shot}");
        Raylib_cs.Image image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((w, h), (image.Width, image.Height));
            var c = Raylib.GetImageColor(image, (int)at.X, (int)at.Y);
            int d = Math.Abs(c.R - expected.R) + Math.Abs(c.G - expected.G) + Math.Abs(c.B - expected.B);
            Assert.True(d < 60, $"{Path.GetFileName(shot)} at {at}: ({c.R},{c.G},{c.B}), not near ({expected.R},{expected.G},{expected.B})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private sealed record Run(int ExitCode, string Output, string DataDir, List<string> MenuLines);

    /// <summary>One thing the script does, as shell commands for xdotool and ImageMagick.</summary>
    private sealed record Step(string Shell)
    {
        public static Step Sleep(double s) => new(string.Create(CultureInfo.InvariantCulture, $"sleep {s}"));

        public static Step Key(string key) => new($"xdotool key --window $WID {key}; sleep 1");

        /// <summary>A press held long enough for the slowest frame to see it, then let go, then time for the frame to follow.</summary>
        public static Step Click(Vector2 at) => new(string.Create(CultureInfo.InvariantCulture,
            $"xdotool mousemove {(int)MathF.Round(at.X)} {(int)MathF.Round(at.Y)}; sleep 0.3; xdotool mousedown 1; sleep 0.4; xdotool mouseup 1; sleep 1"));

        public static Step ShotOf(string path) => new($"import -window root -crop $(xdotool getwindowgeometry $WID | awk '/Geometry/ {{print $2}}')+0+0 '{path}'");

        public static Step Resize(int w, int h) => new($"xdotool windowsize $WID {w} {h}; xdotool windowmove $WID 0 0");
    }

    /// <summary>Starts the host on a fresh data folder in a WxH window on an SWxSH screen, runs the steps, and waits for the host to exit.</summary>
    private Run Play(int w, int h, int screenW, int screenH, IReadOnlyList<Step> steps)
    {
        string data = Path.Combine(this.dir, $"data-{Guid.NewGuid():N}");
        var script = new StringBuilder();
        script.AppendLine("set -u");
        script.AppendLine($"dotnet '{HostProcess.HostDll}' --data-dir '{data}' --width {w} --height {h} --frames 100000 > '{data}.out' 2>&1 &");
        script.AppendLine("PID=$!");
        script.AppendLine("WID=$(xdotool search --sync --name '^Haulwick$' | head -1)");
        script.AppendLine("xdotool windowmove $WID 0 0; xdotool mousemove 1 1; xdotool windowfocus $WID 2>/dev/null");
        foreach (var s in steps)
        {
            script.AppendLine(s.Shell);
        }

        script.AppendLine("for i in $(seq 1 60); do kill -0 $PID 2>/dev/null || break; sleep 0.5; done");
        script.AppendLine("kill $PID 2>/dev/null");
        script.AppendLine("wait $PID; echo \"host-exit=$?\"");
        string path = Path.Combine(this.dir, $"script-{Guid.NewGuid():N}.sh");
        File.WriteAllText(path, script.ToString());

        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(path);
        psi.Environment["LP_NUM_THREADS"] = "8";
        using var screen = XvfbScreen.Start(psi, $"{screenW}x{screenH}x24");
        using var p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(240_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the scripted window run did not end in 240 s");
        }

        p.WaitForExit();
        string all = stdout.Result + stderr.Result + (File.Exists(data + ".out") ? File.ReadAllText(data + ".out") : "");
        int code = all.Split('\n').Where(l => l.StartsWith("host-exit=", StringComparison.Ordinal)).Select(l => int.Parse(l[10..], CultureInfo.InvariantCulture)).DefaultIfEmpty(-1).Last();
        var log = Path.Combine(data, "player.log");
        var menu = File.Exists(log)
            ? File.ReadAllLines(log).Select(l => l.IndexOf("] ", StringComparison.Ordinal) is int i and >= 0 ? l[(i + 2)..] : l)
                .Where(l => l.StartsWith("pause menu: ", StringComparison.Ordinal) || l.StartsWith("setting ", StringComparison.Ordinal)).ToList()
            : [];
        return new Run(code, all, data, menu);
    }

    /// <summary>Colours of the interface as they reach the screen (the HUD's colours over what is behind them).</summary>
    private static class HudColour
    {
        public static readonly (byte, byte, byte) Go = (61, 173, 82);

        /// <summary>The help's translucent dark panel over the sky or the grass: dark whatever is behind.</summary>
        public static readonly (byte, byte, byte) Panel = (30, 40, 45);
    }

    /// <summary>Where the first level's interface puts its controls at a window size, laid out as the game does it.</summary>
    /// <param name="ResumeFill">A point of the Resume button's fill clear of its caption; <paramref name="BackFill"/> the same of Back.</param>
    private sealed record Layout(Vector2 PauseButton, Vector2[] PauseButtons, Vector2 SettingsBack, Vector2 Help, List<(string Key, Vector2 Button, string Caption)> SettingButtons,
        Vector2 ResumeFill, Vector2 BackFill)
    {
        public static Layout At(int w, int h)
        {
            var library = ContentLibrary.Load(ContentLibrary.ShippedFolder);
            BuiltLevel? built = null;
            var engine = new Engine();
            engine.Screen.Width = w;
            engine.Screen.Height = h;
            engine.Scenes.SetBuild(library.ToBuild(b => built = b));
            engine.Scenes.LoadScene(0);
            engine.Tick(1f / 60f);
            var hud = built!.Hud;
            var rows = new List<(string, Vector2, string)>();
            foreach (var row in hud.SettingRows)
            {
                // A switch's only button, a range's minus.
                var button = row.SceneObject.GetComponentsInChildren<Button>(includeInactive: true)[0];
                rows.Add((row.key, UiSystem.ScreenCenterOf(button.SceneObject), button.SceneObject.Name));
            }

            var help = hud.Help.GetComponent<UiRect>()!.ScreenRect;
            static Vector2 Fill(Component b)
            {
                var r = b.GetComponent<UiRect>()!.ScreenRect;
                return new Vector2(r.X + r.Width * 0.2f, r.Y + r.Height * 0.5f);
            }

            return new Layout(
                UiSystem.ScreenCenterOf(hud.PauseButton.SceneObject),
                [.. hud.PauseButtons.Select(b => UiSystem.ScreenCenterOf(b.SceneObject))],
                UiSystem.ScreenCenterOf(hud.SettingsBackButton.SceneObject),
                new Vector2(help.X + 8f, help.Y + help.Height * 0.5f),
                rows,
                Fill(hud.PauseButtons[0]),
                Fill(hud.SettingsBackButton));
        }
    }
}
