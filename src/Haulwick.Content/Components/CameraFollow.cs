using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;

namespace Haulwick.Content.Components;

/// <summary>
/// A chase camera: behind and above its target, looking a little ahead of it, eased towards that place
/// after everything else has moved (frame-rate independent: each frame closes 1 − e^(−k·dt) of the gap).
/// It follows the target's heading on the ground only, so the truck pitching over bumps does not rock
/// the view. <see cref="Shake"/> jolts the view; the jolt dies out over <see cref="shakeDuration"/>.
/// </summary>
public sealed class CameraFollow : Component
{
    public SceneObject? target;

    /// <summary>Metres behind the target.</summary>
    public float distance = 10f;

    /// <summary>Metres above the target.</summary>
    public float height = 4.5f;

    /// <summary>Metres ahead of the target the camera looks at.</summary>
    public float lookAhead = 6f;

    /// <summary>Height above the target of the point looked at.</summary>
    public float lookHeight = 1.2f;

    /// <summary>Ease rate k of the position (1/s); higher follows tighter.</summary>
    public float positionSharpness = 8f;

    /// <summary>Ease rate k of the heading (1/s): high, so the view turns with the truck and its heading stays readable in bends.</summary>
    public float headingSharpness = 12f;

    public float shakeDuration = 0.4f;

    /// <summary>Largest offset, metres, of a shake of strength 1.</summary>
    public float shakeAmplitude = 0.35f;

    private bool placed;
    private Vector3 position;
    private Vector3 heading = Vector3.UnitZ;
    private float shakeStrength;
    private float shakeLeft;

    /// <summary>Whether a shake is still dying out.</summary>
    public bool IsShaking => shakeLeft > 0f;

    /// <summary>Jolts the view with <paramref name="strength"/> (1 a solid knock); a stronger shake replaces a weaker one.</summary>
    public void Shake(float strength)
    {
        if (!float.IsFinite(strength) || strength <= 0f)
        {
            return;
        }

        float now = IsShaking ? shakeStrength * (shakeLeft / shakeDuration) : 0f;
        shakeStrength = MathF.Max(now, strength);
        shakeLeft = MathF.Max(shakeDuration, 1e-3f);
    }

    /// <summary>Makes a main camera that follows <paramref name="followed"/>, placed behind it at once.</summary>
    public static CameraFollow Build(Scene scene, SceneObject followed)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(followed);
        var o = scene.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Near = 0.3f;
        camera.Far = 600f;
        var follow = o.AddComponent<CameraFollow>();
        follow.target = followed;
        follow.Snap();
        return follow;
    }

    /// <summary>Puts the camera straight at its place behind the target (after a teleport, at the start).</summary>
    public void Snap()
    {
        if (target == null)
        {
            return;
        }

        heading = GroundHeading(target, heading);
        position = Desired(target.Position, heading);
        placed = true;
        Apply(target.Position, 0f);
    }

    protected override void LateUpdate()
    {
        if (target == null || target.IsDestroyed)
        {
            return;
        }

        if (!placed)
        {
            Snap();
            return;
        }

        float dt = Engine.Time.DeltaTime;
        Vector3 t = target.Position;
        heading = Vector3.Normalize(Vector3.Lerp(heading, GroundHeading(target, heading), Ease(headingSharpness, dt)));
        position = Vector3.Lerp(position, Desired(t, heading), Ease(positionSharpness, dt));
        Apply(t, dt);
    }

    private void Apply(Vector3 t, float dt)
    {
        Vector3 shake = Vector3.Zero;
        if (shakeLeft > 0f)
        {
            shakeLeft = MathF.Max(0f, shakeLeft - dt);
            float fade = shakeLeft / shakeDuration;
            float a = shakeAmplitude * shakeStrength * fade * fade;
            float c = Engine.Time.Clock * 60f;
            // Two incommensurate wobbles: lively, and no draw from the game's random numbers.
            shake = new Vector3(MathF.Sin(c * 1.7f), MathF.Sin(c * 2.3f + 1f), 0f) * a;
        }

        Vector3 look = t + heading * lookAhead + Vector3.UnitY * lookHeight;
        Vector3 forward = look - position;
        if (forward.LengthSquared() < 1e-6f)
        {
            forward = heading;
        }

        var rotation = LookRotation(Vector3.Normalize(forward));
        SceneObject.Position = position + Vector3.Transform(shake, rotation);
        SceneObject.Rotation = rotation;
    }

    private Vector3 Desired(Vector3 t, Vector3 h) => t - h * distance + Vector3.UnitY * height;

    private static float Ease(float k, float dt) => 1f - MathF.Exp(-MathF.Max(0f, k) * MathF.Max(0f, dt));

    /// <summary>The target's forward along the ground; the previous heading when it points straight up or down.</summary>
    private static Vector3 GroundHeading(SceneObject t, Vector3 previous)
    {
        Vector3 f = t.Forward;
        f.Y = 0f;
        return f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : previous;
    }

    /// <summary>The rotation whose forward (+Z) is <paramref name="forward"/> with +Y as near up as it can be.</summary>
    internal static Quaternion LookRotation(Vector3 forward)
    {
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        if (right.LengthSquared() < 1e-8f)
        {
            right = Vector3.UnitX;
        }

        right = Vector3.Normalize(right);
        Vector3 up = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
