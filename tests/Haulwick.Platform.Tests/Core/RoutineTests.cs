/*
 * Tests calls and routines that a component schedules on game time. Make builds an engine with one
 * Dummy and runs a zero-length frame, so a test starts with the scene loaded and the clock at
 * zero. The test then schedules work on the Dummy, advances time with Tick or Frames, and reads
 * the outcome from Calls, a local list or counter, or the engine's error log. Frame lengths are
 * mostly quarter seconds, which add up exactly in floating point.
 */
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Tests.Core;

public class RoutineTests
{
    [Fact]
    public void DelayedCall_RunsByNameOnGameTime()
    {
        var (engine, d) = Make();
        d.Invoke("Ping", 1f);
        // Three frames bring the clock to 0.75 s, short of the 1 s delay; the fourth reaches it
        // exactly.
        engine.Frames(3, 0.25f);
        Assert.Empty(d.Calls);
        engine.Tick(0.25f);
        Assert.Equal([1f], d.Calls);
        // Another full second passes, so a call that repeated itself would show up as a second
        // entry.
        engine.Frames(4, 0.25f);
        Assert.Single(d.Calls);
    }

    [Fact]
    public void DelayedCall_OfUnknownName_IsAnErrorNotACrash()
    {
        var (engine, d) = Make();
        d.Invoke("NoSuchMethod", 0.5f);
        engine.Frames(4, 0.25f);
        Assert.Contains(TestScenes.LogOf(engine).Messages(LogLevel.Error), m => m.Contains("unknown method 'NoSuchMethod'"));
    }

    [Fact]
    public void DelayedCall_IsDroppedWhenItsSceneIsReplacedFirst()
    {
        var (engine, d) = Make(twoScenes: true);
        d.Invoke("Ping", 1f);
        engine.Tick(0.25f);
        engine.Scenes.LoadScene(1);
        // Two more seconds go well past the 1 s due time, and the dropped call must not log an
        // error either.
        engine.Frames(8, 0.25f);
        Assert.Empty(d.Calls);
        Assert.Empty(TestScenes.LogOf(engine).Messages(LogLevel.Error));
    }

    [Fact]
    public void Routine_WaitsForTypedWaits()
    {
        var (engine, d) = Make();
        var steps = new List<string>();
        long physicsYield = 0;
        IEnumerator<Wait> Steps()
        {
            steps.Add($"first {engine.Time.FrameCount}");
            yield return Wait.NextFrame;
            steps.Add($"frame {engine.Time.FrameCount}");
            yield return Wait.Seconds(0.5f);
            steps.Add($"seconds {engine.Time.Clock}");
            physicsYield = engine.Time.PhysicsStepCount;
            yield return Wait.NextPhysicsStep;
            steps.Add($"physics +{engine.Time.PhysicsStepCount - physicsYield} {engine.Time.InPhysicsStep}");
            yield return Wait.Seconds(0f);
            steps.Add("zero wait does not wait");
        }

        long frame = engine.Time.FrameCount;
        d.StartRoutine(Steps());
        // StartRoutine runs the body up to its first yield before it returns, so the first entry
        // is there without a frame.
        Assert.Equal([$"first {frame}"], steps);
        engine.Tick(0.25f);
        Assert.Equal($"frame {frame + 1}", steps[1]);
        // The half-second wait began at 0.25 s and is due at 0.75 s, so this frame, ending at 0.5
        // s, adds nothing.
        engine.Tick(0.25f);
        Assert.Equal(2, steps.Count);
        engine.Tick(0.25f);
        Assert.Equal("seconds 0.75", steps[2]);
        Assert.Equal(3, steps.Count);
        // The 0.75 s so far made 37 physics steps of 0.02 s with 0.01 s left over; this frame
        // brings that to 0.03 s, enough for one step. The zero wait then continues without needing
        // another frame.
        engine.Tick(0.02f);
        Assert.Equal(["physics +1 True", "zero wait does not wait"], steps.Skip(3));
    }

    [Fact]
    public void Routine_EndsWhenItsObjectIsDestroyed_AndWhenItThrows()
    {
        var (engine, d) = Make();
        int count = 0;
        IEnumerator<Wait> Forever()
        {
            while (true)
            {
                count++;
                yield return Wait.NextFrame;
            }
        }

        IEnumerator<Wait> Throws()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }

        var r = d.StartRoutine(Forever());
        var t = d.StartRoutine(Throws());
        engine.Frames(2, 0.02f);
        Assert.True(t.IsFinished);
        Assert.Contains(TestScenes.LogOf(engine).Messages(LogLevel.Error), m => m.Contains("failed in routine") && m.Contains("boom"));
        // One pass on starting and one in each of the two frames.
        Assert.Equal(3, count);

        engine.Destroy(d.SceneObject);
        engine.Frames(3, 0.02f);
        Assert.True(r.IsFinished);
        // The routine still gets one pass after Destroy is called, then stops: three more frames
        // add 1, not 3.
        Assert.Equal(4, count);
    }

    private static (Engine, Dummy) Make(bool twoScenes = false)
    {
        Dummy? d = null;
        // The builder sets d only when the scene is loaded, so d stays null until the Tick below
        // carries out the load request.
        var builders = new List<Action<Haulwick.Platform.Scenes.Scene>> { s => d = s.CreateObject("d").AddComponent<Dummy>() };
        if (twoScenes)
        {
            builders.Add(_ => { });
        }

        // Quarter-second frames, within the step cap: each counts whole on the clock.
        var engine = TestScenes.EngineWith(20, [.. builders]);
        engine.Scenes.LoadScene(0);
        engine.Tick(0f);
        return (engine, d!);
    }

    private sealed class Dummy : Component
    {
        public List<float> Calls = [];

        /// <summary>
        /// Reached by its name through Invoke, so renaming it breaks the tests that pass "Ping".
        /// </summary>
        private void Ping() => Calls.Add(Engine.Time.Clock);
    }
}
