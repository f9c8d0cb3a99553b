using Haulwick.Content.Autopilot;
using Haulwick.Platform.Scenes;

namespace Haulwick.Content.Running;

/// <summary>
/// What a run plays: the scenes in build order, whether they are levels that can be completed, the
/// line the autopilot follows in a scene (null, or a null answer, lets it use the scene's road
/// node chain), and the hash of each content file, by name, that a replay checks.
/// </summary>
public sealed record GameBuild(SceneDefinition[] Scenes, bool HasLevels, Func<Scene, AutopilotRoute?>? Routes = null)
{
    public IReadOnlyDictionary<string, string> Files { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// The levels of a library in build order; the autopilot follows each level's road centre line
    /// (which runs from the truck's start), slowing for its hazards (given from the road's start). A
    /// level's route is worked out when the autopilot first asks for it, from any thread: a run the
    /// autopilot does not drive never works one out.
    /// </summary>
    public static GameBuild FromLibrary(ContentLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        Lazy<AutopilotRoute>[] routes = [.. library.Levels.Select(level => new Lazy<AutopilotRoute>(() => AutopilotRoute.FromLevel(level)))];
        return new GameBuild(library.ToBuild(), library.Levels.Count > 0,
            scene => scene.BuildIndex >= 0 && scene.BuildIndex < routes.Length ? routes[scene.BuildIndex].Value : null)
        {
            Files = library.FileHashes,
        };
    }
}
