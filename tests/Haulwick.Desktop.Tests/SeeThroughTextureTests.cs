using Haulwick.Desktop.Rendering;
using Haulwick.Platform.Rendering;

namespace Haulwick.Desktop.Tests;

/// <summary>Which of the game's textures make a material see-through, so it is drawn after the sky and blends over it.</summary>
public sealed class SeeThroughTextureTests
{
    [Theory]
    [InlineData(ProceduralTextures.Clouds, true)]
    [InlineData(ProceduralTextures.Grass, false)]
    [InlineData(ProceduralTextures.Road, false)]
    [InlineData(ProceduralTextures.Bark, false)]
    public void Only_a_texture_with_texels_below_full_alpha_is_see_through(string texture, bool seeThrough)
    {
        Assert.Equal(seeThrough, GpuResources.HasSeeThroughTexels(ProceduralTextures.Generate(texture)));
    }
}
