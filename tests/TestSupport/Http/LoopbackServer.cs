/*
 * Answers HTTP requests on loopback with whatever the test's handler returns and records them for
 * inspection. The constructor binds a port and starts an accept loop, which gives each request its
 * own task, so one held answer does not block the others. That task queues the Received before it
 * awaits the handler and raises Answered only at the end. WaitReceived can therefore return while
 * an answer is still held, whereas WaitAnswered needs it finished. Dispose ends the loop without
 * waiting for requests still being handled.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace KidMotion.Tests.Http;

/// <summary>What the fixture saw of one request.</summary>
public sealed record Received(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>
    /// Decodes as UTF-8 whatever charset the request declared.
    /// </summary>
    public string BodyText => Encoding.UTF8.GetString(Body);
    /// <summary>
    /// Serve stores the names in lower case, so lowering the name here makes the lookup ignore
    /// case.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : null;
}

/// <summary>What the fixture answers.</summary>
public sealed class Reply
{
    /// <summary>
    /// An untouched Reply is an empty 200. Location only adds the header, so a redirect needs its
    /// status set too, such as 302.
    /// </summary>
    public int Status = 200;
    public byte[] Body = Array.Empty<byte>();
    public string? ContentType;
    public string? Location;

    public static Reply Text(string body, int status = 200) =>
        new() { Status = status, Body = Encoding.UTF8.GetBytes(body), ContentType = "text/plain; charset=utf-8" };
}

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for the client tests. Each test sets <see cref="Handler"/>
/// to answer what it needs; a handler may await a gate to answer late.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener;
    readonly CancellationTokenSource stop = new();

    public LoopbackServer()
    {
        // FreePort releases its port before the listener takes it, so another process can get in
        // between. Each failure tries a new port; attempts 0 to 9 are caught and the eleventh
        // failure escapes.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var candidate = new HttpListener();
            candidate.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                candidate.Start();
                listener = candidate;
                BaseUrl = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                candidate.Close();
            }
        }
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Base address, ending in "/".</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Read anew for each request, so a replacement applies to those not yet handed over. A handler
    /// that throws gets its connection aborted, and the request still counts as answered.
    /// </summary>
    public Func<Received, Task<Reply>> Handler { get; set; } = _ => Task.FromResult(new Reply());

    public ConcurrentQueue<Received> Requests { get; } = new();

    int answered;

    /// <summary>Number of answers written out completely (or given up on).</summary>
    public int Answered => Volatile.Read(ref answered);

    /// <summary>Waits in wall time until <paramref name="count"/> answers have gone out.</summary>
    public void WaitAnswered(int count, double seconds = 20)
    {
        // The count runs from construction, not from this call: after two answers, waiting for one
        // more means passing 3.
        if (!SpinWait.SpinUntil(() => Answered >= count, TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"only {Answered} of {count} answers went out");
    }

    /// <summary>Waits in wall time until <paramref name="count"/> requests have arrived (a held one is still waiting for its answer).</summary>
    public void WaitReceived(int count, double seconds = 20)
    {
        if (!SpinWait.SpinUntil(() => Requests.Count >= count, TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"only {Requests.Count} of {count} requests arrived");
    }

    public void Answer(Func<Received, Reply> reply) => Handler = r => Task.FromResult(reply(r));

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Stopping the listener makes this pending call throw, which is the normal way out of
            // the loop; a listener error at another time only skips to the next accept.
            try { context = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (stop.IsCancellationRequested || !listener.IsListening) { return; }
            catch (HttpListenerException) { continue; }
            _ = Task.Run(() => Serve(context));
        }
    }

    async Task Serve(HttpListenerContext context)
    {
        try
        {
            var request = context.Request;
            using var buffer = new MemoryStream();
            // The body is read to its end before queuing, so a test never sees a half-received
            // request.
            if (request.HasEntityBody) await request.InputStream.CopyToAsync(buffer).ConfigureAwait(false);
            var headers = new Dictionary<string, string>();
            foreach (string? key in request.Headers.AllKeys)
                if (key is not null) headers[key.ToLowerInvariant()] = request.Headers[key] ?? "";
            var received = new Received(request.HttpMethod, request.Url!.AbsolutePath, headers, buffer.ToArray());
            Requests.Enqueue(received);
            var reply = await Handler(received).ConfigureAwait(false);
            var response = context.Response;
            response.StatusCode = reply.Status;
            if (reply.ContentType is not null) response.ContentType = reply.ContentType;
            if (reply.Location is not null) response.RedirectLocation = reply.Location;
            // An answer to HEAD must have no body. For the rest the length is set before writing,
            // because the headers leave with the first bytes.
            if (request.HttpMethod != "HEAD")
            {
                response.ContentLength64 = reply.Body.Length;
                await response.OutputStream.WriteAsync(reply.Body).ConfigureAwait(false);
            }
            response.Close();
        }
        catch (Exception)
        {
            // the client went away or the fixture is stopping
            try { context.Response.Abort(); } catch (Exception) { }
        }
        finally
        {
            // Runs after failures too, so a test waiting on the count is not left hanging by a
            // client that went away.
            Interlocked.Increment(ref answered);
        }
    }

    /// <summary>
    /// Port 0 makes the system pick a free port, which is released again on return.
    /// </summary>
    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// An int so that Interlocked.Exchange can let the first Dispose through and turn later ones
    /// away.
    /// </summary>
    int disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        // Cancelled before the listener stops, so the accept loop sees the flag when its pending
        // call fails.
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
        stop.Dispose();
    }
}
