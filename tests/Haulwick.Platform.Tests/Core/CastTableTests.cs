using System.Diagnostics;
using System.Globalization;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Tests.Core;

/// <summary>
/// Once the runtime's table of cast results has been grown, casts between types the process never cast
/// before allocate nothing. Each case is a fresh process (the tool beside the tests), whose table is as
/// small as a game's at its start: this test process's own has long been grown by everything before it.
/// </summary>
public class CastTableTests
{
    [Fact]
    public void New_casts_in_a_fresh_process_allocate_nothing_once_the_table_has_grown()
    {
        // Without it the same casts make the runtime grow its table: the fault the growing is for.
        Assert.True(Probe(grown: false) > 0, "new casts in a fresh process allocated nothing even without the table grown");
        Assert.Equal(0, Probe(grown: true));
    }

    /// <summary>The bytes the probe's casts allocated.</summary>
    private static long Probe(bool grown)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "CastProbe.dll");
        Assert.True(File.Exists(probe), $"the probe tool should be built beside the tests: {probe}");
        var psi = new ProcessStartInfo("dotnet", grown ? [probe, "grown"] : [probe])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd().Trim();
        Assert.True(p.WaitForExit(30_000), "the probe did not exit");
        bool read = long.TryParse(stdout, NumberStyles.None, CultureInfo.InvariantCulture, out long bytes);
        Assert.True(p.ExitCode == 0 && read, $"probe exit {p.ExitCode}: {stdout} {stderr.Result}");
        return bytes;
    }
}
