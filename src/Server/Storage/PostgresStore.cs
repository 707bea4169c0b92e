using System.Data;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace KidMotion.Server.Storage;

/// <summary>
/// A PostgreSQL database that several server instances may share. Writes queue for writer
/// threads, each with a connection of its own; with batching on, what is queued when the writer is
/// free commits in one transaction (one wait for the disk for many posts). An answer goes out only
/// after its commit. Should one write of a batch fail, the batch is undone and each write runs alone, so
/// only the faulty one is refused. A row that a write reads and then changes is read FOR UPDATE,
/// so two instances racing on it take turns; a transaction that loses a race (deadlock,
/// serialisation failure, a unique key taken meanwhile) is run again from the start.
/// </summary>
internal sealed class PostgresStore : IStore
{
    private const int Attempts = 5;
    private const int MinThreads = 200;
    /// <summary>Writers when each write commits alone: writes of different kids never wait for each other.</summary>
    private const int SingleWriters = 32;
    private readonly int maxBatch;
    private readonly int writerCount;
    // any fixed number: the lock only has to be the same for every instance of this server
    private const long MigrationLock = 0x4b69644d6f74;
    private readonly NpgsqlDataSource source;
    private readonly ILogger log;

    public string Engine => "postgres";

    /// <param name="batch">
    /// Writes committed together. 1 (the default): every write is its own transaction, on one of
    /// several writers. More: one writer commits up to that many at once, one wait for the disk for
    /// all of them; but two batches that lock the same rows in another order (two instances, or
    /// posts of the same kids) deadlock, and PostgreSQL waits a second before it breaks one.
    /// </param>
    public PostgresStore(string address, ILogger log, int batch = 1)
    {
        this.log = log;
        maxBatch = Math.Max(1, batch);
        writerCount = maxBatch == 1 ? SingleWriters : 1;
        source = new NpgsqlDataSourceBuilder(Tuned(ConnectionString(address))).Build();
        // the store's work is synchronous, so a request holds its pool thread while the database
        // answers; enough threads from the start keep a burst from waiting for the pool to grow
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, MinThreads), io);
    }

    /// <summary>
    /// The endpoints run the same few statements over and over: they are prepared on each
    /// connection after their second use. Our sessions change no connection state, so a pooled
    /// connection is handed back without the reset (DISCARD ALL) that would also drop them.
    /// Settings given in the address win.
    /// </summary>
    internal static string Tuned(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        var given = connectionString.ToLowerInvariant();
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
        q.Exec("SELECT pg_advisory_xact_lock(@k)", ("@k", MigrationLock));
        q.Exec("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var version = q.Scalar("SELECT version FROM schema_version");
        if (version is null)
            q.Exec("INSERT INTO schema_version (version) VALUES (0)");
        var from = Convert.ToInt32(version ?? 0);
        if (from > PostgresSchema.Migrations.Length)
            throw new IOException($"The database was made by a newer server (schema {from}); this one knows {PostgresSchema.Migrations.Length}.");
        for (var v = from; v < PostgresSchema.Migrations.Length; v++)
            q.Exec(PostgresSchema.Migrations[v]);
        q.Exec("UPDATE schema_version SET version = @v", ("@v", PostgresSchema.Migrations.Length));
        await tx.CommitAsync(ct);
        if (from < PostgresSchema.Migrations.Length)
            log.LogInformation("PostgreSQL schema moved from version {From} to {To}", from, PostgresSchema.Migrations.Length);
    }

    public async Task<T> ReadAsync<T>(Func<Sql, T> work, CancellationToken ct = default)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        return work(new Sql(c, null, postgres: true));
    }

    public async Task<T> WriteAsync<T>(Func<Sql, T> work, CancellationToken ct = default)
    {
        EnsureWriters();
        return await writes.Post(work, nameof(PostgresStore), ct);
    }

    private readonly WriteQueue writes = new();
    private Thread[]? writers;
    private readonly Lock writersGate = new();

    private void EnsureWriters()
    {
        if (writers is not null)
            return;
        lock (writersGate)
        {
            if (writers is not null)
                return;
            var started = new Thread[writerCount];
            for (var i = 0; i < started.Length; i++)
            {
                started[i] = new Thread(WriterLoop) { IsBackground = true, Name = $"PostgreSQL writer {i + 1}" };
                started[i].Start();
            }
            writers = started;
        }
    }

    private void WriterLoop()
    {
        NpgsqlConnection? c = null;
        var pending = new List<WriteItem>(maxBatch);
        var results = new List<object?>(maxBatch);
        try
        {
            while (writes.TakeBatch(pending, maxBatch))
            {
                if (pending.Count == 1)
                {
                    RunAlone(ref c, pending[0]);
                    continue;
                }
                if (pending.Count == 0)
                    continue;
                results.Clear();
                var committing = false;
                try
                {
                    c ??= source.OpenConnection();
                    var started = Stopwatch.GetTimestamp();
                    using (var tx = c.BeginTransaction())
                    {
                        var q = new Sql(c, tx, postgres: true);
                        foreach (var item in pending)
                            results.Add(item.Work(q));
                        committing = true;
                        tx.Commit();
                    }
                    ServerMetrics.Batch(Engine, pending.Count, Stopwatch.GetElapsedTime(started).TotalSeconds);
                    for (var i = 0; i < pending.Count; i++)
                        pending[i].Done.TrySetResult(results[i]);
                }
                catch (Exception e)
                {
                    Drop(ref c);
                    if (committing)
                    {
                        // the commit itself failed (the connection went away): the batch may or may
                        // not be stored, so nothing is run again; the devices send their posts again
                        foreach (var item in pending)
                            item.Done.TrySetException(e);
                        continue;
                    }
                    foreach (var item in pending)
                        RunAlone(ref c, item);
                }
            }
        }
        finally
        {
            c?.Dispose();
        }
    }

    /// <summary>Forgets a connection the database no longer answers on; the next write opens a new one.</summary>
    private static void Drop(ref NpgsqlConnection? c)
    {
        if (c is not null && c.FullState != ConnectionState.Open)
        {
            c.Dispose();
            c = null;
        }
    }

    private void RunAlone(ref NpgsqlConnection? c, WriteItem item)
    {
        for (var attempt = 1; ; attempt++)
        {
            NpgsqlTransaction? tx = null;
            var committing = false;
            try
            {
                c ??= source.OpenConnection();
                var started = Stopwatch.GetTimestamp();
                tx = c.BeginTransaction();
                var result = item.Work(new Sql(c, tx, postgres: true));
                committing = true;
                tx.Commit();
                tx.Dispose();
                ServerMetrics.Batch(Engine, 1, Stopwatch.GetElapsedTime(started).TotalSeconds);
                item.Done.TrySetResult(result);
                return;
            }
            catch (PostgresException e) when (attempt < Attempts && e.SqlState is PostgresErrorCodes.SerializationFailure
                or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation)
            {
                tx?.Dispose(); // rolls back
                log.LogDebug("Write lost a race ({State}), running it again", e.SqlState);
            }
            catch (NpgsqlException e) when (!committing && attempt < Attempts && c is { FullState: not ConnectionState.Open })
            {
                // a kept connection the database closed meanwhile (a restart, an outage): nothing of
                // this write reached it, so it runs again on a new one
                Drop(ref c);
                log.LogDebug("Writer connection lost ({Message}), running the write on a new one", e.Message);
            }
            catch (Exception e)
            {
                try { tx?.Dispose(); }
                catch (Exception) { /* the connection is gone: it is dropped below */ }
                Drop(ref c);
                item.Done.TrySetException(e);
                return;
            }
        }
    }

    private int disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        writes.Complete();
        if (writers is { } running)
            await Task.Run(() => { foreach (var t in running) t.Join(); });
        await source.DisposeAsync();
    }
}
