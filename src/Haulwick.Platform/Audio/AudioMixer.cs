using NAudio.Dsp;
using NAudio.Wave;

namespace Haulwick.Platform.Audio;

/// <summary>
/// The game's mix: a fixed set of voices, each playing a clip (once or looping) with its own gain,
/// pitch and pan, summed under a gain per <see cref="AudioBus"/> and a master gain, then through a soft
/// limiter, so the output stays within ±1 however many loud voices play. <see cref="Render"/> makes the
/// next stretch of interleaved stereo at <see cref="SampleRate"/>; it allocates nothing.
/// Gain, pan, pitch and filter cut-off changes glide across one rendered buffer, so they never click.
/// Single-threaded: call everything from the thread that renders.
/// </summary>
public sealed class AudioMixer : ISampleProvider
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    public const int DefaultVoiceCount = 32;

    /// <summary>Level above which the limiter's gain reduction starts.</summary>
    private const float LimitThreshold = 1f;

    /// <summary>Where the soft knee starts bending the output towards its ceiling.</summary>
    private const float Knee = 0.8f;

    /// <summary>Release time of the limiter's gain reduction, seconds.</summary>
    private const float LimiterRelease = 0.15f;

    /// <summary>Samples between steps of a gliding filter cut-off (a power of two).</summary>
    private const int FilterGlideBlock = 64;

    private static readonly float ReleaseCoefficient = MathF.Exp(-1f / (LimiterRelease * SampleRate));

    private readonly Voice[] voices;
    private readonly float[] busGains = [1f, 1f, 1f];
    private float envelope;

    public AudioMixer(int voiceCount = DefaultVoiceCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(voiceCount, 1);
        voices = new Voice[voiceCount];
        for (int i = 0; i < voiceCount; i++)
        {
            voices[i] = new Voice();
        }
    }

    public WaveFormat WaveFormat { get; } = WaveFormat.CreateIeeeFloatWaveFormat(SampleRate, Channels);

    /// <summary>Gain of the whole mix, 0 to 1.</summary>
    public float MasterGain { get; set; } = 1f;

    /// <summary>While set the mix fades to silence; voices go on playing, so unmuting resumes them.</summary>
    public bool Muted { get; set; }

    public int VoiceCount => voices.Length;

    /// <summary>Voices playing now (a voice fading out after a stop still counts).</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (var v in voices)
            {
                n += v.Active ? 1 : 0;
            }

            return n;
        }
    }

    public float GetBusGain(AudioBus bus) => busGains[(int)bus];

    /// <summary>Gain of one bus, 0 to 1; takes effect from the next rendered buffer.</summary>
    public void SetBusGain(AudioBus bus, float gain) => busGains[(int)bus] = Math.Clamp(gain, 0f, 1f);

    /// <summary>
    /// Starts a voice. With every voice busy the quietest sound (gain times bus gain) is dropped to make
    /// room; when that is the new one, nothing starts and <see cref="VoiceHandle.None"/> comes back.
    /// </summary>
    /// <param name="gain">0 and up; the limiter takes care of sums above 1.</param>
    /// <param name="pitch">Playback rate: 2 is an octave up.</param>
    /// <param name="pan">−1 left to 1 right.</param>
    public VoiceHandle Play(AudioClip clip, AudioBus bus, float gain = 1f, float pitch = 1f, float pan = 0f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int slot = -1;
        float quietest = float.MaxValue;
        for (int i = 0; i < voices.Length; i++)
        {
            var v = voices[i];
            if (!v.Active)
            {
                slot = i;
                break;
            }

            float loudness = v.Stopping ? 0f : v.Gain * busGains[(int)v.Bus];
            if (loudness < quietest)
            {
                quietest = loudness;
                slot = i;
            }
        }

        float newLoudness = Math.Max(0f, gain) * busGains[(int)bus];
        if (voices[slot].Active && newLoudness <= quietest)
        {
            return VoiceHandle.None;
        }

        var voice = voices[slot];
        voice.Start(clip, bus, Math.Max(0f, gain), ClampPitch(pitch), Math.Clamp(pan, -1f, 1f), loop);
        ComputeTargets(voice, out voice.CurrentLeft, out voice.CurrentRight);
        return new VoiceHandle(slot, voice.Generation);
    }

    public bool IsPlaying(VoiceHandle handle) => Find(handle) is { Stopping: false };

    public void SetGain(VoiceHandle handle, float gain)
    {
        if (Find(handle) is { } v)
        {
            v.Gain = Math.Max(0f, gain);
        }
    }

    public void SetPitch(VoiceHandle handle, float pitch)
    {
        if (Find(handle) is { } v)
        {
            v.Pitch = ClampPitch(pitch);
        }
    }

    public void SetPan(VoiceHandle handle, float pan)
    {
        if (Find(handle) is { } v)
        {
            v.Pan = Math.Clamp(pan, -1f, 1f);
        }
    }

    /// <summary>
    /// Puts a low-pass filter on the voice (cut-off in Hz), or takes it off with 0. Tone colour for
    /// sounds that brighten with effort, like the engine under load.
    /// </summary>
    public void SetLowPass(VoiceHandle handle, float cutoffHz)
    {
        if (Find(handle) is { } v)
        {
            v.SetLowPass(cutoffHz <= 0f ? 0f : Math.Clamp(cutoffHz, 20f, SampleRate * 0.45f));
        }
    }

    /// <summary>Fades the voice out over the next buffer, then frees it.</summary>
    public void Stop(VoiceHandle handle)
    {
        if (Find(handle) is { } v)
        {
            v.Stopping = true;
        }
    }

    /// <summary>Fades every voice out over the next buffer.</summary>
    public void StopAll()
    {
        foreach (var v in voices)
        {
            v.Stopping |= v.Active;
        }
    }

    /// <summary>
    /// Renders the next <c>buffer.Length / 2</c> stereo frames (left, right, left, ...) and moves every
    /// voice on by as much. The length must be even.
    /// </summary>
    public void Render(Span<float> buffer)
    {
        if ((buffer.Length & 1) != 0)
        {
            throw new ArgumentException("a stereo buffer has an even length", nameof(buffer));
        }

        buffer.Clear();
        if (buffer.Length == 0)
        {
            return;
        }

        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Active)
            {
                RenderVoice(voices[i], buffer);
            }
        }

        Limit(buffer);
    }

    /// <summary>NAudio's pull: the same as <see cref="Render"/>; the mix never ends.</summary>
    public int Read(Span<float> buffer)
    {
        int even = buffer.Length & ~1;
        Render(buffer[..even]);
        buffer[even..].Clear();
        return buffer.Length;
    }

    private static float ClampPitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 8f) : 1f;

    private Voice? Find(VoiceHandle handle)
    {
        if ((uint)handle.Index >= (uint)voices.Length)
        {
            return null;
        }

        var v = voices[handle.Index];
        return v.Active && v.Generation == handle.Generation ? v : null;
    }

    private void ComputeTargets(Voice v, out float left, out float right)
    {
        float gain = v.Stopping || Muted ? 0f : v.Gain * busGains[(int)v.Bus] * Math.Clamp(MasterGain, 0f, 1f);

        // Equal-power pan: the centre is 3 dB down in each side, so a sound keeps its loudness as it moves.
        float angle = (v.Pan + 1f) * (MathF.PI / 4f);
        left = gain * MathF.Cos(angle);
        right = gain * MathF.Sin(angle);
    }

    private void RenderVoice(Voice v, Span<float> buffer)
    {
        int frames = buffer.Length / 2;
        ComputeTargets(v, out float targetLeft, out float targetRight);
        float left = v.CurrentLeft, right = v.CurrentRight;
        float stepLeft = (targetLeft - left) / frames, stepRight = (targetRight - right) / frames;
        double rate = v.CurrentPitch;
        double rateStep = (v.Pitch - v.CurrentPitch) / frames;

        float[] samples = v.Clip!.Samples;
        int length = samples.Length;
        double position = v.Position;
        bool loop = v.Loop;
        BiQuadFilter? filter = v.FilterOn ? v.Filter : null;
        float cutoffFrom = v.Cutoff, cutoffTo = v.TargetCutoff;
        bool glide = filter != null && cutoffFrom != cutoffTo;
        bool ended = false;
        for (int i = 0; i < frames; i++)
        {
            if (glide && (i & (FilterGlideBlock - 1)) == 0)
            {
                // A cut-off that jumps makes the filter click: it moves in small steps across the buffer.
                float u = (i + FilterGlideBlock) / (float)Math.Max(frames, FilterGlideBlock);
                float hz = cutoffFrom * MathF.Pow(cutoffTo / cutoffFrom, MathF.Min(1f, u));
                filter!.UpdateLowPassFilter(SampleRate, hz, 0.707f);
            }

            int index = (int)position;
            float frac = (float)(position - index);
            float a = samples[index];
            float b = index + 1 < length ? samples[index + 1] : loop ? samples[0] : 0f;
            float s = a + (b - a) * frac;
            if (filter != null)
            {
                s = filter.Transform(s);
            }

            left += stepLeft;
            right += stepRight;
            buffer[2 * i] += s * left;
            buffer[(2 * i) + 1] += s * right;

            rate += rateStep;
            position += rate;
            if (position >= length)
            {
                if (!loop)
                {
                    ended = true;
                    break;
                }

                position -= length * Math.Floor(position / length);
            }
        }

        v.Position = position;
        if (glide)
        {
            filter!.UpdateLowPassFilter(SampleRate, cutoffTo, 0.707f);
            v.Cutoff = cutoffTo;
        }

        v.CurrentLeft = targetLeft;
        v.CurrentRight = targetRight;
        v.CurrentPitch = v.Pitch;
        if (ended || v.Stopping)
        {
            v.Active = false;
        }
    }

    /// <summary>
    /// Gain reduction that follows the peaks (instant attack, slow release) so the sum comes down to the
    /// threshold, then a soft knee that bends what is left above <see cref="Knee"/> below 1.
    /// </summary>
    private void Limit(Span<float> buffer)
    {
        float env = envelope;
        for (int i = 0; i < buffer.Length; i += 2)
        {
            float l = buffer[i], r = buffer[i + 1];
            if (!float.IsFinite(l) || !float.IsFinite(r))
            {
                l = 0f;
                r = 0f;
            }

            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            env = peak > env ? peak : env * ReleaseCoefficient;
            float gain = env > LimitThreshold ? LimitThreshold / env : 1f;
            buffer[i] = SoftKnee(l * gain);
            buffer[i + 1] = SoftKnee(r * gain);
        }

        envelope = env;
    }

    private static float SoftKnee(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Knee)
        {
            return x;
        }

        float bent = Knee + ((1f - Knee) * MathF.Tanh((a - Knee) / (1f - Knee)));
        return x < 0f ? -bent : bent;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public AudioBus Bus;
        public bool Active;
        public bool Stopping;
        public bool Loop;
        public int Generation;
        public double Position;
        public float Gain;
        public float Pitch;
        public float Pan;
        public float CurrentLeft;
        public float CurrentRight;
        public float CurrentPitch;
        public bool FilterOn;
        public readonly BiQuadFilter Filter = BiQuadFilter.LowPassFilter(SampleRate, 1000f, 0.707f);

        /// <summary>The cut-off the filter has now, and the one it glides to over the next buffer.</summary>
        public float Cutoff;
        public float TargetCutoff;

        public void Start(AudioClip clip, AudioBus bus, float gain, float pitch, float pan, bool loop)
        {
            Clip = clip;
            Bus = bus;
            Gain = gain;
            Pitch = pitch;
            CurrentPitch = pitch;
            Pan = pan;
            Loop = loop;
            Position = 0;
            Active = true;
            Stopping = false;
            FilterOn = false;
            Cutoff = 0f;
            TargetCutoff = 0f;
            Generation++;
        }

        public void SetLowPass(float hz)
        {
            if (hz == 0f)
            {
                FilterOn = false;
            }
            else if (!FilterOn)
            {
                Filter.SetLowPassFilter(SampleRate, hz, 0.707f);
                FilterOn = true;
                Cutoff = hz;
            }

            TargetCutoff = hz;
        }
    }
}
