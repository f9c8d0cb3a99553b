using Haulwick.Platform.Storage;

namespace Haulwick.Platform.Audio;

/// <summary>
/// The four volumes, each 0 to 100, as the mixer takes them. Their defaults are the settings' own
/// (<see cref="GameSettings"/>), the one place they are kept. A percentage maps to a gain on a square
/// law, so equal steps of a slider sound like equal steps.
/// </summary>
public sealed record VolumeSettings(int Master, int Effects, int Engine, int Ambience)
{
    public const int Max = 100;

    public static VolumeSettings Defaults { get; } = From(new GameSettings());

    public static VolumeSettings From(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new(settings.MasterVolume, settings.EffectsVolume, settings.EngineVolume, settings.AmbienceVolume);
    }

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
