using Haulwick.Content.Building;
using Haulwick.Content.Levels;
using Haulwick.Content.Running;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;

namespace Haulwick.Content.Tests.Building;

/// <summary>A run of the shipped levels through the host's runner, with a memory store and recorded analytics; remembers the last level built.</summary>
internal sealed class LevelWorld
{
    public static readonly ContentLibrary Shipped = ContentLibrary.Load(ContentLibrary.ShippedFolder);

    public LevelWorld(ContentLibrary? library = null)
    {
        Library = library ?? Shipped;
        Runner = GameRunner.Start(new RunSetup
        {
            Build = new GameBuild(Library.ToBuild(b => Built = b), HasLevels: true),
            Seed = 7,
            OpenStore = _ => Store,
            OpenAnalytics = _ => Analytics,
        });
    }

    public GameRunner Runner { get; }

    public ContentLibrary Library { get; }

    public MemoryKeyValueStore Store { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public Engine Engine => Runner.Engine;

    public BuiltLevel Built { get; private set; } = null!;

    public LevelDefinition Level => Built.Definition;

    /// <summary>Loads a scene and runs its first frame.</summary>
    public BuiltLevel Load(int index)
    {
        // As a player who reached this scene: the loader sends a fresh start on to the stored scene.
        Store.SetInt("Level", index + 1);
        Store.SetInt("Index", index);
        Engine.Scenes.LoadScene(index);
        Runner.Frame(GameRunner.HeadlessFrameTime);
        return Built;
    }

    /// <summary>Plays <paramref name="seconds"/> of 1/60 s frames, <paramref name="beforeFrame"/> writing each frame's input.</summary>
    public void Run(float seconds, Action? beforeFrame = null) => Runner.PlayHeadless(maxFrames: (int)(seconds * 60f), beforeFrame: beforeFrame);
}
