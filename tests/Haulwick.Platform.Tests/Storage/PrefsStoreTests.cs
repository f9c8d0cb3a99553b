using System.Diagnostics;
using System.Text.Json;
using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;

namespace Haulwick.Platform.Tests.Storage;

public sealed class PrefsStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("haulwick-prefs-").FullName;
    private readonly MemoryLogSink sink = new();
    private readonly PlatformLog log = new();

    public PrefsStoreTests() => log.AddSink(sink);

    private string PrefsPath => Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_AreOnDiskAfterEachWrite_AndReadBack()
    {
        var store = new FilePrefsStore(PrefsPath, log);
        Assert.False(store.HasKey("Level"));
        Assert.Equal(0, store.GetInt("Level"));
        store.SetInt("Level", 3);
        store.SetInt("Coins", -7);

        var again = new FilePrefsStore(PrefsPath, log);
        Assert.True(again.HasKey("Level"));
        Assert.Equal(3, again.GetInt("Level"));
        Assert.Equal(-7, again.GetInt("Coins"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(sink.Lines);
    }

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

        store.SetInt("Level", 1);
        Assert.Equal(1, new FilePrefsStore(PrefsPath, log).GetInt("Level"));
    }

    [Fact]
    public void NonIntegerValue_CountsAsMissing_AndIsLogged_OthersSurvive()
    {
        File.WriteAllText(PrefsPath, "{\"Level\": 2.5, \"Index\": \"x\", \"Coins\": 12, \"Big\": 99999999999}");
        var store = new FilePrefsStore(PrefsPath, log);
        Assert.False(store.HasKey("Level"));
        Assert.False(store.HasKey("Index"));
        Assert.False(store.HasKey("Big"));
        Assert.Equal(12, store.GetInt("Coins"));
        Assert.Equal(3, sink.Messages(LogLevel.Warning).Count(m => m.Contains("not a whole number")));
    }

    [Fact]
    public void UnwritableFolder_IsLogged_AndValuesStayInMemory()
    {
        string blocker = Path.Combine(dir, "not-a-dir");
        File.WriteAllText(blocker, "");
        var store = new FilePrefsStore(Path.Combine(blocker, "prefs.json"), log);
        store.SetInt("Coins", 5);
        Assert.Equal(5, store.GetInt("Coins"));
        Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("cannot save progress"));
    }

    [Fact]
    public void WriterKilledMidWrite_LeavesTheOldOrTheNewFile()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        Assert.True(File.Exists(writer), $"the writer tool should be built beside the tests: {writer}");
        for (int round = 0; round < 5; round++)
        {
            var psi = new ProcessStartInfo("dotnet", [writer, PrefsPath]) { RedirectStandardOutput = true };
            using var p = Process.Start(psi)!;
            Assert.Equal("writing", p.StandardOutput.ReadLine());
            Thread.Sleep(20 + (round * 17));
            p.Kill();
            p.WaitForExit();

            using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
            int level = doc.RootElement.GetProperty("Level").GetInt32();
            int check = doc.RootElement.GetProperty("Check").GetInt32();
            Assert.True(check == level || check == level - 1, $"torn state: Level {level}, Check {check}");
            Assert.True(level >= 5);
        }
    }
}
