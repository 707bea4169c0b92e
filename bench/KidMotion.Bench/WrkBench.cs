/*
 * Measures a server process from outside and checks that no acknowledged score is lost. Run turns
 * the arguments into Options and blocks on RunAsync, which starts the instances with StartAsync,
 * registers parents and kids over HTTP with FamilyAsync, and writes the request bodies to a
 * temporary file for the Lua script. WrkAsync then runs three loads one after another: plain GET,
 * envelope only, and stored posts. CountAsync reads the scores table before and after these, and
 * the difference is held against the acknowledgements wrk reported. The processes, their folders
 * and the body file belong to RunAsync, whose finally block removes them even when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using KidMotion.Server;
using KidMotion.Server.Accounts;
using KidMotion.Server.Storage;
using KidMotion.Tests.Postgres;
using KidMotion.Server.Wire;
using Microsoft.Extensions.Logging.Abstractions;

namespace KidMotion.Bench;

/// <summary>
/// The standalone server (its own process, as deployed) under an outside load generator: wrk
/// runs GET /hello, then a Lua script posting one fixed encrypted score, against one or several
/// instances at once. Afterwards the rows in the store are counted: every acknowledged post must
/// be there, also when one instance is killed with SIGKILL in the middle of the run.
/// </summary>
public static partial class WrkBench
{
    /// <summary>
    /// Zero or empty means "not asked for": Batch and Writers are then not passed to the server,
    /// Server falls back to the Release build in the repository, and PostIds 0 makes one body per
    /// kid without an id.
    /// </summary>
    private sealed record Options(string Engine, int Instances, int Seconds, int Connections, int Threads, bool Kill, int Kids = 16, int Batch = 0, string Server = "", int Writers = 0, int PostIds = 0);

    /// <summary>
    /// Figures of one wrk process against one instance. A percentile is NaN when the report has no
    /// such line, while the rates and counts fall back to 0.
    /// </summary>
    private sealed record WrkResult(double RequestsPerSecond, double P50Ms, double P99Ms, long Acknowledged, long Refused, long Errors);

    /// <summary>
    /// Returns the process exit code: 0 when no acknowledged post is missing, 1 otherwise. Bad
    /// arguments and failed set-up throw instead.
    /// </summary>
    public static int Run(string[] args)
    {
        var o = new Options("sqlite", 1, 15, 64, 4, false);
        for (var i = 0; i < args.Length; i++)
        {
            // A flag with a value moves i itself through ++i, so the loop must not step over the
            // value again: for "--seconds 30" at index 0, i becomes 1 here and the loop goes on at
            // 2. When a flag is repeated the last one wins, as each arm copies the record.
            o = args[i] switch
            {
                "sqlite" or "postgres" => o with { Engine = args[i] },
                "--instances" => o with { Instances = int.Parse(args[++i], CultureInfo.InvariantCulture) },
                "--seconds" => o with { Seconds = int.Parse(args[++i], CultureInfo.InvariantCulture) },
                "--connections" => o with { Connections = int.Parse(args[++i], CultureInfo.InvariantCulture) },
                "--threads" => o with { Threads = int.Parse(args[++i], CultureInfo.InvariantCulture) },
                "--kill" => o with { Kill = true },
                "--kids" => o with { Kids = int.Parse(args[++i], CultureInfo.InvariantCulture) },
                "--batch" => o with { Batch = int.Parse(args[++i], CultureInfo.InvariantCulture) },
                "--writers" => o with { Writers = int.Parse(args[++i], CultureInfo.InvariantCulture) },
                // each post with an id of its own, as the app sends them: N bodies made beforehand
                "--post-ids" => o with { PostIds = int.Parse(args[++i], CultureInfo.InvariantCulture) },
                // another build of the server (an older one, to compare on the same machine load)
                "--server" => o with { Server = Path.GetFullPath(args[++i]) },
                _ => throw new ArgumentException("server-wrk [sqlite|postgres] [--instances N] [--seconds S] [--connections C] [--threads T] [--kill] [--kids K] [--batch B] [--writers W] [--post-ids N] [--server DLL]"),
            };
        }
        // Each instance gets a data folder of its own and CountAsync opens only the first one's
        // SQLite file, so rows posted to a second instance would be counted as missing.
        if (o.Engine == "sqlite" && o.Instances != 1)
            throw new ArgumentException("several instances need PostgreSQL: the SQLite file belongs to one server");
        // GetResult rethrows the first exception itself, not wrapped in an AggregateException as
        // Wait or Result would.
        return RunAsync(o).GetAwaiter().GetResult();
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the running binary until a directory holds the solution file,
        // so the working directory does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "KidMotion.slnx")))
                return d.FullName;
        throw new InvalidOperationException("run the bench from inside the repository");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The listener is stopped before the number
        // is returned, as the server process has to bind it itself.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// A server that has answered /hello. Folder is its data directory, which the bench also reads
    /// directly for the one-time codes and the SQLite file.
    /// </summary>
    private sealed class Instance(Process process, string url, string folder)
    {
        public Process Process { get; } = process;
        public string Url { get; } = url;
        public string Folder { get; } = folder;
    }

    /// <summary>
    /// Starts one server and returns only once GET /hello succeeds, so callers can send requests at
    /// once. Every instance receives the same key and iv; an empty database string leaves out --db.
    /// </summary>
    private static async Task<Instance> StartAsync(string dll, string key, string iv, string database, HttpClient http, Options o)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-wrk-" + Guid.NewGuid().ToString("N"));
        var port = FreePort();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // one kid per connection posts as fast as it can: a load, not a farm; the line per request
        // is left out, the figures are the serving, not the console
        foreach (var a in new[] { dll, "--port", port.ToString(CultureInfo.InvariantCulture), "--data", folder, "--key", key, "--iv", iv,
                     "--Server:ScorePostsPerKid=2000000000", "--Server:RequestLog=false" })
            psi.ArgumentList.Add(a);
        if (o.Batch > 0)
            psi.ArgumentList.Add("--Server:PostgresBatch=" + o.Batch);
        if (o.Writers > 0)
            psi.ArgumentList.Add("--Server:PostgresWriters=" + o.Writers);
        if (database.Length > 0)
        {
            psi.ArgumentList.Add("--db");
            psi.ArgumentList.Add(database);
        }
        var p = Process.Start(psi)!;
        // Both redirected pipes must be drained, or the server would block on a write once a pipe
        // buffer is full. Normal output is dropped, error output is passed on with a prefix.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var url = $"http://127.0.0.1:{port}/";
        // At most 300 tries with 100 ms between them, so about 30 s of waiting plus the time of
        // the requests. A refused connection and a non-success status both lead to another try.
        for (var i = 0; i < 300; i++)
        {
            try
            {
                if ((await http.GetAsync(url + "hello")).IsSuccessStatusCode)
                    return new Instance(p, url, folder);
            }
            catch (HttpRequestException) { }
            // A server that has already ended will never answer, so the rest of the wait is
            // skipped.
            if (p.HasExited)
                break;
            await Task.Delay(100);
        }
        throw new InvalidOperationException("the server did not start");
    }

    /// <summary>
    /// Posts a form and parses the answer as a JSON object whatever the HTTP status is, so an error
    /// answer comes back in the same way as a success. The bearer header is only set when a token
    /// is given.
    /// </summary>
    private static async Task<JsonObject> Form(HttpClient http, string url, string? token, params (string, string)[] fields)
    {
        using var m = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))) };
        if (token is not null)
            m.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var r = await http.SendAsync(m);
        return JsonNode.Parse(await r.Content.ReadAsStringAsync())!.AsObject();
    }

    /// <summary>Parents logged in from the bench device with <paramref name="kids"/> kids between them (a parent has at most 20); answers the kid ids.</summary>
    private static async Task<long[]> FamilyAsync(HttpClient http, Instance at, string device, int kids)
    {
        const int PerParent = 20;
        var api = at.Url + "account/api/";
        var ids = new long[kids];
        // One parent per round: 45 kids give rounds starting at 0, 20 and 40, with 20, 20 and 5
        // kids. The index i runs on across the parents, so each round fills its own stretch of
        // ids.
        for (var from = 0; from < kids; from += PerParent)
        {
            // The upper bound is exclusive and both bounds have eight digits, so the number has
            // ten digits with the "07" in front.
            var phone = "07" + Random.Shared.Next(10_000_000, 99_999_999).ToString(CultureInfo.InvariantCulture);
            await Form(http, api + "auth/register", null, ("phone_number", phone), ("password", "bench1"), ("password_confirmation", "bench1"), ("user_type", "moxactive"));
            var secure = (string)(await Form(http, api + "secure/otp", null, ("phone", phone), ("type", "new_user")))["data"]!["secure_code"]!;
            // The code is taken from the tab-separated file in the instance's data folder, where
            // field 1 is the phone and field 3 the code. Last picks the newest line for this
            // phone. This needs the server to run on the same machine.
            var code = File.ReadAllLines(Path.Combine(at.Folder, LocalServer.OtpFileName)).Last(l => l.Split('\t')[1] == phone).Split('\t')[3];
            await Form(http, api + "secure/otp-verification", null, ("secure_code", secure), ("otp", code));
            // Logs in with the same device id that the score posts carry later as deviceId. The
            // token is then used to create this parent's kids.
            var token = (string)(await Form(http, api + "auth/login", null, ("phone_number", phone), ("password", "bench1"), ("user_type", "moxactive"), ("device_id", device)))["data"]!["access_token"]!;
            for (var i = from; i < Math.Min(kids, from + PerParent); i++)
                ids[i] = (long)(await Form(http, api + "kid", token, ("full_name", $"Bé Đo {i}"), ("gender", "1"), ("birth_year", "2016-06-01"), ("class_code", "IUR101")))["data"]!["id"]!;
        }
        return ids;
    }

    /// <summary>
    /// Runs wrk to its end and reads the figures out of its text report. The wrk program must be on
    /// the PATH; env hands the Lua script its settings.
    /// </summary>
    private static async Task<WrkResult> WrkAsync(string url, Options o, string? script, Dictionary<string, string> env)
    {
        var psi = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-t", o.Threads.ToString(CultureInfo.InvariantCulture), "-c", o.Connections.ToString(CultureInfo.InvariantCulture),
                     "-d", o.Seconds + "s", "--latency", "--timeout", "5s" })
            psi.ArgumentList.Add(a);
        if (script is not null)
        {
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add(script);
        }
        psi.ArgumentList.Add(url);
        foreach (var (k, v) in env)
            psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // The output is read to its end before the exit is awaited: waiting first could hang, with
        // wrk blocked on a full pipe.
        var text = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        // A missing line counts as 0, which is normal: the "acknowledged" and "refused" lines are
        // absent without the script, and the non-2xx line only appears when there were such
        // answers.
        double Number(string pattern) => Regex.Match(text, pattern) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        double Latency(string pct)
        {
            // wrk picks the unit by size, so everything is brought to milliseconds: 850us becomes
            // 0.85, 1.20s becomes 1200, and 3.40ms stays 3.40.
            var m = Regex.Match(text, @"\s" + pct + @"%\s+([0-9.]+)(us|ms|s)\b");
            if (!m.Success)
                return double.NaN;
            var v = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            return m.Groups[2].Value switch { "us" => v / 1000, "s" => v * 1000, _ => v };
        }
        // Adds up the four counters of the socket error line and the bad statuses: "connect 0,
        // read 3, write 0, timeout 2" with 4 non-2xx answers gives 9.
        var errors = Regex.Matches(text, @"(connect|read|write|timeout) (\d+)").Sum(m => long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))
            + (long)Number(@"Non-2xx or 3xx responses: (\d+)");
        return new WrkResult(Number(@"Requests/sec:\s+([0-9.]+)"), Latency("50"), Latency("99"),
            (long)Number(@"acknowledged (\d+)"), (long)Number(@"refused (\d+)"), errors);
    }

    /// <summary>
    /// Counts in the store itself rather than asking a server, so it also works after the instance
    /// was killed. The folder only matters for SQLite, the database string only for PostgreSQL.
    /// </summary>
    private static async Task<long> CountAsync(Options o, string folder, string database)
    {
        await using IStore store = o.Engine == "sqlite"
            ? new SqliteStore(Path.Combine(folder, LocalServer.DatabaseFileName))
            : new PostgresStore(database, NullLogger.Instance);
        return await store.ReadAsync(q => q.Long("SELECT COUNT(*) FROM scores"));
    }

    private static async Task<int> RunAsync(Options o)
    {
        var root = RepoRoot();
        var dll = o.Server.Length > 0 ? o.Server : Path.Combine(root, "src/Server/bin/Release/net10.0/KidMotion.Server.dll");
        if (!File.Exists(dll))
            throw new InvalidOperationException("build the server first: dotnet build src/Server -c Release");
        var script = Path.Combine(root, "bench/wrk/post-score.lua");
        // One key and iv serve all instances and the bench's own cipher, so a body encrypted once
        // here can be sent to any of them.
        var key = Secrets.NewPrintable(32);
        var iv = Secrets.NewPrintable(16);
        var cipher = new PayloadCipher(key, iv);
        var database = "";
        if (o.Engine == "postgres")
        {
            PgCluster.Durable = true;
            // All instances share this one new database, so a single count covers the rows of
            // every instance.
            database = PgCluster.Database("bench_" + Guid.NewGuid().ToString("N")[..12]);
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var instances = new List<Instance>();
        var body = Path.GetTempFileName();
        try
        {
            // Started one by one and added as soon as each is ready, so if a later one fails the
            // finally block still stops the earlier ones.
            for (var i = 0; i < o.Instances; i++)
                instances.Add(await StartAsync(dll, key, iv, database, http, o));
            const string device = "wrk-bench";
            // posts spread over a few kids, as a school's many children would: each kid's post limit
            // row is then not the one row every post waits for
            var kids = await FamilyAsync(http, instances[0], device, o.Kids);
            // Builds one encrypted score envelope. "data" is itself JSON text inside the outer
            // JSON, hence the inner ToJsonString; without a postId that member is null.
            string Field(long kid, string? postId = null) => cipher.Encrypt(new JsonObject
            {
                ["postId"] = postId,
                ["deviceId"] = device, ["deviceName"] = "bench", ["deviceType"] = "Desktop", ["deviceModel"] = "", ["identifier"] = "vn.kidmotion.bench",
                ["platform"] = "LinuxPlayer", ["version"] = "1.0.0",
                ["data"] = new JsonObject { ["_id"] = "", ["kidId"] = kid.ToString(CultureInfo.InvariantCulture), ["point"] = 1234, ["time"] = 600, ["cId"] = "", ["createTime"] = 0 }.ToJsonString(),
                ["updateAble"] = false, ["lang"] = 0,
            }.ToJsonString(Json.Options));
            var field = Field(kids[0]);
            // One request body per line. With post ids the kids take turns: with 16 kids, body n =
            // 16 goes to kids[0] again. The cipher text is escaped because characters such as "+"
            // have a meaning of their own in a form body.
            await File.WriteAllLinesAsync(body, o.PostIds > 0
                ? Enumerable.Range(0, o.PostIds).Select(n => "data=" + Uri.EscapeDataString(Field(kids[n % kids.Length], Guid.NewGuid().ToString("N"))))
                : kids.Select(k => "data=" + Uri.EscapeDataString(Field(k))));
            // the first cipher block of every success answer is the same
            var ack = cipher.Encrypt("""{"success":1,"requireLogin":false}""")[..21];
            // One real post before the load. It must start with the very prefix the Lua script
            // gets for recognising success, and must also decrypt to a success; otherwise the
            // acknowledged count would mean nothing.
            using (var check = new FormUrlEncodedContent([new("data", field)]))
            {
                var first = await (await http.PostAsync(instances[0].Url + "game/users/gcbm/create", check)).Content.ReadAsStringAsync();
                if (!first.StartsWith(ack, StringComparison.Ordinal) || !cipher.TryDecrypt(first, out var plain) || !plain.StartsWith("""{"success":1""", StringComparison.Ordinal))
                    throw new InvalidOperationException("the score post is not acknowledged: " + (cipher.TryDecrypt(first, out var p) ? p : first));
            }
            // Taken after the check post, so that its row is not counted as one stored during the
            // run.
            var before = await CountAsync(o, instances[0].Folder, database);

            Console.WriteLine($"standalone server, {o.Engine}, {o.Instances} instance(s); wrk -t{o.Threads} -c{o.Connections} -d{o.Seconds}s per instance; {Environment.ProcessorCount} cores");
            // One wrk per instance, all at the same time. Each kind of load is awaited before the
            // next begins, so they do not compete for the cores.
            var hello = await Task.WhenAll(instances.Select(x => WrkAsync(x.Url + "hello", o, null, [])));
            var env = new Dictionary<string, string> { ["KIDMOTION_BODY"] = body, ["KIDMOTION_ACK"] = ack, ["KIDMOTION_THREADS"] = o.Threads.ToString(CultureInfo.InvariantCulture) };
            // the same envelope to the start-up check: decrypt, parse and encrypt without storage
            var envelopeOnly = await Task.WhenAll(instances.Select(x => WrkAsync(x.Url + "game/availableTest", o, script, env)));
            // ToArray starts each wrk exactly once. A lazy Select would start new runs each time
            // it was enumerated, and both the WAL sampling and WhenAll go through it.
            var posting = instances.Select(x => WrkAsync(x.Url + "game/users/gcbm/create", o, script, env)).ToArray();
            // the SQLite WAL under steady posts: it must start over, not grow with the run
            var dbFile = Path.Combine(instances[0].Folder, LocalServer.DatabaseFileName);
            long walMax = 0;
            var sampling = o.Engine != "sqlite" ? Task.CompletedTask : Task.Run(async () =>
            {
                while (!posting.All(p => p.IsCompleted))
                {
                    // A new FileInfo each round, because an existing one keeps the length it read
                    // first.
                    var wal = new FileInfo(dbFile + "-wal");
                    if (wal.Exists)
                        walMax = Math.Max(walMax, wal.Length);
                    await Task.Delay(250);
                }
            });
            if (o.Kill)
            {
                // Halfway through, for example 7.5 s into a 15 s run. Only the first instance
                // dies; its wrk goes on to the end of its time and the failed connections show up
                // as errors.
                await Task.Delay(TimeSpan.FromSeconds(o.Seconds / 2.0));
                instances[0].Process.Kill(); // SIGKILL: no shutdown, no flush
                Console.WriteLine($"killed instance 1 (pid {instances[0].Process.Id}) with SIGKILL after {o.Seconds / 2.0:0.#} s");
            }
            var posts = await Task.WhenAll(posting);
            // The sampling loop ends by itself once all posts are done. Waiting for it here makes
            // walMax final before it is printed.
            await sampling;
            var stored = await CountAsync(o, instances[0].Folder, database) - before;

            Console.WriteLine();
            Console.WriteLine("| run | requests/s | p50 ms | p99 ms |");
            Console.WriteLine("|---|---|---|---|");
            // Rates are added over the instances; percentiles cannot be added, so the slowest
            // instance's value is shown.
            Console.WriteLine($"| GET /hello | {hello.Sum(h => h.RequestsPerSecond):0} | {hello.Max(h => h.P50Ms):0.00} | {hello.Max(h => h.P99Ms):0.00} |");
            Console.WriteLine($"| POST availableTest (envelope, no storage) | {envelopeOnly.Sum(h => h.RequestsPerSecond):0} | {envelopeOnly.Max(h => h.P50Ms):0.00} | {envelopeOnly.Max(h => h.P99Ms):0.00} |");
            Console.WriteLine($"| POST users/gcbm/create (acknowledged) | {posts.Sum(p => p.RequestsPerSecond):0} | {posts.Max(p => p.P50Ms):0.00} | {posts.Max(p => p.P99Ms):0.00} |");
            // The floor of 1 keeps the division defined when the hello run measured nothing.
            var ratio = posts.Sum(p => p.RequestsPerSecond) / Math.Max(1, hello.Sum(h => h.RequestsPerSecond));
            // Worked example for the figures below: 1000 post ids, 1200 acknowledged and 990
            // stored give min(1200, 1000) - 990 = 10 missing. More rows than acknowledgements is
            // no loss, as a post can be stored while its answer never reaches wrk, so the
            // difference is cut off at 0.
            var acknowledged = posts.Sum(p => p.Acknowledged);
            // with post ids, bodies sent again once they ran out are answered from the first answer and stored once
            var missing = Math.Max(0, (o.PostIds > 0 ? Math.Min(acknowledged, o.PostIds) : acknowledged) - stored);
            if (o.PostIds > 0 && acknowledged > o.PostIds)
                Console.WriteLine($"the {o.PostIds} post ids ran out: {acknowledged - o.PostIds} posts were repeats (give more with --post-ids)");
            Console.WriteLine();
            Console.WriteLine($"posts per hello: {ratio:0.000}; acknowledged {acknowledged}, refused {posts.Sum(p => p.Refused)}, socket errors and non-2xx {posts.Sum(p => p.Errors)}");
            Console.WriteLine($"rows stored during the run: {stored}; acknowledged posts missing: {missing}");
            // Read while the server still runs: SQLite can remove the WAL file when the last
            // connection closes, and Length throws for a file that is gone. After a kill the
            // counting store may have been that last connection, so the line is left out.
            if (o.Engine == "sqlite" && !o.Kill)
                Console.WriteLine($"SQLite after the run: database {new FileInfo(dbFile).Length / 1e6:0.0} MB, WAL {new FileInfo(dbFile + "-wal").Length / 1e6:0.0} MB (largest seen during the posts {walMax / 1e6:0.0} MB)");
            // Only lost posts fail the run; refused posts and socket errors are reported but do
            // not change the exit code.
            return missing == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var x in instances)
            {
                // An instance killed during the run has already exited and is passed over. For the
                // others the exit is awaited before the folder is deleted, so that the server no
                // longer holds files in it.
                if (!x.Process.HasExited)
                {
                    x.Process.Kill();
                    await x.Process.WaitForExitAsync();
                }
                // A folder that cannot be deleted stays behind: an error here must not hide the
                // result or stop the clean-up of the other instances.
                try { Directory.Delete(x.Folder, recursive: true); }
                catch (IOException) { }
            }
            File.Delete(body);
        }
    }
}
