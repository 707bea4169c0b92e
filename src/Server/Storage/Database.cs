using Microsoft.Data.Sqlite;

namespace KidMotion.Server.Storage;

/// <summary>
/// One SQLite file in WAL mode. Reads run on pooled connections in parallel; writes are
/// serialised in-process so that concurrent requests queue here instead of spinning on
/// SQLITE_BUSY inside the engine.
/// </summary>
internal sealed class Database
{
    public string ConnectionString { get; }
    private readonly SemaphoreSlim writeGate = new(1, 1);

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

    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken ct = default)
    {
        await writeGate.WaitAsync(ct);
        try
        {
            using var c = Open();
            using var tx = c.BeginTransaction();
            var result = work(c, tx);
            tx.Commit();
            return result;
        }
        finally
        {
            writeGate.Release();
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
