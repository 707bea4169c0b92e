using System.Globalization;
using KidMotion.Server.Game;
using KidMotion.Server.Storage;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server.Seed;

/// <summary>
/// Lets the demo kids take part in challenges, so a family with one device and one kid can play
/// one: an invitation to a demo kid is accepted a few seconds after it was sent and its first
/// turn is played at about the level of the kid who invited it (from that kid's own recent scores
/// in the game), so a child has a match it can win or lose. The inviting kid then plays the
/// second turn as against anyone else.
/// </summary>
internal sealed class DemoPlayer : IAsyncDisposable
{
    /// <summary>How often the open invitations are looked at.</summary>
    public static readonly TimeSpan Poll = TimeSpan.FromSeconds(1);

    private readonly ServerContext s;
    private readonly ILogger log;
    private readonly CancellationTokenSource stop = new();
    private Task? loop;

    public DemoPlayer(ServerContext s)
    {
        this.s = s;
        log = s.Logs.CreateLogger("KidMotion.Server.Demo");
    }

    /// <summary>Raised with the challenge id after a demo kid has played its turn.</summary>
    public event Action<string>? TurnPlayed;

    public void Start() => loop = Task.Run(Loop);

    private async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(Poll, s.Time, stop.Token);
                await PlayDueTurnsAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            catch (Exception e)
            {
                log.LogWarning("Demo turn not played: {Message}", e.Message);
            }
        }
    }

    /// <summary>Plays the first turn of every invitation to a demo kid that has waited long enough; returns how many.</summary>
    public async Task<int> PlayDueTurnsAsync(CancellationToken ct = default)
    {
        var cutoff = s.Time.GetUtcNow().AddSeconds(-s.Options.DemoReplySeconds).UtcDateTime
            .ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
        var phones = string.Join(", ", DemoSeed.Phones.Select((_, i) => "@p" + i));
        var args = DemoSeed.Phones.Select((p, i) => ("@p" + i, (object?)p)).Append(("@cut", cutoff)).Append(("@open", ChallengeStates.Open)).ToArray();
        // looked for with a read, so an idle server writes nothing each second
        var due = await s.Db.ReadAsync(async q => await q.QueryAsync($"""
            SELECT ch.id, ch.game, ch.user1 FROM challenges ch
            JOIN kids k ON k.id = ch.user2 JOIN parents p ON p.id = k.parent_id
            WHERE ch.status = @open AND ch.accepted = 0 AND ch.created_at <= @cut AND p.phone IN ({phones})
            """, r => (Id: r.GetString(0), Game: r.GetString(1), Inviter: r.GetInt64(2)), args), ct);
        if (due.Count == 0)
            return 0;
        var played = await s.Db.WriteAsync(async q =>
        {
            var done = new List<string>();
            foreach (var (id, game, inviter) in due)
            {
                var point = await NearLevelOfAsync(q, inviter, game);
                var kid = await q.LongAsync("SELECT user2 FROM challenges WHERE id = @id", ("@id", id));
                // the status in the condition makes a second server on the same store play it at most once
                var changed = await q.ExecAsync(
                    "UPDATE challenges SET accepted = @now, point1 = @p, status = @done WHERE id = @id AND status = @open AND accepted = 0",
                    ("@now", s.NowUnix), ("@p", point), ("@done", ChallengeStates.FirstTurnDone), ("@id", id), ("@open", ChallengeStates.Open));
                if (changed == 0) continue;
                await q.ExecAsync("INSERT INTO scores (kid_id, game, point, challenge_id, created_unix) VALUES (@k, @g, @p, @id, @n)",
                    ("@k", kid), ("@g", game), ("@p", point), ("@id", id), ("@n", s.NowUnix));
                done.Add(id);
            }
            return done;
        }, ct);
        foreach (var id in played)
        {
            log.LogInformation("A demo kid played the first turn of challenge {Id}", id);
            TurnPlayed?.Invoke(id);
        }
        return played.Count;
    }

    /// <summary>How many of the inviting kid's latest scores in the game set the level.</summary>
    public const int LevelGames = 10;

    /// <summary>
    /// A score near the middle of the kid's latest scores in the game, a little better or worse;
    /// a beginner's score when the kid has none yet.
    /// </summary>
    internal static async Task<long> NearLevelOfAsync(Sql q, long kid, string game)
    {
        var past = await q.QueryAsync($"SELECT point FROM scores WHERE kid_id = @k AND game = @g ORDER BY created_unix DESC, id DESC LIMIT {LevelGames}",
            r => r.GetInt64(0), ("@k", kid), ("@g", game));
        if (past.Count == 0)
            return Random.Shared.Next(1, game == GameNames.Dcha ? 8 : 6);
        past.Sort();
        double middle = past[past.Count / 2];
        var point = (long)Math.Round(middle * (0.75 + Random.Shared.NextDouble() * 0.5) + Random.Shared.Next(-1, 2));
        return Math.Clamp(point, 0, GameEndpoints.MaxPoint);
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        if (loop is not null)
        {
            try { await loop; } catch (OperationCanceledException) { }
        }
        stop.Dispose();
    }
}
