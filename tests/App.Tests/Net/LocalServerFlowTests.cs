/*
 * Runs accounts, challenges and kiosk pairing end to end over real loopback HTTP. The constructor
 * starts the embedded server on the test's folder, points the global GVs at it and puts the three
 * clients on one scene node. Game and Mox start a request whose callback fills a local, and Wait
 * steps the host until that local is set. Family builds on them to register and log in a parent
 * with one kid, which the account, challenge and kiosk tests start from. GVs.TOKEN and the
 * registered DeviceInfo are shared state, so logins and device switches must come before the calls
 * that rely on them.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Device;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Storage;
using KidMotion.Server;
using KidMotion.App.Records;

namespace KidMotion.App.Tests.Net;

/// <summary>
/// The app's own clients (HTTPRequest, HTTPRequestMoxAPI, RefreshTokenController) in a headless
/// host against the embedded local server, started as the app starts it: empty base addresses,
/// no key configured. One-time codes are read from the server's local code sink.
/// </summary>
public sealed class LocalServerFlowTests : ShellTestBase, IDisposable
{
    // small frames, so the clients' 5-second frame budgets outlast the real transfers
    private const double FrameStep = 1.0 / 1024;

    private readonly AppSettings settings;
    private readonly IDisposable server;
    private readonly HeadlessHost host;
    private readonly HTTPRequest game;
    private readonly HTTPRequestMoxAPI mox;
    private readonly RefreshTokenController refresher;
    private readonly LogCapture logLines;

    /// <summary>
    /// The order counts: Start fills the settings with the server's addresses and key, so GVs can
    /// take them only afterwards, and the clients need the active scene of a host that has already
    /// stepped. Device comes last because it registers its service in that host.
    /// </summary>
    public LocalServerFlowTests()
    {
        settings = new AppSettings { DataFolder = Folder, AccountMode = true };
        // Start returns null when the addresses are already configured; throwing here stops the
        // test at setup rather than at its first request.
        server = EmbeddedServer.Start(settings) ?? throw new InvalidOperationException("no server started");
        GVs.ResetForTests(settings);
        host = new HeadlessHost(FrameStep);
        host.Step();
        var node = host.Runtime.Scenes.Active.Root.AddChild("Net");
        game = node.AddComponent<HTTPRequest>();
        mox = node.AddComponent<HTTPRequestMoxAPI>();
        refresher = node.AddComponent<RefreshTokenController>();
        logLines = Log.Capture();
        Log.WriteToConsole = false;
        Device("A");
    }

    /// <summary>
    /// The field is kept as IDisposable for clean-up, so the cast is what gives the kiosk test
    /// access to the server's page address.
    /// </summary>
    private LocalServer Local => ((EmbeddedServer.Handle)server).Server;

    /// <summary>Makes later envelopes come from device <paramref name="name"/> (each has its own stored id).</summary>
    private void Device(string name) =>
        host.Runtime.Services.Set(new DeviceInfo(new SettingsStore(Path.Combine(Folder, $"device-{name}.json")), "1.0.0", "vn.kidmotion.test"));

    /// <summary>
    /// Null stands for "not answered yet", hence the class constraint; an empty string or an error
    /// object counts as an answer and is returned to the caller to judge.
    /// </summary>
    private T Wait<T>(Func<T?> result) where T : class
    {
        Assert.True(host.StepSettled(() => result() is not null), "no answer");
        return result()!;
    }

    /// <summary>
    /// The 5 is the request's budget in seconds of frame time: at 1/1024 second a frame it lasts
    /// 5120 frames. A refusal is returned like a success, so callers must check success themselves.
    /// </summary>
    private ResModel Game(string url, ReqModel request)
    {
        ResModel? got = null;
        game.Request(url, request, r => got = r, null, 5);
        return Wait(() => got);
    }

    /// <summary>
    /// Takes the call to make as a delegate, so POST and PUT share one way of waiting. Clone
    /// detaches the element from its JsonDocument, which leaves the result valid without the
    /// document being kept.
    /// </summary>
    private JsonElement Mox(Action<HTTPRequestMoxAPI.Handler> send)
    {
        string? got = null;
        send(t => got = t);
        return JsonDocument.Parse(Wait(() => got)).RootElement.Clone();
    }

    private JsonElement Post(string url, params Pair[] pairs) => Mox(h => mox.Request(url, pairs, h, null, 5));

    /// <summary>
    /// Looks in the "server" folder under the test's folder, so a code must have been sent to that
    /// phone beforehand.
    /// </summary>
    private string LastCode(string phone) => ServerFamilies.CodeFromFile(Path.Combine(Folder, "server"), phone)!;

    /// <summary>
    /// Asks the server anew on each call, so edits made in between show up. The request names no
    /// parent; the answer depends on who is logged in.
    /// </summary>
    private DataParent FetchParent()
    {
        string? got = null;
        mox.RequestGet(GVs.MOX_GET_USER_URL, t => got = t, null, 5);
        var res = RecordJson.FromJson<UserDataRes>(Wait(() => got))!;
        return res.data;
    }

    /// <summary>Registration, code, login and a first kid, as the account screens send them.</summary>
    private (DataParent Parent, Kid Kid) Family(string phone, string kidName)
    {
        // Drops the token of an earlier family, so that a second registration in the same test
        // starts logged out.
        GVs.TOKEN = null;
        var reg = Post(GVs.MOX_REGISTER_USER_URL, new Pair("phone_number", phone), new Pair("password", "123456"),
            new Pair("password_confirmation", "123456"), new Pair("user_type", "moxactive"));
        // An account answer is judged by its shape: "data" marks success here, while the later
        // checks look for the absence of "code". The whole answer is the failure message.
        Assert.True(reg.TryGetProperty("data", out _), reg.ToString());
        var sent = Post(GVs.MOX_SEND_OTP_URL, new Pair("phone", phone), new Pair("type", GVs.MOX_NEW_USER_TYPE));
        // The secure code identifies this sending; it has to go back together with the one-time
        // code read from the file.
        var secure = sent.GetProperty("data").GetProperty("secure_code").GetString()!;
        var verified = Post(GVs.MOX_VERIFY_OTP_URL, new Pair("secure_code", secure), new Pair("otp", LastCode(phone)));
        Assert.False(verified.TryGetProperty("code", out _), verified.ToString());
        // The id comes from the DeviceInfo registered at this moment, so Device must be called
        // before Family when a test uses several devices.
        var login = Post(GVs.MOX_LOGIN_URL, new Pair("phone_number", phone), new Pair("password", "123456"), new Pair("user_type", "moxactive"),
            new Pair("device_id", new ReqModel().deviceId)); // the device then plays as this parent's kids
        // Must be set before the kid is created, because that request carries only the kid's own
        // values and no parent.
        GVs.TOKEN = login.GetProperty("data").GetProperty("access_token").GetString();
        var made = Post(GVs.MOX_CREATE_KID_URL, new Pair("full_name", kidName), new Pair("gender", GVs.MOX_FEMALE_GENDER),
            new Pair("birth_year", "2016-06-01"), new Pair("class_code", GVs.CLASS_CODE));
        Assert.False(made.TryGetProperty("code", out _), made.ToString());
        var parent = FetchParent();
        // Holds only for a phone number not yet used in this test's folder, since the parent must
        // have exactly one kid.
        var kid = Assert.Single(parent.kids);
        // The kid was made through the account client; this call checks that the game client's
        // side accepts it too.
        Assert.Equal(1, Game(GVs.ONLINE_URL, new ReqModel(kid)).success);
        return (parent, kid);
    }

    [Fact]
    public void Accounts_through_the_app_clients()
    {
        // Runs before any registration, so the start-up check and its configuration must be
        // answered without a login.
        var start = Game(GVs.AVAILABLE_TEST_URL, new ReqModel());
        Assert.Equal(1, start.success);
        var config = RecordJson.FromJson<GameConfig>(start.msg)!;
        Assert.True(config.enableChallenge);

        var (parent, kid) = Family("0987000001", "Bé Mây");
        Assert.Equal("0987000001", parent.phone);
        Assert.Equal("2016-06-01", kid.birth_year);
        Assert.Equal(GVs.CLASS_CODE, kid.class_code);
        // the code went to the terminal and the code file, not to the app's log
        var code = LastCode("0987000001");
        Assert.DoesNotContain(logLines.Lines, l => l.Message.Contains(code));
        Assert.Contains(logLines.Lines, l => l.Message.Contains("Local OTP sink") && l.Message.Contains("0987000001"));

        // wrong code and wrong password come back as error objects the screens read
        var wrongLogin = Post(GVs.MOX_LOGIN_URL, new Pair("phone_number", "0987000001"), new Pair("password", "999999"), new Pair("user_type", "moxactive"));
        Assert.Equal(GVs.ERR_INCORRECT_PHONE_OR_PASS, wrongLogin.GetProperty("error_type").GetString());

        var before = GVs.TOKEN;
        // Three states are needed: null while the renewal is under way, then true or false. That
        // way a refusal fails the assertion below instead of looking like a missing answer.
        bool? renewed = null;
        refresher.RefreshToken(ok => renewed = ok);
        Assert.True(host.StepSettled(() => renewed is not null));
        Assert.True(renewed);
        Assert.NotEqual(before, GVs.TOKEN);

        // The address is the creation address plus the kid's id, and the values travel as one JSON
        // text instead of pairs. The requests from here on run with the renewed token, which shows
        // that it works.
        var edit = Mox(h => mox.RequestPut($"{GVs.MOX_CREATE_KID_URL}/{kid.id}",
            JsonSerializer.Serialize(new { full_name = "Bé Mây Mây", gender = 0, birth_year = "2015-02-03", class_code = GVs.CLASS_CODE }), h, null, 5));
        Assert.True(edit.TryGetProperty("data", out _), edit.ToString());
        var again = Assert.Single(FetchParent().kids);
        Assert.Equal(("Bé Mây Mây", 0, "2015-02-03"), (again.full_name, again.gender, again.birth_year));

        // UpdateUserInfo takes no parent argument and posts GVs.PARENT, so that has to be filled
        // first.
        GVs.PARENT = FetchParent();
        var done = false;
        GFs.UpdateUserInfo(() => done = true);
        Assert.True(host.StepSettled(() => done));

        // No game has been played yet, so the best score must be a successful answer holding 0,
        // not an error.
        var best = Game(GVs.BEST_SCORE_URL, new ReqModel(again));
        Assert.Equal(1, best.success);
        Assert.Equal(0, RecordJson.FromJson<BestScoreModel>(best.data!)!.gcbm);
    }

    /// <summary>
    /// A score as the app posts it. An empty cId makes it an ordinary game, which can raise the
    /// best score; a challenge's id makes it a turn of that challenge, which does not.
    /// </summary>
    private sealed class ScoreRecord
    {
        public string _id = "";
        public string kidId = "";
        public int point;
        public int time = 60;
        public string cId = "";
        public long createTime = 0;
    }

    /// <summary>
    /// Follows one challenge through its states: Lan sees status 5 before accepting, Hải sees 3
    /// once her turn is finished, and the history shows 4 after his. Each step needs the state left
    /// by the one before, so the calls cannot be reordered.
    /// </summary>
    [Fact]
    public void A_challenge_through_both_turns_on_two_devices()
    {
        // Each device is chosen before its family logs in, because the login ties the device to
        // that parent's kids.
        Device("A");
        var (_, hai) = Family("0987000011", "Hải");
        Device("B");
        var (_, lan) = Family("0987000012", "Lan");

        // Only the device changes back; GVs.TOKEN still belongs to Lan's parent, who logged in
        // last.
        Device("A");
        var invite = Game(GVs.CHALLENGE_INVITE_URL, new ReqModel(new ChallengeModel(hai.id.ToString(), lan.id.ToString(), "gcbm", hai.full_name, lan.full_name)));
        Assert.Equal(1, invite.success);
        var id = RecordJson.FromJson<InviteModel>(invite.data!)!._id;

        Device("B");
        var received = RecordJson.FromJson<List<InviteModel>>(Game(GVs.CHALLENGE_INVITE_LIST_URL, new ReqModel().SetData(lan.id.ToString())).data!)!;
        var row = Assert.Single(received);
        Assert.Equal((5, "Hải"), (row.status, row.fullname1));
        // The two user ids are taken from the row the server returned, as a receiving app would
        // know them, not from the kids created above.
        Assert.Equal(1, Game(GVs.CHALLENGE_ACCEPT_URL, new ReqModel(new ChallengeModel { _id = id, idUser1 = row.idUser1, idUser2 = row.idUser2 })).success);
        // A turn takes two calls with the same points: the score is stored under the challenge's
        // id, then the turn is closed with it.
        Assert.Equal(1, Game(GVs.GCBM_CREATE_URL, new ReqModel(new ScoreRecord { kidId = lan.id.ToString(), point = 90, cId = id })).success);
        Assert.Equal(1, Game(GVs.CHALLENGE_FINISH_TURN1_URL, new ReqModel(new ChallengeModel(id) { point = 90 })).success);

        Device("A");
        var sent = Assert.Single(RecordJson.FromJson<List<InviteModel>>(Game(GVs.CHALLENGE_ENEMY_LIST_URL, new ReqModel().SetData(hai.id.ToString())).data!)!);
        Assert.Equal(3, sent.status);
        Assert.Equal(1, Game(GVs.CHALLENGE_START_TURN2_URL, new ReqModel(new ChallengeModel { _id = id, idUser1 = sent.idUser1, idUser2 = sent.idUser2 })).success);
        Assert.Equal(1, Game(GVs.GCBM_CREATE_URL, new ReqModel(new ScoreRecord { kidId = hai.id.ToString(), point = 130, cId = id })).success);
        Assert.Equal(1, Game(GVs.CHALLENGE_FINISH_URL, new ReqModel(new ChallengeModel(id) { point = 130 })).success);

        var history = Assert.Single(RecordJson.FromJson<List<InviteModel>>(Game(GVs.CHALLENGE_HISTORY_LIST_URL, new ReqModel().SetData(hai.id.ToString())).data!)!);
        // Result 1 goes with the inviter Hải winning by 130 to 90.
        Assert.Equal((4, 1), (history.status, history.result));
        var best = RecordJson.FromJson<BestScoreModel>(Game(GVs.BEST_SCORE_URL, new ReqModel(hai)).data!)!;
        // the win pays zpoint, but a GCBM challenge turn never raises the GCBM best
        Assert.Equal((0, 10), (best.gcbm, best.zpoint));

        // ordinary games do, and rank the kids
        Assert.Equal(1, Game(GVs.GCBM_CREATE_URL, new ReqModel(new ScoreRecord { kidId = hai.id.ToString(), point = 50 })).success);
        Device("B");
        // 40 against Hải's 50 puts Lan behind him. Her 90 from the challenge would have put her
        // ahead, so the order also shows that turns are left out.
        Assert.Equal(1, Game(GVs.GCBM_CREATE_URL, new ReqModel(new ScoreRecord { kidId = lan.id.ToString(), point = 40 })).success);
        // Here _id carries the id of the kid who asks, not that of a challenge; it decides whose
        // own entry is added at the end.
        var ranking = JsonDocument.Parse(Game(GVs.GET_RANK_BY_GAME_URL, new ReqModel(new ChallengeModel { _id = lan.id.ToString(), gameName = "gcbm" })).data!).RootElement;
        // the embedded server brings its demo kids; among the two, Hải ranks first and Lan's own entry comes last
        Assert.Equal(["Hải", "Lan", "Lan"], ranking.EnumerateArray().Select(e => e.GetProperty("fullname").GetString()).Where(n => n is "Hải" or "Lan"));
        Assert.Equal("Lan", ranking.EnumerateArray().Last().GetProperty("fullname").GetString());
    }

    private sealed class QRCodeRecord
    {
        public string qrcode = "";
        public string fullname = "";
        public int mcoin = 0;
        public int kidId;
    }

    [Fact]
    public async Task Kiosk_pairing_through_the_app_client()
    {
        var (_, kid) = Family("0987000021", "Bi");
        using var http = new HttpClient();
        using var page = await http.GetAsync(Local.KioskPageUrl);
        // After redirects this is the address finally reached. Reloading it stays with the same
        // pairing session, whereas KioskPageUrl opens a new one.
        var pageUrl = page.RequestMessage!.RequestUri!.ToString();
        // The code sits in an HTML attribute, so entities have to be decoded before it is sent.
        // Without a match the group is an empty string, and the pairing below would fail.
        var qr = System.Net.WebUtility.HtmlDecode(Regex.Match(await page.Content.ReadAsStringAsync(), "data-qr=\"([^\"]+)\"").Groups[1].Value);

        var paired = Game(GVs.CONNECT_QR_CODE_URL, new ReqModel(new QRCodeRecord { qrcode = qr, fullname = kid.full_name, kidId = kid.id }));
        Assert.Equal(1, paired.success);
        var numbers = paired.data!.Split('_');
        // Captures the variable pageUrl, not its value, so assigning the second session's address
        // later makes this same function read that page.
        async Task<string> Right() => Regex.Match(await http.GetStringAsync(pageUrl), "id=\"number\"[^>]*>([0-9]+)<").Groups[1].Value;

        var right = await Right();
        Assert.Equal(1, Game(GVs.VEERIFY_NUMBER_URL, new ReqModel().SetData(right)).success);

        // a wrong pick ends that session: no numbers to try again, a new code is needed
        using var next = await http.GetAsync(Local.KioskPageUrl);
        pageUrl = next.RequestMessage!.RequestUri!.ToString();
        qr = System.Net.WebUtility.HtmlDecode(Regex.Match(await next.Content.ReadAsStringAsync(), "data-qr=\"([^\"]+)\"").Groups[1].Value);
        numbers = Game(GVs.CONNECT_QR_CODE_URL, new ReqModel(new QRCodeRecord { qrcode = qr, fullname = kid.full_name, kidId = kid.id })).data!.Split('_');
        right = await Right();
        // The answer to the pairing is the offered numbers joined by "_". With 12_34_56 and 12 on
        // the kiosk, this picks 34.
        var wrong = Game(GVs.VEERIFY_NUMBER_URL, new ReqModel().SetData(numbers.First(n => n != right)));
        Assert.Equal(0, wrong.success);
        Assert.True(string.IsNullOrEmpty(wrong.data));
        // Even the right number is now refused, which shows that the session itself ended and not
        // just that one try.
        Assert.Equal(0, Game(GVs.VEERIFY_NUMBER_URL, new ReqModel().SetData(right)).success);
    }

    [Fact]
    public void Configured_addresses_start_no_server_and_the_made_key_is_kept()
    {
        // With all three addresses given, Start has nothing to serve and returns null.
        Assert.Null(EmbeddedServer.Start(new AppSettings { DataFolder = Folder, ServerUrl = "http://a/", MoxServerUrl = "http://b/api/", ServerAtmUrl = "http://c/" }));
        Assert.Equal(32, settings.Key.Length);
        Assert.Equal(16, settings.Iv.Length);
        // Loading twice from the folder must give the pair the constructor's server put in the
        // settings; a newly made key on either load would break the equality.
        Assert.Equal((settings.Key, settings.Iv), (PayloadKeyFile.LoadOrCreate(Folder).Key, PayloadKeyFile.LoadOrCreate(Folder).Iv));
        Assert.StartsWith("http://127.0.0.1:", GVs.SERVER_URL);
        Assert.EndsWith("/api/", GVs.MOX_SERVER_URL);
    }

    /// <summary>
    /// The test runner calls this through the interface, and the plain Dispose() at the end reaches
    /// the base class's method, so it does not call itself. Console logging is a static switch and
    /// must be restored for other tests. The server stops before the base clean-up because it keeps
    /// files in the test's folder.
    /// </summary>
    void IDisposable.Dispose()
    {
        Log.WriteToConsole = true;
        logLines.Dispose();
        server.Dispose();
        Dispose();
    }
}
