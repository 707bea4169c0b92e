/*
 * Checks how many codes can be asked for and which registration a code confirms. Clients differ in
 * device name and source address, which lets one test play several callers against the same
 * server. Register and Login wrap the two forms; the registration value in a register answer is
 * the handle that a later code request may pass on. Which password can log in at the end shows
 * whose registration was confirmed.
 */
namespace KidMotion.Server.Tests;

/// <summary>One-time codes: nobody can pump them, and a code confirms only the registration that asked for it.</summary>
public class CodeRequestTests
{
    private static Task<WireClient.Answer> Register(WireClient c, string phone, string password) =>
        c.Post("auth/register", ("phone_number", phone), ("password", password), ("password_confirmation", password), ("user_type", "moxactive"));

    private static Task<WireClient.Answer> Login(WireClient c, string phone, string password) =>
        c.Post("auth/login", ("phone_number", phone), ("password", password), ("user_type", "moxactive"));

    /// <summary>
    /// The parent's code and two from client one fill the address limit of 3. Three more from the
    /// second address reach the total of 6, so the third address is refused with 503 though it has
    /// had none.
    /// </summary>
    [Fact]
    public async Task Code_requests_are_limited_per_address_and_in_total()
    {
        await using var t = await TestServer.StartAsync(o => { o.CodeRequestsPerAddress = 3; o.CodeRequestsTotal = 6; });
        var (_, parent) = await t.ParentAsync(); // one code from 127.0.0.1
        using var one = t.Client();
        using var two = t.Client(from: "127.0.0.2");
        using var three = t.Client(from: "127.0.0.3");
        // Takes a new phone on each call, so the limits are reached by address and total and not
        // by repeating one phone.
        async Task<int> Ask(WireClient c)
        {
            var phone = TestServer.NewPhone();
            await Register(c, phone, "123456");
            return (await c.Post("secure/otp", ("phone", phone), ("type", "new_user"))).Status;
        }
        for (var i = 0; i < 2; i++)
            Assert.Equal(200, await Ask(one));
        // The address already has its 3 codes, yet the answer is 404 and not 429. Had this call
        // counted towards the total, the third request of client two would be refused.
        var refused = await one.Post("secure/otp", ("phone", TestServer.NewPhone()), ("type", "new_user"));
        Assert.Equal(404, refused.Status); // an unknown phone costs no code at all
        Assert.Equal(429, await Ask(one));
        for (var i = 0; i < 3; i++)
            Assert.Equal(200, await Ask(two));
        // The parent's phone is known and the address is fresh, so only the total can refuse this;
        // recovery codes count in the same total as registration codes.
        var full = await three.Post("auth/forgot-password", ("phone_number", parent));
        Assert.Equal(503, full.Status);
        Assert.Contains("quá nhiều yêu cầu mã OTP", (string)full.Body["message"]!);
        // a refused request was not counted: the store holds the codes that were sent
        Assert.Equal(6, await t.Server.Context.Db.ReadAsync(q => q.Long("SELECT COUNT(*) FROM otps")));
    }

    [Fact]
    public async Task Re_registering_the_phone_while_the_owner_asks_for_a_code_cannot_put_another_password_on_it()
    {
        await using var t = await TestServer.StartAsync();
        using var owner = t.Client("owner");
        using var intruder = t.Client("intruder", from: "127.0.0.2");
        var phone = TestServer.NewPhone();

        // The handle names exactly this registration, so the code request below can point to it
        // however many newer ones exist for the phone.
        var handle = (string)(await Register(owner, phone, "owner-pass")).Data!["registration"]!;
        // the intruder registers the same phone again and again, the newest registration at every moment
        using var stop = new CancellationTokenSource();
        // Runs until stop is cancelled, so registrations keep arriving during both the code
        // request and the confirmation.
        var flood = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
                await Register(intruder, phone, "intruder-pass");
        });
        // Gives the other client time to register, so the owner's registration is no longer the
        // newest when the code is asked for.
        await Task.Delay(100);
        var sent = await owner.Post("secure/otp", ("phone", phone), ("type", "new_user"), ("registration", handle));
        await Task.Delay(100);
        var confirmed = await owner.Post("secure/otp-verification", ("secure_code", (string)sent.Data!["secure_code"]!), ("otp", t.Otp.LastCode(phone)));
        stop.Cancel();
        // Waits for the last registration to end before the logins, and lets an exception from the
        // loop fail the test.
        await flood;
        Assert.Equal(200, confirmed.Status);
        Assert.Equal(200, (await Login(owner, phone, "owner-pass")).Status);
        Assert.Equal(401, (await Login(intruder, phone, "intruder-pass")).Status);
    }

    /// <summary>
    /// Owner and intruder have both registered the phone, the stranger has not; this decides what a
    /// request without a handle can refer to.
    /// </summary>
    [Fact]
    public async Task Without_a_handle_the_code_goes_with_the_askers_own_registration_and_a_foreign_handle_with_none()
    {
        await using var t = await TestServer.StartAsync();
        using var owner = t.Client("owner");
        using var intruder = t.Client("intruder", from: "127.0.0.2");
        var phone = TestServer.NewPhone();
        var other = TestServer.NewPhone();
        Assert.Equal(200, (await Register(owner, phone, "owner-pass")).Status);
        // A real handle, but made by another caller for another phone, so it must not be accepted
        // for this one.
        var foreign = (string)(await Register(intruder, other, "other-pass")).Data!["registration"]!;
        Assert.Equal(200, (await Register(intruder, phone, "intruder-pass")).Status);

        Assert.Equal(400, (await owner.Post("secure/otp", ("phone", phone), ("type", "new_user"), ("registration", foreign))).Status);
        using var stranger = t.Client("stranger", from: "127.0.0.3");
        // With no registration of its own the stranger gets no code; the server must not fall back
        // on somebody else's.
        Assert.Equal(400, (await stranger.Post("secure/otp", ("phone", phone), ("type", "new_user"))).Status);

        // The intruder registered this phone later, so picking the newest registration here would
        // put the wrong password on the account.
        var sent = await owner.Post("secure/otp", ("phone", phone), ("type", "new_user"));
        Assert.Equal(200, (await owner.Post("secure/otp-verification", ("secure_code", (string)sent.Data!["secure_code"]!), ("otp", t.Otp.LastCode(phone)))).Status);
        Assert.Equal(200, (await Login(owner, phone, "owner-pass")).Status);
        Assert.Equal(401, (await Login(intruder, phone, "intruder-pass")).Status);
    }
}
