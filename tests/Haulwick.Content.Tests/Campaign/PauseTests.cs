using System.Globalization;
using System.Text;
using com.Quorvan.Haulwick.Collectables;
using com.Quorvan.Haulwick.Level;
using Haulwick.Platform.Core;
using Haulwick.Platform.Input;
using Haulwick.Platform.Physics;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Tests.Campaign;

/// <summary>The first shipped level, played by the autopilot, paused at the moments where time-driven work is under way.</summary>
public class PauseTests
{
    private const int Seed = 7;
    private const int PausedFrames = 600;

    [Fact]
    public void PausingMidDriveMidCoinFlightAndMidEndSequence_ChangesNothing_AndTheLevelEndsAsUnpaused()
    {
        using var reference = new CampaignRun(Seed);
        Assert.True(reference.RunUntil(r => r.Starts.Count >= 2, 240f), "the autopilot did not finish level 1");

        using var run = new CampaignRun(Seed);
        Assert.True(run.RunUntil(r => r.Frames >= 240, 10f));
        PauseAndCheck(run);

        Assert.True(run.RunUntil(r => CoinInFlight(r.Engine), 120f), "no coin was collected");
        PauseAndCheck(run);

        // The end panel is up and the count-up or the stars are running; the next button is still to come.
        Assert.True(run.RunUntil(r => EndSequenceUnderWay(r.Engine), 240f), "the end sequence did not start");
        Assert.True(run.Engine.RunningRoutines > 0);
        PauseAndCheck(run);

        Assert.True(run.RunUntil(r => r.Starts.Count >= 2, 240f));
        Assert.Equal(reference.Outcome(), run.Outcome());
        Assert.Equal(Fingerprint(reference.Engine), Fingerprint(run.Engine));
    }

    /// <summary>Pauses for many frames with the input the autopilot last gave, and checks that nothing moved.</summary>
    private static void PauseAndCheck(CampaignRun run)
    {
        string before = Fingerprint(run.Engine);
        run.Engine.Paused = true;
        for (int i = 0; i < PausedFrames; i++)
        {
            run.Engine.Tick(CampaignRun.FrameTime);
        }

        Assert.Equal(before, Fingerprint(run.Engine));
        run.Engine.Paused = false;
    }

    private static bool CoinInFlight(Engine engine) =>
        engine.FindAll<Pickup>().Any(p => p.SceneObject.ActiveInHierarchy && p.GetComponent<Collider>() is { Enabled: false });

    private static bool EndSequenceUnderWay(Engine engine) =>
        engine.FindFirst<LevelEndHandler>() is { } end && end.winPanel.ActiveInHierarchy && !end.nextButton.ActiveSelf && end.logTextElement.Text != "0";

    /// <summary>Everything that time moves: the clocks, the pending work, the truck, the coins, the controls and the end panel.</summary>
    private static string Fingerprint(Engine engine)
    {
        var sb = new StringBuilder();
        var t = engine.Time;
        sb.Append(CultureInfo.InvariantCulture, $"clock={t.Clock:R} frames={t.FrameCount} steps={t.PhysicsStepCount} delayed={engine.PendingDelayedCalls} routines={engine.RunningRoutines}\n");
        var truck = engine.FindFirst<WheelDrive>()!.SceneObject;
        sb.Append(CultureInfo.InvariantCulture, $"truck={truck.Position:R} {truck.Rotation:R} v={truck.GetComponent<RigidBody>()!.LinearVelocity:R}\n");
        foreach (var coin in engine.FindAll<Pickup>())
        {
            sb.Append(CultureInfo.InvariantCulture, $"coin={coin.SceneObject.Position:R} ");
        }

        var wheel = engine.FindFirst<SteeringWheelControl>()!;
        sb.Append(CultureInfo.InvariantCulture, $"\nwheel={wheel.Angle:R} held={wheel.IsHeld}\n");
        var end = engine.FindFirst<LevelEndHandler>()!;
        sb.Append(CultureInfo.InvariantCulture, $"end={end.gameEndCanvas.SceneObject.ActiveSelf} logs={end.logTextElement.Text} next={end.nextButton.ActiveSelf}");
        foreach (var a in end.starsUI.SceneObject.GetComponentsInChildren<Animator>())
        {
            sb.Append(CultureInfo.InvariantCulture, $" star={a.SceneObject.LocalScale:R}");
        }

        return sb.ToString();
    }
}
