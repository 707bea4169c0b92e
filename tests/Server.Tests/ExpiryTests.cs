/*
 * Checks the server's time limits by moving a clock instead of waiting. StartAsync hands the same
 * ManualTime to the server and to the test, so each Advance takes effect on the next request. The
 * tests cover token renewal, one-time codes, password checks, birthdays near midnight, login waits
 * and abandoned challenges. Most of them act just inside a limit and then just past it.
 */
using System.Text.Json.Nodes;

namespace KidMotion.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// Stands still until a test moves it, so the real time a test takes never counts towards a
    /// limit.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 6, 1, 8, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}

public class ExpiryTests
{
    /// <summary>
    /// Tokens live one hour and can be renewed within a day; the steps in the tests are chosen
    /// against these two numbers. The caller disposes the server.
    /// </summary>
    private static async Task<(TestServer, ManualTime)> StartAsync()
    {
        var time = new ManualTime();
        var t = await TestServer.StartAsync(o => { o.Time = time; o.TokenLifetime = TimeSpan.FromHours(1); o.RefreshWindow = TimeSpan.FromDays(1); });
        return (t, time);
    }

    [Fact]
    public async Task Tokens_expire_and_renew_only_inside_the_refresh_window()
    {
        var (t, time) = await StartAsync();
        await using var _ = t;
        var (c, _) = await t.ParentAsync();
        var held = c.Token;

        // Two hours is past the one-hour lifetime but inside the one-day window: the token no
        // longer opens anything, yet it can still be renewed.
        time.Advance(TimeSpan.FromHours(2));
        Assert.Equal(401, (await c.Get("user")).Status);
        var renewed = await c.Post("auth/refresh");
        Assert.Equal(200, renewed.Status);
        c.Token = (string)renewed.Data!["access_token"]!;
        // This first use of the new token is also what ends the old one's right to be renewed
        // again.
        Assert.Equal(200, (await c.Get("user")).Status);
        c.Token = held;
        Assert.Equal(401, (await c.Post("auth/refresh")).Status); // a renewed token is spent

        // The renewed token is now 48 hours old, past its hour and the one-day window together.
        time.Advance(TimeSpan.FromDays(2));
        c.Token = (string)renewed.Data!["access_token"]!;
        Assert.Equal(401, (await c.Post("auth/refresh")).Status);
    }

    [Fact]
    public async Task A_renewal_whose_answer_was_lost_can_be_repeated_until_the_new_token_is_used()
    {
        var (t, time) = await StartAsync();
        await using var _ = t;
        t.Options.RenewalGrace = TimeSpan.FromHours(2); // inside the refresh window, so the grace is what ends
        var (c, _) = await t.ParentAsync();
        var kid = await TestServer.KidAsync(c, "An");
        var held = c.Token;
        // Only reads the token out of an answer. The client keeps sending its old one until
        // c.Token is set.
        string Renew(WireClient.Answer a) => (string)a.Data!["access_token"]!;

        var lost = Renew(await c.Post("auth/refresh"));
        // Still sent with the held token, as a device would do that never saw the first answer.
        var again = await c.Post("auth/refresh");
        Assert.Equal(200, again.Status);
        // the answer nobody received is spent; the device keeps acting for its kids with the new token
        c.Token = lost;
        Assert.Equal(401, (await c.Get("user")).Status);
        c.Token = Renew(again);
        // Using the new token proves that its answer arrived, so the held token is refused below.
        Assert.Equal(200, (await c.Get("user")).Status);
        Assert.Equal(1, (await c.Game("users/online", kid)).success);
        c.Token = held;
        Assert.Equal(401, (await c.Post("auth/refresh")).Status);

        // an unused successor keeps the grace only so long
        c.Token = Renew(again);
        held = c.Token;
        // The successor is thrown away unused, so only time can end the grace.
        Renew(await c.Post("auth/refresh"));
        // 121 minutes is past the two-hour grace but well inside the one-day window, so the
        // refusal can only come from the grace.
        time.Advance(t.Options.RenewalGrace + TimeSpan.FromMinutes(1));
        Assert.Equal(401, (await c.Post("auth/refresh")).Status);
    }

    [Fact]
    public async Task Codes_and_password_checks_go_stale()
    {
        var (t, time) = await StartAsync();
        await using var _ = t;
        using var anon = t.Client();
        var phone = TestServer.NewPhone();
        await anon.Post("auth/register", ("phone_number", phone), ("password", "123456"), ("password_confirmation", "123456"), ("user_type", "moxactive"));
        var secure = (string)(await anon.Post("secure/otp", ("phone", phone), ("type", "new_user"))).Data!["secure_code"]!;
        // The code sent below is the right one; its age of six minutes is the only thing wrong
        // with it.
        time.Advance(TimeSpan.FromMinutes(6));
        Assert.Equal("ERROR_103", (await anon.Post("secure/otp-verification", ("secure_code", secure), ("otp", t.Otp.LastCode(phone)))).ErrorType);

        var (c, _) = await t.ParentAsync("123456");
        Assert.Equal(200, (await c.Post("user/check-password", ("password", "123456"))).Status);
        // Eleven minutes outlasts the password check but not the one-hour token, so the error is
        // about the check and not the login.
        time.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal("ERROR_119", (await c.Put("user/change-password", new JsonObject { ["password"] = "654321", ["confirm_password"] = "654321" })).ErrorType);
    }

    /// <summary>
    /// At 20:00 UTC it is already the next day in Vietnam (UTC+7). At 08:00 UTC it is only 22:00 of
    /// the same day even at UTC+14, so the next date has not begun anywhere.
    /// </summary>
    [Theory]
    [InlineData(20, "2026-06-02", 200)]    // 03:00 on the 2nd in Vietnam, still the 1st in UTC
    [InlineData(20, "2026-06-03", 400)]
    [InlineData(8, "2026-06-01", 200)]
    [InlineData(8, "2026-06-02", 400)]     // tomorrow in every time zone
    public async Task A_birthday_of_the_local_today_is_accepted_in_every_time_zone(int utcHour, string birth, int status)
    {
        var (t, time) = await StartAsync();
        await using var _ = t;
        var (c, _) = await t.ParentAsync();
        time.Now = new DateTimeOffset(2026, 6, 1, utcHour, 0, 0, TimeSpan.Zero);
        // Moving to 20:00 is a jump of twelve hours, which expires the token; without a renewal
        // the kid request would fail for that reason instead.
        c.Token = (string)(await c.Post("auth/refresh")).Data!["access_token"]!;
        var made = await c.Post("kid", ("full_name", "Bé Mới"), ("gender", "0"), ("birth_year", birth), ("class_code", "IUR101"));
        Assert.Equal(status, made.Status);
        if (status != 200)
            Assert.Equal("ERROR_128", made.ErrorType);
    }

    [Fact]
    public async Task Wrong_passwords_slow_the_guessing_address_with_growing_waits_and_never_the_owner()
    {
        var (t, time) = await StartAsync();
        await using var _ = t;
        var (_, phone) = await t.ParentAsync("123456");
        // Misses are counted per phone and address together, so the two clients need different
        // addresses.
        using var guesser = t.Client("guesser", from: "127.0.0.2");
        using var owner = t.Client("owner");
        Task<WireClient.Answer> Login(WireClient c, string password) =>
            c.Post("auth/login", ("phone_number", phone), ("password", password), ("user_type", "moxactive"));

        // Five misses are answered as plain wrong passwords; the next attempt is the first to be
        // held back.
        for (var i = 0; i < 5; i++)
            Assert.Equal(401, (await Login(guesser, "000000")).Status);
        var waits = new List<TimeSpan>();
        for (var i = 0; i < 4; i++)
        {
            // held back: even the right password waits, from this address
            var held = await Login(guesser, "123456");
            Assert.Equal((429, "ERROR_101"), (held.Status, held.ErrorType));
            var waited = TimeSpan.Zero;
            WireClient.Answer probe;
            // Probes with a wrong password, because the right one would log in once the wait is
            // over. The probe that gets through is a new miss and starts the next wait, which the
            // next round measures in whole seconds.
            while ((probe = await Login(guesser, "000001")).Status == 429)
            {
                time.Advance(TimeSpan.FromSeconds(1));
                waited += TimeSpan.FromSeconds(1);
            }
            Assert.Equal(401, probe.Status); // the probe that got through was one more wrong password
            waits.Add(waited);
        }
        // Pairs each wait with the one after it, so four waits give three comparisons, all
        // strictly growing.
        Assert.True(waits.Zip(waits.Skip(1)).All(p => p.Second > p.First), string.Join(", ", waits));
        // the owner, from another address, logs in at once, and the counts live in the store
        Assert.Equal(200, (await Login(owner, "123456")).Status);
        // The count for the guessing address is still there after the owner's login, so a success
        // from elsewhere does not clear it.
        Assert.True(await t.Server.Context.Db.ReadAsync(q => q.Long("SELECT hits FROM throttles WHERE scope = 'login' AND subject = @k", ("@k", phone + "|127.0.0.2"))) > 4);
    }

    [Fact]
    public async Task An_accepted_turn_never_played_can_be_withdrawn_after_an_hour()
    {
        var (t, time) = await StartAsync();
        await using var _ = t;
        var (a, _) = await t.ParentAsync(device: "dev-a");
        var (b, _) = await t.ParentAsync(device: "dev-b");
        var hai = await TestServer.KidAsync(a, "Hải");
        var lan = await TestServer.KidAsync(b, "Lan");
        var id = (string)(await a.Game("users/challenge/invite", new JsonObject { ["gameName"] = "gcbm", ["idUser1"] = hai["id"]!.ToString(), ["idUser2"] = lan["id"]!.ToString() })).Json!["_id"]!;
        Assert.Equal(1, (await b.Game("users/challenge/accept", new JsonObject { ["_id"] = id, ["idUser1"] = hai["id"]!.ToString(), ["idUser2"] = lan["id"]!.ToString() })).success);
        // An accepted challenge cannot be withdrawn at once: the other kid may be playing its
        // turn.
        Assert.Equal(0, (await a.Game("users/challenge/cancel", id)).success);
        time.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(1, (await a.Game("users/challenge/cancel", id)).success);
        // Once withdrawn, the challenge takes no late result from the invited kid.
        Assert.Equal(0, (await b.Game("users/challenge/finishTurn1", new JsonObject { ["_id"] = id, ["point"] = 50 })).success);
    }
}
