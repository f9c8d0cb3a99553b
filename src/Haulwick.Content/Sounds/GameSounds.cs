/*
 * Builds the game's sounds as sample arrays in memory, with no audio files. Synthesize runs one
 * maker function per clip in parallel, waits for them all, then hands the results to properties by
 * array index. The makers build on the noise, tone, filter, envelope and mixing helpers of Synth,
 * and each ends in Clip, which scales the samples to a chosen peak. Looping clips keep their seam
 * clean with whole cycles per loop, LoopFilter and wrapped mixing, while one-shots rely on decays
 * and a short end fade. Noise seeds are fixed numbers, so a changed seed changes the sound.
 */
using System.Runtime.CompilerServices;
using NAudio.Dsp;
using NAudio.Wave.SampleProviders;
using Haulwick.Platform.Audio;
using static Haulwick.Content.Sounds.Synth;

namespace Haulwick.Content.Sounds;

/// <summary>
/// Every sound of the game, synthesized once at start (a few milliseconds' work) and the same on every
/// run. The loops loop seamlessly; the engine's loop is tuned to <see cref="EngineHz"/> at pitch 1.
/// </summary>
public sealed class GameSounds
{
    /// <summary>The engine loop's fundamental at pitch 1: the idle note.</summary>
    public const float EngineHz = 50f;

    /// <summary>
    /// Private so that instances come from Synthesize, which sets every clip property; the null!
    /// defaults are never seen outside.
    /// </summary>
    private GameSounds()
    {
    }

    public AudioClip Engine { get; private init; } = null!;

    /// <summary>The engine in reverse: the same firing with a gear whine over it.</summary>
    public AudioClip EngineReverse { get; private init; } = null!;

    /// <summary>One second: half a second of beep, half of silence.</summary>
    public AudioClip ReverseBeeper { get; private init; } = null!;

    public AudioClip Skid { get; private init; } = null!;

    public AudioClip RumbleAsphalt { get; private init; } = null!;

    public AudioClip RumbleDirt { get; private init; } = null!;

    /// <summary>Planks: <see cref="PlanksPerLoop"/> knocks a loop, so pitch sets how fast they pass.</summary>
    public AudioClip RumbleWood { get; private init; } = null!;

    /// <summary>
    /// The rumble loop lasts one second, so at pitch 1 this is also the number of knocks a second.
    /// Planks spaces its knocks by it.
    /// </summary>
    public const int PlanksPerLoop = 8;

    public AudioClip SpringKnock { get; private init; } = null!;

    public AudioClip Thud { get; private init; } = null!;

    public AudioClip LogClatter { get; private init; } = null!;

    public AudioClip LogLand { get; private init; } = null!;

    public AudioClip Splash { get; private init; } = null!;

    public AudioClip CoinChime { get; private init; } = null!;

    public AudioClip CoinTick { get; private init; } = null!;

    public AudioClip CountTick { get; private init; } = null!;

    public AudioClip StarPop { get; private init; } = null!;

    public AudioClip Success { get; private init; } = null!;

    public AudioClip Failure { get; private init; } = null!;

    public AudioClip Click { get; private init; } = null!;

    public AudioClip Detent { get; private init; } = null!;

    public AudioClip Wind { get; private init; } = null!;

    public AudioClip Water { get; private init; } = null!;

    /// <summary>
    /// Takes every clip from index 22 of Synthesize's array onward, so a bird added at the end of
    /// the makers appears here without further change.
    /// </summary>
    public IReadOnlyList<AudioClip> Birds { get; private init; } = [];

    /// <summary>
    /// Builds a new sequence on each read. The list is kept by hand: a new clip property has to be
    /// added here too, except for birds, which are spread in from their own list.
    /// </summary>
    public IEnumerable<AudioClip> All =>
    [
        Engine, EngineReverse, ReverseBeeper, Skid, RumbleAsphalt, RumbleDirt, RumbleWood, SpringKnock, Thud, LogClatter,
        LogLand, Splash, CoinChime, CoinTick, CountTick, StarPop, Success, Failure, Click, Detent, Wind, Water, .. Birds,
    ];

    /// <summary>
    /// Makes every clip, each on its own worker: they share nothing, so the result is the same as made
    /// one after another, only sooner.
    /// </summary>
    public static GameSounds Synthesize()
    {
        // The order here is a contract with the numbered assignments below: a maker's position is
        // its clip's index. Inserting one in the middle shifts all later clips to the wrong
        // properties without a compile error, and the birds must stay last because the range 22..
        // takes the rest.
        Func<AudioClip>[] makers =
        [
            () => EngineLoop("engine", whine: false),
            () => EngineLoop("engine reverse", whine: true),
            () => Beeper(),
            () => SkidLoop(),
            () => Asphalt(),
            () => Dirt(),
            () => Planks(),
            () => Clip("spring knock", Knock(Samples(0.12f), [70f, 190f, 520f], [0.035f, 0.02f, 0.01f], 11), 0.9f),
            () => HeavyThud(),
            () => Clatter(),
            () => Clip("log land", Knock(Samples(0.35f), [160f, 420f, 880f, 60f], [0.06f, 0.035f, 0.02f, 0.08f], 23, 0.05f), 0.9f),
            () => SplashBurst(),
            () => Bell("coin chime", 1568f, 0.6f, 0.22f),
            () => Clip("coin tick", Decay(Tone(Samples(0.03f), 2600f), 0.006f, 0.0005f), 0.6f),
            () => CountClick(),
            () => Pop(),
            () => Phrase(),
            () => Sting(),
            () => UiClick("click", 3000f, 1),
            () => UiClick("detent", 1800f, 2),
            () => WindLoop(),
            () => WaterLoop(),
            () => Bird("bird 1", 3800f, 2900f, 3, 31),
            () => Bird("bird 2", 5200f, 4100f, 5, 37),
            () => Bird("bird 3", 2600f, 3400f, 2, 41),
        ];
        var clips = new AudioClip[makers.Length];
        // Each worker writes its own slot, so no lock is needed, and Parallel.For returns only
        // when all slots are filled. A maker that throws surfaces here as an AggregateException.
        Parallel.For(0, makers.Length, i => clips[i] = makers[i]());
        return new GameSounds
        {
            Engine = clips[0],
            EngineReverse = clips[1],
            ReverseBeeper = clips[2],
            Skid = clips[3],
            RumbleAsphalt = clips[4],
            RumbleDirt = clips[5],
            RumbleWood = clips[6],
            SpringKnock = clips[7],
            Thud = clips[8],
            LogClatter = clips[9],
            LogLand = clips[10],
            Splash = clips[11],
            CoinChime = clips[12],
            CoinTick = clips[13],
            CountTick = clips[14],
            StarPop = clips[15],
            Success = clips[16],
            Failure = clips[17],
            Click = clips[18],
            Detent = clips[19],
            Wind = clips[20],
            Water = clips[21],
            Birds = clips[22..],
        };
    }

    /// <summary>
    /// Ten cycles of the idle note in 0.2 s: a strong fundamental, the harmonics of six cylinders firing
    /// three times a turn, and a burst of combustion noise on every firing, all periodic in the loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip EngineLoop(string name, bool whine)
    {
        // Ten cycles at 50 Hz take 0.2 s. Harmonic n then makes 10n whole cycles in the buffer, so
        // each tone ends where it began; a fractional count would click at the seam.
        const int cycles = 10;
        int length = Samples(cycles / EngineHz);
        var s = new float[length];
        // Entry k is the strength of harmonic k + 1. The 3rd, 6th, 9th and 12th stand above their
        // neighbours because they are multiples of the 150 Hz firing rate.
        float[] amplitudes = [1f, 0.42f, 0.5f, 0.2f, 0.14f, 0.24f, 0.08f, 0.06f, 0.1f, 0.04f, 0.03f, 0.05f];
        for (int k = 0; k < amplitudes.Length; k++)
        {
            // The phase step of 0.7 radians staggers the harmonics, so they do not all rise from
            // zero together at the start of each cycle.
            AddTone(s, EngineHz * (k + 1), amplitudes[k], phase: k * 0.7f);
        }

        // Reverse uses another seed, so its combustion noise differs from the forward loop's.
        // LoopFilter settles the filter on the loop first, which keeps the seam smooth.
        var combustion = LoopFilter(Noise(length, whine ? 5u : 3u), BiQuadFilter.LowPassFilter(Rate, 900f, 0.707f));
        for (int i = 0; i < length; i++)
        {
            // Firing pulses: three a cycle, each a quick rise and a slower fall.
            float firing = (i * EngineHz * 3f / Rate) % 1f;
            // The pulse climbs from 0 to 1 over the first tenth of a firing, then decays: at 0.05
            // it is 0.5, at 0.6 about 0.05, and just before the next firing about 0.005, so the
            // reset to zero is tiny.
            float pulse = firing < 0.1f ? firing / 0.1f : MathF.Exp(-(firing - 0.1f) * 6f);
            s[i] += combustion[i] * 0.5f * pulse;
        }

        // At 900 Hz the whine makes 180 whole cycles in 0.2 s, so it does not disturb the seam.
        if (whine)
        {
            // A straight-cut reverse gear: a thin whine at the 18th harmonic.
            AddTone(s, EngineHz * 18f, 0.09f);
        }

        // Passing loops: true skips Clip's end fade, which would otherwise be heard as a dip on
        // every repeat.
        return Clip(name, s, 0.8f, loops: true);
    }

    /// <summary>
    /// A 1 kHz tone for the first 0.45 s of a one-second loop; the rest of the buffer stays at zero
    /// and is the pause.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Beeper()
    {
        int length = Samples(1f);
        int on = Samples(0.45f);
        var tone = Wave(on, 1000f, SignalGeneratorType.Square, 0.12f);
        AddTone(tone, 1000f, 1f);
        var s = new float[length];
        int ramp = Samples(0.004f);
        for (int i = 0; i < on; i++)
        {
            // Rises over the first 4 ms and falls over the last 4 ms, taking the smaller distance
            // to either end. It is 0 at both the first and last tone sample, so the beep meets the
            // silence without a step.
            float env = Math.Min(1f, Math.Min(i, on - 1 - i) / (float)ramp);
            s[i] = tone[i] * env;
        }

        return Clip("reverse beeper", s, 0.5f, loops: true);
    }

    /// <summary>
    /// Tyre noise in two layers cut from the same noise: a narrow, loud band round 1150 Hz that
    /// squeals and a wide, faint one round 2400 Hz.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip SkidLoop()
    {
        int length = Samples(1f);
        var noise = Noise(length, 13);
        // LoopFilter works in place, so the first layer filters a clone and leaves the raw noise
        // for the second.
        var squeal = LoopFilter((float[])noise.Clone(), BiQuadFilter.BandPassFilterConstantPeakGain(Rate, 1150f, 9f));
        var hiss = LoopFilter(noise, BiQuadFilter.BandPassFilterConstantPeakGain(Rate, 2400f, 1.2f));
        var s = new float[length];
        for (int i = 0; i < length; i++)
        {
            // Swings between 0.5 and 1 in exactly seven cycles per loop; a fractional number would
            // make the level jump at the seam.
            float wobble = 0.75f + (0.25f * MathF.Sin(2f * MathF.PI * 7f * i / length));
            s[i] = (squeal[i] * 2.2f * wobble) + (hiss[i] * 0.4f);
        }

        // Filters the mix in place, so the returned array can be ignored. LoopFilter is used again
        // because a plain pass would start from an empty filter state and break the seam.
        LoopFilter(s, BiQuadFilter.LowPassFilter(Rate, 7000f, 0.707f));
        return Clip("skid", s, 0.7f, loops: true);
    }

    /// <summary>
    /// A steady road rumble: noise below about 220 Hz dominates at weight 3, with a faint hiss
    /// round 900 Hz at 0.25.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Asphalt()
    {
        int length = Samples(1f);
        var noise = Noise(length, 17);
        var low = LoopFilter((float[])noise.Clone(), BiQuadFilter.LowPassFilter(Rate, 220f, 0.9f));
        var hiss = LoopFilter(noise, BiQuadFilter.BandPassFilterConstantPeakGain(Rate, 900f, 0.8f));
        var s = new float[length];
        for (int i = 0; i < length; i++)
        {
            s[i] = (low[i] * 3f) + (hiss[i] * 0.25f);
        }

        LoopFilter(s, BiQuadFilter.LowPassFilter(Rate, 5000f, 0.707f));
        return Clip("rumble asphalt", s, 0.6f, loops: true);
    }

    /// <summary>Gravel: a rougher low rumble with grains crackling under the tyres.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Dirt()
    {
        int length = Samples(1f);
        var s = LoopFilter(Noise(length, 19), BiQuadFilter.LowPassFilter(Rate, 500f, 1.2f));
        for (int i = 0; i < length; i++)
        {
            s[i] *= 2f;
        }

        // Two random numbers for each of the 90 grains: the even entry places it, the odd one sets
        // its pitch and loudness. More grains need a longer array.
        var places = Noise(180, 29);
        for (int g = 0; g < 90; g++)
        {
            // Maps −1..1 onto the loop, so 0.2 lands at 60 % of its length. Rounding up to the
            // length itself is harmless, since the wrapped mix takes it to sample 0.
            int at = (int)((places[2 * g] * 0.5f + 0.5f) * length);
            float hz = 1400f + (900f * places[(2 * g) + 1]);
            var grain = Decay(BandPass(Noise(Samples(0.012f), (uint)(100 + g)), hz, 2f), 0.0025f, 0.0002f);
            // Gain runs from 0.2 to 1 with the number that set the pitch, so higher grains are
            // also louder. Wrapping carries a grain that crosses the end into the start.
            Mix(s, grain, at, 0.6f + (0.4f * places[(2 * g) + 1]), wrap: true);
        }

        return Clip("rumble dirt", s, 0.6f, loops: true);
    }

    /// <summary>A wooden deck: a hollow knock for every plank joint, over a low boomy rumble.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Planks()
    {
        int length = Samples(1f);
        var s = LoopFilter(Noise(length, 43), BiQuadFilter.LowPassFilter(Rate, 160f, 1.4f));
        for (int i = 0; i < length; i++)
        {
            s[i] *= 1.5f;
        }

        for (int p = 0; p < PlanksPerLoop; p++)
        {
            // A seed per plank shifts each mode by up to 6 %, so the eight knocks differ.
            var knock = Knock(Samples(0.09f), [95f, 230f, 610f], [0.03f, 0.02f, 0.008f], (uint)(50 + p), 0.06f);
            // Multiplies before dividing, so integer rounding does not build up along the loop.
            // The eighth knock starts at 0.875 s and ends by 0.965 s; wrapping comes into play
            // once there are more than 11 planks.
            Mix(s, knock, p * length / PlanksPerLoop, 0.8f, wrap: true);
        }

        return Clip("rumble wood", s, 0.7f, loops: true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip HeavyThud()
    {
        int length = Samples(0.5f);
        // The curve of 0.4 makes the pitch fall fastest at the start: from 120 Hz it is near 89 Hz
        // after a tenth of the time and 61 Hz at half.
        var body = Decay(Glide(length, 120f, 42f, 0.4f), 0.11f, 0.001f);
        var crunch = Decay(LowPass(Noise(length, 61), 2500f), 0.04f, 0.0005f);
        var wood = Knock(length, [310f, 690f, 1400f], [0.06f, 0.04f, 0.02f], 67, 0f);
        var bang = Decay(HighPass(Noise(Samples(0.08f), 71), 900f), 0.012f, 0.0003f);
        // All layers start at sample 0 so they land as one blow, and body is both a layer and the
        // buffer that collects the others.
        Mix(body, crunch, 0, 0.9f);
        Mix(body, wood, 0, 0.6f);
        Mix(body, bang, 0, 1.2f);
        return Clip("thud", body, 0.95f);
    }

    /// <summary>Logs tumbling off: four wooden knocks, each a little different and quieter.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Clatter()
    {
        var s = new float[Samples(0.5f)];
        float[] at = [0f, 0.07f, 0.16f, 0.28f];
        for (int k = 0; k < at.Length; k++)
        {
            var knock = Knock(Samples(0.12f), [420f, 1010f, 1630f], [0.04f, 0.025f, 0.012f], (uint)(70 + k), 0.08f);
            // Gains fall 1, 0.8, 0.6, 0.4. The last knock ends at 0.4 s, inside the 0.5 s buffer.
            Mix(s, knock, Samples(at[k]), 1f - (k * 0.2f));
        }

        return Clip("log clatter", s, 0.85f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip SplashBurst()
    {
        int length = Samples(1f);
        var s = Noise(length, 83);
        var sweep = BiQuadFilter.LowPassFilter(Rate, 5000f, 0.8f);
        for (int i = 0; i < length; i++)
        {
            // Recomputes the filter every 256 samples rather than on each one. The cutoff falls by
            // equal ratios: 5000 Hz at the start, about 1730 Hz halfway, towards 600 Hz at the
            // end.
            if (i % 256 == 0)
            {
                float u = i / (float)length;
                sweep.UpdateLowPassFilter(Rate, 5000f * MathF.Pow(0.12f, u), 0.8f);
            }

            s[i] = sweep.Transform(s[i]);
        }

        // Applied before the bubbles are mixed in, so they keep their own envelopes instead of
        // being faded with the burst.
        Decay(s, 0.3f, 0.008f);
        var blips = Noise(16, 89);
        for (int b = 0; b < 8; b++)
        {
            float startHz = 500f + (250f * blips[2 * b]);
            var bubble = Decay(Glide(Samples(0.05f), startHz, startHz * 2.2f), 0.015f, 0.001f);
            // Bubbles start 0.07 s apart, give or take 0.02 s. The earliest offset is 0.06 s,
            // which matters because Mix does not accept a negative one, and the last bubble is
            // over by about 0.64 s.
            Mix(s, bubble, Samples(0.08f + (0.07f * b) + (0.02f * blips[(2 * b) + 1])), 0.25f);
        }

        return Clip("splash", s, 0.85f);
    }

    /// <summary>A struck bell: a few partials, the higher ones dying first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Bell(string name, float hz, float seconds, float tau)
    {
        int length = Samples(seconds);
        var s = Tone(length, hz, 1f, tau);
        // The partials' time constants shrink to 0.6, 0.4 and 0.2 of the fundamental's, so the
        // strike is bright and the tail is nearly a pure tone.
        AddTone(s, hz * 1.5f, 0.5f, tau * 0.6f);
        AddTone(s, hz * 2f, 0.35f, tau * 0.4f);
        AddTone(s, hz * 3.01f, 0.2f, tau * 0.2f);
        Attack(s, 0.002f);
        return Clip(name, s, 0.7f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip CountClick()
    {
        var s = Decay(Tone(Samples(0.05f), 1500f), 0.01f, 0.0005f);
        // A 10 ms burst of noise above 3 kHz gives the 1500 Hz tick a hard front edge; it fades
        // five times faster than the tone.
        Mix(s, Decay(HighPass(Noise(Samples(0.01f), 97), 3000f), 0.002f, 0.0002f), 0, 0.5f);
        return Clip("count tick", s, 0.6f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Pop()
    {
        int length = Samples(0.3f);
        // The curve of 0.25 puts most of the rise at the front: a sixteenth of the way in, about
        // 19 ms, the pitch is already halfway at 975 Hz, while the sound is still loud.
        var s = Decay(Glide(length, 450f, 1500f, 0.25f), 0.08f, 0.003f);
        Mix(s, Decay(BandPass(Noise(Samples(0.03f), 101), 2000f, 1f), 0.006f, 0.0005f), 0, 0.6f);
        return Clip("star pop", s, 0.75f);
    }

    /// <summary>The level won: a rising major arpeggio, the last note held.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Phrase()
    {
        var s = new float[Samples(1.4f)];
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            // Notes start 0.13 s apart but ring for 0.45 s, so they overlap into a chord. The last
            // starts at 0.39 s and rings for 1 s, which just fits the 1.4 s buffer.
            int length = Samples(last ? 1f : 0.45f);
            var note = Tone(length, notes[n], 1f, last ? 0.35f : 0.15f);
            AddTone(note, notes[n] * 2f, 0.3f, last ? 0.2f : 0.08f);
            AddTone(note, notes[n] * 3f, 0.15f, 0.05f);
            Attack(note, 0.004f);
            Mix(s, note, Samples(0.13f * n), 1f);
        }

        return Clip("success", s, 0.7f);
    }

    /// <summary>The level lost: three falling notes on a dull, wavering reed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Sting()
    {
        var s = new float[Samples(1.5f)];
        float[] notes = [392f, 311.13f, 261.63f];
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            int length = Samples(last ? 1f : 0.35f);
            var reed = new float[length];
            double phase = 0;
            for (int i = 0; i < length; i++)
            {
                float vibrato = 1f + (0.012f * MathF.Sin(2f * MathF.PI * 5.5f * i / Rate));
                // Phase is summed in cycles, so the vibrato of 1.2 % either way bends the pitch
                // without jumps in the wave.
                phase += notes[n] * vibrato / Rate;
                // Turns the fraction of the cycle into a sawtooth from −1 to 1: a phase of 2.75
                // gives 0.5.
                reed[i] = (float)((2 * (phase - Math.Floor(phase))) - 1);
            }

            LowPass(reed, 1400f);
            // A 10 ms linear rise times an exponential decay, slower for the last note. It follows
            // the low-pass, so the filter's start-up is faded in too.
            Shape(reed, i => Math.Min(1f, i / (float)Samples(0.01f)) * MathF.Exp(-i / (float)Rate / (last ? 0.45f : 0.2f)));
            // The last note starts at 0.52 s and lasts 1 s, so Mix drops its final 20 ms at the
            // end of the buffer and Clip fades the edge.
            Mix(s, reed, Samples(0.26f * n));
        }

        return Clip("failure", s, 0.65f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip UiClick(string name, float hz, int clicks)
    {
        var s = new float[Samples(0.03f)];
        for (int c = 0; c < clicks; c++)
        {
            var click = Decay(Tone(Samples(0.012f), hz * (1f - (0.15f * c))), 0.0025f, 0.0002f);
            Mix(click, Decay(HighPass(Noise(Samples(0.004f), (uint)(103 + c)), 2500f), 0.001f, 0.0001f), 0, 0.6f);
            // Each further click starts 8 ms later, 15 % of the base pitch lower and 0.3 quieter,
            // so the detent is 1800 Hz then 1530 Hz. Up to three clicks fit the 30 ms buffer
            // whole.
            Mix(s, click, Samples(0.008f * c), 1f - (0.3f * c));
        }

        return Clip(name, s, 0.5f);
    }

    /// <summary>Three seconds of wind: low roar and a breathy band, in slow gusts that repeat with the loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip WindLoop()
    {
        int length = Samples(3f);
        var noise = Noise(length, 107);
        var roar = LoopFilter((float[])noise.Clone(), BiQuadFilter.LowPassFilter(Rate, 350f, 0.707f));
        var breath = LoopFilter(noise, BiQuadFilter.BandPassFilterConstantPeakGain(Rate, 800f, 1.5f));
        var s = new float[length];
        for (int i = 0; i < length; i++)
        {
            float u = i / (float)length;
            // Sines of one and three whole cycles per loop bring the gust back to its starting
            // level at the seam. It stays between 0.2 and 1.
            float gust = 0.6f + (0.25f * MathF.Sin(2f * MathF.PI * u)) + (0.15f * MathF.Sin((2f * MathF.PI * 3f * u) + 1f));
            // Breath is multiplied by the gust twice, so it swells more than the roar: at a gust
            // of 0.5 the roar halves and the breath drops to a quarter.
            s[i] = gust * ((roar[i] * 2.5f) + (breath[i] * 0.5f * gust));
        }

        LoopFilter(s, BiQuadFilter.LowPassFilter(Rate, 5000f, 0.707f));
        return Clip("wind", s, 0.6f, loops: true);
    }

    /// <summary>Water at a shore: soft swells that break into small laps and bubbles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip WaterLoop()
    {
        int length = Samples(3f);
        var wash = LoopFilter(Noise(length, 109), BiQuadFilter.LowPassFilter(Rate, 650f, 0.9f));
        var s = new float[length];
        for (int i = 0; i < length; i++)
        {
            float u = i / (float)length;
            // Four swells per loop; the negative half of each sine becomes 0, leaving calm between
            // them.
            float swell = MathF.Max(0f, MathF.Sin(2f * MathF.PI * 4f * u));
            // Cubing narrows the swells into crests: the level is 0.25 at rest, about 0.44 at half
            // swell and 1.75 at the top.
            s[i] = wash[i] * (0.25f + (swell * swell * swell * 1.5f));
        }

        var places = Noise(40, 113);
        for (int b = 0; b < 20; b++)
        {
            float hz = 350f + (150f * places[2 * b]);
            var bubble = Decay(Glide(Samples(0.04f), hz, hz * 1.8f), 0.012f, 0.001f);
            // Placed like the grains in Dirt, with wrapping so a bubble near the end finishes at
            // the loop's start.
            Mix(s, bubble, (int)((places[(2 * b) + 1] * 0.5f + 0.5f) * length), 0.08f, wrap: true);
        }

        return Clip("water", s, 0.55f, loops: true);
    }

    /// <summary>A bird's call: a few quick whistled sweeps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Bird(string name, float fromHz, float toHz, int chirps, uint seed)
    {
        // Gives each chirp a 0.12 s slot and adds a 0.1 s tail. Chirps last 0.05 to 0.09 s, so
        // they never overlap.
        var s = new float[Samples(0.12f * chirps + 0.1f)];
        var vary = Noise(chirps, seed);
        for (int c = 0; c < chirps; c++)
        {
            int length = Samples(0.07f + (0.02f * vary[c]));
            // The number that set the length also moves the starting pitch by up to 5 %, so longer
            // chirps start higher. The sweep falls or rises with the order of fromHz and toHz;
            // bird 3 rises.
            var chirp = Glide(length, fromHz * (1f + (0.05f * vary[c])), toHz, 0.6f);
            // Half a sine over the chirp starts at zero and ends next to it, so no separate attack
            // or decay is needed.
            Shape(chirp, i => MathF.Sin(MathF.PI * i / length));
            Mix(s, chirp, Samples(0.12f * c), 1f - (0.1f * c));
        }

        return Clip(name, s, 0.5f);
    }
}
