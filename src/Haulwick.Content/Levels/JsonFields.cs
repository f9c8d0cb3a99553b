/*
 * Turns one JSON object into checked values, and each nested object into a reader of its own. The
 * typed getters go through Get, which records the name asked for before looking it up, and then
 * check kind, range or length. A problem becomes a LevelFormatException built by Fail, so the
 * first bad value ends the reading. Object and Objects hand down a longer path but start a fresh
 * set of read names, so a caller must call Done on each reader, after its last getter, as
 * ContentLibrary.ReadBuild does.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Haulwick.Platform.Core;

namespace Haulwick.Content.Levels;

/// <summary>
/// Reads one JSON object of a content file field by field, checking each value as it goes, and knows
/// the path of every field so a problem can be reported as "file: path: message". <see cref="Done"/>
/// rejects any field that was not read: a misspelt field is an error, not a silent default.
/// </summary>
internal sealed class JsonFields
{
    /// <summary>
    /// Backed by the caller's JsonDocument, so a reader works only until that document is disposed.
    /// </summary>
    private readonly JsonElement element;
    /// <summary>
    /// Names asked for so far, present in the file or not; Done compares the object's fields with
    /// this set, case included.
    /// </summary>
    private readonly HashSet<string> read = new(StringComparer.Ordinal);

    /// <summary>
    /// File is set before the kind check because Fail puts it in the exception. An array entry that
    /// is a bare number fails here under its own path, such as "scenes[1]".
    /// </summary>
    public JsonFields(string file, string path, JsonElement element)
    {
        File = file;
        Path = path;
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail(path, "must be an object");
        }

        this.element = element;
    }

    public string File { get; }

    public string Path { get; }

    /// <summary>
    /// Under Path "scenes[0]" the name "level" gives "scenes[0].level"; the root's Path is empty,
    /// so its fields stand bare, without a leading dot.
    /// </summary>
    public string FieldPath(string name) => Path.Length == 0 ? name : $"{Path}.{name}";

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside ?? and
    /// switch expressions.
    /// </summary>
    public LevelFormatException Fail(string path, string message) => new(File, path, message);

    public LevelFormatException FailField(string name, string message) => Fail(FieldPath(name), message);

    /// <summary>
    /// Does not mark the name as read: a field only tested here is still rejected by Done.
    /// </summary>
    public bool Has(string name) => element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// An explicit JSON null comes back as null, just like an absent field, so both take the
    /// caller's fallback or "is required" branch.
    /// </summary>
    public JsonElement? Get(string name)
    {
        read.Add(name);
        return element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;
    }

    /// <summary>
    /// Checks presence only; the value's kind is left to the caller.
    /// </summary>
    public JsonElement Require(string name) => Get(name) ?? throw FailField(name, "is required");

    /// <summary>
    /// Leaving out the fallback makes the field required. A fallback is returned as it is, without
    /// the range check.
    /// </summary>
    public float Number(string name, float min, float max, float? fallback = null, bool aboveMin = false)
    {
        var v = Get(name);
        if (v is null)
        {
            return fallback ?? throw FailField(name, "is required");
        }

        return CheckNumber(v.Value, FieldPath(name), min, max, aboveMin);
    }

    /// <summary>
    /// Takes the full path rather than a field name so that Floats can blame a single entry, such
    /// as "box[1]".
    /// </summary>
    public float CheckNumber(JsonElement v, string path, float min, float max, bool aboveMin = false)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            throw Fail(path, "must be a number");
        }

        double d = v.GetDouble();
        float f = (float)d;
        // 1e39 is finite as a double but infinite as a float, so the narrowed value is tested too.
        if (!double.IsFinite(d) || !float.IsFinite(f))
        {
            throw Fail(path, "must be a finite number");
        }

        // With min 0, a value of 0 passes normally and fails when aboveMin is set; max is
        // inclusive either way.
        if (aboveMin ? !(f > min) : f < min)
        {
            throw Fail(path, aboveMin
                ? $"must be greater than {Show(min)} (it is {Show(f)})"
                : $"must be at least {Show(min)} (it is {Show(f)})");
        }

        if (f > max)
        {
            throw Fail(path, $"must be at most {Show(max)} (it is {Show(f)})");
        }

        return f;
    }

    public int Integer(string name, int min, int max, int? fallback = null)
    {
        var v = Get(name);
        if (v is null)
        {
            return fallback ?? throw FailField(name, "is required");
        }

        if (v.Value.ValueKind != JsonValueKind.Number)
        {
            throw FailField(name, "must be a number");
        }

        // False for a fraction such as 2.5 and for a value beyond int's range, so nothing is
        // rounded or wrapped.
        if (!v.Value.TryGetInt32(out int i))
        {
            throw FailField(name, "must be a whole number");
        }

        if (i < min || i > max)
        {
            throw FailField(name, $"must be between {min} and {max} (it is {i})");
        }

        return i;
    }

    public bool Bool(string name, bool fallback)
    {
        var v = Get(name);
        if (v is null)
        {
            return fallback;
        }

        return v.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw FailField(name, "must be true or false"),
        };
    }

    public string Text(string name, int maxLength, string? fallback = null)
    {
        var v = Get(name);
        if (v is null)
        {
            return fallback ?? throw FailField(name, "is required");
        }

        if (v.Value.ValueKind != JsonValueKind.String)
        {
            throw FailField(name, "must be a string");
        }

        string s = v.Value.GetString()!;
        // Trimming serves only this blank test: the returned text keeps its outer spaces, and they
        // count towards maxLength.
        if (s.Trim().Length == 0)
        {
            throw FailField(name, "must not be empty");
        }

        if (s.Length > maxLength)
        {
            throw FailField(name, $"must be at most {maxLength} characters long");
        }

        return s;
    }

    /// <summary>
    /// One of a fixed set of names, as the value it stands for. The set is an array of pairs searched in order (a
    /// handful each) rather than a dictionary: a dictionary of each enum type has its own code compiled at start.
    /// </summary>
    public T Choice<T>(string name, (string Name, T Value)[] choices, T? fallback = default, bool required = false)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(choices);
        var v = Get(name);
        if (v is null)
        {
            // T? is a nullable here, so an omitted fallback is null and the field becomes
            // required; required: true wins even over a given fallback.
            return required || fallback is null ? throw FailField(name, "is required") : fallback.Value;
        }

        // A value that is not a string skips the search and ends in the same error as an unknown
        // name, which lists the choices.
        if (v.Value.ValueKind == JsonValueKind.String)
        {
            string given = v.Value.GetString()!;
            foreach ((string choice, T value) in choices)
            {
                if (string.Equals(choice, given, StringComparison.Ordinal))
                {
                    return value;
                }
            }
        }

        throw FailField(name, $"must be one of {Names(choices)}");
    }

    /// <summary>The names of a set of choices, in order, as an error lists them.</summary>
    public static string Names<T>((string Name, T Value)[] choices) => string.Join(", ", choices.Select(c => c.Name));

    /// <summary>A [x, y, z] array, each within min..max.</summary>
    public Vector3 Vector(string name, float min, float max, Vector3? fallback = null)
    {
        var a = Floats(name, 3, 3, min, max);
        return a is null ? fallback ?? throw FailField(name, "is required") : new Vector3(a[0], a[1], a[2]);
    }

    /// <summary>A [u, v] array, each within min..max.</summary>
    public Vector2 Vector2(string name, float min, float max, Vector2 fallback)
    {
        var a = Floats(name, 2, 2, min, max);
        return a is null ? fallback : new Vector2(a[0], a[1]);
    }

    /// <summary>A colour as [r, g, b] or [r, g, b, a], each 0 to 1.</summary>
    public Color Colour(string name, Color fallback)
    {
        var a = Floats(name, 3, 4, 0f, 1f);
        // Three entries leave alpha at 1, fully opaque; a fourth replaces it.
        return a is null ? fallback : new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
    }

    public JsonFields? Object(string name, bool required = false)
    {
        var v = Get(name);
        if (v is null)
        {
            return required ? throw FailField(name, "is required") : null;
        }

        return new JsonFields(File, FieldPath(name), v.Value);
    }

    /// <summary>The objects of an array field (at most <paramref name="maxCount"/>); an absent optional array is empty.</summary>
    public List<JsonFields> Objects(string name, int minCount, bool required = false, int maxCount = int.MaxValue)
    {
        var v = Get(name);
        if (v is null)
        {
            // A minCount above 0 makes the array required even when required is false.
            return required || minCount > 0 ? throw FailField(name, "is required") : [];
        }

        if (v.Value.ValueKind != JsonValueKind.Array)
        {
            throw FailField(name, "must be an array");
        }

        int count = v.Value.GetArrayLength();
        if (count < minCount)
        {
            throw FailField(name, $"must hold at least {minCount} entries (it has {count})");
        }

        if (count > maxCount)
        {
            throw FailField(name, $"must hold at most {maxCount} entries (it has {count})");
        }

        var list = new List<JsonFields>(count);
        int i = 0;
        foreach (var item in v.Value.EnumerateArray())
        {
            // Indexes count from zero, so the third entry of "scenes" reports as "scenes[2]".
            list.Add(new JsonFields(File, $"{FieldPath(name)}[{i}]", item));
            i++;
        }

        return list;
    }

    /// <summary>Rejects the first field of the object that nothing read.</summary>
    public void Done()
    {
        // Looks at this object's own fields only; an unread field is rejected even when its value
        // is null.
        foreach (var p in element.EnumerateObject())
        {
            if (!read.Contains(p.Name))
            {
                throw FailField(p.Name, "is not a known field");
            }
        }
    }

    /// <summary>
    /// Null means absent, which leaves the fallback to each caller; a present but malformed array
    /// throws here.
    /// </summary>
    private float[]? Floats(string name, int minCount, int maxCount, float min, float max)
    {
        var v = Get(name);
        if (v is null)
        {
            return null;
        }

        string path = FieldPath(name);
        if (v.Value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(path, maxCount == minCount ? $"must be an array of {minCount} numbers" : $"must be an array of {minCount} to {maxCount} numbers");
        }

        int count = v.Value.GetArrayLength();
        if (count < minCount || count > maxCount)
        {
            throw Fail(path, maxCount == minCount ? $"must be an array of {minCount} numbers" : $"must be an array of {minCount} to {maxCount} numbers");
        }

        var result = new float[count];
        int i = 0;
        foreach (var item in v.Value.EnumerateArray())
        {
            result[i] = CheckNumber(item, $"{path}[{i}]", min, max);
            i++;
        }

        return result;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every machine: 0.25 shows as "0.25"
    /// and 2 as "2".
    /// </summary>
    public static string Show(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
