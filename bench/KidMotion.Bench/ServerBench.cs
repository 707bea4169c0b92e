/*
 * Starts a KidMotion server inside this process on a throwaway data folder, fills it with one
 * parent, kid and device link per client, and drives it over HTTP. RunAsync sends each load
 * through PhaseAsync, which runs one loop per client and hands back sorted latencies for
 * Percentile to read. The score posts keep a tally per client of accepted posts and top points,
 * and after the last phase those tallies are compared with the database. That comparison, together
 * with the failures of the two score phases, decides the exit code. The server is stopped before
 * its folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using KidMotion.Server;
using KidMotion.Server.Accounts;
using KidMotion.Server.Wire;
using Microsoft.Extensions.Logging;

namespace KidMotion.Bench;

/// <summary>
/// Load on the local server over loopback: N concurrent clients for a fixed time per phase,
/// first a plain "hello", then the encrypted start-up check (cipher and envelope, no storage),
/// then encrypted GCBM score posts; afterwards every acknowledged score must be in the database.
/// </summary>
public static class ServerBench
{
    /// <summary>
    /// Workers test this before each call, so calls already in flight can carry a phase slightly
    /// past it. It also bounds the latency samples, which at 8 bytes each come to about 40 MB for a
    /// full phase.
    /// </summary>
    private const int MaxRequestsPerPhase = 5_000_000;
    private const double FloodPerSecond = 200;

    /// <summary>
    /// The first argument is the seconds per phase, read with a dot as in "2.5" whatever the
    /// machine's culture; the second is the number of clients. The result is the exit code from
    /// RunAsync.
    /// </summary>
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        var clients = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
        return RunAsync(TimeSpan.FromSeconds(seconds), clients).GetAwaiter().GetResult();
    }

    /// <summary>
    /// LatenciesMs must be in ascending order because Percentile indexes straight into it. Seconds
    /// is the measured time, which runs past the requested duration by the calls still in flight at
    /// its end.
    /// </summary>
    internal sealed record Phase(string Name, long Requests, long Failures, double Seconds, double[] LatenciesMs);

    private static async Task<int> RunAsync(TimeSpan duration, int clients)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-bench-" + Guid.NewGuid().ToString("N"));
        // The server and the PayloadCipher below must share this pair; otherwise PostAsync cannot
        // read the replies and returns null, which a phase counts as a failure.
        var key = Secrets.NewPrintable(32);
        var iv = Secrets.NewPrintable(16);
        var server = await LocalServer.StartAsync(new LocalServerOptions
        {
            DataFolder = folder, Key = key, Iv = iv, MinimumLogLevel = LogLevel.Warning,
            // each client is one kid posting as fast as it can: a load, not a farm
            ScorePostsPerKid = int.MaxValue,
            // the flood comes from everywhere, as from many machines: only the hashing queue holds it
            LoginFailuresPerAddress = int.MaxValue, LoginFailuresPerPhone = int.MaxValue,
        });
        try
        {
            var kids = await MakeKidsAsync(server, clients);
            var cipher = new PayloadCipher(key, iv);
            // A client has one request in flight at a time, so with twice as many connections as
            // clients no request queues inside HttpClient and adds that wait to the measured
            // latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            {
                Timeout = TimeSpan.FromSeconds(30),
            };
            Console.WriteLine($"local server bench: {clients} clients, {duration.TotalSeconds:0} s per phase, {Environment.ProcessorCount} cores, server in the same process");

            var hello = await PhaseAsync("GET /hello", clients, duration, async (_, _) =>
            {
                using var r = await http.GetAsync(server.BaseUrl + "hello");
                return r.IsSuccessStatusCode && await r.Content.ReadAsStringAsync() == "hello";
            });

            var check = await PhaseAsync("POST availableTest", clients, duration, async (_, _) =>
                await PostAsync(http, cipher, server.GameServerUrl + "availableTest", "") is { } a && (int)a["success"]! == 1);

            // One slot per client: a client awaits each post before sending the next, so a slot
            // never has two writers and needs no lock. Both score phases add to the same arrays.
            var acknowledged = new long[clients];
            var highest = new long[clients];
            // Points rise by one per call: with offset 0 the warm-up (n = -1) posts 0 and the
            // counted calls post 1, 2, 3. Because highest keeps the last accepted post rather than
            // a maximum, the second phase has to start above the first; its offset of 200,000 does
            // that while no client makes more than 200,000 counted posts in the first.
            Func<int, long, Task<bool>> Post(long offset) => async (worker, n) =>
            {
                var record = new JsonObject
                {
                    ["_id"] = "", ["kidId"] = kids[worker].ToString(CultureInfo.InvariantCulture), ["point"] = offset + n + 1, ["time"] = 24 * 3600, ["cId"] = "", ["createTime"] = 0,
                };
                var ok = await PostAsync(http, cipher, server.GameServerUrl + "users/gcbm/create", record.ToJsonString(Json.Options)) is { } a && (int)a["success"]! == 1;
                if (ok)
                {
                    acknowledged[worker]++;
                    highest[worker] = offset + n + 1;
                }
                return ok;
            };
            var scores = await PhaseAsync("POST users/gcbm/create", clients, duration, Post(0));

            // the same posts while wrong passwords pour in beside them: 200 a second over 64 connections,
            // more than the hashing workers can check, so the queue has to refuse some
            using var flood = new CancellationTokenSource();
            long checkedLogins = 0, busyLogins = 0, otherLogins = 0;
            using var floodHttp = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var flooding = Enumerable.Range(0, 64).Select(f => Task.Run(async () =>
            {
                // With 64 loops sharing 200 logins a second, each loop starts one every 64 / 200 =
                // 0.32 s.
                var pace = TimeSpan.FromSeconds(64.0 / FloodPerSecond);
                for (var i = 0; !flood.IsCancellationRequested; i++)
                {
                    // The next start is set before the login is sent, so the time spent waiting
                    // for the answer counts towards the 0.32 s. After a slower answer the loop
                    // goes on at once, without making up the lost starts.
                    var next = Stopwatch.GetTimestamp() + (long)(pace.TotalSeconds * Stopwatch.Frequency);
                    // Each loop has its own range of a million numbers: f = 63 and i = 5 give
                    // 0763000005. The 07 prefix keeps them apart from the 08 numbers of the
                    // parents made in MakeKidsAsync.
                    using var form = new FormUrlEncodedContent([new("phone_number", "07" + (f * 1_000_000 + i).ToString("D8", CultureInfo.InvariantCulture)), new("password", "wrong!"), new("user_type", "moxactive")]);
                    // A login cut short by the cancel, or by the 30 s timeout, throws
                    // OperationCanceledException and enters none of the three counters.
                    try
                    {
                        using var r = await floodHttp.PostAsync(server.AccountServiceUrl + "auth/login", form, flood.Token);
                        if ((int)r.StatusCode == 401)
                            Interlocked.Increment(ref checkedLogins);
                        else if ((int)r.StatusCode == 503)
                            Interlocked.Increment(ref busyLogins);
                        else
                            Interlocked.Increment(ref otherLogins);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                    var rest = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                    if (rest > TimeSpan.Zero && !flood.IsCancellationRequested)
                        await Task.Delay(rest);
                }
            })).ToArray();
            var beside = await PhaseAsync("POST users/gcbm/create, login flood beside", clients, duration, Post(200_000));
            await flood.CancelAsync();
            // The counters are final only once the loops have ended, so they are read after this.
            // A loop may still be in its delay, which takes no token, so the wait can last about
            // another 0.32 s.
            await Task.WhenAll(flooding);

            Console.WriteLine();
            Console.WriteLine("| phase | requests | failures | requests/s | p50 ms | p99 ms |");
            Console.WriteLine("|---|---|---|---|---|---|");
            foreach (var p in new[] { hello, check, scores, beside })
                Console.WriteLine($"| {p.Name} | {p.Requests} | {p.Failures} | {p.Requests / p.Seconds:0} | {Percentile(p.LatenciesMs, 0.50):0.00} | {Percentile(p.LatenciesMs, 0.99):0.00} |");

            // every acknowledged score is stored, and each kid's best is its last (highest) post
            var stored = await server.Context.Db.ReadAsync(q => Convert.ToInt64(q.Scalar("SELECT COUNT(*) FROM scores WHERE game = 'gcbm'")));
            var bestsRight = await server.Context.Db.ReadAsync(q => kids.Select((k, i) =>
                Convert.ToInt64(q.Scalar("SELECT best_gcbm FROM kid_stats WHERE kid_id = @k", ("@k", k))) == highest[i]).All(x => x));
            // Warm-up posts are in this sum and in the stored rows, but not in Phase.Requests.
            // With 50 clients and every post accepted, the total is therefore 100 above the two
            // score phases' request counts.
            var total = acknowledged.Sum();
            Console.WriteLine();
            Console.WriteLine($"login flood beside the posts: {(checkedLogins + busyLogins + otherLogins) / duration.TotalSeconds:0}/s wrong logins, "
                + $"{checkedLogins / duration.TotalSeconds:0}/s hashed ({server.Context.Options.HashWorkers} hashing workers), {busyLogins / duration.TotalSeconds:0}/s refused as busy, {otherLogins} other answers");
            Console.WriteLine($"scores acknowledged: {total}, rows stored: {stored}, best scores right for every kid: {bestsRight}");
            // Failures in the hello and availableTest phases appear in the table but leave the
            // exit code alone.
            return stored == total && bestsRight && scores.Failures == 0 && beside.Failures == 0 ? 0 : 1;
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Wraps data, itself a string that may hold JSON, in the device envelope, encrypts the whole
    /// and sends it as one form field. The HTTP status is not looked at: a reply that does not
    /// decrypt gives null, and callers judge the rest by its success field.
    /// </summary>
    internal static async Task<JsonObject?> PostAsync(HttpClient http, PayloadCipher cipher, string url, string data)
    {
        var envelope = new JsonObject
        {
            ["deviceId"] = "bench", ["deviceName"] = "bench", ["deviceType"] = "Desktop", ["deviceModel"] = "", ["identifier"] = "vn.kidmotion.bench",
            ["platform"] = "LinuxPlayer", ["version"] = "1.0.0", ["data"] = data, ["updateAble"] = false, ["lang"] = 0,
        };
        using var body = new FormUrlEncodedContent([new("data", cipher.Encrypt(envelope.ToJsonString(Json.Options)))]);
        using var r = await http.PostAsync(url, body);
        return cipher.TryDecrypt(await r.Content.ReadAsStringAsync(), out var plain) ? Json.ParseObject(plain) : null;
    }

    /// <summary>
    /// The id at index i belongs to worker i, which is how the posts and the final check find their
    /// kid. The device_id 'bench' inserted here must equal the deviceId in PostAsync's envelope,
    /// since that links the posts to these parents.
    /// </summary>
    private static async Task<long[]> MakeKidsAsync(LocalServer server, int count)
    {
        var s = server.Context;
        // One hash serves every parent, so the set-up pays for password hashing once instead of
        // once per client, and does so before the database write begins.
        var hash = Secrets.HashPassword(Secrets.NewToken());
        return await s.Db.WriteAsync(q =>
        {
            var ids = new long[count];
            for (var i = 0; i < count; i++)
            {
                var parent = q.Insert("INSERT INTO parents (phone, password_hash, verified, created_at, updated_at) VALUES (@p, @h, 1, @n, @n)",
                    ("@p", "08" + i.ToString("D8", CultureInfo.InvariantCulture)), ("@h", hash), ("@n", s.NowText));
                ids[i] = q.Insert("INSERT INTO kids (parent_id, full_name, gender, birth_year, class_id, created_at, updated_at) VALUES (@p, @n, 0, '2016-01-01', 1, @t, @t)",
                    ("@p", parent), ("@n", $"Bé {i}"), ("@t", s.NowText));
                // the bench device logged into every parent, so it may post for their kids
                var token = q.Insert("INSERT INTO tokens (parent_id, token_hash, created_at, expires_unix, refresh_until_unix) VALUES (@p, @h, @n, @e, @e)",
                    ("@p", parent), ("@h", Secrets.Digest(Secrets.NewToken())), ("@n", s.NowText), ("@e", s.NowUnix + 86400));
                q.Exec("INSERT INTO device_parents (device_id, parent_id, token_id, created_unix) VALUES ('bench', @p, @t, @n)",
                    ("@p", parent), ("@t", token), ("@n", s.NowUnix));
            }
            return ids;
        });
    }

    /// <summary>Runs <paramref name="clients"/> loops of <paramref name="call"/> (worker, n-th call) until the time is up.</summary>
    internal static async Task<Phase> PhaseAsync(string name, int clients, TimeSpan duration, Func<int, long, Task<bool>> call)
    {
        // a short warm-up so JIT and connection set-up stay out of the figures
        await Task.WhenAll(Enumerable.Range(0, clients).Select(w => call(w, -1)));
        // The warm-up calls got n = -1 and count neither as requests nor as failures, though an
        // exception from one ends the phase before it starts.
        long requests = 0, failures = 0;
        var latencies = new List<double>[clients];
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
        {
            var mine = latencies[worker] = new List<double>(1 << 16);
            long n = 0;
            while (clock.Elapsed < duration && Interlocked.Read(ref requests) < MaxRequestsPerPhase)
            {
                var start = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    // A refused or broken connection counts as a failed request and the loop goes
                    // on. Other exceptions, such as the TaskCanceledException of a client timeout,
                    // end this worker and come out of Task.WhenAll.
                    ok = await call(worker, n++);
                }
                catch (HttpRequestException)
                {
                    ok = false;
                }
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                Interlocked.Increment(ref requests);
                if (!ok)
                    Interlocked.Increment(ref failures);
            }
        })));
        var seconds = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        Console.WriteLine($"{name}: {requests} requests in {seconds:0.0} s");
        return new Phase(name, requests, failures, seconds, all);
    }

    /// <summary>
    /// Nearest-rank percentile without interpolation: for 50 samples, 0.99 gives ceil(49.5) - 1 =
    /// index 49 and 0.50 gives index 24. q must be above 0, as 0 would give index -1; an empty
    /// array yields 0.
    /// </summary>
    internal static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}
