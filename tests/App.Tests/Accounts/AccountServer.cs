using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using KidMotion.App.Shell;
using KidMotion.Server;

namespace KidMotion.App.Tests.Accounts;

/// <summary>
/// Our own local server on 127.0.0.1 with its real code sink (the codes file in its data folder)
/// and a real SQLite file, plus plain HTTP calls that set up accounts the way a parent would.
/// </summary>
public sealed class AccountServer : IDisposable
{
    public const string Password = "123456";
    private static int phoneSeed;

    private readonly HttpClient http = new();

    private AccountServer(LocalServer server, AppSettings settings)
    {
        Server = server;
        Settings = settings;
    }

    public LocalServer Server { get; }

    /// <summary>Addresses and key of this server, for <see cref="GVs.ResetForTests"/>.</summary>
    public AppSettings Settings { get; }

    public static AccountServer Start(string minAppVersion = "")
    {
        var key = Guid.NewGuid().ToString("N");
        var iv = Guid.NewGuid().ToString("N")[..16];
        var server = LocalServer.StartAsync(new LocalServerOptions
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "kidmotion-accounts-" + Guid.NewGuid().ToString("N")),
            Key = key,
            Iv = iv,
            MinAppVersion = minAppVersion,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }).GetAwaiter().GetResult();
        return new AccountServer(server, new AppSettings
        {
            ServerUrl = server.GameServerUrl,
            MoxServerUrl = server.AccountServiceUrl,
            ServerAtmUrl = server.KioskServerUrl,
            Key = key,
            Iv = iv,
        });
    }

    public static string NewPhone() => "09" + (Environment.ProcessId % 1000).ToString("D3") + Interlocked.Increment(ref phoneSeed).ToString("D5");

    /// <summary>The last code the server's code sink wrote for a phone number, or null.</summary>
    public string? LastCode(string phone) => ServerFamilies.CodeFromFile(Server.DataFolder, phone);

    public (int Status, JsonObject Body) Send(HttpMethod method, string path, string? token, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(method, Server.AccountServiceUrl + path);
        if (method != HttpMethod.Get)
            request.Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = http.Send(request);
        var text = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return ((int)answer.StatusCode, JsonNode.Parse(text)!.AsObject());
    }

    public JsonObject Post(string path, string? token, params (string, string)[] fields) => Send(HttpMethod.Post, path, token, fields).Body;

    /// <summary>Registers a phone number without confirming it.</summary>
    public void Register(string phone, string password = Password) =>
        Post("auth/register", null, ("phone_number", phone), ("password", password), ("password_confirmation", password), ("user_type", "moxactive"));

    /// <summary>A registered and confirmed parent; returns a fresh session token.</summary>
    public string ConfirmedParent(string phone, string password = Password)
    {
        Register(phone, password);
        var sent = Post("secure/otp", null, ("phone", phone), ("type", "new_user"));
        Post("secure/otp-verification", null, ("secure_code", (string)sent["data"]!["secure_code"]!), ("otp", LastCode(phone)!));
        return LogIn(phone, password);
    }

    /// <summary>Another session of the same parent, as a second device gets it.</summary>
    public string LogIn(string phone, string password = Password) =>
        (string)Post("auth/login", null, ("phone_number", phone), ("password", password), ("user_type", "moxactive"))["data"]!["access_token"]!;

    public int Kid(string token, string name, string birthYear = "2017-04-02", int gender = 0) =>
        (int)Post("kid", token, ("full_name", name), ("gender", gender.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("birth_year", birthYear), ("class_code", "IUR101"))["data"]!["id"]!;

    /// <summary>The parent's kids as the service has them now.</summary>
    public JsonArray Kids(string token) => (JsonArray)User(token).Body["data"]!["kids"]!;

    /// <summary>GET "user" with a token: the status and the parent record.</summary>
    public (int Status, JsonObject Body) User(string token) => Send(HttpMethod.Get, "user", token);

    public void Dispose()
    {
        http.Dispose();
        var folder = Server.DataFolder;
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
