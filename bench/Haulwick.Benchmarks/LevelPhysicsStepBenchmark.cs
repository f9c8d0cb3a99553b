using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Haulwick.Content;
using Haulwick.Content.Autopilot;
using Haulwick.Content.Running;
using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;
using Engine = Haulwick.Platform.Core.Engine;

namespace Haulwick.Benchmarks;

/// <summary>
/// One 0.02 s physics step of a real level, the heaviest one (Haulwick Summit), as the game steps it:
/// the level's whole scene (terrain, road, obstacles, coins, volumes), the truck on its wheels with the
/// cradle and its riding logs, the platform's filters, notifications and write-back. Beside
/// <see cref="PhysicsStepBenchmark"/>, whose scene is a bare ground and a truck. Each iteration starts
/// the level afresh and lets the autopilot drive <see cref="WarmUpFrames"/> frames into it; the timed
/// steps then go on from there with the controls as the autopilot last left them.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 12)]
public class LevelPhysicsStepBenchmark
{
    public const string SceneName = "Haulwick Summit";
    public const int WarmUpFrames = 600;
    public const int Steps = 100;

    private GameBuild build = null!;
    private Engine engine = null!;
    private int index;

    [GlobalSetup]
    public void LoadContent()
    {
        ContentLibrary library = ContentLibrary.Load(ContentLibrary.ShippedFolder);
        build = GameBuild.FromLibrary(library);
        index = Array.FindIndex(build.Scenes, s => s.Name == SceneName);
        if (index < 0)
        {
            throw new InvalidOperationException($"the shipped build has no scene \"{SceneName}\"");
        }
    }

    [IterationSetup]
    public void StartLevel()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("Level", index + 1);
        store.SetInt("Index", index);
        GameRunner runner = GameRunner.Start(new RunSetup
        {
            Build = build,
            OpenStore = _ => store,
            Autopilot = new AutopilotSettings(),
        });
        runner.PlayHeadless(maxFrames: WarmUpFrames);
        engine = runner.Engine;
        if (runner.Progress.Failed > 0 || runner.Progress.Completed > 0)
        {
            throw new InvalidOperationException("the level ended before the timed steps");
        }
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Step()
    {
        for (int i = 0; i < Steps; i++)
        {
            engine.Physics.Step(GameTime.FixedStep);
        }
    }
}
