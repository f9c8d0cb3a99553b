using Haulwick.Platform.Core;
using System.Numerics;

namespace Haulwick.Platform.Rendering;

/// <summary>Sunlight: parallel rays travelling along <see cref="Direction"/>.</summary>
public class DirectionalLight : Component
{
    private Vector3 direction = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    /// <summary>The way the light travels (normalised when set; a zero vector is refused).</summary>
    public Vector3 Direction
    {
        get => direction;
        set
        {
            float len = value.Length();
            if (!(len > 1e-6f) || !float.IsFinite(len))
            {
                throw new ArgumentException($"a light direction must be a non-zero finite vector, got {value}", nameof(value));
            }
            direction = value / len;
        }
    }

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;
}

/// <summary>The scene's sky, fog (linear from FogStart to FogEnd metres) and ambient light.</summary>
public class SceneEnvironment : Component
{
    public Color SkyColor { get; set; } = new(0.55f, 0.75f, 0.95f);

    public Color FogColor { get; set; } = new(0.7f, 0.8f, 0.9f);

    public float FogStart { get; set; } = 80f;

    public float FogEnd { get; set; } = 400f;

    public Color AmbientColor { get; set; } = new(0.35f, 0.38f, 0.42f);
}
