using System.Diagnostics;
using KidMotion.Server.Storage;
using KidMotion.Server.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server;

/// <summary>
/// "/healthz": the process answers. "/readyz": the store takes a write now, so a balancer stops
/// sending families to an instance whose database is away or read-only, and sends them again
/// as soon as it is back.
/// </summary>
internal static class Health
{
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);

    /// <summary>One small write through the store's own path; null when it was committed in time, else the fault.</summary>
    public static async Task<Exception?> ProbeAsync(IStore db, TimeProvider time, CancellationToken ct = default)
    {
        try
        {
            var now = time.GetUtcNow().ToUnixTimeSeconds();
            await db.WriteAsync(async q => await q.ExecAsync(
                "INSERT INTO probes (id, at_unix) VALUES (1, @n) ON CONFLICT (id) DO UPDATE SET at_unix = excluded.at_unix", ("@n", now)), ct)
                .WaitAsync(ProbeTimeout, ct);
            return null;
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            return e;
        }
    }

    public static void Map(IEndpointRouteBuilder app, ServerContext s)
    {
        app.MapGet("/healthz", Handlers.Run(_ => Task.FromResult(Results.Text("ok"))));
        var log = s.Logs.CreateLogger("KidMotion.Server.Health");
        app.MapGet("/readyz", Handlers.Run(async ctx =>
        {
            var fault = await ProbeAsync(s.Db, s.Time, ctx.RequestAborted);
            if (fault is null)
                return Results.Text("ready");
            s.Faults.Report(fault, "/readyz");
            return Results.Text("not ready: the store cannot write", statusCode: StatusCodes.Status503ServiceUnavailable);
        }));
    }
}

/// <summary>One line and one measurement per request: method, route pattern, status and duration.</summary>
internal static class RequestLog
{
    /// <summary>The route's pattern, never the path as sent: a path or query may carry a kiosk page's secret id.</summary>
    public static string Route(HttpContext ctx) =>
        ctx.GetEndpoint() is RouteEndpoint e ? e.RoutePattern.RawText ?? "?"
        // the scrape is answered before routing
        : ctx.Request.Path == "/metrics" && ctx.Response.StatusCode == StatusCodes.Status200OK ? "/metrics" : "unmatched";

    public static Func<HttpContext, RequestDelegate, Task> Middleware(ILogger? log) => async (ctx, next) =>
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        finally
        {
            var elapsed = Stopwatch.GetElapsedTime(start);
            var route = Route(ctx);
            var status = ctx.Response.StatusCode;
            ServerMetrics.RequestDuration.Record(elapsed.TotalSeconds,
                new KeyValuePair<string, object?>("http.route", route),
                new KeyValuePair<string, object?>("http.request.method", ctx.Request.Method),
                new KeyValuePair<string, object?>("http.response.status_code", status));
            log?.LogInformation("{Method} {Route} {Status} {DurationMs:0.0} ms", ctx.Request.Method, route, status, elapsed.TotalMilliseconds);
        }
    };
}
