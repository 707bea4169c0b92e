/*
 * Checks that a post carrying an id already used by the same device is answered from the first
 * time and not carried out again. A test client sends its PostId with each call until it is
 * changed, so sending twice without touching it is a resend, and setting a new Guid makes a new
 * post. The tests compare the answers, then count rows or read values in the database to see what
 * was really stored. They cover scores, refusal after a logout, and challenge turns.
 */
using System.Text.Json.Nodes;

namespace KidMotion.Server.Tests;

/// <summary>A device whose answer was lost sends its post again with the same id: stored once, answered alike.</summary>
public class RepeatedPostTests
{
    /// <summary>
    /// The point and kid are what the tests vary; all else is fixed, so two calls with the same
    /// arguments give the same content and differ only by post id.
    /// </summary>
    private static JsonObject Score(JsonObject kid, int point, string cId = "") => new()
    {
        ["_id"] = "", ["kidId"] = ((long)kid["id"]!).ToString(), ["point"] = point, ["time"] = 30, ["level"] = 2, ["cId"] = cId, ["createTime"] = 0,
    };

    /// <summary>
    /// Reads the server's own store directly, so the counts do not depend on the answers under
    /// test.
    /// </summary>
    private static Task<long> Rows(TestServer t, string sql) => t.Server.Context.Db.ReadAsync(q => q.Long(sql));

    [Fact]
    public async Task A_repeated_score_is_stored_once_and_answered_as_the_first_even_when_copies_race()
    {
        await using var t = await TestServer.StartAsync();
        var (c, _) = await t.ParentAsync();
        var kid = await TestServer.KidAsync(c, "An");

        c.PostId = Guid.NewGuid().ToString();
        var first = await c.Game("users/gcbm/create", Score(kid, 40));
        Assert.Equal(1, first.success);
        var again = await c.Game("users/gcbm/create", Score(kid, 40));
        // The message and data must match too, since a device that lost the first answer has
        // nothing but this one to go by.
        Assert.Equal((first.success, first.msg, first.data), (again.success, again.msg, again.data));

        // copies of one post sent at once, as a killed app's post and its resend may arrive
        c.PostId = Guid.NewGuid().ToString();
        // All six copies must carry the same data whichever was handled first. That just one row
        // came of them is checked by the dcha count below.
        var racing = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => c.Game("users/dcha/create", Score(kid, 25))));
        Assert.All(racing, r => Assert.Equal(racing[0].data, r.data));

        // posts without an id, or with different ids, are each stored as before
        c.PostId = null;
        // The content equals the first score, so these two show that a repeat is recognised by its
        // id and not by what it holds.
        await c.Game("users/gcbm/create", Score(kid, 40));
        c.PostId = Guid.NewGuid().ToString();
        await c.Game("users/gcbm/create", Score(kid, 40));
        // One from the repeated post, one from the six racing copies, one without an id and one
        // with a new id make 4.
        Assert.Equal(4, await Rows(t, "SELECT COUNT(*) FROM scores"));
        Assert.Equal(1, await Rows(t, "SELECT COUNT(*) FROM scores WHERE game = 'dcha'"));

        // the id belongs to its device: another device's post with the same id is its own
        var (other, _) = await t.ParentAsync(device: "device-B");
        var bao = await TestServer.KidAsync(other, "Bảo");
        other.PostId = c.PostId;
        Assert.Equal(1, (await other.Game("users/gcbm/create", Score(bao, 7))).success);
        Assert.Equal(5, await Rows(t, "SELECT COUNT(*) FROM scores"));
    }

    [Fact]
    public async Task A_refused_post_leaves_no_trace_and_is_stored_when_sent_again_after_a_login()
    {
        await using var t = await TestServer.StartAsync();
        var (c, phone) = await t.ParentAsync();
        var kid = await TestServer.KidAsync(c, "An");
        Assert.Equal(200, (await c.Post("auth/logout")).Status);

        c.PostId = Guid.NewGuid().ToString();
        Assert.Equal(0, (await c.Game("users/gcbm/create", Score(kid, 60))).success);
        // If the refusal were kept under this id, the resend after login would get the refusal
        // back and the score would be lost.
        Assert.Equal(0, await Rows(t, "SELECT COUNT(*) FROM posts"));

        var login = await c.Post("auth/login", ("phone_number", phone), ("password", "123456"), ("user_type", "moxactive"), ("device_id", c.DeviceId));
        Assert.Equal(200, login.Status);
        Assert.Equal(1, (await c.Game("users/gcbm/create", Score(kid, 60))).success);
        // The first send after login stores the score and this one repeats it, so both succeed but
        // one row remains.
        Assert.Equal(1, (await c.Game("users/gcbm/create", Score(kid, 60))).success);
        Assert.Equal(1, await Rows(t, "SELECT COUNT(*) FROM scores"));
    }

    [Fact]
    public async Task A_repeated_turn_report_gets_the_first_answer_where_a_new_report_is_refused()
    {
        await using var t = await TestServer.StartAsync();
        var (a, _) = await t.ParentAsync(device: "device-A");
        var (b, _) = await t.ParentAsync(device: "device-B");
        var hai = await TestServer.KidAsync(a, "Hải");
        var lan = await TestServer.KidAsync(b, "Lan");
        string Id(JsonObject k) => ((long)k["id"]!).ToString();
        // The reported score goes in the top-level point; the points inside detail1 and detail2
        // stay 0.
        JsonObject Model(string id, int point = 0) => new()
        {
            ["_id"] = id, ["gameName"] = "gcbm", ["idUser1"] = Id(hai), ["idUser2"] = Id(lan), ["fullname1"] = "Hải", ["fullname2"] = "Lan",
            ["result"] = 0, ["detail1"] = new JsonObject { ["point"] = 0 }, ["detail2"] = new JsonObject { ["point"] = 0 },
            ["point"] = point, ["status"] = 0, ["createTime"] = "",
        };
        var id = (string)(await a.Game("users/challenge/invite", Model(""))).Json!["_id"]!;
        Assert.Equal(1, (await b.Game("users/challenge/accept", Model(id))).success);

        b.PostId = Guid.NewGuid().ToString();
        var first = await b.Game("users/challenge/finishTurn1", Model(id, 30));
        var repeat = await b.Game("users/challenge/finishTurn1", Model(id, 30));
        Assert.Equal((1, first.msg), (repeat.success, repeat.msg));
        // With a new id this is a fresh report of a turn already finished, so it is refused. The
        // 999 must not replace the 30, which is checked through point1 at the end.
        b.PostId = Guid.NewGuid().ToString();
        Assert.Equal(0, (await b.Game("users/challenge/finishTurn1", Model(id, 999))).success);

        Assert.Equal(1, (await a.Game("users/challenge/startTurn2", Model(id))).success);
        // Set after startTurn2, so that the start and the finish do not share an id.
        a.PostId = Guid.NewGuid().ToString();
        var end = await a.Game("users/challenge/finish", Model(id, 50));
        Assert.Equal(1, end.success);
        Assert.Equal(end.data, (await a.Game("users/challenge/finish", Model(id, 50))).data);
        Assert.Equal(30, await Rows(t, "SELECT point1 FROM challenges"));
        // Hải's 50 beats Lan's 30, so the result is 1, a win for the first kid.
        Assert.Equal(1, await t.Server.Context.Db.ReadAsync(q => q.Long("SELECT result FROM challenges")));
        // The finish was sent twice; had the repeat been carried out, the prize would have been
        // added twice.
        Assert.Equal(t.Options.WinZpoint, await t.Server.Context.Db.ReadAsync(q => q.Long("SELECT zpoint FROM kid_stats WHERE kid_id = @k", ("@k", (long)hai["id"]!))));
    }
}
