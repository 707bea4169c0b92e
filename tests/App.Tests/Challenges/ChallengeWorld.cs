using System.Collections.Concurrent;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Device;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Storage;
using KidMotion.Server;
using KidMotion.Server.Accounts;
using Microsoft.Data.Sqlite;
using KidMotion.App.Records;

namespace KidMotion.App.Tests.Challenges;

/// <summary>A clock the test moves by hand; timers still run on the system clock.</summary>
public sealed class HandClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// Our own local server on loopback with families made through its account service, as the
/// account screens would make them: register, code, login, kids, and the kid announced from a
/// device. Requests to the game server carry the device fields of the given runtime.
/// </summary>
public sealed class ChallengeWorld : IAsyncDisposable
{
    public const string Key = "challenge-test-key-0123456789abc";
    public const string Iv = "challenge-iv-16b";

    private sealed class Codes : IOtpSender
    {
        public readonly ConcurrentDictionary<string, string> Last = new();
        public Task SendAsync(OtpMessage message, CancellationToken ct)
        {
            Last[message.Phone] = message.Code;
            return Task.CompletedTask;
        }
    }

    private int phones;

    private ChallengeWorld(LocalServer server, HandClock clock, Codes codes)
    {
        Server = server;
        Clock = clock;
        Calls = new ServerFamilies(server.AccountServiceUrl, server.GameServerUrl, Key, Iv, phone => codes.Last[phone]);
    }

    public LocalServer Server { get; }
    public HandClock Clock { get; }

    public AppSettings Settings => new()
    {
        ServerUrl = Server.GameServerUrl,
        MoxServerUrl = Server.AccountServiceUrl,
        ServerAtmUrl = Server.KioskServerUrl,
        Key = Key,
        Iv = Iv,
    };

    public static ChallengeWorld Start(string folder, bool demo = false)
    {
        var clock = new HandClock();
        var codes = new Codes();
        var server = LocalServer.StartAsync(new LocalServerOptions
        {
            DataFolder = Path.Combine(folder, "server"),
            Key = Key,
            Iv = Iv,
            OtpSender = codes,
            SeedDemo = demo,
            Time = clock,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }).GetAwaiter().GetResult();
        return new ChallengeWorld(server, clock, codes);
    }

    /// <summary>A device of its own: the stored id lives in <paramref name="folder"/>.</summary>
    public static DeviceInfo Device(string folder, string name) =>
        new(new SettingsStore(Path.Combine(folder, $"device-{name}.json")), "1.0.0", "vn.kidmotion.test");

    /// <summary>The account and game-server calls the screens would make, against this server.</summary>
    public ServerFamilies Calls { get; }

    /// <summary>A logged-in parent with kids, each announced from <paramref name="runtime"/>'s device.</summary>
    public (DataParent Parent, string Token) Family(Runtime runtime, params string[] kids) =>
        Calls.Family(runtime, "09870" + Interlocked.Increment(ref phones).ToString("D5"), kids);

    /// <summary>One game-server call with the device fields of <paramref name="runtime"/>.</summary>
    public ResModel Game(Runtime runtime, string path, ReqModel request) => Calls.Game(runtime, path, request);

    /// <summary>A value read straight from the server's database file.</summary>
    public object? Sql(string sql, params (string, object)[] args)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(Server.DataFolder, LocalServer.DatabaseFileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteScalar();
    }

    public async ValueTask DisposeAsync()
    {
        Calls.Dispose();
        await Server.DisposeAsync();
    }
}
