/*
 * Fills a store with random kids and challenges, then compares the server's ranking and opponent
 * answers with sums taken straight from the database. Seed writes the data and returns the ids of
 * the kids that were not deleted. For each kid asked about, Expected builds the right answers as
 * lines of text, and Lines turns each HTTP answer into text of the same shape, so both order and
 * values are compared. The key order passed to Lines therefore has to match the field order
 * written in Expected.
 */
using System.Text.Json.Nodes;
using KidMotion.Server.Game;
using KidMotion.Server.Storage;

namespace KidMotion.Server.Tests;

/// <summary>
/// Rankings and opponent lists answered from the kept tallies must equal what adding up every
/// finished challenge gives; the sums here are the queries the server used to run.
/// </summary>
public sealed class RankingTallyTests
{
    /// <summary>
    /// Each case is repeatable because its seed drives both the data and the choice of kids. Up to
    /// 40 kids all are asked; above that, 25 are drawn at random, plus the first and last remaining
    /// id. The first kid has index 0, so it is one of those that only lose.
    /// </summary>
    [Theory]
    [InlineData(14, 16, 1)]   // few results: the top list runs into kids without one and kids with losses only
    [InlineData(40, 25, 2)]   // fewer scored kids than an opponent list holds
    [InlineData(400, 3000, 3)] // many ties on tallies, best scores and names
    public async Task Answers_equal_the_sums_over_every_finished_challenge(int kids, int challenges, int seed)
    {
        await using var t = await TestServer.StartAsync();
        var db = t.Server.Context.Db;
        var ids = await Seed(db, kids, challenges, new Random(seed));
        var c = t.Client();
        var rng = new Random(seed);
        var asked = kids <= 40 ? ids : ids.OrderBy(_ => rng.Next()).Take(25).Append(ids[0]).Append(ids[^1]).ToList();
        foreach (var kid in asked)
        {
            var me = kid.ToString();
            var expected = await db.ReadAsync(q => Expected(q, kid));

            Assert.Equal(expected.Top, Lines(await c.Game("users/ranking/topRanking", me), "_id", "win", "tie", "lose", "rank"));
            Assert.Equal(expected.Mine, Lines(await c.Game("users/ranking/myRank", me), "game", "win", "tie", "lose"));
            foreach (var game in GameNames.All)
            {
                Assert.Equal(expected.ByGame[game], Lines(await c.Game("users/ranking/getRankGame", new JsonObject { ["_id"] = me, ["gameName"] = game }), "_id", "point", "rank"));
                Assert.Equal(expected.Enemies[game], Lines(await c.Game("users/challenge/listEnemy", new JsonObject { ["gameName"] = game, ["idUser1"] = me }), "_id", "point", "win", "lose", "tie"));
            }
        }
    }

    /// <summary>
    /// Fails at once on a refused answer, so a refusal is not mistaken for an empty list. A key
    /// missing from a row throws instead of being skipped.
    /// </summary>
    private static List<string> Lines(Res r, params string[] keys)
    {
        Assert.Equal(1, r.success);
        return r.List.Select(l => string.Join(":", keys.Select(k => l![k]!.ToString()))).ToList();
    }

    /// <summary>
    /// Every entry is a finished line of text, and the two dictionaries are keyed by game name.
    /// </summary>
    private sealed record Answers(List<string> Top, List<string> Mine, Dictionary<string, List<string>> ByGame, Dictionary<string, List<string>> Enemies);

    /// <summary>
    /// Left open at the end on purpose: the callers append GROUP BY kid, with or without a WHERE on
    /// the game in front of it.
    /// </summary>
    private const string Sums = "SELECT kid, SUM(win) AS w, SUM(tie) AS t, SUM(lose) AS l FROM kid_results";

    private static Answers Expected(Sql q, long me)
    {
        // The left join keeps kids without results, as zeros. The id as last sort key makes the
        // order total, which matters because positions are compared and ties are plentiful.
        var all = q.Query($"""
            SELECT k.id, COALESCE(t.w, 0), COALESCE(t.t, 0), COALESCE(t.l, 0) FROM kids k
            LEFT JOIN ({Sums} GROUP BY kid) t ON t.kid = k.id
            WHERE k.deleted = 0
            ORDER BY COALESCE(t.w, 0) DESC, COALESCE(t.t, 0) DESC, COALESCE(t.l, 0) ASC, k.id
            """, r => (Id: r.GetInt64(0), W: r.GetInt64(1), T: r.GetInt64(2), L: r.GetInt64(3)));
        // Counts kids with at least one result. Fewer losses sort first, so kids with 0:0:0 stand
        // ahead of kids with losses only. With two winners, three kids without results and one
        // loser, active is 3 and the loser has position 5.
        var active = all.Count(x => x.W + x.T + x.L > 0);
        string Standing(int i) => $"{all[i].Id}:{all[i].W}:{all[i].T}:{all[i].L}:" + (all[i].W + all[i].T + all[i].L > 0 ? RankingEndpoints.Tier(i, active) : RankingEndpoints.Rookie);
        // The asking kid's own row is appended even if it is already in the top part, so it can
        // appear twice. FindIndex gives -1 for a deleted kid and the lookup would throw, so me
        // must be a live kid.
        var top = Enumerable.Range(0, Math.Min(RankingEndpoints.TopCount, all.Count)).Select(Standing).Append(Standing(all.FindIndex(x => x.Id == me))).ToList();

        // One line per game, in the order of GameNames.All. SUM over no rows is null, hence the
        // COALESCE to 0 for a game the kid has not played.
        var mine = GameNames.All.Select(g => q.One($"SELECT CAST(COALESCE(SUM(win), 0) AS BIGINT), CAST(COALESCE(SUM(tie), 0) AS BIGINT), CAST(COALESCE(SUM(lose), 0) AS BIGINT) FROM kid_results WHERE kid = @k AND game = @g",
            r => $"{g}:{r.GetInt64(0)}:{r.GetInt64(1)}:{r.GetInt64(2)}", ("@k", me), ("@g", g))!).ToList();

        var byGame = new Dictionary<string, List<string>>();
        var enemies = new Dictionary<string, List<string>>();
        foreach (var game in GameNames.All)
        {
            // A column name cannot be a query parameter, so it is put into the text; it comes from
            // GameNames and not from input.
            var column = GameNames.BestColumn(game);
            var ranked = q.Query($"SELECT k.id, st.{column} FROM kids k JOIN kid_stats st ON st.kid_id = k.id WHERE st.{column} > 0 AND k.deleted = 0 ORDER BY st.{column} DESC, k.id",
                r => (Id: r.GetInt64(0), Point: r.GetInt64(1)));
            // The tier is worked out from the full number of ranked kids, not from the shortened
            // list, so the query has no LIMIT.
            var lines = ranked.Take(RankingEndpoints.TopCount).Select((x, i) => $"{x.Id}:{x.Point}:{RankingEndpoints.Tier(i, ranked.Count)}").ToList();
            // A kid without a best above 0 is not in the ranked list: own is then -1, the point is
            // 0, and Tier is asked for position -1.
            var own = ranked.FindIndex(x => x.Id == me);
            lines.Add($"{me}:{(own >= 0 ? ranked[own].Point : 0)}:{RankingEndpoints.Tier(own, ranked.Count)}");
            byGame[game] = lines;

            // Unlike the game ranking, this keeps kids with no best, as 0, and leaves out the
            // asking kid. Names repeat, so the id settles equal names; without it the cut at 50
            // could fall differently. Losses come before ties here, as in the keys the test passes
            // for listEnemy.
            enemies[game] = q.Query($"""
                SELECT k.id, COALESCE(st.{column}, 0) AS best, COALESCE(t.w, 0), COALESCE(t.l, 0), COALESCE(t.t, 0)
                FROM kids k
                LEFT JOIN kid_stats st ON st.kid_id = k.id
                LEFT JOIN ({Sums} WHERE game = @g GROUP BY kid) t ON t.kid = k.id
                WHERE k.id <> @me AND k.deleted = 0
                ORDER BY best DESC, k.full_name, k.id
                LIMIT 50
                """, r => $"{r.GetInt64(0)}:{r.GetInt64(1)}:{r.GetInt64(2)}:{r.GetInt64(3)}:{r.GetInt64(4)}", ("@g", game), ("@me", me));
        }
        return new Answers(top, mine, byGame, enemies);
    }

    /// <summary>
    /// Kids with few names and few distinct best scores (ties everywhere), some without stats;
    /// finished challenges counted the way a finish counts them, and closed ones that count for nothing.
    /// Every seventh kid only ever loses. Some bests are raised afterwards and some kids deleted.
    /// </summary>
    private static Task<List<long>> Seed(IStore db, int kids, int challenges, Random rng) => db.WriteAsync(async q =>
    {
        string[] names = ["An", "Bình", "Chi", "Dũng", "Én"];
        var parent = q.Insert("INSERT INTO parents (phone, password_hash, created_at, updated_at) VALUES ('0900000001', 'x', '', '')");
        var ids = new List<long>();
        for (var i = 0; i < kids; i++)
        {
            var id = q.Insert("INSERT INTO kids (parent_id, full_name, gender, birth_year, class_id, created_at, updated_at) VALUES (@p, @n, 1, '2016', 1, '', '')",
                ("@p", parent), ("@n", names[rng.Next(names.Length)]));
            ids.Add(id);
            // About a quarter of the kids get no stats row. Bests run from 0 to 5, so some kids
            // have a row but still no ranked score.
            if (rng.Next(4) > 0)
                await BestScores.InsertAsync(q, id, rng.Next(6), rng.Next(6));
        }
        for (var i = 0; i < challenges; i++)
        {
            var a = ids[rng.Next(ids.Count)];
            var b = ids[rng.Next(ids.Count)];
            // A kid cannot play itself, so fewer rows than the requested number of challenges are
            // written.
            if (a == b)
                continue;
            var game = GameNames.All[rng.Next(2)];
            // Gives -1, 0 or 1, where 1 means the first kid wins. If kid 7 is first and draws 0,
            // the result becomes -1; if kid 14 is second and the draw is -1, it becomes 1. Two
            // such kids together have no allowed result and are skipped below.
            var result = rng.Next(3) - 1;
            // a loser-only kid never wins or ties
            if ((ids.IndexOf(a) % 7 == 0 && result >= 0) || (ids.IndexOf(b) % 7 == 0 && result <= 0))
                result = ids.IndexOf(a) % 7 == 0 ? -1 : 1;
            if (ids.IndexOf(a) % 7 == 0 && ids.IndexOf(b) % 7 == 0)
                continue;
            // About four in five are finished and recorded. The others keep a result in their row
            // but are not passed to RecordResultAsync.
            var finished = rng.Next(5) > 0;
            q.Exec("""
                INSERT INTO challenges (id, game, user1, user2, fullname1, fullname2, status, result, created_at, finished_at)
                VALUES (@id, @g, @a, @b, '', '', @st, @r, '', '')
                """, ("@id", $"seed{i:D8}"), ("@g", game), ("@a", a), ("@b", b), ("@st", finished ? 4 : 6), ("@r", result));
            if (finished)
                await Players.RecordResultAsync(q, game, a, b, result);
        }
        // bests raised later (also from none, also below the best: no change), and a few kids deleted
        // the way a parent deletes one, so the kept counts have moved both ways
        for (var i = 0; i < kids; i++)
        {
            if (rng.Next(3) > 0)
                continue;
            // Kids seeded without a stats row need one before a best can be raised. The new value
            // goes up to 7, above the starting maximum of 5, so the order really changes.
            await Players.EnsureStatsAsync(q, ids[i]);
            await BestScores.RaiseAsync(q, ids[i], GameNames.All[rng.Next(2)], rng.Next(8));
        }
        // Takes indexes 5, 16, 27 and so on: one of 14 kids, four of 40. ToList fixes the choice
        // first, because the loop removes from ids, which would otherwise break the enumeration
        // and shift the indexes.
        foreach (var gone in ids.Where((_, i) => i % 11 == 5).ToList())
        {
            q.Exec("UPDATE kids SET deleted = 1 WHERE id = @k", ("@k", gone));
            await Players.ForgetTalliesAsync(q, gone);
            await BestScores.ForgetAsync(q, gone);
            // Callers ask about the returned ids, and a deleted kid has no row in the expected
            // standings.
            ids.Remove(gone);
        }
        return ids;
    });
}
