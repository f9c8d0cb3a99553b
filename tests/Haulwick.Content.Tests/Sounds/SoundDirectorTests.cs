/*
 * Plays the first level without a window and checks the engine pitch and the captured sound
 * together. The nested Drive class owns the world, attaches the audio before loading the level,
 * and after every tick moves the rendered sound into one growing list. The tests steer it with
 * Frames and Key, then read the pitch from the sound director or measure the power of a frequency
 * in a stretch of that list. The last test needs no level and checks only how volume settings
 * reach the mixer.
 */
using System.Numerics;
using Haulwick.Content.Components;
using Haulwick.Content.Sounds;
using Haulwick.Content.Tests.Building;
using Haulwick.Platform.Audio;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Tests.Sounds;

/// <summary>
/// The first level driven on the on-screen wheel with the sound on: the engine's revs and the mix,
/// captured as the speakers would get it, through drive, letting go, reverse and a pause.
/// </summary>
public class SoundDirectorTests
{
    private const int Rate = AudioMixer.SampleRate;

    private sealed class Drive
    {
        private readonly List<float> heard = [];
        private readonly float[] chunk = new float[4096];

        /// <summary>
        /// The audio is attached before the level loads, and the sound director is looked up on the
        /// truck that loading builds. The closing drain collects whatever is already waiting, so
        /// the first call to Frames starts from an empty queue.
        /// </summary>
        public Drive()
        {
            World = new LevelWorld();
            Audio = GameAudioSetup.Attach(World.Engine, null, muted: false);
            Audio.FeedsDevice = true;
            Built = World.Load(0);
            Sound = Built.Truck.Root.GetComponent<SoundDirector>()!;
            Drain();
        }

        public LevelWorld World { get; }

        public GameAudio Audio { get; }

        public Haulwick.Content.Building.BuiltLevel Built { get; }

        public SoundDirector Sound { get; }

        /// <summary>What reached the "speakers", left and right averaged.</summary>
        public IReadOnlyList<float> Heard => heard;

        /// <summary>
        /// Plays n ticks of a sixtieth of a second with the pointer held on the wheel or let go.
        /// The pointer sits off the wheel's centre by 0.3 of its height, 60 units for a wheel 200
        /// high, and is placed once per call. Draining after each tick keeps the list in step with
        /// the game, so list lengths can serve as time marks.
        /// </summary>
        public void Frames(int n, bool hold)
        {
            var input = World.Engine.Ui.Input;
            var wheel = Built.Hud.Wheel.SceneObject;
            Vector2 centre = UiSystem.ScreenCenterOf(wheel);
            float radius = 0.3f * wheel.GetComponent<UiRect>()!.ScreenRect.Height;
            input.PointerPosition = centre - new Vector2(0f, radius);
            input.PointerDown = hold;
            for (int i = 0; i < n; i++)
            {
                World.Engine.Tick(1f / 60f);
                Drain();
            }
        }

        /// <summary>
        /// The press and the release each get a tick of their own, because input that was set and
        /// cleared between two ticks would never be seen. The wheel is let go during both ticks.
        /// </summary>
        public void Key(Action<HostInput> press, Action<HostInput> release)
        {
            press(World.Engine.Ui.Input);
            Frames(1, hold: false);
            release(World.Engine.Ui.Input);
            Frames(1, hold: false);
        }

        private void Drain()
        {
            int frames;
            // The read returns a count of stereo frames, not of floats: 4,096 floats hold 2,048
            // frames, with left at 2i and right at 2i + 1. Reading goes on until nothing is left.
            while ((frames = Audio.ReadForDevice(chunk)) > 0)
            {
                for (int i = 0; i < frames; i++)
                {
                    heard.Add(0.5f * (chunk[2 * i] + chunk[(2 * i) + 1]));
                }
            }
        }
    }

    /// <summary>
    /// Goertzel's algorithm: a two-term recurrence gives the power at one frequency, which need not
    /// fit a whole number of cycles into the stretch. The Hann window fades both ends to zero, so a
    /// strong neighbouring tone leaks less into the result. The stretch must lie inside the list.
    /// </summary>
    private static float Power(IReadOnlyList<float> s, int start, int length, float hz)
    {
        double c = 2 * Math.Cos(2 * Math.PI * hz / Rate), s1 = 0, s2 = 0;
        for (int i = 0; i < length; i++)
        {
            double x = s[start + i] * (0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (length - 1))));
            double s0 = x + (c * s1) - s2;
            s2 = s1;
            s1 = s0;
        }

        return (float)(((s1 * s1) + (s2 * s2) - (c * s1 * s2)) / length);
    }

    [Fact]
    public void Revs_rise_under_load_dip_when_the_hand_brake_bites_and_fall_to_idle_when_let_go()
    {
        var d = new Drive();
        Assert.Equal(SoundDirector.IdlePitch, d.Sound.EnginePitch, 3);

        d.Frames(180, hold: true);
        float driving = d.Sound.EnginePitch;
        Assert.True(driving > 1.8f, $"revs {driving} after 3 s of throttle");

        // Letting go brakes at once: the revs bog below idle, then settle on it.
        d.Frames(2, hold: false);
        Assert.True(d.Built.Truck.Drive.brake);
        // The revs must drop by more than 15 percent within two ticks: from 2.0, for example, to
        // below 1.7.
        Assert.True(d.Sound.EnginePitch < 0.85f * driving, $"revs {d.Sound.EnginePitch} as the hand brake bit, {driving} before");
        d.Frames(150, hold: false);
        Assert.Equal(SoundDirector.IdlePitch, d.Sound.EnginePitch, 2);

        // The mix is exactly as long as the game time played.
        Assert.Equal(Math.Round(d.World.Engine.Time.Clock * Rate), d.Audio.FramesRendered, 2.0);
    }

    [Fact]
    public void In_reverse_the_engine_plays_a_lower_note_and_the_beeper_sounds()
    {
        var d = new Drive();
        d.Frames(90, hold: true);
        // Marks where the last 12,000 samples of forward driving begin. The list only grows, so
        // the index stays valid while the truck goes on to reverse.
        int forward = d.Heard.Count - 12000;
        float forwardNote = d.Sound.EnginePitch * GameSounds.EngineHz;
        d.Frames(60, hold: false);

        d.Key(i => i.GearDown = true, i => i.GearDown = false);
        Assert.Equal(-1, d.Built.Truck.Drive.gear);
        d.Frames(90, hold: true);
        int backing = d.Heard.Count - 12000;
        // EnginePitch does not include the reverse factor, so the note actually heard needs it
        // multiplied in.
        float reverseNote = d.Sound.EnginePitch * SoundDirector.ReversePitch * GameSounds.EngineHz;

        // Over a whole second: the beeper is on for half of it.
        float beepBacking = Power(d.Heard, d.Heard.Count - Rate, Rate, 1000f);
        // Adding 12,000 back gives the end of the forward stretch, so this window is its last full
        // second. The stretch lasts 90 ticks, or 1.5 seconds, and so covers the window.
        float beepForward = Power(d.Heard, forward - Rate + 12000, Rate, 1000f);
        Assert.True(beepBacking > 20f * beepForward, $"1 kHz: {beepBacking} backing up, {beepForward} driving forward");

        // Each stretch carries its own note: the reverse note is strong backing up and the forward one is not.
        Assert.True(Power(d.Heard, backing, 12000, reverseNote) > 10f * Power(d.Heard, backing, 12000, forwardNote),
            $"reverse note {reverseNote:0.0} Hz against the forward {forwardNote:0.0} Hz");
    }

    [Fact]
    public void A_paused_game_is_silent_and_resumes_where_it_was()
    {
        var d = new Drive();
        d.Frames(60, hold: true);
        long rendered = d.Audio.FramesRendered;
        int heard = d.Heard.Count;

        d.World.Engine.Paused = true;
        d.Frames(120, hold: true);
        // The 120 paused ticks may neither render sound nor hand any over, even with the throttle
        // held.
        Assert.Equal(rendered, d.Audio.FramesRendered);
        Assert.Equal(heard, d.Heard.Count);

        d.World.Engine.Paused = false;
        d.Frames(60, hold: true);
        // Sixty ticks make one second, so exactly one second of sound is added, give or take two
        // frames of rounding. The two paused seconds are not caught up.
        Assert.Equal(rendered + Rate, d.Audio.FramesRendered, 2.0);
    }

    [Fact]
    public void The_volumes_follow_the_settings_as_they_change()
    {
        var engine = new Haulwick.Platform.Core.Engine();
        // Changed before the audio is attached, so the first checks show that attaching picks up
        // the current settings, and the later change shows that it keeps following them.
        engine.Settings.Change(s => s with { MasterVolume = 100, EngineVolume = 40 });
        var audio = GameAudioSetup.Attach(engine, null, muted: true);
        Assert.Same(audio, engine.Audio);
        Assert.True(audio.Muted);
        Assert.Equal((1f, VolumeSettings.Gain(40)), (audio.Mixer.MasterGain, audio.Mixer.GetBusGain(AudioBus.Engine)));

        engine.Settings.Change(s => s with { AmbienceVolume = 0, EffectsVolume = 50 });
        // A volume of 50 gives a gain of 0.25 rather than 0.5, so the scale is not linear. The
        // engine bus must keep its earlier gain when other volumes change.
        Assert.Equal((0f, 0.25f, VolumeSettings.Gain(40)), (audio.Mixer.GetBusGain(AudioBus.Ambience), audio.Mixer.GetBusGain(AudioBus.Effects), audio.Mixer.GetBusGain(AudioBus.Engine)));
    }
}
