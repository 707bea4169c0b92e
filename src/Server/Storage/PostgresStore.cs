using System.Data;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace KidMotion.Server.Storage;

/// <summary>
/// A PostgreSQL database that several server instances may share. Every statement is sent and
/// answered without a thread waiting. Writes queue for writers, each with a connection of its own;
/// what is queued when a writer is free commits in one transaction, the writes' statements sent
/// together (<see cref="PostgresRounds"/>): one wait for the disk, and as few round trips as the
/// writes need, for many posts. An answer goes out only after its commit. Should one write of a
/// batch fail, the batch is undone and each write runs alone, so only the faulty one is refused. A row that a write reads and then changes is read FOR UPDATE,
/// so two instances racing on it take turns; a transaction that loses a race (deadlock,
/// serialisation failure, a unique key taken meanwhile) is run again from the start.
/// </summary>
internal sealed class PostgresStore : IStore
{
    private const int Attempts = 5;
    /// <summary>Writes committed together at most, unless set otherwise.</summary>
    public const int DefaultBatch = 64;
    /// <summary>Writers when each write commits alone: writes of different kids never wait for each other.</summary>
    public const int SingleWriters = 32;
    /// <summary>
    /// Writers when writes are batched. Fewer make larger batches, but a batch's statements run one
    /// after the other in its connection; more make smaller ones, each a commit to wait for. 16 stored
    /// the most posts with one instance and with two (8 and 32 fewer).
    /// </summary>
    public const int BatchWriters = 16;
    /// <summary>Pooled connections left for reads beside the writers' own.</summary>
    private const int ReaderConnections = 64;
    private readonly int maxBatch;
    // any fixed number: the lock only has to be the same for every instance of this server
    private const long MigrationLock = 0x4b69644d6f74;
    private readonly NpgsqlDataSource source;
    private readonly ILogger log;

    public string Engine => "postgres";

    /// <param name="batch">
    /// Writes committed together at most. 1: every write is its own transaction. More: each writer
    /// commits what is queued for it, up to that many, at once (one wait for the disk for all of
    /// them); two batches that still lock the same rows in another order give up waiting at once
    /// and run their writes alone.
    /// </param>
    /// <param name="writers">Writers, each with a connection of its own; 0: <see cref="SingleWriters"/> without batching, <see cref="BatchWriters"/> with.</param>
    public PostgresStore(string address, ILogger log, int batch = DefaultBatch, int writers = 0)
    {
        this.log = log;
        maxBatch = Math.Max(1, batch);
        var count = writers > 0 ? writers : maxBatch == 1 ? SingleWriters : BatchWriters;
        queues = Enumerable.Range(0, count).Select(_ => new WriteQueue()).ToArray();
        source = new NpgsqlDataSourceBuilder(Tuned(ConnectionString(address), count)).Build();
    }

    /// <summary>
    /// The endpoints run the same few statements over and over: they are prepared on each
    /// connection after their second use. Our sessions change no connection state, so a pooled
    /// connection is handed back without the reset (DISCARD ALL) that would also drop them.
    /// Every writer keeps a connection of its own, so the pool is made large enough that the readers
    /// keep at least <see cref="ReaderConnections"/> beside them. Settings given in the address win.
    /// </summary>
    internal static string Tuned(string connectionString, int writers = SingleWriters)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        var given = connectionString.ToLowerInvariant();
        if (!given.Contains("maximum pool size") && !given.Contains("max pool size") && !given.Contains("maxpoolsize"))
            b.MaxPoolSize = Math.Max(b.MaxPoolSize, writers + ReaderConnections);
        if (!given.Contains("auto prepare") && !given.Contains("autoprepare"))
        {
            b.MaxAutoPrepare = 64;
            b.AutoPrepareMinUsages = 2;
        }
        if (!given.Contains("no reset on close") && !given.Contains("noresetonclose"))
            b.NoResetOnClose = true;
        return b.ConnectionString;
    }

    /// <summary>Accepts "postgres://user:password@host:port/database?option=value" or an Npgsql connection string.</summary>
    public static string ConnectionString(string address)
    {
        if (!address.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) && !address.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return new NpgsqlConnectionStringBuilder(address).ConnectionString;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new ArgumentException("The PostgreSQL address is not a valid postgres:// URL.");
        var b = new NpgsqlConnectionStringBuilder { Host = uri.Host, Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port };
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':');
            b.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0)
                b.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        var database = Uri.UnescapeDataString(uri.AbsolutePath.Trim('/'));
        if (database.Length > 0)
            b.Database = database;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
            // libpq spells a few options differently
            b[key switch { "sslmode" => "SSL Mode", "application_name" => "Application Name", "connect_timeout" => "Timeout", _ => key }] = value;
        }
        return b.ConnectionString;
    }

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var q = new Sql(c, tx, postgres: true);
        // instances starting at once queue here; the lock ends with the transaction
        await q.ExecAsync("SELECT pg_advisory_xact_lock(@k)", ("@k", MigrationLock));
        await q.ExecAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var version = await q.ScalarAsync("SELECT version FROM schema_version");
        if (version is null)
            await q.ExecAsync("INSERT INTO schema_version (version) VALUES (0)");
        var from = Convert.ToInt32(version ?? 0);
        if (from > PostgresSchema.Migrations.Length)
            throw new IOException($"The database was made by a newer server (schema {from}); this one knows {PostgresSchema.Migrations.Length}.");
        for (var v = from; v < PostgresSchema.Migrations.Length; v++)
            await q.ExecAsync(PostgresSchema.Migrations[v]);
        await q.ExecAsync("UPDATE schema_version SET version = @v", ("@v", PostgresSchema.Migrations.Length));
        await tx.CommitAsync(ct);
        if (from < PostgresSchema.Migrations.Length)
            log.LogInformation("PostgreSQL schema moved from version {From} to {To}", from, PostgresSchema.Migrations.Length);
    }

    public async Task<T> ReadAsync<T>(Func<Sql, Task<T>> work, CancellationToken ct = default)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        return await work(new Sql(c, null, postgres: true));
    }

    public Task<T> WriteAsync<T>(Func<Sql, Task<T>> work, CancellationToken ct = default) =>
        QueueFor((uint)Interlocked.Increment(ref spread)).Post(work, nameof(PostgresStore), ct);

    public Task<T> WriteAsync<T>(long subject, Func<Sql, Task<T>> work, CancellationToken ct = default) =>
        QueueFor((uint)subject ^ (uint)(subject >> 32)).Post(work, nameof(PostgresStore), ct, subject);

    /// <summary>Its statements block the calling thread, so it never shares a transaction with others.</summary>
    public Task<T> WriteAsync<T>(Func<Sql, T> work, CancellationToken ct = default) =>
        QueueFor((uint)Interlocked.Increment(ref spread)).Post(q => Task.FromResult(work(q)), nameof(PostgresStore), ct, blocking: true);

    // one queue per writer: a subject's writes always meet the same writer; the rest are spread in turn
    private readonly WriteQueue[] queues;
    private int spread;
    private Task[]? writers;
    private readonly Lock writersGate = new();

    private WriteQueue QueueFor(uint n)
    {
        EnsureWriters();
        return queues[n % (uint)queues.Length];
    }

    private void EnsureWriters()
    {
        if (writers is not null)
            return;
        lock (writersGate)
        {
            if (writers is not null)
                return;
            writers = queues.Select(q => Task.Run(() => WriterLoopAsync(q))).ToArray();
        }
    }

    /// <summary>
    /// A batch waits this long at most for a row another transaction holds. Batches lock rows in the
    /// order of their writes, so two of them (two instances, say) may each wait for the other; rather
    /// than PostgreSQL's second before it breaks such a deadlock, the batch gives up at once and its
    /// writes run again alone, where each locks only its own few rows.
    /// </summary>
    private const string BatchLockWait = "SET LOCAL lock_timeout = '50ms'";

    private async Task WriterLoopAsync(WriteQueue writes)
    {
        NpgsqlConnection? c = null;
        var pending = new List<WriteItem>(maxBatch);
        var together = new List<WriteItem>(maxBatch);
        try
        {
            while (await writes.TakeBatchAsync(pending, maxBatch))
            {
                together.Clear();
                foreach (var item in pending)
                {
                    if (item.Blocking)
                        c = await RunAloneAsync(c, item);
                    else
                        together.Add(item);
                }
                if (together.Count > 0)
                    c = await RunTogetherAsync(c, together);
            }
        }
        finally
        {
            if (c is not null)
                await c.DisposeAsync();
        }
    }

    /// <summary>
    /// Runs writes in one transaction, their statements sent together (<see cref="PostgresRounds"/>),
    /// in the order of their kids (a kid's own writes in the order they came); answers the connection to keep.
    /// </summary>
    private async Task<NpgsqlConnection?> RunTogetherAsync(NpgsqlConnection? c, List<WriteItem> items)
    {
        var ordered = items.OrderBy(i => i.Subject ?? long.MinValue).ToList(); // stable: a kid's writes keep their order
        PostgresRounds? rounds = null;
        var committing = false;
        try
        {
            c ??= await source.OpenConnectionAsync();
            var started = Stopwatch.GetTimestamp();
            rounds = new PostgresRounds(c, BatchLockWait);
            var results = await rounds.RunAsync(ordered);
            if (!rounds.Committed)
            {
                committing = true;
                await rounds.CommitAsync();
            }
            ServerMetrics.Batch(Engine, ordered.Count, Stopwatch.GetElapsedTime(started).TotalSeconds);
            var again = rounds.Again;
            for (var i = 0; i < ordered.Count; i++)
            {
                if (!again.Contains(i))
                    ordered[i].Done.TrySetResult(results[i]);
            }
            foreach (var i in again)
                c = await RunAloneAsync(c, ordered[i]);
        }
        catch (Exception e)
        {
            if (committing || rounds is { Uncertain: true } or { Committed: true })
            {
                // the commit itself failed (the connection went away), or a write broke after it: the
                // batch may or may not be stored, so nothing is run again; the devices send their posts again
                if (rounds is { Committed: true })
                    log.LogError(e, "A write failed after its batch was committed");
                c = await RollBackAsync(c);
                foreach (var item in ordered)
                    item.Done.TrySetException(e);
                return c;
            }
            c = await RollBackAsync(c);
            log.LogDebug("A batch of {Count} writes failed ({Message}), running them alone", ordered.Count, (e.InnerException ?? e).Message);
            foreach (var item in ordered)
                c = await RunAloneAsync(c, item);
        }
        return c;
    }

    /// <summary>Ends what is left of a failed batch's transaction; answers the connection to keep, if any.</summary>
    private static async Task<NpgsqlConnection?> RollBackAsync(NpgsqlConnection? c)
    {
        c = Drop(c);
        if (c is null)
            return null;
        try
        {
            await using var rollback = new NpgsqlCommand("ROLLBACK", c);
            await rollback.ExecuteNonQueryAsync();
            return c;
        }
        catch (Exception)
        {
            await c.DisposeAsync();
            return null;
        }
    }

    /// <summary>Forgets a connection the database no longer answers on; the next write opens a new one.</summary>
    private static NpgsqlConnection? Drop(NpgsqlConnection? c)
    {
        if (c is null || c.FullState == ConnectionState.Open)
            return c;
        c.Dispose();
        return null;
    }

    /// <summary>Runs one write in a transaction of its own; answers the connection to keep for the next.</summary>
    private async Task<NpgsqlConnection?> RunAloneAsync(NpgsqlConnection? c, WriteItem item)
    {
        for (var attempt = 1; ; attempt++)
        {
            NpgsqlTransaction? tx = null;
            var committing = false;
            try
            {
                c ??= await source.OpenConnectionAsync();
                var started = Stopwatch.GetTimestamp();
                tx = await c.BeginTransactionAsync();
                var result = await item.Work(new Sql(c, tx, postgres: true));
                committing = true;
                await tx.CommitAsync();
                await tx.DisposeAsync();
                ServerMetrics.Batch(Engine, 1, Stopwatch.GetElapsedTime(started).TotalSeconds);
                item.Done.TrySetResult(result);
                return c;
            }
            catch (PostgresException e) when (attempt < Attempts && e.SqlState is PostgresErrorCodes.SerializationFailure
                or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation)
            {
                if (tx is not null)
                    await tx.DisposeAsync(); // rolls back
                log.LogDebug("Write lost a race ({State}), running it again", e.SqlState);
            }
            catch (NpgsqlException e) when (!committing && attempt < Attempts && c is { FullState: not ConnectionState.Open })
            {
                // a kept connection the database closed meanwhile (a restart, an outage): nothing of
                // this write reached it, so it runs again on a new one
                c = Drop(c);
                log.LogDebug("Writer connection lost ({Message}), running the write on a new one", e.Message);
            }
            catch (Exception e)
            {
                try
                {
                    if (tx is not null)
                        await tx.DisposeAsync();
                }
                catch (Exception) { /* the connection is gone: it is dropped below */ }
                c = Drop(c);
                item.Done.TrySetException(e);
                return c;
            }
        }
    }

    private int disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        foreach (var q in queues)
            q.Complete();
        if (writers is { } running)
            await Task.WhenAll(running);
        await source.DisposeAsync();
    }
}

