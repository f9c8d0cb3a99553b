/*
 * Checks FileAnalytics by sending it progression events and reading back the file or the log. The
 * constructor takes path, session, log and clock, so the tests fix the session and time and can
 * compare the output exactly. They cover the JSON written per event, a path that cannot be
 * written, and appending to a file left over from an earlier run.
 */
using System.Text.Json;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Tests.Analytics;

public class FileAnalyticsTests
{
    [Fact]
    public void Events_AreAppendedAsOneJsonObjectPerLine()
    {
        string dir = Directory.CreateTempSubdirectory("haulwick-analytics-").FullName;
        string path = Path.Combine(dir, "analytics.jsonl");
        // Ten o'clock at an offset of two hours is 08:00 UTC, so the expected text shows that
        // local time is converted before writing.
        var time = new DateTimeOffset(2026, 12, 29, 10, 0, 0, TimeSpan.FromHours(2));
        var a = new FileAnalytics(path, "s1", new PlatformLog(), () => time);
        // Called twice on purpose: initialising writes nothing, so the file must hold just the two
        // event lines.
        a.Initialize();
        a.Initialize();
        a.Progression(ProgressionStatus.Start, "Level Start: 1");
        a.Progression(ProgressionStatus.Fail, "Level Failed: 1");

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("2026-12-29T08:00:00.000Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("s1", first.RootElement.GetProperty("session").GetString());
        Assert.Equal("start", first.RootElement.GetProperty("status").GetString());
        Assert.Equal("Level Start: 1", first.RootElement.GetProperty("name").GetString());
        Assert.Contains("\"status\":\"fail\"", lines[1]);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void WriteFailure_IsLogged_AndDoesNotThrow()
    {
        var sink = new MemoryLogSink();
        var log = new PlatformLog();
        log.AddSink(sink);
        // On Linux, /proc accepts no new directories, so the write fails whatever the user's
        // rights.
        var a = new FileAnalytics("/proc/definitely/not/here/analytics.jsonl", "s", log, () => DateTimeOffset.UnixEpoch);
        a.Progression(ProgressionStatus.Complete, "Level Complete: 2");
        // The error has to carry the event's name, so that an event missing from the file can
        // still be found in the log.
        Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("Level Complete: 2"));
    }

    /// <summary>
    /// The file is plain JSON Lines: no byte-order mark, and the torn last line of a run that was
    /// killed while writing stays a line of its own, so every event of the next run parses.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"time\":\"2026-12-29T08:00:00.000Z\",\"sess")]
    public void Each_event_is_a_line_of_its_own_without_a_byte_order_mark(string before)
    {
        string dir = Directory.CreateTempSubdirectory("haulwick-analytics-").FullName;
        string path = Path.Combine(dir, "analytics.jsonl");
        // With nothing to write beforehand the file does not exist, and the analytics must create
        // it.
        if (before.Length > 0)
        {
            File.WriteAllText(path, before);
        }

        var a = new FileAnalytics(path, "s2", new PlatformLog(), () => DateTimeOffset.UnixEpoch);
        a.Progression(ProgressionStatus.Start, "Level Start: 1");
        a.Progression(ProgressionStatus.Complete, "Level Complete: 1");

        // Read as bytes because text readers strip a byte-order mark; the first byte must be the
        // opening brace itself.
        byte[] bytes = File.ReadAllBytes(path);
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal((byte)'\n', bytes[^1]);
        // The text ends in a newline, so Split yields an empty last piece, which is cut off. With
        // a torn line, three remain: the torn one and two events.
        string[] lines = System.Text.Encoding.UTF8.GetString(bytes).Split('\n')[..^1];
        Assert.Equal(before.Length > 0 ? [before, .. lines[1..]] : lines, lines);
        // The torn line is skipped, as it is not valid JSON; each line after it must parse by
        // itself.
        Assert.All(lines[(before.Length > 0 ? 1 : 0)..], l => Assert.Equal("s2", JsonDocument.Parse(l).RootElement.GetProperty("session").GetString()));
        Assert.Equal(2, lines.Length - (before.Length > 0 ? 1 : 0));
        Directory.Delete(dir, true);
    }
}
