namespace Haulwick.Platform.Audio;

/// <summary>
/// The four volume settings, each 0 to 100, and the one place their defaults live. A player's
/// percentages map to gains on a square law, so equal steps of the slider sound like equal steps.
/// </summary>
public sealed record VolumeSettings
{
    public const int Max = 100;

    public int Master { get; init; } = 100;

    public int Effects { get; init; } = 90;

    public int Engine { get; init; } = 70;

    public int Ambience { get; init; } = 60;

    public static VolumeSettings Defaults { get; } = new();

    /// <summary>The percentage kept within 0..100 as a gain, 0 to 1.</summary>
    public static float Gain(int percent)
    {
        float p = Math.Clamp(percent, 0, Max) / (float)Max;
        return p * p;
    }

    /// <summary>Sets the mixer's master and bus gains from these percentages.</summary>
    public void ApplyTo(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        mixer.MasterGain = Gain(Master);
        mixer.SetBusGain(AudioBus.Effects, Gain(Effects));
        mixer.SetBusGain(AudioBus.Engine, Gain(Engine));
        mixer.SetBusGain(AudioBus.Ambience, Gain(Ambience));
    }
}
