/*
 * Measures how fast a local server answers four list requests when its database is large. The
 * server runs inside this process on a throwaway folder; seeding writes straight through its
 * database context, while the timed requests go over HTTP with encrypted payloads. Seeding has to
 * finish first, because the requests draw their kids from the ids it returns. The phases then run
 * one after another, and the exit code is 0 only if none of them counted a failure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using KidMotion.Server;
using KidMotion.Server.Accounts;
using KidMotion.Server.Game;
using KidMotion.Server.Wire;
using Microsoft.Extensions.Logging;

namespace KidMotion.Bench;

/// <summary>
/// Rankings and opponent lists on a large store: many kids with best scores and a long history
/// of finished challenges, then each of the four lists asked by one client and by eight at once,
/// with the process's memory before and after.
/// </summary>
public static class RankingBench
{
    public static int Run(string[] args)
    {
        var kids = 100_000;
        var challenges = 1_000_000;
        var seconds = 5.0;
        // Arguments are read in name and value pairs. An unknown name is skipped with its value,
        // and a last name without a value is ignored: "--kids 500 --seconds" leaves seconds at 5.
        // A value that is not a number throws.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--kids": kids = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--challenges": challenges = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            }
        }
        return RunAsync(kids, challenges, TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int kidCount, int challengeCount, TimeSpan duration)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-bench-" + Guid.NewGuid().ToString("N"));
        // The server and the client's cipher below must share this key and iv, or neither could
        // read the other's payloads.
        var key = Secrets.NewPrintable(32);
        var iv = Secrets.NewPrintable(16);
        var server = await LocalServer.StartAsync(new LocalServerOptions { DataFolder = folder, Key = key, Iv = iv, MinimumLogLevel = LogLevel.Warning });
        try
        {
            var clock = Stopwatch.StartNew();
            var kids = await SeedAsync(server, kidCount, challengeCount);
            Console.WriteLine($"rankings bench: {kidCount} kids, {challengeCount} finished challenges seeded in {clock.Elapsed.TotalSeconds:0.0} s, {Environment.ProcessorCount} cores, load {Load()}");
            var cipher = new PayloadCipher(key, iv);
            // Sixteen connections are more than the eight clients of the busiest phase, so
            // requests do not queue for a connection in the client.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16 }) { Timeout = TimeSpan.FromSeconds(60) };
            var rng = new Random(7);
            // Random is not thread-safe and eight clients draw from it at once, hence the lock.
            string Kid() { lock (rng) return kids[rng.Next(kids.Length)].ToString(CultureInfo.InvariantCulture); }
            // Data is a function so that each request asks for a newly drawn kid. The first two
            // lists take the bare id as their body, the other two a JSON object.
            var lists = new (string Name, string Path, Func<string> Data)[]
            {
                ("topRanking", "users/ranking/topRanking", Kid),
                ("myRank", "users/ranking/myRank", Kid),
                ("getRankGame", "users/ranking/getRankGame", () => new JsonObject { ["_id"] = Kid(), ["gameName"] = "gcbm" }.ToJsonString()),
                ("listEnemy", "users/challenge/listEnemy", () => new JsonObject { ["gameName"] = "dcha", ["idUser1"] = Kid() }.ToJsonString()),
            };
            // Clears what seeding left behind, so that it does not swell the "before" figure.
            GC.Collect();
            var before = Memory();
            var rows = new List<ServerBench.Phase>();
            // Gives eight rows: the four lists with one client, then the same four with eight. A
            // null answer, or one whose success is not 1, makes the request's result false.
            foreach (var clients in new[] { 1, 8 })
                foreach (var l in lists)
                    rows.Add(await ServerBench.PhaseAsync($"{l.Name}, {clients} at once", clients, duration, async (_, _) =>
                        await ServerBench.PostAsync(http, cipher, server.GameServerUrl + l.Path, l.Data()) is { } a && (int)a["success"]! == 1));
            // Taken before the collection, so it still includes garbage from the requests; the
            // last Memory() call below shows what remains afterwards.
            var after = Memory();
            GC.Collect();
            Console.WriteLine();
            Console.WriteLine("| list | answers/s | p50 ms | p99 ms | failures |");
            Console.WriteLine("|---|---|---|---|---|");
            foreach (var p in rows)
                Console.WriteLine($"| {p.Name} | {p.Requests / p.Seconds:0} | {ServerBench.Percentile(p.LatenciesMs, 0.50):0.00} | {ServerBench.Percentile(p.LatenciesMs, 0.99):0.00} | {p.Failures} |");
            Console.WriteLine();
            Console.WriteLine($"memory before the lists: {before}; after: {after}; after a collection: {Memory()}");
            var db = new FileInfo(Path.Combine(folder, LocalServer.DatabaseFileName)).Length;
            Console.WriteLine($"database file {db / 1e6:0} MB");
            return rows.All(p => p.Failures == 0) ? 0 : 1;
        }
        finally
        {
            // The server goes first, as its database file lies in the folder being deleted. Both
            // steps also run when seeding or a phase throws.
            await server.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Memory()
    {
        // Covers server and clients together, since they share the process. Passing false forces
        // no collection, so dead objects still count as managed memory.
        using var p = Process.GetCurrentProcess();
        return $"{p.WorkingSet64 / 1e6:0} MB working set, {GC.GetTotalMemory(false) / 1e6:0} MB managed";
    }

    /// <summary>
    /// The first field is the one-minute load average; systems without that file show "?".
    /// </summary>
    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    /// <summary>Kids in families of two, best scores on most of them, challenges finished the way a finish counts them.</summary>
    private static async Task<long[]> SeedAsync(LocalServer server, int kidCount, int challengeCount)
    {
        var s = server.Context;
        // A fixed seed makes runs with the same counts draw the same scores, pairs and results.
        var rng = new Random(1);
        var kids = new long[kidCount];
        // Kids per write, and challenges per write further down. It must stay even: families start
        // at even indexes, and an odd chunk would make two writes overlap on one kid.
        const int Chunk = 20_000;
        for (var from = 0; from < kidCount; from += Chunk)
        {
            var start = from;
            await s.Db.WriteAsync(async q =>
            {
                for (var i = start; i < Math.Min(kidCount, start + Chunk); i += 2)
                {
                    // The family's first index makes the phone number unique: 42 gives
                    // "0700000042".
                    var parent = q.Insert("INSERT INTO parents (phone, password_hash, verified, created_at, updated_at) VALUES (@p, 'x', 1, @n, @n)",
                        ("@p", "07" + i.ToString("D8", CultureInfo.InvariantCulture)), ("@n", s.NowText));
                    // An odd kidCount leaves the last family with one child: 5 kids make families
                    // of 2, 2 and 1.
                    for (var j = i; j < Math.Min(kidCount, i + 2); j++)
                    {
                        kids[j] = q.Insert("INSERT INTO kids (parent_id, full_name, gender, birth_year, class_id, created_at, updated_at) VALUES (@p, @n, 0, '2016-01-01', 1, @t, @t)",
                            ("@p", parent), ("@n", $"Bé {rng.Next(5000)}"), ("@t", s.NowText));
                        // True for 1 to 9 out of 0 to 9, so about one kid in ten has no best
                        // score.
                        if (rng.Next(10) > 0)
                            await BestScores.InsertAsync(q, kids[j], rng.Next(300), rng.Next(3000));
                    }
                }
                return 0;
            });
        }
        for (var from = 0; from < challengeCount; from += Chunk)
        {
            var start = from;
            await s.Db.WriteAsync(async q =>
            {
                for (var i = start; i < Math.Min(challengeCount, start + Chunk); i++)
                {
                    var a = kids[rng.Next(kidCount)];
                    var b = kids[rng.Next(kidCount)];
                    // Nobody plays against themselves. The round is dropped, not redrawn, so
                    // slightly fewer rows than challengeCount are stored and their ids have gaps.
                    if (a == b)
                        continue;
                    // Even rounds take the first game, odd rounds the second.
                    var game = GameNames.All[i & 1];
                    // Evenly -1, 0 or 1.
                    var result = rng.Next(3) - 1;
                    q.Exec("""
                        INSERT INTO challenges (id, game, user1, user2, fullname1, fullname2, status, point1, point2, result, accepted, turn2_started, created_at, finished_at)
                        VALUES (@id, @g, @a, @b, '', '', 4, 0, 0, @r, 1, 1, @t, @t)
                        """, ("@id", "b" + i.ToString("D11", CultureInfo.InvariantCulture)), ("@g", game), ("@a", a), ("@b", b), ("@r", result), ("@t", s.NowText));
                    // Inserting the row alone would leave the players' tallies untouched, so the
                    // result is recorded through the server's own method within the same write.
                    await Players.RecordResultAsync(q, game, a, b, result);
                }
                return 0;
            });
        }
        return kids;
    }
}
