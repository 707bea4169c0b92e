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
}
