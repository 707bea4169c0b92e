using KidMotion.Server.Accounts;

namespace KidMotion.Server.Tests;

/// <summary>Password guessing: bounded hashing, limits that parallel tries cannot slip past, and the owner's way in.</summary>
public class LoginLimitTests
{
    private static Task<WireClient.Answer> Login(WireClient c, string phone, string password, string device = "") =>
        c.Post("auth/login", ("phone_number", phone), ("password", password), ("user_type", "moxactive"), ("device_id", device));

    private static WireClient From(TestServer t, string client)
    {
        var c = t.Client();
        c.Http.DefaultRequestHeaders.Add("X-Forwarded-For", client);
        return c;
    }

    [Fact]
    public async Task The_hashing_queue_refuses_at_once_when_every_place_is_taken()
    {
        using var queue = new HashingQueue(workers: 1, queue: 1);
        using var gate = new ManualResetEventSlim();
        var first = queue.TryTake()!;
        var second = queue.TryTake()!;
        Assert.Null(queue.TryTake());
        var running = first.RunAsync(() => gate.Wait(TimeSpan.FromSeconds(10)));
        var waiting = second.RunAsync(() => 7);
        await Task.Delay(200);
        Assert.False(waiting.IsCompleted); // one worker, busy
        gate.Set();
        Assert.Equal(7, await waiting);
        Assert.True(await running);
        first.Dispose();
        first.Dispose(); // a place goes back once
        Assert.Equal(1, queue.Taken);
        using var third = queue.TryTake();
        Assert.NotNull(third);
        Assert.Null(queue.TryTake());
    }

    [Fact]
    public async Task A_login_finding_the_hashing_queue_full_is_refused_without_counting_as_a_failure()
    {
        await using var t = await TestServer.StartAsync(o => { o.HashWorkers = 1; o.HashQueue = 0; });
        var (c, phone) = await t.ParentAsync();
        var held = t.Server.Context.Hashing.TryTake();
        for (var i = 0; i < 8; i++)
            Assert.Equal(503, (await Login(c, phone, "123456")).Status);
        held!.Dispose();
        Assert.Equal(200, (await Login(c, phone, "123456")).Status);
    }

    [Fact]
    public async Task Parallel_wrong_passwords_get_no_more_checks_than_one_after_another()
    {
        // a still clock: the wait the fifth failure starts must not run out while the burst is hashed
        await using var t = await TestServer.StartAsync(o => { o.HashQueue = 200; o.LoginFailuresPerAddress = 12; o.Time = new ManualTime(); });
        var (_, phone) = await t.ParentAsync();
        using var c = t.Client();
        // one phone: the free failures and the one that starts the wait, then only waits
        var onePhone = await Task.WhenAll(Enumerable.Range(0, 60).Select(_ => Login(c, phone, "000000")));
        Assert.Equal(AccountEndpoints.FreeLoginFailures + 1, onePhone.Count(a => a.Status == 401));
        Assert.All(onePhone, a => Assert.Contains(a.Status, new[] { 401, 429 }));

        // many phones from one address: the address's limit, exactly
        var phones = Enumerable.Range(0, 60).Select(_ => TestServer.NewPhone()).ToList();
        var many = await Task.WhenAll(phones.Select(p => Login(c, p, "000000")));
        Assert.Equal(12 - (AccountEndpoints.FreeLoginFailures + 1), many.Count(a => a.Status == 401));
        using var elsewhere = t.Client(from: "127.0.0.2");
        Assert.Equal(401, (await Login(elsewhere, phones[0], "000000")).Status);
        var stored = await t.Server.Context.Db.ReadAsync(q => q.Long(
            "SELECT hits FROM throttles WHERE scope = 'login-address' AND subject = '127.0.0.1'"));
        Assert.Equal(12, stored);
    }

    [Fact]
    public async Task Guesses_at_one_phone_from_many_addresses_stop_at_its_ceiling_but_not_the_owners_device()
    {
        await using var t = await TestServer.StartAsync(o => { o.TrustedProxies = "127.0.0.1"; o.LoginFailuresPerPhone = 10; o.Time = new ManualTime(); });
        var (_, phone) = await t.ParentAsync(device: "owner-tablet");
        var guesses = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            using var g = From(t, $"203.0.113.{i + 1}");
            guesses.Add((await Login(g, phone, "000000")).Status);
        }
        Assert.Equal(10, guesses.Count(s => s == 401));
        Assert.All(guesses.Skip(10), s => Assert.Equal(429, s));

        // a new device with the right password waits like the guessers; the owner's tablet does not
        using var newDevice = From(t, "198.51.100.9");
        Assert.Equal(429, (await Login(newDevice, phone, "123456", "new-phone")).Status);
        using var tablet = From(t, "198.51.100.10");
        Assert.Equal(200, (await Login(tablet, phone, "123456", "owner-tablet")).Status);
        // somebody who learned the tablet's id guesses in the tablet's own lane, which waits after its failures
        using var copycat = From(t, "203.0.113.99");
        var lane = new List<int>();
        for (var i = 0; i < 8; i++)
            lane.Add((await Login(copycat, phone, "000000", "owner-tablet")).Status);
        Assert.Equal(AccountEndpoints.FreeLoginFailures + 1, lane.Count(s => s == 401));
    }
}
