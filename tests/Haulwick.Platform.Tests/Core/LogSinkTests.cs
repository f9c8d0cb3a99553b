using System.Globalization;
using System.Text;
using Haulwick.Platform.Core;
using Haulwick.Platform.Tests.Physics;

namespace Haulwick.Platform.Tests.Core;

[Collection(AllocationMeasurement.Name)]
public class LogSinkTests
{
    /// <summary>A full disk (/dev/full fails every write with "no space left") loses log lines but never throws, not even on close.</summary>
    [Fact]
    public void A_log_on_a_full_disk_loses_lines_but_never_throws()
    {
        var log = new PlatformLog();
        var sink = new FileLogSink(new FileStream("/dev/full", FileMode.Open, FileAccess.Write));
        log.AddSink(sink);
        for (int i = 0; i < 3; i++)
        {
            log.Error($"line {i}");
        }

        Assert.Equal(3, sink.Lost);
        sink.Dispose();
        log.Warning("after close");
    }

    /// <summary>Each line carries its UTC time and level; once writing works again the log says how many lines were lost.</summary>
    [Fact]
    public void Lines_are_stamped_and_a_gap_is_noted_when_writing_comes_back()
    {
        var stream = new FlakyStream { FailWrites = 2 };
        var time = new DateTimeOffset(2026, 12, 30, 8, 15, 0, 250, TimeSpan.FromHours(2));
        var sink = new FileLogSink(stream, () => time);
        sink.Write(LogLevel.Info, "lost one");
        sink.Write(LogLevel.Warning, "lost two");
        sink.Write(LogLevel.Error, "kept");

        Assert.Equal(
            "2026-12-30T06:15:00.250Z [warning] 2 log line(s) before this one could not be written\n" +
            "2026-12-30T06:15:00.250Z [error] kept\n",
            Encoding.UTF8.GetString(stream.ToArray()));
    }

    /// <summary>
    /// A line written as an interpolated string reads as the same interpolation in the invariant culture
    /// (formats, alignment, text, null, lines longer than the log's buffer), also when a sink logs a
    /// line of its own while it takes one.
    /// </summary>
    [Fact]
    public void An_interpolated_line_reads_as_the_same_interpolation_in_the_invariant_culture()
    {
        var log = new PlatformLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        string? nothing = null;
        float d = 9.999987f;
        var expected = new List<string>();
        CultureInfo c = CultureInfo.InvariantCulture;
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            log.Info($"{d}::{10.006919f}::{15.042057f}");
            expected.Add(string.Create(c, $"{d}::{10.006919f}::{15.042057f}"));
            log.Warning($"at {12.5:0.0} m of {-3L} [{7,5}] [{"left",-6}] [{2.25f,8:0.000}] {nothing}{LogLevel.Error} {true} {1.5e300}");
            expected.Add(string.Create(c, $"at {12.5:0.0} m of {-3L} [{7,5}] [{"left",-6}] [{2.25f,8:0.000}] {nothing}{LogLevel.Error} {true} {1.5e300}"));
            string longText = new('x', 700);
            log.Error($"{longText}{d}{longText}");
            expected.Add($"{longText}{d.ToString(c)}{longText}");
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }

        var nested = new NestingSink(log);
        log.AddSink(nested);
        log.Info($"outer {1}");
        expected.Add("outer 1");
        expected.Add("inner 2");

        Assert.Equal(expected, memory.Lines.Select(l => l.Message));
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Info, LogLevel.Info], memory.Lines.Select(l => l.Level));
        Assert.Equal(["outer 1", "inner 2"], nested.Seen);
    }

    /// <summary>Once the longest line has been seen, writing lines with numbers to player.log and standard error makes no garbage.</summary>
    [Fact]
    public void Logging_a_line_in_play_allocates_nothing()
    {
        var log = new PlatformLog();
        using var file = new FileLogSink(Stream.Null);
        log.AddSink(file);
        log.AddSink(new StdErrLogSink());
        string node = "node 12";
        void Play(int i)
        {
            float d = i * 0.37f;
            log.Info(node);
            log.Info($"{d}");
            log.Info($"{d}::{i * 10.5}::{i * 100L}");
            log.Info($"autopilot: no progress for {d:0.#} s at {i:0} m of {i * 2.5f:0} m; backing up");
        }

        for (int i = 0; i < 20; i++)
        {
            Play(i);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            Play(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class NestingSink(PlatformLog log) : ILogSink
    {
        public List<string> Seen { get; } = [];

        public void Write(LogLevel level, ReadOnlySpan<char> message)
        {
            Seen.Add(message.ToString());
            if (Seen.Count == 1)
            {
                log.Info($"inner {2}");
            }
        }
    }

    private sealed class FlakyStream : MemoryStream
    {
        public int FailWrites { get; set; }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (FailWrites > 0)
            {
                FailWrites--;
                throw new IOException("No space left on device");
            }

            base.Write(buffer);
        }
    }
}
