using System.Globalization;
using System.Text.Json.Nodes;
using KidMotion.Server.Storage;
using KidMotion.Server.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server.Game;

/// <summary>Game-server paths: start-up verdict, presence, parent mirror, scores and best scores.</summary>
internal sealed class GameEndpoints(ServerContext s)
{
    public const int MaxPoint = 10_000_000;
    /// <summary>The window of the per-kid post and challenge limits.</summary>
    public const int LimitWindowSeconds = 600;
    private readonly ILogger log = s.Logs.CreateLogger("KidMotion.Server.Game");

    public void Map(IEndpointRouteBuilder app, string prefix)
    {
        app.MapMethods(prefix, ["HEAD", "GET"], Handlers.Ok);
        EnvelopeRoutes.MapEnvelope(app, s, log, prefix + "availableTest", AvailableTest);
        EnvelopeRoutes.MapEnvelope(app, s, log, prefix + "users/online", Online);
        EnvelopeRoutes.MapEnvelope(app, s, log, prefix + "users/updateUser", UpdateUser);
        EnvelopeRoutes.MapEnvelope(app, s, log, prefix + "users/bestScore", BestScore);
        EnvelopeRoutes.MapEnvelope(app, s, log, prefix + "users/gcbm/create", r => CreateScore(r, GameNames.Gcbm));
        EnvelopeRoutes.MapEnvelope(app, s, log, prefix + "users/dcha/create", r => CreateScore(r, GameNames.Dcha));
    }

    public string GameConfigJson() => Json.Write(new JsonObject
    {
        ["winZpoint"] = s.Options.WinZpoint,
        ["loseZpoint"] = s.Options.LoseZpoint,
        ["enableChallenge"] = s.Options.EnableChallenge,
    });

    private Task<GameAnswer> AvailableTest(GameRequest r)
    {
        var min = s.Options.MinAppVersion.Trim();
        var allowed = min.Length == 0 || CompareVersions(r.Version, min) >= 0;
        var verdict = !allowed ? -1 : s.Options.AccountMode ? 1 : 0;
        return Task.FromResult(new GameAnswer(verdict, GameConfigJson()));
    }

    /// <summary>Compares dotted versions numerically ("1.10" is above "1.9"); text without a number is below everything.</summary>
    public static int CompareVersions(string a, string b)
    {
        static int[]? Parts(string v)
        {
            var pieces = v.Trim().Split('.', '-', '+', ' ');
            var list = new List<int>();
            foreach (var p in pieces)
            {
                var digits = new string(p.TakeWhile(char.IsAsciiDigit).ToArray());
                if (digits.Length == 0)
                    break;
                list.Add(int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue);
            }
            return list.Count == 0 ? null : list.ToArray();
        }
        var pa = Parts(a);
        var pb = Parts(b);
        if (pa is null || pb is null)
            return pa is null ? (pb is null ? 0 : -1) : 1;
        for (var i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            var x = i < pa.Length ? pa[i] : 0;
            var y = i < pb.Length ? pb[i] : 0;
            if (x != y)
                return x.CompareTo(y);
        }
        return 0;
    }

    /// <summary>The kid the request names, with a stats row; a refusal for an unknown kid or a device not logged into its parent.</summary>
    private async Task<(KidInfo? Kid, GameAnswer? Refusal)> PlayingKidAsync(Sql q, GameRequest r)
    {
        var k = await Players.FromRecordAsync(q, r.DataObject);
        if (k is null)
            return (null, GameAnswer.Fail(NoKid));
        if (!await Players.ActsForAsync(q, r.DeviceId, k.Id, s.NowUnix))
            return (null, GameAnswer.Fail(Players.NotThisDevice));
        await Players.EnsureStatsAsync(q, k.Id);
        return (k, null);
    }

    private const string NoKid = "Không tìm thấy hồ sơ của bé";

    private async Task<GameAnswer> Online(GameRequest r) => await s.Db.WriteAsync(async q =>
    {
        var (k, refusal) = await PlayingKidAsync(q, r);
        if (k is null)
            return refusal!;
        await q.ExecAsync("UPDATE kid_stats SET last_seen = @n WHERE kid_id = @k", ("@n", s.NowText), ("@k", k.Id));
        return GameAnswer.Ok((string?)null, "Thành công");
    });

    private async Task<GameAnswer> BestScore(GameRequest r) => await s.Db.WriteAsync(async q =>
    {
        var (k, refusal) = await PlayingKidAsync(q, r);
        if (k is null)
            return refusal!;
        var st = await Players.StatsAsync(q, k.Id);
        return GameAnswer.Ok(new JsonObject { ["dcha"] = st.Dcha, ["gcbm"] = st.Gcbm, ["zpoint"] = st.Zpoint });
    });

    /// <summary>Keeps the parent record the app last reported, from a device logged into that parent.</summary>
    private async Task<GameAnswer> UpdateUser(GameRequest r)
    {
        var parent = r.DataObject;
        var id = Json.Long(parent, "id");
        if (parent is null || id is not > 0 || r.Data.Length > 256 * 1024)
            return GameAnswer.Fail("Dữ liệu phụ huynh không hợp lệ");
        return await s.Db.WriteAsync(async q =>
        {
            var phone = await q.ScalarAsync("SELECT phone FROM parents WHERE id = @id", ("@id", id.Value)) as string;
            if (phone is null || phone != Json.Str(parent, "phone"))
                return GameAnswer.Fail("Không tìm thấy tài khoản phụ huynh");
            if (!await Players.ActsForParentAsync(q, r.DeviceId, id.Value, s.NowUnix))
                return GameAnswer.Fail(Players.NotThisDevice);
            await q.ExecAsync(
                "INSERT INTO parent_mirror (parent_id, json, updated_at) VALUES (@p, @j, @n) ON CONFLICT(parent_id) DO UPDATE SET json = @j, updated_at = @n",
                ("@p", id.Value), ("@j", r.Data), ("@n", s.NowText));
            return GameAnswer.Ok((string?)null, "Thành công");
        });
    }

    private const string TooFast = "Bé gửi điểm quá nhanh, vui lòng thử lại sau ít phút";

    private async Task<GameAnswer> CreateScore(GameRequest r, string game)
    {
        var o = r.DataObject;
        if (o is null || !Json.TryId(Json.Str(o, "kidId"), out var kidId))
            return GameAnswer.Fail(NoKid);
        var posted = Json.Long(o, "point");
        var point = posted ?? 0;
        var time = Json.Long(o, "time") ?? 0;
        var level = game == GameNames.Dcha ? Json.Long(o, "level") ?? 0 : 0;
        var forged = posted is null ? "no point" : ScoreRules.Refusal(game, point, time, level);
        if (forged is not null)
        {
            log.LogInformation("Refused a {Game} score ({Reason}) for kid {Kid}", game, forged, kidId);
            return GameAnswer.Fail("Điểm không hợp lệ");
        }
        var cId = Json.Str(o, "cId").Trim();
        var createdMs = s.Time.GetUtcNow().ToUnixTimeMilliseconds();
        var now = createdMs / 1000;
        // a GCBM game played as a challenge turn never raises the GCBM best; a DCHA one does
        var countsForBest = !(game == GameNames.Gcbm && cId.Length > 0);
        // on PostgreSQL the usual post (no challenge) is checked, counted and stored by one statement:
        // every round trip to the database is a wait for the post
        var inOne = s.Db.Engine == "postgres" && cId.Length == 0 && r.DeviceId.Length > 0;
        long? best = null;
        if (!inOne)
        {
            // who may post, and the best so far, are read beside the other readers; the writer only stores
            (var refusal, best) = await s.Db.ReadAsync<(string? Refusal, long? Best)>(async q =>
                await Players.ActsForWithBestAsync(q, r.DeviceId, kidId, now, game) is (true, var b)
                    ? (null, b)
                    : (await Players.KidAsync(q, kidId) is null ? NoKid : Players.NotThisDevice, null));
            if (refusal is not null)
                return GameAnswer.Fail(refusal);
        }
        // a repeat of a post already stored (its answer was lost) gets the first answer back
        var perKid = s.Options.ScorePostsPerKid;
        var limited = false;
        var answer = await s.Db.WriteAsync(kidId, async q => await Posts.OnceAsync(q, r, now, async () =>
        {
            // counted inside the post's own claim: a repeat of a stored post costs nothing
            var subject = kidId.ToString(CultureInfo.InvariantCulture);
            long scoreId = 0;
            var challenge = "";
            var bestSoFar = best;
            var stored = false;
            if (inOne)
            {
                // stored here only when it raises no best: the usual post is then this one
                // statement, and a writer may send the commit with it
                var row = await q.OneAsync($"""
                    WITH acts AS ({Players.ActsForWithBestSql(game)}),
                    plain AS (SELECT 1 FROM acts WHERE best >= @point),
                    taken AS ({Throttles.TakeFromSql("SELECT @scope, @subject, 1, @now FROM plain")}),
                    stored AS (
                        INSERT INTO scores (kid_id, game, point, time, level, challenge_id, created_unix)
                        SELECT @kid, @game, @point, @time, @level, '', @now FROM taken
                        RETURNING id)
                    SELECT EXISTS (SELECT 1 FROM acts), (SELECT best FROM acts), (SELECT id FROM stored), EXISTS (SELECT 1 FROM plain),
                        CASE WHEN NOT EXISTS (SELECT 1 FROM acts) THEN EXISTS (SELECT 1 FROM kids WHERE id = @kid AND deleted = 0) ELSE false END
                    """, rd => new Tuple<bool, long?, long?, bool, bool>(rd.GetBoolean(0), rd.IsDBNull(1) ? null : rd.GetInt64(1), rd.IsDBNull(2) ? null : rd.GetInt64(2),
                        rd.GetBoolean(3), rd.GetBoolean(4)),
                    last: r.PostId.Length == 0,
                    [.. Throttles.TakeArgs(Throttles.ScorePost, subject, now, LimitWindowSeconds, perKid),
                        ("@kid", kidId), ("@device", r.DeviceId), ("@game", game), ("@point", point), ("@time", time), ("@level", level)]);
                limited = false;
                if (row is not (true, _, _, _, _))
                    return GameAnswer.Fail(row is (_, _, _, _, true) ? Players.NotThisDevice : NoKid);
                bestSoFar = row.Item2;
                if (row.Item4)
                {
                    limited = row.Item3 is null;
                    if (limited)
                        return GameAnswer.Fail(TooFast);
                    scoreId = row.Item3!.Value;
                    stored = true;
                }
                else if (q.Committed)
                    q.RunAgainAlone(); // a new best (or no stats row yet): nothing was written, the long way follows alone
            }
            if (!stored)
            {
                limited = !await Throttles.TakeAsync(q, Throttles.ScorePost, subject, now, LimitWindowSeconds, perKid);
                if (limited)
                    return GameAnswer.Fail(TooFast);
                // a challenge reference is kept only when the kid plays in that challenge
                challenge = cId.Length > 0 && await q.ScalarAsync("SELECT 1 FROM challenges WHERE id = @id AND game = @g AND (user1 = @k OR user2 = @k)",
                    ("@id", cId), ("@g", game), ("@k", kidId)) is not null ? cId : "";
                scoreId = await q.InsertAsync(
                    "INSERT INTO scores (kid_id, game, point, time, level, challenge_id, created_unix) VALUES (@k, @g, @p, @t, @l, @c, @n)",
                    ("@k", kidId), ("@g", game), ("@p", point), ("@t", time), ("@l", level), ("@c", challenge), ("@n", now));
            }
            if (bestSoFar is null)
                await Players.EnsureStatsAsync(q, kidId);
            // a best only grows: a post at or below the best read before needs no update, and a
            // post below the best changes and locks nothing, so posts of one kid do not queue on its row
            if (countsForBest && point > (bestSoFar ?? 0))
                await BestScores.RaiseAsync(q, kidId, game, point);
            var record = new JsonObject
            {
                ["_id"] = scoreId.ToString(CultureInfo.InvariantCulture),
                ["kidId"] = kidId.ToString(CultureInfo.InvariantCulture),
                ["point"] = point,
                ["time"] = time,
            };
            if (game == GameNames.Dcha)
                record["level"] = level;
            record["cId"] = challenge;
            record["createTime"] = createdMs;
            return GameAnswer.Ok(record, "Lưu điểm thành công");
        }, endsWrite: true));
        if (limited)
            log.LogInformation("Refused a {Game} score (too many posts) for kid {Kid}", game, kidId);
        return answer;
    }
}
