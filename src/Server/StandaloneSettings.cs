/*
 * Turns the command line and the other configuration sources into one LocalServerOptions. Load
 * takes out the one switch that has no value, stacks the sources so that a later one overrides an
 * earlier one, and reads each setting from the built result with a fallback for a missing key.
 * SwitchMappings gives the short switches the same keys that the file and the environment use, so
 * a setting is read in one place whatever set it. Nothing is kept between calls: each Load reads
 * its sources again.
 */
using Microsoft.Extensions.Configuration;

namespace KidMotion.Server;

/// <summary>
/// Settings of the standalone server: appsettings.json (section "Server"), KIDMOTION_Server__*
/// environment variables and the command line, in rising priority.
/// </summary>
public static class StandaloneSettings
{
    /// <summary>
    /// Applies only when no source sets Server:Port; a value that is present but is not an integer
    /// makes Load throw instead of falling back to this.
    /// </summary>
    public const int DefaultPort = 5080;

    /// <summary>
    /// Each target must be a key that Load reads under "Server", or the switch has no effect.
    /// Without its entry, "--port 6000" would set a root key "port", outside that section, and be
    /// ignored. Settings with no short switch can still be given by full key, as in
    /// "--Server:HashQueue=8".
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> SwitchMappings = new Dictionary<string, string>
    {
        ["--port"] = "Server:Port",
        ["--bind"] = "Server:BindAddress",
        ["--data"] = "Server:DataFolder",
        ["--db"] = "Server:Database",
        ["--key"] = "Server:Key",
        ["--iv"] = "Server:Iv",
        ["--min-version"] = "Server:MinAppVersion",
        ["--win-zpoint"] = "Server:WinZpoint",
        ["--lose-zpoint"] = "Server:LoseZpoint",
        ["--enable-challenge"] = "Server:EnableChallenge",
        ["--account-mode"] = "Server:AccountMode",
        ["--demo-play"] = "Server:DemoPlay",
        ["--demo-reply-seconds"] = "Server:DemoReplySeconds",
        ["--sms-webhook"] = "Server:SmsWebhookUrl",
        ["--metrics-port"] = "Server:MetricsPort",
        ["--log-format"] = "Server:LogFormat",
        ["--trusted-proxies"] = "Server:TrustedProxies",
        ["--kiosk-keys"] = "Server:KioskKeys",
        ["--short-kid-names"] = "Server:ShortKidNames",
        ["--allowed-hosts"] = "Server:AllowedHosts",
        ["--cert"] = "Server:CertificateFile",
        ["--cert-key"] = "Server:CertificateKeyFile",
    };

    /// <summary>
    /// A null baseDirectory means the application's own folder, not the current working directory;
    /// one passed in must be an absolute path to an existing folder. With includeEnvironment false
    /// the result depends only on the file and the arguments. A value that can't be converted to
    /// its setting's type throws.
    /// </summary>
    public static LocalServerOptions Load(string[] args, string? baseDirectory = null, bool includeEnvironment = true)
    {
        // a bare switch; the configuration reader wants a value after every option
        var seedDemo = args.Contains("--seed-demo");
        // The order of the Add calls is the priority, since the last source holding a key wins. A
        // missing file is accepted, but a malformed one still throws when the configuration is
        // built.
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true);
        // The prefix is stripped and a double underscore becomes the section separator, so
        // KIDMOTION_Server__Port=6000 arrives as Server:Port.
        if (includeEnvironment)
            builder.AddEnvironmentVariables("KIDMOTION_");
        // Left in, the bare switch would swallow its neighbour: "--seed-demo --port 6000" would
        // read "--port" as the value of seed-demo and lose the port. The mappings are copied
        // because AddCommandLine takes an IDictionary, which the read-only field does not offer.
        var config = builder.AddCommandLine(args.Where(a => a != "--seed-demo").ToArray(), new Dictionary<string, string>(SwitchMappings)).Build();

        // A missing section comes back empty, not null, so with no configuration at all each read
        // below gets its fallback.
        var s = config.GetSection("Server");
        // Supplies the fallbacks for the hashing, login, code and per-kid limits, so those numbers
        // are kept in LocalServerOptions alone. The other fallbacks are written out below and win
        // over whatever that class sets itself.
        var defaults = new LocalServerOptions();
        // An empty DataFolder counts as unset; DoNotVerify gives the default path even if that
        // folder does not exist yet. MetricsPort becomes null when missing or negative, so -1 on
        // the command line cancels a port set in the file, while 0 is kept. SeedDemo is on if
        // either the bare switch or the configured value asks for it.
        return new LocalServerOptions
        {
            Port = s.GetValue("Port", DefaultPort),
            BindAddress = s.GetValue("BindAddress", "127.0.0.1")!,
            DataFolder = s.GetValue<string>("DataFolder") is { Length: > 0 } folder
                ? folder
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "KidMotion", "server"),
            Database = s.GetValue("Database", "")!,
            Key = s.GetValue("Key", "")!,
            Iv = s.GetValue("Iv", "")!,
            MinAppVersion = s.GetValue("MinAppVersion", "")!,
            WinZpoint = s.GetValue("WinZpoint", 10),
            LoseZpoint = s.GetValue("LoseZpoint", 5),
            EnableChallenge = s.GetValue("EnableChallenge", true),
            AccountMode = s.GetValue("AccountMode", true),
            SmsWebhookUrl = s.GetValue("SmsWebhookUrl", "")!,
            TrustedProxies = s.GetValue("TrustedProxies", "")!,
            KioskKeys = s.GetValue("KioskKeys", "")!,
            ShortKidNames = s.GetValue("ShortKidNames", true),
            AllowedHosts = s.GetValue("AllowedHosts", "")!,
            CertificateFile = s.GetValue("CertificateFile", "")!,
            CertificateKeyFile = s.GetValue("CertificateKeyFile", "")!,
            CertificatePassword = s.GetValue("CertificatePassword", "")!,
            HashWorkers = s.GetValue("HashWorkers", defaults.HashWorkers),
            HashQueue = s.GetValue("HashQueue", defaults.HashQueue),
            LoginFailuresPerAddress = s.GetValue("LoginFailuresPerAddress", defaults.LoginFailuresPerAddress),
            LoginFailuresPerPhone = s.GetValue("LoginFailuresPerPhone", defaults.LoginFailuresPerPhone),
            CodeRequestsPerAddress = s.GetValue("CodeRequestsPerAddress", defaults.CodeRequestsPerAddress),
            CodeRequestsTotal = s.GetValue("CodeRequestsTotal", defaults.CodeRequestsTotal),
            ScorePostsPerKid = s.GetValue("ScorePostsPerKid", defaults.ScorePostsPerKid),
            ChallengeTurnsPerKid = s.GetValue("ChallengeTurnsPerKid", defaults.ChallengeTurnsPerKid),
            PaidChallengesPerPairPerDay = s.GetValue("PaidChallengesPerPairPerDay", defaults.PaidChallengesPerPairPerDay),
            SeedDemo = seedDemo || s.GetValue("SeedDemo", false),
            DemoPlay = s.GetValue("DemoPlay", true),
            DemoReplySeconds = s.GetValue("DemoReplySeconds", 4.0),
            MetricsPort = s.GetValue<int?>("MetricsPort") is { } metrics and >= 0 ? metrics : null,
            RequestLog = s.GetValue("RequestLog", true),
            LogFormat = s.GetValue("LogFormat", "text")!,
            PostgresBatch = s.GetValue("PostgresBatch", Storage.PostgresStore.DefaultBatch),
            PostgresWriters = s.GetValue("PostgresWriters", 0),
        };
    }
}
