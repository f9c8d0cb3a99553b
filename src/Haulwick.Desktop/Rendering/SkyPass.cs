using System.Numerics;
using Raylib_cs;
using PColor = Haulwick.Platform.Core.Color;

namespace Haulwick.Desktop.Rendering;

/// <summary>Where the sky's parts fall on the screen: the horizon's row, how far up the top row looks (0 level, 1 straight up), the sun's centre if ahead.</summary>
internal readonly record struct SkyLayout(int HorizonRow, float TopElevation, Vector2? Sun);

/// <summary>
/// The sky behind the 3D pass, drawn flat on the screen before it: the fog's colour at the horizon (where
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

    public static void Draw(in FrameView view, Vector3 fwd, Vector3 up, float fovRad, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        var layout = Layout(fwd, up, view.LightDirection, fovRad, width, height);
        PColor horizon = view.Fog;
        var sky = view.Sky;
        PColor zenith = new(sky.R * ZenithShade, sky.G * ZenithShade, MathF.Min(1f, sky.B * (ZenithShade + 0.12f)));
        int h = layout.HorizonRow;
        if (h > 0)
        {
            var topColour = Mix(horizon, zenith, MathF.Sqrt(layout.TopElevation));
            Raylib.DrawRectangleGradientV(0, 0, width, h, Renderer3D.ToRl(topColour), Renderer3D.ToRl(horizon));
        }

        if (h < height)
        {
            Raylib.DrawRectangle(0, h, width, height - h, Renderer3D.ToRl(horizon));
        }

        if (layout.Sun is not { } centre)
        {
            return;
        }

        float glow = height * 0.42f, disc = height * 0.032f;
        if (centre.X < -glow || centre.X > width + glow || centre.Y < -glow || centre.Y > height + glow)
        {
            return;
        }

        var warm = view.LightColor;
        Raylib.DrawCircleGradient((int)centre.X, (int)centre.Y, glow, Rl(Mix(warm, PColor.White, 0.5f), 0.42f), Rl(warm, 0f));
        Raylib.DrawCircleV(centre, disc * 1.6f, Rl(PColor.White, 0.35f));
        Raylib.DrawCircleV(centre, disc, Rl(Mix(warm, PColor.White, 0.8f), 1f));
    }

    private static PColor Mix(PColor a, PColor b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    private static Raylib_cs.Color Rl(PColor c, float alpha) => Renderer3D.ToRl(new PColor(c.R, c.G, c.B, alpha));
}
