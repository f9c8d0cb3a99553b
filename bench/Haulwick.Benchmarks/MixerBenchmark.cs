using BenchmarkDotNet.Attributes;
using Haulwick.Content.Sounds;
using Haulwick.Platform.Audio;

namespace Haulwick.Benchmarks;

/// <summary>
/// The sound mix: one 1/60 s frame of game time rendered with what a level keeps playing (two engine
/// loops under a moving low-pass, beeper, skid, three surface rumbles, wind, water, a few one-shots),
/// one 1024-frame buffer with all 32 voices busy, and making every sound at start. The memory columns
/// are the allocation per call: the mix allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmark
{
    private GameAudio audio = null!;
    private GameSounds sounds = null!;
    private AudioMixer full = null!;
    private readonly float[] buffer = new float[1024 * AudioMixer.Channels];
    private VoiceHandle engine;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        sounds = GameSounds.Synthesize();
        audio = new GameAudio();
        var m = audio.Mixer;
        engine = m.Play(sounds.Engine, AudioBus.Engine, 0.8f, 1.6f, loop: true);
        m.SetLowPass(engine, 2500f);
        var reverse = m.Play(sounds.EngineReverse, AudioBus.Engine, 0.1f, 1.3f, loop: true);
        m.SetLowPass(reverse, 2500f);
        m.Play(sounds.ReverseBeeper, AudioBus.Effects, 0.2f, loop: true);
        m.Play(sounds.Skid, AudioBus.Effects, 0.3f, 1.05f, loop: true);
        m.Play(sounds.RumbleAsphalt, AudioBus.Effects, 0.4f, 1.2f, loop: true);
        m.Play(sounds.RumbleDirt, AudioBus.Effects, 0.1f, 1.2f, loop: true);
        m.Play(sounds.RumbleWood, AudioBus.Effects, 0.1f, 2.5f, loop: true);
        m.Play(sounds.Wind, AudioBus.Ambience, 0.3f, loop: true);
        m.Play(sounds.Water, AudioBus.Ambience, 0.3f, loop: true);

        full = new AudioMixer();
        var all = sounds.All.ToArray();
        for (int i = 0; i < full.VoiceCount; i++)
        {
            var v = full.Play(all[i % all.Length], (AudioBus)(i % 3), 0.3f + (0.02f * i), 0.7f + (0.03f * i), (i % 5 / 2f) - 1f, loop: true);
            full.SetLowPass(v, i % 2 == 0 ? 3000f : 0f);
        }
    }

    /// <summary>One game frame of sound, with the engine's revs and filter moving as in play and a coin now and then.</summary>
    [Benchmark]
    public void RenderGameFrame()
    {
        var m = audio.Mixer;
        frame++;
        float revs = 1.5f + (0.5f * MathF.Sin(frame * 0.05f));
        m.SetPitch(engine, revs);
        m.SetLowPass(engine, 1000f + (1000f * revs));
        if (frame % 20 == 0)
        {
            m.Play(sounds.CoinChime, AudioBus.Effects, 0.7f, 1f + (0.06f * (frame / 20 % 6)));
        }

        audio.Advance(1.0 / 60);
    }

    /// <summary>One 1024-frame buffer with every voice busy.</summary>
    [Benchmark]
    public void RenderFullBuffer() => full.Render(buffer);

    [Benchmark]
    public GameSounds SynthesizeAll() => GameSounds.Synthesize();
}
