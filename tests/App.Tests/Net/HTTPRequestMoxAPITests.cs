/*
 * Tests the account client, whose POST, GET and PUT forms hand the answer to a handler as plain
 * text. When there is no usable body, each form has its own fallback text, listed in Table.
 * Transfers run beside the frame loop and handlers run while the Host is stepped, so a test sends,
 * waits for the transfer, steps and only then looks at answers. Time-out tests hold the reply
 * behind a gate until the stepped time has passed the budget, then release it to show that a late
 * answer is ignored.
 */
using System.Text;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Tests.Http;

namespace KidMotion.App.Tests.Net;

public class HTTPRequestMoxAPITests : NetTestBase
{
    const string ErrorBody = "{\"code\":401,\"error_type\":\"ERROR_101\",\"message\":\"Sai số điện thoại hoặc mật khẩu\",\"errors\":{}}";
    const string SuccessBody = "{\"data\":{\"access_token\":\"t\"},\"message\":\"ok\"}";

    readonly List<string> answers = new();

    /// <summary>
    /// Each value selects one server behaviour in the switch of the table test, so a new value
    /// needs a case there and a row for each form.
    /// </summary>
    public enum Situation { TimeOut, ErrorStatus, NoConnection, NoBody, Unreadable, Success }

    /// <summary>
    /// Gives the three forms one signature. The budget is in seconds of stepped time, and without a
    /// timeOutCallback a time-out goes to the handler as text.
    /// </summary>
    void Send(string method, string url, HTTPRequestMoxAPI.Handler handler, Action? timeOutCallback = null, float budget = 5)
    {
        switch (method)
        {
            case "POST": Mox.Request(url, [new Pair("phone", "0912345678")], handler, timeOutCallback, budget); break;
            case "GET": Mox.RequestGet(url, handler, timeOutCallback, budget); break;
            case "PUT": Mox.RequestPut(url, "{\"name\":\"Mẹ\"}", handler, timeOutCallback, budget); break;
            default: throw new ArgumentOutOfRangeException(nameof(method));
        }
    }

    /// <summary>
    /// The forms differ on purpose in these rows: GET answers "{}" for every failure except a
    /// time-out, while POST and PUT pass an error body through. The POST markers such as
    /// {timeOut:true} have unquoted keys, so they are not valid JSON and have to be compared as
    /// text.
    /// </summary>
    public static TheoryData<string, Situation, string> Table => new()
    {
        { "POST", Situation.TimeOut, "{timeOut:true}" },
        { "GET", Situation.TimeOut, "" },
        { "PUT", Situation.TimeOut, "" },
        { "POST", Situation.ErrorStatus, ErrorBody },
        { "GET", Situation.ErrorStatus, "{}" },
        { "PUT", Situation.ErrorStatus, ErrorBody },
        { "POST", Situation.NoConnection, "" },
        { "GET", Situation.NoConnection, "{}" },
        { "PUT", Situation.NoConnection, "" },
        { "POST", Situation.NoBody, "{contentErr:true}" },
        { "GET", Situation.NoBody, "{}" },
        { "PUT", Situation.NoBody, "" },
        { "POST", Situation.Unreadable, "{exception:true}" },
        { "GET", Situation.Unreadable, "{}" },
        { "PUT", Situation.Unreadable, "" },
        { "POST", Situation.Success, SuccessBody },
        { "GET", Situation.Success, SuccessBody },
        { "PUT", Situation.Success, SuccessBody },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_form_hands_over_the_body_or_its_fallback_text(string method, Situation situation, string expected)
    {
        // Read before the switch, where the NoConnection case disposes the server that the address
        // points to.
        var url = GVs.MOX_LOGIN_URL;
        var gate = Gate();
        switch (situation)
        {
            case Situation.TimeOut: Server.Handler = _ => gate.Task; break;
            case Situation.ErrorStatus: Server.Answer(_ => Reply.Text(ErrorBody, 401)); break;
            case Situation.NoConnection: Server.Dispose(); break;
            case Situation.NoBody: Server.Answer(_ => new Reply()); break;
            // 0xc3 opens a two-byte character and 0x28 cannot continue it, so strict decoding
            // fails between two valid braces.
            case Situation.Unreadable: Server.Answer(_ => new Reply { Body = [0x7b, 0xc3, 0x28, 0x7d] }); break;   // not UTF-8
            case Situation.Success: Server.Answer(_ => Reply.Text(SuccessBody)); break;
        }

        Send(method, url, answers.Add);
        if (situation == Situation.TimeOut)
        {
            // Makes sure the server already holds the request, so the budget runs out on a waiting
            // transfer and not on an unsent one.
            Server.WaitReceived(1);
            Host.StepSeconds(5.2);
            // Releases the real answer after 5.2 s against a budget of 5; the steps that follow
            // would deliver it if the request were still alive.
            gate.SetResult(Reply.Text(SuccessBody));
            Server.WaitAnswered(1);
        }
        else WaitForTransfers();
        Host.Step(3);

        // Comparing the whole list checks the text and the single call together.
        Assert.Equal([expected], answers);
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("GET")]
    [InlineData("PUT")]
    public void A_time_out_callback_replaces_the_handler(string method)
    {
        var gate = Gate();
        Server.Handler = _ => gate.Task;
        var timeOuts = 0;

        Send(method, GVs.MOX_GET_USER_URL, answers.Add, () => timeOuts++, 0.25f);
        Server.WaitReceived(1);
        Host.StepSeconds(1);
        gate.SetResult(Reply.Text(SuccessBody));
        Server.WaitAnswered(1);
        Host.Step(3);

        Assert.Equal(1, timeOuts);
        // The handler stays silent both at the time-out and when the late body arrives.
        Assert.Empty(answers);
    }

    [Fact]
    public void Form_fields_go_in_order_with_int32_values_as_decimal_text()
    {
        Server.Answer(_ => Reply.Text(SuccessBody));
        Pair[] form = [new("phone_number", "0912 345 678"), new("gender", 1), new("full_name", "Trần Bảo & Anh"), new("year", -2024)];

        Mox.Request(GVs.MOX_CREATE_KID_URL, form, answers.Add, null, 5);
        Mox.Request(GVs.MOX_REFRESH_TOKEN_URL, [], answers.Add, null, 5);
        WaitForTransfers();
        Host.Step();

        // Both requests are in flight together and may arrive in either order, so they are looked
        // up by path. ToDictionary would throw if two shared one.
        var sent = Server.Requests.ToDictionary(r => r.Path);
        // Splitting comes before unescaping, so the & inside the name, sent as %26, does not cut
        // the field in two. Plus signs become spaces before unescaping for the same reason: an
        // escaped plus has to stay a plus.
        var fields = sent["/api/kid"].BodyText.Split('&')
            .Select(f => f.Split('=').Select(p => Uri.UnescapeDataString(p.Replace('+', ' '))).ToArray())
            .Select(kv => (kv[0], kv[1]));
        Assert.Equal([("phone_number", "0912 345 678"), ("gender", "1"), ("full_name", "Trần Bảo & Anh"), ("year", "-2024")], fields);
        Assert.StartsWith("application/x-www-form-urlencoded", sent["/api/kid"].Header("Content-Type"));
        // An empty form is still sent, with an empty body.
        Assert.Equal("", sent["/api/auth/refresh"].BodyText);
        Assert.Equal([SuccessBody, SuccessBody], answers);
    }

    [Fact]
    public void Pair_tells_text_from_int32()
    {
        var text = new Pair("otp", "012345");
        var number = new Pair("gender", 1);

        Assert.True(text.IsString());
        Assert.Equal("012345", text.second);
        // GetSecond parses the text, so "012345" becomes 12345 and loses its leading zero; codes
        // of this kind have to be read with GetSecondString.
        Assert.Equal(("otp", "012345", 12345), (text.first, text.GetSecondString(), text.GetSecond()));
        Assert.False(number.IsString());
        Assert.Equal(1, number.second);
        Assert.Equal(("1", 1), (number.GetSecondString(), number.GetSecond()));

        // the value can be replaced afterwards, as with any form field
        number.second = "2";
        // IsString follows the value held now, not the one given to the constructor.
        Assert.True(number.IsString());
        Assert.Equal(("2", 2), (number.GetSecondString(), number.GetSecond()));
    }

    [Theory]
    [InlineData("eyJhbGciOi.abc-def", "Bearer eyJhbGciOi.abc-def")]
    [InlineData(null, "Bearer")]   // "Bearer " on the wire; servers drop the trailing space
    public void Every_form_sends_the_bearer_token_read_anew_for_each_request(string? token, string header)
    {
        Server.Answer(_ => Reply.Text(SuccessBody));
        GVs.TOKEN = token;

        Mox.Request(GVs.MOX_LOGIN_URL, [], answers.Add, null, 5);
        Mox.RequestGet(GVs.MOX_GET_USER_URL, answers.Add, null, 5);
        Mox.RequestPut(GVs.MOX_CREATE_KID_URL, "{\"full_name\":\"Bé Su\"}", answers.Add, null, 5);
        // Changed while the first three requests may still be under way. They must carry the old
        // token, so it is read when a request is made and not when it ends.
        GVs.TOKEN = "renewed";
        Mox.RequestGet(GVs.MOX_LOG_OUT_URL, answers.Add, null, 5);
        WaitForTransfers();
        Host.Step();

        var sent = Server.Requests.ToDictionary(r => r.Path);
        Assert.All(["/api/auth/login", "/api/user", "/api/kid"], path => Assert.Equal(header, sent[path].Header("Authorization")));
        Assert.Equal("Bearer renewed", sent["/api/auth/logout"].Header("Authorization"));
        Assert.Equal("application/json", sent["/api/kid"].Header("Content-Type"));
        Assert.Equal("{\"full_name\":\"Bé Su\"}", Encoding.UTF8.GetString(sent["/api/kid"].Body));
        Assert.Equal(("PUT", "GET"), (sent["/api/kid"].Method, sent["/api/user"].Method));
        Assert.Equal(4, answers.Count);
    }

    [Fact]
    public void Token_is_never_written_to_the_log()
    {
        // Debug output is on and the answer is an error, so both kinds of logging get a chance to
        // write the token.
        GVs.DEBUG = true;
        GVs.TOKEN = "secret-token-value";
        Server.Answer(_ => Reply.Text(ErrorBody, 401));

        Mox.RequestGet(GVs.MOX_GET_USER_URL, answers.Add, null, 5);
        WaitForTransfers();
        Host.Step();

        Assert.Equal(["{}"], answers);
        // Without this check, an empty log would let the next assertion pass without proving
        // anything.
        Assert.NotEmpty(LogLines.Lines);
        Assert.DoesNotContain(LogLines.Lines, l => l.Message.Contains("secret-token-value"));
    }

    [Fact]
    public void Debug_logs_call_success_for_answers_with_a_body()
    {
        GVs.DEBUG = true;
        Server.Answer(_ => Reply.Text(SuccessBody));

        Mox.RequestGet(GVs.MOX_GET_USER_URL, answers.Add, null, 5);
        WaitForTransfers();
        Host.Step();

        Assert.True(LogLines.Contains("call success"));
    }

    [Fact]
    public void A_handler_that_throws_is_called_once_and_pending_requests_die_with_the_client()
    {
        Server.Answer(_ => Reply.Text(SuccessBody));
        var calls = 0;
        Mox.RequestGet(GVs.MOX_GET_USER_URL, _ => { calls++; throw new InvalidOperationException("boom"); }, null, 5);
        WaitForTransfers();
        // The second frame would show a second call, for example one that passes a fallback text
        // after the exception.
        Host.Step(2);
        Assert.Equal(1, calls);
        Assert.True(LogLines.Contains("boom"));

        var gate = Gate();
        Server.Handler = _ => gate.Task;
        Mox.RequestGet(GVs.MOX_GET_USER_URL, answers.Add, null, 5);
        Host.Step();
        Mox.Node.Destroy();
        gate.SetResult(Reply.Text(SuccessBody));
        // The count runs from the start of the test: one answer for the throwing handler and one
        // for the request held by the gate.
        Server.WaitAnswered(2);
        // Longer than the 5 s budget, so neither the late answer nor a time-out may reach the
        // handler of a destroyed client.
        Host.StepSeconds(6);
        Assert.Empty(answers);
        Assert.Null(HTTPRequestMoxAPI.Instance);
    }
}
