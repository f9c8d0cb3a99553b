using Haulwick.Platform.Core;
using System.Numerics;

namespace Haulwick.Platform.Rendering;

/// <summary>A perspective camera looking along its object's forward axis.</summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;

    /// <summary>
    /// The camera the game is seen through: the first enabled camera on an object tagged
    /// "MainCamera", else the first enabled camera, in hierarchy order; null when there is none.
    /// </summary>
    public static Camera? Main(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Camera? first = null;
        foreach (Camera c in engine.FindAll<Camera>())
        {
            if (!c.Enabled)
            {
                continue;
            }
            if (c.SceneObject.Tag == MainCameraTag)
            {
                return c;
            }
            first ??= c;
        }
        return first;
    }

    /// <summary>Window pixels to viewport coordinates: x / width and y / height (0..1 across the window), z kept.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        int w = Math.Max(Engine.Screen.Width, 1);
        int h = Math.Max(Engine.Screen.Height, 1);
        return new(screen.X / w, screen.Y / h, screen.Z);
    }
}
