using System.Runtime.InteropServices;
using NAudio.Wave;

namespace Haulwick.Platform.Audio;

/// <summary>
/// The game's sound, driven by game time: <see cref="Advance"/> renders exactly as much of the mix as
/// the clock moved, so a stopped clock makes no sound at all (the device then gets silence, never a
/// repeated stretch). What is rendered goes to the recording, if any, and, while
/// <see cref="FeedsDevice"/>, into a short queue that the host's audio stream drains with
/// <see cref="ReadForDevice"/>. The clips the content synthesized are kept here too.
/// Nothing here allocates once running; everything runs on the game's thread.
/// </summary>
public sealed class GameAudio : IDisposable
{
    /// <summary>Frames rendered at a time.</summary>
    public const int ChunkFrames = 512;

    /// <summary>Most the device queue holds, in frames (a quarter of a second); older sound is dropped past it.</summary>
    public const int QueueFrames = AudioMixer.SampleRate / 4;

    private readonly float[] chunk = new float[ChunkFrames * AudioMixer.Channels];
    private readonly float[] queue = new float[QueueFrames * AudioMixer.Channels];
    private object? library;
    private int queueStart;
    private int queueCount;
    private double owedFrames;
    private WaveFileWriter? recorder;
    private VolumeSettings volumes = VolumeSettings.Defaults;

    public GameAudio(AudioMixer? mixer = null)
    {
        Mixer = mixer ?? new AudioMixer();
        volumes.ApplyTo(Mixer);
    }

    public AudioMixer Mixer { get; }

    /// <summary>Whether rendered sound is queued for <see cref="ReadForDevice"/> (only when a device plays it).</summary>
    public bool FeedsDevice { get; set; }

    /// <summary>Whether the content logs each game event it marks with a sound (set with a recording, to check it against).</summary>
    public bool LogCues { get; set; }

    /// <summary>Frames rendered since the start.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Largest absolute sample rendered so far.</summary>
    public float Peak { get; private set; }

    /// <summary>Frames waiting for the device.</summary>
    public int QueuedFrames => queueCount / AudioMixer.Channels;

    /// <summary>The volumes in force; setting them takes effect from the next rendered buffer.</summary>
    public VolumeSettings Volumes
    {
        get => volumes;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            volumes = value;
            value.ApplyTo(Mixer);
        }
    }

    public bool Muted
    {
        get => Mixer.Muted;
        set => Mixer.Muted = value;
    }

    /// <summary>
    /// The content's set of clips: made by <paramref name="make"/> on the first call and kept for the run,
    /// so a scene that starts again finds its sounds ready.
    /// </summary>
    public T Library<T>(Func<T> make)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (library is T kept)
        {
            return kept;
        }

        var made = make();
        library = made;
        return made;
    }

    /// <summary>Writes everything rendered from now on to a 32-bit float stereo WAV file.</summary>
    public void RecordTo(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        recorder?.Dispose();
        recorder = new WaveFileWriter(path, Mixer.WaveFormat);
    }

    /// <summary>
    /// Renders the mix for <paramref name="seconds"/> of game time. Fractions of a frame carry over, so
    /// the sound keeps step with the clock over any number of calls. 0 (a paused clock) renders nothing.
    /// </summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds))
        {
            return;
        }

        owedFrames += seconds * AudioMixer.SampleRate;
        long whole = (long)owedFrames;
        owedFrames -= whole;
        while (whole > 0)
        {
            int frames = (int)Math.Min(whole, ChunkFrames);
            Span<float> part = chunk.AsSpan(0, frames * AudioMixer.Channels);
            Mixer.Render(part);
            Deliver(part);
            whole -= frames;
            FramesRendered += frames;
        }
    }

    /// <summary>
    /// Fills <paramref name="destination"/> (interleaved stereo) from the queue, silence where the queue
    /// runs short; returns the frames of sound copied.
    /// </summary>
    public int ReadForDevice(Span<float> destination)
    {
        int wanted = Math.Min(destination.Length, queueCount);
        int first = Math.Min(wanted, queue.Length - queueStart);
        queue.AsSpan(queueStart, first).CopyTo(destination);
        queue.AsSpan(0, wanted - first).CopyTo(destination[first..]);
        destination[wanted..].Clear();
        queueStart = (queueStart + wanted) % queue.Length;
        queueCount -= wanted;
        return wanted / AudioMixer.Channels;
    }

    /// <summary>Closes the recording, so its header holds the final length.</summary>
    public void Dispose()
    {
        if (recorder is not null)
        {
            RecordingClosing?.Invoke(this);
        }

        recorder?.Dispose();
        recorder = null;
    }

    /// <summary>Raised once as a recording closes, with its figures still readable (the host logs them).</summary>
    public event Action<GameAudio>? RecordingClosing;

    private void Deliver(Span<float> part)
    {
        for (int i = 0; i < part.Length; i++)
        {
            float a = MathF.Abs(part[i]);
            if (a > Peak)
            {
                Peak = a;
            }
        }

        recorder?.Write(MemoryMarshal.AsBytes((ReadOnlySpan<float>)part));
        if (FeedsDevice)
        {
            Enqueue(part);
        }
    }

    private void Enqueue(ReadOnlySpan<float> part)
    {
        int overflow = queueCount + part.Length - queue.Length;
        if (overflow > 0)
        {
            queueStart = (queueStart + overflow) % queue.Length;
            queueCount -= overflow;
        }

        int end = (queueStart + queueCount) % queue.Length;
        int first = Math.Min(part.Length, queue.Length - end);
        part[..first].CopyTo(queue.AsSpan(end));
        part[first..].CopyTo(queue);
        queueCount += part.Length;
    }
}
