/*
 * Builds engines whose scenes come from delegates, and gives tests access to what those engines
 * log. EngineWith registers the scenes but loads none: a test must request one with LoadScene and
 * then run a frame. Recorder notes the hooks it receives, so a test can compare their order.
 */
using Haulwick.Platform.Core;
using Haulwick.Platform.Scenes;

namespace Haulwick.Platform.Tests.Core;

/// <summary>Small helpers to build an engine with scenes made in code.</summary>
internal static class TestScenes
{
    /// <summary>
    /// Keys are held weakly, so remembering an engine's log does not keep the engine alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, MemoryLogSink> Logs = [];

    public static Engine EngineWith(params Action<Scene>[] builders) => EngineWith(new EngineOptions().MaxPhysicsStepsPerFrame, builders);

    /// <summary>As above, with a per-frame physics step cap of its own (long frames that are not hitches).</summary>
    public static Engine EngineWith(int maxPhysicsStepsPerFrame, params Action<Scene>[] builders)
    {
        var log = new MemoryLogSink();
        var engine = new Engine(new EngineOptions { LogSinks = [log], MaxPhysicsStepsPerFrame = maxPhysicsStepsPerFrame });
        Logs.Add(engine, log);
        // A builder's position is both its build index and its name: the second is loaded with
        // LoadScene(1) and is called "scene1".
        engine.Scenes.SetBuild(builders.Select((b, i) => new SceneDefinition($"scene{i}", b)).ToArray());
        return engine;
    }

    public static MemoryLogSink LogOf(Engine engine) => Logs.TryGetValue(engine, out var log) ? log : throw new InvalidOperationException("engine not made by TestScenes");

    public static void Frames(this Engine engine, int count, float dt)
    {
        for (int i = 0; i < count; i++)
        {
            engine.Tick(dt);
        }
    }
}

/// <summary>Writes every hook it gets into a shared journal as "name.Hook".</summary>
internal class Recorder : Component
{
    /// <summary>
    /// Builders set this after AddComponent returns, and Awake still lands in the shared list,
    /// because the hooks run once the builder is done.
    /// </summary>
    public List<string> Journal = [];
    public string Label = "";

    protected override void Awake() => Journal.Add($"{Label}.Awake");

    protected override void OnEnable() => Journal.Add($"{Label}.OnEnable");

    protected override void Start() => Journal.Add($"{Label}.Start");

    protected override void FixedUpdate() => Journal.Add($"{Label}.FixedUpdate");

    protected override void Update() => Journal.Add($"{Label}.Update");

    protected override void LateUpdate() => Journal.Add($"{Label}.LateUpdate");

    protected override void OnDisable() => Journal.Add($"{Label}.OnDisable");

    protected override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
}
