using Raylib_cs;
using Xunit.Abstractions;

namespace Haulwick.Desktop.Tests;

/// <summary>The road's edge as drawn in the window, read from a screenshot of level 1's start.</summary>
public sealed class RoadEdgeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulwick-edge-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(this.dir))
        {
            Directory.Delete(this.dir, recursive: true);
        }
    }

    /// <summary>
    /// Row by row across the lower right of the start view (clear of the truck and the gear panel): the
    /// right edge line, then asphalt, then grass. Grass begins a hand's breadth past the line (measured in
    /// widths of the line itself, so the ruler scales with the row's distance), along a straight edge: no
    /// band of shoulder and no stair-stepped line where the ground's grid meets the road.
    /// </summary>
    [XvfbFact]
    public void At_the_start_grass_meets_the_asphalt_just_past_the_edge_line_along_a_straight_edge()
    {
        string shot = Path.Combine(this.dir, "start.png");
        HostProcess.Result r = HostProcess.Run(["--data-dir", Path.Combine(this.dir, "data"), "--screenshot", shot, "--screenshot-at", "0.5"], underXvfb: true);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), $"exit {r.ExitCode}; stderr: {r.StdErr}");

        Image image = Raylib.LoadImage(shot);
        var rows = new List<(int Y, int LineWidth, int Gap, int Grass)>();
        try
        {
            for (int y = 470; y <= 690; y += 5)
            {
                if (Row(image, y) is { } row)
                {
                    rows.Add(row);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        foreach (var row in rows)
        {
            output.WriteLine($"y {row.Y}: line {row.LineWidth} px, asphalt past it {row.Gap} px, grass from x {row.Grass}");
        }

        Assert.True(rows.Count >= 30, $"the edge line and grass were found in only {rows.Count} rows");
        var ratios = rows.Select(w => w.Gap / (float)w.LineWidth).Order().ToList();
        float median = ratios[ratios.Count / 2];
        Assert.True(median < 2.5f, $"grass begins {median:F1} line widths past the edge line: a shoulder shows between");

        // A straight road seen in perspective has straight edges: fit x = a + b·y and look for steps.
        double my = rows.Average(w => w.Y), mx = rows.Average(w => w.Grass);
        double b = rows.Sum(w => (w.Y - my) * (w.Grass - mx)) / rows.Sum(w => (w.Y - my) * (w.Y - my));
        double worst = rows.Max(w => Math.Abs(w.Grass - (mx + b * (w.Y - my))));
        Assert.True(worst <= 3.0, $"the grass edge strays {worst:F1} px from a straight line: it is ragged");
    }

    /// <summary>In one row, from the right of the truck outwards: the white line, the asphalt past it, the first grass.</summary>
    private static (int Y, int LineWidth, int Gap, int Grass)? Row(Image image, int y)
    {
        int x = 760, end = 1080;
        while (x < end && !White(Raylib.GetImageColor(image, x, y)))
        {
            x++;
        }

        int lineStart = x;
        while (x < end && White(Raylib.GetImageColor(image, x, y)))
        {
            x++;
        }

        int lineEnd = x;
        while (x < end && !Grass(Raylib.GetImageColor(image, x, y)))
        {
            x++;
        }

        return x < end && lineEnd > lineStart ? (y, lineEnd - lineStart, x - lineEnd, x) : null;

        static bool White(Color c) => c.R > 190 && c.G > 190 && c.B > 180;

        static bool Grass(Color c) => c.G > c.R + 20 && c.G > c.B + 20;
    }
}
