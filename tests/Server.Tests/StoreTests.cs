using KidMotion.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace KidMotion.Server.Tests;

public class StoreTests
{
    [Fact]
    public async Task A_failing_write_among_many_at_once_leaves_nothing_and_the_others_are_stored()
    {
        await using var t = await TestServer.StartAsync();
        var db = t.Server.Context.Db;
        var writes = Enumerable.Range(0, 60).Select(i => db.WriteAsync(q =>
        {
            q.Exec("INSERT INTO throttles (scope, subject, hits, window_unix) VALUES ('store-test', @k, 1, 0)", ("@k", i.ToString()));
            if (i % 20 == 7)
                throw new InvalidOperationException("refused after its first statement");
            return i;
        })).ToList();
        await Task.WhenAll(writes.Select(w => w.ContinueWith(_ => { })));

        Assert.Equal([7, 27, 47], Enumerable.Range(0, 60).Where(i => writes[i].IsFaulted));
        var stored = await db.ReadAsync(q => q.Query("SELECT subject FROM throttles WHERE scope = 'store-test'", r => int.Parse(r.GetString(0))));
        Assert.Equal(Enumerable.Range(0, 60).Where(i => i % 20 != 7), stored.Order());
    }
}

public class PostgresBatchTests
{
    [Fact]
    public async Task Two_batching_stores_taking_rows_in_opposite_orders_store_every_write_once()
    {
        var database = PgCluster.Database("kt_batch_" + Guid.NewGuid().ToString("N")[..16]);
        await using IStore a = new PostgresStore(database, NullLogger.Instance, batch: 8);
        await using IStore b = new PostgresStore(database, NullLogger.Instance, batch: 8);
        await a.MigrateAsync();
        await b.MigrateAsync();
        string[] rows = ["r0", "r1", "r2", "r3"];
        await a.WriteAsync(q => q.Exec("INSERT INTO throttles (scope, subject, hits, window_unix) VALUES ('batch-test', 'r0', 0, 0), ('batch-test', 'r1', 0, 0), ('batch-test', 'r2', 0, 0), ('batch-test', 'r3', 0, 0)"));

        // each write raises one row; one store's writes go up the rows, the other's down, so their
        // batches hold rows the other one wants next: they give up waiting and run their writes alone
        var writes = Enumerable.Range(0, 400).Select(i => (i % 2 == 0 ? a : b).WriteAsync(async q =>
        {
            var row = rows[i % 2 == 0 ? i / 2 % 4 : 3 - i / 2 % 4];
            await q.ExecAsync("UPDATE throttles SET hits = hits + 1 WHERE scope = 'batch-test' AND subject = @k", ("@k", row));
            return i;
        })).ToList();
        Assert.Equal(Enumerable.Range(0, 400), (await Task.WhenAll(writes).WaitAsync(TimeSpan.FromSeconds(60))).Order());

        var hits = await a.ReadAsync(q => q.Query("SELECT hits FROM throttles WHERE scope = 'batch-test' ORDER BY subject", r => r.GetInt64(0)));
        Assert.Equal([100L, 100L, 100L, 100L], hits);
    }
}

public class PostgresWritersTests
{
    [Fact]
    public async Task Several_batching_writers_store_each_kids_writes_once_and_in_the_order_they_came()
    {
        var database = PgCluster.Database("kt_writers_" + Guid.NewGuid().ToString("N")[..16]);
        await using IStore db = new PostgresStore(database, NullLogger.Instance, batch: 8, writers: 4);
        await db.MigrateAsync();
        const int Kids = 13, Each = 40;
        await db.WriteAsync(q => q.Exec("INSERT INTO throttles (scope, subject, hits, window_unix) SELECT 'writers-test', g::text, 0, 0 FROM generate_series(0, @n) g",
            ("@n", Kids - 1)));

        // write j of a kid moves its row from j - 1 to j: a write run out of order, or twice, finds
        // the row elsewhere and changes nothing
        var writes = new List<Task<int>>();
        for (var j = 1; j <= Each; j++)
            for (var kid = 0; kid < Kids; kid++)
            {
                var (k, step) = (kid, j);
                writes.Add(db.WriteAsync(k, async q => await q.ExecAsync(
                    "UPDATE throttles SET hits = @j WHERE scope = 'writers-test' AND subject = @k AND hits = @j - 1", ("@j", step), ("@k", k.ToString()))));
            }
        Assert.All(await Task.WhenAll(writes).WaitAsync(TimeSpan.FromSeconds(60)), changed => Assert.Equal(1, changed));

        var hits = await db.ReadAsync(q => q.Query("SELECT hits FROM throttles WHERE scope = 'writers-test'", r => r.GetInt64(0)));
        Assert.Equal(Enumerable.Repeat((long)Each, Kids), hits);
    }
}
