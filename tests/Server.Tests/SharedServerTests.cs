using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server.Tests;

/// <summary>A server that meets strangers: configured kiosks, its own host names, page headers, texts its stores can keep.</summary>
public class SharedServerTests
{
    private const string HallKey = "hall-key-0123456789", LobbyKey = "lobby-key-0123456789";

    private static HttpClient Through(string client, string proto = "http")
    {
        var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        http.DefaultRequestHeaders.Add("X-Forwarded-For", client);
        http.DefaultRequestHeaders.Add("X-Forwarded-Proto", proto);
        return http;
    }

    [Fact]
    public async Task Kiosk_pages_come_from_configured_kiosks_each_with_its_own_cap()
    {
        await using var t = await TestServer.StartAsync(o => { o.TrustedProxies = "127.0.0.1"; o.KioskKeys = $"hall={HallKey},lobby={LobbyKey}"; });
        var url = t.Server.KioskPageUrl;
        async Task<HttpStatusCode> Open(HttpClient http, string key = "")
        {
            using var r = await http.GetAsync(url + (key.Length > 0 ? "?key=" + key : ""));
            return r.StatusCode;
        }

        // strangers anywhere, with no key or a made-up one, open nothing and use up nobody's pages
        for (var i = 0; i < 40; i++)
        {
            using var stranger = Through($"203.0.113.{i + 1}");
            Assert.Equal(HttpStatusCode.Forbidden, await Open(stranger, i % 2 == 0 ? "" : "made-up-key-0123456789"));
        }
        using var hall = Through("198.51.100.5");
        using var first = await hall.GetAsync(url + "?key=" + HallKey);
        Assert.Equal(HttpStatusCode.Redirect, first.StatusCode);
        var page = new Uri(new Uri(url), first.Headers.Location!).ToString();
        Assert.EndsWith("?key=" + HallKey, page);
        var html = await hall.GetStringAsync(page);
        Assert.Contains($"data-new=\"../../kiosk?key={HallKey}\"", html);
        for (var i = 1; i < 30; i++)
            Assert.Equal(HttpStatusCode.Redirect, await Open(hall, HallKey));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Open(hall, HallKey));
        // the lobby's kiosk, behind the same balancer, has pages of its own
        using var lobby = Through("198.51.100.5");
        Assert.Equal(HttpStatusCode.Redirect, await Open(lobby, LobbyKey));
        Assert.Equal(31, await t.Server.Context.Db.ReadAsync(q => q.Long("SELECT COUNT(*) FROM kiosk_sessions")));
        // the screen of this machine itself needs no key
        using var own = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        Assert.Equal(HttpStatusCode.Redirect, await Open(own));
    }

    [Theory]
    [InlineData("", "kidmotion.school.vn", true)]
    [InlineData("kidmotion.school.vn", "kidmotion.school.vn", true)]
    [InlineData("kidmotion.school.vn", "KIDMOTION.school.vn", true)]
    [InlineData("kidmotion.school.vn", "127.0.0.1", true)]
    [InlineData("kidmotion.school.vn", "evil.example", false)]
    [InlineData("*.school.vn", "kiosk.school.vn", true)]
    public async Task Requests_for_other_host_names_are_refused(string allowed, string host, bool served)
    {
        await using var t = await TestServer.StartAsync(o => o.AllowedHosts = allowed);
        using var http = new HttpClient();
        using var m = new HttpRequestMessage(HttpMethod.Get, t.Server.BaseUrl + "hello");
        m.Headers.Host = host;
        using var r = await http.SendAsync(m);
        Assert.Equal(served ? HttpStatusCode.OK : HttpStatusCode.BadRequest, r.StatusCode);
    }

    [Theory]
    [InlineData("http", false)]
    [InlineData("https", true)]
    public async Task The_kiosk_page_sends_the_usual_security_headers(string proto, bool hsts)
    {
        await using var t = await TestServer.StartAsync(o => { o.TrustedProxies = "127.0.0.1"; o.KioskKeys = HallKey; });
        using var http = Through("198.51.100.5", proto);
        using var first = await http.GetAsync(t.Server.KioskPageUrl + "?key=" + HallKey);
        using var page = await http.GetAsync(new Uri(new Uri(t.Server.KioskPageUrl), first.Headers.Location!));
        foreach (var r in new[] { first, page })
        {
            Assert.Equal("nosniff", r.Headers.GetValues("X-Content-Type-Options").Single());
            Assert.Equal("DENY", r.Headers.GetValues("X-Frame-Options").Single());
            Assert.Equal("no-referrer", r.Headers.GetValues("Referrer-Policy").Single());
            var policy = r.Headers.GetValues("Content-Security-Policy").Single();
            Assert.Contains("default-src 'none'", policy);
            Assert.Contains("frame-ancestors 'none'", policy);
            Assert.DoesNotContain("unsafe-inline", policy);
            Assert.Equal(hsts, r.Headers.Contains("Strict-Transport-Security"));
        }
        // the page's own script and style are the ones the policy lets run
        var html = await page.Content.ReadAsStringAsync();
        var policyText = page.Headers.GetValues("Content-Security-Policy").Single();
        foreach (var tag in new[] { "script", "style" })
        {
            var inline = Regex.Match(html, $"<{tag}>(.*?)</{tag}>", RegexOptions.Singleline).Groups[1].Value;
            var hash = Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(inline)));
            Assert.Contains($"'sha256-{hash}'", policyText);
        }
    }

    [Fact]
    public async Task A_nul_in_any_text_is_a_plain_bad_request()
    {
        var lines = new LogLines();
        await using var t = await TestServer.StartAsync(o => { o.LoggerProvider = lines; o.MinimumLogLevel = LogLevel.Information; });
        var (c, phone) = await t.ParentAsync();
        var kid = await TestServer.KidAsync(c, "An");
        const string nul = "a\0b";

        Assert.Equal(400, (await c.Put("user", new JsonObject { ["name"] = nul, ["title"] = "Bố" })).Status);
        Assert.Equal(400, (await c.Post("auth/login", ("phone_number", phone), ("password", "123456"), ("device_id", nul))).Status);
        Assert.Equal(400, (await c.Post("kid", ("full_name", nul), ("gender", "1"), ("birth_year", "2016-06-01"))).Status);
        using (var bare = new HttpClient())
        using (var r = await bare.PostAsync(t.Server.GameServerUrl + "users/challenge/reject",
                   new FormUrlEncodedContent([new("data", c.Encode(c.Envelope(nul)))])))
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        using var nulDevice = t.Client("dev\0ice");
        using (var bare = new HttpClient())
        using (var r = await bare.PostAsync(t.Server.KioskServerUrl + "users/verifyNumber",
                   new FormUrlEncodedContent([new("data", nulDevice.Encode(nulDevice.Envelope("12")))])))
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(1, (await c.Game("users/bestScore", kid)).success);
        Assert.DoesNotContain(lines.Entries, e => e.Level >= LogLevel.Error);
    }
}
