using System.Numerics;
using Haulwick.Desktop.Rendering;
using Haulwick.Platform.Rendering;

namespace Haulwick.Desktop.Tests;

/// <summary>Which items are drawn without the shadow term because no caster can come between them and the light.</summary>
public sealed class ShadowReceiverTests
{
    private static readonly Vector3 Down = Vector3.Normalize(new Vector3(0.4f, -1f, 0.5f));

    /// <summary>
    /// A unit cube scaled (1, 10, 1) with its centre at 20 m: standing, its lowest point is 15 m; laid on its side by a quarter
    /// turn about z, 19.5 m. Casters reach 17 m. Out of their shadows only when its lowest point is at least half a metre
    /// above them and the light shines down; with no caster at all, everything is.
    /// </summary>
    [Theory]
    [InlineData(false, 17f, false)]
    [InlineData(true, 17f, true)]
    [InlineData(true, 19.01f, false)]
    [InlineData(true, 19f, true)]
    [InlineData(false, float.NegativeInfinity, true)]
    public void An_item_wholly_above_every_caster_under_a_light_from_above_takes_no_shadow(bool onItsSide, float casterTop, bool above)
    {
        Matrix4x4 world = Matrix4x4.CreateScale(1f, 10f, 1f)
            * (onItsSide ? Matrix4x4.CreateRotationZ(MathF.PI / 2f) : Matrix4x4.Identity)
            * Matrix4x4.CreateTranslation(3f, 20f, -4f);

        float bottom = Renderer3D.Bottom(world, Mesh.Box().Bounds);

        Assert.Equal(onItsSide ? 19.5f : 15f, bottom, 0.001f);
        Assert.Equal(above, Renderer3D.AboveEveryCaster(bottom, casterTop, Down));
    }

    /// <summary>
    /// The cloud layer: one flat quad 1.5 km across at 130 m. Its bounding sphere reaches down through the whole world, but its
    /// box is flat, so it lies above trees and a truck that reach 25 m. A light from below (never in the game) keeps the term.
    /// </summary>
    [Fact]
    public void A_wide_flat_layer_high_over_the_casters_takes_no_shadow_though_its_sphere_reaches_the_ground()
    {
        var b = new MeshBuilder();
        b.Quad(b.Vertex(new Vector3(-750f, 130f, -750f), Vector2.Zero), b.Vertex(new Vector3(750f, 130f, -750f), Vector2.UnitX),
            b.Vertex(new Vector3(750f, 130f, 750f), Vector2.One), b.Vertex(new Vector3(-750f, 130f, 750f), Vector2.UnitY), -Vector3.UnitY);
        Mesh layer = b.ToMesh("layer");
        var item = new RenderItem(layer, new Material(), Matrix4x4.Identity, castShadows: false);
        Assert.True(item.Centre.Y - item.Radius < 0f);

        float bottom = Renderer3D.Bottom(item.World, layer.Bounds);

        Assert.True(Renderer3D.AboveEveryCaster(bottom, 25f, Down));
        Assert.False(Renderer3D.AboveEveryCaster(bottom, 25f, -Down));
    }
}
