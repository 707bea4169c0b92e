namespace KidMotion.Server.Storage;

/// <summary>
/// Counters kept in the store per scope and key (a phone, a phone and an address, an address):
/// fixed-window limits for requests, and growing delays after failures.
/// </summary>
internal static class Throttles
{
    public const string Login = "login", OtpRequest = "otp", PasswordCheck = "check", KioskPage = "kiosk";

    /// <summary>Counts one event in the window starting at the first event; answers the count so far.</summary>
    public static long Hit(Sql q, string scope, string key, long now, long windowSeconds) => q.Long("""
        INSERT INTO throttles (scope, subject, hits, window_unix) VALUES (@s, @k, 1, @n)
        ON CONFLICT (scope, subject) DO UPDATE SET
            hits = CASE WHEN throttles.window_unix <= @old THEN 1 ELSE throttles.hits + 1 END,
            window_unix = CASE WHEN throttles.window_unix <= @old THEN @n ELSE throttles.window_unix END
        RETURNING hits
        """, ("@s", scope), ("@k", key), ("@n", now), ("@old", now - windowSeconds));

    /// <summary>Events counted in the current window.</summary>
    public static long Count(Sql q, string scope, string key, long now, long windowSeconds) =>
        q.Long("SELECT hits FROM throttles WHERE scope = @s AND subject = @k AND window_unix > @old",
            ("@s", scope), ("@k", key), ("@old", now - windowSeconds));

    /// <summary>Seconds until the key may try again; 0 when it may now.</summary>
    public static long Wait(Sql q, string scope, string key, long now) =>
        Math.Max(0, q.Long("SELECT until_unix FROM throttles WHERE scope = @s AND subject = @k", ("@s", scope), ("@k", key)) - now);

    /// <summary>
    /// Counts a failure and holds the key back for <paramref name="delay"/>(failures so far) seconds.
    /// Failures older than <paramref name="forgetSeconds"/> are forgotten.
    /// </summary>
    public static long Fail(Sql q, string scope, string key, long now, long forgetSeconds, Func<long, long> delay)
    {
        var hits = q.Long("""
            INSERT INTO throttles (scope, subject, hits, window_unix) VALUES (@s, @k, 1, @n)
            ON CONFLICT (scope, subject) DO UPDATE SET
                hits = CASE WHEN throttles.window_unix <= @old THEN 1 ELSE throttles.hits + 1 END,
                window_unix = @n
            RETURNING hits
            """, ("@s", scope), ("@k", key), ("@n", now), ("@old", now - forgetSeconds));
        var wait = delay(hits);
        q.Exec("UPDATE throttles SET until_unix = @u WHERE scope = @s AND subject = @k", ("@u", now + wait), ("@s", scope), ("@k", key));
        return hits;
    }

    public static void Clear(Sql q, string scope, string key) =>
        q.Exec("DELETE FROM throttles WHERE scope = @s AND subject = @k", ("@s", scope), ("@k", key));

    /// <summary>Drops counters nobody has touched for a day.</summary>
    public static void Prune(Sql q, long now) =>
        q.Exec("DELETE FROM throttles WHERE window_unix < @old AND until_unix < @n", ("@old", now - 24 * 3600), ("@n", now));
}
