using System.Text.Json;
using Haulwick.Content.Building;
using Haulwick.Content.Levels;
using Haulwick.Platform.Core;
using Haulwick.Platform.Scenes;

namespace Haulwick.Content;

/// <summary>
/// The game's levels: the build list (build.json: the scenes in build order, each naming its level file)
/// and every level file it names, all read and checked up front. A folder with any problem is refused
/// as a whole with a <see cref="LevelFormatException"/> naming the file and field, so nothing of a bad
/// folder is ever built.
/// </summary>
public sealed class ContentLibrary
{
    public const string BuildFileName = "build.json";

    /// <summary>Largest build list read, in bytes.</summary>
    public const int MaxBuildBytes = 64 * 1024;

    private ContentLibrary(string folder, IReadOnlyList<string> sceneNames, IReadOnlyList<LevelDefinition> levels, IReadOnlyDictionary<string, string> fileHashes)
    {
        Folder = folder;
        SceneNames = sceneNames;
        Levels = levels;
        FileHashes = fileHashes;
    }

    /// <summary>The levels folder copied beside the game's assembly.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "levels");

    public string Folder { get; }

    /// <summary>The scene names in build order.</summary>
    public IReadOnlyList<string> SceneNames { get; }

    /// <summary>The levels in build order.</summary>
    public IReadOnlyList<LevelDefinition> Levels { get; }

    /// <summary>SHA-256 (lower-case hex) of build.json and of each level file it names, by file name as the build list gives it.</summary>
    public IReadOnlyDictionary<string, string> FileHashes { get; }

    /// <summary>Reads build.json in <paramref name="folder"/> and every level file it names.</summary>
    public static ContentLibrary Load(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string root = Path.GetFullPath(folder);
        string buildPath = Path.Combine(root, BuildFileName);
        string? kind = Haulwick.Platform.Storage.RegularFile.Kind(root);
        if (kind != "folder")
        {
            throw new LevelFormatException(BuildFileName, "", kind is null
                ? $"the content folder {folder} does not exist"
                : $"the content folder {folder} is a {kind}, not a folder");
        }

        if (Haulwick.Platform.Storage.RegularFile.Kind(buildPath) is null)
        {
            throw new LevelFormatException(BuildFileName, "", $"is missing from {folder}");
        }

        var entries = ReadBuild(LevelReader.ReadText(buildPath, BuildFileName, MaxBuildBytes), root);
        // The level files are read side by side (a start waits for all of them); a folder with several
        // bad files still names the first in build order, as reading them one by one would.
        var levels = new LevelDefinition[entries.Count];
        var fileHashes = new string[entries.Count];
        var errors = new Exception?[entries.Count];
        Parallel.For(0, entries.Count, i =>
        {
            string path = Path.Combine(root, entries[i].File);
            try
            {
                levels[i] = LevelReader.ReadFile(path);
                fileHashes[i] = Hash(path);
            }
            catch (Exception e)
            {
                errors[i] = e;
            }
        });
        var names = new List<string>();
        var hashes = new SortedDictionary<string, string>(StringComparer.Ordinal) { [BuildFileName] = Hash(buildPath) };
        for (int i = 0; i < entries.Count; i++)
        {
            if (errors[i] is { } error)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
            }
            names.Add(entries[i].Name);
            hashes[entries[i].File] = fileHashes[i];
        }

        return new ContentLibrary(root, names, levels, hashes);

        static string Hash(string path) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)));
    }

    /// <summary>
    /// Builds every level once, each in an engine of its own, and runs its first frame, so a level the
    /// reader passed but the builder cannot make is refused before play: the first failure in build
    /// order (a throw, or an error logged while the scene is made and set up) is a
    /// <see cref="LevelFormatException"/> naming the level's file.
    /// </summary>
    public void CheckBuilds()
    {
        var problems = new string?[Levels.Count];
        Parallel.For(0, Levels.Count, i => problems[i] = BuildProblem(Levels[i]));
        for (int i = 0; i < problems.Length; i++)
        {
            if (problems[i] is { } problem)
            {
                throw new LevelFormatException(Levels[i].File, "", $"cannot be built: {problem}");
            }
        }
    }

    /// <summary>What goes wrong when <paramref name="level"/> is built and set up, or null when nothing does.</summary>
    public static string? BuildProblem(LevelDefinition level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var log = new MemoryLogSink();
        var engine = new Engine(new EngineOptions { LogSinks = [log] });
        string? thrown = null;
        engine.Scenes.SetBuild(new SceneDefinition(level.Name, s =>
        {
            try
            {
                LevelBuilder.Build(s, level);
            }
            catch (Exception e)
            {
                thrown = e.Message.Split('\n')[0];
            }
        }));
        engine.Scenes.LoadScene(0);
        engine.Tick(GameTime.FixedStep);
        return thrown ?? log.Messages(LogLevel.Error).FirstOrDefault();
    }

    /// <summary>One scene per level, in build order; each build runs the level builder on its level.</summary>
    public SceneDefinition[] ToBuild(Action<BuiltLevel>? built = null)
    {
        var scenes = new SceneDefinition[Levels.Count];
        for (int i = 0; i < Levels.Count; i++)
        {
            var level = Levels[i];
            scenes[i] = new SceneDefinition(SceneNames[i], s =>
            {
                var parts = LevelBuilder.Build(s, level);
                built?.Invoke(parts);
            });
        }

        return scenes;
    }

    private static List<(string Name, string File)> ReadBuild(string json, string root)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new LevelFormatException(BuildFileName, e.LineNumber is long l ? $"line {l + 1}" : "", "is not valid JSON: " + LevelReader.FirstSentence(e.Message));
        }

        using (doc)
        {
            var f = new JsonFields(BuildFileName, "", doc.RootElement);
            var list = new List<(string, string)>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in f.Objects("scenes", 1, required: true))
            {
                string name = s.Text("name", 60);
                string file = s.Text("level", 200);
                if (!seen.Add(name))
                {
                    throw s.FailField("name", $"\"{name}\" names two scenes");
                }

                // A level file is a plain name in this folder: no path may lead out of it.
                if (file != Path.GetFileName(file) || !file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                {
                    throw s.FailField("level", "must be the name of a .json file in the same folder");
                }

                string? levelKind = Haulwick.Platform.Storage.RegularFile.Kind(Path.Combine(root, file));
                if (levelKind != "file")
                {
                    throw s.FailField("level", levelKind is null ? $"{file} does not exist" : $"{file} is a {levelKind}, not a file");
                }

                s.Done();
                list.Add((name, file));
            }

            f.Done();
            return list;
        }
    }
}
