using System.Diagnostics;
using System.Globalization;
using Haulwick.Platform.Audio;
using Haulwick.Platform.Core;

namespace Haulwick.Content.Sounds;

/// <summary>Gives an engine its sound: the mix, the synthesized clips, and the recording when one is asked for.</summary>
public static class GameAudioSetup
{
    /// <summary>
    /// Makes the engine's <see cref="GameAudio"/> at the volumes of the engine's settings (following
    /// every change of them) and, with <paramref name="synthesizeNow"/>, synthesizes every sound now, so the first level starts without a pause
    /// (without it the first scene's sound director makes them as that scene loads: the window host loads it while its window opens).
    /// With <paramref name="recordTo"/> the whole mix goes to that WAV file and the
    /// log names each sound cue by frame. Throws <see cref="IOException"/> (or an access error) when the
    /// file cannot be written.
    /// </summary>
    public static GameAudio Attach(Engine engine, string? recordTo, bool muted, bool synthesizeNow = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var settings = engine.Settings;
        var audio = new GameAudio { Muted = muted, Volumes = VolumeSettings.From(settings.Current) };
        try
        {
            if (recordTo is not null)
            {
                audio.RecordTo(recordTo);
                audio.LogCues = true;
                audio.RecordingClosing += a => engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"sound recorded to '{recordTo}': {a.FramesRendered / (double)AudioMixer.SampleRate:0.00} s, peak {a.Peak:0.000} ({20 * Math.Log10(Math.Max(a.Peak, 1e-9f)):0.0} dBFS)"));
            }

            if (synthesizeNow)
            {
                long start = Stopwatch.GetTimestamp();
                audio.Library(GameSounds.Synthesize);
                engine.Log.Info($"sounds synthesized in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms");
            }
        }
        catch
        {
            audio.Dispose();
            throw;
        }

        // The volumes follow the settings as the player moves them.
        settings.Changed += (_, now) => audio.Volumes = VolumeSettings.From(now);
        engine.Audio = audio;
        return audio;
    }
}
