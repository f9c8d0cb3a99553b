using System.Globalization;
using System.Text;

namespace Haulwick.Platform.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The platform's log: every line goes to each sink (standard error, player.log, a test's recorder).</summary>
public sealed class PlatformLog
{
    private readonly List<ILogSink> sinks = [];

    public void AddSink(ILogSink sink)
    {
        lock (sinks)
        {
            sinks.Add(sink);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (sinks)
        {
            sinks.Remove(sink);
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes one line to every sink. Lines from two threads (a scene loading while the window opens) never interleave.</summary>
    public void Write(LogLevel level, string message)
    {
        lock (sinks)
        {
            for (int i = 0; i < sinks.Count; i++)
            {
                try
                {
                    sinks[i].Write(level, message);
                }
                catch (IOException)
                {
                    // A log that cannot be written must never stop the game.
                }
            }
        }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}

/// <summary>Writes log lines of <see cref="Minimum"/> and above to standard error (warnings and errors unless asked for all).</summary>
public sealed class StdErrLogSink(LogLevel minimum = LogLevel.Warning) : ILogSink
{
    public LogLevel Minimum { get; } = minimum;

    public void Write(LogLevel level, string message)
    {
        if (level >= Minimum)
        {
            Console.Error.WriteLine(PlatformLog.Prefix(level) + message);
        }
    }
}

/// <summary>
/// Appends log lines to a file (player.log), each stamped with the UTC time and written with one
/// write call as it comes, so a crash keeps every line before it and nothing is held back to flush
/// later. A write that fails (a full disk) loses that line only: the sink never throws, not even
/// when it is closed, and it says once in the file, when it can again, that lines were lost.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Stream stream;
    private readonly Func<DateTimeOffset> clock;
    private int lost;

    public FileLogSink(Stream stream, Func<DateTimeOffset>? clock = null)
    {
        this.stream = stream;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>Lines that could not be written.</summary>
    public int Lost => lost;

    /// <summary>"2026-05-01T10:00:00.123Z [info] message": how each line of player.log reads.</summary>
    public static string FormatLine(DateTimeOffset time, LogLevel level, string message) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture) + PlatformLog.Prefix(level) + message;

    public void Write(LogLevel level, string message)
    {
        string line = FormatLine(clock(), level, message) + "\n";
        if (lost > 0)
        {
            line = FormatLine(clock(), LogLevel.Warning, $"{lost} log line(s) before this one could not be written") + "\n" + line;
        }

        WriteRaw(line);
    }

    /// <summary>Writes text as it is (the header of a run); never throws.</summary>
    public void WriteRaw(string text)
    {
        try
        {
            stream.Write(Encoding.UTF8.GetBytes(text));
            stream.Flush();
            lost = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            lost++;
        }
    }

    public void Dispose()
    {
        try
        {
            stream.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered here: what could not be written is already counted as lost.
        }
    }
}

/// <summary>Keeps every line in memory; for tests and for the host's own checks.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;

    public IEnumerable<string> Messages(LogLevel level) => lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Write(LogLevel level, string message) => lines.Add((level, message));

    public void Clear() => lines.Clear();
}
