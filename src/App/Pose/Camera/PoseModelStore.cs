using System.Diagnostics;
using System.Security.Cryptography;
using KidMotion.Engine;

namespace KidMotion.App.Pose.Camera;

/// <summary>
/// Finds the pose landmark model in the model cache, checks it against the shipped SHA-256 sums,
/// and runs the fetch script when it is missing. The model files are never part of the build
/// (an installed package carries its own copy beside the app).
/// </summary>
public static class PoseModelStore
{
    public const string PackageVersion = "0.5.1675469404";

    /// <summary>Where the shipped sums, notice and fetch script sit in the build output.</summary>
    public static string AssetDirectory => Path.Combine(AppContext.BaseDirectory, "Assets", "PoseModel");

    public static string FetchScript => Path.Combine(AssetDirectory, "fetch-pose-model.sh");

    /// <summary>The user's cache folder for models (same default as the fetch script); the PoseModelDir setting overrides it.</summary>
    public static string DefaultDirectory
    {
        get
        {
            string root;
            if (OperatingSystem.IsWindows())
            {
                root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            }
            else
            {
                string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
                root = !string.IsNullOrWhiteSpace(xdg)
                    ? xdg
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            }
            return Path.Combine(root, "KidMotion", "pose-models", PackageVersion);
        }
    }

    public static string FileName(PoseModelKind kind) => $"pose_landmark_{kind.ToString().ToLowerInvariant()}.tflite";

    /// <summary>Models installed with the app (an installed package carries them); read-only, never fetched into.</summary>
    public static string BundledDirectory => Path.Combine(AppContext.BaseDirectory, "pose-models");

    /// <summary>
    /// The PoseModelDir setting when given; else the app's own copy of the model when it has one
    /// (no network needed), else the user's cache, where a missing model is fetched.
    /// </summary>
    public static string ResolveDirectory(CameraSettings settings) =>
        settings.ModelDirectory ?? (File.Exists(Path.Combine(BundledDirectory, FileName(settings.Model))) ? BundledDirectory : DefaultDirectory);

    /// <summary>The expected SHA-256 (lower-case hex) of a model file, from the shipped sums file.</summary>
    public static string? ExpectedSha256(PoseModelKind kind)
    {
        string sums = Path.Combine(AssetDirectory, "pose-models.sha256");
        if (!File.Exists(sums)) return null;
        string name = FileName(kind);
        foreach (string line in File.ReadLines(sums))
        {
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && parts[1] == name) return parts[0].ToLowerInvariant();
        }
        return null;
    }

    /// <summary>
    /// The path of a present, intact model file, or null with the reason (missing, wrong checksum)
    /// and what to run to get it.
    /// </summary>
    public static string? Locate(PoseModelKind kind, string directory, out string? problem)
    {
        string name = FileName(kind);
        string path = Path.Combine(directory, name);
        string? expected = ExpectedSha256(kind);
        if (expected is null)
        {
            problem = $"Thiếu tệp kiểm tra mô hình tư thế ({Path.Combine(AssetDirectory, "pose-models.sha256")}); hãy cài lại ứng dụng.";
            return null;
        }
        if (!File.Exists(path))
        {
            problem = $"Chưa có mô hình nhận dạng tư thế {name} trong {directory}. {HowToFetch(kind, directory)}";
            return null;
        }
        string actual;
        try
        {
            using var stream = File.OpenRead(path);
            actual = Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        catch (IOException e)
        {
            problem = $"Không đọc được mô hình tư thế {path}: {e.Message}";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"Không đọc được mô hình tư thế {path}: {e.Message}";
            return null;
        }
        if (actual != expected)
        {
            problem = $"Mô hình tư thế {path} bị hỏng hoặc sai phiên bản (SHA-256 {actual}, cần {expected}). {HowToFetch(kind, directory)}";
            return null;
        }
        problem = null;
        return path;
    }

    public static string HowToFetch(PoseModelKind kind, string directory) =>
        $"Cách lấy: chạy tools/fetch-pose-model.sh --dest \"{directory}\" {kind.ToString().ToLowerInvariant()} (cần npm).";

    /// <summary>
    /// Runs the fetch script for one model into <paramref name="directory"/> and waits for it.
    /// Returns null on success, else what went wrong. Blocks for the download: call it off the main thread
    /// or at start-up.
    /// </summary>
    public static string? Fetch(PoseModelKind kind, string directory, TimeSpan? timeout = null)
    {
        if (OperatingSystem.IsWindows()) return "Tải mô hình tự động chưa hỗ trợ trên Windows. " + HowToFetch(kind, directory);
        if (!File.Exists(FetchScript)) return $"Không thấy {FetchScript}. " + HowToFetch(kind, directory);
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // arguments as a list: the folder comes from settings and must stay one argument whatever it holds
        start.ArgumentList.Add(FetchScript);
        start.ArgumentList.Add("--dest");
        start.ArgumentList.Add(directory);
        start.ArgumentList.Add(kind.ToString().ToLowerInvariant());
        try
        {
            using var process = Process.Start(start);
            if (process is null) return "Không chạy được bash để tải mô hình tư thế. " + HowToFetch(kind, directory);
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(5)))
            {
                process.Kill(entireProcessTree: true);
                return "Tải mô hình tư thế quá lâu, đã dừng. " + HowToFetch(kind, directory);
            }
            process.WaitForExit();
            if (process.ExitCode == 0) return null;
            string detail = stderr.Result.Trim();
            if (detail.Length == 0) detail = stdout.Result.Trim();
            return process.ExitCode == 3
                ? "Không có npm nên chưa tải được mô hình tư thế (Debian: apt-get install npm). " + HowToFetch(kind, directory)
                : $"Tải mô hình tư thế thất bại (mã {process.ExitCode}): {detail}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"Không chạy được bash để tải mô hình tư thế ({e.Message}). " + HowToFetch(kind, directory);
        }
    }

    /// <summary>Locates the model and, when allowed and needed, fetches it first.</summary>
    public static string? Ensure(CameraSettings settings, out string? problem)
    {
        // one fetch at a time in this process: two downloads into one folder gain nothing
        lock (FetchGate) return EnsureLocked(settings, out problem);
    }

    private static readonly object FetchGate = new();

    private static string? EnsureLocked(CameraSettings settings, out string? problem)
    {
        string dir = ResolveDirectory(settings);
        string? path = Locate(settings.Model, dir, out problem);
        if (path is not null || !settings.FetchModel) return path;
        Log.Info($"camera: fetching the {settings.Model.ToString().ToLowerInvariant()} pose model into {dir} ({problem})");
        string? fetchProblem = Fetch(settings.Model, dir, TimeSpan.FromMinutes(2));
        if (fetchProblem is not null)
        {
            problem = fetchProblem;
            return null;
        }
        return Locate(settings.Model, dir, out problem);
    }
}
