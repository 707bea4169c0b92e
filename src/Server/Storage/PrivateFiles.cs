using System.Runtime.InteropServices;

namespace KidMotion.Server.Storage;

/// <summary>Files holding hashes and codes are readable by this user only, whatever the folder allows.</summary>
internal static partial class PrivateFiles
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates <paramref name="file"/> empty and owner-only when missing; narrows it when it exists.</summary>
    public static void Touch(string file)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (!File.Exists(file))
        {
            using var _ = new FileStream(file, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = OwnerOnly });
        }
        Restrict(file);
    }

    /// <summary>Narrows each existing file to owner-only; a link is never followed (its target is not ours to change).</summary>
    public static void Restrict(params string[] files)
    {
        if (OperatingSystem.IsWindows())
            return;
        foreach (var f in files)
        {
            try
            {
                if (File.Exists(f) && !IsLink(f) && (File.GetUnixFileMode(f) & ~OwnerOnly) != 0)
                    File.SetUnixFileMode(f, File.GetUnixFileMode(f) & OwnerOnly);
            }
            catch (FileNotFoundException)
            {
                // gone meanwhile (SQLite deletes its WAL when the last connection closes): nothing to narrow
            }
        }
    }

    public static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    /// <summary>
    /// Refuses a data folder that somebody else could have prepared: a link, a folder others may
    /// write in, or one another user owns. Its files would be theirs to swap (a planted link as the
    /// code sink sends every code wherever they like).
    /// </summary>
    public static void CheckFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (IsLink(folder) || new DirectoryInfo(folder).LinkTarget is not null)
            throw new IOException($"The data folder {folder} is a symbolic link; give the folder itself.");
        if ((File.GetUnixFileMode(folder) & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            throw new IOException($"Other users may write in the data folder {folder}; allow writing to its owner only (chmod go-w) or choose another folder.");
        if (OperatingSystem.IsLinux() && OwnerOf(folder) is { } owner && owner != geteuid())
            throw new IOException($"The data folder {folder} belongs to another user; choose a folder of your own.");
    }

    /// <summary>The owner's user id, or null when the system cannot tell.</summary>
    private static uint? OwnerOf(string path)
    {
        // statx's layout is the same on every Linux architecture: the owner is at byte 20
        var buffer = new byte[256];
        const int AtCurrentFolder = -100, AtNoFollow = 0x100, WantUid = 0x8;
        try
        {
            return statx(AtCurrentFolder, path, AtNoFollow, WantUid, buffer) == 0 ? BitConverter.ToUInt32(buffer, 20) : null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [LibraryImport("libc")]
    private static partial uint geteuid();
}
