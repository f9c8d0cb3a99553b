using System.Runtime.CompilerServices;
using NAudio.Dsp;
using NAudio.Wave.SampleProviders;
using Haulwick.Platform.Audio;

namespace Haulwick.Content.Sounds;

/// <summary>
/// The small kit the game's sounds are made from: seeded noise, NAudio's tone generators and biquad
/// filters, envelopes, and loops made seamless by filtering them round twice. Everything is a plain
/// function of its arguments, so the same call makes the same samples on every machine.
/// </summary>
internal static class Synth
{
    public const int Rate = AudioMixer.SampleRate;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>White noise, −1 to 1, from a seeded xorshift generator.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Noise(int length, uint seed)
    {
        var s = new float[length];
        uint x = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = 0; i < length; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            s[i] = ((x >> 8) * (2f / (1 << 24))) - 1f;
        }

        return s;
    }

    /// <summary>
    /// A sine of amplitude <paramref name="gain"/>, optionally dying away with time constant
    /// <paramref name="tau"/> seconds: a rotating phasor, one complex multiply a sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Tone(int length, float hz, float gain = 1f, float tau = 0f, float phase = 0f)
    {
        var s = new float[length];
        AddTone(s, hz, gain, tau, phase);
        return s;
    }

    /// <summary>Adds a (decaying) sine into <paramref name="into"/>; see <see cref="Tone"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddTone(float[] into, float hz, float gain, float tau = 0f, float phase = 0f)
    {
        double w = 2 * Math.PI * hz / Rate;
        double r = tau > 0f ? Math.Exp(-1.0 / (tau * Rate)) : 1.0;
        double stepRe = r * Math.Cos(w), stepIm = r * Math.Sin(w);
        double re = gain * Math.Cos(phase), im = gain * Math.Sin(phase);
        for (int i = 0; i < into.Length; i++)
        {
            into[i] += (float)im;
            double nextRe = (re * stepRe) - (im * stepIm);
            im = (re * stepIm) + (im * stepRe);
            re = nextRe;

            // Keeps an undamped phasor on the unit circle over long loops.
            if (tau <= 0f && (i & 1023) == 1023)
            {
                double k = gain / Math.Sqrt((re * re) + (im * im));
                re *= k;
                im *= k;
            }
        }
    }

    /// <summary>A band-limited wave from NAudio's generator (square, triangle, saw), amplitude <paramref name="gain"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Wave(int length, float hz, SignalGeneratorType type, float gain = 1f)
    {
        var generator = new SignalGenerator(Rate, 1) { Type = type, Frequency = hz, Gain = gain };
        var s = new float[length];
        generator.Read(s);
        return s;
    }

    /// <summary>A sine that glides from one pitch to another (phase kept continuous), amplitude 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Glide(int length, float fromHz, float toHz, float curve = 1f)
    {
        var s = new float[length];
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            float u = MathF.Pow(i / (float)length, curve);
            float hz = fromHz + ((toHz - fromHz) * u);
            phase += 2 * Math.PI * hz / Rate;
            s[i] = (float)Math.Sin(phase);
        }

        return s;
    }

    /// <summary>Filters in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Filter(float[] s, BiQuadFilter filter)
    {
        filter.Transform(s, s);
        return s;
    }

    public static float[] LowPass(float[] s, float hz, float q = 0.707f) => Filter(s, BiQuadFilter.LowPassFilter(Rate, hz, q));

    public static float[] HighPass(float[] s, float hz, float q = 0.707f) => Filter(s, BiQuadFilter.HighPassFilter(Rate, hz, q));

    public static float[] BandPass(float[] s, float hz, float q) => Filter(s, BiQuadFilter.BandPassFilterConstantPeakGain(Rate, hz, q));

    /// <summary>
    /// Filters a loop as if it had always been playing: one pass to settle the filter's state on the
    /// loop's own end, then the pass that is kept, so the last sample leads into the first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] LoopFilter(float[] s, BiQuadFilter filter)
    {
        var scratch = (float[])s.Clone();
        filter.Transform(scratch, scratch);
        filter.Transform(s, s);
        return s;
    }

    /// <summary>An exponential decay with time constant <paramref name="tau"/> seconds after a linear attack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Decay(float[] s, float tau, float attack = 0.002f)
    {
        int a = Math.Max(1, Samples(attack));
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = i < a ? i / (float)a : MathF.Exp(-(t - attack) / tau);
            s[i] *= env;
        }

        return s;
    }

    /// <summary>A linear fade-in over <paramref name="seconds"/>, so a struck sound starts without a click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Attack(float[] s, float seconds)
    {
        int a = Math.Min(s.Length, Math.Max(1, Samples(seconds)));
        for (int i = 0; i < a; i++)
        {
            s[i] *= i / (float)a;
        }

        return s;
    }

    /// <summary>Adds <paramref name="part"/> times <paramref name="gain"/> into <paramref name="into"/> at a sample offset, wrapping when <paramref name="wrap"/> (for loops).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mix(float[] into, float[] part, int offset, float gain = 1f, bool wrap = false)
    {
        for (int i = 0; i < part.Length; i++)
        {
            int j = offset + i;
            if (wrap)
            {
                j %= into.Length;
            }
            else if (j >= into.Length)
            {
                break;
            }

            into[j] += part[i] * gain;
        }
    }

    /// <summary>Multiplies in place by <paramref name="envelope"/>(sample index).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Shape(float[] s, Func<int, float> envelope)
    {
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= envelope(i);
        }

        return s;
    }

    /// <summary>Scales so the largest sample is <paramref name="peak"/>, with the ends faded over 1 ms unless the clip loops.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Clip(string name, float[] s, float peak, bool loops = false)
    {
        if (!loops)
        {
            int fade = Math.Min(s.Length / 4, Samples(0.001f));
            for (int i = 0; i < fade; i++)
            {
                s[s.Length - 1 - i] *= i / (float)fade;
            }
        }

        float max = 0f;
        foreach (float v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++)
            {
                s[i] *= k;
            }
        }

        return new AudioClip(name, s);
    }

    /// <summary>A damped knock: decaying sines at the given frequencies (a wooden or metal body's modes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Knock(int length, ReadOnlySpan<float> modes, ReadOnlySpan<float> taus, uint seed, float detune = 0f)
    {
        var s = new float[length];
        var jitter = Noise(modes.Length, seed);
        for (int m = 0; m < modes.Length; m++)
        {
            AddTone(s, modes[m] * (1f + (detune * jitter[m])), 1f / (m + 1), taus[m]);
        }

        var click = Decay(HighPass(Noise(Math.Min(length, Samples(0.01f)), seed + 7), 1500f), 0.002f, 0.0003f);
        Mix(s, click, 0, 0.4f);
        return s;
    }
}
