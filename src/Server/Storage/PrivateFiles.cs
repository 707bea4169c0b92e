namespace KidMotion.Server.Storage;

/// <summary>Files holding hashes and codes are readable by this user only, whatever the folder allows.</summary>
internal static class PrivateFiles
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

    /// <summary>Narrows each existing file to owner-only.</summary>
    public static void Restrict(params string[] files)
    {
        if (OperatingSystem.IsWindows())
            return;
        foreach (var f in files)
        {
            if (File.Exists(f) && (File.GetUnixFileMode(f) & ~OwnerOnly) != 0)
                File.SetUnixFileMode(f, File.GetUnixFileMode(f) & OwnerOnly);
        }
    }
}
