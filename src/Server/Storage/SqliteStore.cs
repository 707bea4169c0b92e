using System.Data.Common;
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace KidMotion.Server.Storage;

/// <summary>
/// One SQLite file in WAL mode. Reads run on pooled connections in parallel; writes go through
/// one writer connection, so concurrent requests queue here instead of spinning on SQLITE_BUSY.
/// Writes queued at the same moment share one commit, which keeps throughput up when many clients
/// post at once; a write that fails is undone alone.
/// </summary>
internal sealed class SqliteStore : IStore
{
    public string Engine => "sqlite";
    public string ConnectionString { get; }
    public string FilePath { get; }

    /// <summary>Readers skip the foreign-key switch, which would cost a statement on every pooled open.</summary>
    private readonly string readerConnectionString;

    public SqliteStore(string file)
    {
        FilePath = file;
        var b = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        };
        ConnectionString = b.ToString();
        b.ForeignKeys = null;
        readerConnectionString = b.ToString();
    }

    private SqliteConnection Open(string? connectionString = null)
    {
        var c = new SqliteConnection(connectionString ?? ConnectionString);
        c.Open();
        // a lock held for a moment is waited for by SQLite in steps of milliseconds, not by the
        // provider's retry, which sleeps 150 ms at a time
        using var pragma = c.CreateCommand();
        pragma.CommandText = "PRAGMA busy_timeout=10000;";
        pragma.ExecuteNonQuery();
        return c;
    }

    /// <summary>A reader connection with its prepared statements, kept for the next read.</summary>
    private sealed class Reader : IDisposable
    {
        private readonly SqliteConnection connection;
        private readonly Dictionary<string, SqliteCommand> cache = new();
        public Sql Session { get; }

        public Reader(SqliteConnection connection)
        {
            this.connection = connection;
            Session = new Sql(connection, null, postgres: false, Prepared);
        }

        private DbCommand Prepared(DbConnection c, string sql)
        {
            if (!cache.TryGetValue(sql, out var cmd))
                cache[sql] = cmd = connection.CreateCommand();
            return cmd;
        }

        public void Dispose()
        {
            foreach (var cmd in cache.Values)
                cmd.Dispose();
            connection.Dispose();
        }
    }

    // planning a statement costs more than running it: readers keep theirs prepared between reads
    private readonly ConcurrentBag<Reader> readers = new();
    private static readonly int KeptReaders = Environment.ProcessorCount * 2;

    /// <summary>Runs on the caller's thread: a read takes microseconds and waits for nobody (WAL readers never block).</summary>
    public async Task<T> ReadAsync<T>(Func<Sql, Task<T>> work, CancellationToken ct = default)
    {
        if (!readers.TryTake(out var reader))
            reader = new Reader(Open(readerConnectionString));
        var keep = false;
        try
        {
            var result = await work(reader.Session);
            keep = true;
            return result;
        }
        finally
        {
            // a reader whose work failed may hold an open statement: it is not reused
            if (keep && readers.Count < KeptReaders && disposed == 0)
                readers.Add(reader);
            else
                reader.Dispose();
        }
    }

    public Task<T> WriteAsync<T>(Func<Sql, Task<T>> work, CancellationToken ct = default) => writes.Post(work, nameof(SqliteStore), ct);

    private readonly WriteQueue writes = new();
    private Thread? writer;
    private readonly TaskCompletionSource writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private const int MaxBatch = 256;

    private void WriterLoop()
    {
        using var c = Open();
        // Per-connection settings. In WAL mode a commit then survives the process being killed without
        // waiting for the disk; only a power cut may lose the last moments. Checkpoints (which do wait
        // for the disk) run on their own connection, so a commit never stalls behind one.
        using (var pragma = c.CreateCommand())
        {
            // a WAL file longer than the limit is cut back to it whenever it starts over
            pragma.CommandText = $"PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit={JournalSizeLimit};";
            pragma.ExecuteNonQuery();
        }
        // the writer runs the same few statements over and over: keep each one prepared
        var cache = new Dictionary<string, SqliteCommand>();
        DbCommand Prepared(DbConnection conn, string sql)
        {
            if (!cache.TryGetValue(sql, out var cmd))
                cache[sql] = cmd = c.CreateCommand();
            return cmd;
        }
        // the row id SQLite keeps per connection, without a statement of its own
        long LastId() => SQLitePCL.raw.sqlite3_last_insert_rowid(c.Handle);
        var lastCatchUp = System.Diagnostics.Stopwatch.StartNew();
        var results = new List<object?>(MaxBatch);
        var pending = new List<WriteItem>(MaxBatch);
        try
        {
            while (writes.TakeBatch(pending, MaxBatch))
            {
                if (pending.Count == 0)
                    continue;

                // the whole batch in one transaction; should any write fail, nothing of the batch
                // stays and each write runs again alone, so only the faulty one is refused
                results.Clear();
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                try
                {
                    using var tx = c.BeginTransaction();
                    var q = new Sql(c, tx, postgres: false, Prepared, LastId);
                    // the provider completes every statement at once: nothing here waits but this thread
                    foreach (var item in pending)
                        results.Add(item.Work(q).GetAwaiter().GetResult());
                    tx.Commit();
                    ServerMetrics.Batch(Engine, pending.Count, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
                }
                catch (Exception) when (pending.Count > 1)
                {
                    foreach (var item in pending)
                        RunAlone(c, Prepared, LastId, item);
                    continue;
                }
                catch (Exception e)
                {
                    pending[0].Done.TrySetException(e);
                    continue;
                }
                for (var i = 0; i < pending.Count; i++)
                    pending[i].Done.TrySetResult(results[i]);
                Volatile.Write(ref lastBatchTicks, Environment.TickCount64);
                CatchUp(c, lastCatchUp);
            }
        }
        finally
        {
            foreach (var cmd in cache.Values)
                cmd.Dispose();
            writerDone.TrySetResult();
        }
    }

    /// <summary>Largest WAL file kept between checkpoints, in bytes.</summary>
    public const long JournalSizeLimit = 64L * 1024 * 1024;

    /// <summary>
    /// While writes come, the writer itself copies the WAL back into the database between two
    /// batches, about ten times a second (nothing is being written then, and a tenth of a second of
    /// writes is quickly copied), and waits a moment for the reads under way, which are short
    /// (readers that begin meanwhile read the database file alone). Its next transaction then writes
    /// from the start of the WAL, which so stays within a tenth of a second of writes. It is the only
    /// checkpoint while writes come: a second one beside it held the checkpoint lock for as long as
    /// it copied, the writer's then gave up, the WAL grew, the next copy took longer, and a busy
    /// server's WAL grew for as long as the posts came.
    /// </summary>
    private static void CatchUp(SqliteConnection c, System.Diagnostics.Stopwatch since)
    {
        if (since.Elapsed < CatchUpEvery)
            return;
        since.Restart();
        try
        {
            using var cmd = c.CreateCommand();
            // reads stuck for longer than that leave it to the next round rather than hold up the posts
            cmd.CommandText = $"PRAGMA busy_timeout={CatchUpWaitMs}; PRAGMA wal_checkpoint(RESTART); PRAGMA busy_timeout=10000;";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            using var reset = c.CreateCommand();
            reset.CommandText = "PRAGMA busy_timeout=10000;";
            reset.ExecuteNonQuery();
        }
    }

    private static readonly TimeSpan CatchUpEvery = TimeSpan.FromMilliseconds(100);
    private const int CatchUpWaitMs = 50;

    private static void RunAlone(SqliteConnection c, Func<DbConnection, string, DbCommand> prepared, Func<long> lastId, WriteItem item)
    {
        try
        {
            using var tx = c.BeginTransaction();
            var result = item.Work(new Sql(c, tx, postgres: false, prepared, lastId)).GetAwaiter().GetResult();
            tx.Commit();
            item.Done.TrySetResult(result);
        }
        catch (Exception e)
        {
            item.Done.TrySetException(e);
        }
    }

    /// <summary>Creates the file owner-only, switches it to WAL, applies every migration it lacks and starts the writer.</summary>
    public Task MigrateAsync(CancellationToken ct = default)
    {
        PrivateFiles.Touch(FilePath);
        using (var c = Open())
        {
            var q = new Sql(c, null, postgres: false);
            q.Exec("PRAGMA journal_mode=WAL;");
            q.Exec("PRAGMA synchronous=NORMAL;");
            var version = (int)q.Long("PRAGMA user_version;");
            for (var v = version; v < SqliteSchema.Migrations.Length; v++)
            {
                using var tx = c.BeginTransaction();
                var t = new Sql(c, tx, postgres: false);
                t.Exec(SqliteSchema.Migrations[v]);
                // user_version takes no parameters; the value is our own loop counter
                t.Exec($"PRAGMA user_version = {v + 1};");
                tx.Commit();
            }
        }
        PrivateFiles.Restrict(FilePath + "-wal", FilePath + "-shm", FilePath + "-journal");
        if (writer is null)
        {
            writer = new Thread(WriterLoop) { IsBackground = true, Name = "SQLite writer" };
            writer.Start();
            checkpoints = new Timer(_ => Checkpoint(), null, CheckpointEvery, CheckpointEvery);
        }
        return Task.CompletedTask;
    }

    private int disposed;

    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromSeconds(1);
    // when the writer last committed a batch, and whether the WAL was copied back since
    private long lastBatchTicks;
    private long copiedAfter = -1;
    private Timer? checkpoints;
    private SqliteConnection? checkpointer;
    private readonly Lock checkpointGate = new();

    /// <summary>
    /// Once the writes have paused for a second, copies what the WAL still holds into the database
    /// file (and so to the disk: with synchronous=NORMAL a commit reaches the disk at a checkpoint),
    /// once per pause; while writes come the writer does it itself (<see cref="CatchUp"/>).
    /// </summary>
    private void Checkpoint()
    {
        var last = Volatile.Read(ref lastBatchTicks);
        if (last == 0 || last == copiedAfter || Environment.TickCount64 - last < CheckpointEvery.TotalMilliseconds)
            return;
        if (!checkpointGate.TryEnter())
            return; // the previous one is still running
        try
        {
            if (disposed != 0)
                return;
            checkpointer ??= Open(readerConnectionString);
            using var cmd = checkpointer.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            cmd.ExecuteNonQuery();
            copiedAfter = last;
        }
        catch (SqliteException)
        {
            // busy or interrupted: the next round catches up
        }
        finally
        {
            checkpointGate.Exit();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        if (checkpoints is not null)
            await checkpoints.DisposeAsync();
        lock (checkpointGate)
            checkpointer?.Dispose();
        writes.Complete();
        if (writer is not null)
            await writerDone.Task;
        while (readers.TryTake(out var reader))
            reader.Dispose();
        foreach (var text in new[] { ConnectionString, readerConnectionString })
        {
            using var c = new SqliteConnection(text);
            SqliteConnection.ClearPool(c);
        }
    }
}
