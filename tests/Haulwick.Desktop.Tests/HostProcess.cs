using System.Diagnostics;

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

    /// <summary>Runs <c>dotnet Haulwick.Desktop.dll args</c>, under xvfb-run when asked; env entries with a null value are removed.</summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb, IReadOnlyDictionary<string, string?>? env = null, int timeoutSeconds = 90)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (underXvfb)
        {
            psi.FileName = "xvfb-run";
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
            {
                psi.ArgumentList.Add(a);
            }
        }
        else
        {
            psi.FileName = "dotnet";
        }
        psi.ArgumentList.Add(HostDll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["LP_NUM_THREADS"] = "8";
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

/// <summary>Why tests that need an X server from xvfb-run are skipped here, or null when it is installed.</summary>
internal static class Xvfb
{
    public static string? Missing =>
        !HostProcess.OnPath("xvfb-run") || !HostProcess.OnPath("Xvfb")
            ? "xvfb-run/Xvfb is not installed (apt-get install -y xvfb xauth); the CI script installs it"
            : null;
}

/// <summary>A test that needs an X server from xvfb-run; skipped with the reason when it is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute() => Skip = Xvfb.Missing;
}

/// <summary>A table of cases that needs an X server from xvfb-run; skipped with the reason when it is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute() => Skip = Xvfb.Missing;
}
