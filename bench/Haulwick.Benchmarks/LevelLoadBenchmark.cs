using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Haulwick.Content;
using Haulwick.Content.Running;
using Engine = Haulwick.Platform.Core.Engine;
using EngineOptions = Haulwick.Platform.Core.EngineOptions;

namespace Haulwick.Benchmarks;

/// <summary>
/// One level change on the main thread, as the game makes it between two levels: the level left is
/// unloaded (the physics world started over), the next one built and woken, every static collider (the
/// ground, the road, the edge, the scenery) put into Jitter2's broadphase tree. Each iteration first
/// loads <see cref="From"/> unmeasured, then times the change to <see cref="Level"/>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class LevelLoadBenchmark
{
    public const string From = "Meadow Run";

    private GameBuild build = null!;
    private Engine engine = null!;
    private int from;
    private int to;

    [Params("Pinewood Bends", "Haulwick Summit")]
    public string Level { get; set; } = "Haulwick Summit";

    [GlobalSetup]
    public void LoadContent()
    {
        ContentLibrary library = ContentLibrary.Load(ContentLibrary.ShippedFolder);
        build = GameBuild.FromLibrary(library);
        from = IndexOf(From);
        to = IndexOf(Level);
        engine = new Engine(new EngineOptions { Seed = 1 });
        engine.Scenes.SetBuild(build.Scenes);
    }

    private int IndexOf(string name)
    {
        int i = Array.FindIndex(build.Scenes, s => s.Name == name);
        return i >= 0 ? i : throw new InvalidOperationException($"the shipped build has no scene \"{name}\"");
    }

    [IterationSetup]
    public void LoadFrom()
    {
        engine.Scenes.LoadScene(from);
        engine.Scenes.LoadPendingNow();
    }

    [Benchmark]
    public void Change()
    {
        engine.Scenes.LoadScene(to);
        engine.Scenes.LoadPendingNow();
    }
}
