using Microsoft.Extensions.Logging;

namespace KidMotion.Server.Storage;

/// <summary>
/// Deletes rows nobody can use any more, on a schedule, so a long-running server's store does not
/// grow with every code, login and limit it ever handled. Each table keeps a margin past expiry:
/// an expired code is still told apart from a wrong one for a while.
/// </summary>
internal static class Pruning
{
    public const long Day = 24 * 3600;
    /// <summary>An unconfirmed registration may wait this long for its code to be asked again.</summary>
    public const long RegistrationSeconds = 7 * Day;
    private static readonly TimeSpan FirstRoundAfter = TimeSpan.FromMinutes(1);

    /// <summary>Runs one round in one write; answers the rows deleted per table.</summary>
    public static async Task<Dictionary<string, int>> RunAsync(Sql q, long now)
    {
        var n = ("@n", (object?)now);
        var deleted = new Dictionary<string, int>
        {
            ["otps"] = await q.ExecAsync("DELETE FROM otps WHERE expires_unix < @old", ("@old", now - Day)),
            ["tokens"] = await q.ExecAsync("DELETE FROM tokens WHERE refresh_until_unix < @old", ("@old", now - Day)),
            // a device's login lives as long as its token
            ["device_parents"] = await q.ExecAsync("DELETE FROM device_parents WHERE NOT EXISTS (SELECT 1 FROM tokens t WHERE t.id = device_parents.token_id)"),
            ["throttles"] = await q.ExecAsync("DELETE FROM throttles WHERE window_unix < @old AND until_unix < @n", ("@old", now - Day), n),
            ["registrations"] = await q.ExecAsync("DELETE FROM registrations WHERE created_unix < @old", ("@old", now - RegistrationSeconds)),
            // an account never confirmed, whose registrations are all gone, can be registered afresh
            ["parents"] = await q.ExecAsync("DELETE FROM parents WHERE verified = 0 AND NOT EXISTS (SELECT 1 FROM registrations r WHERE r.phone = parents.phone)"),
            ["kiosk_sessions"] = await q.ExecAsync("DELETE FROM kiosk_sessions WHERE expires_unix < @old", ("@old", now - Day)),
        };
        return deleted;
    }

    /// <summary>Prunes now and then every <paramref name="every"/> until <paramref name="stop"/>; a failed round is logged and retried next time.</summary>
    public static async Task LoopAsync(IStore db, TimeProvider time, TimeSpan every, ILogger log, CancellationToken stop)
    {
        // the schedule runs on the real clock; "now" comes from the server's own (tests move it)
        using var timer = new PeriodicTimer(every);
        // the first round a minute after the start, not in the middle of it
        await Task.Delay(every < FirstRoundAfter ? every : FirstRoundAfter, stop);
        do
        {
            try
            {
                var deleted = await db.WriteAsync(async q => await RunAsync(q, time.GetUtcNow().ToUnixTimeSeconds()), stop);
                foreach (var (table, rows) in deleted)
                    if (rows > 0)
                        ServerMetrics.Pruned.Add(rows, new KeyValuePair<string, object?>("table", table));
                if (deleted.Values.Sum() > 0)
                    log.LogInformation("Pruned expired rows: {Rows}", string.Join(", ", deleted.Where(d => d.Value > 0).Select(d => $"{d.Key} {d.Value}")));
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Pruning expired rows failed ({Kind}): {Message}", FaultLog.KindOf(e), e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stop));
    }
}
