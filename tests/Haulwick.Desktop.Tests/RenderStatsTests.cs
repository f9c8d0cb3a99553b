using System.Globalization;
using System.Text.RegularExpressions;
using Haulwick.Desktop.Rendering;

namespace Haulwick.Desktop.Tests;

/// <summary>
/// The render figures' lines about single frames: the slowest 1 % of the frames after the warm-up, slowest
/// first, each with what the frame did; and each frame after the warm-up that allocated, with the bytes of
/// each phase and of the rest of the loop.
/// </summary>
public class RenderStatsTests
{
    [Fact]
    public void The_slowest_frames_after_the_warm_up_are_named_slowest_first_with_what_they_did()
    {
        var stats = new RenderStats();
        // 300 frames: 10 ms each, but frame 5 (in the warm-up) 90 ms, frame 150 40 ms, frame 220 30 ms, frame 40 20 ms.
        var slow = new Dictionary<int, double> { [5] = 90, [150] = 40, [220] = 30, [40] = 20 };
        for (int f = 0; f < 300; f++)
        {
            stats.Triangles = 1000 + f;
            stats.PhysicsSteps = f == 150 ? 3 : 1;
            stats.GameFrame = f + 1;
            stats.EndFrame(slow.GetValueOrDefault(f, 10), 0);
        }

        string[] lines = [.. stats.SlowFrames(skip: 10)];

        // 290 frames measured: the slowest 2 (1 %), the warm-up's slower frame left out.
        Assert.Equal(2, lines.Length);
        Assert.Equal([150, 220], lines.Select(l => Figure(l, "frame")).Select(v => (int)v));
        Assert.Equal(40, Figure(lines[0], "ms"));
        Assert.Equal(1150, Figure(lines[0], "triangles"));
        Assert.Equal(3, Figure(lines[0], "steps"));
        Assert.Equal(151, Figure(lines[0], "game_frame"));
        // No phase was timed, so the whole frame lies outside them.
        Assert.Equal(40, Figure(lines[0], "otherms"));
    }

    [Fact]
    public void Each_frame_that_allocated_is_named_with_its_phase_bytes()
    {
        var stats = new RenderStats();
        long garbage = 0;
        for (int f = 0; f < 100; f++)
        {
            stats.Begin(FramePhase.Collect);
            if (f is 3 or 70)
            {
                garbage += new byte[1000].Length;
            }
            stats.End(FramePhase.Collect);
            stats.EndFrame(10, f is 3 or 70 or 80 ? 1200 : 0);
        }

        string[] lines = [.. stats.AllocatingFrames(skip: 10)];

        Assert.True(garbage > 0);
        Assert.Equal(2, lines.Length);
        Assert.Equal(70, Figure(lines[0], "frame"));
        Assert.Equal(1200, Figure(lines[0], "bytes"));
        // The array and its header in the phase, the rest of the frame's bytes outside the phases.
        Assert.InRange(Figure(lines[0], "collect"), 1000, 1100);
        Assert.Equal(1200, Figure(lines[0], "collect") + Figure(lines[0], "other"));
        Assert.Equal(80, Figure(lines[1], "frame"));
        Assert.Equal(1200, Figure(lines[1], "other"));
    }

    private static double Figure(string line, string name) =>
        double.Parse(Regex.Match(line, $" {name}=(-?[0-9.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
}
