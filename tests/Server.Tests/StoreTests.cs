using System.Text.Json.Nodes;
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

/// <summary>The writes of one batch sending their statements together, on a connection of the test's own.</summary>
public class PostgresRoundsTests
{
    private static async Task<Npgsql.NpgsqlConnection> OpenAsync(string name)
    {
        var database = PgCluster.Database("kt_rounds_" + name + Guid.NewGuid().ToString("N")[..12]);
        await using (IStore store = new PostgresStore(database, NullLogger.Instance))
            await store.MigrateAsync();
        var c = new Npgsql.NpgsqlConnection(database);
        await c.OpenAsync();
        return c;
    }

    private static WriteItem Item(long? kid, Func<Sql, Task<object?>> work) => new(work, new TaskCompletionSource<object?>(), kid);

    private static Func<Sql, Task<object?>> Counting(string key, bool last) => async q =>
    {
        await q.ExecAsync("INSERT INTO throttles (scope, subject, hits, window_unix) VALUES ('rounds', @k, 1, 0) ON CONFLICT (scope, subject) DO UPDATE SET hits = throttles.hits + 1", ("@k", key));
        return await q.OneAsync("SELECT hits FROM throttles WHERE scope = 'rounds' AND subject = @k", r => (object)r.GetInt64(0), last, ("@k", key));
    };

    private static async Task<long> HitsAsync(Npgsql.NpgsqlConnection c, string key)
    {
        await using var cmd = new Npgsql.NpgsqlCommand("SELECT COALESCE((SELECT hits FROM throttles WHERE scope = 'rounds' AND subject = @k), 0)", c);
        cmd.Parameters.AddWithValue("k", key);
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    [Theory]
    // kids' writes side by side: two statements each, two round trips; the commit goes with the
    // second when every write may end there
    [InlineData(new long[] { 1, 2, 3 }, false, 2, false)]
    [InlineData(new long[] { 1, 2, 3 }, true, 2, true)]
    // one kid's writes, and writes about no kid, take their turns: each sees the one before
    [InlineData(new long[] { 5, 5, 5 }, true, 6, true)]
    [InlineData(new long[] { -1, -1, 7 }, true, 4, true)]
    public async Task Writes_of_a_batch_share_round_trips_and_each_gets_its_own_answer(long[] kids, bool last, int rounds, bool committed)
    {
        await using var c = await OpenAsync("share");
        var items = kids.Select(k => Item(k < 0 ? null : k, Counting(k < 0 ? "none" : "kid" + k, last))).ToList();
        var run = new PostgresRounds(c);

        var answers = await run.RunAsync(items);
        var withLast = run.Committed;
        if (!withLast)
            await run.CommitAsync();

        Assert.Equal(rounds, run.Rounds);
        Assert.Equal(committed, withLast);
        // a kid's writes count up in the order they came
        var expected = kids.Select((k, i) => (object?)(long)kids.Take(i + 1).Count(x => x == k)).ToArray();
        Assert.Equal(expected, answers);
        await using var other = new Npgsql.NpgsqlConnection(c.ConnectionString);
        await other.OpenAsync();
        foreach (var k in kids.Distinct())
            Assert.Equal(kids.Count(x => x == k), await HitsAsync(other, k < 0 ? "none" : "kid" + k));
    }

    [Fact]
    public async Task A_failing_statement_undoes_the_batch_and_a_write_that_needs_more_after_the_commit_is_handed_back()
    {
        await using var c = await OpenAsync("fail");
        var failing = new PostgresRounds(c);
        var items = new[]
        {
            Item(1, Counting("a", last: true)),
            Item(2, async q => await q.ScalarAsync("SELECT 1 / (@n - @n)", ("@n", 1))),
            Item(3, Counting("b", last: true)),
        };
        await Assert.ThrowsAsync<BatchFailedException>(() => failing.RunAsync(items));
        Assert.False(failing.Committed);
        await using (var rollback = new Npgsql.NpgsqlCommand("ROLLBACK", c))
            await rollback.ExecuteNonQueryAsync();
        Assert.Equal(0, await HitsAsync(c, "a"));

        // the second write reads first and, seeing it must write after all, asks to run alone
        var handing = new PostgresRounds(c);
        var answers = await handing.RunAsync(
        [
            Item(1, Counting("a", last: true)),
            Item(2, async q =>
            {
                await q.ScalarAsync("SELECT 1");
                var found = await q.OneAsync("SELECT 1 FROM throttles WHERE scope = 'rounds' AND subject = 'c'", r => (object)r.GetInt32(0), last: true);
                if (found is null && q.Committed)
                    q.RunAgainAlone();
                return found;
            }),
        ]);
        Assert.True(handing.Committed);
        Assert.Equal([1], handing.Again);
        Assert.Equal(1L, answers[0]);
        Assert.Equal(1, await HitsAsync(c, "a"));
    }
}

public class PostgresScorePostTests
{
    [Fact]
    public async Task Score_posts_of_many_kids_at_once_are_each_stored_once_and_raise_the_right_bests()
    {
        // one writer: the posts queue behind each other and go in batches
        await using var t = await TestServer.StartAsync(o => { o.PostgresWriters = 1; o.ScorePostsPerKid = 1000; }, postgres: true);
        var (c, _) = await t.ParentAsync();
        var records = new List<JsonObject>();
        for (var i = 0; i < 12; i++)
            records.Add(await TestServer.KidAsync(c, "Bé " + i));
        var kids = records.Select(r => (long)r["id"]!).ToList();
        long[] points = [40, 10, 70, 70, 20, 5];

        for (var wave = 0; wave < 2; wave++)
        {
            var posts = kids.SelectMany(k => points.Select(p => (Kid: k, Point: p + wave))).ToList();
            var answers = await Task.WhenAll(posts.Select(x => c.Game("users/gcbm/create", new JsonObject
            {
                ["_id"] = "", ["kidId"] = x.Kid.ToString(), ["point"] = x.Point, ["time"] = 60, ["cId"] = "", ["createTime"] = 0,
            })));

            Assert.All(answers, a => Assert.Equal(1, a.success));
            var stored = answers.Select(a => JsonNode.Parse(a.data!)!).ToList();
            Assert.Equal(posts.Select(x => (x.Kid.ToString(), x.Point)), stored.Select(s => ((string)s["kidId"]!, (long)s["point"]!)));
            Assert.Equal(stored.Count, stored.Select(s => (string)s["_id"]!).Distinct().Count());
        }
        // the first wave raised each best once, the second again
        foreach (var kid in records)
            Assert.Equal(71, (int)(await c.Game("users/bestScore", kid)).Json!["gcbm"]!);
    }
}
