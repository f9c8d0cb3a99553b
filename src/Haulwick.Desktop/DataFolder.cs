namespace Haulwick.Desktop;

/// <summary>Where prefs.json, analytics.jsonl and player.log live.</summary>
public static class DataFolder
{
    /// <summary><c>--data-dir</c>, else <c>$XDG_DATA_HOME/haulwick</c>, else <c>~/.local/share/haulwick</c>. Creates nothing.</summary>
    public static string Resolve(string? dataDir)
    {
        if (!string.IsNullOrEmpty(dataDir))
        {
            return Path.GetFullPath(dataDir);
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "haulwick");
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "haulwick");
    }
}
