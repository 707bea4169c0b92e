using System.Text.Json.Nodes;
using KidMotion.Server.Storage;
using System.Data.Common;

namespace KidMotion.Server.Game;

internal sealed record KidInfo(long Id, long ParentId, string FullName);

internal sealed record Tally(long Win, long Tie, long Lose)
{
    public static readonly Tally Zero = new(0, 0, 0);
    public long Total => Win + Tie + Lose;
}

/// <summary>
/// Kids as the game server sees them. Game-server calls carry no token, only the device
/// fields of the envelope, so a device may act for a kid once it has announced that kid
/// ("users/online", "users/bestScore", or the parent's kids through "users/updateUser").
/// </summary>
internal static class Players
{
    public static KidInfo? Kid(Sql q, long id) =>
        q.One("SELECT id, parent_id, full_name FROM kids WHERE id = @id",
            r => new KidInfo(r.GetInt64(0), r.GetInt64(1), r.GetString(2)), ("@id", id));

    /// <summary>The kid named by a stored kid record, when it exists and belongs to the parent the record names.</summary>
    public static KidInfo? FromRecord(Sql q, JsonObject? kid)
    {
        var id = Wire.Json.Long(kid, "id");
        if (id is not > 0)
            return null;
        var found = Kid(q, id.Value);
        var parent = Wire.Json.Long(kid, "parent_id");
        return found is not null && parent == found.ParentId ? found : null;
    }

    public static void Bind(Sql q, string deviceId, long kidId, string now) =>
        q.Exec(
            "INSERT INTO device_kids (device_id, kid_id, seen_at) VALUES (@d, @k, @n) ON CONFLICT(device_id, kid_id) DO UPDATE SET seen_at = @n",
            ("@d", deviceId), ("@k", kidId), ("@n", now));

    public static bool ActsFor(Sql q, string deviceId, long kidId) =>
        q.Scalar("SELECT 1 FROM device_kids WHERE device_id = @d AND kid_id = @k", ("@d", deviceId), ("@k", kidId)) is not null;

    public static (long Dcha, long Gcbm, long Zpoint) Stats(Sql q, long kidId) =>
        q.One("SELECT best_dcha, best_gcbm, zpoint FROM kid_stats WHERE kid_id = @k",
            r => new Tuple<long, long, long>(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), ("@k", kidId)) is { } t
            ? (t.Item1, t.Item2, t.Item3) : (0, 0, 0);

    public static void EnsureStats(Sql q, long kidId) =>
        q.Exec("INSERT INTO kid_stats (kid_id) VALUES (@k) ON CONFLICT DO NOTHING", ("@k", kidId));

    /// <summary>Finished-challenge tally of one kid, in one game or (game null) over both.</summary>
    public static Tally TallyOf(Sql q, long kidId, string? game)
    {
        var sql = "SELECT CAST(COALESCE(SUM(win), 0) AS BIGINT), CAST(COALESCE(SUM(tie), 0) AS BIGINT), CAST(COALESCE(SUM(lose), 0) AS BIGINT) FROM kid_results WHERE kid = @k"
            + (game is null ? "" : " AND game = @g");
        return q.One(sql, r => new Tally(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), ("@k", kidId), ("@g", game)) ?? Tally.Zero;
    }
}
