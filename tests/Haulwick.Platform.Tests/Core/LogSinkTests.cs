using System.Text;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Tests.Core;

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
