/*
 * Gathers picture files from a few folders under the user's profile and returns their full paths,
 * newest first. Newest searches the folders it is given, or asks Folders for the default ones that
 * exist, and reads the disk again on each call.
 */
namespace KidMotion.App.Pairing;

/// <summary>The newest picture files in the folders where a saved or downloaded kiosk code usually lands.</summary>
public static class RecentPictures
{
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".bmp", ".webp", ".tif", ".tiff"];

    public static IReadOnlyList<string> Folders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var list = new List<string>
        {
            Environment.GetFolderPath(Environment.SpecialFolder.MyPictures),
            Path.Combine(home, "Pictures", "Screenshots"),
            Path.Combine(home, "Downloads"),
            Environment.GetFolderPath(Environment.SpecialFolder.DesktopDirectory),
            home,
        };
        // The system gives an empty path for a folder it cannot resolve, and two entries may turn
        // out to be the same folder.
        return list.Where(d => d.Length > 0 && Directory.Exists(d)).Distinct().ToList();
    }

    /// <summary>Up to <paramref name="count"/> pictures, newest first; unreadable folders are skipped.</summary>
    public static IReadOnlyList<string> Newest(int count, IEnumerable<string>? folders = null)
    {
        var found = new List<FileInfo>();
        foreach (var dir in folders ?? Folders())
        {
            try
            {
                found.AddRange(new DirectoryInfo(dir).EnumerateFiles()
                    .Where(f => Extensions.Contains(f.Extension, StringComparer.OrdinalIgnoreCase)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        // Distinct comes before Take, so a file reached through two folders uses up one of the
        // count places, not two.
        return found.OrderByDescending(f => f.LastWriteTimeUtc).Select(f => f.FullName).Distinct().Take(count).ToList();
    }
}
