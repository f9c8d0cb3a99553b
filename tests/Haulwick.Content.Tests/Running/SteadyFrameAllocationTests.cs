using com.Quorvan.Haulwick.Collectables;
using Haulwick.Content.Autopilot;
using Haulwick.Content.Running;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Storage;

namespace Haulwick.Content.Tests.Running;

/// <summary>
/// Steady play allocates nothing: once a shipped level has loaded and the autopilot is on its way, a
/// frame of the whole headless loop (physics, game logic, autopilot, interface) leaves no garbage,
/// log lines written to player.log's sink, the frame written to a replay, the asking after the next level
/// being built ahead (as the host plays), and coins collected, flying and arriving included. Every frame measured is counted with the runtime's own counter of the bytes
/// this thread allocated; the measure goes on past its few hundred frames until a coin has been
/// collected and has arrived. The game plays on a thread of its own that has never run physics, with what
/// the process makes once already made on another, as the host does: what the runtime or Jitter2 keeps per
/// thread and makes on a thread's first use must not be made in play.
/// </summary>
[Collection(AllocationMeasurement.Name)]
public class SteadyFrameAllocationTests
{
    private const float FrameTime = GameRunner.HeadlessFrameTime;
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 300;
    private const int MostFrames = 2400;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void A_steady_level_frame_allocates_nothing(int buildIndex)
    {
        PhysicsWorld.PrepareProcess();
        Played played = OnFreshThread(() => Play(buildIndex));

        // Still driving the same level: the frames measured are play, not a load or an ending.
        Assert.Equal(played.CompletedBefore, played.CompletedAfter);
        Assert.Equal(0, played.Failed);
        Assert.True(played.Collected > 0 && played.Arrived > 0, $"no coin was collected and arrived in {played.Frames} frames");
        Assert.Empty(played.Allocating);
    }

    private sealed record Played(int CompletedBefore, int CompletedAfter, int Failed, int Collected, int Arrived, int Frames,
        List<string> Allocating);

    /// <summary>Runs <paramref name="body"/> on a new thread and returns what it returned, or throws what it threw.</summary>
    private static T OnFreshThread<T>(Func<T> body)
    {
        T? result = default;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = body();
            }
            catch (Exception e)
            {
                failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        });
        thread.Start();
        thread.Join();
        failure?.Throw();
        return result!;
    }

    private static Played Play(int buildIndex)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("Level", buildIndex + 1);
        store.SetInt("Index", buildIndex);
        // player.log's sink, writing to nowhere: each line is formatted, stamped and encoded as in play.
        using var lines = new FileLogSink(Stream.Null);
        GameRunner runner = GameRunner.Start(new RunSetup
        {
            Build = GameBuild.FromLibrary(ContentLibrary.Load(ContentLibrary.ShippedFolder)),
            OpenStore = _ => store,
            LogSinks = [lines],
            Autopilot = new AutopilotSettings(),
            BuildAhead = true,
        });
        // A recording of the run, as the window keeps of every run, written to nowhere.
        runner.Record(Stream.Null);
        for (int i = 0; i < WarmUpFrames; i++)
        {
            runner.Frame(FrameTime);
        }

        List<Pickup> coins = runner.Engine.FindAll<Pickup>();
        int completed = runner.Progress.Completed;
        var allocating = new List<string>();
        int collected = 0;
        int arrived = 0;
        int frame = 0;
        for (; frame < MeasuredFrames || (arrived == 0 && frame < MostFrames); frame++)
        {
            int flyingBefore = Flying(coins);
            int shownBefore = Shown(coins);
            long before = GC.GetAllocatedBytesForCurrentThread();
            runner.Frame(FrameTime);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            int arrivedNow = shownBefore - Shown(coins);
            arrived += arrivedNow;
            collected += Flying(coins) - flyingBefore + arrivedNow;
            if (allocated != 0)
            {
                allocating.Add($"frame {frame}: {allocated} B");
            }
        }

        return new Played(completed, runner.Progress.Completed, runner.Progress.Failed, collected, arrived, frame, allocating);
    }

    /// <summary>Coins still shown: not yet arrived.</summary>
    private static int Shown(List<Pickup> coins)
    {
        int n = 0;
        for (int i = 0; i < coins.Count; i++)
        {
            if (!coins[i].IsDestroyed && coins[i].SceneObject.ActiveInHierarchy)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Coins collected and not yet arrived: their volume is off, their object still shows.</summary>
    private static int Flying(List<Pickup> coins)
    {
        int n = 0;
        for (int i = 0; i < coins.Count; i++)
        {
            Pickup p = coins[i];
            if (!p.IsDestroyed && p.SceneObject.ActiveInHierarchy && p.GetComponent<Collider>() is { Enabled: false })
            {
                n++;
            }
        }

        return n;
    }
}

/// <summary>
/// Allocation counts run alone: with the other tests running at the same time in the process, a frame
/// now and then counted a few kilobytes that the same frame run alone never allocates.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationMeasurement
{
    public const string Name = "allocation measurement";
}
