using System.Text;
using System.Text.Json;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Storage;

/// <summary>
/// What a stored value may be: a value outside <see cref="Min"/>..<see cref="Max"/> is mended to the
/// nearest end with a warning when the file is read; <see cref="Needs"/> names a key that belongs
/// with this one, whose absence is logged.
/// </summary>
public sealed record PrefsRule(string Key, int Min, int Max, string? Needs = null);

/// <summary>
/// The key-value store in prefs.json: one JSON object of integers.
/// <para>
/// Writes are gathered in memory and put on disk by <see cref="Commit"/> (the host calls it at the
/// end of every frame) as one atomic replace: a temporary file created new beside it, flushed to
/// disk, renamed over the old one, so a crash leaves the old or the new file, never a torn one,
/// and never half of one frame's changes.
/// </para>
/// <para>
/// Reading never stops the game: only a regular file of at most <see cref="MaxBytes"/> is read (a
/// UTF-8 byte-order mark is allowed); anything else under the name, or a file that is not a JSON
/// object, is moved aside to prefs.json.corrupt (or .corrupt.1, … beside an earlier one, which is
/// never replaced) and the store starts empty. A file this user may not read is left alone and
/// never replaced: the store is <see cref="ReadOnly"/> and keeps its values in memory. A value that
/// is not a whole number counts as missing; a whole number beyond 32 bits saturates; the
/// <see cref="PrefsRule"/>s mend values out of range. Every such repair is logged.
/// </para>
/// </summary>
public sealed class FilePrefsStore : IKeyValueStore
{
    /// <summary>Largest prefs.json that is read: thousands of times what a game stores.</summary>
    public const int MaxBytes = 64 * 1024;

    private readonly Dictionary<string, int> values = [];
    private readonly PlatformLog log;
    private bool dirty;

    public FilePrefsStore(string path, PlatformLog log, IReadOnlyList<PrefsRule>? rules = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        Path = path;
        this.log = log;
        Load(rules ?? []);
    }

    public string Path { get; }

    public IReadOnlyDictionary<string, int> Values => values;

    /// <summary>True when prefs.json exists but cannot be read: it is never written, and progress lives in memory only.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>Raised once, with a message for the player, the first time progress cannot be put on disk.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>The message <see cref="SaveFailed"/> carried, once progress could not be put on disk; null until then.</summary>
    public string? FailureNotice { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key) => values.GetValueOrDefault(key);

    public void SetInt(string key, int value)
    {
        if (!values.TryGetValue(key, out int old) || old != value)
        {
            values[key] = value;
            dirty = true;
        }
    }

    public void Clear()
    {
        if (values.Count > 0)
        {
            values.Clear();
            dirty = true;
        }
    }

    public void Commit()
    {
        if (!dirty || ReadOnly)
        {
            return;
        }

        dirty = false;
        Save();
    }

    /// <summary>Serialises the store as prefs.json does (indented, keys in insertion order).</summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, int> values)
    {
        ArgumentNullException.ThrowIfNull(values);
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

    private void Load(IReadOnlyList<PrefsRule> rules)
    {
        RemoveLeftTemporaries();
        var read = RegularFile.Read(Path, MaxBytes);
        switch (read.Outcome)
        {
            case ReadOutcome.Missing:
                return;
            case ReadOutcome.Denied or ReadOutcome.Failed:
                ReadOnly = true;
                log.Error($"{Path}: {read.Problem}; playing with progress kept in memory only, and the file is left as it is");
                return;
            case ReadOutcome.NotRegular or ReadOutcome.TooLarge:
                MoveAside(read.Problem);
                return;
        }

        if (RegularFile.Utf8Text(read.Bytes) is not { } text)
        {
            MoveAside("is not valid UTF-8 text");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"the top level is {doc.RootElement.ValueKind}, not an object");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (values.ContainsKey(p.Name))
                {
                    log.Warning($"{Path}: \"{p.Name}\" is stored twice; the last value counts");
                    dirty = true;
                }

                if (WholeNumber(p.Value) is not double number)
                {
                    values.Remove(p.Name);
                    log.Warning($"{Path}: the value of \"{p.Name}\" is not a whole number ({Shorten(p.Value.GetRawText())}); it counts as missing");
                    continue;
                }

                values[p.Name] = Mend(p.Name, number, rules);
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            dirty = false;
            MoveAside($"is not a valid prefs file ({e.Message})");
            return;
        }

        foreach (var rule in rules)
        {
            if (rule.Needs is { } needs && values.ContainsKey(rule.Key) && !values.ContainsKey(needs))
            {
                log.Warning($"{Path}: \"{rule.Key}\" is stored without \"{needs}\"; \"{needs}\" counts as 0");
            }
        }
    }

    /// <summary>The value saturated to 32 bits and then to its rule's range, logging any change.</summary>
    private int Mend(string key, double number, IReadOnlyList<PrefsRule> rules)
    {
        double min = int.MinValue;
        double max = int.MaxValue;
        foreach (var rule in rules)
        {
            if (rule.Key == key)
            {
                min = rule.Min;
                max = rule.Max;
            }
        }

        double mended = Math.Clamp(number, min, max);
        if (mended != number)
        {
            log.Warning($"{Path}: \"{key}\" is {number:0.#####} and must be from {min:0} to {max:0}; mended to {mended:0}");
            dirty = true;
        }

        return (int)mended;
    }

    private static double? WholeNumber(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            return null;
        }

        if (v.TryGetInt64(out long l))
        {
            return l;
        }

        double d = v.GetDouble();
        return double.IsFinite(d) && Math.Floor(d) == d ? d : null;
    }

    private void MoveAside(string problem)
    {
        try
        {
            string aside = RegularFile.MoveAside(Path, Path + ".corrupt");
            log.Warning($"{Path}: {problem}; moved aside to {aside}, starting with empty progress");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReadOnly = true;
            log.Error($"{Path}: {problem}, and moving it aside failed ({e.Message}); playing with progress kept in memory only");
        }
    }

    private void Save()
    {
        try
        {
            AtomicFile.Write(Path, Serialize(values));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next change tries again with everything; until then the values live in memory.
            log.Error($"{Path}: cannot save progress ({e.Message}); it is kept for this session only");
            if (FailureNotice is null)
            {
                FailureNotice = "Progress could not be saved: it is kept for this session only (see player.log)";
                SaveFailed?.Invoke(FailureNotice);
            }
        }
    }

    /// <summary>Temporary files of a run that was killed while it wrote (prefs.json.&lt;32 hex digits&gt;.tmp).</summary>
    private void RemoveLeftTemporaries()
    {
        try
        {
            AtomicFile.RemoveLeftTemporaries(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{Path}: cannot remove a temporary file left by an earlier run ({e.Message})");
        }
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";
}
