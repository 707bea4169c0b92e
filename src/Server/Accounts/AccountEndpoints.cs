using System.Text.RegularExpressions;
using KidMotion.Server.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using static KidMotion.Server.Accounts.AccountApi;

namespace KidMotion.Server.Accounts;

/// <summary>The account service: parents, one-time codes, bearer tokens and kid profiles.</summary>
internal sealed partial class AccountEndpoints
{
    private const string NewUser = "new_user";
    private const string ForgotPassword = "forgot_password";
    private const int OtpLifetimeSeconds = 300;
    private const int OtpMaxAttempts = 5;
    private const int PasswordCheckValidSeconds = 600;
    private const int MaxNameLength = 50;
    private const int LatestUtcOffsetHours = 14;

    private const int LimitWindowSeconds = 15 * 60;
    private const int OtpRequestLimit = 5;
    private const int PasswordCheckLimit = 10;
    /// <summary>Wrong logins from one address for one phone that cost nothing; each further one doubles the wait.</summary>
    public const int FreeLoginFailures = 4;
    private const int LongestLoginWaitSeconds = 15 * 60;
    private const int KeptRegistrations = 5;
    public const int MaxDeviceIdLength = 128;

    private readonly ServerContext s;
    private readonly ILogger log;

    public AccountEndpoints(ServerContext s)
    {
        this.s = s;
        log = s.Logs.CreateLogger("KidMotion.Server.Accounts");
    }

    /// <summary>Seconds a phone and address must wait after this many wrong passwords in a row.</summary>
    public static long LoginWait(long failures) =>
        failures <= FreeLoginFailures ? 0 : Math.Min(1L << (int)Math.Min(failures - FreeLoginFailures, 20), LongestLoginWaitSeconds);

    private static string LoginKey(HttpContext ctx, string phone) => phone + "|" + ClientAddress(ctx);

    /// <summary>The caller's address: the socket's, or the client a trusted proxy names.</summary>
    public static string ClientAddress(HttpContext ctx)
    {
        var a = ctx.Connection.RemoteIpAddress;
        return a is null ? "" : (a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a).ToString();
    }

    [GeneratedRegex("^0[0-9]{9}$")]
    private static partial Regex PhonePattern();

    public void Map(IEndpointRouteBuilder app, string prefix)
    {
        app.MapPost(prefix + "auth/register", D(Form(Register)));
        app.MapPost(prefix + "secure/otp", D(Form(SendOtp)));
        app.MapPost(prefix + "secure/otp-verification", D(Form(VerifyOtp)));
        app.MapPost(prefix + "auth/login", D(Form(Login)));
        app.MapPost(prefix + "auth/refresh", D(Refresh));
        app.MapPost(prefix + "auth/logout", D(Logout));
        app.MapPost(prefix + "auth/forgot-password", D(Form(ForgotPasswordCode)));
        app.MapPut(prefix + "auth/forgot-password", D(Form(ForgotPasswordReset)));
        app.MapGet(prefix + "user", D(SignedIn(GetUser)));
        app.MapPut(prefix + "user", D(SignedInForm(PutUser)));
        app.MapPost(prefix + "user/check-password", D(SignedInForm(CheckPassword)));
        app.MapPut(prefix + "user/change-password", D(SignedInForm(ChangePassword)));
        app.MapPost(prefix + "kid", D(SignedInForm(CreateKid)));
        app.MapPut(prefix + "kid/{id}", Handlers.Run("id", (ctx, id) =>
            SignedInForm((_, session, f) => UpdateKid(session, f, id))(ctx)));
        app.MapDelete(prefix + "kid/{id}", Handlers.Run("id", (ctx, id) =>
            SignedIn((_, session) => DeleteKid(session, id))(ctx)));
    }

    private static RequestDelegate D(Func<HttpContext, Task<IResult>> handler) => Handlers.Run(handler);

    /// <summary>A handler of a posted form: an unreadable body is refused before it runs.</summary>
    private static Func<HttpContext, Task<IResult>> Form(Func<HttpContext, Dictionary<string, string>, Task<IResult>> handler) =>
        async ctx => await ReadFieldsAsync(ctx) is { } f ? await handler(ctx, f) : BadBody();

    /// <summary>A handler for a logged-in parent: without a live session it does not run.</summary>
    private Func<HttpContext, Task<IResult>> SignedIn(Func<HttpContext, Session, Task<IResult>> handler) =>
        async ctx => await Authenticate(ctx) is { } session ? await handler(ctx, session) : Unauthorised();

    /// <summary>A logged-in parent's form: the session is checked first, then the body is read.</summary>
    private Func<HttpContext, Task<IResult>> SignedInForm(Func<HttpContext, Session, Dictionary<string, string>, Task<IResult>> handler) =>
        SignedIn(async (ctx, session) => await ReadFieldsAsync(ctx) is { } f ? await handler(ctx, session, f) : BadBody());

    private static Dictionary<string, string[]> Field(string name, string text) => new() { [name] = [text] };

    /// <summary>The refusal when every place for a password hash is taken: try again in a moment.</summary>
    private IResult Busy(string what)
    {
        log.LogInformation("Refused a {What}: the password hashing queue is full", what);
        ServerMetrics.Reject("hashing_busy");
        return Error(503, ErrValidation, "Máy chủ đang bận, vui lòng thử lại sau ít giây");
    }

    /// <summary>A password hash on the hashing queue, or null when the queue is full.</summary>
    private async Task<string?> HashAsync(string password)
    {
        using var place = s.Hashing.TryTake();
        return place is null ? null : await place.RunAsync(() => Secrets.HashPassword(password));
    }

    /// <summary>A password check on the hashing queue, or null when the queue is full.</summary>
    private async Task<bool?> VerifyAsync(string password, string hash)
    {
        using var place = s.Hashing.TryTake();
        return place is null ? null : await place.RunAsync(() => Secrets.VerifyPassword(password, hash));
    }

    /// <summary>The refusal of a password outside the allowed length, or null.</summary>
    private static IResult? WeakPassword(string password)
    {
        const string problem = "Mật khẩu phải có ít nhất 6 ký tự";
        return password.Length is < 6 or > 64 ? Error(400, ErrValidation, problem, Field("password", problem)) : null;
    }
}
