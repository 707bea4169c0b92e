/*
 * Talks to the local server from tests in two styles. Game and kiosk calls wrap their payload in a
 * JSON envelope, encrypt it, post it as the form field "data" and decrypt the answer into a Res.
 * Account calls send plain form or JSON bodies with a bearer header and return an Answer. Both
 * styles share one HttpClient and assert the shape of the answer, so a changed wire format fails
 * the calling test. Version, PostId and Token are read while a request is built, so set them
 * before the call they should affect. The capturing sender beside the client lets a test read back
 * the code last sent to a phone.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using KidMotion.Server.Accounts;

namespace KidMotion.Server.Tests;

/// <summary>An answer envelope as the app reads it.</summary>
public sealed record Res(int success, string msg, string? data)
{
    /// <summary>
    /// The payload is JSON text held inside a string, parsed anew on each access, so changes made
    /// to the returned node are lost unless the caller keeps it.
    /// </summary>
    public JsonNode? Json => data is null ? null : JsonNode.Parse(data);
    /// <summary>
    /// Throws InvalidCastException when the payload is an object; null data comes through as null
    /// in spite of the non-null type.
    /// </summary>
    public JsonArray List => (JsonArray)Json!;
}

/// <summary>
/// A client of the local server written from the wire format alone (HttpClient plus the
/// payload cipher), so a fault on the server side is not hidden by shared code.
/// </summary>
public sealed class WireClient(LocalServer server, string key, string iv, string deviceId = "device-A", string? from = null,
    System.Security.Cryptography.X509Certificates.X509Certificate2? trust = null, string? via = null) : IDisposable
{
    /// <summary>
    /// Connects from <paramref name="from"/> (another loopback address) when given, so the server sees a second client address;
    /// over HTTPS trusts exactly the certificate <paramref name="trust"/>; to <paramref name="via"/> (a balancer's base address) instead of the server itself.
    /// </summary>
    public readonly HttpClient Http = new(Handler(from, trust)) { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Static because the initializer of Http calls it, where instance members cannot be used.
    /// </summary>
    private static SocketsHttpHandler Handler(string? from, System.Security.Cryptography.X509Certificates.X509Certificate2? trust)
    {
        var handler = new SocketsHttpHandler();
        // The callback ignores the platform's own verdict and compares hashes only, so a
        // self-signed certificate passes if it is this one. Without it the normal validation
        // applies.
        if (trust is not null)
            handler.SslOptions.RemoteCertificateValidationCallback = (_, presented, _, _) =>
                presented is not null && presented.GetCertHashString() == trust.GetCertHashString();
        if (from is not null)
            handler.ConnectCallback = async (ctx, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    // Binding must come before connecting, as it fixes the source address the
                    // server sees; port 0 leaves the source port to the system.
                    socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(from), 0));
                    await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                    // From here the stream owns the socket and closes it; the catch below covers a
                    // bind or connect that failed before this handover.
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        return handler;
    }

    private string Base => via ?? server.BaseUrl;
    public string GameServerUrl => Base + LocalServer.GamePath.TrimStart('/');
    public string AccountServiceUrl => Base + LocalServer.AccountPath.TrimStart('/');
    public string KioskServerUrl => Base + LocalServer.KioskApiPath.TrimStart('/');
    public string KioskPageUrl => Base + LocalServer.KioskPagePath.TrimStart('/');

    public string DeviceId { get; } = deviceId;
    public string Version { get; set; } = "1.0.0";
    /// <summary>
    /// No call here fills this in; the test copies it from a login answer.
    /// </summary>
    public string? Token { get; set; }

    /// <summary>The device's id of the next posts, sent as the envelope's eleventh key when set.</summary>
    public string? PostId { get; set; }

    /// <summary>
    /// Turns UTF-8 text into AES-CBC ciphertext in base64. The key must be 16, 24 or 32 bytes in
    /// UTF-8 and the iv 16, or creating the encryptor throws. Padding always adds 1 to 16 bytes, so
    /// 16 bytes of text become 32 of ciphertext and 44 base64 characters.
    /// </summary>
    public string Encode(string plain)
    {
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var enc = aes.CreateEncryptor(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(iv));
        var bytes = Encoding.UTF8.GetBytes(plain);
        return Convert.ToBase64String(enc.TransformFinalBlock(bytes, 0, bytes.Length));
    }

    /// <summary>
    /// Reverses Encode with the same key and iv. An answer that is not base64 throws
    /// FormatException, so a plain-text error page fails the test here instead of becoming a Res.
    /// </summary>
    public string Decode(string text)
    {
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var dec = aes.CreateDecryptor(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(iv));
        var bytes = Convert.FromBase64String(text);
        return Encoding.UTF8.GetString(dec.TransformFinalBlock(bytes, 0, bytes.Length));
    }

    /// <summary>The request envelope with its ten keys in order (and the post id when one is set).</summary>
    public string Envelope(string data)
    {
        // JsonObject writes its keys in insertion order, so the order of these lines is the order
        // on the wire. The data value is a string: a record inside it is JSON escaped within JSON.
        var o = new JsonObject
        {
            ["deviceId"] = DeviceId,
            ["deviceName"] = "test",
            ["deviceType"] = "Desktop",
            ["deviceModel"] = "",
            ["identifier"] = "vn.kidmotion.test",
            ["platform"] = "LinuxPlayer",
            ["version"] = Version,
            ["data"] = data,
            ["updateAble"] = false,
            ["lang"] = 0,
        };
        if (PostId is not null)
            o["postId"] = PostId;
        return o.ToJsonString();
    }

    public Task<Res> Game(string path, JsonNode record) => Game(path, record.ToJsonString());

    /// <summary>
    /// With no data given, the full envelope is still sent, with an empty data value.
    /// </summary>
    public Task<Res> Game(string path, string data = "") => PostRaw(GameServerUrl + path, Encode(Envelope(data)));

    public Task<Res> Kiosk(string path, JsonNode record) => PostRaw(KioskServerUrl + path, Encode(Envelope(record.ToJsonString())));

    public Task<Res> Kiosk(string path, string data) => PostRaw(KioskServerUrl + path, Encode(Envelope(data)));

    /// <summary>
    /// Takes the field already encoded, so a test can also post text that Encode did not make. The
    /// HTTP status is not looked at; the decrypted body alone decides the result.
    /// </summary>
    public async Task<Res> PostRaw(string url, string field)
    {
        // Form encoding matters for base64: a bare "+" would be read as a space, so it travels as
        // "%2B".
        using var body = new FormUrlEncodedContent([new("data", field)]);
        using var answer = await Http.PostAsync(url, body);
        var o = JsonNode.Parse(Decode(await answer.Content.ReadAsStringAsync()))!.AsObject();
        // Compares names and order together; requireLogin must be present although Res does not
        // carry it.
        Assert.Equal(["success", "requireLogin", "msg", "data"], o.Select(p => p.Key));
        return new Res((int)o["success"]!, (string)o["msg"]!, (string?)o["data"]);
    }

    // ---- account service ----

    public record Answer(int Status, JsonObject Body)
    {
        public string? ErrorType => (string?)Body["error_type"];
        public JsonNode? Data => Body["data"];
    }

    /// <summary>
    /// The caller disposes the message, and with it the content attached later.
    /// </summary>
    private HttpRequestMessage Request(HttpMethod method, string path)
    {
        var m = new HttpRequestMessage(method, AccountServiceUrl + path);
        // the app always sends the header, with nothing after "Bearer " when it holds no token
        m.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token);
        return m;
    }

    private static async Task<Answer> Read(HttpResponseMessage r)
    {
        var text = await r.Content.ReadAsStringAsync();
        var body = JsonNode.Parse(text)!.AsObject();
        // The "code" key marks a refusal, so a 200 that carries it fails. Without it only "data"
        // is required and the status goes unchecked, which leaves Answer.Status for the test to
        // examine.
        if (body.ContainsKey("code"))
        {
            // refusals are 4xx; a busy server says so with 503 (try again soon)
            Assert.True((int)r.StatusCode is (>= 400 and <= 499) or 503, $"HTTP {(int)r.StatusCode}");
            Assert.Equal(["code", "error_type", "message", "errors"], body.Select(p => p.Key));
            Assert.Matches("^ERROR_1[0-9][0-9]$", (string)body["error_type"]!);
        }
        else
            Assert.True(body.ContainsKey("data"), text);
        return new Answer((int)r.StatusCode, body);
    }

    public async Task<Answer> Post(string path, params (string, string)[] fields)
    {
        using var m = Request(HttpMethod.Post, path);
        // Pairs go out in the order given, and a name may be repeated.
        m.Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var r = await Http.SendAsync(m);
        return await Read(r);
    }

    public async Task<Answer> Get(string path)
    {
        using var m = Request(HttpMethod.Get, path);
        using var r = await Http.SendAsync(m);
        return await Read(r);
    }

    public async Task<Answer> Put(string path, JsonObject body)
    {
        using var m = Request(HttpMethod.Put, path);
        m.Content = new StringContent(body.ToJsonString(), Encoding.UTF8);
        // Replaces the text/plain type with charset that StringContent sets by itself.
        m.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var r = await Http.SendAsync(m);
        return await Read(r);
    }

    public async Task<Answer> Delete(string path)
    {
        using var m = Request(HttpMethod.Delete, path);
        using var r = await Http.SendAsync(m);
        return await Read(r);
    }

    /// <summary>
    /// Also closes the handler and its pooled connections; the server stays with whoever made it.
    /// </summary>
    public void Dispose() => Http.Dispose();
}

/// <summary>Keeps every code the server sends, by phone.</summary>
public sealed class CapturingOtpSender : IOtpSender
{
    /// <summary>
    /// Concurrent because the server may store a code on one thread while the test reads on
    /// another.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> last = new();

    public Task SendAsync(OtpMessage message, CancellationToken ct)
    {
        // A later code for the same phone replaces the earlier one. It is stored before the
        // returned task exists, so it can be read once the send has returned.
        last[message.Phone] = message.Code;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Throws KeyNotFoundException when nothing was sent to this phone; the spelling must match the
    /// one the server put in the message.
    /// </summary>
    public string LastCode(string phone) => last[phone];
}
