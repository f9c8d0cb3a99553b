using System.Diagnostics;
using System.Reflection.PortableExecutable;

namespace Haulwick.Desktop.Tests;

/// <summary>
/// The Release build, as <c>dotnet run -c Release</c> makes it, carries native code for the game and
/// its packages (ReadyToRun), so a start does not wait for the JIT. Built here from the sources into a
/// folder of its own, so the test neither uses nor disturbs the working tree's build output.
/// </summary>
public sealed class ReleaseBuildTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulwick-release-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(this.dir))
        {
            Directory.Delete(this.dir, recursive: true);
        }
    }

    [Fact]
    public void A_release_build_compiles_the_game_and_its_packages_ahead_of_time_and_runs()
    {
        string project = Path.Combine(HostProcess.RepositoryRoot, "src", "Haulwick.Desktop", "Haulwick.Desktop.csproj");
        string artifacts = Path.Combine(this.dir, "artifacts");
        (int code, string output) = Dotnet(["build", project, "-c", "Release", "--artifacts-path", artifacts, "--disable-build-servers", "-nologo"], 600);
        Assert.True(code == 0, $"the Release build failed (exit {code}):\n{output}");

        string dll = Directory.GetFiles(Path.Combine(artifacts, "bin"), "Haulwick.Desktop.dll", SearchOption.AllDirectories).Single();
        string outDir = Path.GetDirectoryName(dll)!;
        string[] expected = ["Haulwick.Desktop", "Haulwick.Content", "Haulwick.Game", "Haulwick.Platform", "Jitter2", "Raylib-cs", "NAudio.Core"];
        foreach (string name in expected)
        {
            string path = Path.Combine(outDir, name + ".dll");
            Assert.True(File.Exists(path), $"{name}.dll is missing from the Release output '{outDir}'");
            Assert.True(IsReadyToRun(path), $"{name}.dll in the Release output holds IL only: it would be compiled by the JIT at every start");
        }
        Assert.False(IsReadyToRun(typeof(ReleaseBuildTests).Assembly.Location), "the check calls an IL-only assembly ahead-of-time compiled");

        // The native code runs: one headless frame, the summary last.
        (code, output) = Dotnet([dll, "--headless", "--frames", "1", "--data-dir", Path.Combine(this.dir, "data")], 120);
        Assert.True(code == 0, $"the Release build did not run (exit {code}):\n{output}");
        Assert.Matches(@"(^|\n)summary: completed=0 failed=0 stars= coins=0 frames=1 ", output);
    }

    /// <summary>Whether the file is a ReadyToRun image: its CLI header names a managed native header and it is flagged as an IL library.</summary>
    private static bool IsReadyToRun(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        CorHeader? cor = pe.PEHeaders.CorHeader;
        return cor is not null && cor.ManagedNativeHeaderDirectory.Size > 0 && (cor.Flags & CorFlags.ILLibrary) != 0;
    }

    private static (int Code, string Output) Dotnet(IEnumerable<string> args, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"'dotnet {string.Join(' ', psi.ArgumentList)}' did not exit within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
