/*
 * Gives screen tests a running local server with accounts behind it, plus helpers that talk to the
 * account service over HTTP. StartServer has to come first: it fills Local and Settings, and the
 * request helpers build their addresses from Local. The Codes sender stands in for a text message,
 * so LoggedInParent can read the one-time code and finish a registration. The server, its data
 * folder and the HTTP client belong to the test instance and end in Dispose.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using KidMotion.App.Shell;
using KidMotion.Server;
using KidMotion.Server.Accounts;

namespace KidMotion.App.Tests.Shell;

/// <summary>
/// Screens against our own local server: real envelopes, real accounts in a real SQLite file.
/// The fixture registers and logs parents in through the account API directly.
/// </summary>
public abstract class LocalServerScreenTestBase : ScreenTestBase, IDisposable
{
    private sealed class Codes : IOtpSender
    {
        /// <summary>
        /// The latest code by phone number; a newer code for the same phone replaces the older one.
        /// It is concurrent because the server writes it while handling a request and the test
        /// reads it.
        /// </summary>
        public readonly ConcurrentDictionary<string, string> Last = new();
        public Task SendAsync(OtpMessage message, CancellationToken ct)
        {
            Last[message.Phone] = message.Code;
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// The random suffix gives each test instance its own folder, so accounts from one test cannot
    /// turn up in another.
    /// </summary>
    private readonly string serverFolder = Path.Combine(Path.GetTempPath(), "kidmotion-shellsrv-" + Guid.NewGuid().ToString("N"));
    private readonly Codes codes = new();
    private readonly HttpClient http = new();

    protected LocalServer? Local { get; private set; }
    protected AppSettings Settings { get; private set; } = new();

    protected void StartServer(string minAppVersion = "")
    {
        // The key is 32 hex characters and the iv the first 16 of another such string. Server and
        // app settings must get the same pair, or neither could read the other's envelopes.
        var key = Guid.NewGuid().ToString("N");
        var iv = Guid.NewGuid().ToString("N")[..16];
        Local = LocalServer.StartAsync(new LocalServerOptions
        {
            DataFolder = serverFolder,
            Key = key,
            Iv = iv,
            MinAppVersion = minAppVersion,
            OtpSender = codes,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }).GetAwaiter().GetResult();
        Settings = new AppSettings
        {
            ServerUrl = Local.GameServerUrl,
            MoxServerUrl = Local.AccountServiceUrl,
            ServerAtmUrl = Local.BaseUrl + "kiosk/",
            Key = key,
            Iv = iv,
        };
        // Comes last, since the globals have to be reset with settings that already hold the
        // addresses of the started server.
        GVs.ResetForTests(Settings);
    }

    /// <summary>
    /// Fields are sent as a form body, and are left out for a GET. The HTTP status is not checked,
    /// so a refusal comes back as its JSON body and shows when a caller reads a missing field.
    /// </summary>
    protected async Task<JsonObject> Send(HttpMethod method, string path, string? token, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(method, Local!.AccountServiceUrl + path);
        if (method != HttpMethod.Get)
            request.Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await http.SendAsync(request);
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!.AsObject();
    }

    protected Task<JsonObject> Post(string path, string? token, params (string, string)[] fields) => Send(HttpMethod.Post, path, token, fields);

    /// <summary>A confirmed parent, logged in; the token is held and stored as after a login.</summary>
    protected async Task<string> LoggedInParent(string phone = "0912345678")
    {
        // The order matters: the code is sent for a registered phone, the verification needs both
        // the secure_code of that answer and the code caught by the sender, and the login follows
        // the confirmation.
        await Post("auth/register", null, ("phone_number", phone), ("password", "123456"), ("password_confirmation", "123456"), ("user_type", "moxactive"));
        var sent = await Post("secure/otp", null, ("phone", phone), ("type", "new_user"));
        await Post("secure/otp-verification", null, ("secure_code", (string)sent["data"]!["secure_code"]!), ("otp", codes.Last[phone]));
        var login = await Post("auth/login", null, ("phone_number", phone), ("password", "123456"), ("user_type", "moxactive"));
        var token = (string)login["data"]!["access_token"]!;
        GVs.TOKEN = token;
        GFs.SaveToken();
        return token;
    }

    protected async Task<int> AddKid(string token, string name, string birth = "2017-04-02", int gender = 0)
    {
        var kid = await Post("kid", token, ("full_name", name), ("gender", gender.ToString()), ("birth_year", birth), ("class_code", "IUR101"));
        return (int)kid["data"]!["id"]!;
    }

    /// <summary>The parent's kids as the service now has them.</summary>
    protected async Task<JsonArray> KidsOnServer(string token) => (JsonArray)(await Send(HttpMethod.Get, "user", token))["data"]!["kids"]!;

    /// <summary>
    /// The class lists IDisposable again, so a call through the interface lands here and not in the
    /// base method. The server is stopped before its folder is deleted, as open files could block
    /// the delete; an IOException there does not fail the test.
    /// </summary>
    public new void Dispose()
    {
        http.Dispose();
        Local?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
        try { Directory.Delete(serverFolder, recursive: true); } catch (IOException) { }
    }
}
