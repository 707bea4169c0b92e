using System.Data.Common;

namespace KidMotion.Server.Storage;

/// <summary>
/// Where the server keeps its state. Each call hands the work one <see cref="Sql"/> session; a write
/// runs in one transaction that is committed before the returned task completes, so an answered
/// request is stored. The work awaits only the session's statements and may run more than once when
/// the engine retries a conflicting transaction, so it must not touch anything but the session.
/// </summary>
internal interface IStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Engine { get; }

    /// <summary>Creates or upgrades the schema; safe when another instance does the same at once.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    Task<T> ReadAsync<T>(Func<Sql, Task<T>> work, CancellationToken ct = default);

    Task<T> WriteAsync<T>(Func<Sql, Task<T>> work, CancellationToken ct = default);

    /// <summary>
    /// A write about one subject (a kid): an engine with several writers hands every write of the
    /// same subject to the same writer, so they are stored in the order they came and never wait
    /// for each other's row locks across writers.
    /// </summary>
    Task<T> WriteAsync<T>(long subject, Func<Sql, Task<T>> work, CancellationToken ct = default) => WriteAsync(work, ct);

    /// <summary>A read whose statements are called directly (seeding, tests).</summary>
    Task<T> ReadAsync<T>(Func<Sql, T> work, CancellationToken ct = default) => ReadAsync(q => Task.FromResult(work(q)), ct);

    /// <summary>A write whose statements are called directly (seeding, tests).</summary>
    Task<T> WriteAsync<T>(Func<Sql, T> work, CancellationToken ct = default) => WriteAsync(q => Task.FromResult(work(q)), ct);
}

/// <summary>
/// Where a session's statements go when a writer sends the statements of many writes together
/// (<see cref="PostgresRounds"/>): each one waits there until the writes sharing its transaction
/// have all come to their next statement.
/// </summary>
internal interface IStatementPipe
{
    /// <summary>The transaction was committed with the last statement.</summary>
    bool Committed { get; }

    Task<int> ExecAsync(string sql, (string Name, object? Value)[] args, bool last = false);

    /// <summary>
    /// Runs a statement that answers rows; <paramref name="read"/> takes them from the reader while
    /// it is on this statement's rows. <paramref name="last"/>: see <see cref="Sql.OneAsync{T}(string, Func{DbDataReader, T}, bool, (string Name, object? Value)[])"/>.
    /// </summary>
    Task<T> ReadAsync<T>(string sql, (string Name, object? Value)[] args, Func<DbDataReader, Task<T>> read, bool last = false);
}

/// <summary>
/// One connection (and, for writes, its transaction) with the few statements the endpoints need.
/// Values always travel as parameters named "@name"; only our own constants are ever spliced into SQL text.
/// </summary>
internal sealed class Sql(DbConnection connection, DbTransaction? transaction, bool postgres,
    Func<DbConnection, string, DbCommand>? prepared = null, Func<long>? lastInsertId = null, IStatementPipe? pipe = null)
{
    public bool Postgres => postgres;

    /// <summary>The write's transaction was committed with its last statement.</summary>
    public bool Committed => pipe?.Committed == true;

    /// <summary>Ends a write whose transaction was committed before it had written anything: it runs again alone.</summary>
    public void RunAgainAlone() => throw (Committed ? new RunAloneException() : new InvalidOperationException("only a committed write runs again"));

    /// <summary>Appended to a SELECT that reads a row the transaction will change, so a racing instance waits for us.</summary>
    public string ForUpdate => postgres ? " FOR UPDATE" : "";

    /// <summary>The column that orders rows by insertion where no id does.</summary>
    public string InsertOrder => postgres ? "seq" : "rowid";

    private DbCommand Command(string sql, (string Name, object? Value)[] args)
    {
        var cmd = prepared?.Invoke(connection, sql) ?? connection.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = sql;
        var ps = cmd.Parameters;
        // a kept statement is called with the same names again: only the values change
        var same = ps.Count == args.Length;
        for (var i = 0; same && i < args.Length; i++)
            same = ps[i].ParameterName == args[i].Name;
        if (same)
        {
            for (var i = 0; i < args.Length; i++)
                ps[i].Value = args[i].Value ?? DBNull.Value;
            return cmd;
        }
        ps.Clear();
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            ps.Add(p);
        }
        return cmd;
    }

    private void Done(DbCommand cmd)
    {
        if (prepared is null)
            cmd.Dispose();
    }

    // PostgreSQL answers these over the network without a thread waiting; SQLite's provider
    // completes them at once on the caller's thread.

    public Task<int> ExecAsync(string sql, params (string Name, object? Value)[] args) => ExecAsync(sql, last: false, args);

    /// <summary><paramref name="last"/>: as for <see cref="OneAsync{T}(string, Func{DbDataReader, T}, bool, (string Name, object? Value)[])"/>.</summary>
    public async Task<int> ExecAsync(string sql, bool last, params (string Name, object? Value)[] args)
    {
        if (pipe is not null)
            return await pipe.ExecAsync(sql, args, last);
        var cmd = Command(sql, args);
        try { return await cmd.ExecuteNonQueryAsync(); }
        finally { Done(cmd); }
    }

    public async Task<object?> ScalarAsync(string sql, params (string Name, object? Value)[] args)
    {
        if (pipe is not null)
            return await pipe.ReadAsync(sql, args, static async r => await r.ReadAsync() && !r.IsDBNull(0) ? r.GetValue(0) : null);
        var cmd = Command(sql, args);
        try
        {
            var v = await cmd.ExecuteScalarAsync();
            return v is DBNull ? null : v;
        }
        finally { Done(cmd); }
    }

    public async Task<long> LongAsync(string sql, params (string Name, object? Value)[] args) => Convert.ToInt64(await ScalarAsync(sql, args) ?? 0L);

    /// <summary>Runs an INSERT and answers the id of the new row.</summary>
    public async Task<long> InsertAsync(string sql, params (string Name, object? Value)[] args)
    {
        if (lastInsertId is null)
            return Convert.ToInt64(await ScalarAsync(sql + " RETURNING id", args));
        await ExecAsync(sql, args);
        return lastInsertId();
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        static async Task<List<T>> All(DbDataReader r, Func<DbDataReader, T> map)
        {
            var list = new List<T>();
            while (await r.ReadAsync())
                list.Add(map(r));
            return list;
        }
        if (pipe is not null)
            return await pipe.ReadAsync(sql, args, r => All(r, map));
        var cmd = Command(sql, args);
        try
        {
            await using var r = await cmd.ExecuteReaderAsync();
            return await All(r, map);
        }
        finally { Done(cmd); }
    }

    public Task<T?> OneAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args) where T : class =>
        OneAsync(sql, map, last: false, args);

    /// <summary>
    /// <paramref name="last"/>: the write may end with this statement, so a writer may send the
    /// commit with it. When it did (<see cref="Committed"/>), the write must not run another
    /// statement; if it needs more after all, it calls <see cref="RunAgainAlone"/>, which is
    /// right only when nothing of it was written.
    /// </summary>
    public async Task<T?> OneAsync<T>(string sql, Func<DbDataReader, T> map, bool last, params (string Name, object? Value)[] args) where T : class
    {
        if (pipe is not null)
            return await pipe.ReadAsync(sql, args, async r => await r.ReadAsync() ? map(r) : null, last);
        var cmd = Command(sql, args);
        try
        {
            await using var r = await cmd.ExecuteReaderAsync();
            return await r.ReadAsync() ? map(r) : null;
        }
        finally { Done(cmd); }
    }

    // Work that has nothing else to wait for (seeding, tests) may call the statements directly;
    // SQLite completes them at once, PostgreSQL blocks the calling thread meanwhile. A statement
    // sent with others cannot be waited for that way: the writer sending them is the thread waiting.

    private Sql Blocking => pipe is null ? this : throw new PipedBlockingCallException();

    public int Exec(string sql, params (string Name, object? Value)[] args) => Blocking.ExecAsync(sql, args).GetAwaiter().GetResult();

    public object? Scalar(string sql, params (string Name, object? Value)[] args) => Blocking.ScalarAsync(sql, args).GetAwaiter().GetResult();

    public long Long(string sql, params (string Name, object? Value)[] args) => Blocking.LongAsync(sql, args).GetAwaiter().GetResult();

    public long Insert(string sql, params (string Name, object? Value)[] args) => Blocking.InsertAsync(sql, args).GetAwaiter().GetResult();

    public List<T> Query<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args) =>
        Blocking.QueryAsync(sql, map, args).GetAwaiter().GetResult();

    public T? One<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args) where T : class =>
        Blocking.OneAsync(sql, map, args).GetAwaiter().GetResult();
}

/// <summary>A statement called without awaiting it in a write whose statements are sent with others': the write runs again alone.</summary>
internal sealed class PipedBlockingCallException() : InvalidOperationException("a blocking statement call in a write sent with others");
