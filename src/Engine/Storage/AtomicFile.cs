namespace KidMotion.Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the bytes go to a temp file
/// beside the target, are flushed to the disk, and the temp file is renamed over the target.
/// A crash before the rename leaves the old file untouched (and a stray temp file that readers ignore).
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temp file written before the rename.</summary>
    public const string TempSuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode = null)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + TempSuffix;

        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (unixMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                // a temp file left by an earlier crash may have been created with wider permissions
                if (unixMode is { } m && !OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, m);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the next save overwrites it; readers never look at it
        }
    }
}
