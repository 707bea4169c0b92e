/*
 * Checks that token renewal and the upload of the parent's data complete their caller exactly
 * once, whatever the server does. Each test scripts the loopback server, starts the call and lets
 * the transfer end in wall time, then steps frames so that the client delivers the result. For
 * time-outs a gate holds the answer back while frames use up the budget, and is opened afterwards.
 */
using System.Text.Json;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Tests.Http;
using KidMotion.App.Records;

namespace KidMotion.App.Tests.Net;

public class RefreshAndUploadTests : NetTestBase
{
    /// <summary>
    /// A renewal needs a usable access token and no "code" field: the row with code 0 is refused
    /// although it carries a token. In the refused rows both the token in memory and the stored one
    /// must stay as they were.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"data\":{\"access_token\":\"new-token\",\"token_type\":\"bearer\"},\"message\":\"ok\"}", true, "new-token")]
    [InlineData(401, "{\"code\":401,\"error_type\":\"ERROR_109\",\"message\":\"Hết hạn\"}", false, "old-token")]
    [InlineData(200, "{\"code\":0,\"data\":{\"access_token\":\"ignored\"}}", false, "old-token")]
    // answers that are no renewal at all still complete the caller, with false
    [InlineData(200, "{}", false, "old-token")]
    [InlineData(200, "", false, "old-token")]
    [InlineData(200, "[1,2]", false, "old-token")]
    [InlineData(200, "{\"data\":{}}", false, "old-token")]
    [InlineData(200, "{\"data\":\"x\"}", false, "old-token")]
    [InlineData(500, "<html>", false, "old-token")]
    public void RefreshToken_takes_a_new_token_or_reports_false(int status, string body, bool renewed, string tokenAfter)
    {
        GVs.TOKEN = "old-token";
        // Stores the old token as well, so that the check on Credentials has a value to find when
        // nothing is renewed.
        GFs.SaveToken();
        Server.Answer(_ => Reply.Text(body, status));
        var refresher = Game.Node.AddComponent<RefreshTokenController>();
        var results = new List<bool>();

        // Collecting into a list shows the number of completions too; a second call would make the
        // comparison fail.
        refresher.RefreshToken(results.Add);
        WaitForTransfers();
        Host.Step();

        Assert.Equal([renewed], results);
        Assert.Equal(tokenAfter, GVs.TOKEN);
        Assert.Equal(tokenAfter, Credentials.Get(GFs.TOKEN_KEY));
        var sent = Assert.Single(Server.Requests);
        Assert.Equal(("POST", "/api/auth/refresh", "Bearer old-token", ""), (sent.Method, sent.Path, sent.Header("Authorization"), sent.BodyText));
    }

    [Fact]
    public void RefreshToken_that_times_out_completes_with_false()
    {
        var gate = Gate();
        Server.Handler = _ => gate.Task;
        var results = new List<bool>();

        Game.Node.AddComponent<RefreshTokenController>().RefreshToken(results.Add);
        // Frames take no wall time, so without this wait the budget could run out before the
        // request had even arrived.
        Server.WaitReceived(1);
        // Just over the 5-second budget. The answer released next is therefore late, and the extra
        // steps give it the chance to do harm: it must neither call back again nor set the token.
        Host.StepSeconds(5.1);
        gate.SetResult(Reply.Text("{\"data\":{\"access_token\":\"late\"}}"));
        Server.WaitAnswered(1);
        Host.Step(3);

        Assert.Equal([false], results);
        Assert.Null(GVs.TOKEN);
    }

    public enum Outcome { Success, Refusal, TimeOut, ServerGone }

    [Theory]
    [InlineData(Outcome.Success)]
    [InlineData(Outcome.Refusal)]
    [InlineData(Outcome.TimeOut)]
    [InlineData(Outcome.ServerGone)]
    public void UpdateUserInfo_posts_the_parent_and_completes_once_whatever_the_answer(Outcome outcome)
    {
        GVs.PARENT = new DataParent { id = 7, phone = "0912345678", name = "Mẹ Na", kids = [new Kid { id = 42, full_name = "Bé Na" }] };
        var gate = Gate();
        string? sentData = null;
        Server.Handler = r =>
        {
            // Undoes the upload layer by layer: form field, URL escaping, encryption, then the
            // envelope, whose "data" is itself a JSON text and not an object.
            var field = r.BodyText["data=".Length..];
            var envelope = AesEncryptor.decode(Uri.UnescapeDataString(field), TestKey, TestIv);
            sentData = JsonDocument.Parse(envelope).RootElement.GetProperty("data").GetString();
            return outcome switch
            {
                Outcome.Success => Task.FromResult(Encrypted("{\"success\":1}")),
                Outcome.Refusal => Task.FromResult(Encrypted("{\"success\":0,\"msg\":\"no\"}")),
                _ => gate.Task,
            };
        };
        // Stopped before the call, so the connection fails and the handler never runs; that is why
        // the request checks at the end skip this case.
        if (outcome == Outcome.ServerGone) Server.Dispose();
        var completions = 0;

        GFs.UpdateUserInfo(() => completions++);
        // WaitForTransfers would not end here while the gate is shut, so this case spends the
        // budget in frames instead.
        if (outcome == Outcome.TimeOut)
        {
            // frames are instant: let the request reach the server before its budget runs out
            Assert.True(SpinWait.SpinUntil(() => !Server.Requests.IsEmpty, TimeSpan.FromSeconds(20)));
            Host.StepSeconds(5.1);
        }
        else WaitForTransfers();
        Host.Step(2);
        // Lets the held request finish in the time-out case, as WaitAnswered below needs; in the
        // other cases nothing waits on the gate.
        gate.TrySetResult(Encrypted("{\"success\":1}"));

        Assert.Equal(1, completions);
        if (outcome != Outcome.ServerGone)
        {
            Server.WaitAnswered(1);
            Assert.Equal("/users/updateUser", Assert.Single(Server.Requests).Path);
            Assert.Equal(RecordJson.ToJson(GVs.PARENT), sentData);
        }
    }

    [Fact]
    public void UpdateUserInfo_without_a_completion_or_without_a_client_does_not_fail()
    {
        Server.Answer(_ => Encrypted("{\"success\":1}"));
        GFs.UpdateUserInfo(null);
        WaitForTransfers();
        Host.Step();

        // With the client gone there is nothing to send through, so the completion must run at
        // once, before any frame, and the server still has only the first request.
        Game.Node.Destroy();
        var completions = 0;
        GFs.UpdateUserInfo(() => completions++);

        Assert.Equal(1, completions);
        Assert.Single(Server.Requests);
    }
}
