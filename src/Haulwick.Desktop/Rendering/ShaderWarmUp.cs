using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Rendering;
using Raylib_cs;
using Color = Haulwick.Platform.Core.Color;
using Material = Haulwick.Platform.Rendering.Material;
using PMesh = Haulwick.Platform.Rendering.Mesh;

namespace Haulwick.Desktop.Rendering;

/// <summary>
/// A software rasteriser (llvmpipe) compiles the machine code of a shader for each state it is drawn in
/// (texture or none, blending, the target, instancing) at the first draw in that state: on the first frame
/// that was about 40 ms of the 3D pass. <see cref="Run"/> draws one speck of every kind the 3D pass draws
/// through a renderer like the frames' own, so those compilations happen while the first scene loads.
/// </summary>
internal static class ShaderWarmUp
{
    /// <summary>How far ahead of the camera the specks in the shadow map's box stand, and the ones outside it.</summary>
    private const float Near = 6f;
    private const float Far = 150f;

    /// <summary>
    /// Draws the specks into the window's back buffer (which the first frame clears before it draws) with a
    /// renderer of <paramref name="shadowMapSize"/> and <paramref name="renderScale"/>, the settings the
    /// frames' renderer has, and frees that renderer's targets again. Needs the textures uploaded.
    /// </summary>
    public static void Run(GpuResources gpu, int shadowMapSize, float renderScale, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(gpu);
        using var renderer = new Renderer3D(gpu, shadowMapSize, new RenderStats()) { RenderScale = renderScale };
        FrameView view = FrameView.Default;
        List<RenderItem> items = Specks(view);
        renderer.Reserve(items);
        renderer.Draw(view, items, width, height);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Each material kind (plain, textured, see-through texture, see-through colour), in the shadow map's box and
    /// out of it, alone and as often as makes an instanced batch; every one casts a shadow.
    /// </summary>
    internal static List<RenderItem> Specks(in FrameView view)
    {
        PMesh speck = SpeckMesh();
        Material[] materials =
        [
            new Material(Color.White),
            new Material(Color.White, ProceduralTextures.Grass),
            new Material(Color.White, ProceduralTextures.Clouds),
            new Material(new Color(1f, 1f, 1f, 0.5f)),
        ];
        var items = new List<RenderItem>();
        Vector3 forward = Vector3.Normalize(view.CameraForward);
        foreach (float ahead in (ReadOnlySpan<float>)[Near, Far])
        {
            for (int m = 0; m < materials.Length; m++)
            {
                // One alone (a single draw) and a batch of the same pair (one instanced draw); each its own material
                // so the single one is not batched with the others.
                Material single = new(materials[m].Color, materials[m].Texture);
                Vector3 at = view.CameraPosition + forward * ahead + new Vector3(m * 0.05f, 0f, 0f);
                items.Add(new RenderItem(speck, single, Matrix4x4.CreateTranslation(at)));
                for (int i = 0; i < Renderer3D.InstancingThreshold; i++)
                {
                    items.Add(new RenderItem(speck, materials[m], Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.05f * (i + 1), 0f))));
                }
            }
        }
        return items;
    }

    /// <summary>A square two centimetres across, facing both ways.</summary>
    private static PMesh SpeckMesh()
    {
        const float s = 0.01f;
        Vector3[] v = [new(-s, -s, 0), new(s, -s, 0), new(s, s, 0), new(-s, s, 0)];
        Vector3[] n = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Vector2[] uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        int[] idx = [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2];
        return new PMesh(v, n, uv, idx, "warm-up speck");
    }
}
