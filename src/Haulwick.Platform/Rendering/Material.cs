using System.Numerics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Rendering;

/// <summary>
/// How a surface looks: a colour multiplied with an optional named texture (one of
/// <see cref="ProceduralTextures.Names"/>), whose coordinates are scaled then offset
/// (uv · scale + offset), so a scrolling offset moves the pattern without touching the mesh.
/// </summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Color color, string? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;
    public string? Texture { get; set; }
    public Vector2 TextureOffset { get; set; } = Vector2.Zero;
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>A new material with the same values, changed independently from then on.</summary>
    public Material Clone() => new()
    {
        Name = Name,
        Color = Color,
        Texture = Texture,
        TextureOffset = TextureOffset,
        TextureScale = TextureScale,
    };
}
