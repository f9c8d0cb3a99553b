/*
 * Checks FilePrefsStore against real files in a temporary folder. xUnit builds a new instance of
 * the class for each test case, so the folder, the log and its sink are not shared between cases.
 * A typical test puts something at PrefsPath, opens a store, checks its values and the logged
 * lines, then commits and opens a second store to see what reached the disk. The kill and
 * permission tests run PrefsWriter.dll as a separate process instead, because the writer has to
 * die mid-work or run as another user while the test lives on to inspect the file.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;

namespace Haulwick.Platform.Tests.Storage;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// Key, lowest value, highest value and, for Level, the key it needs beside it. Stores opened
    /// without these rules take values as they stand, which is why Coins can be -7 in the first
    /// test.
    /// </summary>
    private static readonly PrefsRule[] Progress =
    [
        new("Level", 1, int.MaxValue, Needs: "Index"),
        new("Index", 0, int.MaxValue),
        new("Coins", 0, int.MaxValue),
    ];

    private readonly string dir = Directory.CreateTempSubdirectory("haulwick-prefs-").FullName;
    private readonly MemoryLogSink sink = new();
    private readonly PlatformLog log = new();

    /// <summary>
    /// The sink is attached before a test opens a store, so warnings logged while the file is being
    /// read in the constructor are caught too.
    /// </summary>
    public PrefsStoreTests() => log.AddSink(sink);

    private string PrefsPath => Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_AreOnDiskAfterTheFrameIsCommitted_AndReadBack()
    {
        var store = new FilePrefsStore(PrefsPath, log);
        // A missing key reads as 0, so HasKey is what tells it from a stored 0.
        Assert.False(store.HasKey("Level"));
        Assert.Equal(0, store.GetInt("Level"));
        store.SetInt("Level", 3);
        store.SetInt("Coins", -7);
        store.Commit();

        // A second store has nothing but the file to go on, so these values show what the commit
        // wrote.
        var again = new FilePrefsStore(PrefsPath, log);
        Assert.True(again.HasKey("Level"));
        Assert.Equal(3, again.GetInt("Level"));
        Assert.Equal(-7, again.GetInt("Coins"));
        // A lone prefs.json also shows that the commit left no temporary file behind.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        Assert.Empty(sink.Lines);
    }

    /// <summary>
    /// In turn: JSON cut short, valid JSON whose root is not an object, an empty file, and control
    /// characters before plain text.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\": 3,")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    public void CorruptFile_IsMovedAside_AndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var store = new FilePrefsStore(PrefsPath, log);
        Assert.False(store.HasKey("Level"));
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt"));
        Assert.False(File.Exists(PrefsPath));
        Assert.Contains(sink.Messages(LogLevel.Warning), m => m.Contains("moved aside"));

        // The move freed the name prefs.json, so this commit writes a new file that reads back.
        store.SetInt("Level", 1);
        store.Commit();
        Assert.Equal(1, new FilePrefsStore(PrefsPath, log).GetInt("Level"));
    }

    public static TheoryData<string> BadFiles => ["invalid-utf8", "fifo", "dev-zero", "oversized", "folder", "second-corrupt"];

    /// <summary>
    /// Whatever stands where prefs.json should be, the store opens at once and empty, the thing is
    /// moved aside as it was (a second corrupt file beside the first, never over it), and the next
    /// commit writes a good prefs.json.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_bad_prefs_file_is_moved_aside_whole_and_play_starts_clean(string kind)
    {
        byte[] earlier = "an earlier corrupt file"u8.ToArray();
        string aside = PrefsPath + ".corrupt";
        switch (kind)
        {
            case "invalid-utf8":
                // 0xFF and 0xFE cannot occur in UTF-8. They sit inside a key name, so the JSON
                // around them is well formed and Level comes before the damage, yet the store must
                // still open empty.
                File.WriteAllBytes(PrefsPath, [.. "{\"Level\": 2, \"Co"u8, 0xFF, 0xFE, .. "ins\": 5}"u8]);
                break;
            case "fifo":
                // Opening a FIFO for reading blocks until a writer appears, and none does here.
                await Process.Start("mkfifo", [PrefsPath])!.WaitForExitAsync();
                break;
            case "dev-zero":
                // /dev/zero has no end, so reading the link's target to the end would not finish.
                File.CreateSymbolicLink(PrefsPath, "/dev/zero");
                break;
            case "oversized":
                // 2 << 20 is 2,097,152 spaces. The text is still valid JSON with a good Level, so
                // its size is the reason to refuse it.
                File.WriteAllText(PrefsPath, "{\"Level\": 2" + new string(' ', 2 << 20) + "}");
                break;
            case "folder":
                Directory.CreateDirectory(PrefsPath);
                File.WriteAllText(Path.Combine(PrefsPath, "keep.txt"), "kept");
                break;
            case "second-corrupt":
                File.WriteAllBytes(aside, earlier);
                File.WriteAllText(PrefsPath, "{\"Level\": ");
                // The .corrupt name is taken by the earlier file, so this one is expected at
                // .corrupt.1.
                aside += ".1";
                break;
        }

        // Taken before the store opens, to compare with what later stands under the aside name.
        string before = Describe(PrefsPath);
        // The store opens on a pool thread and races a 10 s delay, so an open that blocks fails
        // the assertion instead of hanging the run. Awaiting the task afterwards rethrows anything
        // the constructor threw.
        var opening = Task.Run(() => new FilePrefsStore(PrefsPath, log, Progress));
        Assert.Same(opening, await Task.WhenAny(opening, Task.Delay(10_000)));
        var store = await opening;

        Assert.Empty(store.Values);
        Assert.False(store.ReadOnly);
        Assert.Equal(before, Describe(aside));
        Assert.Contains(sink.Messages(LogLevel.Warning), m => m.Contains(PrefsPath) && m.Contains(aside));
        if (kind == "second-corrupt")
        {
            Assert.Equal(earlier, File.ReadAllBytes(PrefsPath + ".corrupt"));
        }

        store.SetInt("Level", 1);
        store.SetInt("Index", 0);
        store.Commit();
        Assert.Equal(1, new FilePrefsStore(PrefsPath, log).GetInt("Level"));
        // Compared again after the commit, which must leave the moved thing alone.
        Assert.Equal(before, Describe(aside));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        // The three leading bytes are the UTF-8 byte order mark. Both values fit the rules, so an
        // empty log means the mark itself raised no warning.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. "{\"Level\": 4, \"Index\": 3}"u8]);
        var store = new FilePrefsStore(PrefsPath, log, Progress);
        Assert.Equal(4, store.GetInt("Level"));
        Assert.Equal(3, store.GetInt("Index"));
        Assert.Empty(sink.Lines);
        Assert.False(File.Exists(PrefsPath + ".corrupt"));
    }

    /// <summary>
    /// A value outside its rule goes to the nearer bound: Coins -3 becomes 0, and 99999999999, too
    /// big for an int, becomes int.MaxValue. When a key occurs twice the last one counts, so 4 then
    /// 9 gives 9, with a warning although 9 is in range.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\": 0, \"Index\": 0}", "Level", 1)]
    [InlineData("{\"Level\": -5, \"Index\": 0}", "Level", 1)]
    [InlineData("{\"Coins\": -3}", "Coins", 0)]
    [InlineData("{\"Coins\": 99999999999}", "Coins", int.MaxValue)]
    [InlineData("{\"Coins\": 1e30}", "Coins", int.MaxValue)]
    [InlineData("{\"Index\": -2}", "Index", 0)]
    [InlineData("{\"Coins\": 4, \"Coins\": 9}", "Coins", 9)]
    public void Values_that_make_no_sense_are_mended_with_a_warning_and_stored_mended(string json, string key, int mended)
    {
        File.WriteAllText(PrefsPath, json);
        var store = new FilePrefsStore(PrefsPath, log, Progress);
        Assert.Equal(mended, store.GetInt(key));
        Assert.Contains(sink.Messages(LogLevel.Warning), m => m.Contains($"\"{key}\""));
        Assert.False(File.Exists(PrefsPath + ".corrupt"));

        // Nothing was set, so the mending alone must give the commit something to write. The next
        // store has no rules and could not mend the value again, so the right number must come
        // from the file.
        store.Commit();
        Assert.Equal(mended, new FilePrefsStore(PrefsPath, new PlatformLog()).GetInt(key));
    }

    [Fact]
    public void A_level_without_its_scene_index_is_logged_and_kept()
    {
        File.WriteAllText(PrefsPath, "{\"Level\": 6, \"Coins\": 12}");
        var store = new FilePrefsStore(PrefsPath, log, Progress);
        Assert.Equal(6, store.GetInt("Level"));
        Assert.False(store.HasKey("Index"));
        // Exactly one warning must name both keys. Level stays at 6, since a missing partner is no
        // reason to drop it.
        Assert.Single(sink.Messages(LogLevel.Warning), m => m.Contains("\"Level\"") && m.Contains("\"Index\""));
    }

    [Fact]
    public void NonIntegerValue_CountsAsMissing_AndIsLogged_OthersSurvive()
    {
        // Each bad value is dropped by itself: 2.5 and "x" give one warning each, and Coins is
        // still read.
        File.WriteAllText(PrefsPath, "{\"Level\": 2.5, \"Index\": \"x\", \"Coins\": 12}");
        var store = new FilePrefsStore(PrefsPath, log);
        Assert.False(store.HasKey("Level"));
        Assert.False(store.HasKey("Index"));
        Assert.Equal(12, store.GetInt("Coins"));
        Assert.Equal(2, sink.Messages(LogLevel.Warning).Count(m => m.Contains("not a whole number")));
    }

    [Fact]
    public void UnwritableFolder_IsLogged_ReportedOnce_AndValuesStayInMemory()
    {
        // A regular file stands where the folder should be, so saving fails even for root, whom
        // permission bits would not stop.
        string blocker = Path.Combine(dir, "not-a-dir");
        File.WriteAllText(blocker, "");
        var store = new FilePrefsStore(Path.Combine(blocker, "prefs.json"), log);
        var reports = new List<string>();
        store.SaveFailed += reports.Add;
        // A new value each round (5, 6, 7) gives each commit something to save. All three fail,
        // but SaveFailed must be raised once, and the last value must still be readable from
        // memory.
        for (int i = 0; i < 3; i++)
        {
            store.SetInt("Coins", 5 + i);
            store.Commit();
        }

        Assert.Equal(7, store.GetInt("Coins"));
        Assert.Single(reports);
        Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("cannot save progress"));
    }

    [Fact]
    public void A_planted_temporary_file_or_link_is_never_written_through()
    {
        string victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "untouched");
        // Opening this name for writing would follow the link and overwrite victim.txt, so the
        // unchanged text below shows the commit did not go through it.
        File.CreateSymbolicLink(PrefsPath + ".tmp", victim);
        var store = new FilePrefsStore(PrefsPath, log);
        store.SetInt("Level", 2);
        store.Commit();

        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Equal(2, new FilePrefsStore(PrefsPath, log).GetInt("Level"));
    }

    /// <summary>
    /// A prefs.json this user may not read is never replaced: the game plays with progress in
    /// memory and says so. Run as an unprivileged user (root reads anything), through the writer tool.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_that_cannot_be_read_is_never_overwritten()
    {
        File.WriteAllText(PrefsPath, "{\"Level\": 42, \"Index\": 1}");
        // Write permission without read: the owner could overwrite the file but cannot load what
        // it holds.
        File.SetUnixFileMode(PrefsPath, UnixFileMode.UserWrite);
        // Octal 777 opens the folder to all users, so the other user could rename a new file over
        // prefs.json. It is the store's own restraint that is tested, not the folder's
        // permissions.
        File.SetUnixFileMode(dir, (UnixFileMode)Convert.ToInt32("777", 8));
        var (code, stdout, stderr) = RunWriter(PrefsPath, "touch", asNobody: Environment.UserName == "root");
        Assert.Equal(0, code);
        Assert.Equal("read-only", stdout.Trim());
        Assert.Contains("permission", stderr);
        // Reading is allowed again so that the test itself can compare the text.
        File.SetUnixFileMode(PrefsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("{\"Level\": 42, \"Index\": 1}", File.ReadAllText(PrefsPath));
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void WriterKilledMidWrite_LeavesTheOldOrTheNewFile()
    {
        for (int round = 0; round < 5; round++)
        {
            using var p = StartWriter(PrefsPath);
            // Waiting for this line keeps the process's start-up time out of the delay below.
            Assert.Equal("writing", p.StandardOutput.ReadLine());
            // Delays of 20, 37, 54, 71 and 88 ms let the kill land at different points of the
            // writer's work.
            Thread.Sleep(20 + (round * 17));
            p.Kill();
            p.WaitForExit();

            // A half-written file would fail to parse here. Check may equal Level or trail it by
            // one, so Level 9 goes with Check 9 or 8, but not 7.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
            int level = doc.RootElement.GetProperty("Level").GetInt32();
            int check = doc.RootElement.GetProperty("Check").GetInt32();
            Assert.True(check == level || check == level - 1, $"torn state: Level {level}, Check {check}");
            Assert.True(level >= 5);
        }
    }

    /// <summary>
    /// "Level" and "Index" are set one after the other within a frame; a kill between the two
    /// sets, between one frame's rename and the next, or at any instant leaves a pair from one frame.
    /// </summary>
    [Fact]
    public void Level_and_index_set_in_one_frame_survive_a_kill_as_a_pair()
    {
        foreach (string stop in new[] { "between-writes", "after-commit" })
        {
            // Written afresh for each stop, so the pair left by the first run cannot pass for the
            // result of the second.
            File.WriteAllText(PrefsPath, "{\"Level\": 1, \"Index\": 0}");
            using var p = StartWriter(PrefsPath, "pair", stop);
            Assert.Equal("paused", p.StandardOutput.ReadLine());
            p.Kill();
            p.WaitForExit();
            var (level, index) = ReadPair();
            Assert.True(level == index + 1, $"{stop}: Level {level} stored with Index {index}");
            // Stopped between the two sets, the file must still hold the frame before (Level 4,
            // Index 3). Stopped after the commit, it holds the new one (Level 5, Index 4).
            Assert.Equal(stop == "between-writes" ? 3 : 4, index);
        }

        for (int round = 0; round < 8; round++)
        {
            using var p = StartWriter(PrefsPath, "pair");
            Assert.Equal("writing", p.StandardOutput.ReadLine());
            // With no fixed stop the kill lands wherever the writer happens to be, 5 to 82 ms
            // after it reports.
            Thread.Sleep(5 + (round * 11));
            p.Kill();
            p.WaitForExit();
            var (level, index) = ReadPair();
            Assert.True(level == index + 1, $"round {round}: Level {level} stored with Index {index}");
        }
    }

    private (int Level, int Index) ReadPair()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        return (doc.RootElement.GetProperty("Level").GetInt32(), doc.RootElement.GetProperty("Index").GetInt32());
    }

    private static string WriterDll
    {
        get
        {
            string writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
            // Checked here so that a missing tool fails with its path, rather than as a child
            // process that prints nothing useful.
            Assert.True(File.Exists(writer), $"the writer tool should be built beside the tests: {writer}");
            return writer;
        }
    }

    private static Process StartWriter(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet", [WriterDll, .. args]) { RedirectStandardOutput = true, RedirectStandardError = true };
        var p = Process.Start(psi)!;
        // Drained in the background: a full error pipe would block the writer. Standard output is
        // left for the caller, who waits on its first line.
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    private static (int Code, string StdOut, string StdErr) RunWriter(string path, string mode, bool asNobody)
    {
        // Root can read a file whatever its mode, so a root run drops to user and group 65534 with
        // no extra groups.
        var psi = asNobody
            ? new ProcessStartInfo("setpriv", ["--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", WriterDll, path, mode])
            : new ProcessStartInfo("dotnet", [WriterDll, path, mode]);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        // Both home variables point to the temporary folder, since the other user may have no
        // access to the home inherited from the test run.
        psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        psi.Environment["HOME"] = Path.GetTempPath();
        using var p = Process.Start(psi)!;
        // Standard error is read while standard output is drained; reading one after the other
        // could leave the child stuck on a full pipe.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the writer tool did not exit");
        return (p.ExitCode, stdout, stderr.Result);
    }

    /// <summary>What a name holds, to compare before and after a move: the kind and, for a file, its bytes.</summary>
    private static string Describe(string path)
    {
        var info = new FileInfo(path);
        // Links are checked first because Directory.Exists and file reads follow them, and a link
        // to /dev/zero would be read without end.
        if (info.LinkTarget is { } target)
        {
            return "link to " + target;
        }

        if (Directory.Exists(path))
        {
            return "folder of " + string.Join(",", Directory.GetFileSystemEntries(path).Select(Path.GetFileName));
        }

        // Bytes are read from a regular file alone; a FIFO is described by its kind, since reading
        // it would block.
        string kind = RegularFile.Kind(path) ?? "nothing";
        return kind == "file" ? "file " + Convert.ToHexString(File.ReadAllBytes(path)) : kind;
    }
}
