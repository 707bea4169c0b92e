/*
 * Checks where one-time codes end up and who can read the files that hold them. Depending on the
 * options a code goes to the log and a file, to a terminal and a file, or to an SMS gateway. The
 * tests fetch the code from that channel and then search the collected log lines, and in two of
 * them the HTTP answer, for a copy that should not be there. DataFileTests then looks at the
 * permissions of the database files and the code file.
 */
using System.Runtime.Versioning;
using System.Text.Json.Nodes;
using KidMotion.Tests.Http;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server.Tests;

public class CodeSinkTests
{
    /// <summary>
    /// Covers the default channel: the code is written to one log line and to the file, and the
    /// file's copy is used to confirm the account, so it must be the real one.
    /// </summary>
    [Fact]
    public async Task Codes_go_to_the_log_and_a_private_file_and_nowhere_else()
    {
        var lines = new LogLines();
        await using var t = await TestServer.StartAsync(o => { o.LoggerProvider = lines; o.MinimumLogLevel = LogLevel.Information; }, localCodeSink: true);
        using var c = t.Client();
        var phone = TestServer.NewPhone();
        await c.Post("auth/register", ("phone_number", phone), ("password", "123456"), ("password_confirmation", "123456"), ("user_type", "moxactive"));
        var sent = await c.Post("secure/otp", ("phone", phone), ("type", "new_user"));

        var file = Path.Combine(t.Options.DataFolder, LocalServer.OtpFileName);
        // One request leaves one line of tab-separated fields, with the phone at index 1, the kind
        // at 2 and the code at 3.
        var fields = File.ReadAllLines(file).Single().Split('\t');
        Assert.Equal((phone, "new_user"), (fields[1], fields[2]));
        var code = fields[3];
        Assert.Matches("^[0-9]{6}$", code);
        Assert.DoesNotContain(code, sent.Body.ToJsonString());
        // Single fails on a second log line with the code as well as on none.
        var logged = Assert.Single(lines.All, l => l.Contains(code));
        Assert.Contains("Local OTP sink", logged);
        // no other line carries the code, the password or the secure code
        var secure = (string)sent.Data!["secure_code"]!;
        Assert.DoesNotContain(lines.All, l => l.Contains(secure) || l.Contains("123456"));
        // File.GetUnixFileMode throws on Windows, so the owner-only checks (600 for the file, 700
        // for the folder) run elsewhere only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(t.Options.DataFolder));
        }

        Assert.Equal(200, (await c.Post("secure/otp-verification", ("secure_code", secure), ("otp", code))).Status);
        var login = await c.Post("auth/login", ("phone_number", phone), ("password", "123456"), ("user_type", "moxactive"));
        // The login comes after the code checks, so its token is looked for separately in the
        // lines logged up to now.
        Assert.DoesNotContain(lines.All, l => l.Contains((string)login.Data!["access_token"]!));
    }

    /// <summary>
    /// With a terminal set and LogOtpCodes off, the log may say that a code for this phone went to
    /// the terminal but must not contain the code.
    /// </summary>
    [Fact]
    public async Task An_app_run_server_prints_codes_on_the_terminal_and_keeps_them_out_of_its_log()
    {
        var lines = new LogLines();
        // Keeps the terminal output in memory so that it can be searched.
        var terminal = new StringWriter();
        await using var t = await TestServer.StartAsync(o =>
        {
            o.LoggerProvider = lines;
            o.MinimumLogLevel = LogLevel.Information;
            o.OtpTerminal = terminal;
            o.LogOtpCodes = false;
        }, localCodeSink: true);
        using var c = t.Client();
        var phone = TestServer.NewPhone();
        await c.Post("auth/register", ("phone_number", phone), ("password", "123456"), ("password_confirmation", "123456"), ("user_type", "moxactive"));
        await c.Post("secure/otp", ("phone", phone), ("type", "new_user"));

        // The file is written in this mode too, and its code is the one looked for on the terminal
        // and in the log.
        var code = File.ReadAllLines(Path.Combine(t.Options.DataFolder, LocalServer.OtpFileName)).Single().Split('\t')[3];
        Assert.Contains($"{phone}: {code}", terminal.ToString());
        Assert.Contains(lines.All, l => l.Contains(phone) && l.Contains("terminal"));
        Assert.DoesNotContain(lines.All, l => l.Contains(code));
    }

    /// <summary>
    /// The gateway accepts, refuses with 503, or cannot be reached. The code request itself must
    /// answer 200 in all three cases, so a delivery failure shows up only in the log.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(503)]
    [InlineData(0)] // nobody listening
    public async Task A_configured_gateway_gets_phone_and_code_and_its_failures_are_logged_without_the_code(int status)
    {
        using var gateway = new LoopbackServer();
        gateway.Answer(_ => new Reply { Status = status == 0 ? 200 : status });
        // For status 0 the address points to a port where nothing is expected to listen; the
        // loopback server is started all the same but not used.
        var address = status == 0 ? "http://127.0.0.1:1/sms" : gateway.BaseUrl + "sms";
        var lines = new LogLines();
        await using var t = await TestServer.StartAsync(o =>
        {
            o.LoggerProvider = lines;
            o.MinimumLogLevel = LogLevel.Information;
            o.SmsWebhookUrl = address;
        }, localCodeSink: true);
        using var c = t.Client();
        var phone = TestServer.NewPhone();
        await c.Post("auth/register", ("phone_number", phone), ("password", "123456"), ("password_confirmation", "123456"), ("user_type", "moxactive"));
        var sent = await c.Post("secure/otp", ("phone", phone), ("type", "new_user"));
        Assert.Equal(200, sent.Status);
        // the gateway is the channel: no code file on this machine
        Assert.False(File.Exists(Path.Combine(t.Options.DataFolder, LocalServer.OtpFileName)));
        // Without a gateway no request exists to inspect and the code is unknown to the test, so
        // it ends after the log check.
        if (status == 0)
        {
            Assert.Contains(lines.All, l => l.Contains("not reached") && l.Contains(phone));
            return;
        }
        // Exactly one request has arrived by now, so a 503 has not led to a second sending.
        var request = Assert.Single(gateway.Requests);
        Assert.Equal("POST", request.Method);
        var body = JsonNode.Parse(request.BodyText)!;
        Assert.Equal(phone, (string?)body["phone"]);
        var code = (string)body["code"]!;
        Assert.Matches("^[0-9]{6}$", code);
        Assert.Contains(code, (string?)body["message"]);
        Assert.DoesNotContain(code, sent.Body.ToJsonString());
        Assert.DoesNotContain(lines.All, l => l.Contains(code));
        if (status != 200)
            Assert.Contains(lines.All, l => l.Contains("refused") && l.Contains("503"));
        // the code that went to the gateway confirms the account
        Assert.Equal(200, (await c.Post("secure/otp-verification", ("secure_code", (string)sent.Data!["secure_code"]!), ("otp", code))).Status);
    }

    /// <summary>
    /// One row breaks the rule by plain http to another host, one by a scheme that is not http
    /// although the host is loopback, and one by having no host at all.
    /// </summary>
    [Theory]
    [InlineData("http://sms.example.net/send")]
    [InlineData("ftp://127.0.0.1/send")]
    [InlineData("/send")]
    public async Task A_gateway_address_in_the_clear_to_another_machine_is_refused(string address)
    {
        // The refusal comes while the server starts, before any code could be sent, and the
        // message must name the option to correct.
        var e = await Assert.ThrowsAsync<ArgumentException>(() => TestServer.StartAsync(o => o.SmsWebhookUrl = address));
        Assert.Contains("SmsWebhookUrl", e.Message);
    }
}

public class DataFileTests
{
    /// <summary>
    /// The folder lets everyone in, so the files cannot rely on it and must each be closed to group
    /// and others by their own mode.
    /// </summary>
    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public async Task Database_journals_and_code_sink_are_owner_only_in_a_folder_everyone_may_read()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The bits spell 755: the owner may do everything, all others may list and enter the
        // folder.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        var sink = Path.Combine(folder, LocalServer.OtpFileName);
        // Creates the code file beforehand with mode 644, so the server has to narrow a file that
        // already exists and not merely create new ones tightly.
        File.WriteAllText(sink, "");
        File.SetUnixFileMode(sink, (UnixFileMode)0b110_100_100);
        try
        {
            // The inner block ends the server before the folder is deleted, while the checks run
            // inside it, when the database is open and its journal files exist.
            await using (var t = await TestServer.StartAsync(folder: folder, localCodeSink: true))
            {
                using var c = t.Client();
                var phone = TestServer.NewPhone();
                await c.Post("auth/register", ("phone_number", phone), ("password", "123456"), ("password_confirmation", "123456"), ("user_type", "moxactive"));
                Assert.Equal(200, (await c.Post("secure/otp", ("phone", phone), ("type", "new_user"))).Status);
                // Journal files start with the database's own name, so the prefix picks them up
                // together with it.
                var files = Directory.GetFiles(folder).Where(f => Path.GetFileName(f).StartsWith(LocalServer.DatabaseFileName) || f == sink).ToList();
                Assert.Contains(sink, files);
                if (t.Server.Context.Db.Engine == "sqlite")
                    Assert.Contains(files, f => f.EndsWith("-wal"));
                // The mask keeps the group and other bits: 644 would leave 044 and fail, 600
                // leaves 0 and passes.
                foreach (var f in files)
                    Assert.True((File.GetUnixFileMode(f) & (UnixFileMode)0b000_111_111) == 0, $"{Path.GetFileName(f)} is {File.GetUnixFileMode(f)}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
