using KidMotion.Server.Storage;
using KidMotion.Server.Wire;

namespace KidMotion.Server.Game;

/// <summary>
/// Posts that carry the device's own id (a score, a challenge turn's report) are stored once: a
/// device whose answer was lost sends the post again, and the repeat gets the first answer back
/// instead of a second row. The id is claimed in the same transaction as the post's own writes, so
/// two copies racing each other cannot both be stored; a refused post leaves no claim behind, so it
/// may be stored by a later send (after the device logged in again, say).
/// </summary>
internal static class Posts
{
    /// <summary>Claims past this age are let go: no device holds a post that long.</summary>
    public const long KeepSeconds = 180L * 24 * 3600;

    /// <summary>
    /// Runs <paramref name="work"/> inside the caller's write transaction, once per post id of the
    /// device. <paramref name="endsWrite"/>: the caller runs no statement after this, so the commit may go with the last one.
    /// </summary>
    public static async Task<GameAnswer> OnceAsync(Sql q, GameRequest r, long now, Func<Task<GameAnswer>> work, bool endsWrite = false)
    {
        if (r.PostId.Length == 0 || r.DeviceId.Length == 0)
            return await work();
        var key = new (string, object?)[] { ("@d", r.DeviceId), ("@p", r.PostId) };
        // a second copy waits here for the first one's transaction, then finds its claim
        if (await q.ExecAsync("INSERT INTO posts (device_id, post_id, answer, created_unix) VALUES (@d, @p, '', @n) ON CONFLICT DO NOTHING",
                ("@d", r.DeviceId), ("@p", r.PostId), ("@n", now)) == 0
            && GameAnswer.FromJson(await q.ScalarAsync("SELECT answer FROM posts WHERE device_id = @d AND post_id = @p", key) as string) is { } earlier)
            return earlier;
        var answer = await work();
        var old = ("@old", (object?)(now - KeepSeconds));
        if (q.Postgres)
        {
            // the answer and the clean-up in one statement: one round trip fewer for the post
            if (answer.Success == 1)
                await q.ExecAsync("WITH gone AS (DELETE FROM posts WHERE created_unix < @old) UPDATE posts SET answer = @a WHERE device_id = @d AND post_id = @p",
                    endsWrite, ("@a", answer.ToJson()), ("@d", r.DeviceId), ("@p", r.PostId), old);
            else
                await q.ExecAsync("DELETE FROM posts WHERE (device_id = @d AND post_id = @p) OR created_unix < @old", endsWrite, ("@d", r.DeviceId), ("@p", r.PostId), old);
            return answer;
        }
        if (answer.Success == 1)
            await q.ExecAsync("UPDATE posts SET answer = @a WHERE device_id = @d AND post_id = @p", ("@a", answer.ToJson()), ("@d", r.DeviceId), ("@p", r.PostId));
        else
            await q.ExecAsync("DELETE FROM posts WHERE device_id = @d AND post_id = @p", key);
        await q.ExecAsync("DELETE FROM posts WHERE created_unix < @old", old);
        return answer;
    }
}
