using Microsoft.Extensions.Logging;
using Npgsql;

namespace KidMotion.Server.Storage;

/// <summary>
/// A PostgreSQL database that several server instances may share. Every write is its own
/// transaction; a row that a write reads and then changes is read FOR UPDATE, so two instances
/// racing on it take turns. A transaction that loses a race (deadlock, serialisation failure, or a
/// unique key taken meanwhile) is run again from the start.
/// </summary>
internal sealed class PostgresStore : IStore
{
    private const int Attempts = 5;
    private const int MinThreads = 200;
    // any fixed number: the lock only has to be the same for every instance of this server
    private const long MigrationLock = 0x4b69644d6f74;
    private readonly NpgsqlDataSource source;
    private readonly ILogger log;

    public string Engine => "postgres";

    public PostgresStore(string address, ILogger log)
    {
        this.log = log;
        source = new NpgsqlDataSourceBuilder(ConnectionString(address)).Build();
        // the store's work is synchronous, so a request holds its pool thread while the database
        // answers; enough threads from the start keep a burst from waiting for the pool to grow
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, MinThreads), io);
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
        for (var attempt = 1; ; attempt++)
        {
            await using var c = await source.OpenConnectionAsync(ct);
            await using var tx = await c.BeginTransactionAsync(ct);
            try
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                var result = work(new Sql(c, tx, postgres: true));
                await tx.CommitAsync(ct);
                ServerMetrics.Batch(Engine, 1, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
                return result;
            }
            catch (PostgresException e) when (attempt < Attempts && e.SqlState is PostgresErrorCodes.SerializationFailure
                or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation)
            {
                await tx.RollbackAsync(CancellationToken.None);
                log.LogDebug("Write lost a race ({State}), running it again", e.SqlState);
            }
        }
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();
}
