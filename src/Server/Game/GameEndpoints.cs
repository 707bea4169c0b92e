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

    /// <summary>Maps a POST whose form field "data" carries an encrypted envelope; every fault becomes an encrypted refusal.</summary>
    public static void MapEnvelope(IEndpointRouteBuilder app, ServerContext s, ILogger log, string path, Func<GameRequest, Task<GameAnswer>> handler)
    {
        app.MapPost(path, async (HttpContext ctx) =>
        {
            var request = await GameEnvelope.ReadAsync(ctx, s.Cipher);
            GameAnswer answer;
            if (request is null)
            {
                log.LogWarning("Refused an unreadable envelope on {Path}", path);
                ServerMetrics.Reject("unreadable_envelope");
                answer = new GameAnswer(0, GameEnvelope.BadEnvelopeMessage, null, StatusCodes.Status400BadRequest);
            }
            else
            {
                try
                {
                    answer = await handler(request);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    s.Faults.Report(e, path);
                    answer = new GameAnswer(0, "Lỗi máy chủ, vui lòng thử lại sau", null, StatusCodes.Status500InternalServerError);
                }
            }
            await GameEnvelope.WriteAsync(ctx, s.Cipher, answer);
        });
    }

    public void Map(IEndpointRouteBuilder app, string prefix)
    {
        app.MapMethods(prefix, ["HEAD", "GET"], Handlers.Ok);
        MapEnvelope(app, s, log, prefix + "availableTest", AvailableTest);
        MapEnvelope(app, s, log, prefix + "users/online", Online);
        MapEnvelope(app, s, log, prefix + "users/updateUser", UpdateUser);
        MapEnvelope(app, s, log, prefix + "users/bestScore", BestScore);
        MapEnvelope(app, s, log, prefix + "users/gcbm/create", r => CreateScore(r, GameNames.Gcbm));
        MapEnvelope(app, s, log, prefix + "users/dcha/create", r => CreateScore(r, GameNames.Dcha));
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
    private (KidInfo? Kid, GameAnswer? Refusal) PlayingKid(Sql q, GameRequest r)
    {
        var k = Players.FromRecord(q, r.DataObject);
        if (k is null)
            return (null, GameAnswer.Fail(NoKid));
        if (!Players.ActsFor(q, r.DeviceId, k.Id, s.NowUnix))
            return (null, GameAnswer.Fail(Players.NotThisDevice));
        Players.EnsureStats(q, k.Id);
        return (k, null);
    }

    private const string NoKid = "Không tìm thấy hồ sơ của bé";

    private async Task<GameAnswer> Online(GameRequest r) => await s.Db.WriteAsync(q =>
    {
        var (k, refusal) = PlayingKid(q, r);
        if (k is null)
            return refusal!;
        q.Exec("UPDATE kid_stats SET last_seen = @n WHERE kid_id = @k", ("@n", s.NowText), ("@k", k.Id));
        return GameAnswer.Ok((string?)null, "Thành công");
    });

    private async Task<GameAnswer> BestScore(GameRequest r) => await s.Db.WriteAsync(q =>
    {
        var (k, refusal) = PlayingKid(q, r);
        if (k is null)
            return refusal!;
        var st = Players.Stats(q, k.Id);
        return GameAnswer.Ok(new JsonObject { ["dcha"] = st.Dcha, ["gcbm"] = st.Gcbm, ["zpoint"] = st.Zpoint });
    });

    /// <summary>Keeps the parent record the app last reported, from a device logged into that parent.</summary>
    private async Task<GameAnswer> UpdateUser(GameRequest r)
    {
        var parent = r.DataObject;
        var id = Json.Long(parent, "id");
        if (parent is null || id is not > 0 || r.Data.Length > 256 * 1024)
            return GameAnswer.Fail("Dữ liệu phụ huynh không hợp lệ");
        return await s.Db.WriteAsync(q =>
        {
            var phone = q.Scalar("SELECT phone FROM parents WHERE id = @id", ("@id", id.Value)) as string;
            if (phone is null || phone != Json.Str(parent, "phone"))
                return GameAnswer.Fail("Không tìm thấy tài khoản phụ huynh");
            if (!Players.ActsForParent(q, r.DeviceId, id.Value, s.NowUnix))
                return GameAnswer.Fail(Players.NotThisDevice);
            q.Exec(
                "INSERT INTO parent_mirror (parent_id, json, updated_at) VALUES (@p, @j, @n) ON CONFLICT(parent_id) DO UPDATE SET json = @j, updated_at = @n",
                ("@p", id.Value), ("@j", r.Data), ("@n", s.NowText));
            return GameAnswer.Ok((string?)null, "Thành công");
        });
    }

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
        // who may post, and the best so far, are read beside the other readers; the writer only stores
        var column = GameNames.BestColumn(game);
        var (refusal, best) = await s.Db.ReadAsync<(string? Refusal, long? Best)>(q => Players.ActsFor(q, r.DeviceId, kidId, now)
            ? (null, q.Scalar($"SELECT {column} FROM kid_stats WHERE kid_id = @k", ("@k", kidId)) is { } b ? Convert.ToInt64(b) : null)
            : (Players.Kid(q, kidId) is null ? NoKid : Players.NotThisDevice, null));
        if (refusal is not null)
            return GameAnswer.Fail(refusal);
        // a repeat of a post already stored (its answer was lost) gets the first answer back
        var perKid = s.Options.ScorePostsPerKid;
        var limited = false;
        var answer = await s.Db.WriteAsync(q => Posts.Once(q, r, now, () =>
        {
            // counted inside the post's own claim: a repeat of a stored post costs nothing
            limited = !Throttles.Take(q, Throttles.ScorePost, kidId.ToString(CultureInfo.InvariantCulture), now, LimitWindowSeconds, perKid);
            if (limited)
                return GameAnswer.Fail("Bé gửi điểm quá nhanh, vui lòng thử lại sau ít phút");
            // a challenge reference is kept only when the kid plays in that challenge
            var challenge = cId.Length > 0 && q.Scalar("SELECT 1 FROM challenges WHERE id = @id AND game = @g AND (user1 = @k OR user2 = @k)",
                ("@id", cId), ("@g", game), ("@k", kidId)) is not null ? cId : "";
            var scoreId = q.Insert(
                "INSERT INTO scores (kid_id, game, point, time, level, challenge_id, created_unix) VALUES (@k, @g, @p, @t, @l, @c, @n)",
                ("@k", kidId), ("@g", game), ("@p", point), ("@t", time), ("@l", level), ("@c", challenge), ("@n", now));
            if (best is null)
                Players.EnsureStats(q, kidId);
            // a best only grows: a post at or below the best read before needs no update, and a
            // post below the best changes and locks nothing, so posts of one kid do not queue on its row
            if (countsForBest && point > (best ?? 0))
                q.Exec($"UPDATE kid_stats SET {column} = @p WHERE kid_id = @k AND {column} < @p", ("@p", point), ("@k", kidId));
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
        }));
        if (limited)
            log.LogInformation("Refused a {Game} score (too many posts) for kid {Kid}", game, kidId);
        return answer;
    }
}
