namespace Haulwick.Platform.Audio;

/// <summary>
/// A mono sound at <see cref="AudioMixer.SampleRate"/>, made once and shared by every voice that plays
/// it. A clip meant to loop ends where it starts: its last sample leads smoothly into its first.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length < 2)
        {
            throw new ArgumentException($"clip '{name}' needs at least two samples", nameof(samples));
        }

        Name = name;
        Samples = samples;
    }

    public string Name { get; }

    /// <summary>The samples, −1 to 1. Not to be changed once a voice plays the clip.</summary>
    public float[] Samples { get; }

    public int Length => Samples.Length;

    public float Seconds => Samples.Length / (float)AudioMixer.SampleRate;

    public override string ToString() => Name;
}
