using Haulwick.Platform.Core;

namespace Haulwick.Platform.Rendering;

/// <summary>Draws a mesh at its object's world pose with a material.</summary>
public class MeshRenderer : Component
{
    private Material? own;

    public Mesh? Mesh { get; set; }

    /// <summary>
    /// Cheaper stand-ins for <see cref="Mesh"/> by distance, nearest first: the renderer draws the
    /// last one whose <see cref="MeshLod.From"/> the nearest point of <see cref="Mesh"/>'s bounding
    /// sphere is at or beyond, else <see cref="Mesh"/>. They are drawn only: culling, shadows and
    /// anything physical go by <see cref="Mesh"/>, so each must cover the same place.
    /// </summary>
    public MeshLod[] Lods
    {
        get
        {
            if (makeLods is { } make)
            {
                makeLods = null;
                lods = make() ?? throw new InvalidOperationException($"the distance levels of {this} were made as nothing");
            }

            return lods;
        }

        set
        {
            lods = value ?? throw new ArgumentNullException(nameof(value));
            makeLods = null;
        }
    }

    private MeshLod[] lods = [];
    private Func<MeshLod[]>? makeLods;

    /// <summary>
    /// Has <paramref name="make"/> make <see cref="Lods"/> the first time they are read, so a run that
    /// draws nothing never makes them (see <see cref="Mesh.WhenRead"/> for the mesh itself).
    /// </summary>
    public void LodsWhenRead(Func<MeshLod[]> make) => makeLods = make ?? throw new ArgumentNullException(nameof(make));

    /// <summary>Makes every drawing still to be made (the mesh and each distance level), so drawing them later makes nothing.</summary>
    public void PrepareDrawings()
    {
        _ = Mesh?.Version;
        foreach (MeshLod lod in Lods)
        {
            _ = lod.Mesh?.Version;
        }
    }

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

    /// <summary>
    /// Whether this is a surface the rest of the scene stands on (the ground): drawn after every other
    /// opaque renderer, so where a road, a tree or the truck covers it its hidden part is never shaded.
    /// </summary>
    public bool Underlay { get; set; }
}

/// <summary>A mesh drawn in place of a renderer's own from <paramref name="From"/> metres away.</summary>
public readonly record struct MeshLod(Mesh Mesh, float From);
