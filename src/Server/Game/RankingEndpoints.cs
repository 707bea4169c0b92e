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
    public const int TopCount = 20;
    public const string Rookie = "Tân binh";
    private readonly ILogger log = s.Logs.CreateLogger("KidMotion.Server.Rankings");

    public void Map(IEndpointRouteBuilder app, string prefix)
    {
        var p = prefix + "users/ranking/";
        GameEndpoints.MapEnvelope(app, s, log, p + "myRank", MyRank);
        GameEndpoints.MapEnvelope(app, s, log, p + "topRanking", TopRanking);
        GameEndpoints.MapEnvelope(app, s, log, p + "getRankGame", RankOfGame);
    }

    /// <summary>Tier by place (0-based) among <paramref name="active"/> ranked kids; unranked kids are rookies.</summary>
    public static string Tier(int place, int active)
    {
        if (place < 0 || active <= 0)
            return Rookie;
        var share = (double)place / active;
        return share < 0.1 ? "Kim cương" : share < 0.3 ? "Vàng" : share < 0.6 ? "Bạc" : "Đồng";
    }

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);

    private async Task<GameAnswer> MyRank(GameRequest r)
    {
        if (!Json.TryId(r.Data.Trim('"', ' '), out var kidId))
            return GameAnswer.Fail("Không tìm thấy hồ sơ của bé");
        var list = await s.Db.ReadAsync(q =>
        {
            var kid = Players.Kid(q, kidId);
            if (kid is null)
                return null;
            var lines = new JsonArray();
            foreach (var game in GameNames.All)
            {
                var t = Players.TallyOf(q, kidId, game);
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
        var list = await s.Db.ReadAsync(q =>
        {
            if (Players.Kid(q, kidId) is null)
                return null;
            var names = KidNames.For(q, s, r.DeviceId);
            var all = q.Query("""
                SELECT k.id, k.parent_id, k.full_name, COALESCE(t.w, 0), COALESCE(t.t, 0), COALESCE(t.l, 0)
                FROM kids k
                LEFT JOIN (SELECT kid, SUM(win) AS w, SUM(tie) AS t, SUM(lose) AS l FROM kid_results GROUP BY kid) t ON t.kid = k.id
                ORDER BY COALESCE(t.w, 0) DESC, COALESCE(t.t, 0) DESC, COALESCE(t.l, 0) ASC, k.id
                """, rd => new Standing(rd.GetInt64(0), rd.GetInt64(1), rd.GetString(2), rd.GetInt64(3), rd.GetInt64(4), rd.GetInt64(5)));
            var active = all.Count(x => x.Win + x.Tie + x.Lose > 0);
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
            for (var i = 0; i < Math.Min(TopCount, all.Count); i++)
                lines.Add(Entry(all[i], i));
            var own = all.FindIndex(x => x.KidId == kidId);
            lines.Add(Entry(all[own], own));
            return lines;
        });
        return list is null ? GameAnswer.Fail("Không tìm thấy hồ sơ của bé") : GameAnswer.Ok(list);
    }

    private async Task<GameAnswer> RankOfGame(GameRequest r)
    {
        var o = r.DataObject;
        var game = GameNames.Normalise(Json.Str(o, "gameName"));
        if (game is null || !Json.TryId(Json.Str(o, "_id"), out var kidId))
            return GameAnswer.Fail("Yêu cầu không hợp lệ");
        var list = await s.Db.ReadAsync(q =>
        {
            var kid = Players.Kid(q, kidId);
            if (kid is null)
                return null;
            var column = GameNames.BestColumn(game);
            var names = KidNames.For(q, s, r.DeviceId);
            var ranked = q.Query($"""
                SELECT k.id, k.full_name, st.{column}, k.parent_id FROM kids k JOIN kid_stats st ON st.kid_id = k.id
                WHERE st.{column} > 0 ORDER BY st.{column} DESC, k.id
                """, rd => (Id: rd.GetInt64(0), Name: names.Of(rd.GetInt64(3), rd.GetString(1)), Point: rd.GetInt64(2)));
            JsonObject Entry(long id, string name, long point, int place) => new()
            {
                ["_id"] = Text(id),
                ["fullname"] = name,
                ["point"] = point,
                ["rank"] = Tier(place, ranked.Count),
            };
            var lines = new JsonArray();
            for (var i = 0; i < Math.Min(TopCount, ranked.Count); i++)
                lines.Add(Entry(ranked[i].Id, ranked[i].Name, ranked[i].Point, i));
            var own = ranked.FindIndex(x => x.Id == kidId);
            lines.Add(Entry(kidId, names.Of(kid.ParentId, kid.FullName), own >= 0 ? ranked[own].Point : 0, own));
            return lines;
        });
        return list is null ? GameAnswer.Fail("Không tìm thấy hồ sơ của bé") : GameAnswer.Ok(list);
    }
}
