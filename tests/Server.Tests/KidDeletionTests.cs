/*
 * Plays one long story against a running server: two families, a finished challenge and a waiting
 * one, then the deletion of a kid who took part in both. The deletion is tried by those who may
 * not do it, then done by the parent, and the effects are read through the game calls and at last
 * straight from the database. The steps build on each other, since the later checks use the
 * challenge ids and kids made at the start.
 */
using System.Text.Json.Nodes;

namespace KidMotion.Server.Tests;

public sealed class KidDeletionTests
{
    /// <summary>
    /// Builds the full challenge body that every challenge call here sends; a call fills in the
    /// fields it needs and leaves the others at empty or zero.
    /// </summary>
    private static JsonObject Model(string id = "", string game = "", string user1 = "", string user2 = "", int point = 0) => new()
    {
        ["_id"] = id, ["gameName"] = game, ["idUser1"] = user1, ["idUser2"] = user2, ["fullname1"] = "", ["fullname2"] = "",
        ["result"] = 0, ["detail1"] = new JsonObject { ["point"] = 0 }, ["detail2"] = new JsonObject { ["point"] = 0 },
        ["point"] = point, ["status"] = 0, ["createTime"] = "",
    };

    /// <summary>
    /// The account service gives kid ids as JSON numbers, while the game calls take them as text.
    /// </summary>
    private static string Id(JsonObject kid) => ((long)kid["id"]!).ToString();

    /// <summary>
    /// Checks success before reading the list, because a refused call with no entries would
    /// otherwise satisfy a DoesNotContain check.
    /// </summary>
    private static List<string> Ids(Res r, string key = "_id")
    {
        Assert.Equal(1, r.success);
        return r.List.Select(l => (string)l![key]!).ToList();
    }

    [Fact]
    public async Task Owner_deletes_a_kid_that_others_played_and_their_history_stays()
    {
        await using var t = await TestServer.StartAsync();
        var (a, _) = await t.ParentAsync(device: "device-A");
        var (b, _) = await t.ParentAsync(device: "device-B");
        var hai = await TestServer.KidAsync(a, "Hải");
        var minh = await TestServer.KidAsync(a, "Minh");
        var lan = await TestServer.KidAsync(b, "Lan");

        // a finished challenge Hải against Lan, and one Lan sent that still waits
        var made = await a.Game("users/challenge/invite", Model("", "gcbm", Id(hai), Id(lan)));
        var done = (string)made.Json!["_id"]!;
        // Accepting and starting turn two send both kids with the challenge id; the two finishing
        // calls send only the id and the points.
        var pair = Model(done, "", Id(hai), Id(lan));
        // The invited side plays first: b accepts and finishes turn one with 40, then a starts
        // turn two and finishes with 90. Each call moves the challenge on, so the order matters.
        Assert.Equal(1, (await b.Game("users/challenge/accept", pair)).success);
        Assert.Equal(1, (await b.Game("users/challenge/finishTurn1", Model(done, point: 40))).success);
        Assert.Equal(1, (await a.Game("users/challenge/startTurn2", pair)).success);
        Assert.Equal(1, (await a.Game("users/challenge/finish", Model(done, point: 90))).success);
        // The invitation runs the other way, from Lan to Hải, and stays unaccepted so that the
        // deletion has something to withdraw.
        var waiting = (string)(await b.Game("users/challenge/invite", Model("", "dcha", Id(lan), Id(hai)))).Json!["_id"]!;
        // Shows that Hải is ranked beforehand; without this the later absence would prove nothing.
        Assert.Contains(Id(hai), Ids(await b.Game("users/ranking/topRanking", Id(lan))));

        // only the kid's own parent may delete it
        var stranger = await b.Delete("kid/" + Id(hai));
        // Another family's kid gets the same 404 as an id that is no number or a kid already
        // deleted, while a client without a login gets 401.
        Assert.Equal(404, stranger.Status);
        var anonymous = t.Client();
        Assert.Equal(401, (await anonymous.Delete("kid/" + Id(hai))).Status);
        Assert.Equal(404, (await a.Delete("kid/abc")).Status);

        var gone = await a.Delete("kid/" + Id(hai));
        Assert.Equal(200, gone.Status);
        Assert.Equal(404, (await a.Delete("kid/" + Id(hai))).Status);
        Assert.Equal(404, (await a.Put("kid/" + Id(hai), new JsonObject { ["full_name"] = "X", ["gender"] = 1, ["birth_year"] = "2016-06-01", ["class_code"] = "IUR101" })).Status);

        var kids = (await a.Get("user")).Data!["kids"]!.AsArray();
        Assert.Equal([Id(minh)], kids.Select(k => ((long)k!["id"]!).ToString()));

        // no longer ranked, offered as an opponent or playable
        Assert.DoesNotContain(Id(hai), Ids(await b.Game("users/ranking/topRanking", Id(lan))));
        foreach (var game in new[] { "gcbm", "dcha" })
        {
            Assert.DoesNotContain(Id(hai), Ids(await b.Game("users/ranking/getRankGame", new JsonObject { ["_id"] = Id(lan), ["gameName"] = game })));
            Assert.DoesNotContain(Id(hai), Ids(await b.Game("users/challenge/listEnemy", Model(game: game, user1: Id(lan)))));
        }
        // Lan is b's own kid and the same kind of invitation worked earlier, so the refusal comes
        // from the deleted opponent.
        Assert.Equal(0, (await b.Game("users/challenge/invite", Model("", "gcbm", Id(lan), Id(hai)))).success);
        Assert.Equal(0, (await a.Game("users/bestScore", hai)).success);

        // Lan's history still shows the finished challenge as it was; the waiting one is withdrawn
        var history = Assert.Single((await b.Game("users/challenge/historyList", Id(lan))).List)!;
        // Status 4 is what the finished challenge carries, and the name is still readable although
        // the kid is gone from the account.
        Assert.Equal((done, "Hải", 4), ((string)history["_id"]!, (string)history["fullname1"]!, (int)history["status"]!));
        // This list holds what Lan sent, so the invitation to Hải would appear here had it not
        // been withdrawn.
        Assert.Empty((await b.Game("users/challenge/enemyList", Id(lan))).List);

        var db = t.Server.Context.Db;
        // The deletion marks the row instead of removing it: one row is still there, with deleted
        // set to 1.
        var (rowKept, deleted) = await db.ReadAsync(q => (
            q.Long("SELECT COUNT(*) FROM kids WHERE id = @k", ("@k", (long)hai["id"]!)),
            q.Long("SELECT deleted FROM kids WHERE id = @k", ("@k", (long)hai["id"]!))));
        Assert.Equal((1, 1), (rowKept, deleted));
        // Sorting by status puts the finished challenge (4) before the withdrawn one (7), which
        // fixes the order the next check expects.
        var statuses = await db.ReadAsync(q => q.Query("SELECT id, status FROM challenges ORDER BY status",
            r => (r.GetString(0), r.GetInt64(1))));
        Assert.Equal([(done, 4L), (waiting, 7L)], statuses);
        // the level counts the ranking places are added from no longer count the kid
        var levels = await db.ReadAsync(q => q.Long("SELECT COALESCE(SUM(kids), 0) FROM tally_levels WHERE game = ''"));
        // Hải and Lan were the two who had played; with Hải taken out, Lan alone is left. COALESCE
        // gives 0 instead of null should the table have no matching rows.
        Assert.Equal(1, levels);
    }
}
