/*
 * Checks the server from its operator's side: what the probes, the metrics scrape and the log
 * show, how it behaves while its database is away, and what pruning removes. Each test starts its
 * own server, creates a parent through the API and then looks from outside, through HTTP, captured
 * log lines or direct queries. The outage test needs PostgreSQL, because it shuts the database to
 * connections through a separate administrative connection.
 */
using System.Net;
using System.Text.Json.Nodes;
using KidMotion.Server.Storage;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace KidMotion.Server.Tests;

/// <summary>What a host runs the server with: health and readiness, the metrics scrape, the request log, pruning.</summary>
public class ServiceTests
{
    [Fact]
    public async Task Metrics_and_the_request_log_show_what_was_served_and_no_secret()
    {
        var lines = new LogLines();
        await using var t = await TestServer.StartAsync(o =>
        {
            // Port 0 lets the system pick a free port, so the test reads the real address from
            // MetricsUrl.
            o.MetricsPort = 0;
            o.RequestLog = true;
            o.LoggerProvider = lines;
            o.MinimumLogLevel = LogLevel.Information;
        });
        var (c, phone) = await t.ParentAsync(password: "s3cret-pass");
        var kid = await TestServer.KidAsync(c, "An");
        // Redirects are not followed, so that the page id can be read from the Location header.
        // The next request goes there by hand, resolving the header against KioskPageUrl in case
        // it is relative.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var page = await http.GetAsync(t.Server.KioskPageUrl);
        var pageId = page.Headers.Location!.ToString().Split('/')[^1];
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(new Uri(t.Server.KioskPageUrl), page.Headers.Location!))).StatusCode);
        Assert.Equal("ok", await http.GetStringAsync(t.Server.BaseUrl + "healthz"));
        Assert.Equal("ready", await http.GetStringAsync(t.Server.BaseUrl + "readyz"));

        // Scraped after the login and the page requests, since the assertions look for figures
        // those requests produced.
        var scrape = await http.GetStringAsync(t.Server.MetricsUrl);
        Assert.Contains("kidmotion_server_request_duration_seconds_count{", scrape);
        Assert.Contains("http_route=\"/account/api/auth/login\"", scrape);
        Assert.Contains("kidmotion_store_batch_size", scrape);
        // durations in seconds, with buckets for seconds
        Assert.Contains("http_route=\"/account/api/auth/login\",le=\"0.005\"}", scrape);
        // the scrape port serves nothing else, the service port no metrics
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(t.Server.MetricsUrl!.Replace("/metrics", "/hello"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(t.Server.BaseUrl + "metrics")).StatusCode);

        // Request lines are recognised by their duration in ms. They show the route template,
        // "/kiosk/s/{pageId}", and not the address requested, which would put the page id in the
        // log.
        var requests = lines.All.Where(l => l.Contains(" ms")).ToList();
        Assert.Contains(requests, l => l.StartsWith("POST /account/api/auth/login 200 "));
        Assert.Contains(requests, l => l.StartsWith("GET /kiosk/s/{pageId} 200 "));
        // Each of these values was in use during the test, so it had a chance to leak. The search
        // covers the whole captured log, not just the request lines.
        var secrets = new[] { "s3cret-pass", c.Token!, pageId, t.Otp.LastCode(phone), phone };
        foreach (var line in lines.All)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line);
        Assert.NotNull(kid);
    }

    [Fact]
    public async Task Readiness_follows_the_database_and_an_outage_is_logged_once()
    {
        var lines = new LogLines();
        // The name is kept because the server's connection and the administrative statements below
        // must mean the same database.
        var name = "kt_ready_" + Guid.NewGuid().ToString("N")[..16];
        var database = PgCluster.Database(name);
        await using var t = await TestServer.StartAsync(o => { o.Database = database; o.LoggerProvider = lines; }, postgres: true);
        var (c, _) = await t.ParentAsync();
        var kid = await TestServer.KidAsync(c, "An");
        var kidId = ((long)kid["id"]!).ToString();
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(t.Server.BaseUrl + "readyz")).StatusCode);

        // New connections are forbidden before the open ones are ended; the other way round, the
        // server could reconnect in between.
        await Admin($"ALTER DATABASE \"{name}\" ALLOW_CONNECTIONS false", $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'");
        try
        {
            for (var i = 0; i < 3; i++)
                Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(t.Server.BaseUrl + "readyz")).StatusCode);
            // Health reports only that the process is running, so it stays OK while readiness
            // answers 503.
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(t.Server.BaseUrl + "healthz")).StatusCode);
            for (var i = 0; i < 10; i++)
                Assert.Equal(0, (await c.Game("users/gcbm/create", new JsonObject { ["kidId"] = kidId, ["point"] = i + 1, ["time"] = 120 })).success);
        }
        finally
        {
            // Runs even when an assertion fails, so the database accepts connections again before
            // the server is disposed.
            await Admin($"ALTER DATABASE \"{name}\" ALLOW_CONNECTIONS true");
        }
        // back without a restart
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(t.Server.BaseUrl + "readyz")).StatusCode);
        Assert.Equal(1, (await c.Game("users/gcbm/create", new JsonObject { ["kidId"] = kidId, ["point"] = 99, ["time"] = 120 })).success);

        // The outage caused 3 failed readiness checks and 10 failed writes, yet these 13 failures
        // may leave only one or two entries of Error or above.
        var faults = lines.Entries.Where(e => e.Level >= LogLevel.Error).ToList();
        Assert.InRange(faults.Count, 1, 2); // one per kind of fault: the refused connection
        Assert.DoesNotContain(faults, f => f.Trace);
    }

    /// <summary>
    /// Connects to the "postgres" database, as the tested one refuses connections during the
    /// outage. Pooling is off, so the connection really closes on dispose. The statements run one
    /// by one in the order given.
    /// </summary>
    private static async Task Admin(params string[] statements)
    {
        await using var c = new NpgsqlConnection($"Host=127.0.0.1;Port={PgCluster.Port};Username=postgres;Database=postgres;Pooling=false");
        await c.OpenAsync();
        foreach (var sql in statements)
        {
            await using var cmd = new NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    [Fact]
    public async Task Pruning_deletes_what_nobody_can_use_and_keeps_the_rest()
    {
        await using var t = await TestServer.StartAsync();
        var (c, phone) = await t.ParentAsync();
        var db = t.Server.Context.Db;
        var now = t.Server.Context.NowUnix;
        var day = Pruning.Day;
        // The rows are inserted and pruned in one write with the same "now", so no time passes
        // between them and the age limits can be tested to the second.
        await db.WriteAsync(async q =>
        {
            // Both codes have expired, one two days ago and one 60 seconds ago. Only the older one
            // goes, so expiry alone is not enough to delete a code.
            q.Exec("INSERT INTO otps (phone, purpose, secure_hash, code_hash, created_unix, expires_unix) VALUES ('0911111111', 'x', 'old', 'c', @t, @t), ('0911111111', 'x', 'new', 'c', @n, @n)",
                ("@t", now - 2 * day), ("@n", now - 60));
            // Both windows are two days old, but "waiting" has a wait that runs for another 600
            // seconds and must survive.
            q.Exec("INSERT INTO throttles (scope, subject, hits, window_unix, until_unix) VALUES ('login', 'old', 1, @t, 0), ('login', 'waiting', 9, @t, @u)",
                ("@t", now - 2 * day), ("@u", now + 600));
            q.Exec("INSERT INTO parents (phone, password_hash, created_at, updated_at) VALUES ('0922222222', 'h', '', ''), ('0933333333', 'h', '', '')");
            // The first registration is one second past its lifetime and its unconfirmed parent
            // must go with it; the second is new and keeps its parent.
            q.Exec("INSERT INTO registrations (phone, password_hash, created_unix) VALUES ('0922222222', 'h', @t), ('0933333333', 'h', @n)",
                ("@t", now - Pruning.RegistrationSeconds - 1), ("@n", now));
            var parent = q.Long("SELECT id FROM parents WHERE phone = @p", ("@p", phone));
            // Insert returns the new token's id, which the device row below needs. That row must
            // disappear along with the dead token.
            var token = q.Insert("INSERT INTO tokens (parent_id, token_hash, created_at, expires_unix, refresh_until_unix) VALUES (@p, 'dead', '', @t, @t)", ("@p", parent), ("@t", now - 2 * day));
            q.Exec("INSERT INTO device_parents (device_id, parent_id, token_id, created_unix) VALUES ('old-tablet', @p, @t, 0)", ("@p", parent), ("@t", token));
            return await Pruning.RunAsync(q, now);
        });
        // The counts stand in the same order as the expected values below, so a new query needs
        // its value at the same place.
        var left = await db.ReadAsync(q => new[]
        {
            q.Long("SELECT COUNT(*) FROM otps WHERE secure_hash IN ('old', 'new')"),
            q.Long("SELECT COUNT(*) FROM throttles WHERE subject IN ('old', 'waiting')"),
            q.Long("SELECT COUNT(*) FROM parents WHERE phone IN ('0922222222', '0933333333')"),
            q.Long("SELECT COUNT(*) FROM tokens WHERE token_hash = 'dead'"),
            q.Long("SELECT COUNT(*) FROM device_parents WHERE device_id = 'old-tablet'"),
            q.Long("SELECT COUNT(*) FROM device_parents WHERE device_id = 'device-A'"),
        });
        // the recent code, the running wait, the fresh registration and the live login stay
        Assert.Equal([1L, 1L, 1L, 0L, 0L, 1L], left);
        // The login made through the API must still work, which the row counts alone would not
        // prove.
        Assert.Equal(200, (await c.Get("user")).Status);
    }
}
