using System.Text.Json.Nodes;
using KidMotion.Server.Storage;

namespace KidMotion.Server.Game;

internal sealed record KidInfo(long Id, long ParentId, string FullName);

internal sealed record Tally(long Win, long Tie, long Lose)
{
    public static readonly Tally Zero = new(0, 0, 0);
    public long Total => Win + Tie + Lose;
}

/// <summary>
/// Kids as the game server sees them. Game-server calls carry no token, only the device id of
/// the envelope, so a device may act for a kid only after it logged into that kid's parent
/// (the app sends its device id with the login).
/// </summary>
internal static class Players
{
    public static async Task<KidInfo?> KidAsync(Sql q, long id) =>
        await q.OneAsync("SELECT id, parent_id, full_name FROM kids WHERE id = @id AND deleted = 0",
            r => new KidInfo(r.GetInt64(0), r.GetInt64(1), r.GetString(2)), ("@id", id));

    /// <summary>The kid named by a stored kid record, when it exists and belongs to the parent the record names.</summary>
    public static async Task<KidInfo?> FromRecordAsync(Sql q, JsonObject? kid)
    {
        var id = Wire.Json.Long(kid, "id");
        if (id is not > 0)
            return null;
        var found = await KidAsync(q, id.Value);
        var parent = Wire.Json.Long(kid, "parent_id");
        return found is not null && parent == found.ParentId ? found : null;
    }

    public const string NotThisDevice = "Thiết bị này chưa đăng nhập tài khoản phụ huynh của bé";

    /// <summary>Whether the device logged into the kid's parent with a login that is still alive.</summary>
    public static async Task<bool> ActsForAsync(Sql q, string deviceId, long kidId, long now) =>
        deviceId.Length > 0 && await q.ScalarAsync("""
            SELECT 1 FROM kids k
            JOIN device_parents d ON d.parent_id = k.parent_id
            JOIN tokens t ON t.id = d.token_id
            WHERE k.id = @k AND k.deleted = 0 AND d.device_id = @d AND t.revoked = 0 AND t.refresh_until_unix > @n
            """, ("@k", kidId), ("@d", deviceId), ("@n", now)) is not null;

    /// <summary>
    /// <see cref="ActsForAsync"/> and the kid's best in the game in one question (a score post asks
    /// both): Acts false when the device may not post for the kid; Best null when the kid has no stats row yet.
    /// </summary>
    public static async Task<(bool Acts, long? Best)> ActsForWithBestAsync(Sql q, string deviceId, long kidId, long now, string game)
    {
        if (deviceId.Length == 0)
            return (false, null);
        var row = await q.OneAsync(ActsForWithBestSql(game), r => new Tuple<long?>(r.IsDBNull(0) ? null : r.GetInt64(0)),
            ("@kid", kidId), ("@device", deviceId), ("@now", now));
        return row is null ? (false, null) : (true, row.Item1);
    }

    /// <summary>The question of <see cref="ActsForWithBestAsync"/>: one row ("best") when the device may post, with the parameters @kid, @device and @now.</summary>
    public static string ActsForWithBestSql(string game) => $"""
        SELECT (SELECT s.{GameNames.BestColumn(game)} FROM kid_stats s WHERE s.kid_id = k.id) AS best FROM kids k
        JOIN device_parents d ON d.parent_id = k.parent_id
        JOIN tokens t ON t.id = d.token_id
        WHERE k.id = @kid AND k.deleted = 0 AND d.device_id = @device AND t.revoked = 0 AND t.refresh_until_unix > @now
        LIMIT 1
        """;

    /// <summary>Whether the device logged into this parent with a login that is still alive.</summary>
    public static async Task<bool> ActsForParentAsync(Sql q, string deviceId, long parentId, long now) =>
        deviceId.Length > 0 && await q.ScalarAsync("""
            SELECT 1 FROM device_parents d JOIN tokens t ON t.id = d.token_id
            WHERE d.parent_id = @p AND d.device_id = @d AND t.revoked = 0 AND t.refresh_until_unix > @n
            """, ("@p", parentId), ("@d", deviceId), ("@n", now)) is not null;

    public static async Task<(long Dcha, long Gcbm, long Zpoint)> StatsAsync(Sql q, long kidId) =>
        await q.OneAsync("SELECT best_dcha, best_gcbm, zpoint FROM kid_stats WHERE kid_id = @k",
            r => new Tuple<long, long, long>(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), ("@k", kidId)) is { } t
            ? (t.Item1, t.Item2, t.Item3) : (0, 0, 0);

    /// <summary>Makes the kid's stats row when it has none.</summary>
    public static async Task EnsureStatsAsync(Sql q, long kidId) =>
        await q.ExecAsync("INSERT INTO kid_stats (kid_id) VALUES (@k) ON CONFLICT DO NOTHING", ("@k", kidId));

    /// <summary>The game name under which kid_tallies keeps a kid's tally over both games.</summary>
    public const string AllGames = "";

    /// <summary>Finished-challenge tally of one kid, in one game or (game null) over both.</summary>
    public static async Task<Tally> TallyOfAsync(Sql q, long kidId, string? game) =>
        await q.OneAsync("SELECT win, tie, lose FROM kid_tallies WHERE kid_id = @k AND game = @g",
            r => new Tally(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), ("@k", kidId), ("@g", game ?? AllGames)) ?? Tally.Zero;

    /// <summary>
    /// Counts a finished challenge into both kids' tallies; called in the transaction that
    /// finishes it. <paramref name="result"/> is the inviting kid's: 1 won, 0 tie, -1 lost.
    /// </summary>
    public static async Task RecordResultAsync(Sql q, string game, long user1, long user2, long result)
    {
        var sides = new[] { (Kid: user1, Result: result), (Kid: user2, Result: -result) };
        // how many kids stand at each (wins, ties), so a place is a sum over a few levels, not a count of kids
        var levels = new SortedDictionary<(string Game, long Win, long Tie), long>();
        // rows are always locked in the same order, so two finishes sharing a kid never deadlock
        foreach (var (kid, r) in sides.OrderBy(x => x.Kid))
            foreach (var g in new[] { AllGames, game })
            {
                var (w, t, l) = (r > 0 ? 1L : 0L, r == 0 ? 1L : 0L, r < 0 ? 1L : 0L);
                var now = (await q.OneAsync("""
                    INSERT INTO kid_tallies (kid_id, game, win, tie, lose) VALUES (@k, @g, @w, @t, @l)
                    ON CONFLICT (kid_id, game) DO UPDATE SET win = kid_tallies.win + excluded.win,
                        tie = kid_tallies.tie + excluded.tie, lose = kid_tallies.lose + excluded.lose
                    RETURNING win, tie, lose
                    """, rd => new Tally(rd.GetInt64(0), rd.GetInt64(1), rd.GetInt64(2)), ("@k", kid), ("@g", g), ("@w", w), ("@t", t), ("@l", l)))!;
                var fresh = now.Total == 1;
                if (!fresh && w == 0 && t == 0)
                    continue; // a loss leaves the kid at its level
                if (!fresh)
                    levels[(g, now.Win - w, now.Tie - t)] = levels.GetValueOrDefault((g, now.Win - w, now.Tie - t)) - 1;
                levels[(g, now.Win, now.Tie)] = levels.GetValueOrDefault((g, now.Win, now.Tie)) + 1;
            }
        foreach (var ((g, w, t), change) in levels)
            if (change != 0)
                await q.ExecAsync("""
                    INSERT INTO tally_levels (game, win, tie, kids) VALUES (@g, @w, @t, @n)
                    ON CONFLICT (game, win, tie) DO UPDATE SET kids = tally_levels.kids + excluded.kids
                    """, ("@g", g), ("@w", w), ("@t", t), ("@n", change));
    }

    /// <summary>Takes a kid out of the challenge rankings: its tallies go and the level counts follow.</summary>
    public static async Task ForgetTalliesAsync(Sql q, long kidId)
    {
        var rows = await q.QueryAsync("SELECT game, win, tie FROM kid_tallies WHERE kid_id = @k ORDER BY game",
            r => (Game: r.GetString(0), Win: r.GetInt64(1), Tie: r.GetInt64(2)), ("@k", kidId));
        foreach (var (g, w, t) in rows)
            await q.ExecAsync("UPDATE tally_levels SET kids = kids - 1 WHERE game = @g AND win = @w AND tie = @t", ("@g", g), ("@w", w), ("@t", t));
        await q.ExecAsync("DELETE FROM kid_tallies WHERE kid_id = @k", ("@k", kidId));
    }
}
