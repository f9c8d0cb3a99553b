namespace Haulwick.Content.Levels;

/// <summary>A level or build file that cannot be played: which file, which field and what is wrong with it.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string file, string field, string message)
        : base(Format(file, field, message))
    {
        File = file;
        Field = field;
        Problem = message;
    }

    /// <summary>The file's name, without its folder.</summary>
    public string File { get; }

    /// <summary>The field's path inside the file, such as "road.nodes[3].x"; empty for the file as a whole.</summary>
    public string Field { get; }

    /// <summary>What is wrong, without the file and field.</summary>
    public string Problem { get; }

    public override string ToString() => Message;

    private static string Format(string file, string field, string message) =>
        field.Length == 0 ? $"{file}: {message}" : $"{file}: {field}: {message}";
}
