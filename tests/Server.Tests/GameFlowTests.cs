/*
 * Follows the game client's calls from the start-up check to scores, rankings and the parent copy.
 * Each test starts its own server and talks to it through a WireClient, so the answers are checked
 * as the game receives them. Where the exact form matters, the names and order of the JSON fields
 * are compared as well as the values.
 */
using System.Text.Json.Nodes;

namespace KidMotion.Server.Tests;

public class GameFlowTests
{
    /// <summary>
    /// 1 lets the game in, -1 means the version is too old and 0 that account mode is off; too old
    /// wins when both apply. Versions compare number by number, so 1.10.0 is above 1.2.0, and a
    /// missing part counts as zero, so 1.2 equals 1.2.0. An empty minimum accepts the version
    /// given, while an empty version is below a set minimum.
    /// </summary>
    [Theory]
    [InlineData("", "1.0.0", true, 1)]
    [InlineData("1.2.0", "1.2.0", true, 1)]
    [InlineData("1.2.0", "1.10.0", true, 1)]
    [InlineData("1.2.0", "1.2", true, 1)]
    [InlineData("1.2.0", "1.1.9", true, -1)]
    [InlineData("2.0", "1.99.99", true, -1)]
    [InlineData("1.0", "", true, -1)]
    [InlineData("", "1.0.0", false, 0)]
    [InlineData("1.2.0", "1.1.9", false, -1)]
    public async Task Start_up_check_answers_the_verdict_and_the_game_settings(string min, string version, bool accountMode, int verdict)
    {
        await using var t = await TestServer.StartAsync(o => { o.MinAppVersion = min; o.WinZpoint = 12; o.LoseZpoint = 4; o.EnableChallenge = true; o.AccountMode = accountMode; });
        using var c = t.Client();
        c.Version = version;
        var res = await c.Game("availableTest");
        Assert.Equal(verdict, res.success);
        // The settings travel as JSON text inside msg and come with every verdict, refusals
        // included.
        var config = JsonNode.Parse(res.msg)!.AsObject();
        // Compares the order of the keys too, so reordering them on the server fails here.
        Assert.Equal(["winZpoint", "loseZpoint", "enableChallenge"], config.Select(p => p.Key));
        Assert.Equal(12, (int)config["winZpoint"]!);
        Assert.Equal(4, (int)config["loseZpoint"]!);
        Assert.True((bool)config["enableChallenge"]!);
    }

    [Fact]
    public async Task Base_address_answers_head_with_200()
    {
        await using var t = await TestServer.StartAsync();
        using var c = t.Client();
        foreach (var url in new[] { t.Server.GameServerUrl, t.Server.KioskServerUrl })
        {
            // HEAD is sent to the bare address, without any game path or token added by the client
            // helper.
            using var r = await c.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
            Assert.Equal(200, (int)r.StatusCode);
        }
    }

    private static JsonObject Score(JsonObject kid, int point, string cId = "") => new()
    {
        ["_id"] = "", ["kidId"] = ((long)kid["id"]!).ToString(), ["point"] = point, ["time"] = 120, ["cId"] = cId, ["createTime"] = 0,
    };

    [Fact]
    public async Task Scores_keep_the_best_and_rank_kids_with_the_own_entry_last()
    {
        await using var t = await TestServer.StartAsync();
        var (c, _) = await t.ParentAsync();
        var an = await TestServer.KidAsync(c, "An");
        var binh = await TestServer.KidAsync(c, "Bình");
        var chi = await TestServer.KidAsync(c, "Chi");

        // An's best is the middle one of three posts, so keeping the first, the last or the sum
        // would all fail. Chi's 0 is accepted as a score.
        foreach (var (kid, point) in new[] { (an, 50), (an, 120), (an, 80), (binh, 200), (chi, 0) })
            Assert.Equal(1, (await c.Game("users/gcbm/create", Score(kid, point))).success);
        var dcha = Score(an, 33);
        // Index 4 puts the level right after time, before cId.
        dcha.Insert(4, "level", 2);
        Assert.Equal(1, (await c.Game("users/dcha/create", dcha)).success);

        var best = (await c.Game("users/bestScore", an)).Json!.AsObject();
        Assert.Equal(["dcha", "gcbm", "zpoint"], best.Select(p => p.Key));
        Assert.Equal(33, (int)best["dcha"]!);
        Assert.Equal(120, (int)best["gcbm"]!);
        Assert.Equal(0, (int)best["zpoint"]!);

        var ranking = (await c.Game("users/ranking/getRankGame", new JsonObject { ["_id"] = ((long)an["id"]!).ToString(), ["gameName"] = "gcbm" })).List;
        // Each kid is ranked once by its best score, then the asking kid's entry is repeated at
        // the end. Chi's 0 earns no place in the list.
        Assert.Equal(["Bình", "An", "An"], ranking.Select(e => (string)e!["fullname"]!));
        Assert.Equal([200, 120, 120], ranking.Select(e => (int)e!["point"]!));
        Assert.Equal(ranking[1]!["_id"]!.ToString(), ranking[2]!["_id"]!.ToString());
        Assert.All(ranking, e => Assert.False(string.IsNullOrEmpty((string?)e!["rank"])));
        Assert.All(ranking, e => Assert.Equal(["_id", "fullname", "point", "rank"], e!.AsObject().Select(k => k.Key)));

        // a kid who never scored still gets its own entry, unranked
        var chiRanking = (await c.Game("users/ranking/getRankGame", new JsonObject { ["_id"] = ((long)chi["id"]!).ToString(), ["gameName"] = "gcbm" })).List;
        // Bình and An from the ranking, plus Chi's own entry, which is not a repeat this time.
        Assert.Equal(3, chiRanking.Count);
        Assert.Equal("Chi", (string)chiRanking[2]!["fullname"]!);
        Assert.Equal(0, (int)chiRanking[2]!["point"]!);

        Assert.Equal(0, (await c.Game("users/gcbm/create", Score(an, -5))).success);
        Assert.Equal(0, (await c.Game("users/gcbm/create", new JsonObject { ["kidId"] = "999999", ["point"] = 10 })).success);
        // Neither refused post touched the stored best.
        Assert.Equal(120, (int)(await c.Game("users/bestScore", an)).Json!["gcbm"]!);
    }

    [Fact]
    public async Task Update_user_mirrors_only_a_parent_that_exists()
    {
        await using var t = await TestServer.StartAsync();
        var (c, phone) = await t.ParentAsync();
        await TestServer.KidAsync(c, "An");
        var parent = (await c.Get("user")).Data!.AsObject();
        Assert.Equal(1, (await c.Game("users/updateUser", parent)).success);
        // A deep copy, so changing the phone leaves the parent's own data intact for the id read
        // below.
        var forged = parent.DeepClone().AsObject();
        forged["phone"] = "0999999999";
        // The id is real but the phone does not belong to it, so a matching id alone is not
        // enough.
        Assert.Equal(0, (await c.Game("users/updateUser", forged)).success);
        // the server's mirror keeps what the real parent sent
        long id = (long)parent["id"]!;
        // Read straight from the store, because the answer 0 would not show whether the row had
        // been overwritten.
        var mirrored = await t.Server.Context.Db.ReadAsync(q =>
            q.Scalar("SELECT json FROM parent_mirror WHERE parent_id = @id", ("@id", id)) as string);
        Assert.NotNull(mirrored);
        Assert.Equal(phone, (string)System.Text.Json.Nodes.JsonNode.Parse(mirrored)!["phone"]!);
    }
}
