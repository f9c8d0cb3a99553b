using Haulwick.Content.Building;
using Haulwick.Content.Levels;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;

namespace Haulwick.Content.Tests.Building;

/// <summary>An engine with the shipped levels as its build, a memory store and recorded analytics; remembers the last level built.</summary>
internal sealed class LevelWorld
{
    public static readonly ContentLibrary Shipped = ContentLibrary.Load(ContentLibrary.ShippedFolder);

    public LevelWorld(ContentLibrary? library = null)
    {
        Library = library ?? Shipped;
        Engine = new Engine(new EngineOptions { Seed = 7, Store = Store, Analytics = Analytics });
        Engine.Scenes.SetBuild(Library.ToBuild(b => Built = b));
    }

    public ContentLibrary Library { get; }

    public MemoryKeyValueStore Store { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public Engine Engine { get; }

    public BuiltLevel Built { get; private set; } = null!;

    public LevelDefinition Level => Built.Definition;

    /// <summary>Loads a scene and runs its first frame.</summary>
    public BuiltLevel Load(int index)
    {
        // As a player who reached this scene: the loader sends a fresh start on to the stored scene.
        Store.SetInt("Level", index + 1);
        Store.SetInt("Index", index);
        Engine.Scenes.LoadScene(index);
        Engine.Tick(1f / 60f);
        return Built;
    }

    public void Run(float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            Engine.Tick(1f / 60f);
        }
    }
}
