namespace Haulwick.Desktop;

/// <summary>
/// The game's outcome figures for the summary line. The game session fills them as levels are
/// completed or failed; the host only prints them.
/// </summary>
public sealed class RunStats
{
    public int Completed { get; set; }
    public int Failed { get; set; }

    /// <summary>Star rating of each completed level, in the order they were completed.</summary>
    public List<int> Stars { get; } = [];

    /// <summary>Coins held at the end of the run.</summary>
    public int Coins { get; set; }
}
