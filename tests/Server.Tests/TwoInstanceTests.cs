using System.Text.Json.Nodes;

namespace KidMotion.Server.Tests;

/// <summary>Two server instances on one PostgreSQL database behave as one server.</summary>
public class TwoInstanceTests
{
    [Fact]
    public async Task Two_instances_on_one_database_lose_no_post_and_move_each_challenge_once()
    {
        var database = PgCluster.Database("kt_two_" + Guid.NewGuid().ToString("N")[..16]);
        var (key, iv) = (TestServer.Random(32), TestServer.Random(16));
        // one kid posts 400 scores in a burst and one pair plays 6 paid challenges: a load, not a farm
        void Shared(LocalServerOptions o) { o.Key = key; o.Iv = iv; o.Database = database; o.WinZpoint = 10; o.LoseZpoint = 5; o.ScorePostsPerKid = 1000; o.PaidChallengesPerPairPerDay = 100; }
        // both start at once on the empty database: one creates the schema, the other waits for it
        var started = await Task.WhenAll(TestServer.StartAsync(Shared, postgres: true), TestServer.StartAsync(Shared, postgres: true));
        await using var one = started[0];
        await using var two = started[1];

        var (a, _) = await one.ParentAsync(device: "tablet-a");
        var (b, _) = await one.ParentAsync(device: "tablet-b");
        var an = await TestServer.KidAsync(a, "An");
        var binh = await TestServer.KidAsync(b, "Bình");
        var (anId, binhId) = (((long)an["id"]!).ToString(), ((long)binh["id"]!).ToString());
        // the other instance knows the login made on the first
        using var a1 = one.Client("tablet-a");
        using var a2 = two.Client("tablet-a");
        using var b1 = one.Client("tablet-b");
        using var b2 = two.Client("tablet-b");

        var acknowledged = 0;
        var highest = 0;
        await Parallel.ForEachAsync(Enumerable.Range(1, 400), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            var res = await (i % 2 == 0 ? a1 : a2).Game("users/gcbm/create", new JsonObject { ["kidId"] = anId, ["point"] = i , ["time"] = 600, ["level"] = 2});
            if (res.success == 1)
            {
                Interlocked.Increment(ref acknowledged);
                InterlockedMax(ref highest, i);
            }
        });
        Assert.Equal(400, acknowledged);
        Assert.Equal(acknowledged, await two.Server.Context.Db.ReadAsync(q => q.Long("SELECT COUNT(*) FROM scores WHERE kid_id = @k", ("@k", long.Parse(anId)))));
        Assert.Equal(highest, (int)(await b2.Game("users/challenge/listEnemy", new JsonObject { ["gameName"] = "gcbm", ["idUser1"] = binhId })).List
            .Single(e => (string)e!["_id"]! == anId)!["point"]!);

        for (var round = 0; round < 6; round++)
        {
            // both instances asked at once for the same pair: one open challenge
            var request = new JsonObject { ["gameName"] = "dcha", ["idUser1"] = anId, ["idUser2"] = binhId };
            var invites = await Task.WhenAll(a1.Game("users/challenge/invite", request), a2.Game("users/challenge/invite", request));
            var invite = Assert.Single(invites, r => r.success == 1);
            var id = (string)invite.Json!["_id"]!;
            var pair = new JsonObject { ["_id"] = id, ["idUser1"] = anId, ["idUser2"] = binhId };
            Assert.Equal(1, (await b2.Game("users/challenge/accept", pair)).success);
            // the same turn reported through both instances at once: one of them records it
            var turn1 = await Task.WhenAll(
                b1.Game("users/challenge/finishTurn1", new JsonObject { ["_id"] = id, ["point"] = 50 }),
                b2.Game("users/challenge/finishTurn1", new JsonObject { ["_id"] = id, ["point"] = 70 }));
            Assert.Single(turn1, r => r.success == 1);
            Assert.Equal(1, (await a2.Game("users/challenge/startTurn2", pair)).success);
            var before = (long)(await a1.Game("users/bestScore", an)).Json!["zpoint"]!;
            var finish = await Task.WhenAll(
                a1.Game("users/challenge/finish", new JsonObject { ["_id"] = id, ["point"] = 100 }),
                a2.Game("users/challenge/finish", new JsonObject { ["_id"] = id, ["point"] = 100 }));
            Assert.Single(finish, r => r.success == 1);
            // the win paid once
            Assert.Equal(before + 10, (long)(await a2.Game("users/bestScore", an)).Json!["zpoint"]!);
        }
        Assert.Equal(6, (await b1.Game("users/challenge/historyList", binhId)).List.Count);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
