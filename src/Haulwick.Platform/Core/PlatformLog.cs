using System.Globalization;
using System.Runtime.CompilerServices;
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
    /// <summary>
    /// Takes one line. <paramref name="message"/> is valid only during the call (the log writes its
    /// lines into a buffer it reuses): a sink that keeps the text makes its own copy.
    /// </summary>
    void Write(LogLevel level, ReadOnlySpan<char> message);
}

/// <summary>
/// The platform's log: every line goes to each sink (standard error, player.log, a test's recorder).
/// A line given as an interpolated string is formatted (numbers in the invariant culture) into a
/// buffer the log keeps, so logging in play makes no garbage once the longest line has been seen.
/// </summary>
public sealed class PlatformLog
{
    private readonly List<ILogSink> sinks = [];
    private char[]? spare = new char[256];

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

    public void Info([InterpolatedStringHandlerArgument("")] ref LogLine line) => Write(LogLevel.Info, ref line);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Warning([InterpolatedStringHandlerArgument("")] ref LogLine line) => Write(LogLevel.Warning, ref line);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Error([InterpolatedStringHandlerArgument("")] ref LogLine line) => Write(LogLevel.Error, ref line);

    /// <summary>Writes one line to every sink. Lines from two threads (a scene loading while the window opens) never interleave.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message)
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

    private void Write(LogLevel level, ref LogLine line)
    {
        try
        {
            Write(level, line.Text);
        }
        finally
        {
            spare = line.Release();
        }
    }

    /// <summary>The buffer for the next line: the kept one, or a new one while it is in use (a line logged while another is being written, another thread).</summary>
    internal char[] TakeBuffer(int atLeast)
    {
        char[]? kept = Interlocked.Exchange(ref spare, null);
        return kept is not null && kept.Length >= atLeast ? kept : new char[Math.Max(atLeast, kept?.Length * 2 ?? 256)];
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}

/// <summary>
/// An interpolated log line, formatted straight into the log's buffer: literals and values as
/// string interpolation writes them, numbers and other formattable values in the invariant culture.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    private char[] chars;
    private int length;

    public LogLine(int literalLength, int formattedCount, PlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        chars = log.TakeBuffer(literalLength + (formattedCount * 16));
        length = 0;
    }

    /// <summary>The line so far.</summary>
    public readonly ReadOnlySpan<char> Text => chars.AsSpan(0, length);

    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        Reserve(value.Length);
        value.CopyTo(chars.AsSpan(length));
        length += value.Length;
    }

    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    // The numbers a line usually holds are formatted without boxing whether or not the code is
    // optimized: a line logged now and then may run unoptimized code for the whole run.
    public void AppendFormatted(int value) => AppendNumber(value, null);

    public void AppendFormatted(int value, string? format) => AppendNumber(value, format);

    public void AppendFormatted(long value) => AppendNumber(value, null);

    public void AppendFormatted(long value, string? format) => AppendNumber(value, format);

    public void AppendFormatted(float value) => AppendNumber(value, null);

    public void AppendFormatted(float value, string? format) => AppendNumber(value, format);

    public void AppendFormatted(double value) => AppendNumber(value, null);

    public void AppendFormatted(double value, string? format) => AppendNumber(value, format);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, format: null);

    public void AppendFormatted<T>(T value, string? format)
    {
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(chars.AsSpan(length), out written, format, CultureInfo.InvariantCulture))
            {
                Reserve(chars.Length);
            }
            length += written;
            return;
        }

        AppendFormatted(value is IFormattable f ? f.ToString(format, CultureInfo.InvariantCulture) : value?.ToString());
    }

    public void AppendFormatted<T>(T value, int alignment) => AppendFormatted(value, alignment, format: null);

    public void AppendFormatted<T>(T value, int alignment, string? format)
    {
        int start = length;
        AppendFormatted(value, format);
        int padding = Math.Abs(alignment) - (length - start);
        if (padding <= 0)
        {
            return;
        }

        Reserve(padding);
        if (alignment > 0)
        {
            // Right-aligned: the value moves along and the padding goes before it.
            chars.AsSpan(start, length - start).CopyTo(chars.AsSpan(start + padding));
            chars.AsSpan(start, padding).Fill(' ');
        }
        else
        {
            chars.AsSpan(length, padding).Fill(' ');
        }
        length += padding;
    }

    /// <summary>Hands the buffer back for the next line.</summary>
    internal char[] Release()
    {
        char[] b = chars;
        chars = [];
        length = 0;
        return b;
    }

    private void AppendNumber<T>(T value, string? format)
        where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(chars.AsSpan(length), out written, format, CultureInfo.InvariantCulture))
        {
            Reserve(chars.Length);
        }
        length += written;
    }

    private void Reserve(int more)
    {
        if (length + more <= chars.Length)
        {
            return;
        }

        var bigger = new char[Math.Max(chars.Length * 2, length + more)];
        chars.AsSpan(0, length).CopyTo(bigger);
        chars = bigger;
    }
}

/// <summary>Writes log lines of <see cref="Minimum"/> and above to standard error (warnings and errors unless asked for all).</summary>
public sealed class StdErrLogSink(LogLevel minimum = LogLevel.Warning) : ILogSink
{
    private readonly Lock gate = new();
    private char[] line = new char[256];

    public LogLevel Minimum { get; } = minimum;

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (level < Minimum)
        {
            return;
        }

        lock (gate)
        {
            string prefix = PlatformLog.Prefix(level);
            string end = Environment.NewLine;
            int n = prefix.Length + message.Length + end.Length;
            if (line.Length < n)
            {
                line = new char[Math.Max(n, line.Length * 2)];
            }

            prefix.CopyTo(line);
            message.CopyTo(line.AsSpan(prefix.Length));
            end.CopyTo(line.AsSpan(prefix.Length + message.Length));
            // One write a line, so lines from two threads never interleave.
            Console.Error.Write(line.AsSpan(0, n));
        }
    }
}

/// <summary>
/// Appends log lines to a file (player.log), each stamped with the UTC time and written with one
/// write call as it comes, so a crash keeps every line before it and nothing is held back to flush
/// later. A write that fails (a full disk) loses that line only: the sink never throws, not even
/// when it is closed, and it says once in the file, when it can again, that lines were lost.
/// A line is encoded into buffers the sink keeps, so writing one makes no garbage.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const string StampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z' ";

    private readonly Stream stream;
    private readonly Func<DateTimeOffset> clock;
    private readonly Lock gate = new();
    private char[] chars = new char[256];
    private byte[] bytes = new byte[1024];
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
        time.UtcDateTime.ToString(StampFormat, CultureInfo.InvariantCulture) + PlatformLog.Prefix(level) + message;

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (gate)
        {
            int n = 0;
            DateTimeOffset now = clock();
            if (lost > 0)
            {
                Append(ref n, now, LogLevel.Warning, $"{lost} log line(s) before this one could not be written");
            }

            Append(ref n, now, level, message);
            Send(chars.AsSpan(0, n));
        }
    }

    /// <summary>Writes text as it is (the header of a run); never throws.</summary>
    public void WriteRaw(string text)
    {
        lock (gate)
        {
            Send(text);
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

    /// <summary>Adds one stamped line, with its line break, at <paramref name="n"/> in the character buffer.</summary>
    private void Append(ref int n, DateTimeOffset time, LogLevel level, ReadOnlySpan<char> message)
    {
        string prefix = PlatformLog.Prefix(level);
        int stamp;
        while (!time.UtcDateTime.TryFormat(chars.AsSpan(n), out stamp, StampFormat, CultureInfo.InvariantCulture)
               || n + stamp + prefix.Length + message.Length + 1 > chars.Length)
        {
            Array.Resize(ref chars, Math.Max(chars.Length * 2, n + StampFormat.Length + prefix.Length + message.Length + 1));
        }

        n += stamp;
        prefix.CopyTo(chars.AsSpan(n));
        n += prefix.Length;
        message.CopyTo(chars.AsSpan(n));
        n += message.Length;
        chars[n++] = '\n';
    }

    private void Send(ReadOnlySpan<char> text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (bytes.Length < most)
        {
            bytes = new byte[Math.Max(most, bytes.Length * 2)];
        }

        int count = Encoding.UTF8.GetBytes(text, bytes);
        try
        {
            stream.Write(bytes.AsSpan(0, count));
            stream.Flush();
            lost = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            lost++;
        }
    }
}

/// <summary>Keeps every line in memory; for tests and for the host's own checks.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;

    public IEnumerable<string> Messages(LogLevel level) => lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Write(LogLevel level, ReadOnlySpan<char> message) => lines.Add((level, message.ToString()));

    public void Clear() => lines.Clear();
}
