using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Haulwick.Platform.Rendering;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using Material = Haulwick.Platform.Rendering.Material;
using RlMaterial = Raylib_cs.Material;
using PMesh = Haulwick.Platform.Rendering.Mesh;

namespace Haulwick.Desktop.Rendering;

/// <summary>
/// Everything the renderer holds on the GPU: meshes uploaded once per platform mesh, textures
/// generated once per name, the four shaders with their uniform locations, and one raylib
/// material per (texture, shader) pair. Each resource is owned here and unloaded exactly once.
/// A mesh is held while the loaded scenes may draw it: a keeping (<see cref="BeginKeeping"/>) at each change of them lets go of
/// the meshes of scenes no longer loaded, so level after level holds one level's meshes, not all of them.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<PMesh, (RlMesh Mesh, int Version, int Kept)> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> released = [];

    // The mark of the current keeping (see BeginKeeping): a mesh asked for since carries it.
    private int keeping;
    private readonly Dictionary<string, (Texture2D Texture, bool SeeThrough)> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Texture, ShaderKind Kind), RlMaterial> materials = [];
    private readonly HashSet<string> unknownTextures = new(StringComparer.Ordinal);
    private readonly Action<string> warn;
    private MeshStaging? staging;
    private bool disposed;

    public GpuResources(Action<string> warn)
    {
        this.warn = warn;
        Lit = new LitShader(Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment), instanced: false);
        LitInstanced = new LitShader(Raylib.LoadShaderFromMemory(ShaderSources.LitInstancedVertex, ShaderSources.LitFragment), instanced: true);
        LitUnshadowed = new LitShader(Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragmentUnshadowed), instanced: false);
        LitInstancedUnshadowed = new LitShader(Raylib.LoadShaderFromMemory(ShaderSources.LitInstancedVertex, ShaderSources.LitFragmentUnshadowed), instanced: true);
        Depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        DepthInstanced = Raylib.LoadShaderFromMemory(ShaderSources.DepthInstancedVertex, ShaderSources.DepthFragment);
        DepthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = ShaderSources.InstanceMatrixLocation;
    }

    public LitShader Lit { get; }
    public LitShader LitInstanced { get; }
    public LitShader LitUnshadowed { get; }
    public LitShader LitInstancedUnshadowed { get; }
    public Shader Depth { get; }
    public Shader DepthInstanced { get; }

    public int MeshCount => this.meshes.Count;

    /// <summary>The most meshes held at once so far.</summary>
    public int MostMeshes { get; private set; }

    /// <summary>Meshes and textures uploaded so far (a mesh again when it changed).</summary>
    public int Uploads { get; private set; }

    /// <summary>The uploaded mesh of <paramref name="mesh"/>, uploaded now when it is new or changed (GL thread only).</summary>
    public RlMesh GetMesh(PMesh mesh)
    {
        ref (RlMesh Mesh, int Version, int Kept) cached = ref CollectionsMarshal.GetValueRefOrNullRef(this.meshes, mesh);
        if (!Unsafe.IsNullRef(ref cached))
        {
            cached.Kept = this.keeping;
            if (cached.Version == mesh.Version)
            {
                return cached.Mesh;
            }
            Raylib.UnloadMesh(cached.Mesh);
        }
        int version = mesh.Version;
        if (this.staging?.TryTake(mesh, version, out RlMesh m) != true)
        {
            m = MeshStaging.Layout(mesh, out version);
        }
        Raylib.UploadMesh(ref m, false);
        Uploads++;
        this.meshes[mesh] = (m, version, this.keeping);
        MostMeshes = Math.Max(MostMeshes, this.meshes.Count);
        return m;
    }

    /// <summary>
    /// Copies of meshes made off the GL thread (<see cref="MeshStaging"/>) that <see cref="GetMesh"/> takes instead of
    /// copying; owned from here on, and closed by <see cref="EndStaging"/>.
    /// </summary>
    public void Stage(MeshStaging staging) => this.staging = staging;

    /// <summary>Uploads every copy staged since the last call (GL thread only); returns how many.</summary>
    public int UploadStaged()
    {
        int count = 0;
        while (this.staging is { } s && s.TakeNext(out PMesh mesh, out RlMesh m, out int version))
        {
            if (this.meshes.TryGetValue(mesh, out (RlMesh Mesh, int Version, int Kept) had))
            {
                Raylib.UnloadMesh(had.Mesh);
            }
            Raylib.UploadMesh(ref m, false);
            Uploads++;
            this.meshes[mesh] = (m, version, this.keeping);
            MostMeshes = Math.Max(MostMeshes, this.meshes.Count);
            count++;
        }
        return count;
    }

    /// <summary>Closes the staging (the copies never taken are freed); later meshes are copied as they are uploaded.</summary>
    public void EndStaging()
    {
        if (this.staging is { } s)
        {
            this.staging = null;
            s.Dispose();
        }
    }

    /// <summary>
    /// Starts a keeping: the meshes asked for (<see cref="GetMesh"/>) from now until <see cref="UnloadNotKept"/> are
    /// kept and the rest let go. The renderer asks for everything the loaded scenes hold, drawn or not, whenever
    /// they change: a mesh shared by the scenes before and after stays, one culled out of view stays, and one made
    /// later in play is uploaded when it is first drawn, as any is.
    /// </summary>
    public void BeginKeeping() => this.keeping++;

    /// <summary>Unloads, each once, the meshes not asked for since <see cref="BeginKeeping"/>; returns how many.</summary>
    public int UnloadNotKept()
    {
        foreach (KeyValuePair<PMesh, (RlMesh Mesh, int Version, int Kept)> e in this.meshes)
        {
            if (e.Value.Kept != this.keeping)
            {
                this.released.Add(e.Key);
            }
        }
        foreach (PMesh m in this.released)
        {
            Raylib.UnloadMesh(this.meshes[m].Mesh);
            this.meshes.Remove(m);
        }
        int count = this.released.Count;
        this.released.Clear();
        return count;
    }

    /// <summary>The raylib material for a texture name (null = plain colour) and shader kind.</summary>
    public RlMaterial GetMaterial(string? texture, ShaderKind kind)
    {
        string key = texture ?? string.Empty;
        if (materials.TryGetValue((key, kind), out RlMaterial mat))
        {
            return mat;
        }
        mat = Raylib.LoadMaterialDefault();
        mat.Shader = kind switch
        {
            ShaderKind.Lit => Lit.Shader,
            ShaderKind.LitInstanced => LitInstanced.Shader,
            ShaderKind.LitUnshadowed => LitUnshadowed.Shader,
            ShaderKind.LitInstancedUnshadowed => LitInstancedUnshadowed.Shader,
            ShaderKind.Depth => Depth,
            _ => DepthInstanced,
        };
        if (texture is not null && GetTexture(texture) is { } tex)
        {
            mat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        }
        materials[(key, kind)] = mat;
        return mat;
    }

    public Texture2D? GetTexture(string name)
    {
        if (this.textures.TryGetValue(name, out (Texture2D Texture, bool SeeThrough) t))
        {
            return t.Texture;
        }
        if (!ProceduralTextures.Exists(name))
        {
            if (unknownTextures.Add(name))
            {
                this.warn($"unknown texture '{name}': drawn in its plain colour (known: {string.Join(", ", ProceduralTextures.Names)})");
            }
            return null;
        }
        return Upload(name, MipChain.Make(ProceduralTextures.Generate(name)));
    }

    /// <summary>
    /// Whether a material shows what is behind it: a colour with alpha below 1, or a texture with any
    /// texel that is not fully opaque (the cloud layer). Such items are drawn after the sky, far to near.
    /// </summary>
    public bool IsSeeThrough(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (material.Color.A < 0.999f)
        {
            return true;
        }
        if (material.Texture is not { } name)
        {
            return false;
        }
        if (this.textures.TryGetValue(name, out (Texture2D Texture, bool SeeThrough) t))
        {
            return t.SeeThrough;
        }
        return GetTexture(name) is not null && this.textures[name].SeeThrough;
    }

    /// <summary>Whether any texel of the texture is less than fully opaque.</summary>
    public static bool HasSeeThroughTexels(TextureData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        for (int i = 3; i < data.Rgba.Length; i += 4)
        {
            if (data.Rgba[i] != 255)
            {
                return true;
            }
        }
        return false;
    }

    private Texture2D Upload(string name, MipChain chain)
    {
        Texture2D t;
        fixed (byte* p = chain.Rgba)
        {
            var image = new Image
            {
                Data = p,
                Width = chain.Top.Width,
                Height = chain.Top.Height,
                Mipmaps = chain.Levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image);
        }
        // Bilinear within the nearest mip level: half the texel reads of blending two levels, and on these
        // soft, low-contrast textures the step between levels does not show.
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        Uploads++;
        this.textures[name] = (t, HasSeeThroughTexels(chain.Top));
        return t;
    }

    /// <summary>
    /// Works out the pixels of every named texture (in <see cref="ProceduralTextures.Names"/> order) and their
    /// mip levels on the thread pool. Needs no GL context, so it is started before the window opens and overlaps it.
    /// </summary>
    public static Task<MipChain[]> GenerateTextures() => Task.Run(() =>
    {
        IReadOnlyList<string> names = ProceduralTextures.Names;
        var data = new MipChain[names.Count];
        Parallel.For(0, names.Count, i => data[i] = MipChain.Make(ProceduralTextures.Generate(names[i])));
        return data;
    });

    /// <summary>Uploads every named texture now (waiting for <paramref name="pixels"/> from <see cref="GenerateTextures"/>), so the first frames do not stall on them.</summary>
    public void PreloadTextures(Task<MipChain[]> pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        MipChain[] data = pixels.GetAwaiter().GetResult();
        IReadOnlyList<string> names = ProceduralTextures.Names;
        for (int i = 0; i < names.Count; i++)
        {
            if (!this.textures.ContainsKey(names[i]))
            {
                Upload(names[i], data[i]);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        EndStaging();
        foreach ((RlMesh m, int _, int _) in this.meshes.Values)
        {
            Raylib.UnloadMesh(m);
        }
        // Materials share shaders and textures, so free only their map arrays here and unload
        // the shared pieces once below.
        foreach (RlMaterial m in materials.Values)
        {
            Raylib.MemFree(m.Maps);
        }
        foreach ((Texture2D texture, _) in this.textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }
        Raylib.UnloadShader(Lit.Shader);
        Raylib.UnloadShader(LitInstanced.Shader);
        Raylib.UnloadShader(LitUnshadowed.Shader);
        Raylib.UnloadShader(LitInstancedUnshadowed.Shader);
        Raylib.UnloadShader(Depth);
        Raylib.UnloadShader(DepthInstanced);
        this.meshes.Clear();
        materials.Clear();
        this.textures.Clear();
    }
}

internal enum ShaderKind
{
    Lit,
    LitInstanced,
    LitUnshadowed,
    LitInstancedUnshadowed,
    Depth,
    DepthInstanced,
}

/// <summary>A lit shader and the locations of the uniforms the renderer sets.</summary>
internal sealed class LitShader
{
    public LitShader(Shader shader, bool instanced)
    {
        if (instanced)
        {
            unsafe
            {
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = ShaderSources.InstanceMatrixLocation;
            }
        }
        Shader = shader;
        TexTransform = Raylib.GetShaderLocation(shader, "texTransform");
        LightDir = Raylib.GetShaderLocation(shader, "lightDir");
        LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        Ambient = Raylib.GetShaderLocation(shader, "ambient");
        ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        FogColor = Raylib.GetShaderLocation(shader, "fogColor");
        FogRange = Raylib.GetShaderLocation(shader, "fogRange");
        ShadowsOn = Raylib.GetShaderLocation(shader, "shadowsOn");
        ShadowMap = Raylib.GetShaderLocation(shader, "shadowMap");
        LightVP = Raylib.GetShaderLocation(shader, "lightVP");
        // The shadow sampler always points at its own unit, shadows on or off: left at its
        // default it would share unit 0 with texture0, which makes every draw much slower.
        Raylib.SetShaderValue(shader, ShadowMap, Rendering.ShadowMap.TextureUnit, ShaderUniformDataType.Int);
    }

    public Shader Shader { get; }
    public int TexTransform { get; }
    public int LightDir { get; }
    public int LightColor { get; }
    public int Ambient { get; }
    public int ViewPos { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    public int ShadowsOn { get; }
    public int ShadowMap { get; }
    public int LightVP { get; }
}
