using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Web;
using KidMotion.App.Net;
using KidMotion.Tests.Http;

namespace KidMotion.App.Tests.Shell;

/// <summary>
/// A loopback stand-in for the game server and the account service with the answers a start-up
/// can meet, including ones a real server never gives (odd verdicts, broken bodies). Game-server
/// answers are encrypted with the test key like the real ones.
/// </summary>
public sealed class StartupFixture : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly string key, iv;

    public StartupFixture(string key, string iv)
    {
        this.key = key;
        this.iv = iv;
        server.Answer(Serve);
    }

    public string BaseUrl => server.BaseUrl;
    public string GameUrl => BaseUrl + "game/";
    public string AccountUrl => BaseUrl + "api/";

    /// <summary>Status of the HEAD probe of the game server.</summary>
    public int ProbeStatus = 200;

    /// <summary>The "availableTest" answer envelope as JSON, or null for an empty body.</summary>
    public string? AvailableAnswer = """{"success":0,"msg":""}""";

    /// <summary>The "users/bestScore" answer envelope as JSON, or null for an empty body.</summary>
    public string? BestScoreAnswer = """{"success":1,"msg":"","data":null}""";

    /// <summary>Answer envelopes (JSON) of other game-server paths; the rest answer success 1 with no data.</summary>
    public ConcurrentDictionary<string, string> GameAnswers { get; } = new();

    /// <summary>Whether "auth/refresh" hands out a new token (else a refusal with "code").</summary>
    public bool RenewalAccepted = true;

    /// <summary>When set, what "auth/refresh" answers instead (a fault on the way: a 5xx, garbage).</summary>
    public (int Status, string Body)? RenewalAnswer;

    /// <summary>The body of GET "user"; null answers 401 with an error object.</summary>
    public string? ParentAnswer;

    /// <summary>The envelope JSON every kiosk path ("kiosk/...") answers, or null for a 404 without a body.</summary>
    public string? KioskAnswer;

    /// <summary>Path (after the base), decrypted request data text, in arrival order.</summary>
    public ConcurrentQueue<(string Path, string Data)> Calls { get; } = new();

    public IReadOnlyList<string> Paths => Calls.Select(c => c.Path).ToList();

    public static string ParentJson(params (int Id, string Name)[] kids)
    {
        var list = string.Join(",", kids.Select(k => JsonSerializer.Serialize(new { id = k.Id, parent_id = 7, full_name = k.Name, gender = 0, birth_year = "2017-05-01" })));
        return $$"""{"data":{"id":7,"phone":"0900000001","email":"","name":"Mẹ của bé","title":"Mẹ","kids":[{{list}}]},"message":"ok"}""";
    }

    private Reply Serve(Received request)
    {
        try
        {
            (int status, string? text) = Answer(request.Method, request.Path.TrimStart('/'), request.BodyText);
            return new Reply { Status = status, Body = text is null ? [] : Encoding.UTF8.GetBytes(text) };
        }
        catch (Exception)
        {
            return new Reply { Status = 500 };
        }
    }

    private (int, string?) Answer(string method, string path, string body)
    {
        if (method == "HEAD") return (path == "game/" || path == "game" ? ProbeStatus : 404, null);
        if (path.StartsWith("game/", StringComparison.Ordinal))
        {
            var relative = path["game/".Length..];
            Calls.Enqueue((relative, RequestData(body)));
            if (relative == "availableTest")
                return (200, AvailableAnswer is null ? null : AesEncryptor.encode(AvailableAnswer, key, iv));
            if (relative == "users/bestScore")
                return (200, BestScoreAnswer is null ? null : AesEncryptor.encode(BestScoreAnswer, key, iv));
            return (200, AesEncryptor.encode(GameAnswers.TryGetValue(relative, out var custom) ? custom : """{"success":1,"msg":"","data":null}""", key, iv));
        }
        if (path.StartsWith("kiosk/", StringComparison.Ordinal))
        {
            Calls.Enqueue((path, RequestData(body)));
            return KioskAnswer is null ? (404, null) : (200, AesEncryptor.encode(KioskAnswer, key, iv));
        }
        if (path.StartsWith("api/", StringComparison.Ordinal))
        {
            var relative = path["api/".Length..];
            Calls.Enqueue((relative, ""));
            switch (relative)
            {
                case "auth/refresh":
                    if (RenewalAnswer is { } fault) return fault;
                    return RenewalAccepted
                        ? (200, """{"data":{"access_token":"renewed-token","token_type":"bearer","expires_in":3600}}""")
                        : (401, """{"code":401,"error_type":"ERROR_109","message":"Phiên đăng nhập đã hết hạn","errors":{}}""");
                case "user":
                    return ParentAnswer is null
                        ? (401, """{"code":401,"error_type":"ERROR_109","message":"Phiên đăng nhập đã hết hạn","errors":{}}""")
                        : (200, ParentAnswer);
            }
        }
        return (404, "");
    }

    // the envelope's "data" field, decrypted, with the record the request carried
    private string RequestData(string form)
    {
        try
        {
            var field = HttpUtility.ParseQueryString(form)["data"];
            if (field is null) return "";
            using var doc = JsonDocument.Parse(AesEncryptor.decode(field, key, iv));
            return doc.RootElement.TryGetProperty("data", out var d) ? d.GetString() ?? "" : "";
        }
        catch (Exception)
        {
            return "<unreadable>";
        }
    }

    public void Dispose() => server.Dispose();
}
