/*
 * Checks SettingsStore, which keeps the game's settings in a JSON file and saves inside Change,
 * with no separate commit. Each test case gets its own temporary folder, log and sink from xUnit's
 * new instance. Tests prepare settings.json or leave it missing, open a store, compare Current
 * with the defaults or the expected values, and open a second store to see what was saved.
 * SettingField describes the fields one by one, which lets the tests go over them or look one up
 * by its JSON key.
 */
using System.Text.Json;
using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;

namespace Haulwick.Platform.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("haulwick-settings-").FullName;
    private readonly MemoryLogSink sink = new();
    private readonly PlatformLog log = new();

    public SettingsStoreTests() => log.AddSink(sink);

    private string SettingsPath => Path.Combine(dir, "settings.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Every field at a value other than its default, so a field that is not written or not read shows.</summary>
    private static GameSettings AllChanged()
    {
        var s = GameSettings.Defaults;
        foreach (var f in SettingField.All)
        {
            int d = f.Get(s);
            // A field with a list of choices takes the first that is not its default; any other
            // takes its maximum, or its minimum if the default is the maximum. Volume goes from 80
            // to 100, and shadow quality from 1024 to 0.
            int v = f.Choices is { } c ? c.First(x => x != d) : d == f.Max ? f.Min : f.Max;
            s = f.Set(s, v);
        }

        return s;
    }

    [Fact]
    public void EveryValue_RoundTripsThroughTheFile_WrittenAtOnce()
    {
        var changed = AllChanged();
        // Guards the helper: a field left at its default would pass the round trip even if it were
        // not saved.
        Assert.All(SettingField.All, f => Assert.NotEqual(f.Get(GameSettings.Defaults), f.Get(changed)));

        var store = new SettingsStore(SettingsPath, log);
        Assert.Equal(GameSettings.Defaults, store.Current);
        // Opening a store writes nothing; the file first appears with a change.
        Assert.False(File.Exists(SettingsPath));
        store.Change(_ => changed);

        Assert.Equal(changed, new SettingsStore(SettingsPath, log).Current);
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        Assert.Empty(sink.Lines);

        // The raw JSON is checked too, since a reader and writer that agreed on a wrong form would
        // still round-trip. A switch must be stored as false, not as 0.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        Assert.Equal(JsonValueKind.False, doc.RootElement.GetProperty("vsync").ValueKind);
        Assert.Equal(100, doc.RootElement.GetProperty("masterVolume").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("shadowQuality").GetInt32());
    }

    [Fact]
    public void Change_RaisesChangedWithOldAndNew_AndAnUnchangedResultDoesNothing()
    {
        var store = new SettingsStore(SettingsPath, log);
        var seen = new List<(int Old, int New)>();
        store.Changed += (o, n) => seen.Add((o.MasterVolume, n.MasterVolume));
        store.Change(s => s with { MasterVolume = 30 });
        // The same value again raises no event, so one pair is seen, from the default 80 to 30.
        store.Change(s => s with { MasterVolume = 30 });
        Assert.Equal([(80, 30)], seen);
        // 512 is not an accepted shadow quality. The change throws and Current keeps both the
        // earlier volume and the default 1024.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.Change(s => s with { ShadowQuality = 512 }));
        Assert.Equal(30, store.Current.MasterVolume);
        Assert.Equal(1024, store.Current.ShadowQuality);
    }

    [Theory]
    [InlineData("{\"masterVolume\": 3,")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("\u0000garbage")]
    public void CorruptFile_IsKeptAside_DefaultsAreUsed_AndTheNextChangeWritesAGoodFile(string content)
    {
        File.WriteAllText(SettingsPath, content);
        var store = new SettingsStore(SettingsPath, log);
        Assert.Equal(GameSettings.Defaults, store.Current);
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".corrupt"));
        Assert.False(File.Exists(SettingsPath));
        Assert.Contains(sink.Messages(LogLevel.Warning), m => m.Contains("moved aside"));

        // Vsync is on by default, so reading back false shows that the new file was written and
        // read.
        store.Change(s => s with { Vsync = false });
        Assert.False(new SettingsStore(SettingsPath, log).Current.Vsync);
    }

    /// <summary>
    /// Covers values out of range, a fraction, the wrong JSON type, null, a number that is not
    /// among the choices (1000), and one too big for an int.
    /// </summary>
    [Theory]
    [InlineData("masterVolume", "101")]
    [InlineData("masterVolume", "-1")]
    [InlineData("masterVolume", "50.5")]
    [InlineData("masterVolume", "\"50\"")]
    [InlineData("vsync", "1")]
    [InlineData("vsync", "null")]
    [InlineData("shadowQuality", "1000")]
    [InlineData("shadowQuality", "\"off\"")]
    [InlineData("keyboardSteering", "0")]
    [InlineData("windowWidth", "99999999999")]
    public void BadValue_TakesTheDefault_IsLoggedByKey_AndTheOthersSurvive(string key, string raw)
    {
        // A good engineVolume sits beside the bad value to show that one bad entry does not cost
        // the others.
        File.WriteAllText(SettingsPath, $"{{\"engineVolume\": 40, \"{key}\": {raw}}}");
        var store = new SettingsStore(SettingsPath, log);
        var field = SettingField.Find(key)!;
        Assert.Equal(field.Get(GameSettings.Defaults), field.Get(store.Current));
        Assert.Equal(40, store.Current.EngineVolume);
        Assert.Contains(sink.Messages(LogLevel.Warning), m => m.Contains($"\"{key}\" must be"));
        // The file parses, so it stays in place; moving aside is for files that cannot be read as
        // settings at all.
        Assert.False(File.Exists(SettingsPath + ".corrupt"));
    }

    [Fact]
    public void UnknownKeys_AreKeptThroughAChange()
    {
        // Keys the store does not know, nested ones included, must survive the rewrite and log
        // nothing.
        File.WriteAllText(SettingsPath, "{\"fromANewerGame\": {\"a\": [1, 2]}, \"masterVolume\": 20, \"note\": \"hi\"}");
        var store = new SettingsStore(SettingsPath, log);
        store.Change(s => s with { MasterVolume = 60 });

        using var doc = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        Assert.Equal(60, doc.RootElement.GetProperty("masterVolume").GetInt32());
        Assert.Equal("hi", doc.RootElement.GetProperty("note").GetString());
        Assert.Equal(2, doc.RootElement.GetProperty("fromANewerGame").GetProperty("a")[1].GetInt32());
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void UnwritableFolder_IsLogged_AndTheChangeStillApplies()
    {
        // A plain file used as the folder makes the save fail. The change must still reach Current
        // and its listeners, with the failure logged.
        string blocker = Path.Combine(dir, "not-a-dir");
        File.WriteAllText(blocker, "");
        var store = new SettingsStore(Path.Combine(blocker, "settings.json"), log);
        int changes = 0;
        store.Changed += (_, _) => changes++;
        store.Change(s => s with { Fullscreen = true });
        Assert.True(store.Current.Fullscreen);
        Assert.Equal(1, changes);
        Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("cannot save the settings"));
    }

    [Fact]
    public void Overrides_ChangeThisRunOnly_UntilThePlayerChangesThatSetting()
    {
        new SettingsStore(SettingsPath, log).Change(s => s with { ShadowQuality = 2048, WindowWidth = 1600, MasterVolume = 50 });

        // The third argument changes the loaded settings for this run: Current shows the
        // overrides, while Stored keeps what the file holds.
        var store = new SettingsStore(SettingsPath, log, s => s with { ShadowQuality = 0, WindowWidth = 800 });
        Assert.Equal(0, store.Current.ShadowQuality);
        Assert.Equal(800, store.Current.WindowWidth);
        Assert.Equal(2048, store.Stored.ShadowQuality);

        // Another setting's change does not write the overridden values into the file...
        store.Change(s => s with { MasterVolume = 70 });
        var file = new SettingsStore(SettingsPath, log).Current;
        // Saving Current as a whole would have put 0 and 800 in the file. It keeps 2048 and 1600,
        // and just the volume moves to 70.
        Assert.Equal((2048, 1600, 70), (file.ShadowQuality, file.WindowWidth, file.MasterVolume));

        // ...but the player's own choice of an overridden setting is stored.
        store.Change(s => s with { ShadowQuality = 1024 });
        Assert.Equal(1024, new SettingsStore(SettingsPath, log).Current.ShadowQuality);
        // Choosing a shadow quality ends that override alone; the window width override still
        // holds.
        Assert.Equal(800, store.Current.WindowWidth);
    }
}
