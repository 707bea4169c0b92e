using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using KidMotion.App.Accounts;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Device;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Storage;
using KidMotion.Server;
using KidMotion.Server.Accounts;
using Microsoft.Data.Sqlite;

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

    private readonly Codes sink;
    private readonly HttpClient http = new();
    private int phones;

    private ChallengeWorld(LocalServer server, HandClock clock, Codes codes)
    {
        Server = server;
        Clock = clock;
        sink = codes;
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

    /// <summary>A logged-in parent with kids, each announced from <paramref name="runtime"/>'s device.</summary>
    public (DataParent Parent, string Token) Family(Runtime runtime, params string[] kids)
    {
        var phone = "09870" + Interlocked.Increment(ref phones).ToString("D5");
        Account("auth/register", null, ("phone_number", phone), ("password", "123456"), ("password_confirmation", "123456"), ("user_type", "moxactive"));
        var sent = Account("secure/otp", null, ("phone", phone), ("type", "new_user"));
        Account("secure/otp-verification", null, ("secure_code", (string)sent["data"]!["secure_code"]!), ("otp", sink.Last[phone]));
        // the login names the device, which may then play as this parent's kids
        var device = runtime.Services.Get<DeviceInfo>()?.DeviceUniqueIdentifier ?? "";
        var login = Account("auth/login", null, ("phone_number", phone), ("password", "123456"), ("user_type", "moxactive"), ("device_id", device));
        var token = (string)login["data"]!["access_token"]!;
        foreach (var kid in kids)
            Account("kid", token, ("full_name", kid), ("gender", "0"), ("birth_year", "2016-04-02"), ("class_code", "IUR101"));
        using var get = new HttpRequestMessage(HttpMethod.Get, Server.AccountServiceUrl + "user");
        get.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var parent = RecordJson.FromJson<UserDataRes>(http.Send(get).Content.ReadAsStringAsync().GetAwaiter().GetResult())!.data;
        foreach (var kid in parent.kids) Assert.Equal(1, Game(runtime, "users/online", new ReqModel(kid)).success);
        return (parent, token);
    }

    private JsonObject Account(string path, string? token, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Server.AccountServiceUrl + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var text = http.Send(request).Content.ReadAsStringAsync().GetAwaiter().GetResult();
        var answer = JsonNode.Parse(text)!.AsObject();
        Assert.False(answer.ContainsKey("code"), path + ": " + text);
        return answer;
    }

    /// <summary>One game-server call with the device fields of <paramref name="runtime"/>.</summary>
    public ResModel Game(Runtime runtime, string path, ReqModel request)
    {
        runtime.MakeCurrent();
        var envelope = AesEncryptor.encode(request.ToJson(), Key, Iv);
        using var body = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", envelope)]);
        var text = http.PostAsync(Server.GameServerUrl + path, body).GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return ResModel.Parse(AesEncryptor.decode(text, Key, Iv));
    }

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
        http.Dispose();
        await Server.DisposeAsync();
    }
}
