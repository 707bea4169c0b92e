/*
 * Plays challenges between two kids of different parents through the game calls. A challenge runs
 * from invitation (status 5) through the invited kid's turn (status 3 once finished) to the
 * inviting kid's turn, and then lies in both histories with status 4. TwoKidsAsync and InviteAsync
 * set up the common start, and Model builds the request record. A call from the wrong side or at
 * the wrong moment is answered with success 0, so refusals are checked between the steps that
 * succeed.
 */
using System.Text.Json.Nodes;

namespace KidMotion.Server.Tests;

public class ChallengeFlowTests
{
    /// <summary>A challenge record with all twelve keys, as the app's serialiser writes it.</summary>
    private static JsonObject Model(string id = "", string game = "", string user1 = "", string user2 = "", string name1 = "", string name2 = "", int point = 0) => new()
    {
        ["_id"] = id, ["gameName"] = game, ["idUser1"] = user1, ["idUser2"] = user2, ["fullname1"] = name1, ["fullname2"] = name2,
        ["result"] = 0, ["detail1"] = new JsonObject { ["point"] = 0 }, ["detail2"] = new JsonObject { ["point"] = 0 },
        ["point"] = point, ["status"] = 0, ["createTime"] = "",
    };

    /// <summary>
    /// Kid records hold the id as a number, but the game calls carry ids as text.
    /// </summary>
    private static string Id(JsonObject kid) => ((long)kid["id"]!).ToString();

    /// <summary>
    /// In the invitations made by InviteAsync, KidA is the inviting side and KidB the invited one;
    /// the expected results below rely on that.
    /// </summary>
    private sealed record Players(TestServer T, WireClient A, JsonObject KidA, WireClient B, JsonObject KidB);

    /// <summary>
    /// The two parents use different device names so that the server sees two callers, which the
    /// checks on whose move it is depend on.
    /// </summary>
    private static async Task<Players> TwoKidsAsync(TestServer t)
    {
        var (a, _) = await t.ParentAsync(device: "device-A");
        var (b, _) = await t.ParentAsync(device: "device-B");
        return new Players(t, a, await TestServer.KidAsync(a, "Hải"), b, await TestServer.KidAsync(b, "Lan"));
    }

    /// <summary>
    /// Returns the id the server gave the challenge, as the request leaves it empty. The assertion
    /// inside means that callers can count on an open challenge.
    /// </summary>
    private static async Task<string> InviteAsync(Players p, string game = "gcbm")
    {
        var res = await p.A.Game("users/challenge/invite", Model("", game, Id(p.KidA), Id(p.KidB), "Hải", "Lan"));
        Assert.Equal(1, res.success);
        return (string)res.Json!["_id"]!;
    }

    /// <summary>
    /// The inviting kid's points come first although that turn is played second. The result is seen
    /// from the inviting kid: 150 against 100 is 1, 40 against 100 is -1.
    /// </summary>
    [Theory]
    [InlineData(150, 100, 1)]   // the inviting kid's second turn beats the first
    [InlineData(100, 100, 0)]
    [InlineData(40, 100, -1)]
    [InlineData(0, 0, 0)]       // a turn of 0 points is still a turn
    [InlineData(5, 0, 1)]
    public async Task Two_turns_decide_the_result_and_move_points(int turn2, int turn1, int result)
    {
        // Win and loss use different amounts, so mixing them up would show in the balances.
        await using var t = await TestServer.StartAsync(o => { o.WinZpoint = 10; o.LoseZpoint = 5; });
        var p = await TwoKidsAsync(t);

        // The asking kid must not be listed as its own opponent, so with two kids on the server
        // just one remains.
        var enemies = (await p.A.Game("users/challenge/listEnemy", Model(game: "gcbm", user1: Id(p.KidA)))).List;
        var lan = Assert.Single(enemies);
        Assert.Equal(["_id", "gameName", "fullname", "point", "win", "lose", "tie"], lan!.AsObject().Select(k => k.Key));
        Assert.Equal(Id(p.KidB), (string)lan["_id"]!);

        var id = await InviteAsync(p);
        var received = Assert.Single((await p.B.Game("users/challenge/inviteList", Id(p.KidB))).List)!.AsObject();
        // detail1 and detail2 (each kid's turn score) come after the fields every client knows
        Assert.Equal(["_id", "game", "idUser1", "idUser2", "fullname1", "fullname2", "result", "point", "status", "createTime", "win", "tie", "lose", "detail1", "detail2"],
            received.Select(k => k.Key));
        Assert.Equal(5, (int)received["status"]!);
        Assert.Equal("Hải", (string)received["fullname1"]!);
        Assert.True(DateTime.TryParse((string)received["createTime"]!, out _));
        // The inviting kid sees the same open challenge through enemyList that the invited kid
        // sees through inviteList.
        Assert.Equal(5, (int)Assert.Single((await p.A.Game("users/challenge/enemyList", Id(p.KidA))).List)!["status"]!);

        // turn 1: the invited kid accepts and plays
        var accept = Model(id, "", Id(p.KidA), Id(p.KidB));
        Assert.Equal(0, (await p.A.Game("users/challenge/accept", accept)).success); // not the invited kid's device
        Assert.Equal(1, (await p.B.Game("users/challenge/accept", accept)).success);
        Assert.Equal(0, (await p.B.Game("users/challenge/startTurn2", accept)).success); // too early and the wrong kid
        // The game result is reported by its own call, with cId naming the challenge; finishTurn1
        // then closes the turn with the same points.
        Assert.Equal(1, (await p.B.Game("users/gcbm/create", new JsonObject { ["kidId"] = Id(p.KidB), ["point"] = turn1, ["time"] = 600, ["level"] = 2, ["cId"] = id })).success);
        Assert.Equal(1, (await p.B.Game("users/challenge/finishTurn1", Model(id, point: turn1))).success);
        // 999 matches no score in the rows, so it would show up in detail2 of the history if this
        // second finish were taken.
        Assert.Equal(0, (await p.B.Game("users/challenge/finishTurn1", Model(id, point: 999))).success); // once only
        Assert.Equal(3, (int)Assert.Single((await p.A.Game("users/challenge/enemyList", Id(p.KidA))).List)!["status"]!);

        // turn 2: the inviting kid
        Assert.Equal(0, (await p.A.Game("users/challenge/finish", Model(id, point: turn2))).success); // not started
        Assert.Equal(1, (await p.A.Game("users/challenge/startTurn2", accept)).success);
        Assert.Equal(0, (await p.B.Game("users/challenge/finish", Model(id, point: turn2))).success); // wrong kid
        Assert.Equal(1, (await p.A.Game("users/challenge/finish", Model(id, point: turn2))).success);

        foreach (var (client, kid) in new[] { (p.A, p.KidA), (p.B, p.KidB) })
        {
            // Both kids get the same result value; it is not turned round for the invited one.
            var h = Assert.Single((await client.Game("users/challenge/historyList", Id(kid))).List)!;
            Assert.Equal(4, (int)h["status"]!);
            Assert.Equal(result, (int)h["result"]!);
            // the inviting kid's score is detail1 (the second turn), the invited kid's detail2
            Assert.Equal((turn2, turn1), ((int)h["detail1"]!["point"]!, (int)h["detail2"]!["point"]!));
        }
        // A finished challenge has to leave the open lists of both sides.
        Assert.Empty((await p.A.Game("users/challenge/enemyList", Id(p.KidA))).List);
        Assert.Empty((await p.B.Game("users/challenge/inviteList", Id(p.KidB))).List);

        // With 150 to 100 the inviting kid goes from 0 to 10 and the other stays at 0 despite the
        // loss of 5. With 40 to 100 it is the other way round, and a tie moves nothing.
        var zA = (int)(await p.A.Game("users/bestScore", p.KidA)).Json!["zpoint"]!;
        var zB = (int)(await p.B.Game("users/bestScore", p.KidB)).Json!["zpoint"]!;
        // balances start at 0 and never go below it
        Assert.Equal(result switch { 1 => (10, 0), -1 => (0, 10), _ => (0, 0) }, (zA, zB));

        var tally = (await p.A.Game("users/ranking/myRank", Id(p.KidA))).List.Single(l => (string)l!["game"]! == "gcbm")!;
        Assert.Equal(["_id", "kidId", "parentId", "win", "tie", "lose", "game", "createTime", "status"], tally.AsObject().Select(k => k.Key));
        // The tally carries even its counts as JSON strings, while topRanking below must send them
        // as numbers.
        Assert.All(tally.AsObject(), k => Assert.Equal(System.Text.Json.JsonValueKind.String, k.Value!.GetValueKind()));
        Assert.Equal(result == 1 ? "1" : "0", (string)tally["win"]!);
        Assert.Equal(result == 0 ? "1" : "0", (string)tally["tie"]!);
        Assert.Equal(result == -1 ? "1" : "0", (string)tally["lose"]!);

        var top = (await p.B.Game("users/ranking/topRanking", Id(p.KidB))).List;
        // Two kids make three rows: both in the ranking, then the asking kid's own row once more
        // at the end.
        Assert.Equal(3, top.Count);
        Assert.Equal(Id(p.KidB), (string)top[^1]!["_id"]!);
        Assert.Contains(top.Take(2), e => (string)e!["_id"]! == Id(p.KidB));
        Assert.All(top, e =>
        {
            Assert.Equal(["_id", "fullname", "win", "tie", "lose", "rank", "kidId", "parentId", "game", "status"], e!.AsObject().Select(k => k.Key));
            Assert.All(new[] { "win", "tie", "lose", "status" }, k => Assert.Equal(System.Text.Json.JsonValueKind.Number, e[k]!.GetValueKind()));
            Assert.False(string.IsNullOrEmpty((string?)e["rank"]));
        });
    }

    /// <summary>
    /// Uses three invitations: the first is rejected, the second withdrawn, the third accepted.
    /// After each ending, the moves that need an open invitation must fail.
    /// </summary>
    [Fact]
    public async Task Reject_and_cancel_belong_to_the_right_kid_and_only_while_open()
    {
        await using var t = await TestServer.StartAsync();
        var p = await TwoKidsAsync(t);
        using var stranger = t.Client("device-C");

        var first = await InviteAsync(p);
        Assert.Equal(0, (await p.A.Game("users/challenge/invite", Model("", "gcbm", Id(p.KidA), Id(p.KidB)))).success); // one open challenge per pair and game
        // There is no open dcha challenge yet, so this refusal is about the sender and not about
        // the one-per-pair rule.
        Assert.Equal(0, (await stranger.Game("users/challenge/invite", Model("", "dcha", Id(p.KidA), Id(p.KidB)))).success);
        Assert.Equal(0, (await p.A.Game("users/challenge/reject", first)).success); // only the invited kid rejects
        Assert.Equal(0, (await stranger.Game("users/challenge/reject", first)).success);
        Assert.Equal(0, (await p.B.Game("users/challenge/cancel", first)).success); // only the inviting kid withdraws
        Assert.Equal(1, (await p.B.Game("users/challenge/reject", first)).success);
        Assert.Equal(0, (await p.A.Game("users/challenge/cancel", first)).success); // no longer open
        Assert.Empty((await p.B.Game("users/challenge/inviteList", Id(p.KidB))).List);

        var second = await InviteAsync(p, "dcha");
        Assert.Equal(1, (await p.A.Game("users/challenge/cancel", second)).success);
        Assert.Empty((await p.A.Game("users/challenge/enemyList", Id(p.KidA))).List);

        // Same pair and game as the one just withdrawn, so it succeeds only if a cancelled
        // challenge no longer counts as open.
        var third = await InviteAsync(p, "dcha");
        Assert.Equal(1, (await p.B.Game("users/challenge/accept", Model(third, "", Id(p.KidA), Id(p.KidB)))).success);
        Assert.Equal(0, (await p.A.Game("users/challenge/cancel", third)).success); // already being played
        Assert.Equal(0, (await p.B.Game("users/challenge/reject", third)).success);
        // The gcbm challenge was rejected above, so no open one stands in the way and the equal
        // ids are what is refused.
        Assert.Equal(0, (await p.A.Game("users/challenge/invite", Model("", "gcbm", Id(p.KidA), Id(p.KidA)))).success); // not oneself
    }

    /// <summary>
    /// The setup equals that of an invitation that succeeds, apart from the switch. The refusal
    /// must arrive as a normal answer with a text in msg.
    /// </summary>
    [Fact]
    public async Task Invitations_are_refused_while_challenges_are_switched_off()
    {
        await using var t = await TestServer.StartAsync(o => o.EnableChallenge = false);
        var p = await TwoKidsAsync(t);
        var res = await p.A.Game("users/challenge/invite", Model("", "gcbm", Id(p.KidA), Id(p.KidB)));
        Assert.Equal(0, res.success);
        Assert.False(string.IsNullOrEmpty(res.msg));
    }
}
