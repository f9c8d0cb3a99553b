using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Haulwick.Content;
using Haulwick.Content.Running;
using Haulwick.Content.Sounds;
using Haulwick.Desktop;

namespace Haulwick.Benchmarks;

/// <summary>
/// One shipped level played headless by the autopilot through the host's runner, as <c>--headless</c> plays it:
/// fixed 1/60 s frames of the whole engine (input, physics, game logic, interface layout), no
/// drawing. Each iteration starts the level afresh, lets the first <see cref="WarmUpFrames"/>
/// frames (scene start, the truck settling) pass unmeasured, then times <see cref="Frames"/>
/// frames of driving; the figures are per frame, allocations included.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class LevelFrameBenchmark
{
    public const int WarmUpFrames = 120;
    public const int Frames = 900;

    private string root = null!;
    private string content = null!;
    private GameSession? session;

    [Params("01-meadow-run.json", "02-pinewood-bends.json", "03-kingfisher-crossing.json")]
    public string Level { get; set; } = "01-meadow-run.json";

    /// <summary>With the game's sound as a window plays it (the director and the mix, no device, no recording).</summary>
    [Params(false, true)]
    public bool Sound { get; set; }

    [GlobalSetup]
    public void CreateContent()
    {
        root = Path.Combine(Path.GetTempPath(), "haulwick-bench-" + Guid.NewGuid().ToString("N"));
        this.content = Path.Combine(root, "content");
        Directory.CreateDirectory(this.content);
        File.Copy(Path.Combine(ContentLibrary.ShippedFolder, Level), Path.Combine(this.content, Level));
        File.WriteAllText(Path.Combine(this.content, "build.json"), $$"""{ "scenes": [ { "name": "Bench", "level": "{{Level}}" } ] }""");
    }

    [IterationSetup]
    public void StartLevel()
    {
        session?.Dispose();
        var options = new HostOptions { Headless = true, Autopilot = true, Reset = true, Content = this.content, Levels = 1 };
        GameBuild build = GameSession.LoadBuild(options, out string? problem)
            ?? throw new InvalidOperationException($"bench content rejected: {problem}");
        session = GameSession.Create(options, Path.Combine(root, "data"), build);
        if (Sound)
        {
            GameAudioSetup.Attach(session.Engine, null, muted: false);
        }

        Play(WarmUpFrames);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        Play(Frames);
        if (session!.Stats.Failed > 0)
        {
            throw new InvalidOperationException($"the autopilot failed {Level} while being timed");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        session?.Dispose();
        session = null;
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private void Play(int frames) => session!.Runner.PlayHeadless(maxFrames: frames);
}
