namespace KidMotion.Server.Tests;

/// <summary>Limits behind a balancer count the client it names, and only a trusted balancer may name one.</summary>
public class TrustedProxyTests
{
    private static WireClient Via(TestServer t, string forwardedFor, string? from = null)
    {
        var c = t.Client("kiosk-or-app", from);
        c.Http.DefaultRequestHeaders.Add("X-Forwarded-For", forwardedFor);
        return c;
    }

    private static Task<WireClient.Answer> Login(WireClient c, string phone, string password) =>
        c.Post("auth/login", ("phone_number", phone), ("password", password), ("user_type", "moxactive"));

    [Fact]
    public async Task Wrong_passwords_hold_the_forwarded_client_from_a_trusted_proxy_and_the_socket_from_anyone_else()
    {
        // 127.0.0.1 is the balancer; 127.0.0.2 is a stranger who writes the header himself. The
        // clock stands still so the waits after the wrong passwords cannot run out on a slow machine.
        await using var t = await TestServer.StartAsync(o => { o.TrustedProxies = "127.0.0.1"; o.Time = new ManualTime(); });
        var (_, phone) = await t.ParentAsync();

        using var guesser = Via(t, "203.0.113.7");
        for (var i = 0; i < 6; i++)
            await Login(guesser, phone, "000000");
        Assert.Equal(429, (await Login(guesser, phone, "123456")).Status);
        using var owner = Via(t, "198.51.100.20");
        Assert.Equal(200, (await Login(owner, phone, "123456")).Status);
        // a chain through the balancer: the client is the first address the balancer did not add
        using var chained = Via(t, "198.51.100.21, 203.0.113.7");
        Assert.Equal(429, (await Login(chained, phone, "123456")).Status);

        using var stranger = Via(t, "203.0.113.8", from: "127.0.0.2");
        for (var i = 0; i < 6; i++)
            await Login(stranger, phone, "000000");
        using var sameStranger = Via(t, "198.51.100.30", from: "127.0.0.2");
        Assert.Equal(429, (await Login(sameStranger, phone, "123456")).Status);
        using var throughBalancer = Via(t, "203.0.113.8");
        Assert.Equal(200, (await Login(throughBalancer, phone, "123456")).Status);
    }

    [Fact]
    public async Task Without_trusted_proxies_a_forwarded_header_changes_nothing()
    {
        await using var t = await TestServer.StartAsync(o => o.Time = new ManualTime());
        var (_, phone) = await t.ParentAsync();
        using var guesser = Via(t, "203.0.113.7");
        for (var i = 0; i < 6; i++)
            await Login(guesser, phone, "000000");
        using var other = Via(t, "198.51.100.20");
        Assert.Equal(429, (await Login(other, phone, "123456")).Status);
    }

    [Theory]
    [InlineData("10.0.0.5", true)]
    [InlineData("10.0.0.0/8, 192.168.1.0/24 ::1", true)]
    [InlineData("", true)]
    [InlineData("10.0.0.300", false)]
    [InlineData("balancer.local", false)]
    public void Trusted_proxies_are_addresses_or_networks(string setting, bool valid)
    {
        var o = new LocalServerOptions { TrustedProxies = setting };
        if (valid)
            Assert.NotNull(o.TrustedProxyNetworks());
        else
            Assert.Throws<ArgumentException>(() => o.TrustedProxyNetworks());
    }
}
