using Haulwick.Desktop.Rendering;

namespace Haulwick.Desktop.Tests;

/// <summary>Which items the renderer leaves out because the fog has swallowed them whole.</summary>
public sealed class LostInFogTests
{
    /// <summary>
    /// Distance is to the nearest point of the bounding sphere. Lost: a small item wholly at or past the
    /// fog's end. Kept: one that reaches back into the fog by a centimetre, a ground or road piece however
    /// far (it draws the land's outline against the sky), and, with the fog's end at or before its start,
    /// anything nearer than a centimetre past the start (where the shaders put the end then).
    /// </summary>
    [Theory]
    [InlineData(300f, 2.5f, 70f, 300f, true)]
    [InlineData(299.99f, 2.5f, 70f, 300f, false)]
    [InlineData(520f, 0.5f, 140f, 520f, true)]
    [InlineData(100f, 0.5f, 140f, 520f, false)]
    [InlineData(900f, Renderer3D.BigRadius, 140f, 520f, false)]
    [InlineData(900f, Renderer3D.BigRadius - 0.01f, 140f, 520f, true)]
    [InlineData(100f, 1f, 100f, 100f, false)]
    [InlineData(100.01f, 1f, 100f, 50f, true)]
    public void A_small_item_whose_nearest_point_is_past_the_fogs_end_is_lost(float distance, float radius, float fogStart, float fogEnd, bool lost)
    {
        Assert.Equal(lost, Renderer3D.LostInFog(distance, radius, fogStart, fogEnd));
    }
}
