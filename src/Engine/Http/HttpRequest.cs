using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace KidMotion.Engine.Http;

/// <summary>
/// One HTTP exchange over the process-wide <see cref="HttpClient"/>. The transfer runs on the
/// thread pool; the main thread polls <see cref="IsDone"/> from its frames and then reads the
/// outcome. Time budgets counted in frames belong to the caller, not to this object.
/// </summary>
/// <remarks>
/// Redirects are not followed and no cookies are kept: a 301 is reported as a 301.
/// A status of 4xx/5xx is not an <see cref="Error"/>; see <see cref="IsHttpError"/>.
/// </remarks>
public sealed class HttpRequest : IDisposable
{
    /// <summary>Largest answer body kept, in bytes; a larger one ends the transfer with an error.</summary>
    public const long DefaultMaxBodyBytes = 16 * 1024 * 1024;

    static readonly Lazy<HttpClient> shared = new(CreateClient);
    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly HttpMethod method;
    readonly HttpContent? content;
    readonly List<KeyValuePair<string, string>> headers = new();
    readonly CancellationTokenSource abort = new();
    volatile bool done;
    int started;
    bool disposed;
    string error = "";
    int statusCode;
    byte[] body = Array.Empty<byte>();
    string? bodyText;

    HttpRequest(HttpMethod method, string url, HttpContent? content)
    {
        this.method = method;
        Url = url;
        this.content = content;
    }

    /// <summary>The client every request goes through (one connection pool for the process).</summary>
    public static HttpClient SharedClient => shared.Value;

    public string Url { get; }
    public string Method => method.Method;

    /// <summary>Transport time-out for the whole exchange, seconds. Default 100.</summary>
    public double TimeoutSeconds { get; set; } = 100;

    /// <summary>Whether to send "Expect: 100-continue" with a body. Off by default.</summary>
    public bool ExpectContinue { get; set; }

    /// <summary>Answer bodies above this many bytes end the transfer with an error.</summary>
    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>True once the transfer has ended, in success or failure. Safe to read from any thread.</summary>
    public bool IsDone => done;

    /// <summary>Empty unless the transport failed (no connection, time-out, abort, oversized body).</summary>
    public string Error => done ? error : "";

    /// <summary>HTTP status of the answer; 0 when no answer arrived.</summary>
    public int StatusCode => done ? statusCode : 0;

    /// <summary>The server answered with a 4xx or 5xx status.</summary>
    public bool IsHttpError => StatusCode >= 400;

    /// <summary>Number of answer body bytes received.</summary>
    public long BodyByteCount => done ? body.Length : 0;

    /// <summary>The answer body bytes (empty before the end or on failure).</summary>
    public ReadOnlySpan<byte> Body => done ? body : ReadOnlySpan<byte>.Empty;

    /// <summary>The answer body as UTF-8 text.</summary>
    /// <exception cref="DecoderFallbackException">The body is not valid UTF-8.</exception>
    public string BodyText => done ? bodyText ??= strictUtf8.GetString(body) : "";

    public static HttpRequest Get(string url) => new(HttpMethod.Get, url, null);

    public static HttpRequest Head(string url) => new(HttpMethod.Head, url, null);

    public static HttpRequest Delete(string url) => new(HttpMethod.Delete, url, null);

    /// <summary>POST of an application/x-www-form-urlencoded form, fields in the given order.</summary>
    public static HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(HttpMethod.Post, url, new FormUrlEncodedContent(fields));

    /// <summary>PUT of a UTF-8 JSON text with Content-Type "application/json" exactly.</summary>
    public static HttpRequest PutJson(string url, string json)
    {
        var bytes = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        bytes.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return new HttpRequest(HttpMethod.Put, url, bytes);
    }

    /// <summary>Adds a request header (call before <see cref="Send"/>).</summary>
    public HttpRequest SetHeader(string name, string value)
    {
        if (Volatile.Read(ref started) != 0) throw new InvalidOperationException("request already sent");
        headers.Add(new(name, value));
        return this;
    }

    /// <summary>Starts the transfer on the thread pool and returns at once. A second call does nothing.</summary>
    public HttpRequest Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Interlocked.Exchange(ref started, 1) != 0) return this;
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Cancels the transfer; it ends with the error "aborted".</summary>
    public void Abort()
    {
        try { abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Abort();
        // an unsent request never runs, so nothing else would release its body
        if (Volatile.Read(ref started) == 0) content?.Dispose();
    }

    async Task RunAsync()
    {
        var timeout = new CancellationTokenSource();
        try
        {
            if (TimeoutSeconds > 0 && TimeoutSeconds < int.MaxValue / 1000.0)
                timeout.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort.Token, timeout.Token);
            using var message = new HttpRequestMessage(method, Url) { Content = content, Version = HttpVersion.Version11 };
            message.Headers.ExpectContinue = ExpectContinue;
            foreach (var (name, value) in headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    content?.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token)
                .ConfigureAwait(false);
            statusCode = (int)response.StatusCode;
            body = await ReadBodyAsync(response.Content, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            Fail("aborted");
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Fail("request timed out");
        }
        catch (Exception e)
        {
            Fail(string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message);
        }
        finally
        {
            timeout.Dispose();
            content?.Dispose();
            done = true;
        }
    }

    void Fail(string text)
    {
        error = text;
        body = Array.Empty<byte>();
    }

    async Task<byte[]> ReadBodyAsync(HttpContent answer, CancellationToken token)
    {
        if (answer.Headers.ContentLength is long declared && declared > MaxBodyBytes)
            throw new HttpRequestException($"answer body of {declared} bytes exceeds the limit of {MaxBodyBytes}");
        await using var stream = await answer.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
                throw new HttpRequestException($"answer body exceeds the limit of {MaxBodyBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            // nothing beyond what a request sets itself: no Accept-Encoding, answers come as sent
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(15),
        };
        // per-request time-outs are ours; the client itself never gives up on its own
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
