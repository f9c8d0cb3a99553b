/*
 * Checks how one run's settings are made from the stored ones, the command line and the
 * environment, and what ends up on disk. RunOverrides.From returns a function from stored to
 * effective settings, which the tests either call directly or hand to a SettingsStore. The last
 * test starts the real host instead, to see what a reset and an unreadable settings file do to the
 * data folder. Tests that write files use their own temporary folder and delete it in a finally
 * block.
 */
using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;

namespace Haulwick.Desktop.Tests;

public class RunOverridesTests
{
    /// <summary>
    /// The starting point for the expected values: where an override is absent or rejected, the
    /// result must show these again.
    /// </summary>
    private static readonly GameSettings Stored = GameSettings.Defaults with
    {
        WindowWidth = 1600, WindowHeight = 900, Fullscreen = false, ShadowQuality = 2048, Multisampling = true,
    };

    /// <summary>
    /// The final number is how many warnings are expected. With "lots" and "yes" both values are
    /// rejected, so 2048 and true remain and two warnings are counted; 99999 is a number but is
    /// rejected too, with one warning.
    /// </summary>
    [Theory]
    [InlineData("", null, null, 1600, 900, false, 2048, true, 0)]
    [InlineData("--width 800 --height 600", null, null, 800, 600, false, 2048, true, 0)]
    [InlineData("--fullscreen", null, null, 1600, 900, true, 2048, true, 0)]
    [InlineData("", "0", "0", 1600, 900, false, 0, false, 0)]
    [InlineData("", "1024", "1", 1600, 900, false, 1024, true, 0)]
    [InlineData("", "lots", "yes", 1600, 900, false, 2048, true, 2)]
    [InlineData("", "-5", "", 1600, 900, false, 2048, true, 1)]
    [InlineData("", "99999", null, 1600, 900, false, 2048, true, 1)]
    public void CommandLineAndEnvironment_OverrideTheStoredValuesForTheRun(
        string args, string? shadows, string? msaa, int width, int height, bool fullscreen, int shadowSize, bool multisampling, int warnings)
    {
        var options = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Options!;
        var env = new Dictionary<string, string?> { ["HAULWICK_SHADOWS"] = shadows, ["HAULWICK_MSAA"] = msaa };
        var warned = new List<string>();
        // A variable missing from the dictionary reads as null, the same as one listed with null.
        // Warnings are collected only to be counted; their wording is not checked.
        var s = RunOverrides.From(options, k => env.GetValueOrDefault(k), warned.Add)(Stored);
        Assert.Equal((width, height, fullscreen, shadowSize, multisampling), (s.WindowWidth, s.WindowHeight, s.Fullscreen, s.ShadowQuality, s.Multisampling));
        Assert.Equal(warnings, warned.Count);
    }

    [Fact]
    public void Overrides_AreNeverWrittenToTheFile()
    {
        string dir = Directory.CreateTempSubdirectory("haulwick-overrides-").FullName;
        try
        {
            string path = Path.Combine(dir, "settings.json");
            var log = new PlatformLog();
            // Written through a store without overrides, so the file holds 1600x900 before the
            // overriding store opens it.
            new SettingsStore(path, log).Change(_ => Stored);
            var options = CommandLine.Parse(["--width", "100", "--height", "90", "--fullscreen"]).Options!;
            var env = new Dictionary<string, string?> { ["HAULWICK_SHADOWS"] = "512", ["HAULWICK_MSAA"] = "0" };
            // Opens the same file with overrides on top: Current must show 100x90, while the file
            // still holds the stored size.
            var store = new SettingsStore(path, log, RunOverrides.From(options, k => env.GetValueOrDefault(k), _ => { }));
            Assert.Equal((100, 90, true, 512, false), (store.Current.WindowWidth, store.Current.WindowHeight, store.Current.Fullscreen, store.Current.ShadowQuality, store.Current.Multisampling));

            // A change of another setting, with overrides outside the stored ranges, stores only that setting.
            store.Change(s => s with { EngineVolume = 30 });
            // A third store, again without overrides, reads the file back. Comparing the whole
            // settings value catches a leaked override, such as a width of 100 or a shadow size of
            // 512, as well as a lost volume change.
            Assert.Equal(Stored with { EngineVolume = 30 }, new SettingsStore(path, log).Current);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Reset_LeavesTheSettingsAlone_AndACorruptSettingsFileIsKeptAsideWhilePlayGoesOn()
    {
        string dir = Directory.CreateTempSubdirectory("haulwick-reset-").FullName;
        try
        {
            string settings = Path.Combine(dir, "settings.json");
            string kept = "{\n  \"masterVolume\": 30,\n  \"fromElsewhere\": [1]\n}\n";
            File.WriteAllText(settings, kept);
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"Coins\": 12}");
            var r = HostProcess.Run(["--data-dir", dir, "--headless", "--autopilot", "--frames", "30", "--reset"], underXvfb: false);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
            // The run itself may store a change (the help goes at the autopilot's first hold), but nothing is forgotten.
            using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(settings)))
            {
                // Values are read from parsed JSON and not compared with the original text, so a
                // file rewritten with other formatting still passes.
                Assert.Equal(30, doc.RootElement.GetProperty("masterVolume").GetInt32());
                Assert.Equal(1, doc.RootElement.GetProperty("fromElsewhere")[0].GetInt32());
            }

            // The run must leave a prefs.json behind, since ReadAllText throws on a missing file,
            // and the digits 12 may appear nowhere in it.
            Assert.DoesNotContain("12", File.ReadAllText(Path.Combine(dir, "prefs.json")), StringComparison.Ordinal);

            // The object breaks off before its value, so it cannot be parsed as JSON. It
            // overwrites the file checked above, so this half has to come second.
            File.WriteAllText(settings, "{\"masterVolume\": ");
            r = HostProcess.Run(["--data-dir", dir, "--headless", "--autopilot", "--frames", "30"], underXvfb: false);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
            // The copy set aside must match the broken text exactly, so nothing the player had in
            // it is lost.
            Assert.Equal("{\"masterVolume\": ", File.ReadAllText(settings + ".corrupt"));
            Assert.Contains("settings.json: is not a valid settings file", r.StdErr, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
