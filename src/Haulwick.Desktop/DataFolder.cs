using System.Reflection;
using Haulwick.Platform.Core;
using Haulwick.Platform.Storage;

namespace Haulwick.Desktop;

/// <summary>Where prefs.json, analytics.jsonl and player.log live, and what the game's stored values may be.</summary>
public static class DataFolder
{
    /// <summary>
    /// The stored progress: the level number counts from 1 and is stored with its scene index; the
    /// scene index and the coins are never negative. Anything else in prefs.json is kept as it is.
    /// </summary>
    public static readonly PrefsRule[] ProgressRules =
    [
        new("Level", 1, int.MaxValue, Needs: "Index"),
        new("Index", 0, int.MaxValue),
        new("Coins", 0, int.MaxValue),
    ];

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

    /// <summary>
    /// Opens the folder for this run (its lock, this run's log with a header naming the version and
    /// the options); what was found wrong on the way goes to the log and to <paramref name="stderr"/>.
    /// </summary>
    public static GameDataFolder Open(string dataDir, HostOptions options, ILogSink stderr)
    {
        ArgumentNullException.ThrowIfNull(options);
        string version = typeof(DataFolder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "?";
        var data = GameDataFolder.Open(dataDir, $"Haulwick {version}, {options}");
        var log = new PlatformLog();
        log.AddSink(stderr);
        if (data.LogSink is { } file)
        {
            log.AddSink(file);
        }
        foreach (string problem in data.Problems)
        {
            log.Warning(problem);
        }
        return data;
    }
}

/// <summary>
/// One line for the player about their saved data, shown for <see cref="Seconds"/> of game time
/// and only the first time something goes wrong (the log keeps every occurrence).
/// </summary>
public sealed class PlayerNotice
{
    public const float Seconds = 8f;

    private double until;

    public string? Text { get; private set; }

    /// <summary>Shows <paramref name="text"/> from <paramref name="now"/> on, unless a notice was already shown in this run.</summary>
    public void Show(string text, double now)
    {
        if (Text is null)
        {
            Text = text;
            until = now + Seconds;
        }
    }

    /// <summary>The line to draw at game time <paramref name="now"/>, or null.</summary>
    public string? Current(double now) => Text is not null && now < until ? Text : null;
}
