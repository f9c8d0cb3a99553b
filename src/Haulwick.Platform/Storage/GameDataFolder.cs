using Haulwick.Platform.Analytics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Storage;

/// <summary>A data folder that cannot be used at all: the message says which folder and why.</summary>
public sealed class DataFolderException(string message) : IOException(message);

/// <summary>
/// The data folder of one running game: it holds the folder's lock for as long as it is open (one
/// game per folder), rotates player.log at start (the last <see cref="KeptLogs"/> runs' logs kept as
/// player.log.1, …) and opens the new one with a header, and opens the store and the analytics
/// file in it. Nothing under the folder can stop a start: what is not a usable file is moved aside
/// or left alone with a line in the log (<see cref="Problems"/> until the log exists); only a
/// folder that cannot be made or is in use by another game is refused, with a
/// <see cref="DataFolderException"/>.
/// </summary>
public sealed class GameDataFolder : IDisposable
{
    public const string PrefsFileName = "prefs.json";
    public const string AnalyticsFileName = "analytics.jsonl";
    public const string LogFileName = "player.log";
    public const string LockFileName = "haulwick.lock";

    /// <summary>Logs of earlier runs kept beside the current one.</summary>
    public const int KeptLogs = 3;

    private readonly FileStream lockFile;
    private readonly List<string> problems = [];

    private GameDataFolder(string folder, FileStream lockFile)
    {
        Folder = folder;
        this.lockFile = lockFile;
    }

    public string Folder { get; }

    /// <summary>player.log of this run; null when it could not be opened (the game plays on without it).</summary>
    public FileLogSink? LogSink { get; private set; }

    /// <summary>What was found wrong while opening, for the log once it exists.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>
    /// Makes the folder if needed, takes its lock, rotates the log and starts this run's with a
    /// header line holding <paramref name="header"/> (the command line, say).
    /// </summary>
    public static GameDataFolder Open(string folder, string header, Func<DateTimeOffset>? clock = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        clock ??= () => DateTimeOffset.UtcNow;
        string? kind = RegularFile.Kind(folder);
        if (kind is not null and not "folder")
        {
            throw new DataFolderException($"the data folder '{folder}' is a {kind}, not a folder; move it away or give another folder with --data-dir");
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"the data folder '{folder}' cannot be made: {e.Message}");
        }

        var data = new GameDataFolder(folder, TakeLock(folder));
        data.OpenLog(header, clock);
        return data;
    }

    /// <summary>The progress store, prefs.json, with its values mended by <paramref name="rules"/>.</summary>
    public FilePrefsStore OpenStore(PlatformLog log, IReadOnlyList<PrefsRule>? rules = null) =>
        new(Path.Combine(Folder, PrefsFileName), log, rules);

    /// <summary>The analytics file; anything but a regular file under its name is moved aside first.</summary>
    public FileAnalytics OpenAnalytics(PlatformLog log, string sessionId, Func<DateTimeOffset> clock)
    {
        ArgumentNullException.ThrowIfNull(log);
        string path = Path.Combine(Folder, AnalyticsFileName);
        if (RegularFile.Kind(path) is { } kind && kind != "file")
        {
            try
            {
                string aside = RegularFile.MoveAside(path, path + ".corrupt");
                log.Warning($"{path}: is a {kind}, not a file; moved aside to {aside}, starting a new one");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"{path}: is a {kind}, not a file, and moving it aside failed ({e.Message}); no analytics are recorded");
            }
        }

        return new FileAnalytics(path, sessionId, log, clock);
    }

    public void Dispose()
    {
        LogSink?.Dispose();
        lockFile.Dispose();
    }

    private static FileStream TakeLock(string folder)
    {
        string path = Path.Combine(folder, LockFileName);
        if (RegularFile.Kind(path) is { } kind && kind != "file")
        {
            try
            {
                RegularFile.MoveAside(path, path + ".corrupt");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFolderException($"the data folder '{folder}' cannot be locked: {LockFileName} is a {kind} that cannot be moved aside ({e.Message})");
            }
        }

        try
        {
            // FileShare.None holds an exclusive advisory lock on the file for as long as it is open.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            stream.Flush();
            return stream;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new DataFolderException($"the data folder '{folder}' cannot be locked: {e.Message}");
        }
        catch (IOException)
        {
            throw new DataFolderException($"the data folder '{folder}' is in use by another Haulwick; close it first, or give another folder with --data-dir");
        }
    }

    private void OpenLog(string header, Func<DateTimeOffset> clock)
    {
        string log = Path.Combine(Folder, LogFileName);
        try
        {
            for (int i = KeptLogs; i >= 1; i--)
            {
                string from = i == 1 ? log : $"{log}.{i - 1}";
                string to = $"{log}.{i}";
                if (!RegularFile.NameTaken(from))
                {
                    continue;
                }

                if (RegularFile.NameTaken(to))
                {
                    if (Directory.Exists(to) && new FileInfo(to).LinkTarget == null)
                    {
                        Directory.Delete(to, recursive: true);
                    }
                    else
                    {
                        File.Delete(to);
                    }
                }

                if (Directory.Exists(from) && new FileInfo(from).LinkTarget == null)
                {
                    Directory.Move(from, to);
                }
                else
                {
                    File.Move(from, to);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{log}: the logs of earlier runs cannot be rotated ({e.Message}); this run's lines are added to the end");
        }

        var stream = RegularFile.OpenAppend(log, out string? problem);
        if (stream is null)
        {
            problems.Add($"{log}: {problem}; this run has no log file");
            return;
        }

        LogSink = new FileLogSink(stream, clock);
        LogSink.WriteRaw($"==== Haulwick run {clock().UtcDateTime:yyyy-MM-dd'T'HH:mm:ss'Z'}, process {Environment.ProcessId}: {header}\n");
    }
}
