using System.Numerics;
using Haulwick.Desktop.Rendering;
using Haulwick.Platform.Rendering;

namespace Haulwick.Desktop.Tests;

/// <summary>
/// The specks drawn before the first frame so the software rasteriser compiles its shaders early: each is one the
/// 3D pass draws (in view, short of the fog), and together they reach every draw state.
/// </summary>
public sealed class ShaderWarmUpTests
{
    [Fact]
    public void Every_speck_is_drawn_in_the_default_view()
    {
        FrameView view = FrameView.Default;
        var frustum = new Frustum(
            Matrix4x4.CreateLookAtLeftHanded(view.CameraPosition, view.CameraPosition + Vector3.Normalize(view.CameraForward), view.CameraUp) *
            Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(view.FieldOfView * MathF.PI / 180f, 16f / 9f, view.Near, view.Far));

        foreach (RenderItem speck in ShaderWarmUp.Specks(view))
        {
            float distance = Vector3.Distance(speck.Centre, view.CameraPosition) - speck.Radius;
            Assert.True(frustum.Intersects(speck.Centre, speck.Radius), $"speck at {speck.Centre} is out of view");
            Assert.False(Renderer3D.LostInFog(distance, speck.Underlay, view.FogStart, view.FogEnd), $"speck at {speck.Centre} is lost in the fog");
            Assert.True(speck.CastShadows);
        }
    }

    [Fact]
    public void The_specks_are_each_material_kind_alone_and_batched_in_and_out_of_the_shadow_box()
    {
        FrameView view = FrameView.Default;
        Vector3 light = Vector3.Normalize(view.LightDirection);
        List<RenderItem> specks = ShaderWarmUp.Specks(view);

        // Across the light from the shadow map's focus: within the box's half diagonal it may be shadowed.
        bool InBox(RenderItem s)
        {
            Vector3 d = s.Centre - view.ShadowFocus;
            return (d - Vector3.Dot(d, light) * light).Length() - s.Radius < ShadowMap.HalfExtent * 1.4143f;
        }
        (bool Plain, bool SeeThrough)[] kinds = [(true, false), (false, false), (false, true), (true, true)];
        foreach (bool inBox in (bool[])[true, false])
        {
            var here = specks.Where(s => InBox(s) == inBox).ToList();
            foreach ((bool plain, bool seeThrough) in kinds)
            {
                var ofKind = here.Where(s => (s.Material.Texture is null) == plain
                    && (s.Material.Color.A < 1f || s.Material.Texture == ProceduralTextures.Clouds) == seeThrough).ToList();
                int[] groupSizes = [.. ofKind.GroupBy(s => s.Material).Select(g => g.Count()).Order()];
                Assert.Equal([1, Renderer3D.InstancingThreshold], groupSizes);
            }
        }
    }
}
