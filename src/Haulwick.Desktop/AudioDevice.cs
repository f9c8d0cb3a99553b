using Haulwick.Platform.Audio;
using Haulwick.Platform.Core;
using Raylib_cs;

namespace Haulwick.Desktop;

/// <summary>
/// The speakers: raylib's audio device, opened once, and one audio stream that the game's mix feeds.
/// <see cref="Pump"/> runs once a frame on the game's thread and tops the stream up from the mix's
/// queue; when the queue runs dry (a paused clock, a long frame) the stream plays silence.
/// </summary>
internal sealed unsafe class AudioDevice : IDisposable
{
    /// <summary>Frames per stream buffer (raylib keeps two): about 21 ms each at 48 kHz.</summary>
    public const int BufferFrames = 1024;

    private readonly float[] buffer = new float[BufferFrames * AudioMixer.Channels];
    private readonly GameAudio audio;
    private AudioStream stream;
    private bool primed;

    private AudioDevice(GameAudio audio, AudioStream stream)
    {
        this.audio = audio;
        this.stream = stream;
    }

    /// <summary>Opens the device and the stream; without a device (no sound card, a CI machine) says so once in the log and returns null.</summary>
    public static AudioDevice? Open(GameAudio audio, PlatformLog log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no audio device: the game runs silent");
            return null;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        AudioStream stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            log.Warning("the audio device refused a 48 kHz float stream: the game runs silent");
            return null;
        }

        Raylib.PlayAudioStream(stream);
        audio.FeedsDevice = true;
        log.Info("audio device open: 48 kHz stereo");
        return new AudioDevice(audio, stream);
    }

    public void Pump()
    {
        // Start draining only once three buffers wait: two fill the stream, the third is the slack that
        // keeps ordinary frame jitter from running it dry mid-sound.
        if (!primed)
        {
            if (audio.QueuedFrames < 3 * BufferFrames)
            {
                return;
            }

            primed = true;
        }

        while (Raylib.IsAudioStreamProcessed(stream))
        {
            if (audio.ReadForDevice(buffer) == 0)
            {
                // Dry (the clock stopped): silence now, and the slack is built up again before more sound.
                primed = false;
            }

            fixed (float* p = buffer)
            {
                Raylib.UpdateAudioStream(stream, p, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        audio.FeedsDevice = false;
        Raylib.UnloadAudioStream(stream);
        stream = default;
        Raylib.CloseAudioDevice();
    }
}
