using System.Text;
using System.Text.Json;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Analytics;

/// <summary>Progression status values, as the analytics service numbers them.</summary>
public enum ProgressionStatus
{
    Start = 1,
    Complete = 2,
    Fail = 3,
}

public interface IAnalytics
{
    /// <summary>Prepares the service; safe to call again and again.</summary>
    void Initialize();

    void Progression(ProgressionStatus status, string name);
}

/// <summary>Keeps the events in memory; for tests and headless runs.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<(ProgressionStatus Status, string Name)> events = [];

    public IReadOnlyList<(ProgressionStatus Status, string Name)> Events => events;

    public int InitializeCount { get; private set; }

    public void Initialize() => InitializeCount++;

    public void Progression(ProgressionStatus status, string name) => events.Add((status, name));
}

/// <summary>
/// Appends one JSON object per event to analytics.jsonl:
/// {"time": "&lt;UTC ISO-8601&gt;", "session": "&lt;id&gt;", "status": "start|complete|fail", "name": "Level Start: 1"}.
/// The file is plain JSON Lines (UTF-8 without a byte-order mark, each event one line written with
/// one append). A last line left unfinished by a run that was killed while writing is ended before
/// this run's first event, so it stays a line of its own. Only a regular file is written; a
/// failure to write is logged and never stops the game.
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    private readonly PlatformLog log;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Func<DateTimeOffset> clock;
    private bool checkedEnd;

    public FileAnalytics(string path, string sessionId, PlatformLog log, Func<DateTimeOffset> clock)
    {
        Path = path;
        SessionId = sessionId;
        this.log = log;
        this.clock = clock;
    }

    public string Path { get; }

    public string SessionId { get; }

    public bool Initialized { get; private set; }

    public void Initialize() => Initialized = true;

    public void Progression(ProgressionStatus status, string name)
    {
        string line = FormatLine(clock(), SessionId, status, name) + "\n";
        try
        {
            using var stream = Storage.RegularFile.OpenAppend(Path, out string? problem);
            if (stream is null)
            {
                log.Error($"{Path}: cannot record the analytics event \"{name}\" ({problem})");
                return;
            }

            if (!checkedEnd)
            {
                checkedEnd = true;
                if (EndsUnfinished())
                {
                    log.Warning($"{Path}: the last line was left unfinished by an earlier run; it is ended there and left as it is");
                    line = "\n" + line;
                }
            }

            stream.Write(Utf8.GetBytes(line));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{Path}: cannot record the analytics event \"{name}\" ({e.Message})");
        }
    }

    private bool EndsUnfinished()
    {
        using var handle = File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        long length = RandomAccess.GetLength(handle);
        if (length == 0)
        {
            return false;
        }

        Span<byte> last = stackalloc byte[1];
        return RandomAccess.Read(handle, last, length - 1) == 1 && last[0] != (byte)'\n';
    }

    public static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => throw new ArgumentOutOfRangeException(nameof(status), status, "unknown progression status"),
    };

    public static string FormatLine(DateTimeOffset time, string session, ProgressionStatus status, string name)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("session", session);
            w.WriteString("status", StatusName(status));
            w.WriteString("name", name);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
