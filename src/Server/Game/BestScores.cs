using KidMotion.Server.Storage;

namespace KidMotion.Server.Game;

/// <summary>
/// Each kid's best score per game, and how many kids stand at each best (best_levels), kept
/// together: every change of a best goes through here, in the transaction that makes it, so a
/// place in a best-score ranking is a sum over the levels above it, not a count of kids.
/// </summary>
internal static class BestScores
{
    /// <summary>Raises the kid's best in the game to <paramref name="point"/> when it is higher; the stats row must exist.</summary>
    public static async Task RaiseAsync(Sql q, long kidId, string game, long point)
    {
        var column = GameNames.BestColumn(game);
        if (await q.ScalarAsync($"SELECT {column} FROM kid_stats WHERE kid_id = @k" + q.ForUpdate, ("@k", kidId)) is not { } found)
            return;
        var old = Convert.ToInt64(found);
        if (point <= old)
            return;
        await q.ExecAsync($"UPDATE kid_stats SET {column} = @p WHERE kid_id = @k", ("@p", point), ("@k", kidId));
        await MoveAsync(q, game, old, point);
    }

    /// <summary>Makes a kid's stats row with the bests given (seeded data).</summary>
    public static async Task InsertAsync(Sql q, long kidId, long dcha, long gcbm, long zpoint = 0)
    {
        await q.ExecAsync("INSERT INTO kid_stats (kid_id, best_dcha, best_gcbm, zpoint) VALUES (@k, @d, @g, @z)",
            ("@k", kidId), ("@d", dcha), ("@g", gcbm), ("@z", zpoint));
        await MoveAsync(q, GameNames.Dcha, 0, dcha);
        await MoveAsync(q, GameNames.Gcbm, 0, gcbm);
    }

    /// <summary>Deletes a kid's stats row; its bests leave the levels.</summary>
    public static async Task ForgetAsync(Sql q, long kidId)
    {
        var bests = await q.OneAsync("SELECT best_dcha, best_gcbm FROM kid_stats WHERE kid_id = @k" + q.ForUpdate,
            r => new[] { r.GetInt64(0), r.GetInt64(1) }, ("@k", kidId));
        if (bests is null)
            return;
        await q.ExecAsync("DELETE FROM kid_stats WHERE kid_id = @k", ("@k", kidId));
        await MoveAsync(q, GameNames.Dcha, bests[0], 0);
        await MoveAsync(q, GameNames.Gcbm, bests[1], 0);
    }

    /// <summary>Kids with a best above 0 in the game.</summary>
    public static async Task<long> RankedAsync(Sql q, string game) =>
        await q.LongAsync("SELECT COALESCE(SUM(kids), 0) FROM best_levels WHERE game = @g", ("@g", game));

    /// <summary>The kid's place (0-based) by best in the game, ties broken by id; -1 without a best.</summary>
    public static async Task<long> PlaceAsync(Sql q, string game, long kidId, long best) => best <= 0 ? -1 : await q.LongAsync($"""
        SELECT (SELECT COALESCE(SUM(kids), 0) FROM best_levels WHERE game = @g AND best > @b)
             + (SELECT COUNT(*) FROM kid_stats WHERE {GameNames.BestColumn(game)} = @b AND kid_id < @k)
        """, ("@g", game), ("@b", best), ("@k", kidId));

    /// <summary>
    /// One kid leaves level <paramref name="from"/> for <paramref name="to"/> (0: no best). The lower
    /// level is always changed first, so two raises never lock two levels in opposite orders.
    /// </summary>
    private static async Task MoveAsync(Sql q, string game, long from, long to)
    {
        if (from == to)
            return;
        if (from > 0)
            await q.ExecAsync("UPDATE best_levels SET kids = kids - 1 WHERE game = @g AND best = @b", ("@g", game), ("@b", from));
        if (to > 0)
            await q.ExecAsync("""
                INSERT INTO best_levels (game, best, kids) VALUES (@g, @b, 1)
                ON CONFLICT (game, best) DO UPDATE SET kids = best_levels.kids + 1
                """, ("@g", game), ("@b", to));
    }
}
