using System.Diagnostics;
using Haulwick.Content.Running;
using Haulwick.Platform.UI;

namespace Haulwick.Desktop.Tests;

/// <summary>The real window under Xvfb: a click and a key tap sent faster than a frame both reach the controls.</summary>
public sealed class WindowInputTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulwick-input-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(this.dir))
        {
            Directory.Delete(this.dir, recursive: true);
        }
    }

    [XvfbFact]
    public void A_click_and_a_key_tap_within_one_frame_each_reach_the_controls_as_a_press_and_a_release()
    {
        Assert.True(HostProcess.OnPath("xdotool"), "xdotool is needed to send the input");
        string data = Path.Combine(this.dir, "data");
        // The press and release of each go out back to back, well inside one frame.
        string script =
            $"dotnet '{HostProcess.HostDll}' --frames 400 --data-dir '{data}' & p=$!; " +
            "xdotool search --sync --onlyvisible --name Haulwick > /dev/null; sleep 1; " +
            "xdotool mousemove 300 300 mousedown 1 mouseup 1; sleep 0.5; xdotool keydown r keyup r; sleep 0.5; " +
            "xdotool mousemove 320 300 mousedown 1 mouseup 1; wait $p";
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        psi.Environment["LP_NUM_THREADS"] = "8";
        using var screen = XvfbScreen.Start(psi, "1280x720x24");
        using var p = Process.Start(psi)!;
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(240_000), "the host did not exit");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");

        var frames = new List<InputEvent[]>();
        using (var replay = ReplayReader.Open(Path.Combine(data, "last-run.replay")))
        {
            while (replay.Next() is { } f)
            {
                frames.Add([.. f.Events]);
            }
        }

        Assert.Equal(400, frames.Count);
        // Two clicks, each a press then a release; a click that the window delivered within one poll is
        // one frame with both (on a busy machine the other may straddle two polls, which the state shows too).
        InputEventKind[] pointer = [.. frames.SelectMany(f => f).Select(e => e.Kind).Where(k => k is InputEventKind.PointerDown or InputEventKind.PointerUp)];
        Assert.Equal([InputEventKind.PointerDown, InputEventKind.PointerUp, InputEventKind.PointerDown, InputEventKind.PointerUp], pointer);
        Assert.Contains(frames, f => f.Any(e => e.Kind == InputEventKind.PointerDown) && f.Any(e => e.Kind == InputEventKind.PointerUp));
        InputEventKind[] gear = [.. frames.SelectMany(f => f).Where(e => e.Code == (byte)ControlKey.GearDown && e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp).Select(e => e.Kind)];
        Assert.Equal([InputEventKind.KeyDown, InputEventKind.KeyUp], gear);
    }
}
