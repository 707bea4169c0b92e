/*
 * Runs the server as it is deployed, with nginx in front of two instances that share one
 * PostgreSQL database. Nginx.StartAsync adapts the repo's config to free ports and a temporary
 * certificate, starts the process and returns once the TLS port accepts connections; DisposeAsync
 * stops it and removes its folder. The test then takes two families from registration through
 * games, a challenge and kiosk pairing, with any request free to reach either instance. Each
 * client connects from its own loopback address, which lets the last part check that limits count
 * clients and not the proxy.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace KidMotion.Server.Tests;

/// <summary>
/// Debian's nginx with the repo's own config (deploy/nginx/kidmotion.conf), on free loopback
/// ports with a throw-away certificate, in front of the given instances.
/// </summary>
public sealed partial class Nginx : IAsyncDisposable
{
    private readonly Process process;
    private readonly string folder;
    /// <summary>
    /// Clients compare the server's certificate with this one, as no authority vouches for it. It
    /// belongs to this object and is disposed with it.
    /// </summary>
    public X509Certificate2 Certificate { get; }
    public string BaseUrl { get; }

    private Nginx(Process process, string folder, X509Certificate2 certificate, int port)
    {
        this.process = process;
        this.folder = folder;
        Certificate = certificate;
        BaseUrl = $"https://127.0.0.1:{port}/";
    }

    /// <summary>
    /// Port 0 makes the system choose an unused port. The listener is closed on return, so the port
    /// is free at that moment but not reserved.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Climbs from the test's output folder to the first folder holding the solution file and
    /// builds the path from there. It throws when it reaches the root without finding one; the
    /// wanted file itself is not checked.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KidMotion.slnx")))
                return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException(relative);
    }

    /// <summary>
    /// Takes the local ports of the instances to balance between. The files must be complete before
    /// the process starts, because nginx reads its config and certificate at start.
    /// </summary>
    public static async Task<Nginx> StartAsync(params int[] upstreams)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        // Not in a using, because the certificate passes to the Nginx object, whose DisposeAsync
        // releases it.
        var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        await File.WriteAllTextAsync(Path.Combine(folder, "cert.pem"), cert.ExportCertificatePem());
        await File.WriteAllTextAsync(Path.Combine(folder, "key.pem"), key.ExportPkcs8PrivateKeyPem());

        var (http, https) = (FreePort(), FreePort());
        // the deployed config with this test's ports, certificate and no IPv6 listener
        var site = await File.ReadAllTextAsync(RepoFile("deploy/nginx/kidmotion.conf"));
        // One server line for each port. With max_fails=1, a single failed attempt takes an
        // instance out of the rotation for ten seconds.
        var servers = string.Join("\n", upstreams.Select(p => $"    server 127.0.0.1:{p} max_fails=1 fail_timeout=10s;"));
        // The first call puts the whole list in place of one match; the second clears the matches
        // that remain, so the config's own ports do not stay beside the test's.
        site = Upstreams().Replace(site, servers, 1);
        site = Upstreams().Replace(site, "");
        // string.Replace does nothing when the text is absent, so these texts must stay the same,
        // letter for letter, as the lines in the deployed config.
        site = site.Replace("listen 80;", $"listen 127.0.0.1:{http};").Replace("listen 443 ssl http2;", $"listen 127.0.0.1:{https} ssl http2;")
            .Replace("listen [::]:80;", "").Replace("listen [::]:443 ssl http2;", "")
            .Replace("/etc/ssl/kidmotion/fullchain.pem", Path.Combine(folder, "cert.pem"))
            .Replace("/etc/ssl/kidmotion/privkey.pem", Path.Combine(folder, "key.pem"));
        // Stops here if the config's server lines no longer fit the pattern, which would otherwise
        // go unnoticed until requests failed.
        Assert.Contains(servers, site);
        await File.WriteAllTextAsync(Path.Combine(folder, "kidmotion.conf"), site);
        // Started as root, nginx would hand its workers to another account; this line keeps them
        // under the one that owns the temp folder.
        var root = Environment.UserName == "root" ? "user root;\n" : "";
        // Doubled braces insert values and single ones are nginx's own. "daemon off" keeps nginx
        // as the direct child process, so that HasExited and Kill apply to it. The pid, log and
        // temp paths all point into the test's folder, so several runs do not meet and no system
        // folder is written.
        await File.WriteAllTextAsync(Path.Combine(folder, "nginx.conf"), $$"""
            {{root}}daemon off;
            worker_processes 2;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                include {{folder}}/kidmotion.conf;
            }
            """);
        // Debian installs nginx in a folder that is often missing from an ordinary user's PATH;
        // elsewhere the plain name is looked up there.
        var binary = File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "nginx";
        var psi = new ProcessStartInfo(binary) { RedirectStandardError = true, RedirectStandardOutput = true };
        // -e names the error log before the config is read, so that a mistake in the config itself
        // is logged in the test's folder too.
        foreach (var a in new[] { "-p", folder, "-e", Path.Combine(folder, "error.log"), "-c", Path.Combine(folder, "nginx.conf") })
            psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        // Wrapped before it is known to work, so that a failed start can be cleaned up through the
        // same DisposeAsync.
        var nginx = new Nginx(process, folder, cert, https);
        // The loop ends only by return or exception. A refused connection is tried again after 50
        // ms, up to 100 times, so about five seconds; if nginx has already exited, the next
        // refusal ends it at once.
        for (var i = 0; ; i++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, https);
                return nginx;
            }
            catch (SocketException) when (i < 100 && !process.HasExited)
            {
                await Task.Delay(50);
            }
            catch (SocketException)
            {
                // Read before DisposeAsync, which deletes the folder with the log in it.
                var log = File.Exists(Path.Combine(folder, "error.log")) ? await File.ReadAllTextAsync(Path.Combine(folder, "error.log")) : "";
                // Reading to the end would block while nginx still runs, so the stream is read
                // only after it has exited.
                var stderr = process.HasExited ? await process.StandardError.ReadToEndAsync() : "";
                await nginx.DisposeAsync();
                throw new InvalidOperationException("nginx did not start: " + log + stderr);
            }
        }
    }

    /// <summary>
    /// Matches a whole line with its line break, wherever it stands in the config. The text after
    /// it then joins the inserted list, which is harmless because nginx ends a statement at the
    /// semicolon.
    /// </summary>
    [GeneratedRegex(@"^\s*server 127\.0\.0\.1:508[0-9][^\n]*\n?", RegexOptions.Multiline)]
    private static partial Regex Upstreams();

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // The workers are processes of their own, so the whole tree is killed. Waiting for the
            // exit comes before deleting the folder they write to.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
        Certificate.Dispose();
        // A temp folder that cannot be removed is left behind and does not fail the test.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Two instances on one PostgreSQL behind nginx act as one server, and limits count the real client.</summary>
public class NginxTests
{
    private static string Id(JsonNode kid) => ((long)kid["id"]!).ToString();

    [Fact]
    public async Task A_family_journey_through_nginx_to_two_instances()
    {
        // A database of its own for each run, so that other tests' kids do not show up in the
        // rankings.
        var database = PgCluster.Database("kt_nginx_" + Guid.NewGuid().ToString("N")[..16]);
        // A request may reach either instance, so both must use the same key and iv as the
        // clients.
        var (key, iv) = (TestServer.Random(32), TestServer.Random(16));
        // Shared by both instances, so a code is found here whichever of them sent it.
        var otp = new CapturingOtpSender();
        // one still clock for both instances: the guesser's wait cannot run out on a slow machine
        var time = new ManualTime { Now = DateTimeOffset.UtcNow };
        // The instances see nginx connect from 127.0.0.1. Trusting that address lets them take the
        // client's address from the proxy; otherwise all clients would share one limit.
        void Shared(LocalServerOptions o) { o.Key = key; o.Iv = iv; o.Database = database; o.OtpSender = otp; o.TrustedProxies = "127.0.0.1"; o.Time = time; }
        // Both start at once on the same new database, so each has to cope with the other setting
        // it up.
        var started = await Task.WhenAll(TestServer.StartAsync(Shared, postgres: true), TestServer.StartAsync(Shared, postgres: true));
        await using var one = started[0];
        await using var two = started[1];
        // Disposed in reverse order, so nginx stops before the instances it forwards to.
        await using var nginx = await Nginx.StartAsync(one.Server.Port, two.Server.Port);
        // The client speaks to nginx's address and accepts its certificate. The from address is
        // the loopback address it connects from, which makes one machine look like several
        // clients.
        WireClient Client(string device, string from) => new(one.Server, key, iv, device, from, nginx.Certificate, nginx.BaseUrl);

        // two families, each on its own tablet and network address
        async Task<(WireClient App, string Phone, JsonNode Kid)> Family(string device, string from, string kidName)
        {
            var c = Client(device, from);
            var phone = TestServer.NewPhone();
            Assert.Equal(200, (await c.Post("auth/register", ("phone_number", phone), ("password", "123456"), ("password_confirmation", "123456"), ("user_type", "moxactive"))).Status);
            // The secure code from this answer must go back together with the code sent to the
            // phone, so the account is confirmed in two steps before the login.
            var secure = (string)(await c.Post("secure/otp", ("phone", phone), ("type", "new_user"))).Data!["secure_code"]!;
            Assert.Equal(200, (await c.Post("secure/otp-verification", ("secure_code", secure), ("otp", otp.LastCode(phone)))).Status);
            var login = await c.Post("auth/login", ("phone_number", phone), ("password", "123456"), ("user_type", "moxactive"), ("device_id", device));
            Assert.Equal(200, login.Status);
            // The calls that follow, adding the kid included, act for the logged-in parent and
            // need this token.
            c.Token = (string)login.Data!["access_token"]!;
            Assert.Equal(200, (await c.Get("user")).Status);
            var kid = await TestServer.KidAsync(c, kidName);
            return (c, phone, kid);
        }
        var (a, phoneA, an) = await Family("tablet-a", "127.0.0.2", "An");
        var (b, _, binh) = await Family("tablet-b", "127.0.0.3", "Bình");
        // Variables from a deconstructed tuple cannot be declared with using, so these second
        // names take care of the disposal.
        using var _a = a;
        using var _b = b;

        // games: each post goes to whichever instance nginx picks, and every one is kept
        for (var i = 1; i <= 6; i++)
        {
            // An's points rise from 10 to 60 and each post may land on another instance.
            Assert.Equal(1, (await a.Game("users/gcbm/create", new JsonObject { ["kidId"] = Id(an), ["point"] = 10 * i, ["time"] = 120 })).success);
            Assert.Equal(1, (await b.Game("users/dcha/create", new JsonObject { ["kidId"] = Id(binh), ["point"] = i, ["time"] = 60, ["level"] = 1 })).success);
        }
        // Reading through one instance is enough, as both share the database: the best of the six
        // scores is the last, 60.
        var best = await one.Server.Context.Db.ReadAsync(q => q.Long("SELECT best_gcbm FROM kid_stats WHERE kid_id = @k", ("@k", (long)an["id"]!)));
        Assert.Equal(60, best);

        // a challenge between the two tablets
        JsonObject Model(string id = "", string game = "", int point = 0) => new()
        {
            ["_id"] = id, ["gameName"] = game, ["idUser1"] = Id(an), ["idUser2"] = Id(binh), ["fullname1"] = "An", ["fullname2"] = "Bình",
            ["result"] = 0, ["detail1"] = new JsonObject { ["point"] = 0 }, ["detail2"] = new JsonObject { ["point"] = 0 },
            ["point"] = point, ["status"] = 0, ["createTime"] = "",
        };
        // An invites and so is user 1; Bình accepts and plays the first turn, An the second. Any
        // two steps may be handled by different instances.
        var invite = await a.Game("users/challenge/invite", Model(game: "gcbm"));
        Assert.Equal(1, invite.success);
        var cid = (string)invite.Json!["_id"]!;
        Assert.Equal(1, (await b.Game("users/challenge/accept", Model(cid))).success);
        Assert.Equal(1, (await b.Game("users/challenge/finishTurn1", Model(cid, point: 40))).success);
        Assert.Equal(1, (await a.Game("users/challenge/startTurn2", Model(cid))).success);
        Assert.Equal(1, (await a.Game("users/challenge/finish", Model(cid, point: 70))).success);
        var history = Assert.Single((await b.Game("users/challenge/historyList", Id(binh))).List)!;
        // Result 1 goes with user 1, An, having 70 points against Bình's 40.
        Assert.Equal(1, (int)history["result"]!);
        var top = (await b.Game("users/ranking/topRanking", Id(binh))).List;
        Assert.Equal(Id(an), (string)top[0]!["_id"]!);

        // kiosk pairing: the kiosk screen and the tablet reach different instances
        using var kiosk = Client("kiosk", "127.0.0.4");
        using var page = await kiosk.Http.GetAsync(kiosk.KioskPageUrl);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var html = await page.Content.ReadAsStringAsync();
        var qr = WebUtility.HtmlDecode(Regex.Match(html, "data-qr=\"([^\"]+)\"").Groups[1].Value);
        var paired = await a.Kiosk("users/connectQRCode", new JsonObject { ["qrcode"] = qr, ["fullname"] = "An", ["mcoin"] = 0, ["kidId"] = (long)an["id"]! });
        Assert.Equal(1, paired.success);
        // After the redirect this is the session's own address. Loading it again shows the number
        // that pairing created, even if another instance handled the pairing.
        var shown = await kiosk.Http.GetStringAsync(page.RequestMessage!.RequestUri);
        var right = Regex.Match(shown, "id=\"number\"[^>]*>([0-9]+)<").Groups[1].Value;
        Assert.Equal(1, (await a.Kiosk("users/verifyNumber", right)).success);
        Assert.Contains("id=\"paired\"", await kiosk.Http.GetStringAsync(page.RequestMessage!.RequestUri));

        // limits count the client nginx saw: a guesser's wrong passwords hold only the guesser
        using var guesser = Client("guesser", "127.0.0.5");
        // Enough wrong passwords to start the wait. The next try has the right password and still
        // gets 429, so the wait applies before the password can help.
        for (var i = 0; i < 6; i++)
            await guesser.Post("auth/login", ("phone_number", phoneA), ("password", "000000"), ("user_type", "moxactive"));
        Assert.Equal(429, (await guesser.Post("auth/login", ("phone_number", phoneA), ("password", "123456"), ("user_type", "moxactive"))).Status);
        // Same phone number and right password, but another address and a device not seen before:
        // the guesser's failures do not hold it back.
        using var owner = Client("tablet-a2", "127.0.0.6");
        Assert.Equal(200, (await owner.Post("auth/login", ("phone_number", phoneA), ("password", "123456"), ("user_type", "moxactive"), ("device_id", "tablet-a2"))).Status);
        // and kiosk pages run out for one address, not for the others
        using var busy = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            SslOptions = { RemoteCertificateValidationCallback = (_, c, _, _) => c?.GetCertHashString() == nginx.Certificate.GetCertHashString() },
            ConnectCallback = async (ctx, ct) =>
            {
                var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
                s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.7"), 0));
                await s.ConnectAsync(ctx.DnsEndPoint, ct);
                // The stream owns the socket, so closing the connection closes it as well.
                return new NetworkStream(s, ownsSocket: true);
            },
        });
        var statuses = new List<HttpStatusCode>();
        // Redirects are not followed, so each round is a single request to the entry address. The
        // first 30 are sent on to a session and the 31st is refused.
        for (var i = 0; i < 31; i++)
            statuses.Add((await busy.GetAsync(kiosk.KioskPageUrl)).StatusCode);
        Assert.All(statuses.Take(30), s => Assert.Equal(HttpStatusCode.Redirect, s));
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[30]);
        using var other = await kiosk.Http.GetAsync(kiosk.KioskPageUrl);
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }
}
