using Haulwick.Platform.Storage;

namespace Haulwick.Platform.Tests.Storage;

public sealed class RegularFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("haulwick-files-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Two writers of one file (a log a crashed run left open, say) never write over each other:
    /// each write lands at the end of the file as it is then, whatever the other wrote.
    /// </summary>
    [Fact]
    public void Appends_land_at_the_end_whoever_else_writes()
    {
        string path = Path.Combine(dir, "player.log");
        File.WriteAllText(path, "kept\n");
        using var a = RegularFile.OpenAppend(path, out string? pa)!;
        using var b = RegularFile.OpenAppend(path, out string? pb)!;
        Assert.Null(pa ?? pb);
        a.Write("a1\n"u8);
        b.Write("b1\n"u8);
        a.Write("a2\n"u8);
        b.Write("b2\n"u8);
        Assert.Equal("kept\na1\nb1\na2\nb2\n", File.ReadAllText(path));
    }

    [Fact]
    public void Reads_stop_at_the_limit_and_refuse_what_is_not_a_regular_file()
    {
        string path = Path.Combine(dir, "f");
        File.WriteAllBytes(path, new byte[100]);
        Assert.Equal(100, RegularFile.Read(path, 100).Bytes.Length);
        Assert.Equal(ReadOutcome.TooLarge, RegularFile.Read(path, 99).Outcome);
        Assert.Equal(ReadOutcome.Missing, RegularFile.Read(Path.Combine(dir, "none"), 99).Outcome);
        Assert.Equal(ReadOutcome.NotRegular, RegularFile.Read(dir, 99).Outcome);
        Assert.Equal(ReadOutcome.NotRegular, RegularFile.Read("/dev/zero", 1 << 20).Outcome);
        Assert.Null(RegularFile.OpenAppend(dir, out string? problem));
        Assert.Contains("folder", problem, StringComparison.Ordinal);
    }
}
