using System.Runtime.InteropServices;
using System.Text;

namespace KidMotion.Engine.Storage;

/// <summary>
/// An exclusive hold on a data folder for as long as a process runs, so that two copies of the
/// app never write the same files. The hold is an open lock file that nobody else may open; the
/// operating system lets go of it when the process ends, however it ends.
/// A second process that finds the folder held can ask the holder to come to the front.
/// Where a held file's name can be deleted (Unix), the folder itself is held as well, so a copy
/// started after someone deleted the lock file still finds the folder taken.
/// </summary>
public sealed partial class FolderLock : IDisposable
{
    public const string LockFileName = "kidmotion.lock";
    public const string ShowRequestFileName = "show-window.request";

    private readonly FileStream stream;
    private readonly int folderHandle;
    private FileSystemWatcher? watcher;
    private int showRequested;

    private FolderLock(string folder, FileStream stream, int folderHandle)
    {
        Folder = folder;
        this.stream = stream;
        this.folderHandle = folderHandle;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the folder (creating it owner-only when missing). Gives null when another process
    /// holds it (<paramref name="heldElsewhere"/> true) or when the folder cannot be used
    /// (<paramref name="problem"/> says why).
    /// </summary>
    public static FolderLock? TryTake(string folder, out bool heldElsewhere, out string? problem)
    {
        heldElsewhere = false;
        problem = null;
        string full = Path.GetFullPath(folder);
        string path = Path.Combine(full, LockFileName);
        try
        {
            AtomicFile.CreateFolder(full);
            var options = new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate,
                Access = FileAccess.ReadWrite,
                Share = FileShare.None,
            };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = AtomicFile.OwnerOnly;
            var stream = new FileStream(path, options);
            int held = -1;
            try
            {
                if (!OperatingSystem.IsWindows() && !HoldFolder(full, out held))
                {
                    stream.Dispose();
                    heldElsewhere = true;
                    problem = $"{full} is in use by another running copy";
                    return null;
                }
                AtomicFile.RestrictToOwner(path);
                // who holds it, for a person looking at the folder
                stream.SetLength(0);
                stream.Write(Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n"));
                stream.Flush();
            }
            catch
            {
                stream.Dispose();
                if (held >= 0) close(held);
                throw;
            }
            return new FolderLock(full, stream, held);
        }
        // the lock file is there and the folder usable: what refuses it is the other copy's hold
        catch (IOException) when (File.Exists(path) && Directory.Exists(full))
        {
            heldElsewhere = true;
            problem = $"{full} is in use by another running copy";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Asks the process holding <paramref name="folder"/> to bring its window forward.</summary>
    public static bool RequestShow(string folder)
    {
        try
        {
            AtomicFile.WriteAllBytes(Path.Combine(Path.GetFullPath(folder), ShowRequestFileName),
                Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Starts watching for show requests from other processes; see <see cref="TakeShowRequest"/>.</summary>
    public void WatchShowRequests()
    {
        if (watcher is not null) return;
        try
        {
            watcher = new FileSystemWatcher(Folder, ShowRequestFileName)
            {
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.CreationTime,
            };
            FileSystemEventHandler mark = (_, _) => Interlocked.Exchange(ref showRequested, 1);
            watcher.Created += mark;
            watcher.Changed += mark;
            watcher.Renamed += (_, _) => Interlocked.Exchange(ref showRequested, 1);
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            // without a watcher a second copy still says so; only the bringing forward is lost
            Log.Warn($"data folder: cannot watch for a second copy's requests: {e.Message}");
            watcher?.Dispose();
            watcher = null;
        }
    }

    /// <summary>True once for each time another process asked this one to come forward.</summary>
    public bool TakeShowRequest() => Interlocked.Exchange(ref showRequested, 0) == 1;

    public void Dispose()
    {
        watcher?.Dispose();
        watcher = null;
        stream.Dispose();
        if (folderHandle >= 0 && !OperatingSystem.IsWindows()) close(folderHandle);
    }

    // an exclusive advisory lock on the folder itself, which no deleted name can take over;
    // false only when another holder has it (a file system without such locks holds nothing more)
    private static bool HoldFolder(string folder, out int handle)
    {
        handle = -1;
        int fd;
        try
        {
            // read-only, closed on exec: a child process must not keep the hold after we let go
            fd = open(folder, OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
        if (fd < 0) return true;
        const int LockExclusive = 2, LockNoWait = 4, WouldBlock = 11, WouldBlockBsd = 35;
        if (flock(fd, LockExclusive | LockNoWait) == 0)
        {
            handle = fd;
            return true;
        }
        int error = Marshal.GetLastPInvokeError();
        close(fd);
        return error is not (WouldBlock or WouldBlockBsd);
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
