namespace Haulwick.Platform.Audio;

/// <summary>
/// Which group of sounds a voice belongs to; each has its own gain under the master gain.
/// </summary>
public enum AudioBus
{
    Effects,
    Engine,
    Ambience,
}

/// <summary>
/// A voice that <see cref="AudioMixer.Play"/> started. It goes stale when the voice ends or is
/// stolen: calls with a stale handle do nothing, so a holder never changes another sound.
/// </summary>
public readonly record struct VoiceHandle(int Index, int Generation)
{
    /// <summary>The handle of no voice: what <see cref="AudioMixer.Play"/> returns when the new voice was the quietest.</summary>
    public static VoiceHandle None => new(-1, 0);

    public bool IsNone => Index < 0;
}
