using System.Reflection;
using KidMotion.Engine.Config;
using Microsoft.Extensions.Configuration;

namespace KidMotion.App.Shell;

/// <summary>
/// Deployment settings, read once at start from appsettings.json, KIDMOTION_* environment
/// variables and the command line (see docs/configuration.md). Nothing secret has a value in code.
/// </summary>
public sealed class AppSettings
{
    /// <summary>Game server base address; empty = the embedded local server.</summary>
    public string ServerUrl { get; set; } = "";

    /// <summary>Account service base address (ends in "api/"); empty = the embedded local server.</summary>
    public string MoxServerUrl { get; set; } = "";

    /// <summary>Kiosk server base address; empty = the embedded local server.</summary>
    public string ServerAtmUrl { get; set; } = "";

    /// <summary>Payload key: 32 printable ASCII characters.</summary>
    public string Key { get; set; } = "";

    /// <summary>Payload IV: 16 printable ASCII characters.</summary>
    public string Iv { get; set; } = "";

    public string PackageIdentifier { get; set; } = DefaultPackageIdentifier;

    /// <summary>Folder of the settings file, the protected store and recordings.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>auto | simulated | recorded:PATH | camera | video:PATH</summary>
    public string PoseSource { get; set; } = "auto";

    /// <summary>When set, every pose frame is also written to this JSON-lines file.</summary>
    public string PoseRecord { get; set; } = "";

    public string AppVersion { get; set; } = DefaultVersion();

    /// <summary>Where a new version of the app can be downloaded; the update button opens it (a desktop has no app store).</summary>
    public string DownloadPage { get; set; } = "";

    /// <summary>The screen to start on, by name; empty = the app's usual first screen.</summary>
    public string FirstScreen { get; set; } = "";

    /// <summary>Logs "call success" after every answer (GVs.DEBUG).</summary>
    public bool Debug { get; set; }

    /// <summary>
    /// Whether the embedded local server runs the app in account mode (login, kid profiles,
    /// challenges). On by default, so the run command shows the whole product; false keeps the
    /// play-only start. A remote game server decides for itself.
    /// </summary>
    public bool AccountMode { get; set; } = true;

    /// <summary>The configuration these settings came from, for parts with settings of their own (camera); null when made in code.</summary>
    public IConfiguration? Configuration { get; set; }

    public const string DefaultPackageIdentifier = "vn.kidmotion.desktop";

    /// <summary>Short command-line options.</summary>
    public static readonly IReadOnlyDictionary<string, string> SwitchMappings = new Dictionary<string, string>
    {
        ["--pose"] = nameof(PoseSource),
        ["--record"] = nameof(PoseRecord),
        ["--data"] = nameof(DataFolder),
        ["--server"] = nameof(ServerUrl),
        ["--screen"] = nameof(FirstScreen),
    };

    /// <summary>Reads the settings the app runs with.</summary>
    public static AppSettings Load(string[] args, string? baseDirectory = null, bool includeEnvironment = true)
    {
        var config = ConfigLoader.Load(args, baseDirectory, new Dictionary<string, string>(SwitchMappings), includeEnvironment,
            Engine.Hosting.WindowHostOptions.Flags);
        return From(config);
    }

    public static AppSettings From(IConfiguration config)
    {
        var s = new AppSettings { Configuration = config };
        s.ServerUrl = Text(config, nameof(ServerUrl), s.ServerUrl);
        s.MoxServerUrl = Text(config, nameof(MoxServerUrl), s.MoxServerUrl);
        s.ServerAtmUrl = Text(config, nameof(ServerAtmUrl), s.ServerAtmUrl);
        s.Key = config[nameof(Key)] ?? s.Key;   // not trimmed: spaces are printable key characters
        s.Iv = config[nameof(Iv)] ?? s.Iv;
        s.PackageIdentifier = Text(config, nameof(PackageIdentifier), s.PackageIdentifier);
        s.DataFolder = Text(config, nameof(DataFolder), s.DataFolder);
        s.PoseSource = Text(config, nameof(PoseSource), s.PoseSource);
        s.PoseRecord = Text(config, nameof(PoseRecord), s.PoseRecord);
        s.AppVersion = Text(config, nameof(AppVersion), s.AppVersion);
        s.FirstScreen = Text(config, nameof(FirstScreen), s.FirstScreen);
        s.DownloadPage = Text(config, nameof(DownloadPage), s.DownloadPage);
        s.Debug = Flag(config, nameof(Debug), s.Debug);
        s.AccountMode = Flag(config, nameof(AccountMode), s.AccountMode);
        return s;
    }

    private static bool Flag(IConfiguration config, string key, bool fallback)
    {
        var v = config[key];
        if (string.IsNullOrWhiteSpace(v)) return fallback;
        return bool.TryParse(v.Trim(), out var b) ? b : v.Trim() == "1";
    }

    /// <summary>Settings that look wrong, for the log; values of secrets are never included.</summary>
    public IReadOnlyList<string> Problems()
    {
        var list = new List<string>();
        if (Key.Length > 0 && !IsPrintableAscii(Key, 32)) list.Add("Key must be 32 printable ASCII characters");
        if (Iv.Length > 0 && !IsPrintableAscii(Iv, 16)) list.Add("Iv must be 16 printable ASCII characters");
        foreach (var (name, url) in new[] { (nameof(ServerUrl), ServerUrl), (nameof(MoxServerUrl), MoxServerUrl), (nameof(ServerAtmUrl), ServerAtmUrl), (nameof(DownloadPage), DownloadPage) })
        {
            if (url.Length > 0 && !(Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)))
                list.Add($"{name} is not an http(s) address: {url}");
        }
        return list;
    }

    /// <summary>Service addresses given as plain http:// to another machine: what they carry crosses the network unencrypted.</summary>
    public IReadOnlyList<string> PlainRemote() =>
        new[] { (nameof(ServerUrl), ServerUrl), (nameof(MoxServerUrl), MoxServerUrl), (nameof(ServerAtmUrl), ServerAtmUrl) }
            .Where(a => ServerAddresses.IsPlainRemote(a.Item2))
            .Select(a => $"{a.Item1} uses http:// to another machine ({a.Item2}): passwords, tokens and codes cross the network unencrypted; use https://")
            .ToList();

    private static bool IsPrintableAscii(string s, int length) => s.Length == length && s.All(c => c >= 0x20 && c <= 0x7e);

    private static string Text(IConfiguration config, string key, string fallback)
    {
        var v = config[key];
        return v is null ? fallback : v.Trim();
    }

    private static string DefaultDataFolder()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(AppContext.BaseDirectory, "data");
        return Path.Combine(local, "KidMotion");
    }

    private static string DefaultVersion()
    {
        var asm = typeof(AppSettings).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');   // drop the source revision the SDK appends
            return plus > 0 ? info[..plus] : info;
        }
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
