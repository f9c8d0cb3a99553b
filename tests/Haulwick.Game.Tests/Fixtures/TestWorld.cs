using Haulwick.Platform.Core;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.Storage;

namespace Haulwick.Game.Tests.Fixtures;

/// <summary>An engine with one scene built by the test, a log recorder and a memory store.</summary>
public sealed class TestWorld
{
    /// <summary>
    /// The tests tick long frames (a quarter second, a second) to step through the game's timings; a step
    /// cap of two seconds keeps those frames whole instead of treating them as hitches.
    /// </summary>
    public const int MaxPhysicsStepsPerFrame = 100;

    private TestWorld(Engine engine, MemoryLogSink log, MemoryKeyValueStore store)
    {
        Engine = engine;
        Log = log;
        Store = store;
    }

    public Engine Engine { get; }

    public MemoryLogSink Log { get; }

    public MemoryKeyValueStore Store { get; }

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public IEnumerable<string> Infos => Log.Messages(LogLevel.Info);

    /// <summary>Builds the scene and runs one frame of <paramref name="firstFrame"/> seconds (creation and first-frame steps).</summary>
    public static TestWorld Build(Action<Scene> build, float firstFrame = 0f, params SceneDefinition[] moreScenes)
    {
        var log = new MemoryLogSink();
        var store = new MemoryKeyValueStore();
        var engine = new Engine(new EngineOptions { Store = store, LogSinks = [log], MaxPhysicsStepsPerFrame = MaxPhysicsStepsPerFrame });
        engine.Scenes.SetBuild([new SceneDefinition("test", build), .. moreScenes]);
        engine.Scenes.LoadScene(0);
        engine.Tick(firstFrame);
        return new TestWorld(engine, log, store);
    }

    /// <summary>Sets the build, loads scene 0 and runs one frame of <paramref name="firstFrame"/> seconds.</summary>
    public static TestWorld Start(float firstFrame, params SceneDefinition[] scenes)
    {
        var log = new MemoryLogSink();
        var store = new MemoryKeyValueStore();
        var engine = new Engine(new EngineOptions { Store = store, LogSinks = [log], MaxPhysicsStepsPerFrame = MaxPhysicsStepsPerFrame });
        engine.Scenes.SetBuild(scenes);
        engine.Scenes.LoadScene(0);
        engine.Tick(firstFrame);
        return new TestWorld(engine, log, store);
    }

    public void Tick(float seconds = 1f / 60f) => Engine.Tick(seconds);

    /// <summary>Ticks frames of <paramref name="frame"/> seconds until the clock reaches <paramref name="time"/>.</summary>
    public void RunUntil(float time, float frame)
    {
        while (Engine.Time.Clock < time - 1e-4f)
        {
            Engine.Tick(frame);
        }
    }
}
