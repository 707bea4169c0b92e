using KidMotion.Server.Accounts;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server;

/// <summary>Settings of a <see cref="LocalServer"/>. Key and IV have no defaults: they are deployment settings.</summary>
public sealed class LocalServerOptions
{
    /// <summary>TCP port; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>
    /// A socket already bound and listening (its file descriptor), which the server takes over
    /// instead of binding <see cref="BindAddress"/> and <see cref="Port"/>; <see cref="Port"/>
    /// then names its port. Callers connecting before the server is up wait in its backlog.
    /// 0: none.
    /// </summary>
    public ulong ListenHandle { get; set; }

    /// <summary>Address to listen on; loopback unless told otherwise.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>
    /// Balancers or proxies in front of the server, as addresses or networks ("10.0.0.5,
    /// 192.168.1.0/24"). Only requests from these may name the client's address and scheme in
    /// "X-Forwarded-For" and "X-Forwarded-Proto"; from anyone else the headers are ignored. Empty:
    /// nobody is trusted and limits count the socket's address.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>
    /// Certificate for HTTPS: a PEM file (with <see cref="CertificateKeyFile"/>, or the key in the
    /// same file) or a PKCS#12 file (.pfx/.p12). Empty: plain HTTP, for this machine or behind a
    /// proxy that ends TLS.
    /// </summary>
    public string CertificateFile { get; set; } = "";

    /// <summary>The PEM private key of <see cref="CertificateFile"/>; empty when the key is in that file.</summary>
    public string CertificateKeyFile { get; set; } = "";

    /// <summary>Password of a PKCS#12 file or of an encrypted PEM key; best given in an environment variable.</summary>
    public string CertificatePassword { get; set; } = "";

    /// <summary>
    /// The kiosks of a shared server: "name=key" pairs, comma separated ("hall=k3Yq...,lobby=..."); a
    /// kiosk opens its page at "/kiosk?key=KEY". Keys are at least 16 letters, digits, "-" or "_".
    /// Without a key only a screen on this machine itself may open kiosk pages.
    /// </summary>
    public string KioskKeys { get; set; } = "";

    /// <summary>
    /// Host names the server answers to ("kidmotion.school.vn;*.school.vn"); a request naming any
    /// other host gets 400. This machine's own names (localhost, 127.0.0.1, [::1]) always work.
    /// Empty or "*": any host.
    /// </summary>
    public string AllowedHosts { get; set; } = "";

    /// <summary>
    /// Whether rankings and opponent lists show other families' kids by given name and initial
    /// ("An N.") instead of the full name. Off for the embedded server (one family); the
    /// standalone server, shared by families, turns it on unless told otherwise.
    /// </summary>
    public bool ShortKidNames { get; set; }

    /// <summary>Folder for the SQLite file, the payload key file and the local code sink.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>
    /// Where state is kept: empty for the SQLite file in <see cref="DataFolder"/>, or a PostgreSQL
    /// address ("postgres://user:password@host:port/database") or Npgsql connection string
    /// ("Host=...;Database=..."), which several instances may share.
    /// </summary>
    public string Database { get; set; } = "";

    /// <summary>Payload key: 32 ASCII characters.</summary>
    public string Key { get; set; } = "";

    /// <summary>Payload IV: 16 ASCII characters.</summary>
    public string Iv { get; set; } = "";

    /// <summary>Lowest app version that may run; empty accepts every version.</summary>
    public string MinAppVersion { get; set; } = "";

    /// <summary>
    /// Whether "availableTest" puts clients in account mode (success 1) or lets them play without
    /// login (success 0). Clients below <see cref="MinAppVersion"/> are told to update either way.
    /// </summary>
    public bool AccountMode { get; set; } = true;

    public int WinZpoint { get; set; } = 10;
    public int LoseZpoint { get; set; } = 5;
    public bool EnableChallenge { get; set; } = true;

    /// <summary>Where one-time codes go; null uses <see cref="SmsWebhookUrl"/> or, without one, the local sink.</summary>
    public IOtpSender? OtpSender { get; set; }

    /// <summary>
    /// Address of an SMS gateway that gets each code as an HTTPS POST of JSON {"phone", "code",
    /// "message"}; empty keeps the codes on this machine (the local sink).
    /// </summary>
    public string SmsWebhookUrl { get; set; } = "";

    /// <summary>Where the local sink also prints each code for the person at the terminal (null: nowhere).</summary>
    public TextWriter? OtpTerminal { get; set; }

    /// <summary>
    /// Also gets each code the local sink keeps, for an app that runs this server inside itself
    /// and shows the code on its own screen (null: nobody). Called on a request's thread.
    /// </summary>
    public Action<OtpMessage>? OtpKept { get; set; }

    /// <summary>Whether the local sink's log line carries the code (off when the log is an app's own log).</summary>
    public bool LogOtpCodes { get; set; } = true;

    /// <summary>Adds a few demo parents and kids with scores on first start.</summary>
    public bool SeedDemo { get; set; }

    /// <summary>Whether the demo kids accept invitations and play their turn (with <see cref="SeedDemo"/>).</summary>
    public bool DemoPlay { get; set; } = true;

    /// <summary>Seconds a demo kid waits before it accepts an invitation.</summary>
    public double DemoReplySeconds { get; set; } = 4;

    /// <summary>Port of the Prometheus scrape endpoint "/metrics" (on <see cref="BindAddress"/>); null: no metrics; 0: a free port.</summary>
    public int? MetricsPort { get; set; }

    /// <summary>One log line per request (method, route, status, duration); the standalone server turns it on.</summary>
    public bool RequestLog { get; set; }

    /// <summary>Console log lines as plain text ("text") or one JSON object per line ("json").</summary>
    public string LogFormat { get; set; } = "text";

    /// <summary>How often expired codes, tokens, limits and unconfirmed registrations are deleted.</summary>
    public TimeSpan PruneEvery { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>PostgreSQL writes committed together at most by one writer (1: each alone).</summary>
    public int PostgresBatch { get; set; } = Storage.PostgresStore.DefaultBatch;

    /// <summary>PostgreSQL writers, each on a connection of its own (0: the store's choice for the batch size).</summary>
    public int PostgresWriters { get; set; }

    /// <summary>Log sink; null logs to the console.</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>How long a bearer token may be used.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(1);

    /// <summary>How long after issue an expired token may still be renewed through "auth/refresh".</summary>
    public TimeSpan RefreshWindow { get; set; } = TimeSpan.FromDays(30);

    /// <summary>
    /// How long a renewed token may renew again while its successor has never been used: the
    /// renewal's answer may have been lost on its way, and the device still holds the old token.
    /// </summary>
    public TimeSpan RenewalGrace { get; set; } = TimeSpan.FromDays(7);

    /// <summary>Threads that hash and check passwords, apart from the request threads.</summary>
    public int HashWorkers { get; set; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>Password hashes that may wait for a worker; a request finding the queue full is refused at once.</summary>
    public int HashQueue { get; set; } = 16;

    /// <summary>Wrong logins one client address may make in 15 minutes, over all phones.</summary>
    public int LoginFailuresPerAddress { get; set; } = 30;

    /// <summary>
    /// Wrong logins one phone may take in 15 minutes from all addresses together; a device that
    /// logged into the phone's account before is not held by them.
    /// </summary>
    public int LoginFailuresPerPhone { get; set; } = 20;

    /// <summary>One-time codes one client address may ask for in 15 minutes (over all phones).</summary>
    public int CodeRequestsPerAddress { get; set; } = 20;

    /// <summary>One-time codes the whole server sends in 15 minutes; each is an SMS somebody pays for.</summary>
    public int CodeRequestsTotal { get; set; } = 500;

    /// <summary>Score posts one kid may make in 10 minutes (a repeat of a stored post does not count).</summary>
    public int ScorePostsPerKid { get; set; } = 60;

    /// <summary>Challenge turns one kid may report in 10 minutes.</summary>
    public int ChallengeTurnsPerKid { get; set; } = 20;

    /// <summary>
    /// Finished challenges between one pair of kids that pay points in 24 hours; further ones are
    /// played and recorded without points.
    /// </summary>
    public int PaidChallengesPerPairPerDay { get; set; } = 3;

    /// <summary>Clock for expiry checks; tests replace it.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(DataFolder))
            throw new ArgumentException("DataFolder is required.");
        if (Key.Length != 32 || !Key.All(c => c is > ' ' and <= '~'))
            throw new ArgumentException("Key must be 32 printable ASCII characters.");
        if (Iv.Length != 16 || !Iv.All(c => c is > ' ' and <= '~'))
            throw new ArgumentException("Iv must be 16 printable ASCII characters.");
        if (Port is < 0 or > 65535)
            throw new ArgumentException("Port must be between 0 and 65535.");
        if (DemoReplySeconds < 0 || double.IsNaN(DemoReplySeconds))
            throw new ArgumentException("DemoReplySeconds cannot be negative.");
        if (SmsWebhookUrl.Length > 0 && !SmsWebhookSender.IsAllowed(SmsWebhookUrl))
            throw new ArgumentException("SmsWebhookUrl must be an absolute https:// address (http:// only to this machine).");
        _ = TrustedProxyNetworks();
        _ = Kiosks();
        if (CertificateFile.Length == 0 && CertificateKeyFile.Length > 0)
            throw new ArgumentException("CertificateKeyFile needs CertificateFile.");
        if (HashWorkers is < 1 or > 64 || HashQueue < 0)
            throw new ArgumentException("HashWorkers must be 1 to 64 and HashQueue cannot be negative.");
        if (ScorePostsPerKid < 1 || ChallengeTurnsPerKid < 1 || PaidChallengesPerPairPerDay < 0)
            throw new ArgumentException("ScorePostsPerKid and ChallengeTurnsPerKid must be at least 1, PaidChallengesPerPairPerDay at least 0.");
        if (CodeRequestsPerAddress < 1 || CodeRequestsTotal < 1)
            throw new ArgumentException("CodeRequestsPerAddress and CodeRequestsTotal must be at least 1.");
        if (LoginFailuresPerAddress < 1 || LoginFailuresPerPhone < 1)
            throw new ArgumentException("LoginFailuresPerAddress and LoginFailuresPerPhone must be at least 1.");
        if (WinZpoint < 0 || LoseZpoint < 0)
            throw new ArgumentException("WinZpoint and LoseZpoint cannot be negative.");
    }

    /// <summary>The <see cref="TrustedProxies"/> as networks (a single address is a network of one).</summary>
    internal List<System.Net.IPNetwork> TrustedProxyNetworks()
    {
        var list = new List<System.Net.IPNetwork>();
        foreach (var item in TrustedProxies.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (System.Net.IPNetwork.TryParse(item, out var network))
                list.Add(network);
            else if (System.Net.IPAddress.TryParse(item, out var address))
                list.Add(new System.Net.IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            else
                throw new ArgumentException($"TrustedProxies: \"{item}\" is neither an address nor a network (address/prefix).");
        }
        return list;
    }

    /// <summary>The HTTPS certificate with its key, or null for plain HTTP.</summary>
    internal System.Security.Cryptography.X509Certificates.X509Certificate2? LoadCertificate()
    {
        if (CertificateFile.Length == 0)
            return null;
        var password = CertificatePassword.Length == 0 ? null : CertificatePassword;
        try
        {
            var ext = Path.GetExtension(CertificateFile).ToLowerInvariant();
            if (ext is ".pfx" or ".p12")
                return System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(CertificateFile, password);
            var key = CertificateKeyFile.Length > 0 ? CertificateKeyFile : null;
            var cert = password is null
                ? System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPemFile(CertificateFile, key)
                : System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromEncryptedPemFile(CertificateFile, password, key);
            if (!cert.HasPrivateKey)
                throw new ArgumentException("CertificateFile: the certificate has no private key (set CertificateKeyFile).");
            return cert;
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            // the message names the file, never the password
            throw new ArgumentException($"CertificateFile: cannot read {CertificateFile}: {e.Message}");
        }
    }

    /// <summary>The configured kiosks by the digest of their key.</summary>
    internal Dictionary<string, string> Kiosks()
    {
        var kiosks = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in KioskKeys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = item.IndexOf('=');
            var (name, key) = eq < 0 ? ("kiosk" + (kiosks.Count + 1), item) : (item[..eq].Trim(), item[(eq + 1)..].Trim());
            if (key.Length < 16 || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                throw new ArgumentException($"KioskKeys: the key of kiosk \"{name}\" must be at least 16 letters, digits, \"-\" or \"_\".");
            if (!kiosks.TryAdd(Accounts.Secrets.Digest(key), name))
                throw new ArgumentException($"KioskKeys: kiosk \"{name}\" has another kiosk's key.");
        }
        return kiosks;
    }

    private Dictionary<string, string>? kioskNames;

    /// <summary>The name of the kiosk whose key this is, or null.</summary>
    internal string? KioskNameOf(string key) =>
        key.Length == 0 ? null : (kioskNames ??= Kiosks()).GetValueOrDefault(Accounts.Secrets.Digest(key));

    /// <summary>The <see cref="AllowedHosts"/> with this machine's own names, or null for any host.</summary>
    internal List<string>? AllowedHostList()
    {
        var hosts = AllowedHosts.Split([';', ',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        if (hosts.Count == 0 || hosts.Contains("*"))
            return null;
        hosts.AddRange(["localhost", "127.0.0.1", "[::1]"]);
        return hosts;
    }
}
