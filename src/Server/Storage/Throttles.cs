namespace KidMotion.Server.Storage;

/// <summary>
/// Counters kept in the store per scope and key (a phone, a phone and an address, an address):
/// fixed-window limits for requests, and growing delays after failures.
/// </summary>
internal static class Throttles
{
    public const string Login = "login", LoginAddress = "login-address", LoginPhone = "login-phone",
        OtpRequest = "otp", OtpAddress = "otp-address", OtpTotal = "otp-total", PasswordCheck = "check", KioskPage = "kiosk",
        ScorePost = "score", ChallengeTurn = "turn";

    /// <summary>Counts one event in the window starting at the first event; answers the count so far.</summary>
    public static async Task<long> HitAsync(Sql q, string scope, string key, long now, long windowSeconds) => await q.LongAsync("""
        INSERT INTO throttles (scope, subject, hits, window_unix) VALUES (@s, @k, 1, @n)
        ON CONFLICT (scope, subject) DO UPDATE SET
            hits = CASE WHEN throttles.window_unix <= @old THEN 1 ELSE throttles.hits + 1 END,
            window_unix = CASE WHEN throttles.window_unix <= @old THEN @n ELSE throttles.window_unix END
        RETURNING hits
        """, ("@s", scope), ("@k", key), ("@n", now), ("@old", now - windowSeconds));

    /// <summary>
    /// Counts one event unless <paramref name="limit"/> events are already counted in the window;
    /// the check and the count are one statement, so racing requests (on any instance) cannot
    /// both take the last place. Answers whether the event was counted.
    /// </summary>
    public static async Task<bool> TakeAsync(Sql q, string scope, string key, long now, long windowSeconds, long limit) =>
        await q.ScalarAsync(TakeSql, TakeArgs(scope, key, now, windowSeconds, limit)) is not null;

    /// <summary>
    /// <see cref="TakeAsync"/> as one statement answering a row ("hits") only when the event was
    /// counted, with the parameters of <see cref="TakeArgs"/>: a PostgreSQL statement can take it as a
    /// WITH clause and do its own work only when counted, in the same round trip.
    /// </summary>
    public const string TakeSql = """
        INSERT INTO throttles (scope, subject, hits, window_unix) VALUES (@scope, @subject, 1, @now)
        """ + TakeCount;

    /// <summary><see cref="TakeSql"/> counting the rows <paramref name="select"/> answers (none: nothing is counted).</summary>
    public static string TakeFromSql(string select) => "INSERT INTO throttles (scope, subject, hits, window_unix) " + select + TakeCount;

    private const string TakeCount = """

        ON CONFLICT (scope, subject) DO UPDATE SET
            hits = CASE WHEN throttles.window_unix <= @old THEN 1 ELSE throttles.hits + 1 END,
            window_unix = CASE WHEN throttles.window_unix <= @old THEN @now ELSE throttles.window_unix END
        WHERE throttles.window_unix <= @old OR throttles.hits < @limit
        RETURNING hits
        """;

    public static (string, object?)[] TakeArgs(string scope, string key, long now, long windowSeconds, long limit) =>
        [("@scope", scope), ("@subject", key), ("@now", now), ("@old", now - windowSeconds), ("@limit", limit)];

    /// <summary>Gives back one event counted by <see cref="Take"/> (it turned out not to count).</summary>
    public static async Task ReleaseAsync(Sql q, string scope, string key) =>
        await q.ExecAsync("UPDATE throttles SET hits = hits - 1 WHERE scope = @s AND subject = @k AND hits > 0", ("@s", scope), ("@k", key));

    /// <summary>
    /// A try of a key that waits after failures: refused (0) while the key waits; otherwise counted
    /// as a failure at once, with the wait that failure brings, and answered with the failures so far.
    /// Counting before the try is what keeps parallel tries from all passing one check.
    /// <see cref="Clear"/> forgets them when the try succeeds.
    /// </summary>
    public static async Task<long> TakeTryAsync(Sql q, string scope, string key, long now, long forgetSeconds, Func<long, long> delay)
    {
        var hits = await q.LongAsync("""
            INSERT INTO throttles (scope, subject, hits, window_unix) VALUES (@s, @k, 1, @n)
            ON CONFLICT (scope, subject) DO UPDATE SET
                hits = CASE WHEN throttles.window_unix <= @old THEN 1 ELSE throttles.hits + 1 END,
                window_unix = @n
            WHERE throttles.until_unix <= @n
            RETURNING hits
            """, ("@s", scope), ("@k", key), ("@n", now), ("@old", now - forgetSeconds));
        if (hits > 0)
            await q.ExecAsync("UPDATE throttles SET until_unix = @u WHERE scope = @s AND subject = @k", ("@u", now + delay(hits)), ("@s", scope), ("@k", key));
        return hits;
    }

    /// <summary>Gives back a try taken by <see cref="TakeTry"/> that was never made.</summary>
    public static async Task ReleaseTryAsync(Sql q, string scope, string key, long now) =>
        await q.ExecAsync("UPDATE throttles SET hits = hits - 1, until_unix = @n WHERE scope = @s AND subject = @k AND hits > 0",
            ("@n", now), ("@s", scope), ("@k", key));

    /// <summary>Events counted in the current window.</summary>
    public static async Task<long> CountAsync(Sql q, string scope, string key, long now, long windowSeconds) =>
        await q.LongAsync("SELECT hits FROM throttles WHERE scope = @s AND subject = @k AND window_unix > @old",
            ("@s", scope), ("@k", key), ("@old", now - windowSeconds));

    /// <summary>Seconds until the key may try again; 0 when it may now.</summary>
    public static async Task<long> WaitAsync(Sql q, string scope, string key, long now) =>
        Math.Max(0, await q.LongAsync("SELECT until_unix FROM throttles WHERE scope = @s AND subject = @k", ("@s", scope), ("@k", key)) - now);

    /// <summary>
    /// Counts a failure and holds the key back for <paramref name="delay"/>(failures so far) seconds.
    /// Failures older than <paramref name="forgetSeconds"/> are forgotten.
    /// </summary>
    public static async Task<long> FailAsync(Sql q, string scope, string key, long now, long forgetSeconds, Func<long, long> delay)
    {
        var hits = await q.LongAsync("""
            INSERT INTO throttles (scope, subject, hits, window_unix) VALUES (@s, @k, 1, @n)
            ON CONFLICT (scope, subject) DO UPDATE SET
                hits = CASE WHEN throttles.window_unix <= @old THEN 1 ELSE throttles.hits + 1 END,
                window_unix = @n
            RETURNING hits
            """, ("@s", scope), ("@k", key), ("@n", now), ("@old", now - forgetSeconds));
        var wait = delay(hits);
        await q.ExecAsync("UPDATE throttles SET until_unix = @u WHERE scope = @s AND subject = @k", ("@u", now + wait), ("@s", scope), ("@k", key));
        return hits;
    }

    public static async Task ClearAsync(Sql q, string scope, string key) =>
        await q.ExecAsync("DELETE FROM throttles WHERE scope = @s AND subject = @k", ("@s", scope), ("@k", key));

    /// <summary>Drops counters nobody has touched for a day.</summary>
    public static async Task PruneAsync(Sql q, long now) =>
        await q.ExecAsync("DELETE FROM throttles WHERE window_unix < @old AND until_unix < @n", ("@old", now - 24 * 3600), ("@n", now));
}
