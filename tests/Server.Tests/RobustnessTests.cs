/*
 * Sends broken, senseless or oversized input to the game and account services and expects a proper
 * refusal each time. The cases go from the outside in: envelopes that cannot be opened, envelopes
 * under a foreign key, and well-formed envelopes with useless content. Most tests finish with a
 * normal request to the same server, or a look at the stored challenge, to show that the bad input
 * did no lasting harm.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace KidMotion.Server.Tests;

public class RobustnessTests
{
    /// <summary>
    /// The first string is a label shown when a case fails. 15 bytes do not fill a 16-byte block,
    /// while 64 bytes make four whole blocks, so that case gets past a check of the length and has
    /// to be refused later.
    /// </summary>
    public static TheoryData<string, string> BadEnvelopes => new()
    {
        { "empty field", "" },
        { "not base64", "@@@ not base64 @@@" },
        { "plain JSON", "{\"deviceId\":\"x\",\"data\":\"\"}" },
        { "wrong block size", Convert.ToBase64String(new byte[15]) },
        { "garbage blocks", Convert.ToBase64String(new byte[64]) },
    };

    [Theory]
    [MemberData(nameof(BadEnvelopes))]
    public async Task Bad_envelopes_get_an_encrypted_refusal(string what, string field)
    {
        await using var t = await TestServer.StartAsync();
        using var c = t.Client();
        // The same bad field goes to a plain availability check, a score post and a challenge
        // step, so the refusal does not depend on the path.
        foreach (var path in new[] { "availableTest", "users/gcbm/create", "users/challenge/accept" })
        {
            var res = await c.PostRaw(t.Server.GameServerUrl + path, field);
            Assert.True(res.success == 0, what);
            Assert.False(string.IsNullOrEmpty(res.msg));
        }
        Assert.Equal(1, (await c.Game("availableTest")).success);
    }

    /// <summary>
    /// Here the envelope is valid and the data inside is wrong: broken JSON, wrong types, an
    /// unknown game, SQL in an id, a negative id and a number out of range.
    /// </summary>
    [Theory]
    [InlineData("users/gcbm/create", "not json")]
    [InlineData("users/gcbm/create", "{\"kidId\":{\"deep\":[1,2,3]},\"point\":\"many\"}")]
    [InlineData("users/bestScore", "[1,2,3]")]
    [InlineData("users/challenge/invite", "{\"gameName\":\"chess\",\"idUser1\":\"1\",\"idUser2\":\"2\"}")]
    [InlineData("users/challenge/finish", "{\"_id\":\"' OR 1=1 --\",\"point\":5}")]
    [InlineData("users/challenge/inviteList", "-7")]
    [InlineData("users/ranking/getRankGame", "{\"_id\":\"1e9999\",\"gameName\":\"gcbm\"}")]
    public async Task Well_wrapped_nonsense_is_refused(string path, string data)
    {
        await using var t = await TestServer.StartAsync();
        // sent by a logged-in device whose kid could finish a challenge that exists, so that only
        // the nonsense itself is refused (an id spliced into SQL would find that challenge)
        using var a = (await t.ParentAsync(device: "device-A")).Client;
        using var b = (await t.ParentAsync(device: "device-B")).Client;
        var kidA = ((long)(await TestServer.KidAsync(a, "Hải"))["id"]!).ToString();
        var kidB = ((long)(await TestServer.KidAsync(b, "Lan"))["id"]!).ToString();
        // The default empty id is for the invite; later steps pass the id that the invite
        // returned.
        JsonObject Challenge(string id = "", int point = 0) => new() { ["_id"] = id, ["gameName"] = "gcbm", ["idUser1"] = kidA, ["idUser2"] = kidB, ["point"] = point };
        var invite = await a.Game("users/challenge/invite", Challenge());
        var id = (string)invite.Json!["_id"]!;
        Assert.Equal(1, (await b.Game("users/challenge/accept", Challenge(id))).success);
        Assert.Equal(1, (await b.Game("users/challenge/finishTurn1", Challenge(id, 40))).success);
        Assert.Equal(1, (await a.Game("users/challenge/startTurn2", Challenge(id))).success);

        Assert.Equal(0, (await a.Game(path, data)).success);

        // The challenge must still be open at status 3, as startTurn2 left it, and missing from
        // the history. The finish case with SQL in its id would change both if it matched this
        // row.
        var open = Assert.Single((await a.Game("users/challenge/enemyList", kidA)).List)!;
        Assert.Equal(3, (int)open["status"]!);
        Assert.Empty((await a.Game("users/challenge/historyList", kidA)).List);
    }

    [Fact]
    public async Task Envelopes_under_another_key_are_refused()
    {
        await using var t = await TestServer.StartAsync();
        // This client encrypts with its own random key and IV, which the server does not know.
        using var stranger = new WireClient(t.Server, TestServer.Random(32), TestServer.Random(16));
        using var c = t.Client();
        var field = stranger.Encode(stranger.Envelope(""));
        using var body = new FormUrlEncodedContent([new("data", field)]);
        // Sent through the other client, whose Decode then reads the answer. That works because
        // the server encrypts the refusal under its own key, not the stranger's.
        using var r = await c.Http.PostAsync(t.Server.GameServerUrl + "availableTest", body);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(0, (int)JsonNode.Parse(c.Decode(await r.Content.ReadAsStringAsync()))!["success"]!);
    }

    /// <summary>
    /// Covers broken JSON, JSON that is not an object, an unsuitable content type and a broken
    /// percent escape. Account answers are read as plain JSON, without decoding.
    /// </summary>
    [Theory]
    [InlineData("auth/login", "application/json", "{not json")]
    [InlineData("auth/login", "application/json", "[]")]
    [InlineData("auth/register", "text/plain", "phone_number=1")]
    [InlineData("secure/otp-verification", "application/x-www-form-urlencoded", "secure_code=%zz&otp=")]
    public async Task Bad_account_bodies_get_error_objects(string path, string type, string body)
    {
        await using var t = await TestServer.StartAsync();
        using var c = t.Client();
        using var content = new StringContent(body, Encoding.UTF8);
        // Replaces the header StringContent sets by itself, so the server sees exactly the type
        // named in the case, with no charset added.
        content.Headers.ContentType = new(type);
        using var r = await c.Http.PostAsync(t.Server.AccountServiceUrl + path, content);
        Assert.InRange((int)r.StatusCode, 400, 499);
        var o = JsonNode.Parse(await r.Content.ReadAsStringAsync())!.AsObject();
        Assert.StartsWith("ERROR_1", (string)o["error_type"]!);
        // A valid registration on the same server must still succeed after the bad body.
        Assert.Equal(200, (await c.Post("auth/register", ("phone_number", TestServer.NewPhone()), ("password", "123456"), ("password_confirmation", "123456"), ("user_type", "moxactive"))).Status);
    }

    [Fact]
    public async Task An_oversized_body_is_refused_and_the_server_goes_on()
    {
        await using var t = await TestServer.StartAsync();
        using var c = t.Client();
        // Two mebibytes of a valid base64 letter, so it is the size that stands out and not the
        // characters.
        using var body = new FormUrlEncodedContent([new("data", new string('A', 2 * 1024 * 1024))]);
        try
        {
            using var r = await c.Http.PostAsync(t.Server.GameServerUrl + "users/gcbm/create", body);
            Assert.NotEqual(HttpStatusCode.OK, r.StatusCode);
        }
        catch (HttpRequestException)
        {
            // the server may close the connection before reading it all
        }
        // Either outcome above is accepted, a status other than 200 or a dropped connection; this
        // request shows that the server still answers.
        Assert.Equal(1, (await c.Game("availableTest")).success);
    }
}
