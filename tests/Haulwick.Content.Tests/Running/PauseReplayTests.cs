/*
 * Plays a scripted run of frames, steering, a pause, a settings change and a restart, records it
 * in memory, then replays the bytes in a second runner and compares both ends as one string. The
 * nested player class turns gestures into host input, and most of its helpers also advance frames,
 * so the order and count of its calls are the recorded script. Recording starts before the first
 * frame, and the run is ended before its bytes are read.
 */
using System.Numerics;
using Haulwick.Content.Components;
using Haulwick.Content.Running;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Tests.Running;

/// <summary>A player's run of the first level with the pause menu in it, recorded and played back headless.</summary>
public sealed class PauseReplayTests
{
    private static readonly GameBuild Shipped = GameBuild.FromLibrary(ContentLibrary.Load(ContentLibrary.ShippedFolder));

    private sealed class Player(GameRunner runner)
    {
        private HostInput Input => runner.Engine.Ui.Input;

        private PauseMenu Menu => runner.Engine.FindFirst<PauseMenu>()!;

        public void Frames(int n, float dt = 1f / 60f)
        {
            for (int i = 0; i < n; i++)
            {
                runner.Frame(dt);
            }
        }

        /// <summary>
        /// Queues the key before running one frame, so its effect, such as the paused state, can be
        /// asserted on return.
        /// </summary>
        public void Tap(ControlKey menuKey)
        {
            Input.MenuKey(menuKey);
            Frames(1);
        }

        /// <summary>
        /// Press and release fall inside the same frame, at the widget's centre as laid out when
        /// the call is made.
        /// </summary>
        public void Click(Component widget)
        {
            Vector2 at = UiSystem.ScreenCenterOf(widget.SceneObject);
            Input.Press(at);
            Input.Release(at);
            Frames(1);
        }

        /// <summary>
        /// The index counts inactive buttons too, so hiding an entry does not shift the others.
        /// </summary>
        public Button PauseEntry(int i) => Menu.pausePanel.GetComponentsInChildren<Button>(includeInactive: true)[i];

        public Button KeyboardSteeringMinus => Menu.rows.Single(r => r.key == "keyboardSteering").SceneObject.GetComponentsInChildren<Button>(includeInactive: true)[0];

        public Button Back => Menu.settingsPanel.GetComponentsInChildren<Button>(includeInactive: true)[^1];

        /// <summary>
        /// Runs no frame itself, unlike Tap and Click; the next frame played is the first to see
        /// the change.
        /// </summary>
        public void Hold(bool on)
        {
            if (on)
            {
                Input.KeyDown(ControlKey.Hold);
            }
            else
            {
                Input.KeyUp(ControlKey.Hold);
            }
        }

        /// <summary>
        /// The key goes up after the last of the frames, so the release belongs to whatever frame
        /// comes next.
        /// </summary>
        public void Steer(ControlKey key, int frames)
        {
            Input.KeyDown(key);
            Frames(frames);
            Input.KeyUp(key);
        }
    }

    /// <summary>
    /// The clock is written with R, which round-trips, so even a last-bit difference makes the
    /// strings unequal.
    /// </summary>
    private static string Outcome(GameRunner r, RecordingAnalytics a) =>
        $"pose={r.TruckPose()} clock={r.Engine.Time.ClockPrecise:R} frames={r.Frames} steer={r.Engine.Settings.Current.KeyboardSteering} events={string.Join(";", a.Events.Select(e => e.Name))}";

    [Fact]
    public void APausedRunWithASettingChangedAndARestart_ReplaysToTheSameEnd_WithTheRecordedSettings()
    {
        var events = new RecordingAnalytics();
        // The player's keyboard steering is at 150 % when the run starts; the replay must start there too.
        var runner = GameRunner.Start(new RunSetup
        {
            Build = Shipped,
            OpenAnalytics = _ => events,
            OpenSettings = log => new SettingsStore(null, log, s => s with { KeyboardSteering = 150 }),
        });
        var file = new MemoryStream();
        runner.Record(file);
        var p = new Player(runner);

        p.Frames(30);
        p.Hold(true);
        p.Frames(90);
        p.Steer(ControlKey.SteerLeft, 20);
        p.Tap(ControlKey.Pause);
        Assert.True(runner.Engine.Paused);
        p.Frames(45, 0.033f);
        p.Click(p.PauseEntry(2));
        // Two clicks take the setting from 150 to the 100 asserted at the end.
        p.Click(p.KeyboardSteeringMinus);
        p.Click(p.KeyboardSteeringMinus);
        p.Tap(ControlKey.Pause);
        p.Tap(ControlKey.Pause);
        Assert.False(runner.Engine.Paused);
        p.Steer(ControlKey.SteerRight, 25);
        p.Frames(60);
        p.Tap(ControlKey.Pause);
        p.Click(p.PauseEntry(1));
        p.Frames(40);
        p.Steer(ControlKey.SteerLeft, 15);
        p.Frames(30);
        runner.End();
        string recorded = Outcome(runner, events);
        Assert.Contains("steer=100 ", recorded, StringComparison.Ordinal);
        // The restart from the pause menu shows up as a failure followed by a new start of the
        // same level.
        Assert.Contains("Level Failed: 1;Level Start: 1", recorded, StringComparison.Ordinal);

        var replayEvents = new RecordingAnalytics();
        var reader = ReplayReader.Open(new MemoryStream(file.ToArray()), "paused.replay");
        // The header keeps the value from the start of the run, not the later 100, so the replay
        // has to reach 100 through the recorded clicks.
        Assert.Equal(150, reader.Header.Settings["keyboardSteering"]);
        var replay = GameRunner.Start(GameRunner.ReplaySetup(reader, Shipped, _ => replayEvents));
        replay.PlayHeadless();
        Assert.Equal(recorded, Outcome(replay, replayEvents));
    }
}
