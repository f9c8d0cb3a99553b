using Haulwick.Platform.Core;

namespace Haulwick.Platform.Rendering;

/// <summary>Draws a mesh at its object's world pose with a material.</summary>
public class MeshRenderer : Component
{
    private Material? own;

    public Mesh? Mesh { get; set; }

    /// <summary>The material this renderer shares with others; changing it changes all of them.</summary>
    public Material SharedMaterial
    {
        get => own ?? shared;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            shared = value;
            own = null;
        }
    }

    private Material shared = new();

    /// <summary>
    /// The renderer's own material: on first use a copy of the shared one is made, so changing it
    /// (a scrolling texture offset, a flash of colour) leaves every other object alone.
    /// </summary>
    public Material Material
    {
        get => own ??= shared.Clone();
        set => own = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The material drawn this frame: the own copy once made, else the shared one.</summary>
    public Material DrawnMaterial => own ?? shared;

    /// <summary>Whether a copy has been made (a renderer without one can be drawn together with others of its material).</summary>
    public bool HasOwnMaterial => own is not null;

    public bool CastShadows { get; set; } = true;
}
