/*
 * Tests the synthesized sound clips: synthesis repeats sample for sample, the loops join end to
 * start without a jump, and the engine loop is strongest at its nominal pitch. One set of clips is
 * synthesized into a static field that the tests share and only read. The determinism test makes a
 * second set to compare with it.
 */
using Haulwick.Content.Sounds;
using Haulwick.Platform.Audio;

namespace Haulwick.Content.Tests.Sounds;

public class GameSoundsTests
{
    private static readonly GameSounds Sounds = GameSounds.Synthesize();

    [Fact]
    public void Synthesis_is_deterministic_and_every_clip_is_in_range()
    {
        var again = GameSounds.Synthesize();
        var first = Sounds.All.ToList();
        var second = again.All.ToList();
        Assert.Equal(first.Count, second.Count);
        Assert.Equal(first.Count, first.Select(c => c.Name).Distinct().Count());
        for (int i = 0; i < first.Count; i++)
        {
            Assert.Equal(first[i].Samples, second[i].Samples);
            Assert.All(first[i].Samples, s => Assert.InRange(s, -1f, 1f));
            // The peak is taken on absolute values, so a clip that swings mostly negative counts
            // as loud too.
            Assert.True(first[i].Samples.Max(MathF.Abs) > 0.3f, $"{first[i].Name} is nearly silent");
        }
    }

    public static TheoryData<string> Loops => new() { "engine", "engine reverse", "reverse beeper", "skid", "rumble asphalt", "rumble dirt", "rumble wood", "wind", "water" };

    /// <summary>The step from a loop's last sample to its first is no larger than the steps inside it.</summary>
    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_joins_its_end_to_its_start_without_a_step(string name)
    {
        float[] s = Sounds.All.Single(c => c.Name == name).Samples;
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++)
        {
            steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        }

        Array.Sort(steps);
        // With 10,000 samples there are 9,999 steps and this picks index 9,899, so about one step
        // in a hundred is larger. Comparing with the maximum instead would let one steep step
        // inside the loop excuse an audible click at the seam.
        float typicalLarge = steps[(int)(steps.Length * 0.99)];
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= typicalLarge, $"{name}: seam step {seam} against the 99th percentile step {typicalLarge}");
    }

    [Fact]
    public void The_engine_loop_sounds_its_fundamental_strongest()
    {
        float[] s = Sounds.Engine.Samples;
        // Correlates the clip with a cosine and a sine at the given frequency and adds the
        // squares, so the phase does not matter. The sum is not divided by the length, so results
        // compare only over the same samples.
        float Power(float hz)
        {
            double re = 0, im = 0;
            for (int i = 0; i < s.Length; i++)
            {
                double a = 2 * Math.PI * hz * i / AudioMixer.SampleRate;
                re += s[i] * Math.Cos(a);
                im += s[i] * Math.Sin(a);
            }

            return (float)((re * re) + (im * im));
        }

        float fundamental = Power(GameSounds.EngineHz);
        for (int k = 2; k <= 8; k++)
        {
            Assert.True(Power(GameSounds.EngineHz * k) < fundamental, $"harmonic {k} is stronger than the fundamental");
        }
    }
}
