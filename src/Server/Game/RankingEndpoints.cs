/*
 * Answers three ranking calls: a kid's tallies per game, a top list by finished challenges and a
 * top list by best score in one game. Each handler parses the kid id, then runs its queries in a
 * single ReadAsync callback. That callback returns null when Players.KidAsync finds no live kid,
 * and the handler turns the null into a failure answer. Both top lists pass a 0-based place and a
 * count of ranked kids to Tier, so the two numbers must describe the same ranking.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using KidMotion.Server.Storage;
using KidMotion.Server.Wire;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server.Game;

/// <summary>
/// Rankings: lists in ranking order with the asking kid's own entry appended last. Positions
/// are counted by the app; <c>rank</c> is a tier label from the kid's place among active kids.
/// </summary>
internal sealed class RankingEndpoints(ServerContext s)
{
    /// <summary>
    /// Caps the listed kids only: with the asking kid's own entry an answer holds up to 21.
    /// </summary>
    public const int TopCount = 20;
    public const string Rookie = "Tân binh";
    private readonly ILogger log = s.Logs.CreateLogger("KidMotion.Server.Rankings");

    public void Map(IEndpointRouteBuilder app, string prefix)
    {
        var p = prefix + "users/ranking/";
        EnvelopeRoutes.MapEnvelope(app, s, log, p + "myRank", MyRank);
        EnvelopeRoutes.MapEnvelope(app, s, log, p + "topRanking", TopRanking);
        EnvelopeRoutes.MapEnvelope(app, s, log, p + "getRankGame", RankOfGame);
    }

    /// <summary>Tier by place (0-based) among <paramref name="active"/> ranked kids; unranked kids are rookies.</summary>
    public static string Tier(int place, int active)
    {
        // A negative place marks a kid without a result, as TopRanking passes; the second test
        // also keeps the division below from a zero divisor.
        if (place < 0 || active <= 0)
            return Rookie;
        // The cast matters, since integer division would give 0 for every place below active. The
        // bounds are exclusive: among 10 kids place 0 is "Kim cương", 1 and 2 "Vàng", 3 to 5 "Bạc"
        // and the rest "Đồng". A sole ranked kid gets 0/1 and so the top tier.
        var share = (double)place / active;
        return share < 0.1 ? "Kim cương" : share < 0.3 ? "Vàng" : share < 0.6 ? "Bạc" : "Đồng";
    }

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);

    private async Task<GameAnswer> MyRank(GameRequest r)
    {
        // The payload is a bare id, with or without JSON quotes, so both "42" and 42 parse.
        if (!Json.TryId(r.Data.Trim('"', ' '), out var kidId))
            return GameAnswer.Fail("Không tìm thấy hồ sơ của bé");
        var list = await s.Db.ReadAsync(async q =>
        {
            var kid = await Players.KidAsync(q, kidId);
            if (kid is null)
                return null;
            var lines = new JsonArray();
            // A game the kid has no tally in still gets its line, with zeros from Tally.Zero.
            foreach (var game in GameNames.All)
            {
                var t = await Players.TallyOfAsync(q, kidId, game);
                lines.Add(new JsonObject
                {
                    ["_id"] = $"{kidId}-{game}",
                    ["kidId"] = Text(kidId),
                    ["parentId"] = Text(kid.ParentId),
                    ["win"] = Text(t.Win),
                    ["tie"] = Text(t.Tie),
                    ["lose"] = Text(t.Lose),
                    ["game"] = game,
                    ["createTime"] = s.NowText,
                    ["status"] = "1",
                });
            }
            return lines;
        });
        return list is null ? GameAnswer.Fail("Không tìm thấy hồ sơ của bé") : GameAnswer.Ok(list);
    }

    private sealed record Standing(long KidId, long ParentId, string Name, long Win, long Tie, long Lose);

    private async Task<GameAnswer> TopRanking(GameRequest r)
    {
        if (!Json.TryId(r.Data.Trim('"', ' '), out var kidId))
            return GameAnswer.Fail("Không tìm thấy hồ sơ của bé");
        var list = await s.Db.ReadAsync(async q =>
        {
            var kid = await Players.KidAsync(q, kidId);
            if (kid is null)
                return null;
            var names = await KidNames.ForAsync(q, s, r.DeviceId);
            // Every kid is ranked by wins, ties (both more is better), losses (fewer is better), id.
            // Kids without a finished challenge count as 0/0/0, so they sit after everyone with a
            // win or tie and before those with losses only; each part reads the index in order.
            const string columns = "SELECT t.kid_id, k.parent_id, k.full_name, t.win, t.tie, t.lose FROM kid_tallies t JOIN kids k ON k.id = t.kid_id";
            // Reads by position, so each query below must select the same six columns in this
            // order; the one for kids without a tally fills in three literal zeros.
            static Standing Map(System.Data.Common.DbDataReader rd) => new(rd.GetInt64(0), rd.GetInt64(1), rd.GetString(2), rd.GetInt64(3), rd.GetInt64(4), rd.GetInt64(5));
            var all = ("@g", (object?)Players.AllGames);
            var top = await q.QueryAsync(columns + $" WHERE t.game = @g AND (t.win > 0 OR t.tie > 0) ORDER BY t.win DESC, t.tie DESC, t.lose, t.kid_id LIMIT {TopCount}", Map, all);
            // Each later part only fills the room left. With 12 kids from the first query this one
            // may add 8; if it adds 5, the losses-only query may add 3.
            if (top.Count < TopCount)
                top.AddRange(await q.QueryAsync($"""
                    SELECT k.id, k.parent_id, k.full_name, 0, 0, 0 FROM kids k
                    WHERE k.deleted = 0 AND NOT EXISTS (SELECT 1 FROM kid_tallies t WHERE t.kid_id = k.id AND t.game = @g) ORDER BY k.id LIMIT {TopCount - top.Count}
                    """, Map, all));
            if (top.Count < TopCount)
                top.AddRange(await q.QueryAsync(columns + $" WHERE t.game = @g AND t.win = 0 AND t.tie = 0 ORDER BY t.lose, t.kid_id LIMIT {TopCount - top.Count}", Map, all));
            // Each kid with a finished challenge stands at exactly one level per game name, so
            // summing the levels counts the ranked kids.
            var active = (int)await q.LongAsync("SELECT COALESCE(SUM(kids), 0) FROM tally_levels WHERE game = @g", all);
            var mine = await Players.TallyOfAsync(q, kidId, null);
            var own = new Standing(kidId, kid.ParentId, kid.FullName, mine.Win, mine.Tie, mine.Lose);
            // Counts the kids ahead, by the same keys as the list's ORDER BY. Levels don't hold
            // losses, so ties on wins and ties are settled in kid_tallies. For a kid at 2/1/3,
            // four kids with 3 wins, one at 2/2 and one at 2/1/1 give place 6.
            var place = mine.Total == 0 ? -1 : (int)await q.LongAsync("""
                SELECT (SELECT COALESCE(SUM(kids), 0) FROM tally_levels WHERE game = @g AND win > @w)
                     + (SELECT COALESCE(SUM(kids), 0) FROM tally_levels WHERE game = @g AND win = @w AND tie > @t)
                     + (SELECT COUNT(*) FROM kid_tallies WHERE game = @g AND win = @w AND tie = @t AND lose < @l)
                     + (SELECT COUNT(*) FROM kid_tallies WHERE game = @g AND win = @w AND tie = @t AND lose = @l AND kid_id < @k)
                """, all, ("@w", mine.Win), ("@t", mine.Tie), ("@l", mine.Lose), ("@k", kidId));
            // With 100 live kids and 30 active, 70 are added. The place may then exceed active,
            // and Tier answers a share above 1 with its last label.
            if (place >= 0 && mine.Win == 0 && mine.Tie == 0)
                place += (int)(await q.LongAsync("SELECT COUNT(*) FROM kids WHERE deleted = 0") - active); // the kids without a result come first
            // Kids without a result have a real index in the list, so the total is tested here;
            // Tier alone would give them a medal.
            JsonObject Entry(Standing x, int place) => new()
            {
                ["_id"] = Text(x.KidId),
                ["fullname"] = names.Of(x.ParentId, x.Name),
                ["win"] = x.Win,
                ["tie"] = x.Tie,
                ["lose"] = x.Lose,
                ["rank"] = x.Win + x.Tie + x.Lose > 0 ? Tier(place, active) : Rookie,
                ["kidId"] = Text(x.KidId),
                ["parentId"] = Text(x.ParentId),
                ["game"] = "",
                ["status"] = 1,
            };
            var lines = new JsonArray();
            // The parts were appended in ranking order, so the index is the 0-based place.
            for (var i = 0; i < top.Count; i++)
                lines.Add(Entry(top[i], i));
            lines.Add(Entry(own, place));
            return lines;
        });
        return list is null ? GameAnswer.Fail("Không tìm thấy hồ sơ của bé") : GameAnswer.Ok(list);
    }

    private async Task<GameAnswer> RankOfGame(GameRequest r)
    {
        var o = r.DataObject;
        var game = GameNames.Normalise(Json.Str(o, "gameName"));
        // Unknown games stop here, before BestColumn, which would map any name other than dcha to
        // best_gcbm.
        if (game is null || !Json.TryId(Json.Str(o, "_id"), out var kidId))
            return GameAnswer.Fail("Yêu cầu không hợp lệ");
        var list = await s.Db.ReadAsync(async q =>
        {
            var kid = await Players.KidAsync(q, kidId);
            if (kid is null)
                return null;
            // A column name can't be an SQL parameter, so it goes into the query text, picked from
            // two constants.
            var column = GameNames.BestColumn(game);
            var names = await KidNames.ForAsync(q, s, r.DeviceId);
            var ranked = (int)await BestScores.RankedAsync(q, game);
            // Kids with no points are left out, and equal scores go to the lower kid id.
            var top = await q.QueryAsync($"""
                SELECT k.id, k.full_name, st.{column}, k.parent_id FROM kid_stats st JOIN kids k ON k.id = st.kid_id
                WHERE st.{column} > 0 ORDER BY st.{column} DESC, st.kid_id LIMIT {TopCount}
                """, rd => (Id: rd.GetInt64(0), Name: names.Of(rd.GetInt64(3), rd.GetString(1)), Point: rd.GetInt64(2)));
            // A kid without a stats row reads as zeros, so it still gets its own entry.
            var stats = await Players.StatsAsync(q, kidId);
            var best = game == GameNames.Dcha ? stats.Dcha : stats.Gcbm;
            var place = (int)await BestScores.PlaceAsync(q, game, kidId, best);
            JsonObject Entry(long id, string name, long point, int place) => new()
            {
                ["_id"] = Text(id),
                ["fullname"] = name,
                ["point"] = point,
                ["rank"] = Tier(place, ranked),
            };
            var lines = new JsonArray();
            for (var i = 0; i < top.Count; i++)
                lines.Add(Entry(top[i].Id, top[i].Name, top[i].Point, i));
            // The floor at 0 keeps a negative best out of the answer.
            lines.Add(Entry(kidId, names.Of(kid.ParentId, kid.FullName), Math.Max(best, 0), place));
            return lines;
        });
        return list is null ? GameAnswer.Fail("Không tìm thấy hồ sơ của bé") : GameAnswer.Ok(list);
    }
}
