using System.Globalization;
using System.Text;
using KidMotion.Engine.Storage;

namespace KidMotion.Engine;

/// <summary>
/// Keeps the log in a file (for an app started without a terminal): each line is appended with
/// its time and level and flushed at once, so a crash keeps what came before it. When the file
/// passes <see cref="MaxBytes"/> it is renamed to "NAME.1" (replacing the older one) and a new
/// one begun, so the two together stay within twice that size. The file is the user's alone.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>Size in bytes at which the file is rotated.</summary>
    public const long DefaultMaxBytes = 2 * 1024 * 1024;

    private readonly object gate = new();
    private readonly IDisposable subscription;
    private FileStream? stream;
    private bool broken;

    private LogFile(string path, long maxBytes)
    {
        Path = path;
        MaxBytes = maxBytes;
        subscription = Log.AddSink(Write);
    }

    /// <summary>The current file.</summary>
    public string Path { get; }

    /// <summary>The previous file, kept after a rotation.</summary>
    public string OlderPath => Path + ".1";

    public long MaxBytes { get; }

    /// <summary>Starts writing every log line to <paramref name="path"/> (rotating a full file first).</summary>
    public static LogFile Open(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        return new LogFile(System.IO.Path.GetFullPath(path), maxBytes);
    }

    private void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
        string time = DateTimeOffset.Now.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture);
        byte[] line = Encoding.UTF8.GetBytes($"{time} [{tag}] {message}\n");
        lock (gate)
        {
            if (broken) return;
            try
            {
                stream ??= OpenStream();
                if (stream.Length > 0 && stream.Length + line.Length > MaxBytes)
                {
                    stream.Dispose();
                    File.Move(Path, OlderPath, overwrite: true);
                    stream = OpenStream();
                }
                stream.Write(line);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a full or read-only disk must not take the app down; the console still gets the lines
                broken = true;
                stream?.Dispose();
                stream = null;
                if (Log.WriteToConsole) Console.Error.WriteLine($"[warn] log file {Path} cannot be written ({e.Message}); logging to the console only");
            }
        }
    }

    private FileStream OpenStream()
    {
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) AtomicFile.CreateFolder(dir);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = AtomicFile.OwnerOnly;
        var s = new FileStream(Path, options);
        // a file left by an older build may be wider open than the log deserves
        AtomicFile.EnsurePrivateFile(Path);
        return s;
    }

    public void Dispose()
    {
        subscription.Dispose();
        lock (gate)
        {
            stream?.Dispose();
            stream = null;
            broken = true;
        }
    }
}
