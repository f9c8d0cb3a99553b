namespace Haulwick.Platform.Rendering;

/// <summary>Pixels of a texture: <c>Width × Height</c> RGBA bytes, rows from the top.</summary>
public sealed record TextureData(string Name, int Width, int Height, byte[] Rgba)
{
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

/// <summary>
/// The game's textures, drawn from code so the game ships no image files. A material names one
/// of <see cref="Names"/>; every texture tiles seamlessly, so a texture scale above 1 repeats it.
/// The road's u runs across the road (0 at the left edge) and v along it.
/// </summary>
public static class ProceduralTextures
{
    public const string Checker = "checker";
    public const string Road = "road";
    public const string Grass = "grass";
    public const string Dirt = "dirt";
    public const string Water = "water";
    public const string Bark = "bark";
    public const string Wood = "wood";
    public const string Clouds = "clouds";
    public const string Stripes = "stripes";
    public const string Foliage = "foliage";
    public const string BirchBark = "birch bark";
    public const string Star = "star";

    public static IReadOnlyList<string> Names { get; } = [Checker, Road, Grass, Dirt, Water, Bark, Wood, Clouds, Stripes, Foliage, BirchBark, Star];

    public static bool Exists(string name) => Names.Contains(name);

    /// <summary>The pixels of the named texture; the same name always gives the same pixels.</summary>
    public static TextureData Generate(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name switch
        {
            Checker => Make(name, 64, (u, v) => ((int)(u * 8) + (int)(v * 8)) % 2 == 0 ? Rgb(0.85f, 0.85f, 0.85f) : Rgb(0.55f, 0.55f, 0.55f)),
            Road => Make(name, 256, RoadPixel),
            Grass => Make(name, 128, (u, v) =>
            {
                // Muted green with drier, yellower patches and darker tufts, so a level's tint reads as
                // its season rather than as one flat colour.
                float n = Fbm(u, v, 8, 4, 11);
                float blade = Fbm(u, v, 32, 2, 12);
                float dry = Math.Clamp((Fbm(u, v, 4, 3, 13) - 0.45f) * 2.5f, 0f, 1f);
                float tuft = blade > 0.62f ? 0.82f : 1f;
                float r = (0.46f + 0.1f * n + 0.14f * dry) * tuft;
                float g = (0.55f + 0.12f * n + 0.05f * blade + 0.02f * dry) * tuft;
                float b = (0.33f + 0.05f * blade - 0.04f * dry) * tuft;
                return Rgb(r, g, b);
            }),
            Dirt => Make(name, 128, (u, v) =>
            {
                float n = Fbm(u, v, 8, 4, 21);
                float pebble = Fbm(u, v, 32, 1, 22) > 0.72f ? 0.12f : 0f;
                return Rgb(0.45f + 0.15f * n + pebble, 0.33f + 0.12f * n + pebble, 0.2f + 0.08f * n + pebble);
            }),
            Water => Make(name, 128, (u, v) =>
            {
                float n = Fbm(u, v, 4, 3, 31);
                float wave = 0.5f + 0.5f * MathF.Sin((v * 6 + n * 1.5f) * MathF.Tau);
                return Rgb(0.12f + 0.1f * wave, 0.36f + 0.14f * wave, 0.62f + 0.12f * wave);
            }),
            Bark => Make(name, 128, (u, v) =>
            {
                // Ridges run along v (the log's length); cracks from stretched noise.
                float ridge = Fbm(u * 1f, v * 0.125f, 16, 3, 41);
                float crack = ridge < 0.38f ? 0.55f : 1f;
                float n = Fbm(u, v, 8, 3, 42);
                return Rgb((0.36f + 0.12f * n) * crack, (0.24f + 0.08f * n) * crack, (0.14f + 0.05f * n) * crack);
            }),
            Wood => Make(name, 128, (u, v) =>
            {
                // Year rings about the centre: for the cut ends of logs and stumps.
                float du = u - 0.5f, dv = v - 0.5f;
                float r = MathF.Sqrt(du * du + dv * dv) * 2f + Fbm(u, v, 4, 2, 51) * 0.08f;
                float ring = 0.5f + 0.5f * MathF.Sin(r * 40f);
                float edge = r > 0.92f ? 0.55f : 1f;
                return Rgb((0.78f - 0.12f * ring) * edge, (0.6f - 0.1f * ring) * edge, (0.38f - 0.08f * ring) * edge);
            }),
            Clouds => Make(name, 256, (u, v) =>
            {
                float n = Fbm(u, v, 4, 5, 61);
                float cover = Math.Clamp((n - 0.45f) * 3f, 0f, 1f);
                return (1f, 1f, 1f, cover);
            }),
            Foliage => Make(name, 128, (u, v) =>
            {
                // Near-grey clumps of leaves: the material's tint gives the colour (spring green, autumn
                // orange, dark fir), the texture only the light and shade between the clumps.
                float clump = Fbm(u, v, 8, 3, 81);
                float leaf = Fbm(u, v, 32, 2, 82);
                float l = 0.62f + 0.3f * clump + 0.12f * leaf;
                return Rgb(l, l * 1.02f, l * 0.96f);
            }),
            BirchBark => Make(name, 128, (u, v) =>
            {
                // White bark with dark marks scattered over the trunk.
                float n = Fbm(u, v, 8, 3, 91);
                float mark = Fbm(u, v, 16, 2, 92) > 0.68f ? 0.25f : 1f;
                float w = (0.82f + 0.1f * n) * mark;
                return Rgb(w, w * 0.98f, w * 0.93f);
            }),
            Star => Make(name, 128, (u, v) => (1f, 1f, 1f, StarCover(u, v))),
            Stripes => Make(name, 64, (u, v) => ((int)MathF.Floor((u + v) * 4f) & 1) == 0 ? Rgb(0.95f, 0.78f, 0.1f) : Rgb(0.12f, 0.12f, 0.12f)),
            _ => throw new ArgumentException($"unknown texture '{name}'; known: {string.Join(", ", Names)}", nameof(name)),
        };
    }

    private static (float, float, float, float) RoadPixel(float u, float v)
    {
        float n = Fbm(u, v, 16, 3, 71);
        float grey = 0.27f + 0.1f * n;
        (float, float, float, float) c = Rgb(grey, grey, grey * 1.03f);
        bool edgeLine = (u > 0.04f && u < 0.07f) || (u > 0.93f && u < 0.96f);
        bool centreDash = u > 0.488f && u < 0.512f && (v * 4f % 1f) < 0.5f;
        if (edgeLine || centreDash)
        {
            float w = 0.85f + 0.1f * n;
            c = Rgb(w, w, w * 0.95f);
        }
        return c;
    }

    private static (float, float, float, float) Rgb(float r, float g, float b) => (r, g, b, 1f);

    /// <summary>
    /// How much of the pixel at (u, v) a five-pointed star covers, point up, filling the square; 4×4
    /// samples a pixel give its edges a soft, even rim at any size it is drawn.
    /// </summary>
    private static float StarCover(float u, float v)
    {
        const float Outer = 0.49f, Inner = Outer * 0.382f;
        const int N = 4;
        float step = 1f / (128 * N);
        int inside = 0;
        for (int j = 0; j < N; j++)
        {
            for (int i = 0; i < N; i++)
            {
                float x = u - 0.5f + (i - (N - 1) * 0.5f) * step;
                float y = 0.5f - v + (j - (N - 1) * 0.5f) * step + 0.03f;
                // Fold the point into one tenth of the turn, then test it against that tenth's edge.
                float a = MathF.Atan2(x, y);
                float sector = MathF.PI / 5f;
                float m = ((a % (2f * sector)) + (2f * sector)) % (2f * sector);
                float local = MathF.Min(m, (2f * sector) - m);
                float r = MathF.Sqrt(x * x + y * y);
                // The edge runs from the outer tip (angle 0) to the inner corner (angle = sector).
                float tx = 0f, ty = Outer, cx = Inner * MathF.Sin(sector), cy = Inner * MathF.Cos(sector);
                float px = r * MathF.Sin(local), py = r * MathF.Cos(local);
                float side = ((cx - tx) * (py - ty)) - ((cy - ty) * (px - tx));
                if (side <= 0f)
                {
                    inside++;
                }
            }
        }
        return inside / (float)(N * N);
    }

    private static TextureData Make(string name, int size, Func<float, float, (float R, float G, float B, float A)> pixel)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                (float r, float g, float b, float a) = pixel((x + 0.5f) / size, (y + 0.5f) / size);
                int i = (y * size + x) * 4;
                rgba[i] = ToByte(r);
                rgba[i + 1] = ToByte(g);
                rgba[i + 2] = ToByte(b);
                rgba[i + 3] = ToByte(a);
            }
        }
        return new TextureData(name, size, size, rgba);
    }

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    /// <summary>Fractal value noise in 0..1 that tiles over the unit square: the lattice wraps at its period.</summary>
    private static float Fbm(float u, float v, int period, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * ValueNoise(u * period, v * period, period, seed + o * 101);
            norm += amp;
            amp *= 0.5f;
            period *= 2;
        }
        return sum / norm;
    }

    private static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0, period, seed), b = Hash(x0 + 1, y0, period, seed);
        float c = Hash(x0, y0 + 1, period, seed), d = Hash(x0 + 1, y0 + 1, period, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
