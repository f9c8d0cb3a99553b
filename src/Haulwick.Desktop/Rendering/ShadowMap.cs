using System.Numerics;
using Raylib_cs;

namespace Haulwick.Desktop.Rendering;

/// <summary>
/// A depth map seen from the directional light through an orthographic box centred on a focus
/// point (the truck), sampled by the lit shaders on texture unit <see cref="TextureUnit"/>. It has two
/// depth textures, written by turns: a frame's map is drawn while the raster threads may still be
/// shading the frame before with the other one, so neither waits for the other.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public const int TextureUnit = 10;
    /// <summary>Half the edge of the square the map covers across the light, metres.</summary>
    public const float HalfExtent = 40f;
    private const float LightDistance = 120f;

    private readonly List<RenderItem> casters = [];
    private readonly RenderTexture2D[] targets = new RenderTexture2D[2];

    // The target Render drew last.
    private int current;

    public ShadowMap(int size)
    {
        Size = size;
        for (int i = 0; i < this.targets.Length; i++)
        {
            this.targets[i] = MakeTarget(size);
        }
    }

    public int Size { get; }

    private static RenderTexture2D MakeTarget(int size)
    {
        RenderTexture2D target = default;
        target.Id = Rlgl.LoadFramebuffer();
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(target.Id))
        {
            throw new InvalidOperationException("the shadow-map framebuffer is incomplete on this GL driver");
        }
        Rlgl.DisableFramebuffer();
        Prepare(target.Depth.Id);
        return target;
    }

    /// <summary>
    /// Makes a depth texture one the lit shaders sample as a shadow map: compared on lookup, linearly
    /// filtered (so one lookup blends four texels' comparisons), clamped at the edges.
    /// </summary>
    public static void Prepare(uint depthTexture)
    {
        const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, WrapS = 0x2802, WrapT = 0x2803, ClampToEdge = 0x812F;
        Rlgl.TextureParameters(depthTexture, MinFilter, Linear);
        Rlgl.TextureParameters(depthTexture, MagFilter, Linear);
        Rlgl.TextureParameters(depthTexture, WrapS, ClampToEdge);
        Rlgl.TextureParameters(depthTexture, WrapT, ClampToEdge);
        if (!NativeGl.MakeShadowTexture(depthTexture))
        {
            throw new InvalidOperationException("glTexParameteri was not found in the system's GL library: the shadow map cannot compare depths");
        }
    }

    /// <summary>Whether a caster's bounding sphere comes near enough the focus (game frame) to be drawn into the map.</summary>
    public static bool Reaches(Vector3 centre, float radius, Vector3 focus) => Vector3.Distance(centre, focus) - radius < HalfExtent * 1.75f;

    /// <summary>Makes room for <paramref name="count"/> casters.</summary>
    public void Reserve(int count) => this.casters.EnsureCapacity(count);

    /// <summary>
    /// Renders the casters near <paramref name="focusGl"/>, each at the distance level its distance from
    /// the camera picks (as it is drawn in the lit pass), into the texture not drawn last; returns the light's
    /// view-projection (raylib layout) for the lit pass, which samples it after <see cref="Bind"/>.
    /// </summary>
    public Matrix4x4 Render(Renderer3D renderer, List<RenderItem> items, Vector3 focusGl, Vector3 lightDirGl, Vector3 camera)
    {
        this.current = (this.current + 1) % this.targets.Length;
        RenderTexture2D target = this.targets[this.current];

        // Unbind from unit 10 while drawing into it.
        Rlgl.ActiveTextureSlot(TextureUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);

        this.casters.Clear();
        var focusGame = new Vector3(-focusGl.X, focusGl.Y, focusGl.Z);
        foreach (RenderItem item in items)
        {
            if (item.CastShadows && Reaches(item.Centre, item.Radius, focusGame))
            {
                RenderItem caster = item;
                caster.Mesh = item.MeshAt(Vector3.Distance(item.Centre, camera) - item.Radius);
                this.casters.Add(caster);
            }
        }

        renderer.Stats.ShadowCasters += this.casters.Count;
        Vector3 up = MathF.Abs(lightDirGl.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var cam = new Camera3D
        {
            Position = focusGl - lightDirGl * LightDistance,
            Target = focusGl,
            Up = up,
            FovY = HalfExtent * 2f,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(1.0, LightDistance * 2.0);
        Raylib.BeginMode3D(cam);
        Matrix4x4 lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetCullFace(0);
        renderer.GroupAndDraw(this.casters, focusGame, depthOnly: true);
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return lightVP;
    }

    /// <summary>Binds the map <see cref="Render"/> drew last to unit <see cref="TextureUnit"/> for the lit pass.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(TextureUnit);
        Rlgl.EnableTexture(this.targets[this.current].Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        foreach (RenderTexture2D target in this.targets)
        {
            Rlgl.UnloadTexture(target.Depth.Id);
            Rlgl.UnloadFramebuffer(target.Id);
        }
    }
}
