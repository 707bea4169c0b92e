using System.Data.Common;
using System.Threading.Channels;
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
        return c;
    }

    /// <summary>Runs on the caller's thread: a read takes microseconds and waits for nobody (WAL readers never block).</summary>
    public Task<T> ReadAsync<T>(Func<Sql, T> work, CancellationToken ct = default)
    {
        using var c = Open(readerConnectionString);
        return Task.FromResult(work(new Sql(c, null, postgres: false)));
    }

    public async Task<T> WriteAsync<T>(Func<Sql, T> work, CancellationToken ct = default)
    {
        var item = new WriteItem(q => work(q), new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!writes.Writer.TryWrite(item))
            throw new ObjectDisposedException(nameof(SqliteStore));
        using (ct.Register(() => item.Done.TrySetCanceled(ct)))
            return (T)(await item.Done.Task)!;
    }

    private sealed record WriteItem(Func<Sql, object?> Work, TaskCompletionSource<object?> Done);

    private readonly Channel<WriteItem> writes = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private Task? writer;
    private const int MaxBatch = 256;

    private async Task WriterLoop()
    {
        using var c = Open();
        // the writer runs the same few statements over and over: keep each one prepared
        var cache = new Dictionary<string, SqliteCommand>();
        DbCommand Prepared(DbConnection conn, string sql)
        {
            if (!cache.TryGetValue(sql, out var cmd))
                cache[sql] = cmd = c.CreateCommand();
            return cmd;
        }
        var results = new List<object?>(MaxBatch);
        var pending = new List<WriteItem>(MaxBatch);
        try
        {
            while (await writes.Reader.WaitToReadAsync())
            {
                pending.Clear();
                while (pending.Count < MaxBatch && writes.Reader.TryRead(out var item))
                {
                    if (!item.Done.Task.IsCompleted) // not cancelled while queued
                        pending.Add(item);
                }
                if (pending.Count == 0)
                    continue;
                // the whole batch in one transaction; should any write fail, nothing of the batch
                // stays and each write runs again alone, so only the faulty one is refused
                results.Clear();
                try
                {
                    using var tx = c.BeginTransaction();
                    var q = new Sql(c, tx, postgres: false, Prepared);
                    foreach (var item in pending)
                        results.Add(item.Work(q));
                    tx.Commit();
                }
                catch (Exception) when (pending.Count > 1)
                {
                    foreach (var item in pending)
                        RunAlone(c, Prepared, item);
                    continue;
                }
                catch (Exception e)
                {
                    pending[0].Done.TrySetException(e);
                    continue;
                }
                for (var i = 0; i < pending.Count; i++)
                    pending[i].Done.TrySetResult(results[i]);
            }
        }
        finally
        {
            foreach (var cmd in cache.Values)
                cmd.Dispose();
        }
    }

    private static void RunAlone(SqliteConnection c, Func<DbConnection, string, DbCommand> prepared, WriteItem item)
    {
        try
        {
            using var tx = c.BeginTransaction();
            var result = item.Work(new Sql(c, tx, postgres: false, prepared));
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
        writer ??= Task.Run(WriterLoop);
        return Task.CompletedTask;
    }

    private int disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        writes.Writer.TryComplete();
        if (writer is not null)
            await writer;
        foreach (var text in new[] { ConnectionString, readerConnectionString })
        {
            using var c = new SqliteConnection(text);
            SqliteConnection.ClearPool(c);
        }
    }
}
