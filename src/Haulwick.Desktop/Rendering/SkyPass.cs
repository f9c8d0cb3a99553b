using System.Numerics;
using Raylib_cs;
using PColor = Haulwick.Platform.Core.Color;

namespace Haulwick.Desktop.Rendering;

/// <summary>Where the sky's parts fall on the screen: the horizon's row, how far up the top row looks (0 level, 1 straight up), the sun's centre if ahead.</summary>
internal readonly record struct SkyLayout(int HorizonRow, float TopElevation, Vector2? Sun);

/// <summary>
/// The sky behind the 3D pass, drawn flat on the screen where the scene left nothing: the fog's colour at the horizon (where
/// the fogged ground meets it) deepening to a shade beyond the level's sky colour towards the zenith,
/// and the sun where the directional light comes from, a soft glow round a small disc, so the sky agrees
/// with the shadows. At most five 2D shapes a frame, no depth written, nothing allocated.
/// </summary>
internal static class SkyPass
{
    /// <summary>How much deeper than the level's sky colour the zenith is.</summary>
    private const float ZenithShade = 0.78f;

    /// <summary>
    /// The sky's layout for a camera looking along <paramref name="fwd"/> (unit) with <paramref name="up"/>, in
    /// the game's axes (+X right, +Y up, +Z ahead), on a screen of the given size with the vertical field of view.
    /// </summary>
    public static SkyLayout Layout(Vector3 fwd, Vector3 up, Vector3 lightDirection, float fovRad, int width, int height)
    {
        Vector3 camUp = up - fwd * Vector3.Dot(up, fwd);
        camUp = camUp.LengthSquared() > 1e-8f ? Vector3.Normalize(camUp) : Vector3.UnitY;
        Vector3 right = Vector3.Cross(camUp, fwd);
        float tanHalf = MathF.Tan(fovRad * 0.5f);
        float aspect = height > 0 ? (float)width / height : 1f;

        // The horizon's row: where the level direction straight ahead meets the screen.
        Vector3 level = new(fwd.X, 0f, fwd.Z);
        float row;
        if (level.LengthSquared() < 1e-8f)
        {
            row = fwd.Y < 0f ? 0f : height;
        }
        else
        {
            level = Vector3.Normalize(level);
            float z = Vector3.Dot(level, fwd), y = Vector3.Dot(level, camUp);
            row = z > 1e-4f ? height * 0.5f * (1f - y / z / tanHalf) : (y > 0f ? 0f : height);
        }

        Vector3 top = Vector3.Normalize(fwd + camUp * tanHalf);
        Vector2? sun = null;
        Vector3 toSun = lightDirection.LengthSquared() > 1e-8f ? -Vector3.Normalize(lightDirection) : Vector3.UnitY;
        float sz = Vector3.Dot(toSun, fwd);
        if (sz > 0.05f)
        {
            sun = new Vector2(
                width * 0.5f * (1f + Vector3.Dot(toSun, right) / sz / (tanHalf * aspect)),
                height * 0.5f * (1f - Vector3.Dot(toSun, camUp) / sz / tanHalf));
        }

        return new SkyLayout((int)Math.Clamp(MathF.Round(row), 0f, height), Math.Clamp(top.Y, 0f, 1f), sun);
    }

    /// <summary>
    /// Draws the sky on the far plane, where the 3D pass left the depth cleared: call it after the opaque
    /// scene, in 2D (after <c>EndMode3D</c>), before anything see-through. Each shape's vertices sit at
    /// depth 1 and the test is less-or-equal, so only pixels nothing covered are shaded; the scene's own
    /// pixels, most of the screen, cost one depth test each instead of a blended fill.
    /// </summary>
    public static void DrawBehind(in FrameView view, Vector3 fwd, Vector3 up, float fovRad, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Shapes(view, fwd, up, fovRad, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    private static void Shapes(in FrameView view, Vector3 fwd, Vector3 up, float fovRad, int width, int height)
    {
        var layout = Layout(fwd, up, view.LightDirection, fovRad, width, height);
        PColor horizon = view.Fog;
        var sky = view.Sky;
        PColor zenith = new(sky.R * ZenithShade, sky.G * ZenithShade, MathF.Min(1f, sky.B * (ZenithShade + 0.12f)));
        int h = layout.HorizonRow;
        Raylib_cs.Color horizonRl = Renderer3D.ToRl(horizon);
        Rlgl.Begin(DrawMode.Triangles);
        if (h > 0)
        {
            var topColour = Renderer3D.ToRl(Mix(horizon, zenith, MathF.Sqrt(layout.TopElevation)));
            Quad(0, 0, width, h, topColour, horizonRl);
        }

        if (h < height)
        {
            Quad(0, h, width, height, horizonRl, horizonRl);
        }

        if (layout.Sun is { } centre)
        {
            float glow = height * 0.42f, disc = height * 0.032f;
            if (centre.X >= -glow && centre.X <= width + glow && centre.Y >= -glow && centre.Y <= height + glow)
            {
                var warm = view.LightColor;
                Disc(centre, glow, Rl(Mix(warm, PColor.White, 0.5f), 0.42f), Rl(warm, 0f));
                var halo = Rl(PColor.White, 0.35f);
                Disc(centre, disc * 1.6f, halo, halo);
                var core = Rl(Mix(warm, PColor.White, 0.8f), 1f);
                Disc(centre, disc, core, core);
            }
        }
        Rlgl.End();
    }

    /// <summary>A rectangle from row <paramref name="y0"/> to <paramref name="y1"/>, <paramref name="top"/> fading to <paramref name="bottom"/>, on the far plane.</summary>
    private static void Quad(float x0, float y0, float x1, float y1, Raylib_cs.Color top, Raylib_cs.Color bottom)
    {
        Vertex(x0, y0, top);
        Vertex(x0, y1, bottom);
        Vertex(x1, y1, bottom);
        Vertex(x1, y1, bottom);
        Vertex(x1, y0, top);
        Vertex(x0, y0, top);
    }

    /// <summary>A disc of <paramref name="radius"/> pixels, <paramref name="inner"/> at the centre fading to <paramref name="outer"/> at the rim, on the far plane.</summary>
    private static void Disc(Vector2 centre, float radius, Raylib_cs.Color inner, Raylib_cs.Color outer)
    {
        const int Segments = 36;
        for (int i = 0; i < Segments; i++)
        {
            float a0 = i * (MathF.Tau / Segments), a1 = (i + 1) * (MathF.Tau / Segments);
            Vertex(centre.X, centre.Y, inner);
            Vertex(centre.X + MathF.Cos(a0) * radius, centre.Y + MathF.Sin(a0) * radius, outer);
            Vertex(centre.X + MathF.Cos(a1) * radius, centre.Y + MathF.Sin(a1) * radius, outer);
        }
    }

    /// <summary>One vertex at depth 1: eye-space z of -1 under the 2D projection (near 0, far 1).</summary>
    private static void Vertex(float x, float y, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(x, y, -1f);
    }

    private static PColor Mix(PColor a, PColor b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    private static Raylib_cs.Color Rl(PColor c, float alpha) => Renderer3D.ToRl(new PColor(c.R, c.G, c.B, alpha));
}
