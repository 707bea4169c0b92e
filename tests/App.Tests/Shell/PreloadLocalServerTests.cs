/*
 * Runs the start-up check against a real local server in place of scripted answers. StartServer
 * comes first and points the globals at it, LoggedInParentWithKid then creates an account over
 * HTTP and stores the token, and RunStartup opens the first screen and drives frames until it
 * leaves or stops at a panel. The settings are kept in a field so that a simulated restart can go
 * back to the same server with the same keys.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Server;
using KidMotion.Server.Accounts;
using KidMotion.App.Startup;

namespace KidMotion.App.Tests.Shell;

/// <summary>The start-up check against our own local server: real envelopes, real accounts, a real SQLite file.</summary>
public class PreloadLocalServerTests : ScreenTestBase, IDisposable
{
    private sealed class Codes : IOtpSender
    {
        /// <summary>
        /// Holds the newest one-time code for a phone, so the helper below can confirm an account
        /// without a real message. Server code writes it and the test reads it.
        /// </summary>
        public readonly ConcurrentDictionary<string, string> Last = new();
        public Task SendAsync(OtpMessage message, CancellationToken ct)
        {
            Last[message.Phone] = message.Code;
            return Task.CompletedTask;
        }
    }

    private readonly string serverFolder = Path.Combine(Path.GetTempPath(), "kidmotion-shellsrv-" + Guid.NewGuid().ToString("N"));
    private readonly Codes codes = new();
    private LocalServer? server;
    private readonly HttpClient http = new();

    private void StartServer(string minAppVersion = "")
    {
        // One key and iv for both sides: the app has to open envelopes that the server seals. The
        // iv is cut to 16 of the 32 hex characters.
        var key = Guid.NewGuid().ToString("N");
        var iv = Guid.NewGuid().ToString("N")[..16];
        server = LocalServer.StartAsync(new LocalServerOptions
        {
            DataFolder = serverFolder,
            Key = key,
            Iv = iv,
            MinAppVersion = minAppVersion,
            OtpSender = codes,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }).GetAwaiter().GetResult();
        settings = new AppSettings
        {
            ServerUrl = server.GameServerUrl,
            MoxServerUrl = server.AccountServiceUrl,
            ServerAtmUrl = server.BaseUrl + "kiosk/",
            Key = key,
            Iv = iv,
        };
        GVs.ResetForTests(settings);
    }

    /// <summary>
    /// Replaced in StartServer, and used again after a restart, when the globals have to be reset
    /// to the same addresses and keys.
    /// </summary>
    private AppSettings settings = new();

    /// <summary>
    /// Gives back the JSON body whatever the HTTP status, so a refused step shows up when a later
    /// line reads a field that is not there. Needs a started server.
    /// </summary>
    private async Task<JsonObject> Post(string path, string? token, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server!.AccountServiceUrl + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await http.SendAsync(request);
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!.AsObject();
    }

    /// <summary>A confirmed parent, logged in, with one kid; the token is stored as after a login.</summary>
    private async Task<int> LoggedInParentWithKid()
    {
        const string phone = "0912345678";
        // Each step feeds the next: the secure_code comes from the answer, the code from the
        // sender, the token from the login, and the kid is created with that token.
        await Post("auth/register", null, ("phone_number", phone), ("password", "123456"), ("password_confirmation", "123456"), ("user_type", "moxactive"));
        var sent = await Post("secure/otp", null, ("phone", phone), ("type", "new_user"));
        await Post("secure/otp-verification", null, ("secure_code", (string)sent["data"]!["secure_code"]!), ("otp", codes.Last[phone]));
        var login = await Post("auth/login", null, ("phone_number", phone), ("password", "123456"), ("user_type", "moxactive"));
        var token = (string)login["data"]!["access_token"]!;
        var kid = await Post("kid", token, ("full_name", "Minh Khôi"), ("gender", "0"), ("birth_year", "2017-04-02"), ("class_code", "IUR101"));
        GVs.TOKEN = token;
        // Stores the token but no parent and no current kid, which is why the first start-up has
        // to stop at the kid choice.
        GFs.SaveToken();
        return (int)kid["data"]!["id"]!;
    }

    /// <summary>
    /// Looked up anew at each use, because opening the screen again or restarting creates another
    /// controller.
    /// </summary>
    private PreloadController Controller => Driver.Find("Preload")!.GetComponent<PreloadController>()!;

    private void RunStartup()
    {
        Open(ScreenNames.PreloadScene);
        // The scene name is tested first: once the screen has gone there is no Preload node, and
        // reading Controller would fail.
        Assert.True(Drive(() => Scenes.ActiveSceneName != ScreenNames.PreloadScene
            || Controller.CurrentStage is PreloadController.Stage.UpdateRequired or PreloadController.Stage.ChoosingKid or PreloadController.Stage.NoInternet));
    }

    [Fact]
    public async Task AReturningParentChoosesAKidAndThenGoesStraightHome()
    {
        StartServer();
        int kidId = await LoggedInParentWithKid();

        RunStartup();
        Assert.True(GVs.ABLE);
        Assert.True(GVs.GAME_CONFIG?.enableChallenge);
        Assert.Equal(PreloadController.Stage.ChoosingKid, Controller.CurrentStage);
        Assert.Equal("Minh Khôi", GVs.PARENT!.kids.Single().full_name);
        var chooser = Driver.Find("popupSelectKid")!.GetComponentInChildren<SelectProfileCOntroller>()!;
        // checkFirst turning true is the sign that the chooser has made its first selection, so
        // the current kid is not read before that.
        Assert.True(Drive(() => chooser.checkFirst));
        Assert.Equal(kidId, GVs.CURRENT_KID?.id);

        // the next start knows the kid: renewal, parent, upload, online mark, home
        Restart();
        // Empties the globals after the restart, so the kid id found below must have come out of
        // the store.
        GVs.ResetForTests(settings);
        RunStartup();
        Assert.Equal(ScreenNames.HomeScene, Scenes.ActiveSceneName);
        Assert.Equal(kidId, GVs.CURRENT_KID?.id);
        Assert.NotEqual("", GVs.TOKEN ?? "");
    }

    [Fact]
    public void AnOutdatedAppIsAskedToUpdate()
    {
        // A minimum far above the app's own version makes the server ask for an update, which ends
        // the check before any login.
        StartServer(minAppVersion: "99.0");
        GVs.ABLE = true;
        RunStartup();
        Assert.Equal(PreloadController.Stage.UpdateRequired, Controller.CurrentStage);
        Assert.True(Driver.Find("popupUpdate")!.ActiveSelf);
        // Being outdated says nothing about the account, so the mode flag set above must survive.
        Assert.True(GVs.ABLE);
    }

    /// <summary>
    /// Takes over IDisposable from the base class and calls it in turn. The server stops before the
    /// folder goes, and an IOException from the delete is swallowed so that cleanup does not fail a
    /// passing test.
    /// </summary>
    public new void Dispose()
    {
        http.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
        try { Directory.Delete(serverFolder, recursive: true); } catch (IOException) { }
    }
}
