using System.Text;
using System.Text.Json;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Storage;

/// <summary>
/// The key-value store in prefs.json: one JSON object of integers. Every write goes to disk at once
/// and atomically (a temporary file beside it, flushed to disk, renamed over the old one), so a crash
/// leaves either the old or the new file, never a torn one. A file that cannot be parsed is moved aside
/// to prefs.json.corrupt and the store starts empty; a value that is not a 32-bit integer counts as
/// missing. Failures are logged and never stop the game: the values stay in memory.
/// </summary>
public sealed class FilePrefsStore : IKeyValueStore
{
    private readonly Dictionary<string, int> values = [];
    private readonly PlatformLog log;

    public FilePrefsStore(string path, PlatformLog log)
    {
        Path = path;
        this.log = log;
        Load();
    }

    public string Path { get; }

    public IReadOnlyDictionary<string, int> Values => values;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key) => values.GetValueOrDefault(key);

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Save();
    }

    public void Clear()
    {
        values.Clear();
        Save();
    }

    /// <summary>Serialises the store as prefs.json does (indented, keys in insertion order).</summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, int> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values)
            {
                w.WriteNumber(k, v);
            }

            w.WriteEndObject();
        }

        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(Path))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{Path}: cannot read the stored progress ({e.Message}); playing without it, and it is left as it is");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"the top level is {doc.RootElement.ValueKind}, not an object");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v))
                {
                    values[p.Name] = v;
                }
                else
                {
                    log.Warning($"{Path}: the value of \"{p.Name}\" is not a whole number ({Shorten(p.Value.GetRawText())}); it counts as missing");
                }
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            string aside = Path + ".corrupt";
            try
            {
                File.Move(Path, aside, overwrite: true);
                log.Warning($"{Path}: not a valid prefs file ({e.Message}); moved aside to {aside}, starting with empty progress");
            }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException)
            {
                log.Error($"{Path}: not a valid prefs file ({e.Message}), and moving it aside failed ({me.Message})");
            }
        }
    }

    private void Save()
    {
        string tmp = Path + ".tmp";
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (dir != null)
            {
                Directory.CreateDirectory(dir);
            }

            var bytes = Serialize(values);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }

            File.Move(tmp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{Path}: cannot save progress ({e.Message}); it is kept for this session only");
            try
            {
                File.Delete(tmp);
            }
            catch (Exception de) when (de is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do; the old file is untouched.
            }
        }
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";
}
