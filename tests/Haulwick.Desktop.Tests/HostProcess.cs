using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Haulwick.Desktop.Tests;

/// <summary>Runs the built host as its own process.</summary>
internal static class HostProcess
{
    /// <summary>The host's build output (src/Haulwick.Desktop/bin/CONFIG/TFM), else the copy beside the tests.</summary>
    public static string HostDll
    {
        get
        {
            var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string tfm = baseDir.Name;
            string config = baseDir.Parent!.Name;
            DirectoryInfo? root = baseDir.Parent?.Parent?.Parent?.Parent;
            if (root is not null)
            {
                string built = Path.Combine(root.FullName, "src", "Haulwick.Desktop", "bin", config, tfm, "Haulwick.Desktop.dll");
                if (File.Exists(built))
                {
                    return built;
                }
            }
            return Path.Combine(AppContext.BaseDirectory, "Haulwick.Desktop.dll");
        }
    }

    /// <summary>The folder with Haulwick.sln that the tests were built from.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Haulwick.sln")))
                {
                    return d.FullName;
                }
            }
            throw new InvalidOperationException($"no Haulwick.sln above '{AppContext.BaseDirectory}'");
        }
    }

    /// <summary>Copies the shipped levels into <paramref name="folder"/>, <paramref name="file"/> with its text passed through <paramref name="edit"/>; returns the folder.</summary>
    public static string ShippedLevelsWith(string folder, string file, Func<string, string> edit)
    {
        Directory.CreateDirectory(folder);
        foreach (string f in Directory.GetFiles(Haulwick.Content.ContentLibrary.ShippedFolder))
        {
            File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        }
        string path = Path.Combine(folder, file);
        File.WriteAllText(path, edit(File.ReadAllText(path)));
        return folder;
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>Runs <c>dotnet Haulwick.Desktop.dll args</c>, on an X screen of its own when asked; env entries with a null value are removed.</summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb, IReadOnlyDictionary<string, string?>? env = null, int timeoutSeconds = 90)
    {
        var psi = new ProcessStartInfo
        {
            FileName = "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(HostDll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["LP_NUM_THREADS"] = "8";
        using XvfbScreen? screen = underXvfb ? XvfbScreen.Start(psi, "1280x720x24") : null;
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v is null)
            {
                psi.Environment.Remove(k);
            }
            else
            {
                psi.Environment[k] = v;
            }
        }
        using var p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the host did not exit within {timeoutSeconds} s; stderr so far: {(stderr.IsCompleted ? stderr.Result : "")}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// An Xvfb screen of one run's own. The server picks a free display number itself and writes it once it
/// takes connections (<c>-displayfd</c>), so runs started side by side, from this test process or from the
/// other test assemblies, never race for one number as <c>xvfb-run -a</c> does; and stopping it is ours,
/// so no cleanup of a wrapper script can change a run's exit code.
/// </summary>
internal sealed class XvfbScreen : IDisposable
{
    private readonly Process server;

    private XvfbScreen(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    /// <summary>The DISPLAY value of this screen, for example ":3".</summary>
    public string Display { get; }

    /// <summary>Starts a screen of <paramref name="size"/> (WIDTHxHEIGHTxDEPTH) and points <paramref name="client"/>'s DISPLAY at it.</summary>
    public static XvfbScreen Start(ProcessStartInfo client, string size)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", size, "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }
        var server = Process.Start(psi)!;
        Task<string> errors = server.StandardError.ReadToEndAsync();
        Task<string?> number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(30_000) || number.Result is not { Length: > 0 } n || !n.All(char.IsAsciiDigit))
        {
            server.Kill();
            server.WaitForExit();
            throw new InvalidOperationException($"Xvfb gave no display number within 30 s; its output: {(errors.IsCompleted ? errors.Result : "")}");
        }
        var screen = new XvfbScreen(server, ":" + n);
        client.Environment["DISPLAY"] = screen.Display;
        client.Environment.Remove("XAUTHORITY");
        return screen;
    }

    /// <summary>Stops the server as xvfb-run does, with SIGTERM, so it removes its lock file and socket; killed if it lingers.</summary>
    public void Dispose()
    {
        if (!server.HasExited && (Terminate(server.Id, SigTerm) != 0 || !server.WaitForExit(5_000)))
        {
            server.Kill();
        }
        server.WaitForExit();
        server.Dispose();
    }

    private const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal);
}

/// <summary>Why tests that need an X server from Xvfb are skipped here, or null when it is installed.</summary>
internal static class Xvfb
{
    public static string? Missing =>
        !HostProcess.OnPath("Xvfb")
            ? "Xvfb is not installed (apt-get install -y xvfb); the CI script installs it"
            : null;
}

/// <summary>A test that needs an X server from Xvfb; skipped with the reason when it is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute() => Skip = Xvfb.Missing;
}

/// <summary>A table of cases that needs an X server from Xvfb; skipped with the reason when it is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute() => Skip = Xvfb.Missing;
}
