using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Rendering;

/// <summary>
/// Scrolls the main texture of its object's renderer as game time passes. The offset follows from the
/// game clock, not from accumulated frame steps, so every object with the same speeds shows the same
/// offset at the same moment however long it has been active. It works on the renderer's own material,
/// so other objects sharing the material asset do not scroll with it. A mesh renderer on the object is
/// required: without one each frame's step fails.
/// </summary>
public class ScrollingTexture : Component
{
    /// <summary>Rate of the vertical offset, in texture repeats per second; applied with a minus sign.</summary>
    public float scrollSpeed = 0.9f;

    /// <summary>Rate of the horizontal offset, in texture repeats per second.</summary>
    public float scrollSpeed2 = 0.9f;

    /// <summary>The renderer on this object, looked up before the first frame.</summary>
    public MeshRenderer? mr;

    protected override void Start()
    {
        mr = GetComponent<MeshRenderer>();
    }

    protected override void Update()
    {
        float t = Engine.Time.Clock;
        mr!.Material.TextureOffset = new Vector2(t * scrollSpeed2, -(t * scrollSpeed));
    }
}
