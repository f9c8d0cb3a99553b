/*
 * Runs the host as a separate process on a temporary data folder and checks what it does with
 * broken files, old logs, a folder in use and paths of the wrong kind. Every test case gets its
 * own folder, made in the constructor and deleted in Dispose. The data folder inside it is not
 * made in advance, because one test checks that the host leaves it unmade. The broken-file test
 * takes a snapshot of the tree before and after the run and works out where each old entry should
 * now be. Pipes are made with the mkfifo command, so the tests need a system that has it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Haulwick.Platform.Storage;

namespace Haulwick.Desktop.Tests;

/// <summary>What the host does with the files of its data folder, run as the player runs it.</summary>
public sealed partial class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the random name keeps
    /// their folders apart, also when several test runs share the temporary folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulwick-data-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(this.dir);

    private string Data => Path.Combine(this.dir, "data");

    public void Dispose() => Directory.Delete(this.dir, recursive: true);

    /// <summary>
    /// Each name needs a case in the switch of the test below. Without one, nothing would be
    /// broken, yet the test would still expect prefs.json to be named on standard error.
    /// </summary>
    public static TheoryData<string> BadFiles =>
    [
        "prefs-invalid-utf8", "prefs-fifo", "prefs-dev-zero", "prefs-second-corrupt", "prefs-bom",
        "log-fifo", "analytics-fifo", "analytics-folder", "lock-fifo", "data-folder-is-a-file", "folder-in-use",
    ];

    /// <summary>
    /// Each broken file: how the run ends, what standard error says about which file, where the
    /// file went (kept whole, under its own name or aside as .corrupt), and that nothing that was in
    /// the folder before was overwritten or lost.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_broken_file_in_the_data_folder_never_stops_the_game_and_is_kept(string kind)
    {
        Directory.CreateDirectory(this.Data);
        string prefs = Path.Combine(this.Data, "prefs.json");
        string folder = this.Data;
        // Each case adjusts three expectations: the exit code, the path that standard error must
        // name (empty when no message is required), and the map from an entry's old path to its
        // new one. Entries missing from the map must stay where they are.
        int code = 0;
        string named = prefs;
        var moved = new Dictionary<string, string>();
        FileStream? held = null;
        // An older log is present in every case, so each run that starts must also rotate it
        // without losing it.
        File.WriteAllText(Path.Combine(this.Data, "player.log.2"), "an earlier run's log\n");
        switch (kind)
        {
            case "prefs-invalid-utf8":
                // The byte 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot continue. The
                // JSON around it is well formed, so only the encoding is wrong.
                File.WriteAllBytes(prefs, [.. "{\"Level\": 3, \"Index\": 2, \"C"u8, 0xC3, 0x28, .. "\": 1}"u8]);
                moved[prefs] = prefs + ".corrupt";
                break;
            case "prefs-fifo":
                MakeFifo(prefs);
                moved[prefs] = prefs + ".corrupt";
                break;
            case "prefs-dev-zero":
                // Reading this to its end would never finish. The link itself must be moved aside,
                // still pointing at the same target.
                File.CreateSymbolicLink(prefs, "/dev/zero");
                moved[prefs] = prefs + ".corrupt";
                break;
            case "prefs-second-corrupt":
                // The .corrupt name is already taken, so the new file must go to .corrupt.1 and
                // leave the older one alone. The new file is valid JSON, but an array where an
                // object is needed.
                File.WriteAllText(prefs + ".corrupt", "{\"Level\": 9");
                File.WriteAllText(prefs, "[\"not\", \"an\", \"object\"]");
                moved[prefs] = prefs + ".corrupt.1";
                break;
            case "prefs-bom":
                File.WriteAllBytes(prefs, [0xEF, 0xBB, 0xBF, .. "{\"Level\": 2, \"Index\": 1, \"Coins\": 30}"u8]);
                named = "";
                // Mapped to itself: a byte order mark is no defect, so the file must be read and
                // stay byte for byte the same.
                moved[prefs] = prefs;
                break;
            case "log-fifo":
                named = Path.Combine(this.Data, "player.log");
                MakeFifo(named);
                // The pipe leaves by ordinary log rotation, to player.log.1 and not to .corrupt,
                // and no message is required. The name is cleared only after it has served as the
                // key.
                moved[named] = named + ".1";
                named = "";
                break;
            case "analytics-fifo":
                named = Path.Combine(this.Data, "analytics.jsonl");
                MakeFifo(named);
                moved[named] = named + ".corrupt";
                break;
            case "analytics-folder":
                named = Path.Combine(this.Data, "analytics.jsonl");
                Directory.CreateDirectory(named);
                // A file inside shows that the folder is moved with its contents and not emptied
                // or replaced.
                File.WriteAllText(Path.Combine(named, "inside.txt"), "kept");
                moved[named] = named + ".corrupt";
                break;
            case "lock-fifo":
                named = Path.Combine(this.Data, "haulwick.lock");
                MakeFifo(named);
                moved[named] = named + ".corrupt";
                named = "";
                break;
            case "data-folder-is-a-file":
                folder = Path.Combine(this.dir, "a-file");
                File.WriteAllText(folder, "not a folder");
                named = folder;
                code = 2;
                break;
            case "folder-in-use":
                // Held open without sharing until the host has ended, so the host finds the folder
                // taken.
                held = new FileStream(Path.Combine(this.Data, "haulwick.lock"), FileMode.Create, FileAccess.ReadWrite, FileShare.None);
                named = this.Data;
                code = 2;
                break;
        }

        Dictionary<string, string> before = Snapshot(this.dir);
        HostProcess.Result r;
        // The lock is needed only during the run. In the other cases this is null, which a using
        // statement accepts.
        using (held)
        {
            // A host that opened a pipe with nothing at the other end would wait for ever, hence
            // the time limit.
            r = HostProcess.Run(["--data-dir", folder, "--headless", "--autopilot", "--frames", "120"], underXvfb: false, timeoutSeconds: 60);
        }

        Assert.Equal(code, r.ExitCode);
        if (named.Length > 0)
        {
            Assert.Contains(named, r.StdErr, StringComparison.Ordinal);
        }

        // Logs rotate only when the game starts. A refused run must leave player.log.2 under its
        // old name.
        if (code == 0)
        {
            moved[Path.Combine(this.Data, "player.log.2")] = Path.Combine(this.Data, "player.log.3");
        }

        Dictionary<string, string> after = Snapshot(this.dir);
        foreach (var (name, what) in before)
        {
            string now = name;
            foreach (var (from, to) in moved)
            {
                // Entries inside a moved folder follow it: analytics.jsonl/inside.txt is looked
                // for at analytics.jsonl.corrupt/inside.txt. The added slash keeps player.log from
                // also matching player.log.2. The new path is built from the old name, so moves
                // never chain.
                if (name == from || name.StartsWith(from + "/", StringComparison.Ordinal))
                {
                    now = to + name[from.Length..];
                }
            }
            Assert.True(after.TryGetValue(now, out string? found), $"{kind}: {name} ({what}) is gone; {now} was expected: {string.Join(", ", after.Keys)}");
            // The contents must match as well as the name, so a file that was replaced by a new
            // one at the expected path fails here.
            Assert.Equal(what, found);
        }

        if (code == 0)
        {
            Assert.StartsWith("summary: ", r.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1], StringComparison.Ordinal);
            // Level 2 comes from the file with the byte order mark, which was read. In the other
            // cases the level is 1, so the 3 in the badly encoded file must not be salvaged.
            Assert.Equal(kind == "prefs-bom" ? 2 : 1, new FilePrefsStore(prefs, new Haulwick.Platform.Core.PlatformLog()).GetInt("Level"));
        }
        else
        {
            // A refused run may not add files either. The loop above already compared the
            // contents.
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
        }
    }

    /// <summary>
    /// Each run starts a new player.log with a header, the previous ones kept as player.log.1 …
    /// (the oldest dropped past three); every line carries its time; standard error shows
    /// warnings and errors, and with --verbose every line.
    /// </summary>
    [Fact]
    public void Logs_are_rotated_at_start_stamped_and_quiet_on_stderr_unless_verbose()
    {
        var stderrs = new List<string>();
        // Five runs, one more than the four logs kept, so the log of seed 0 must be dropped. Only
        // the last run is verbose.
        for (int run = 0; run < 5; run++)
        {
            var r = HostProcess.Run(["--data-dir", this.Data, "--headless", "--autopilot", "--frames", "60", "--seed", run.ToString(System.Globalization.CultureInfo.InvariantCulture), .. run == 4 ? new[] { "--verbose" } : []], underXvfb: false);
            Assert.Equal(0, r.ExitCode);
            stderrs.Add(r.StdErr);
        }

        string log = Path.Combine(this.Data, "player.log");
        Assert.Equal(["player.log", "player.log.1", "player.log.2", "player.log.3"],
            Directory.GetFiles(this.Data, "player.log*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Newest first, in step with the names below: player.log belongs to the last run and
        // player.log.3 to the second.
        string[] seeds = ["Seed = 4", "Seed = 3", "Seed = 2", "Seed = 1"];
        string[] names = [log, log + ".1", log + ".2", log + ".3"];
        for (int i = 0; i < names.Length; i++)
        {
            string[] lines = File.ReadAllLines(names[i]);
            Assert.StartsWith("==== Haulwick run ", lines[0], StringComparison.Ordinal);
            Assert.Contains(seeds[i], lines[0], StringComparison.Ordinal);
            // A single header shows that each run began a fresh file and did not append to an
            // earlier one.
            Assert.Single(lines, l => l.StartsWith("====", StringComparison.Ordinal));
            Assert.True(lines.Length > 1);
            Assert.All(lines[1..], l => Assert.Matches(Stamped(), l));
        }

        string[] infos = [.. File.ReadAllLines(log).Where(l => l.Contains("[info]", StringComparison.Ordinal))];
        Assert.NotEmpty(infos);
        Assert.DoesNotContain("[info]", stderrs[3], StringComparison.Ordinal);
        // The time stamp takes 24 characters and a space follows it, so the comparison starts at
        // "[info]" and does not depend on how standard error shows the time.
        Assert.All(infos, l => Assert.Contains(l[25..], stderrs[4], StringComparison.Ordinal));
    }

    /// <summary>
    /// Checks the shape only: a UTC time with milliseconds, then one of the three levels in
    /// brackets.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[(info|warning|error)\] ")]
    private static partial Regex Stamped();

    /// <summary>Two games on one folder: the second is refused while the first plays, and the first's files are not touched.</summary>
    [Fact]
    public void A_second_game_on_the_same_folder_exits_2_naming_the_folder()
    {
        // Started directly because the test must go on while this game plays. The large frame
        // count keeps it busy until it is killed.
        var psi = new ProcessStartInfo("dotnet", [HostProcess.HostDll, "--data-dir", this.Data, "--headless", "--autopilot", "--frames", "100000"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var first = Process.Start(psi)!;
        // Standard error is read in the background, so the game cannot stall on a full pipe.
        _ = first.StandardError.ReadToEndAsync();
        try
        {
            string log = Path.Combine(this.Data, "player.log");
            var wait = Stopwatch.StartNew();
            // The log's appearance is the sign that the first game has taken the folder. Starting
            // the second any earlier could let it win the lock.
            while (!File.Exists(log) && wait.Elapsed.TotalSeconds < 30)
            {
                Thread.Sleep(50);
            }

            // If the first game had already ended, the second would rightly be let in and the
            // checks below would mean nothing.
            Assert.False(first.HasExited);
            var second = HostProcess.Run(["--data-dir", this.Data, "--headless", "--autopilot", "--frames", "10"], underXvfb: false);
            Assert.Equal(2, second.ExitCode);
            Assert.Contains($"'{this.Data}' is in use", second.StdErr, StringComparison.Ordinal);
            // Rotation would have made player.log.1, so its absence shows that the second game was
            // refused before it touched the logs.
            Assert.False(File.Exists(log + ".1"), "the second game rotated the first one's log");
            Assert.StartsWith("==== Haulwick run ", File.ReadAllLines(log)[0], StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when a check fails, so no game is left behind in a folder that Dispose is
            // about to delete. Waiting for the exit makes sure the lock is gone before the third
            // run.
            first.Kill();
            first.WaitForExit();
        }

        // A killed game gets no chance to tidy up, and the folder must still be usable afterwards.
        var third = HostProcess.Run(["--data-dir", this.Data, "--headless", "--autopilot", "--frames", "10"], underXvfb: false);
        Assert.Equal(0, third.ExitCode);
    }

    /// <summary>
    /// A folder or a named pipe given where the command line or the build list wants a file, or a
    /// file where it wants a folder: exit 2 at once (a pipe is never opened), naming it, and the
    /// data folder is not made.
    /// </summary>
    [Theory]
    [InlineData("--replay", "folder", "is a folder, not a file")]
    [InlineData("--replay", "pipe", "is a named pipe, not a file")]
    [InlineData("--content", "file", "is a file, not a folder")]
    [InlineData("--content", "pipe as level", "is a named pipe, not a file")]
    [InlineData("--content", "pipe as build list", "is a named pipe, not a file")]
    public void A_path_of_the_wrong_kind_exits_2_at_once_naming_it(string option, string what, string said)
    {
        string target = Path.Combine(this.dir, "given");
        string named = target;
        switch (what)
        {
            case "folder":
                Directory.CreateDirectory(target);
                break;
            case "pipe":
                MakeFifo(target);
                break;
            case "file":
                File.WriteAllText(target, "{}");
                break;
            default:
                // Builds a content folder with one copied level and a build list that names it,
                // then swaps one of the two files for a pipe, so the pipe is the only thing wrong.
                // The file is deleted first because mkfifo fails on an existing path.
                Directory.CreateDirectory(target);
                string shipped = Path.Combine(AppContext.BaseDirectory, "levels");
                File.Copy(Path.Combine(shipped, "01-meadow-run.json"), Path.Combine(target, "a.json"));
                File.WriteAllText(Path.Combine(target, "build.json"), """{ "scenes": [ { "name": "A", "level": "a.json" } ] }""");
                named = what == "pipe as level" ? "a.json" : "build.json";
                File.Delete(Path.Combine(target, named));
                MakeFifo(Path.Combine(target, named));
                break;
        }

        // The frame limit ends a content run even if the host were to accept the path. A replay is
        // started without one.
        string[] stop = option == "--replay" ? [] : ["--frames", "10"];
        var r = HostProcess.Run(["--data-dir", this.Data, "--headless", .. stop, option, target], underXvfb: false, timeoutSeconds: 30);
        Assert.Equal(2, r.ExitCode);
        // Only the file name is looked for, so the message may give the path in any form.
        Assert.Contains(Path.GetFileName(named), r.StdErr, StringComparison.Ordinal);
        Assert.Contains(said, r.StdErr, StringComparison.Ordinal);
        // The constructor makes only the parent, so this shows that the path was refused before
        // the data folder was created.
        Assert.False(Directory.Exists(this.Data));
    }

    private static void MakeFifo(string path)
    {
        // The exit code is checked because a pipe that was not made would leave the test running
        // against an ordinary or missing file.
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Every name under <paramref name="root"/> with what it holds: a file's bytes, a link's target, a pipe, a folder.</summary>
    private static Dictionary<string, string> Snapshot(string root)
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string path in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(path);
            // The order matters: links are settled first so that one to /dev/zero is never
            // followed, and contents are read only once the entry is known to be a regular file,
            // because reading a pipe would block. Reads are given a limit of 1 << 20, or 1,048,576
            // bytes.
            all[path] = info.LinkTarget is { } target ? "link to " + target
                : Directory.Exists(path) ? "folder"
                : RegularFile.Kind(path) is "file" ? "file " + Convert.ToHexString(RegularFile.Read(path, 1 << 20).Bytes)
                : RegularFile.Kind(path) ?? "nothing";
        }
        return all;
    }
}
