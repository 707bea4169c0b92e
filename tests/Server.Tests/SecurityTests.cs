/*
 * Runs attacks and misuse against a real server over HTTP and checks both the answers and what was
 * stored. Each test starts its own TestServer, acts through one or more clients with their own
 * device or address, and often reads the database directly to show that a refusal left no row or
 * that a secret is not kept in clear. Tests about limits and expiry put a ManualTime in the
 * options and move it forward instead of waiting. Within a test the order of calls matters, since
 * later steps build on the state left by earlier ones.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using KidMotion.Server.Accounts;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server.Tests;

/// <summary>Holes a black-box test of the server found, each checked where it was.</summary>
public class SecurityTests
{
    /// <summary>
    /// Paths are relative and have no leading slash, because the test appends them directly to
    /// BaseUrl. Each one becomes a separate test case with its own server.
    /// </summary>
    public static TheoryData<string> EnvelopePaths => new()
    {
        "game/availableTest", "game/users/online", "game/users/updateUser", "game/users/bestScore", "game/users/gcbm/create",
        "game/users/dcha/create", "game/users/challenge/invite", "game/users/challenge/finish", "game/users/challenge/inviteList",
        "game/users/ranking/topRanking", "kiosk/api/users/connectQRCode", "kiosk/api/users/verifyNumber",
    };

    [Theory]
    [MemberData(nameof(EnvelopePaths))]
    public async Task A_lone_surrogate_in_an_envelope_is_a_bad_request_with_one_log_line(string path)
    {
        var lines = new LogLines();
        await using var t = await TestServer.StartAsync(o => { o.LoggerProvider = lines; o.MinimumLogLevel = LogLevel.Information; });
        using var c = t.Client();
        foreach (var (envelope, outer) in new[]
        {
            ("""{"deviceId":"\ud800","version":"1.0.0","data":"{}"}""", true),
            ("""{"deviceId":"d","\udc00":1,"data":""}""", true),
            // inside the payload: a handler that reads it refuses it, one that does not answers as usual
            ("""{"deviceId":"d","version":"1.0.0","data":"{\"kidId\":\"\\udfff\",\"qrcode\":\"\\udfff\"}"}""", false),
        })
        {
            // The three envelopes share one server and one log, so the count taken here marks
            // where this request's entries begin.
            var before = lines.Entries.Count;
            // The envelope is encoded and posted by hand so that its malformed text reaches the
            // server exactly as written.
            using var body = new FormUrlEncodedContent([new("data", c.Encode(envelope))]);
            using var r = await c.Http.PostAsync(t.Server.BaseUrl + path, body);
            var answer = JsonNode.Parse(c.Decode(await r.Content.ReadAsStringAsync()))!;
            Assert.Equal(outer ? HttpStatusCode.BadRequest : HttpStatusCode.OK, r.StatusCode);
            // A bad payload still gets status 200, with success 0 as the refusal.
            // game/availableTest is exempt in that case, being the path that may answer as usual.
            if (outer || path != "game/availableTest")
                Assert.Equal(0, (int)answer["success"]!);
            // Information entries are expected and ignored. A bad envelope must leave exactly one
            // entry of Warning or above, a bad payload none, and no such entry may carry a trace.
            var logged = lines.Entries.Skip(before).Where(e => e.Level >= LogLevel.Warning).ToList();
            Assert.True(logged.Count == (outer ? 1 : 0), string.Join("\n", logged));
            Assert.DoesNotContain(logged, e => e.Trace);
        }
    }

    /// <summary>
    /// Reads the hash straight from the database and blocks on the result, so it can be used inside
    /// an assertion without await.
    /// </summary>
    private static string StoredHash(TestServer t, string phone) =>
        t.Server.Context.Db.ReadAsync(q => (string)q.Scalar("SELECT password_hash FROM parents WHERE phone = @p", ("@p", phone))!).Result;

    [Fact]
    public async Task A_code_confirms_the_password_of_its_own_registration_and_passwords_are_salted_hashes()
    {
        await using var t = await TestServer.StartAsync();
        using var owner = t.Client("owner");
        // With its own device and address, the intruder has only the phone number in common with
        // the owner.
        using var intruder = t.Client("intruder", from: "127.0.0.2");
        var phone = TestServer.NewPhone();
        Task<WireClient.Answer> Register(WireClient c, string password) =>
            c.Post("auth/register", ("phone_number", phone), ("password", password), ("password_confirmation", password), ("user_type", "moxactive"));
        Task<WireClient.Answer> Login(WireClient c, string password) =>
            c.Post("auth/login", ("phone_number", phone), ("password", password), ("user_type", "moxactive"));

        Assert.Equal(200, (await Register(owner, "owner-pass")).Status);
        var sent = await owner.Post("secure/otp", ("phone", phone), ("type", "new_user"));
        var secure = (string)sent.Data!["secure_code"]!;
        // The code has to be read before the intruder asks for one, because LastCode looks up by
        // phone and would then return the intruder's.
        var code = t.Otp.LastCode(phone);
        // somebody else registers the same phone before the owner types the code, and asks for a code too
        Assert.Equal(200, (await Register(intruder, "intruder-pass")).Status);
        Assert.Equal(200, (await intruder.Post("secure/otp", ("phone", phone), ("type", "new_user"))).Status);

        // The owner's pair of secure code and code still works after the later request, and it
        // confirms the password registered with it. The intruder's newer password therefore fails
        // to log in.
        Assert.Equal(200, (await owner.Post("secure/otp-verification", ("secure_code", secure), ("otp", code))).Status);
        Assert.Equal("ERROR_101", (await Login(intruder, "intruder-pass")).ErrorType);
        Assert.Equal(200, (await Login(owner, "owner-pass")).Status);

        var stored = StoredHash(t, phone);
        Assert.StartsWith("pbkdf2-sha256$", stored);
        Assert.DoesNotContain("owner-pass", stored);
        Assert.True(Secrets.VerifyPassword("owner-pass", stored));
        var (_, other) = await t.ParentAsync("owner-pass");
        // The second parent has the same password, so only a salt can make the fields differ. The
        // hash is split at "$", and index 2 is its third field.
        Assert.NotEqual(stored.Split('$')[2], StoredHash(t, other).Split('$')[2]); // a salt per password
    }

    [Fact]
    public async Task Login_waits_and_code_request_limits_outlive_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-limits-" + Guid.NewGuid().ToString("N"));
        var time = new ManualTime();
        // Both runs must share the folder, key, iv and clock. The clock moves only through
        // Advance, so the restart itself lets no limit run out.
        var (key, iv) = (TestServer.Random(32), TestServer.Random(16));
        void Same(LocalServerOptions o) { o.Key = key; o.Iv = iv; o.Time = time; }
        try
        {
            string phone, fresh;
            await using (var t = await TestServer.StartAsync(Same, folder))
            {
                (_, phone) = await t.ParentAsync("123456");
                using var c = t.Client();
                // Six wrong passwords start the wait. Their answers are not checked here; the
                // second server shows the effect.
                for (var i = 0; i < 6; i++)
                    await c.Post("auth/login", ("phone_number", phone), ("password", "000000"), ("user_type", "moxactive"));
                fresh = TestServer.NewPhone();
                await c.Post("auth/register", ("phone_number", fresh), ("password", "123456"), ("password_confirmation", "123456"), ("user_type", "moxactive"));
                // All five requests must succeed, which places the limit between the fifth and the
                // sixth, the one made after the restart.
                for (var i = 0; i < 5; i++)
                    Assert.Equal(200, (await c.Post("secure/otp", ("phone", fresh), ("type", "new_user"))).Status);
            }
            await using (var t = await TestServer.StartAsync(Same, folder))
            {
                using var c = t.Client();
                // The password is the right one, so the 429 comes from the stored wait and not
                // from a failed check.
                Assert.Equal(429, (await c.Post("auth/login", ("phone_number", phone), ("password", "123456"), ("user_type", "moxactive"))).Status);
                Assert.Equal(429, (await c.Post("secure/otp", ("phone", fresh), ("type", "new_user"))).Status);
                // Sixteen minutes are enough to clear both limits, and the same two calls then
                // succeed.
                time.Advance(TimeSpan.FromMinutes(16));
                Assert.Equal(200, (await c.Post("auth/login", ("phone_number", phone), ("password", "123456"), ("user_type", "moxactive"))).Status);
                Assert.Equal(200, (await c.Post("secure/otp", ("phone", fresh), ("type", "new_user"))).Status);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Kiosk_pages_are_kept_as_digests_expire_and_are_capped_per_address()
    {
        var time = new ManualTime();
        await using var t = await TestServer.StartAsync(o => o.Time = time);
        using var kiosk = t.Client("kiosk");
        using var elsewhere = t.Client("kiosk-2", from: "127.0.0.3");
        async Task<(HttpStatusCode Status, string Page, string Html)> Open(WireClient c)
        {
            // The client follows the redirect to the new page, so the request's final address, not
            // KioskPageUrl, carries the page id as its last segment.
            using var r = await c.Http.GetAsync(t.Server.KioskPageUrl);
            return (r.StatusCode, r.RequestMessage!.RequestUri!.ToString(), await r.Content.ReadAsStringAsync());
        }
        // Joins the six text columns of each session into one string, so a secret kept in any of
        // them is found by one search.
        Task<List<string>> StoredTexts() => t.Server.Context.Db.ReadAsync(q =>
            q.Query("SELECT page_id, qr_hash, device_id, kid_name, numbers, correct FROM kiosk_sessions",
                r => string.Join("\n", Enumerable.Range(0, 6).Select(r.GetString))));

        var first = await Open(kiosk);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        var pageId = first.Page.Split('/').Last();
        // The attribute is HTML-escaped in the page, so it is decoded to get the real QR text. A
        // failed match gives an empty group, which the next assertion catches.
        var qr = WebUtility.HtmlDecode(Regex.Match(first.Html, "data-qr=\"([^\"]+)\"").Groups[1].Value);
        Assert.NotEmpty(qr);
        var stored = string.Join("\n", await StoredTexts());
        Assert.DoesNotContain(pageId, stored);
        Assert.DoesNotContain(qr, stored);
        // Searching without the prefix also catches a row that stores only the part that changes
        // from page to page.
        Assert.DoesNotContain(qr[KioskQrPrefix.Length..], stored);

        // Counting starts at 1 because the first page is already open: 1 + 29 = 30 are allowed and
        // the 31st is refused.
        for (var i = 1; i < 30; i++)
            Assert.Equal(HttpStatusCode.OK, (await Open(kiosk)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Open(kiosk)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Open(elsewhere)).Status);
        // 30 pages from the kiosk and 1 from the other address make 31 rows, so the refused
        // request stored nothing.
        Assert.Equal(31, (await StoredTexts()).Count);

        // pages nobody scanned are gone once they expire, and the address may open new ones
        time.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(HttpStatusCode.OK, (await Open(kiosk)).Status);
        // The 31 expired rows are gone and only the page just opened is left.
        Assert.Single(await StoredTexts());
        // GetStringAsync throws on an error status, so the old address must still answer
        // successfully, with a page saying in Vietnamese that it has expired.
        Assert.Contains("hết hạn", (await kiosk.Http.GetStringAsync(first.Page)));
    }

    [Fact]
    public async Task Only_a_device_logged_into_the_parent_acts_for_its_kids()
    {
        await using var t = await TestServer.StartAsync();
        var (home, phone) = await t.ParentAsync(device: "home-tablet");
        var na = await TestServer.KidAsync(home, "Bé Na");
        var (other, _) = await t.ParentAsync(device: "other-tablet");
        var bi = await TestServer.KidAsync(other, "Bé Bi");
        var id = ((long)na["id"]!).ToString();
        // a stranger knows the kid id and the parent id: the rankings publish both
        using var stranger = t.Client("stranger");
        var parent = (await home.Get("user")).Data!.AsObject();
        var score = new JsonObject { ["kidId"] = id, ["point"] = 999, ["time"] = 600, ["level"] = 2 };
        var invite = new JsonObject { ["gameName"] = "gcbm", ["idUser1"] = id, ["idUser2"] = ((long)bi["id"]!).ToString() };
        // The invite stands last because the loop for the kid's own device skips it with
        // SkipLast(1) and sends it separately, to keep the challenge id.
        var calls = new (string Path, JsonNode Data)[]
        {
            ("users/online", na), ("users/bestScore", na), ("users/updateUser", parent), ("users/gcbm/create", score),
            ("users/dcha/create", score), ("users/challenge/invite", invite),
        };
        foreach (var (path, data) in calls)
        {
            // A JsonNode can have only one parent, so each call sends a copy and the same data can
            // be used again from the home device.
            var refused = await stranger.Game(path, data.DeepClone());
            Assert.True(refused.success == 0, path);
        }
        // The answers alone would not show a write made before the refusal, so the tables are
        // counted too.
        Assert.Equal(0, await t.Server.Context.Db.ReadAsync(q => q.Long("SELECT COUNT(*) FROM scores")));
        Assert.Equal(0, await t.Server.Context.Db.ReadAsync(q => q.Long("SELECT COUNT(*) FROM challenges")));

        // the kid's own device may; after its parent logs out there, it may not any more
        foreach (var (path, data) in calls.SkipLast(1))
            Assert.True((await home.Game(path, data.DeepClone())).success == 1, path);
        var challenge = (string)(await home.Game("users/challenge/invite", invite)).Json!["_id"]!;
        Assert.Equal(0, (await stranger.Game("users/challenge/cancel", challenge)).success);
        // Logging out must end the device's rights while the challenge is still open. The refused
        // cancel leaves it in place for the last step.
        Assert.Equal(200, (await home.Post("auth/logout")).Status);
        Assert.Equal(0, (await home.Game("users/gcbm/create", score)).success);
        Assert.Equal(0, (await home.Game("users/challenge/cancel", challenge)).success);
        // logging in again (here with a renewal in between) brings it back
        using var again = t.Client("home-tablet");
        // The same device id on a new client restores the right to act for the kid. The token from
        // the renewal replaces the one from login, so the last cancel shows that the right carries
        // over to a renewed token.
        var login = await again.Post("auth/login", ("phone_number", phone), ("password", "123456"), ("user_type", "moxactive"), ("device_id", "home-tablet"));
        again.Token = (string)login.Data!["access_token"]!;
        again.Token = (string)(await again.Post("auth/refresh")).Data!["access_token"]!;
        Assert.Equal(1, (await again.Game("users/challenge/cancel", challenge)).success);
    }

    [Theory]
    [InlineData("gcbm", false)]
    [InlineData("dcha", true)]
    public async Task A_challenge_turn_is_stored_and_raises_the_best_only_in_DCHA(string game, bool raises)
    {
        await using var t = await TestServer.StartAsync();
        var (a, _) = await t.ParentAsync(device: "a");
        var (b, _) = await t.ParentAsync(device: "b");
        var an = await TestServer.KidAsync(a, "An");
        var binh = await TestServer.KidAsync(b, "Bình");
        var (anId, binhId) = (((long)an["id"]!).ToString(), ((long)binh["id"]!).ToString());
        // A plain game with 40 points sets the best score first, so the later turn has something
        // to beat.
        Assert.Equal(1, (await a.Game($"users/{game}/create", new JsonObject { ["kidId"] = anId, ["point"] = 40 , ["time"] = 600, ["level"] = 2})).success);
        var challenge = (string)(await a.Game("users/challenge/invite", new JsonObject { ["gameName"] = game, ["idUser1"] = anId, ["idUser2"] = binhId })).Json!["_id"]!;

        var turn = await a.Game($"users/{game}/create", new JsonObject { ["kidId"] = anId, ["point"] = 90, ["time"] = 600, ["level"] = 2, ["cId"] = challenge });
        Assert.Equal(challenge, (string)turn.Json!["cId"]!);
        // Sorted by id, the rows come in the order they were inserted: the plain game with an
        // empty challenge id, then the turn with its own.
        var rows = await t.Server.Context.Db.ReadAsync(q => q.Query("SELECT point, challenge_id FROM scores WHERE kid_id = @k ORDER BY id",
            r => (r.GetInt64(0), r.GetString(1)), ("@k", long.Parse(anId))));
        Assert.Equal([(40L, ""), (90L, challenge)], rows);
        // The turn scores 90 against a best of 40. In gcbm the best stays 40, in dcha it rises to
        // 90, although both turns are stored.
        Assert.Equal(raises ? 90 : 40, (int)(await a.Game("users/bestScore", an)).Json![game]!);
    }

    /// <summary>
    /// Has to match the start of the data-qr text, since the test cuts off this many characters
    /// (16) before searching the stored rows.
    /// </summary>
    private const string KioskQrPrefix = "KIDMOTION-KIOSK:";
}
