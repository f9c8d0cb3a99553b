using System.Numerics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.UI;

/// <summary>
/// A small clip: tracks of keys over time, each value reached linearly from the key before.
/// Scale sets the object's local scale (x and y); colour sets the colour of the object's image
/// (or, without one, its text label); alpha then sets that colour's alpha. Before its first key a
/// track holds the first key's value, after its last key the last one.
/// </summary>
public sealed class AnimationClip
{
    // Made with the type, so the first clip played in a level makes no delegate.
    private static readonly Func<float, float, float, float> LerpNumber = static (a, b, u) => a + (b - a) * u;
    private static readonly Func<Color, Color, float, Color> LerpColor = Core.Color.Lerp;

    // Declared, so that the type is made as the first clip is (with a level's interface), not as a clip first plays:
    // without it the runtime may leave the fields above until they are first read.
    static AnimationClip()
    {
    }

    private readonly List<(float Time, float Value)> scale = [];
    private readonly List<(float Time, Color Value)> color = [];
    private readonly List<(float Time, float Value)> alpha = [];

    /// <summary>Seconds until the last key of any track.</summary>
    public float Duration { get; private set; }

    public bool HasScale => scale.Count > 0;

    public bool HasColor => color.Count > 0;

    public bool HasAlpha => alpha.Count > 0;

    /// <summary>A uniform scale key at <paramref name="time"/> seconds. Keys must be added in time order.</summary>
    public AnimationClip Scale(float time, float value) => Add(scale, time, value);

    public AnimationClip Color(float time, Color value) => Add(color, time, value);

    public AnimationClip Alpha(float time, float value) => Add(alpha, time, value);

    /// <summary>
    /// A pop-in, as the rating stars play on "Active": from nothing to a little over full size and
    /// back to full size, fading in, taking on <paramref name="color"/> at once.
    /// </summary>
    public static AnimationClip PopIn(Color color, float duration = 0.35f) => new AnimationClip()
        .Scale(0f, 0f).Scale(duration * 0.6f, 1.25f).Scale(duration, 1f)
        .Color(0f, color)
        .Alpha(0f, 0f).Alpha(duration * 0.4f, color.A);

    public float EvaluateScale(float t) => Evaluate(scale, t, LerpNumber);

    public Color EvaluateColor(float t) => Evaluate(color, t, LerpColor);

    public float EvaluateAlpha(float t) => Evaluate(alpha, t, LerpNumber);

    private AnimationClip Add<T>(List<(float Time, T Value)> track, float time, T value)
    {
        if (!float.IsFinite(time) || time < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "a key's time must be a finite number of seconds, 0 or more");
        }

        if (track.Count > 0 && time < track[^1].Time)
        {
            throw new ArgumentException($"keys must be added in time order: {time} s comes after {track[^1].Time} s", nameof(time));
        }

        track.Add((time, value));
        Duration = MathF.Max(Duration, time);
        return this;
    }

    private static T Evaluate<T>(List<(float Time, T Value)> track, float t, Func<T, T, float, T> lerp)
    {
        if (t <= track[0].Time)
        {
            return track[0].Value;
        }

        for (int i = 1; i < track.Count; i++)
        {
            var (time, v) = track[i];
            if (t < time)
            {
                var (t0, v0) = track[i - 1];
                return lerp(v0, v, (t - t0) / (time - t0));
            }
        }

        return track[^1].Value;
    }
}

/// <summary>
/// Plays a clip when a named trigger fires, on game time. A trigger restarts its clip from the
/// beginning; a trigger without a clip is recorded and changes nothing. The last clip's end
/// values stay.
/// </summary>
public class Animator : Component
{
    // Room for the few triggers a panel fires, made with the animator, so that firing one makes no garbage.
    private readonly List<string> fired = new(4);
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);

    /// <summary>Every trigger fired so far, in order.</summary>
    public IReadOnlyList<string> FiredTriggers => fired;

    /// <summary>The clip playing or last played, or null.</summary>
    public AnimationClip? CurrentClip { get; private set; }

    /// <summary>Seconds since the current clip started.</summary>
    public float ClipTime { get; private set; }

    public bool IsPlaying => CurrentClip != null && ClipTime < CurrentClip.Duration;

    /// <summary>Sets the clip that <paramref name="trigger"/> plays (replacing any before).</summary>
    public void AddClip(string trigger, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        ArgumentNullException.ThrowIfNull(clip);
        clips[trigger] = clip;
    }

    public void SetTrigger(string name)
    {
        fired.Add(name);
        if (name != null && clips.TryGetValue(name, out var clip))
        {
            CurrentClip = clip;
            ClipTime = 0f;
            Apply();
        }
    }

    protected override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        ClipTime = MathF.Min(ClipTime + Engine.Time.DeltaTime, CurrentClip!.Duration);
        Apply();
    }

    private void Apply()
    {
        var clip = CurrentClip!;
        var o = SceneObject;
        if (clip.HasScale)
        {
            float s = clip.EvaluateScale(ClipTime);
            o.LocalScale = new Vector3(s, s, o.LocalScale.Z);
        }

        if (!clip.HasColor && !clip.HasAlpha)
        {
            return;
        }

        var image = o.GetComponent<Image>();
        var label = image == null ? o.GetComponent<TextLabel>() : null;
        if (image == null && label == null)
        {
            return;
        }

        var c = image?.Color ?? label!.Color;
        if (clip.HasColor)
        {
            c = clip.EvaluateColor(ClipTime);
        }

        if (clip.HasAlpha)
        {
            c = c.WithAlpha(clip.EvaluateAlpha(ClipTime));
        }

        if (image != null)
        {
            image.Color = c;
        }
        else
        {
            label!.Color = c;
        }
    }
}
