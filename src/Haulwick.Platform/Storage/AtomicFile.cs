namespace Haulwick.Platform.Storage;

/// <summary>Whole-file writes that a crash cannot tear.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to
    /// disk and renames it over the old file, so a reader sees the old or the new content, never a mix.
    /// Creates the folder when missing. Throws IOException or UnauthorizedAccessException and leaves the
    /// old file as it was (and no temporary file) when it fails.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string tmp = path + ".tmp";
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } dir)
            {
                Directory.CreateDirectory(dir);
            }

            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }

            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(tmp);
            }
            catch (Exception de) when (de is IOException or UnauthorizedAccessException)
            {
                // The old file is untouched either way.
            }

            throw;
        }
    }
}
