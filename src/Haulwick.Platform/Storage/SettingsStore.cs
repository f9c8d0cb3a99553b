using System.Text;
using System.Text.Json;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Storage;

/// <summary>
/// The player's settings in settings.json: one JSON object, keys as in <see cref="SettingField.All"/>.
/// A change goes to disk at once and atomically, as prefs.json does. A file that cannot be parsed is
/// moved aside to settings.json.corrupt (never over an earlier one: .corrupt.1 and on) and the defaults
/// are used, as is a file that is not a regular file or is over <see cref="MaxBytes"/>; a key with a bad
/// value takes its default and is logged; keys the game does not know are kept and written back as they
/// were. A file that exists but cannot be read is never replaced: changes then live in memory only.
/// Failures are logged and never stop the game: the settings stay in memory.
/// <para>
/// Overrides (environment variables, the command line) change <see cref="Current"/> for this run
/// only: the file keeps the stored values until the player changes that setting in the game.
/// </para>
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Largest settings file read; a bigger one is moved aside unread.</summary>
    public const int MaxBytes = 64 * 1024;

    private readonly PlatformLog log;
    private readonly List<KeyValuePair<string, string>> unknown = [];
    private bool readOnly;

    /// <summary>Only reads: a file that cannot be used gives the defaults and is neither moved aside nor reported.</summary>
    private readonly bool peeking;

    /// <param name="path">settings.json, or null for settings that live in memory only.</param>
    /// <param name="overrides">The run's overrides over the stored values; null for none.</param>
    public SettingsStore(string? path, PlatformLog log, Func<GameSettings, GameSettings>? overrides = null)
        : this(path, log, overrides, peeking: false)
    {
    }

    private SettingsStore(string? path, PlatformLog log, Func<GameSettings, GameSettings>? overrides, bool peeking)
    {
        ArgumentNullException.ThrowIfNull(log);
        Path = path;
        this.log = log;
        this.peeking = peeking;
        Stored = path is null ? GameSettings.Defaults : Load(path);
        Current = overrides?.Invoke(Stored) ?? Stored;
    }

    /// <summary>
    /// The values a store opened on <paramref name="path"/> would start with, read without writing, moving or
    /// logging anything (a window can open with them before the data folder is taken); the store opened later
    /// reports and keeps aside whatever file this passed over as unusable.
    /// </summary>
    public static GameSettings Peek(string path, Func<GameSettings, GameSettings>? overrides = null) =>
        new SettingsStore(path, new PlatformLog(), overrides, peeking: true).Current;

    public string? Path { get; }

    /// <summary>The values in the file (or that would be, once it can be written).</summary>
    public GameSettings Stored { get; private set; }

    /// <summary>The values this run uses: the stored ones, the overrides over them, and every change since.</summary>
    public GameSettings Current { get; private set; }

    /// <summary>Raised after every change of <see cref="Current"/>, with the old and the new values.</summary>
    public event Action<GameSettings, GameSettings>? Changed;

    /// <summary>
    /// Applies a change at once and stores the fields it changed; an unchanged result does nothing. A
    /// changed field must take an allowed value (fields left as they are may hold an override's value).
    /// </summary>
    public void Change(Func<GameSettings, GameSettings> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        var old = Current;
        var next = change(old);
        var stored = Stored;
        foreach (var f in SettingField.All)
        {
            int v = f.Get(next);
            if (v == f.Get(old))
            {
                continue;
            }

            if (!f.Allows(v))
            {
                throw new ArgumentOutOfRangeException(nameof(change), $"setting '{f.Key}' cannot be {v}: it must be {f.Describe()}");
            }

            stored = f.Set(stored, v);
        }

        if (next == old)
        {
            return;
        }

        Current = next;
        if (stored != Stored)
        {
            Stored = stored;
            Save();
        }

        Changed?.Invoke(old, next);
    }

    /// <summary>The file's bytes for these values, with the unknown keys after the known ones (indented, one trailing newline).</summary>
    public byte[] Serialize(GameSettings values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var f in SettingField.All)
            {
                int v = f.Get(values);
                if (f.IsSwitch)
                {
                    w.WriteBoolean(f.Key, v != 0);
                }
                else
                {
                    w.WriteNumber(f.Key, v);
                }
            }

            foreach (var (key, raw) in unknown)
            {
                w.WritePropertyName(key);
                w.WriteRawValue(raw, skipInputValidation: true);
            }

            w.WriteEndObject();
        }

        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private GameSettings Load(string path)
    {
        try
        {
            if (!peeking)
            {
                AtomicFile.RemoveLeftTemporaries(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path}: cannot remove a temporary file left by an earlier run ({e.Message})");
        }

        var read = RegularFile.Read(path, MaxBytes);
        switch (read.Outcome)
        {
            case ReadOutcome.Missing:
                return GameSettings.Defaults;
            case ReadOutcome.Denied or ReadOutcome.Failed:
                readOnly = true;
                log.Error($"{path}: {read.Problem}; playing with the defaults, changes kept in memory only, and the file is left as it is");
                return GameSettings.Defaults;
            case ReadOutcome.NotRegular or ReadOutcome.TooLarge:
                return MoveAside(path, read.Problem);
        }

        if (RegularFile.Utf8Text(read.Bytes) is not { } text)
        {
            return MoveAside(path, "is not valid UTF-8 text");
        }

        var settings = GameSettings.Defaults;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"the top level is {doc.RootElement.ValueKind}, not an object");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (SettingField.Find(p.Name) is not { } field)
                {
                    unknown.RemoveAll(u => u.Key == p.Name);
                    unknown.Add(new(p.Name, p.Value.GetRawText()));
                    continue;
                }

                if (Read(field, p.Value) is int v)
                {
                    settings = field.Set(settings, v);
                }
                else
                {
                    settings = field.Set(settings, field.Get(GameSettings.Defaults));
                    log.Warning($"{path}: \"{field.Key}\" must be {field.Describe()}, not {Shorten(p.Value.GetRawText())}; using {Format(field, field.Get(GameSettings.Defaults))}");
                }
            }

            return settings;
        }
        catch (JsonException e)
        {
            unknown.Clear();
            return MoveAside(path, $"is not a valid settings file ({e.Message})");
        }
    }

    private GameSettings MoveAside(string path, string problem)
    {
        if (peeking)
        {
            return GameSettings.Defaults;
        }

        try
        {
            string aside = RegularFile.MoveAside(path, path + ".corrupt");
            log.Warning($"{path}: {problem}; moved aside to {aside}, using the defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            readOnly = true;
            log.Error($"{path}: {problem}, and moving it aside failed ({e.Message}); using the defaults, changes kept in memory only");
        }

        return GameSettings.Defaults;
    }

    private static int? Read(SettingField field, JsonElement value)
    {
        int v;
        if (field.IsSwitch)
        {
            if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                return null;
            }

            v = value.ValueKind == JsonValueKind.True ? 1 : 0;
        }
        else if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out v))
        {
            return null;
        }

        return field.Allows(v) ? v : null;
    }

    private void Save()
    {
        if (Path is not { } path || readOnly)
        {
            return;
        }

        try
        {
            AtomicFile.Write(path, Serialize(Stored));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{path}: cannot save the settings ({e.Message}); they are kept for this session only");
        }
    }

    private static string Format(SettingField f, int v) => f.IsSwitch ? (v != 0 ? "true" : "false") : v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";
}
