using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server.Tests;

/// <summary>
/// A real server on 127.0.0.1 with its own temporary data folder, storing in a SQLite file there or,
/// when <see cref="PgCluster.Default"/> or asked, in a database of the test cluster that belongs to the folder.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private static int phoneSeed = 100;

    public LocalServer Server { get; private set; } = null!;
    public LocalServerOptions Options { get; }
    public CapturingOtpSender Otp { get; } = new();
    private readonly bool ownsFolder;

    private TestServer(LocalServerOptions options, bool ownsFolder)
    {
        Options = options;
        this.ownsFolder = ownsFolder;
    }

    public static async Task<TestServer> StartAsync(Action<LocalServerOptions>? configure = null, string? folder = null, bool localCodeSink = false, bool? postgres = null)
    {
        var dataFolder = folder ?? Path.Combine(Path.GetTempPath(), "kidmotion-test-" + Guid.NewGuid().ToString("N"));
        var options = new LocalServerOptions
        {
            DataFolder = dataFolder,
            Database = postgres ?? PgCluster.Default ? PgCluster.DatabaseFor(dataFolder) : "",
            Key = Random(32),
            Iv = Random(16),
            MinimumLogLevel = LogLevel.Warning,
        };
        configure?.Invoke(options);
        var t = new TestServer(options, folder is null);
        if (!localCodeSink)
            options.OtpSender ??= t.Otp;
        t.Server = await LocalServer.StartAsync(options);
        t.Certificate = options.LoadCertificate();
        return t;
    }

    public static string Random(int length) => Guid.NewGuid().ToString("N")[..Math.Min(32, length)].PadRight(length, 'x');

    /// <summary>The certificate the server presents over HTTPS, which its clients trust; null over plain HTTP.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? Certificate { get; private set; }

    public WireClient Client(string device = "device-A", string? from = null) => new(Server, Options.Key, Options.Iv, device, from, Certificate);

    public static string NewPhone() => "09" + Interlocked.Increment(ref phoneSeed).ToString("D8");

    /// <summary>Registers, confirms and logs in a parent; returns a client holding its token.</summary>
    public async Task<(WireClient Client, string Phone)> ParentAsync(string password = "123456", string device = "device-A")
    {
        var c = Client(device);
        var phone = NewPhone();
        var reg = await c.Post("auth/register", ("phone_number", phone), ("password", password), ("password_confirmation", password), ("user_type", "moxactive"));
        Assert.Equal(200, reg.Status);
        var sent = await c.Post("secure/otp", ("phone", phone), ("type", "new_user"));
        var secure = (string)sent.Data!["secure_code"]!;
        var ok = await c.Post("secure/otp-verification", ("secure_code", secure), ("otp", Otp.LastCode(phone)));
        Assert.Equal(200, ok.Status);
        var login = await c.Post("auth/login", ("phone_number", phone), ("password", password), ("user_type", "moxactive"), ("device_id", device));
        c.Token = (string)login.Data!["access_token"]!;
        return (c, phone);
    }

    /// <summary>Creates a kid for the client's parent and announces it from the client's device, as the kid choice does.</summary>
    public static async Task<JsonObject> KidAsync(WireClient c, string name)
    {
        var made = await c.Post("kid", ("full_name", name), ("gender", "1"), ("birth_year", "2016-06-01"), ("class_code", "IUR101"));
        Assert.Equal(200, made.Status);
        var kid = made.Data!.AsObject();
        Assert.Equal(1, (await c.Game("users/online", kid)).success);
        return kid;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        if (ownsFolder)
            Directory.Delete(Options.DataFolder, recursive: true);
    }
}

/// <summary>Every log line of a server, with its level and whether it carried an exception.</summary>
public sealed class LogLines : ILoggerProvider
{
    public readonly ConcurrentQueue<string> All = new();
    public readonly ConcurrentQueue<(LogLevel Level, string Text, bool Trace)> Entries = new();
    public ILogger CreateLogger(string categoryName) => new Sink(this);
    public void Dispose() { }

    private sealed class Sink(LogLines lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = formatter(state, exception);
            lines.All.Enqueue(text);
            lines.Entries.Enqueue((logLevel, text, exception is not null));
        }
    }
}
