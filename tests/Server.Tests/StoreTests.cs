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
