using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace KidMotion.Server.Storage;

/// <summary>
/// One SQLite file in WAL mode. Reads run on pooled connections in parallel; writes go through
/// one writer connection, so concurrent requests queue here instead of spinning on SQLITE_BUSY.
/// Writes queued at the same moment share one commit (each in its own savepoint, so one failing
/// rolls back alone), which keeps throughput up when many clients post at once.
/// </summary>
internal sealed class SqliteStore : IStore
{
    public string Engine => "sqlite";
    public string ConnectionString { get; }
    public string FilePath { get; }

    public SqliteStore(string file)
    {
        FilePath = file;
        ConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(ConnectionString);
        c.Open();
        return c;
    }

    public async Task<T> ReadAsync<T>(Func<Sql, T> work, CancellationToken ct = default)
    {
        await Task.Yield();
        using var c = Open();
        return work(new Sql(c, null, postgres: false));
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
        var batch = new List<(WriteItem Item, object? Result)>(MaxBatch);
        var pending = new List<WriteItem>(MaxBatch);
        try
        {
            while (await writes.Reader.WaitToReadAsync())
            {
                batch.Clear();
                pending.Clear();
                while (pending.Count < MaxBatch && writes.Reader.TryRead(out var item))
                    pending.Add(item);
                try
                {
                    using var tx = c.BeginTransaction();
                    var q = new Sql(c, tx, postgres: false, Prepared);
                    foreach (var item in pending)
                    {
                        if (item.Done.Task.IsCompleted)
                            continue; // cancelled while queued
                        q.Exec("SAVEPOINT w");
                        try
                        {
                            batch.Add((item, item.Work(q)));
                            q.Exec("RELEASE w");
                        }
                        catch (Exception e) when (e is not SqliteException { SqliteErrorCode: 11 or 26 })
                        {
                            // this write alone is undone; the rest of the batch goes on
                            q.Exec("ROLLBACK TO w");
                            q.Exec("RELEASE w");
                            if (batch.Count > 0 && batch[^1].Item == item)
                                batch.RemoveAt(batch.Count - 1);
                            item.Done.TrySetException(e);
                        }
                    }
                    tx.Commit();
                }
                catch (Exception e)
                {
                    // the transaction is gone: nothing of this batch was stored
                    foreach (var item in pending)
                        item.Done.TrySetException(e);
                    continue;
                }
                foreach (var (item, result) in batch)
                    item.Done.TrySetResult(result);
            }
        }
        finally
        {
            foreach (var cmd in cache.Values)
                cmd.Dispose();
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
        using var c = new SqliteConnection(ConnectionString);
        SqliteConnection.ClearPool(c);
    }
}
