using Microsoft.AspNetCore.Http;

namespace KidMotion.Server.Wire;

/// <summary>
/// Endpoint handlers as plain request delegates that write their result themselves. A handler
/// mapped as a bare delegate would be compiled from expression trees on the first request, which
/// costs the embedded server several megabytes of code in the app for nothing.
/// </summary>
internal static class Handlers
{
    public static RequestDelegate Run(Func<HttpContext, Task<IResult>> handler) =>
        async ctx => await (await handler(ctx)).ExecuteAsync(ctx);

    /// <summary>A handler of one route value (the route guarantees it is there).</summary>
    public static RequestDelegate Run(string routeValue, Func<HttpContext, string, Task<IResult>> handler) =>
        Run(ctx => handler(ctx, ctx.Request.RouteValues[routeValue] as string ?? ""));

    /// <summary>An empty 200 answer: the "is the service there" probe.</summary>
    public static readonly RequestDelegate Ok = _ => Task.CompletedTask;
}
