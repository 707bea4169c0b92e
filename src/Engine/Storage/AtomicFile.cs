using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace KidMotion.Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the bytes go to a temp file
/// beside the target, are flushed to the disk, the temp file is renamed over the target, and the
/// folder itself is flushed so the rename survives a power cut. A crash before the rename leaves
/// the old file untouched (and a stray temp file that readers ignore and later saves sweep away).
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temp files written before the rename.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Files and folders made here are for the user alone.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>How old a leftover temp file must be before a save removes it (a younger one may still be in use).</summary>
    public static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>. The file is created with
    /// <paramref name="unixMode"/> (owner-only by default) on Unix.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode unixMode = OwnerOnly)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) CreateFolder(dir);
        // a name of its own per write: two writers never rename each other's half-written file
        string temp = $"{full}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant()}{TempSuffix}";

        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = unixMode;

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                // the umask may have narrowed the mode on creation; make it exactly what was asked
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, unixMode);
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
        if (!string.IsNullOrEmpty(dir))
        {
            FlushFolder(dir);
            SweepStaleTemps(dir, Path.GetFileName(full));
        }
    }

    /// <summary>Creates a folder (and its parents) readable by the owner only on Unix; an existing one is left as it is.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, OwnerOnly | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Makes <paramref name="path"/> an empty owner-only file when it is missing (for files that a
    /// library opens itself, such as a database) and narrows it when it exists.
    /// </summary>
    public static void EnsurePrivateFile(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) CreateFolder(dir);
            using var _ = new FileStream(path, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = OwnerOnly });
        }
        RestrictToOwner(path);
    }

    /// <summary>
    /// Takes group and other permissions off a file or folder (Unix). Returns true when there were
    /// some; a path that cannot be changed is left alone.
    /// </summary>
    public static bool RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            var mode = File.GetUnixFileMode(path);
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            if ((mode & others) == 0) return false;
            File.SetUnixFileMode(path, mode & ~others);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Without this a power cut shortly after the rename can bring back the old file (or none).
    private static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // a platform without these calls keeps the rename's own guarantees
        }
    }

    private static void SweepStaleTemps(string dir, string name)
    {
        try
        {
            var cutoff = DateTime.UtcNow - StaleTempAge;
            // older builds used one fixed temp name
            var legacy = Path.Combine(dir, name + TempSuffix);
            foreach (var leftover in Directory.EnumerateFiles(dir, name + ".*" + TempSuffix).Append(legacy))
                if (File.Exists(leftover) && File.GetLastWriteTimeUtc(leftover) < cutoff) TryDelete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // leftovers are harmless; the next save tries again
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

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
