using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace KidMotion.Server.Storage;

/// <summary>
/// One SQLite file in WAL mode. Reads run on pooled connections in parallel; writes go through
/// one writer connection, so concurrent requests queue here instead of spinning on SQLITE_BUSY.
/// </summary>
internal sealed class Database
{
    public string ConnectionString { get; }

    public Database(string file)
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

    public string FilePath { get; }

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(ConnectionString);
        c.Open();
        return c;
    }

    public async Task<T> ReadAsync<T>(Func<SqliteConnection, T> work)
    {
        await Task.Yield();
        using var c = Open();
        return work(c);
    }

    /// <summary>
    /// Runs <paramref name="work"/> inside the single writer's transaction. Writes queued at the
    /// same moment share one commit (each in its own savepoint, so one failing rolls back alone),
    /// which keeps throughput up when many clients post at once.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken ct = default)
    {
        var item = new WriteItem((c, tx) => work(c, tx), new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!writes.Writer.TryWrite(item))
            throw new ObjectDisposedException(nameof(Database));
        using (ct.Register(() => item.Done.TrySetCanceled(ct)))
            return (T)(await item.Done.Task)!;
    }

    private sealed record WriteItem(Func<SqliteConnection, SqliteTransaction, object?> Work, TaskCompletionSource<object?> Done);

    private readonly Channel<WriteItem> writes = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private Task? writer;
    private const int MaxBatch = 256;

    /// <summary>Starts the writer loop; called once after <see cref="Migrate"/>.</summary>
    public void StartWriter() => writer = Task.Run(WriterLoop);

    public async Task StopWriterAsync()
    {
        writes.Writer.TryComplete();
        if (writer is not null)
            await writer;
    }

    private async Task WriterLoop()
    {
        using var c = Open();
        var batch = new List<(WriteItem Item, object? Result)>(MaxBatch);
        while (await writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            var pending = new List<WriteItem>(MaxBatch);
            while (pending.Count < MaxBatch && writes.Reader.TryRead(out var item))
                pending.Add(item);
            try
            {
                using var tx = c.BeginTransaction();
                foreach (var item in pending)
                {
                    if (item.Done.Task.IsCompleted)
                        continue; // cancelled while queued
                    Exec(c, tx, "SAVEPOINT w;");
                    try
                    {
                        batch.Add((item, item.Work(c, tx)));
                        Exec(c, tx, "RELEASE w;");
                    }
                    catch (Exception e) when (e is not SqliteException { SqliteErrorCode: 11 or 26 })
                    {
                        // this write alone is undone; the rest of the batch goes on
                        Exec(c, tx, "ROLLBACK TO w;");
                        Exec(c, tx, "RELEASE w;");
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

    /// <summary>Creates the file, switches it to WAL and applies every migration it lacks.</summary>
    public void Migrate()
    {
        using var c = Open();
        Exec(c, null, "PRAGMA journal_mode=WAL;");
        Exec(c, null, "PRAGMA synchronous=NORMAL;");
        var version = Convert.ToInt32(Scalar(c, null, "PRAGMA user_version;"));
        for (var v = version; v < Schema.Migrations.Length; v++)
        {
            using var tx = c.BeginTransaction();
            Exec(c, tx, Schema.Migrations[v]);
            // user_version takes no parameters; the value is our own loop counter
            Exec(c, tx, $"PRAGMA user_version = {v + 1};");
            tx.Commit();
        }
    }

    public static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public static List<T> Query<T>(SqliteConnection c, SqliteTransaction? tx, string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read())
            list.Add(map(r));
        return list;
    }

    public static T? One<T>(SqliteConnection c, SqliteTransaction? tx, string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args)
        where T : class
    {
        using var cmd = Command(c, tx, sql, args);
        using var r = cmd.ExecuteReader();
        return r.Read() ? map(r) : null;
    }

    public static long LastId(SqliteConnection c, SqliteTransaction? tx) =>
        Convert.ToInt64(Scalar(c, tx, "SELECT last_insert_rowid();"));
}
