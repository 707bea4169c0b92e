using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server.Tests;

public class CodeSinkTests
{
    private sealed class Lines : ILoggerProvider
    {
        public readonly ConcurrentQueue<string> All = new();
        public ILogger CreateLogger(string categoryName) => new Sink(All);
        public void Dispose() { }

        private sealed class Sink(ConcurrentQueue<string> all) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                all.Enqueue(formatter(state, exception));
        }
    }

    [Fact]
    public async Task Codes_go_to_the_log_and_a_private_file_and_nowhere_else()
    {
        var lines = new Lines();
        await using var t = await TestServer.StartAsync(o => { o.LoggerProvider = lines; o.MinimumLogLevel = LogLevel.Information; }, localCodeSink: true);
        using var c = t.Client();
        var phone = TestServer.NewPhone();
        await c.Post("auth/register", ("phone_number", phone), ("password", "123456"), ("password_confirmation", "123456"), ("user_type", "moxactive"));
        var sent = await c.Post("secure/otp", ("phone", phone), ("type", "new_user"));

        var file = Path.Combine(t.Options.DataFolder, LocalServer.OtpFileName);
        var fields = File.ReadAllLines(file).Single().Split('\t');
        Assert.Equal((phone, "new_user"), (fields[1], fields[2]));
        var code = fields[3];
        Assert.Matches("^[0-9]{6}$", code);
        Assert.DoesNotContain(code, sent.Body.ToJsonString());
        var logged = Assert.Single(lines.All, l => l.Contains(code));
        Assert.Contains("Local OTP sink", logged);
        // no other line carries the code, the password or the secure code
        var secure = (string)sent.Data!["secure_code"]!;
        Assert.DoesNotContain(lines.All, l => l.Contains(secure) || l.Contains("123456"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(t.Options.DataFolder));
        }

        Assert.Equal(200, (await c.Post("secure/otp-verification", ("secure_code", secure), ("otp", code))).Status);
        var login = await c.Post("auth/login", ("phone_number", phone), ("password", "123456"), ("user_type", "moxactive"));
        Assert.DoesNotContain(lines.All, l => l.Contains((string)login.Data!["access_token"]!));
    }
}
