/*
 * Checks the limits on what scores and challenges can earn. Score posts go through the game
 * endpoints and are compared with the rows in the store and, for refusals, with the log.
 * Challenges run through PlayAsync, which plays both sides with one parent's client and reports
 * whether the last turn was taken. The tests set small limits in the options, so a few requests
 * are enough to reach them.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server.Tests;

/// <summary>Rewards cannot be farmed: what a game cannot produce is refused, posts and turns are limited, points per pair capped.</summary>
public class FarmingTests
{
    private static string Id(JsonObject kid) => ((long)kid["id"]!).ToString();

    /// <summary>
    /// The level is added only when given and then sits between time and cId, so the fields keep
    /// one order with or without it.
    /// </summary>
    private static JsonObject Score(JsonObject kid, long point, long time, long? level = null)
    {
        var o = new JsonObject { ["_id"] = "", ["kidId"] = Id(kid), ["point"] = point, ["time"] = time };
        if (level is not null)
            o["level"] = level;
        o["cId"] = "";
        o["createTime"] = 0;
        return o;
    }

    /// <summary>
    /// The rows sit on both sides of each rule: at 60 seconds on level 3, 732 points are stored and
    /// 733 refused; levels 0 and 4 fall just outside 1 to 3; points need playing time, while 0
    /// points in 0 seconds is fine; and 90,000 seconds is 25 hours.
    /// </summary>
    [Theory]
    // game, point, seconds played, level, stored
    [InlineData("dcha", 120, 60, 2, true)]
    [InlineData("dcha", 732, 60, 3, true)]        // two top-level viruses every second, and the slack
    [InlineData("dcha", 733, 60, 3, false)]
    [InlineData("dcha", 40, 60, 0, false)]
    [InlineData("dcha", 40, 60, 4, false)]
    [InlineData("dcha", 40, 60, 100, false)]
    [InlineData("dcha", 40, 0, 1, false)]          // points from a game never started
    [InlineData("dcha", 0, 0, 1, true)]
    [InlineData("gcbm", 30, 20, null, true)]
    [InlineData("gcbm", 9_999_999, 600, null, false)]
    [InlineData("gcbm", 5, 0, null, false)]
    [InlineData("gcbm", 0, 0, null, true)]          // a challenge turn that scored nothing
    [InlineData("gcbm", 10, -5, null, false)]
    [InlineData("gcbm", 10, 90_000, null, false)]
    public async Task Results_the_games_cannot_produce_are_refused_and_logged(string game, long point, long time, int? level, bool stored)
    {
        var lines = new LogLines();
        await using var t = await TestServer.StartAsync(o => { o.LoggerProvider = lines; o.MinimumLogLevel = LogLevel.Information; });
        var (c, _) = await t.ParentAsync();
        var kid = await TestServer.KidAsync(c, "An");
        var answer = await c.Game($"users/{game}/create", Score(kid, point, time, level));
        Assert.Equal(stored ? 1 : 0, answer.success);
        // A refusal must leave no row behind, not just answer 0.
        Assert.Equal(stored ? 1 : 0, await t.Server.Context.Db.ReadAsync(q => q.Long("SELECT COUNT(*) FROM scores")));
        // Works both ways: a stored score must not log a refusal either.
        Assert.Equal(!stored, lines.All.Any(l => l.StartsWith($"Refused a {game} score (")));
    }

    [Fact]
    public async Task Posts_are_limited_per_kid_and_a_repeat_of_a_stored_post_costs_nothing()
    {
        var time = new ManualTime();
        await using var t = await TestServer.StartAsync(o => { o.ScorePostsPerKid = 3; o.Time = time; });
        var (c, _) = await t.ParentAsync();
        var an = await TestServer.KidAsync(c, "An");
        var binh = await TestServer.KidAsync(c, "Bình");
        // Four posts under one id are one stored game and use one of the three places; the repeats
        // are still answered with success.
        c.PostId = "first-game";
        for (var i = 0; i < 4; i++)
            Assert.Equal(1, (await c.Game("users/gcbm/create", Score(an, 10, 30))).success);
        // Without a shared id each post counts by itself: two more fill the limit of three and the
        // next is refused.
        c.PostId = null;
        Assert.Equal(1, (await c.Game("users/gcbm/create", Score(an, 10, 30))).success);
        Assert.Equal(1, (await c.Game("users/gcbm/create", Score(an, 10, 30))).success);
        Assert.Equal(0, (await c.Game("users/gcbm/create", Score(an, 10, 30))).success);
        Assert.Equal(1, (await c.Game("users/gcbm/create", Score(binh, 10, 30))).success);
        // Eleven minutes later the kid's earlier posts no longer count against it.
        time.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(1, (await c.Game("users/gcbm/create", Score(an, 10, 30))).success);
        // One for the repeated post, two more for An, one for Bình and one after the wait; neither
        // the repeats nor the refused post added a row.
        Assert.Equal(5, await t.Server.Context.Db.ReadAsync(q => q.Long("SELECT COUNT(*) FROM scores")));
    }

    private static JsonObject Turn(string id, long point) => new() { ["_id"] = id, ["point"] = point };

    /// <summary>One whole challenge between two kids of one parent, the inviting kid winning; answers the finish's success.</summary>
    private static async Task<int> PlayAsync(WireClient c, JsonObject a, JsonObject b)
    {
        // The order is fixed: invite, accept, the invited kid's turn, then the inviting kid's
        // turn. The invited kid scores 1 and the inviting kid 2, which decides the winner.
        var invite = await c.Game("users/challenge/invite", new JsonObject { ["gameName"] = "gcbm", ["idUser1"] = Id(a), ["idUser2"] = Id(b) });
        var id = (string)invite.Json!["_id"]!;
        var pair = new JsonObject { ["_id"] = id, ["idUser1"] = Id(a), ["idUser2"] = Id(b) };
        Assert.Equal(1, (await c.Game("users/challenge/accept", pair)).success);
        // A refused first turn ends the challenge here with 0, so a caller can test the turn
        // limit; the invite, accept and start steps are expected to work every time.
        if ((await c.Game("users/challenge/finishTurn1", Turn(id, 1))).success == 0)
            return 0;
        Assert.Equal(1, (await c.Game("users/challenge/startTurn2", pair)).success);
        return (await c.Game("users/challenge/finish", Turn(id, 2))).success;
    }

    [Fact]
    public async Task A_pair_earns_points_for_a_few_challenges_a_day_and_plays_on_without_them()
    {
        var time = new ManualTime();
        // A loss pays 0, so a kid's zpoint is 10 times its paid wins.
        await using var t = await TestServer.StartAsync(o => { o.PaidChallengesPerPairPerDay = 2; o.WinZpoint = 10; o.LoseZpoint = 0; o.Time = time; });
        var (c, _) = await t.ParentAsync();
        var an = await TestServer.KidAsync(c, "An");
        var binh = await TestServer.KidAsync(c, "Bình");
        var chi = await TestServer.KidAsync(c, "Chi");
        async Task<long> Zpoint(JsonObject kid) => (long)(await c.Game("users/bestScore", kid)).Json!["zpoint"]!;

        for (var i = 0; i < 4; i++)
            Assert.Equal(1, await PlayAsync(c, an, binh));
        // Four wins, but only the first two are paid: 2 times 10.
        Assert.Equal(20, await Zpoint(an));
        // every challenge is recorded, paid or not
        Assert.Equal(4, (await c.Game("users/challenge/historyList", Id(an))).List.Count);
        // In the order they were played, so the unpaid ones have to be the later two.
        Assert.Equal([1L, 1L, 0L, 0L], await t.Server.Context.Db.ReadAsync(q => q.Query(
            $"SELECT paid FROM challenges ORDER BY {q.InsertOrder}", r => r.GetInt64(0))));
        // another pair has its own count, and the day moves on
        Assert.Equal(1, await PlayAsync(c, an, chi));
        Assert.Equal(30, await Zpoint(an));
        // 25 hours is past the day however it is counted, from midnight or from the last
        // challenge.
        time.Advance(TimeSpan.FromHours(25));
        // Bình invites this time and so wins; having only lost before, its 10 points come from
        // this challenge alone.
        Assert.Equal(1, await PlayAsync(c, binh, an));
        Assert.Equal(10, await Zpoint(binh));
    }

    [Fact]
    public async Task Challenge_turns_are_limited_per_kid()
    {
        await using var t = await TestServer.StartAsync(o => { o.ChallengeTurnsPerKid = 2; });
        var (c, _) = await t.ParentAsync();
        var an = await TestServer.KidAsync(c, "An");
        var binh = await TestServer.KidAsync(c, "Bình");
        // each challenge is one turn of Bình and one of An: the third turn of each is refused
        Assert.Equal(1, await PlayAsync(c, an, binh));
        Assert.Equal(1, await PlayAsync(c, an, binh));
        // Inviting and accepting still work here; Bình's turn is its third, so PlayAsync stops
        // there and answers 0.
        Assert.Equal(0, await PlayAsync(c, an, binh));
    }
}
