using Haulwick.Desktop.Rendering;

namespace Haulwick.Desktop.Tests;

/// <summary>Which items the renderer leaves out because the fog has swallowed them whole.</summary>
public sealed class LostInFogTests
{
    /// <summary>
    /// Distance is to the nearest point of the bounding sphere. Lost: an item wholly at or past the
    /// fog's end, whatever its size (a tree, a road or edge piece). Kept: one that reaches back into the fog by a
    /// centimetre, the ground however far (it draws the land's outline against the sky), and, with the fog's end
    /// at or before its start, anything nearer than a centimetre past the start (where the shaders put the end then).
    /// </summary>
    [Theory]
    [InlineData(300f, false, 70f, 300f, true)]
    [InlineData(299.99f, false, 70f, 300f, false)]
    [InlineData(520f, false, 140f, 520f, true)]
    [InlineData(100f, false, 140f, 520f, false)]
    [InlineData(900f, true, 140f, 520f, false)]
    [InlineData(520f, true, 140f, 520f, false)]
    [InlineData(100f, false, 100f, 100f, false)]
    [InlineData(100.01f, false, 100f, 50f, true)]
    public void An_item_whose_nearest_point_is_past_the_fogs_end_is_lost_unless_it_is_the_ground(float distance, bool underlay, float fogStart, float fogEnd, bool lost)
    {
        Assert.Equal(lost, Renderer3D.LostInFog(distance, underlay, fogStart, fogEnd));
    }
}
