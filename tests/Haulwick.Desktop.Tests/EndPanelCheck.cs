using Raylib_cs;

namespace Haulwick.Desktop.Tests;

/// <summary>
/// What a 1280×720 frame of the end-of-level panel looks like: the panel's dark card over most of
/// the middle of the window (the 3D picture around it is sky, grass and road, none of them that
/// dark), and gold stars in the star row for a level won with two stars or more.
/// </summary>
internal static class EndPanelCheck
{
    public static bool IsPanel(Color c) => c.R < 60 && c.G < 60 && c.B < 80 && c.B >= c.R;

    public static bool IsGold(Color c) => c.R > 200 && c.G > 140 && c.B < 110;

    public static void AssertShown(Image image)
    {
        int panel = 0, total = 0;
        for (int y = 140; y <= 580; y += 10)
        {
            for (int x = 380; x <= 900; x += 10)
            {
                total++;
                if (IsPanel(Raylib.GetImageColor(image, x, y)))
                {
                    panel++;
                }
            }
        }
        Assert.True(panel > total * 0.4, $"only {panel} of {total} samples in the middle are the end panel's dark card");

        // The star row sits in the lower half of the card; the first two stars are won.
        int gold = 0;
        for (int y = 400; y <= 520; y += 4)
        {
            for (int x = 460; x <= 700; x += 4)
            {
                if (IsGold(Raylib.GetImageColor(image, x, y)))
                {
                    gold++;
                }
            }
        }
        Assert.True(gold > 40, $"only {gold} gold samples in the star row");
    }
}
