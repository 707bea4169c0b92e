/*
 * Drives the account side of the server over HTTP: registration, one-time codes, login, token
 * renewal, password change and recovery, and the kid records under a parent. Every test starts its
 * own TestServer and builds its state by calls, so later steps in a test depend on the earlier
 * ones. The client's Token decides which session a call acts in, and answers are judged by Status,
 * ErrorType and the JSON in Data or Body. Codes are read from t.Otp, since the answers must not
 * contain them. Tests that only need a logged-in parent take one from ParentAsync.
 */
using System.Text.Json.Nodes;

namespace KidMotion.Server.Tests;

public class AccountFlowTests
{
    /// <summary>
    /// One long story in which each answer feeds the next: secure_code goes with the otp, login
    /// gives the token, and the new kid's id addresses the later edits. Order matters, as the same
    /// login gives ERROR_109 before the confirmation and a token after it.
    /// </summary>
    [Fact]
    public async Task Register_confirm_login_refresh_and_manage_kids()
    {
        await using var t = await TestServer.StartAsync();
        using var c = t.Client();
        var phone = TestServer.NewPhone();

        var reg = await c.Post("auth/register", ("phone_number", phone), ("password", "abc123"), ("password_confirmation", "abc123"), ("user_type", "moxactive"));
        Assert.Equal(200, reg.Status);

        // right password but not yet confirmed by code
        var early = await c.Post("auth/login", ("phone_number", phone), ("password", "abc123"), ("user_type", "moxactive"));
        Assert.Equal("ERROR_109", early.ErrorType);

        // The caller gets only secure_code, which names this code request; the code itself takes
        // another way and both are needed together to confirm.
        var sent = await c.Post("secure/otp", ("phone", phone), ("type", "new_user"));
        var secure = (string)sent.Data!["secure_code"]!;
        // Searches the whole serialised answer, so a code leaking through any field fails the
        // test, not just one inside data.
        Assert.DoesNotContain(t.Otp.LastCode(phone), sent.Body.ToJsonString());
        var code = t.Otp.LastCode(phone);
        // Keeps the guess wrong whatever the code is: for the code 000000 it becomes 111111, for
        // all others it is 000000.
        var wrong = code == "000000" ? "111111" : "000000";
        // The miss comes before the right code to show that one wrong try does not use the code
        // up.
        Assert.Equal("ERROR_103", (await c.Post("secure/otp-verification", ("secure_code", secure), ("otp", wrong))).ErrorType);
        Assert.Equal(200, (await c.Post("secure/otp-verification", ("secure_code", secure), ("otp", code))).Status);
        // the same confirmation again (its first answer lost on the way) is answered alike, so the
        // parent goes on; the spent code confirms nothing else
        Assert.Equal(200, (await c.Post("secure/otp-verification", ("secure_code", secure), ("otp", code))).Status);
        Assert.Equal("ERROR_103", (await c.Post("secure/otp-verification", ("secure_code", secure), ("otp", wrong))).ErrorType);

        // The phone is confirmed by now, so a wrong password is answered with ERROR_101 and no
        // longer with ERROR_109.
        Assert.Equal("ERROR_101", (await c.Post("auth/login", ("phone_number", phone), ("password", "zzz999"), ("user_type", "moxactive"))).ErrorType);
        // Registering again is refused because the phone now belongs to a confirmed account, even
        // though the form is the one accepted at the start.
        Assert.Equal("ERROR_110", (await c.Post("auth/register", ("phone_number", phone), ("password", "abc123"), ("password_confirmation", "abc123"), ("user_type", "moxactive"))).ErrorType);

        var login = await c.Post("auth/login", ("phone_number", phone), ("password", "abc123"), ("user_type", "moxactive"));
        var first = (string)login.Data!["access_token"]!;
        Assert.Equal(phone, (string)login.Data!["user"]!["phone_number"]!);
        c.Token = first;

        var user = await c.Get("user");
        Assert.Equal(phone, (string)user.Data!["phone"]!);
        // A parent without kids has an empty array; a null or missing kids field would make
        // AsArray fail.
        Assert.Empty(user.Data!["kids"]!.AsArray());

        // renewal replaces the token
        var renewed = await c.Post("auth/refresh");
        var second = (string)renewed.Data!["access_token"]!;
        Assert.NotEqual(first, second);
        // The client still holds the first token here, so the 401 shows that renewal ended it at
        // once.
        Assert.Equal(401, (await c.Get("user")).Status);
        c.Token = second;

        // Gender is given as the text "1" here and as the number 0 in the edit below, so the
        // server has to take both forms.
        var made = await c.Post("kid", ("full_name", "Bé Na"), ("gender", "1"), ("birth_year", "2016-06-01"), ("class_code", "IUR101"));
        var kid = made.Data!.AsObject();
        Assert.Equal("Bé Na", (string)kid["full_name"]!);
        Assert.Equal("2016-06-01", (string)kid["birth_year"]!);
        Assert.Equal("IUR101", (string)kid["class_code"]!);
        // The request names no parent; the kid must be tied to the parent of the session, whose id
        // came from the user call above.
        Assert.Equal((long)user.Data!["id"]!, (long)kid["parent_id"]!);
        // IsType fails on null as well, so a kid just created must already carry all three nested
        // records as objects.
        foreach (var nested in new[] { "school", "level", "class" })
            Assert.IsType<JsonObject>(kid[nested]);

        var kidId = (long)kid["id"]!;
        // Name, gender and birth date all differ from the values at creation, so the read below
        // would expose a field that was not saved.
        var edited = await c.Put($"kid/{kidId}", new JsonObject { ["full_name"] = "Bé Na Na", ["gender"] = 0, ["birth_year"] = "2015-01-31", ["class_code"] = "IUR101" });
        Assert.Equal(200, edited.Status);
        var kids = (await c.Get("user")).Data!["kids"]!.AsArray();
        // Single also proves that the edit changed the kid in place and did not add a second one.
        var only = Assert.Single(kids);
        Assert.Equal("Bé Na Na", (string)only!["full_name"]!);
        Assert.Equal(0, (int)only["gender"]!);
        Assert.Equal("2015-01-31", (string)only["birth_year"]!);

        // another parent may not touch this kid
        var (other, _) = await t.ParentAsync();
        // The body has the same date and class as the edit that was accepted, so ownership is what
        // gets it refused. The answer is 404, as if the kid did not exist.
        var foreign = await other.Put($"kid/{kidId}", new JsonObject { ["full_name"] = "X", ["gender"] = 0, ["birth_year"] = "2015-01-31", ["class_code"] = "IUR101" });
        Assert.Equal(404, foreign.Status);
        Assert.Equal("ERROR_104", foreign.ErrorType);
        // Read back as the owner, because a refusal alone does not show that nothing was written.
        Assert.Equal("Bé Na Na", (string)(await c.Get("user")).Data!["kids"]![0]!["full_name"]!);

        var renamed = await c.Put("user", new JsonObject { ["name"] = "Chị Lan", ["title"] = "Mẹ" });
        Assert.Equal("Chị Lan", (string)renamed.Data!["name"]!);
        // The name is checked in the answer of the change, the title by a new read, so the change
        // must be stored as well as echoed.
        Assert.Equal("Mẹ", (string)(await c.Get("user")).Data!["title"]!);

        Assert.Equal(200, (await c.Post("auth/logout")).Status);
        // The token is still set on the client, so this 401 comes from the ended session and not
        // from a missing token.
        Assert.Equal(401, (await c.Get("user")).Status);
    }

    /// <summary>
    /// The password goes from 111111 to 222222 by a change and then to 444444 by recovery. Client c
    /// keeps one session through all of it, while anon never sets a token and shows which password
    /// the server accepts at each stage.
    /// </summary>
    [Fact]
    public async Task Passwords_are_checked_changed_and_recovered()
    {
        await using var t = await TestServer.StartAsync();
        var (c, phone) = await t.ParentAsync("111111");

        // changing needs a fresh check of the current password on this session
        var unchecked_ = await c.Put("user/change-password", new JsonObject { ["password"] = "222222", ["confirm_password"] = "222222" });
        Assert.Equal("ERROR_119", unchecked_.ErrorType);
        // A wrong current password has its own ERROR_106, apart from the ERROR_119 of the change
        // call.
        Assert.Equal("ERROR_106", (await c.Post("user/check-password", ("password", "999999"))).ErrorType);
        Assert.Equal(200, (await c.Post("user/check-password", ("password", "111111"))).Status);
        // The check has passed by now, so ERROR_119 here means that the two new passwords differ.
        // This failed try must not use the check up, as the next call changes the password without
        // another one.
        Assert.Equal("ERROR_119", (await c.Put("user/change-password", new JsonObject { ["password"] = "222222", ["confirm_password"] = "333333" })).ErrorType);
        Assert.Equal(200, (await c.Put("user/change-password", new JsonObject { ["password"] = "222222", ["confirm_password"] = "222222" })).Status);
        Assert.Equal(200, (await c.Get("user")).Status); // the session that changed it stays valid

        using var anon = t.Client();
        // The refused old password and the accepted new one are both needed to show that the
        // password was replaced.
        Assert.Equal("ERROR_101", (await anon.Post("auth/login", ("phone_number", phone), ("password", "111111"), ("user_type", "moxactive"))).ErrorType);
        Assert.Equal(200, (await anon.Post("auth/login", ("phone_number", phone), ("password", "222222"), ("user_type", "moxactive"))).Status);

        // A phone that was never registered is told so with ERROR_121 and gets no recovery.
        Assert.Equal("ERROR_121", (await anon.Post("auth/forgot-password", ("phone_number", TestServer.NewPhone()))).ErrorType);
        var recovery = await anon.Post("auth/forgot-password", ("phone_number", phone));
        var secure = (string)recovery.Data!["secure_code"]!;
        var code = t.Otp.LastCode(phone);
        // Builds the reset body around the captured phone and secure code, so the three calls
        // below differ only in passwords and otp.
        JsonObject Reset(string pw, string confirm, string otp) => new()
        {
            ["phone_number"] = phone, ["password"] = pw, ["confirm_password"] = confirm, ["otp"] = otp, ["secure_code"] = secure,
        };
        // Sends the right code with passwords that differ. The form error must leave the code
        // usable, because the last reset succeeds with the same one.
        var mismatch = await anon.Put("auth/forgot-password", Reset("444444", "555555", code));
        Assert.Equal("ERROR_100", mismatch.ErrorType);
        Assert.NotEmpty(mismatch.Body["errors"]!["password"]!.AsArray());
        // The passwords agree this time, so only the otp is wrong; 000001 steps in when the real
        // code is 000000.
        Assert.Equal("ERROR_103", (await anon.Put("auth/forgot-password", Reset("444444", "444444", code == "000000" ? "000001" : "000000"))).ErrorType);
        Assert.Equal(200, (await anon.Put("auth/forgot-password", Reset("444444", "444444", code))).Status);

        Assert.Equal(401, (await c.Get("user")).Status); // a reset ends earlier sessions
        Assert.Equal(200, (await anon.Post("auth/login", ("phone_number", phone), ("password", "444444"), ("user_type", "moxactive"))).Status);
    }

    /// <summary>
    /// Tests the limit at its edge: five misses, then the right code as the sixth try, which gets
    /// the same ERROR_103 as a wrong one. The login at the end has the right password and still
    /// gives ERROR_109, so the phone was not confirmed.
    /// </summary>
    [Fact]
    public async Task A_code_dies_after_five_wrong_tries()
    {
        await using var t = await TestServer.StartAsync();
        using var c = t.Client();
        var phone = TestServer.NewPhone();
        await c.Post("auth/register", ("phone_number", phone), ("password", "123456"), ("password_confirmation", "123456"), ("user_type", "moxactive"));
        var secure = (string)(await c.Post("secure/otp", ("phone", phone), ("type", "new_user"))).Data!["secure_code"]!;
        var code = t.Otp.LastCode(phone);
        var wrong = code == "000000" ? "111111" : "000000";
        for (var i = 0; i < 5; i++)
            Assert.Equal("ERROR_103", (await c.Post("secure/otp-verification", ("secure_code", secure), ("otp", wrong))).ErrorType);
        Assert.Equal("ERROR_103", (await c.Post("secure/otp-verification", ("secure_code", secure), ("otp", code))).ErrorType);
        Assert.Equal("ERROR_109", (await c.Post("auth/login", ("phone_number", phone), ("password", "123456"), ("user_type", "moxactive"))).ErrorType);
    }

    /// <summary>
    /// Each row breaks one rule and names the field that must carry the error. Empty values give
    /// ERROR_107, a phone of nine or eleven digits or a password of five characters gives
    /// ERROR_100, and a differing confirmation gives ERROR_102.
    /// </summary>
    [Theory]
    [InlineData("", "123456", "123456", "ERROR_107", "phone_number")]
    [InlineData("0912345678", "", "", "ERROR_107", "password")]
    [InlineData("091234567", "123456", "123456", "ERROR_100", "phone_number")]
    [InlineData("09123456789", "123456", "123456", "ERROR_100", "phone_number")]
    [InlineData("0912345678", "12345", "12345", "ERROR_100", "password")]
    [InlineData("0912345678", "123456", "654321", "ERROR_102", "password_confirmation")]
    public async Task Registration_refuses_bad_forms(string phone, string password, string confirmation, string code, string field)
    {
        await using var t = await TestServer.StartAsync();
        using var c = t.Client();
        var answer = await c.Post("auth/register", ("phone_number", phone), ("password", password), ("password_confirmation", confirmation), ("user_type", "moxactive"));
        Assert.Equal(code, answer.ErrorType);
        Assert.False(string.IsNullOrWhiteSpace((string?)answer.Body["message"]));
        // Looking the errors up by the expected field makes the test fail when the server files
        // the error under another name.
        Assert.NotEmpty(answer.Body["errors"]![field]!.AsArray());
    }

    /// <summary>
    /// An empty name, a gender other than 0 or 1 and an empty date give ERROR_104. A date in
    /// another format, a day that does not exist (30 February) and one in the future give
    /// ERROR_128, and an unknown class gives ERROR_122.
    /// </summary>
    [Theory]
    [InlineData("", "1", "2016-06-01", "IUR101", "ERROR_104")]
    [InlineData("Bé Bi", "2", "2016-06-01", "IUR101", "ERROR_104")]
    [InlineData("Bé Bi", "0", "", "IUR101", "ERROR_104")]
    [InlineData("Bé Bi", "0", "01/06/2016", "IUR101", "ERROR_128")]
    [InlineData("Bé Bi", "0", "2016-02-30", "IUR101", "ERROR_128")]
    [InlineData("Bé Bi", "0", "2999-01-01", "IUR101", "ERROR_128")]
    [InlineData("Bé Bi", "0", "2016-06-01", "NOPE42", "ERROR_122")]
    public async Task Kid_creation_refuses_bad_forms(string name, string gender, string birth, string classCode, string code)
    {
        await using var t = await TestServer.StartAsync();
        var (c, _) = await t.ParentAsync();
        var answer = await c.Post("kid", ("full_name", name), ("gender", gender), ("birth_year", birth), ("class_code", classCode));
        Assert.Equal(code, answer.ErrorType);
        // A refused form must leave no kid behind, which the error type alone would not show.
        Assert.Empty((await c.Get("user")).Data!["kids"]!.AsArray());
    }

    /// <summary>
    /// Logs out with no token, a made-up one, one replaced by renewal, the live one, and the live
    /// one again. That last repeat acts on a session that the logout just before it has ended.
    /// </summary>
    [Fact]
    public async Task Logout_of_a_session_that_already_ended_still_succeeds()
    {
        await using var t = await TestServer.StartAsync();
        var (c, _) = await t.ParentAsync();
        var first = c.Token;
        c.Token = (string)(await c.Post("auth/refresh")).Data!["access_token"]!;
        var live = c.Token;

        // the app opens its login screen only on a success answer, whatever the state of its token
        foreach (var token in new[] { null, "forged-token", first, live, live })
        {
            c.Token = token;
            var answer = await c.Post("auth/logout");
            Assert.Equal(200, answer.Status);
            // The key must be absent altogether; a code field holding null or an empty text would
            // fail too.
            Assert.False(answer.Body.ContainsKey("code"));
        }
        // Five success answers do not prove that anything ended, so the token that was live is
        // tried once more: it can neither read nor renew.
        c.Token = live;
        Assert.Equal(401, (await c.Get("user")).Status);
        Assert.Equal(401, (await c.Post("auth/refresh")).Status);
    }

    /// <summary>
    /// Empty fields give ERROR_100 at login, unlike the ERROR_107 of registration. The array holds
    /// the expected error keys in their order.
    /// </summary>
    [Theory]
    [InlineData("", "", new[] { "phone_number", "password" })]
    [InlineData("09123", "123456", new[] { "phone_number" })]
    [InlineData("0912345678", "", new[] { "password" })]
    public async Task Login_field_errors_name_each_field_with_a_text(string phone, string password, string[] fields)
    {
        await using var t = await TestServer.StartAsync();
        using var c = t.Client();
        var answer = await c.Post("auth/login", ("phone_number", phone), ("password", password), ("user_type", "moxactive"));
        Assert.Equal("ERROR_100", answer.ErrorType);
        var errors = answer.Body["errors"]!.AsObject();
        // Compares the keys as a sequence, so an extra field or password before phone_number fails
        // as well.
        Assert.Equal(fields, errors.Select(e => e.Key));
        Assert.All(errors, e => Assert.False(string.IsNullOrWhiteSpace((string?)e.Value![0])));
    }

    /// <summary>
    /// Key lists are compared in order, so a missing, added or moved field fails. The kid is
    /// created first because without one there would be no school, class or level record to look
    /// at.
    /// </summary>
    [Fact]
    public async Task The_parent_record_has_the_fields_of_the_app_records_in_order()
    {
        await using var t = await TestServer.StartAsync();
        var (c, phone) = await t.ParentAsync();
        await TestServer.KidAsync(c, "An");
        var user = await c.Get("user");
        Assert.Equal(["data", "message"], user.Body.Select(p => p.Key));
        var parent = user.Data!.AsObject();
        Assert.Equal(["id", "phone", "email", "name", "title", "created_at", "kids"], parent.Select(p => p.Key));
        Assert.Equal(phone, (string)parent["phone"]!);
        var kid = parent["kids"]![0]!.AsObject();
        Assert.Equal(["id", "parent_id", "full_name", "class_id", "gender", "status", "level_id", "health_star", "smart_star", "training_star",
            "remain_star", "birth_year", "unverified_tasks", "created_at", "updated_at", "class_code", "school", "total_star", "level", "class"],
            kid.Select(p => p.Key));
        Assert.Equal(["id", "name", "student_number", "province", "district", "address", "created_at", "updated_at"], kid["school"]!.AsObject().Select(p => p.Key));
        Assert.Equal(["id", "school_id", "class_code", "level", "name", "created_at", "updated_at"], kid["class"]!.AsObject().Select(p => p.Key));
        Assert.Equal(["id", "level", "exp_star", "created_at", "updated_at", "male_image", "female_image"], kid["level"]!.AsObject().Select(p => p.Key));
        // date-times the app reads as such must parse
        foreach (var at in new[] { parent["created_at"], kid["created_at"], kid["updated_at"] })
            Assert.True(DateTime.TryParse((string)at!, System.Globalization.CultureInfo.InvariantCulture, out _));
    }

    /// <summary>
    /// Covers a missing token and one the server never issued, on a read, a renewal and a creation.
    /// </summary>
    [Fact]
    public async Task Calls_without_a_valid_token_are_refused()
    {
        await using var t = await TestServer.StartAsync();
        using var c = t.Client();
        foreach (var token in new string?[] { null, "forged-token" })
        {
            c.Token = token;
            Assert.Equal(401, (await c.Get("user")).Status);
            Assert.Equal(401, (await c.Post("auth/refresh")).Status);
            // The form is complete and valid, so the 401 can only be about the token.
            Assert.Equal(401, (await c.Post("kid", ("full_name", "A"), ("gender", "0"), ("birth_year", "2016-01-01"), ("class_code", "IUR101"))).Status);
        }
    }
}
