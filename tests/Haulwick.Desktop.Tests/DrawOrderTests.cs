using System.Numerics;
using Haulwick.Desktop.Rendering;
using Haulwick.Platform.Rendering;

namespace Haulwick.Desktop.Tests;

/// <summary>The order the opaque pass draws single items in: what covers the ground goes before it.</summary>
public sealed class DrawOrderTests
{
    private static readonly Mesh Unit = Mesh.Box();

    /// <summary>
    /// The camera stands at the origin on the road piece and the ground chunk under it (both 0 m away). Small items
    /// come first near to far, then the road and edge pieces near to far, then the ground near to far, even the chunk
    /// under the camera after a road piece 60 m off: where the road covers the ground, the ground's fragments then fail
    /// the depth test instead of being shaded and painted over.
    /// </summary>
    [Fact]
    public void Small_items_then_big_ones_then_the_ground_each_near_to_far()
    {
        (string Name, RenderItem Item)[] items =
        [
            ("ground under the camera", Item(Vector3.Zero, 120f, underlay: true)),
            ("far rock", Item(new Vector3(0, 0, 50), 1f)),
            ("road far", Item(new Vector3(0, 0, 100), 60f)),
            ("ground far", Item(new Vector3(0, 0, 200), 120f, underlay: true)),
            ("road under the camera", Item(new Vector3(0, 0, 10), 60f)),
            ("near rock", Item(new Vector3(0, 0, 5), 1f)),
            ("small underlay near", Item(new Vector3(0, 0, 8), 1f, underlay: true)),
            ("fence piece", Item(new Vector3(30, 0, 0), Renderer3D.BigRadius)),
        ];

        var keyed = new List<(int Tier, float Order, int Index)>();
        for (int i = 0; i < items.Length; i++)
        {
            RenderItem item = items[i].Item;
            float distance = MathF.Max(0f, item.Centre.Length() - item.Radius);
            (int tier, float order) = Renderer3D.SingleOrder(item, distance);
            keyed.Add((tier, order, i));
        }
        keyed.Sort(Renderer3D.CompareSingles);

        Assert.Equal(
            ["near rock", "far rock", "road under the camera", "fence piece", "road far", "ground under the camera", "small underlay near", "ground far"],
            keyed.Select(k => items[k.Index].Name));
    }

    // A cube scaled so its bounding sphere has the given radius.
    private static RenderItem Item(Vector3 at, float radius, bool underlay = false)
    {
        float side = radius / Unit.Bounds.Extents.Length();
        return new RenderItem(Unit, new Material(), Matrix4x4.CreateScale(side) * Matrix4x4.CreateTranslation(at), castShadows: false, underlay: underlay);
    }
}
