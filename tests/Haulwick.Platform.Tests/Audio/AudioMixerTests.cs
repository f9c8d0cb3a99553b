/*
 * Tests AudioMixer by rendering clips of known samples and comparing the output with calculated
 * values, then GameAudio, which turns game time into rendered frames. Output is interleaved
 * stereo: frame i has its left sample at 2i and its right at 2i + 1. Constant clips make gains
 * directly readable, while sines reveal clicks as steps steeper than the wave's own. Most level
 * and click tests pan fully left, so no centre factor enters the numbers.
 */
using Haulwick.Platform.Audio;
using NAudio.Wave;

namespace Haulwick.Platform.Tests.Audio;

public class AudioMixerTests
{
    private const int Rate = AudioMixer.SampleRate;

    private static AudioClip Constant(float value, int length = 4800) => new("constant", Enumerable.Repeat(value, length).ToArray());

    /// <summary>A sine of whole cycles, so it loops seamlessly.</summary>
    private static AudioClip Sine(float hz, int cycles, float amplitude = 0.5f)
    {
        // At 48000 samples a second, 10 cycles of 100 Hz take 4800 samples. The samples are
        // computed from the rounded length, so the clip still holds whole cycles when the division
        // is not exact.
        int length = (int)Math.Round(cycles * Rate / hz);
        return new AudioClip("sine", Enumerable.Range(0, length).Select(i => amplitude * MathF.Sin(2f * MathF.PI * cycles * i / length)).ToArray());
    }

    /// <summary>
    /// The mixer keeps its position between calls, so successive renders continue the same sound.
    /// </summary>
    private static float[] Render(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Render(buffer);
        return buffer;
    }

    [Theory]
    [InlineData(0.5f, 0.3f, 1f, 1f)]
    [InlineData(0.2f, 0.2f, 0.5f, 1f)]
    [InlineData(0.6f, 0.1f, 1f, 0.25f)]
    [InlineData(0f, 0.7f, 1f, 1f)]
    public void Voices_sum_with_their_gains_under_bus_and_master(float gainA, float gainB, float bus, float master)
    {
        var mixer = new AudioMixer { MasterGain = master };
        mixer.SetBusGain(AudioBus.Effects, bus);
        var clip = Constant(0.25f);
        mixer.Play(clip, AudioBus.Effects, gainA, pan: -1f, loop: true);
        mixer.Play(clip, AudioBus.Effects, gainB, pan: -1f, loop: true);

        float[] out1 = Render(mixer, 512);
        // In the first case 0.25 × (0.5 + 0.3) = 0.2; in the third 0.25 × 0.7 × 0.25 = 0.04375.
        float expected = 0.25f * (gainA + gainB) * bus * master;
        Assert.All(Enumerable.Range(0, 512), i => Assert.Equal(expected, out1[2 * i], 4));
        Assert.All(Enumerable.Range(0, 512), i => Assert.Equal(0f, out1[(2 * i) + 1], 4));
    }

    [Fact]
    public void A_centred_voice_is_equal_power_and_a_gain_change_glides_over_one_buffer()
    {
        var mixer = new AudioMixer();
        var voice = mixer.Play(Constant(0.5f), AudioBus.Engine, 1f, loop: true);
        float[] steady = Render(mixer, 256);
        // Equal power gives each side √0.5 of the signal, here about 0.354, and a new voice has
        // its full gain from the first frame.
        Assert.Equal(0.5f * MathF.Sqrt(0.5f), steady[0], 4);
        Assert.Equal(steady[0], steady[1], 5);

        mixer.SetGain(voice, 0f);
        float[] ramp = Render(mixer, 256);
        for (int i = 1; i < 256; i++)
        {
            Assert.True(ramp[2 * i] < ramp[2 * (i - 1)], $"frame {i} does not fall steadily");
        }

        // The second value from the end is the left sample of the last frame: the glide must reach
        // its target within this one buffer.
        Assert.Equal(0f, ramp[^2], 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.37f)]
    [InlineData(0.61f)]
    public void A_looping_voice_crosses_its_seam_without_a_click(float pitch)
    {
        var clip = Sine(100f, 10);
        var mixer = new AudioMixer();
        mixer.Play(clip, AudioBus.Engine, 1f, pitch, pan: -1f, loop: true);
        // Enough output for three and a half passes, so the seam is crossed three times. A higher
        // pitch uses the clip up faster and needs fewer frames.
        int frames = (int)(clip.Length * 3.5f / pitch);
        float[] output = Render(mixer, frames);

        // A sine's steepest step per sample: nothing at the seam may jump further than that.
        float steepest = 0.5f * 2f * MathF.PI * 100f * pitch / Rate;
        float largest = 0f;
        for (int i = 1; i < frames; i++)
        {
            largest = MathF.Max(largest, MathF.Abs(output[2 * i] - output[2 * (i - 1)]));
        }

        // The lower bound proves that the sine is really sounding, since silence would also be
        // free of clicks; the upper one leaves 2 % for interpolation and rounding.
        Assert.InRange(largest, steepest * 0.9f, steepest * 1.02f);
        // Stands for the first voice started on a new mixer, as the handle returned by Play was
        // not kept.
        Assert.True(mixer.IsPlaying(new VoiceHandle(0, 1)), "the loop stopped");
    }

    /// <summary>The engine's tone control moves every frame: the cut-off glides, so even a jump of it makes no step in the output.</summary>
    [Theory]
    [InlineData(8000f, 300f)]
    [InlineData(300f, 8000f)]
    public void A_moving_low_pass_cut_off_does_not_click(float from, float to)
    {
        var mixer = new AudioMixer();
        var voice = mixer.Play(Sine(250f, 25, 0.9f), AudioBus.Engine, 1f, pan: -1f, loop: true);
        mixer.SetLowPass(voice, from);
        // Lets the filter settle at its first cut-off, so the start of the sound is not measured.
        Render(mixer, 4800);
        float steepest = 0.9f * 2f * MathF.PI * 250f / Rate;
        for (int frame = 0; frame < 10; frame++)
        {
            // The cut-off flips at every buffer, starting with the new value, so both directions
            // are tested in each case.
            mixer.SetLowPass(voice, frame % 2 == 0 ? to : from);
            float[] output = Render(mixer, 800);
            for (int i = 1; i < 800; i++)
            {
                float step = MathF.Abs(output[2 * i] - output[2 * (i - 1)]);
                // A half more than the sine's own steepest step allows the filter's settling; a jumped cut-off steps 3 to 13 times it.
                Assert.True(step <= steepest * 1.5f, $"a step of {step} in frame {frame} at sample {i}; a sine of this size steps {steepest} at most");
            }
        }
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(4, 2f)]
    [InlineData(32, 4f)]
    [InlineData(32, 100f)]
    public void The_limiter_keeps_any_number_of_loud_voices_within_one(int voices, float gain)
    {
        // There are as many voices as sounds, so none is dropped and the limiter gets the full
        // load.
        var mixer = new AudioMixer(voices);
        var square = new AudioClip("square", Enumerable.Range(0, 960).Select(i => i % 96 < 48 ? 1f : -1f).ToArray());
        for (int v = 0; v < voices; v++)
        {
            // Slightly different pitches make the waves drift in and out of phase, so the sum
            // keeps changing. The pans run through -1, -0.5, 0, 0.5 and 1.
            mixer.Play(square, (AudioBus)(v % 3), gain, pitch: 1f + (v * 0.013f), pan: (v % 5 / 2f) - 1f, loop: true);
        }

        float peak = 0f;
        for (int b = 0; b < 40; b++)
        {
            foreach (float s in Render(mixer, 480))
            {
                Assert.InRange(s, -1f, 1f);
                peak = MathF.Max(peak, MathF.Abs(s));
            }
        }

        // Staying within one is easy for a mixer that turns everything down, so the peak must
        // remain high as well.
        Assert.True(peak > 0.7f, $"the limiter crushed the mix to {peak}");
    }

    [Fact]
    public void With_every_voice_busy_the_quietest_is_dropped()
    {
        var mixer = new AudioMixer(4);
        var clip = Constant(0.1f);
        var loud = mixer.Play(clip, AudioBus.Effects, 0.5f, loop: true);
        var quietest = mixer.Play(clip, AudioBus.Effects, 0.1f, loop: true);
        var louder = mixer.Play(clip, AudioBus.Effects, 0.9f, loop: true);
        var quiet = mixer.Play(clip, AudioBus.Effects, 0.3f, loop: true);

        var incoming = mixer.Play(clip, AudioBus.Effects, 0.6f, loop: true);
        Assert.False(mixer.IsPlaying(quietest));
        Assert.All(new[] { loud, louder, quiet, incoming }, h => Assert.True(mixer.IsPlaying(h)));

        // The stale handle no longer reaches the slot's new sound.
        mixer.SetGain(quietest, 5f);
        // The gains sum to 2.3, giving about 0.163 on the left. Had the old handle still worked,
        // its gain of 5 would have replaced the newcomer's 0.6.
        Assert.Equal(0.1f * (0.5f + 0.9f + 0.3f + 0.6f) * MathF.Sqrt(0.5f), Render(mixer, 64)[0], 4);

        // A newcomer quieter than all of them is the one dropped.
        Assert.True(mixer.Play(clip, AudioBus.Effects, 0.05f).IsNone);
        Assert.Equal(4, mixer.ActiveVoices);

        // Loudness counts the bus: a loud voice on a turned-down bus is the quiet one.
        mixer.SetBusGain(AudioBus.Ambience, 0.1f);
        // A gain of 2 on a bus at 0.1 counts as 0.2, less than the 0.3 of the quietest voice
        // playing, so the newcomer is refused.
        Assert.True(mixer.Play(clip, AudioBus.Ambience, 2f).IsNone);
    }

    [Fact]
    public void A_one_shot_ends_and_frees_its_voice()
    {
        var mixer = new AudioMixer(1);
        var shot = mixer.Play(Constant(0.5f, 100), AudioBus.Effects);
        float[] output = Render(mixer, 200);
        Assert.False(mixer.IsPlaying(shot));
        Assert.Equal(0, mixer.ActiveVoices);
        // Frame 98 lies just before the end of the 100-sample clip and must still sound; frame 150
        // lies after it.
        Assert.NotEqual(0f, output[2 * 98]);
        Assert.Equal(0f, output[2 * 150]);
    }

    [Fact]
    public void A_stopped_clock_renders_silence_and_the_sound_resumes_where_it_was()
    {
        var clip = Sine(220f, 22);
        using var paused = new GameAudio { FeedsDevice = true };
        paused.Mixer.Play(clip, AudioBus.Engine, 1f, loop: true);
        var reference = new AudioMixer();
        // GameAudio's mixer runs with the default volumes, so the reference needs them too for the
        // samples to be equal.
        VolumeSettings.Defaults.ApplyTo(reference);
        reference.Play(clip, AudioBus.Engine, 1f, loop: true);

        var device = new float[1600];
        paused.Advance(1.0 / 60);
        // A sixtieth of a second at 48000 frames a second is 800 frames, or 1600 samples in
        // stereo.
        Assert.Equal(800, paused.ReadForDevice(device));
        float[] expected = Render(reference, 800);
        Assert.Equal(expected, device.Take(1600));

        long before = paused.FramesRendered;
        for (int i = 0; i < 30; i++)
        {
            paused.Advance(0);
            Assert.Equal(0, paused.ReadForDevice(device));
            // The buffer still held sound from the previous read, so a read that delivers no
            // frames must overwrite it with silence.
            Assert.All(device, s => Assert.Equal(0f, s));
        }

        Assert.Equal(before, paused.FramesRendered);
        paused.Advance(1.0 / 60);
        paused.ReadForDevice(device);
        // The reference was not rendered during the pause, so equality shows that no part of the
        // sound was skipped or repeated.
        Assert.Equal(Render(reference, 800), device);
    }

    [Fact]
    public void Game_time_renders_its_frames_exactly_over_many_uneven_frames_and_the_recording_holds_them()
    {
        string path = Path.Combine(Path.GetTempPath(), $"haulwick-mix-{Guid.NewGuid():N}.wav");
        try
        {
            var audio = new GameAudio();
            audio.RecordTo(path);
            audio.Mixer.Play(Sine(440f, 44), AudioBus.Effects, 1f, loop: true);
            double seconds = 0;
            for (int i = 0; i < 500; i++)
            {
                // Frame times that are not whole numbers of samples: if each fraction were
                // dropped, the loss would add up over 500 steps.
                double dt = (1.0 / 60) + (i % 7 * 0.0013);
                audio.Advance(dt);
                seconds += dt;
            }

            // Disposed before the file is opened, so that the recording is complete when it is
            // read.
            audio.Dispose();
            // The total is rounded down once, not per step; one frame of tolerance covers rounding
            // in the summed seconds.
            Assert.InRange(audio.FramesRendered, (long)(seconds * Rate) - 1, (long)(seconds * Rate));
            using var reader = new WaveFileReader(path);
            Assert.Equal(WaveFormatEncoding.IeeeFloat, reader.WaveFormat.Encoding);
            Assert.Equal(Rate, reader.WaveFormat.SampleRate);
            Assert.Equal(2, reader.WaveFormat.Channels);
            // The reader counts one sample per stereo pair, so the number compares directly with
            // rendered frames.
            Assert.Equal(audio.FramesRendered, reader.SampleCount);
            // The sine's amplitude of 0.5 passes through master gain, bus gain and the centre
            // factor √0.5.
            Assert.Equal(0.5f * VolumeSettings.Gain(VolumeSettings.Defaults.Master) * VolumeSettings.Gain(VolumeSettings.Defaults.Effects) * MathF.Sqrt(0.5f), audio.Peak, 3);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
