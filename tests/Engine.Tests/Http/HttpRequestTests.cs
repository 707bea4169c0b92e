/*
 * Checks HttpRequest against a real HTTP server on the loopback address. The test class is created
 * anew for each test, so each has its own server and its own list of seen requests. A test sets
 * the server's answer, sends a request, waits for it in Finish, then compares what the server saw
 * with what the request reports. Tests that need a transfer to stay open answer from a
 * TaskCompletionSource they complete themselves.
 */
using System.Text;
using KidMotion.Engine.Http;
using KidMotion.Tests.Http;

namespace KidMotion.Engine.Tests.Http;

public sealed class HttpRequestTests : IDisposable
{
    readonly LoopbackServer server = new();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Polls until the transfer ends, well or badly, and fails after 20 s instead of hanging. It
    /// returns the request so that calls can be chained.
    /// </summary>
    static HttpRequest Finish(HttpRequest request)
    {
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), "transfer did not end");
        return request;
    }

    [Fact]
    public void Post_form_sends_fields_in_order_url_encoded_and_reads_the_answer()
    {
        server.Answer(_ => Reply.Text("xin chào"));
        using var request = HttpRequest.PostForm(server.BaseUrl + "users/online",
            [new("data", "a+b/c=="), new("name", "Bé Na & co"), new("n", "42")]).Send();

        Finish(request);

        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/users/online", seen.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        // Split before decoding, as the "&" inside a value is still escaped here.
        var fields = seen.BodyText.Split('&').Select(f => f.Split('=')).ToArray();
        Assert.Equal(["data", "name", "n"], fields.Select(f => f[0]));
        Assert.Equal(["a+b/c==", "Bé Na & co", "42"],
            fields.Select(f => Uri.UnescapeDataString(f[1].Replace('+', ' '))));
        // the form's own headers and what HTTP itself needs, nothing more (no Accept-Encoding, no Expect)
        Assert.Equal(["content-length", "content-type", "host"], seen.Headers.Keys.Order());
        Assert.Equal("", request.Error);
        Assert.Equal(200, request.StatusCode);
        // Bytes, not characters: "xin chào" has 8 characters but 9 bytes, as "à" takes two.
        Assert.Equal(Encoding.UTF8.GetByteCount("xin chào"), request.BodyByteCount);
        Assert.Equal("xin chào", request.BodyText);
    }

    [Fact]
    public void Put_sends_utf8_json_with_plain_json_content_type_and_headers()
    {
        using var request = HttpRequest.PutJson(server.BaseUrl + "kid", "{\"full_name\":\"Trần Bảo\"}")
            .SetHeader("Authorization", "Bearer abc").Send();

        Finish(request);

        var seen = Assert.Single(server.Requests);
        Assert.Equal("PUT", seen.Method);
        Assert.Equal("application/json", seen.Header("Content-Type"));
        Assert.Equal("Bearer abc", seen.Header("Authorization"));
        Assert.Equal("{\"full_name\":\"Trần Bảo\"}", seen.BodyText);
        // No answer was set up, and the server's default one has an empty body.
        Assert.Equal(0, request.BodyByteCount);
        Assert.Equal("", request.BodyText);
    }

    [Fact]
    public void Get_has_no_body_and_an_error_status_is_an_answer_not_a_transport_error()
    {
        server.Answer(_ => Reply.Text("{\"code\":401}", 401));
        using var request = Finish(HttpRequest.Get(server.BaseUrl + "user").Send());

        var seen = Assert.Single(server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Empty(seen.Body);
        // Error is kept for transfers that got no usable answer; a 401 shows in StatusCode and
        // IsHttpError, and its body can still be read.
        Assert.Equal("", request.Error);
        Assert.Equal(401, request.StatusCode);
        Assert.True(request.IsHttpError);
        Assert.Equal("{\"code\":401}", request.BodyText);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(301)]
    [InlineData(404)]
    public void Head_reports_the_status_without_following_redirects(int status)
    {
        // Any path but the root gets a default reply, so a followed redirect would show as a
        // second request below.
        server.Answer(r => r.Path == "/" ? new Reply { Status = status, Location = server.BaseUrl + "moved" } : new Reply());
        using var request = Finish(HttpRequest.Head(server.BaseUrl).Send());

        Assert.Equal(status, request.StatusCode);
        Assert.Equal("", request.Error);
        Assert.Equal(["HEAD"], server.Requests.Select(r => r.Method));
    }

    [Fact]
    public void Refused_connection_is_a_transport_error_with_no_status_or_body()
    {
        // The address is read while the server is up; disposing it then leaves nobody listening
        // there. Dispose runs again when the test ends, so it has to bear a second call.
        var url = server.BaseUrl;
        server.Dispose();
        using var request = Finish(HttpRequest.Get(url).Send());

        Assert.NotEqual("", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal(0, request.BodyByteCount);
    }

    [Fact]
    public void Transport_time_out_and_abort_end_the_transfer_with_an_error()
    {
        // The server holds both answers back until the gate is set, so only the time-out and the
        // abort can end these transfers.
        var gate = new TaskCompletionSource<Reply>();
        server.Handler = _ => gate.Task;
        using var slow = HttpRequest.Get(server.BaseUrl + "slow");
        slow.TimeoutSeconds = 0.3;
        using var aborted = HttpRequest.Get(server.BaseUrl + "slow").Send();
        slow.Send();

        aborted.Abort();

        Assert.Equal("aborted", Finish(aborted).Error);
        Assert.Equal("request timed out", Finish(slow).Error);
        // Lets the waiting handlers finish, after both requests have already ended.
        gate.SetResult(Reply.Text("late"));
    }

    [Fact]
    public void Body_over_the_limit_is_an_error_and_is_not_kept()
    {
        server.Answer(_ => new Reply { Body = new byte[4096] });
        using var request = HttpRequest.Get(server.BaseUrl);
        // 4096 bytes against a limit of 1000: the part already read is dropped as well.
        request.MaxBodyBytes = 1000;
        Finish(request.Send());

        Assert.Contains("limit", request.Error);
        Assert.Equal(0, request.BodyByteCount);
    }

    [Fact]
    public void Body_text_of_invalid_utf8_raises_a_decoding_error_while_bytes_stay_readable()
    {
        // 0xff can't occur in UTF-8, so decoding throws instead of putting in replacement
        // characters.
        server.Answer(_ => new Reply { Body = [0x7b, 0xff, 0xfe, 0x7d] });
        using var request = Finish(HttpRequest.Get(server.BaseUrl).Send());

        Assert.Equal(4, request.BodyByteCount);
        Assert.Throws<DecoderFallbackException>(() => request.BodyText);
    }

    [Fact]
    public void Nothing_is_visible_before_the_end_and_headers_are_fixed_once_sent()
    {
        var gate = new TaskCompletionSource<Reply>();
        server.Handler = _ => gate.Task;
        using var request = HttpRequest.Get(server.BaseUrl).Send();
        // Waits until the server has the request, so the checks below see a transfer that is truly
        // under way.
        Assert.True(SpinWait.SpinUntil(() => !server.Requests.IsEmpty, TimeSpan.FromSeconds(20)));

        Assert.False(request.IsDone);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("", request.BodyText);
        Assert.Throws<InvalidOperationException>(() => request.SetHeader("X", "1"));

        gate.SetResult(Reply.Text("ok"));
        Assert.Equal("ok", Finish(request).BodyText);
    }
}
