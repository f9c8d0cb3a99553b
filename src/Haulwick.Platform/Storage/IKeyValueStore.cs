namespace Haulwick.Platform.Storage;

/// <summary>
/// The persistent integer key-value store (the player's progress and coins). Writes are gathered
/// until <see cref="Commit"/>, which the host calls once at the end of every frame: everything set
/// within one frame reaches the disk together or not at all, so values that belong together
/// (a level number and its scene) can never be stored half.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);

    /// <summary>The stored value, or 0 when the key is missing.</summary>
    int GetInt(string key);

    /// <summary>Sets the value; a file-backed store has it on disk after the next <see cref="Commit"/>.</summary>
    void SetInt(string key, int value);

    /// <summary>Forgets every key.</summary>
    void Clear();

    /// <summary>Puts every change since the last commit on disk as one atomic replace.</summary>
    void Commit()
    {
    }
}

/// <summary>A store that lives in memory only; for tests and stand-alone runs.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, int> values = [];

    public IReadOnlyDictionary<string, int> Values => values;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key) => values.GetValueOrDefault(key);

    public void SetInt(string key, int value) => values[key] = value;

    public void Clear() => values.Clear();
}
