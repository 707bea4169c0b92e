/*
 * Tests the game client end to end: the request envelope leaves encrypted in one form field, and
 * the answer comes back decrypted as a ResModel. Budgets are spent by stepped frames while
 * transfers run beside them, so most tests call WaitForTransfers and then step the Host to have
 * the handler run. A gate holds the server's reply where the order of answer and time-out matters.
 * Failures end in the same empty answer, unless a time-out callback takes its place or the client
 * is destroyed. The last tests cover the single instance and the HEAD probe.
 */
using System.Text.Json;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Device;
using KidMotion.Tests.Http;
using KidMotion.App.Records;

namespace KidMotion.App.Tests.Net;

public class HTTPRequestTests : NetTestBase
{
    readonly List<ResModel> answers = new();

    void Collect(ResModel res) => answers.Add(res);

    /// <summary>
    /// The values of a new ResModel. Checking all four shows that nothing from a failed or late
    /// answer has leaked in.
    /// </summary>
    static void AssertEmptyAnswer(ResModel res)
    {
        Assert.Equal(0, res.success);
        Assert.False(res.requireLogin);
        Assert.Equal("", res.msg);
        Assert.Null(res.data);
    }

    static string DecryptForm(Received request)
    {
        // Base64 may contain plus, slash and equals signs, which the form encoding escapes. A bare
        // + is therefore a space and is replaced before unescaping; the other way round, a real
        // plus from the cipher text would be lost.
        var field = Assert.Single(request.BodyText.Split('&'));
        Assert.StartsWith("data=", field);
        return AesEncryptor.decode(Uri.UnescapeDataString(field["data=".Length..].Replace('+', ' ')), TestKey, TestIv);
    }

    [Fact]
    public void Envelope_goes_out_encrypted_in_one_form_field_and_the_answer_comes_back_decrypted()
    {
        // Set before the request, because the identifier and version in the envelope are taken
        // from this service.
        Host.Runtime.Services.Set(new DeviceInfo(Store, "2.1.0", "vn.kidmotion.test"));
        Server.Answer(_ => Encrypted("{\"success\":1,\"requireLogin\":true,\"msg\":\"Chào bé\",\"data\":\"{\\\"dcha\\\":7}\"}"));
        var kid = new Kid { id = 42, full_name = "Bé Na" };

        Game.Request(GVs.BEST_SCORE_URL, new ReqModel(kid), Collect, null, 5);
        WaitForTransfers();
        Host.Step();

        var seen = Assert.Single(Server.Requests);
        Assert.Equal(("POST", "/users/bestScore"), (seen.Method, seen.Path));
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        // The bearer token belongs to the account client; game requests go without it.
        Assert.Null(seen.Header("Authorization"));
        var envelope = JsonDocument.Parse(DecryptForm(seen)).RootElement;
        // Compares the names in order, so moving a key in the envelope fails here as well as
        // dropping one.
        Assert.Equal(["deviceId", "deviceName", "deviceType", "deviceModel", "identifier", "platform", "version", "data", "updateAble", "lang"],
            envelope.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Desktop", envelope.GetProperty("deviceType").GetString());
        Assert.Equal("vn.kidmotion.test", envelope.GetProperty("identifier").GetString());
        Assert.Equal("2.1.0", envelope.GetProperty("version").GetString());
        Assert.Equal(32, envelope.GetProperty("deviceId").GetString()!.Length);
        // The payload is JSON text inside a JSON string, not a nested object, so the receiver has
        // to parse it a second time.
        Assert.Equal(RecordJson.ToJson(kid), envelope.GetProperty("data").GetString());

        var answer = Assert.Single(answers);
        Assert.Equal((1, true, "Chào bé", "{\"dcha\":7}"), (answer.success, answer.requireLogin, answer.msg, answer.data));
    }

    [Fact]
    public void Envelope_without_data_has_empty_data_no_update_and_language_0()
    {
        var json = new ReqModel().ToJson();

        Assert.EndsWith("\"data\":\"\",\"updateAble\":false,\"lang\":0}", json);
        var envelope = new ReqModel();
        // SetData returns the same envelope, so calls can be chained without making a copy.
        Assert.Same(envelope, envelope.SetData("42"));
        Assert.Contains("\"data\":\"42\"", envelope.ToJson());
    }

    [Fact]
    public void Text_envelope_overload_sends_the_text_as_it_is()
    {
        Server.Answer(_ => Encrypted("{\"success\":-1}"));
        const string envelope = "{\"deviceId\":\"x\",\"data\":\"\",\"updateAble\":false,\"lang\":0}";

        Game.Request(GVs.AVAILABLE_TEST_URL, envelope, Collect, null, 5);
        WaitForTransfers();
        Host.Step();

        // This overload encrypts the caller's text unchanged; device fields are not filled in or
        // replaced.
        Assert.Equal(envelope, DecryptForm(Assert.Single(Server.Requests)));
        Assert.Equal(-1, Assert.Single(answers).success);
    }

    [Fact]
    public void Answer_after_the_budget_gives_the_empty_answer_once_and_the_late_body_is_ignored()
    {
        var gate = Gate();
        Server.Handler = _ => gate.Task;

        Game.Request(GVs.ONLINE_URL, new ReqModel(), Collect, null, 5);
        Server.WaitReceived(1);   // the server holds it
        Host.StepSeconds(4.9);
        Assert.Empty(answers);
        Host.StepSeconds(0.3);   // 5.2 s of frames in all

        AssertEmptyAnswer(Assert.Single(answers));
        Assert.True(LogLines.Contains("timed out"));
        // the transfer was let go at the time-out; the late answer reaches nobody
        gate.SetResult(Encrypted("{\"success\":1,\"msg\":\"late\"}"));
        Server.WaitAnswered(1);
        Host.StepSeconds(1);
        Assert.Single(answers);
        // The timed-out request must also leave the pending list, not just stop calling back.
        Assert.Empty(Game.Pending);
    }

    [Theory]
    // budget in frames, frames that pass before the transfer ends → timed out?
    [InlineData(2, 2, true)]    // the budget reaches 0 in the frame the transfer ends in
    [InlineData(3, 2, false)]   // one frame of budget left: the answer counts
    public void A_transfer_that_ends_in_the_frame_the_budget_runs_out_is_a_time_out(int budgetFrames, int framesBeforeAnswer, bool timedOut)
    {
        var gate = Gate();
        Server.Handler = _ => gate.Task;

        // The budget is an exact number of frames. With 2, the call uses one and the step below
        // the other, so nothing is left when the finished transfer is looked at. With 3, one frame
        // remains and the answer counts.
        Game.Request(GVs.ONLINE_URL, new ReqModel(), Collect, null, (float)(budgetFrames * FrameStep));
        Host.Step(framesBeforeAnswer - 1);   // the frame of the call counts as the first
        gate.SetResult(Encrypted("{\"success\":1}"));
        WaitForTransfers();
        // The transfer has ended, but its result is only handed over during a frame.
        Assert.Empty(answers);
        Host.Step();

        Assert.Equal(timedOut ? 0 : 1, Assert.Single(answers).success);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_budget_of_0_or_less_times_out_within_the_call(float budget)
    {
        var timeOuts = 0;

        // Without a callback the time-out gives the empty answer; the next call has one, which
        // runs in its place. NaN compares false with everything, so a plain test for 0 or less
        // would let it through as an endless budget.
        Game.Request(GVs.ONLINE_URL, new ReqModel(), Collect, null, budget);
        Game.Request(GVs.ONLINE_URL, new ReqModel(), Collect, () => timeOuts++, budget);

        AssertEmptyAnswer(Assert.Single(answers));
        Assert.Equal(1, timeOuts);
        // Further frames must not report the same time-out again.
        Host.Step(5);
        Assert.Single(answers);
        Assert.Equal(1, timeOuts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Debug_gates_the_call_success_line(bool debug)
    {
        GVs.DEBUG = debug;
        Server.Answer(_ => Encrypted("{\"success\":1}"));

        Game.Request(GVs.ONLINE_URL, new ReqModel(), Collect, null, 5);
        WaitForTransfers();
        Host.Step();

        // The answer arrives with either setting; only the log line depends on DEBUG.
        Assert.Equal(1, Assert.Single(answers).success);
        Assert.Equal(debug, LogLines.Contains("call success"));
    }

    [Fact]
    public void Status_500_with_a_valid_envelope_is_handed_over()
    {
        Server.Answer(_ => Encrypted("{\"success\":0,\"msg\":\"Lỗi máy chủ\"}", 500));

        Game.Request(GVs.GCBM_CREATE_URL, new ReqModel(), Collect, null, 5);
        WaitForTransfers();
        Host.Step();

        // The game client goes by the envelope and not by the HTTP status, unlike the probe, which
        // accepts only 200.
        Assert.Equal("Lỗi máy chủ", Assert.Single(answers).msg);
    }

    [Fact]
    public void A_server_that_cannot_be_reached_gives_the_empty_answer()
    {
        var url = GVs.ONLINE_URL;
        Server.Dispose();

        Game.Request(url, new ReqModel(), Collect, null, 5);
        WaitForTransfers();
        Host.Step();

        AssertEmptyAnswer(Assert.Single(answers));
        Assert.True(LogLines.Contains("failed"));
    }

    [Fact]
    public void Pending_requests_end_silently_with_their_client()
    {
        var gate = Gate();
        Server.Handler = _ => gate.Task;
        Game.Request(GVs.ONLINE_URL, new ReqModel(), Collect, null, 5);
        // The short budget and its callback cover the other way a request can end, so both kinds
        // have to fall silent with the client.
        Game.Request(GVs.ONLINE_URL, new ReqModel(), Collect, () => answers.Add(new ResModel("timeout")), 0.5f);
        Host.Step();

        Game.Destroy();
        gate.SetResult(Encrypted("{\"success\":1}"));
        Server.WaitAnswered(2);
        // Passes both budgets, 0.5 s and 5 s, after the client is gone.
        Host.StepSeconds(6);

        Assert.Empty(answers);
        Assert.Null(HTTPRequest.Instance);
    }

    [Fact]
    public void A_handler_that_throws_runs_once_and_the_frame_loop_goes_on()
    {
        Server.Answer(_ => Encrypted("{\"success\":1}"));
        var calls = 0;

        Game.Request(GVs.ONLINE_URL, new ReqModel(), _ => { calls++; throw new InvalidOperationException("boom"); }, null, 5);
        WaitForTransfers();
        Host.Step(3);

        // The exception must not lead to a second call with the empty answer; it is written to the
        // log and later frames run as usual.
        Assert.Equal(1, calls);
        Assert.True(LogLines.Contains("boom"));
        Assert.False(LogLines.Contains("step sequence"));
    }

    [Fact]
    public void Key_material_that_cannot_encrypt_still_gives_one_empty_answer()
    {
        // Nine bytes are no AES key length, so encryption fails before anything is sent. The empty
        // answer is already there when Request returns, with no frame stepped.
        GVs.KEY = "too short";

        Game.Request(GVs.ONLINE_URL, new ReqModel(), Collect, null, 5);

        AssertEmptyAnswer(Assert.Single(answers));
        Assert.Empty(Server.Requests);
        // The failure may be logged, but the key text must not appear in it.
        Assert.DoesNotContain(LogLines.Lines, l => l.Message.Contains("too short"));
    }

    [Fact]
    public void The_first_live_client_is_the_instance_and_a_second_removes_itself()
    {
        Assert.Same(Game, HTTPRequest.Instance);

        var second = Host.Runtime.Scenes.Active.Root.AddChild("Other").AddComponent<HTTPRequest>();

        // The newcomer destroys itself and leaves the first client in place. The slot becomes free
        // only when the first one is destroyed, and then the next client to be added takes it.
        Assert.True(second.IsDestroyed);
        Assert.Same(Game, HTTPRequest.Instance);
        Game.Node.Destroy();
        Assert.Null(HTTPRequest.Instance);
        var third = Host.Runtime.Scenes.Active.Root.AddChild("Third").AddComponent<HTTPRequest>();
        Assert.Same(third, HTTPRequest.Instance);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(301, false)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void Probe_is_true_only_for_status_200(int status, bool reachable)
    {
        // Location points to another path on the same server, so a followed redirect would show up
        // as a second request below.
        Server.Answer(_ => new Reply { Status = status, Location = Server.BaseUrl + "elsewhere" });
        var results = new List<bool>();

        Game.Check(GVs.SERVER_URL, results.Add, 5);
        // whole seconds of the budget plus 5 for the transport, and no expect-continue handshake
        var probe = Assert.Single(Game.Pending);
        Assert.Equal((10.0, false), (probe.TimeoutSeconds, probe.ExpectContinue));
        WaitForTransfers();
        Host.Step();

        Assert.Equal([reachable], results);
        Assert.Equal(["HEAD /"], Server.Requests.Select(r => $"{r.Method} {r.Path}"));
        Assert.Null(Server.Requests.Single().Header("Expect"));
    }

    [Fact]
    public void Probe_is_false_when_the_budget_runs_out_or_the_server_is_gone()
    {
        var gate = Gate();
        Server.Handler = _ => gate.Task;
        var results = new List<bool>();

        Game.Check(GVs.SERVER_URL, results.Add, 0.5f);
        // The whole seconds of 0.5 are 0, so only the 5 extra seconds remain for the transport.
        Assert.Equal(5.0, Assert.Single(Game.Pending).TimeoutSeconds);
        Host.StepSeconds(0.6);
        gate.SetResult(new Reply());
        // The reply released just before this would count as a success, but the stepped 0.6 s have
        // already settled the probe as false.
        Assert.Equal([false], results);

        var url = GVs.SERVER_URL;
        Server.Dispose();
        Game.Check(url, results.Add, 5);
        // The list already holds the result of the first probe, so a count of 2 means that the
        // second has ended.
        Assert.True(Host.StepSettled(() => results.Count == 2));
        Assert.Equal([false, false], results);
    }
}
