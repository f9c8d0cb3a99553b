namespace Haulwick.Platform.Storage;

/// <summary>Whole-file writes that a crash cannot tear, for the stores in the data folder.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a new temporary file beside <paramref name="path"/>, flushes it
    /// to disk and renames it over the old file, so a reader sees the old or the new content, never a mix.
    /// The temporary name is new each time and created exclusively: whatever someone placed at a
    /// guessable name (a link to another file) is never opened, let alone written through. Creates the
    /// folder when missing. Throws IOException or UnauthorizedAccessException when it fails, leaving the
    /// old file as it was and no temporary file.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string? tmp = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            FileStream fs;
            while (true)
            {
                tmp = $"{full}.{Guid.NewGuid():N}.tmp";
                try
                {
                    fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    break;
                }
                catch (IOException) when (RegularFile.NameTaken(tmp))
                {
                }
            }

            using (fs)
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }

            File.Move(tmp, full, overwrite: true);
            tmp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                if (tmp != null)
                {
                    File.Delete(tmp);
                }
            }
            catch (Exception de) when (de is IOException or UnauthorizedAccessException)
            {
                // The old file is untouched either way.
            }

            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files that a run killed while it wrote <paramref name="path"/> left
    /// (<c>NAME.&lt;32 hex digits&gt;.tmp</c>). Throws IOException or UnauthorizedAccessException when the
    /// folder cannot be listed or a file not deleted.
    /// </summary>
    public static void RemoveLeftTemporaries(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir))
        {
            return;
        }

        string name = Path.GetFileName(full);
        foreach (string left in Directory.EnumerateFileSystemEntries(dir, name + ".*.tmp"))
        {
            string middle = Path.GetFileName(left)[(name.Length + 1)..^4];
            if (middle.Length == 32 && middle.All(char.IsAsciiHexDigitLower) && !Directory.Exists(left))
            {
                File.Delete(left);
            }
        }
    }
}
