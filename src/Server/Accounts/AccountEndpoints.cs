using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using KidMotion.Server.Storage;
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

    // ---- registration and codes ----

    private async Task<IResult> Register(HttpContext ctx, Dictionary<string, string> f)
    {
        var phone = f.Get("phone_number").Trim();
        var password = f.Get("password");
        var confirmation = f.Get("password_confirmation");

        var missing = new Dictionary<string, string[]>();
        if (phone.Length == 0) missing["phone_number"] = ["Vui lòng nhập số điện thoại"];
        if (password.Length == 0) missing["password"] = ["Vui lòng nhập mật khẩu"];
        if (confirmation.Length == 0) missing["password_confirmation"] = ["Vui lòng nhập lại mật khẩu"];
        if (missing.Count > 0)
            return Error(400, ErrMissInfo, "Vui lòng nhập đầy đủ thông tin", missing);
        if (!PhonePattern().IsMatch(phone))
            return Error(400, ErrValidation, "Số điện thoại không hợp lệ", Field("phone_number", "Số điện thoại phải gồm 10 chữ số, bắt đầu bằng 0"));
        if (WeakPassword(password) is { } weak)
            return weak;
        if (password != confirmation)
            return Error(400, ErrPassNotMatch, "Mật khẩu xác nhận không khớp", Field("password_confirmation", "Mật khẩu xác nhận không khớp"));

        if (await HashAsync(password) is not { } hash)
            return Busy("registration");
        var now = s.NowText;
        var unix = s.NowUnix;
        var address = ClientAddress(ctx);
        // the registration's own handle: the code sent for it confirms its password, no other one
        var handle = Secrets.NewToken();
        var result = await s.Db.WriteAsync(q =>
        {
            var existing = AccountRecords.ParentByPhone(q, phone);
            if (existing is { Verified: true })
                return (ParentRow?)null;
            if (existing is null)
                q.Exec("INSERT INTO parents (phone, password_hash, created_at, updated_at) VALUES (@p, @h, @n, @n)",
                    ("@p", phone), ("@h", hash), ("@n", now));
            // an unconfirmed phone may be registered again, but the new password waits beside the
            // earlier ones: only the code sent for a registration makes its password the account's
            q.Exec("INSERT INTO registrations (phone, password_hash, created_unix, handle_hash, address) VALUES (@p, @h, @n, @r, @a)",
                ("@p", phone), ("@h", hash), ("@n", unix), ("@r", Secrets.Digest(handle)), ("@a", address));
            q.Exec($"""
                DELETE FROM registrations WHERE phone = @p AND id NOT IN
                    (SELECT id FROM registrations WHERE phone = @p ORDER BY id DESC LIMIT {KeptRegistrations})
                """, ("@p", phone));
            return AccountRecords.ParentByPhone(q, phone);
        });
        if (result is null)
            return Error(409, ErrExistsPhone, "Số điện thoại đã được đăng ký", Field("phone_number", "Số điện thoại đã được đăng ký"));
        log.LogInformation("Parent {Id} registered, waiting for code confirmation", result.Id);
        var user = AccountRecords.User(result);
        user["registration"] = handle;
        return Ok(user, "Đăng ký thành công");
    }

    private async Task<IResult> SendOtp(HttpContext ctx, Dictionary<string, string> f)
    {
        var phone = f.Get("phone").Trim();
        var type = f.Get("type").Trim();
        if (phone.Length == 0)
            return Error(400, ErrMissInfo, "Vui lòng nhập số điện thoại", Field("phone", "Vui lòng nhập số điện thoại"));
        if (type is not (NewUser or "resent_new_user"))
            return Error(400, ErrValidation, "Loại mã OTP không hợp lệ", Field("type", "Loại mã OTP không hợp lệ"));
        var parent = await s.Db.ReadAsync(q => AccountRecords.ParentByPhone(q, phone));
        if (parent is null)
            return Error(404, ErrNotExistsPhone, "Số điện thoại chưa được đăng ký");
        if (parent.Verified)
            return Error(409, ErrExistsPhone, "Tài khoản đã được xác thực");
        return await IssueOtp(ctx, phone, NewUser, f.Get("registration").Trim());
    }

    /// <summary>
    /// Sends a code. A code for a new account confirms one registration only: the one whose
    /// handle (<paramref name="registration"/>, from the registration's answer) comes with the
    /// request, or, from a client that sends none, the newest one made from the same address.
    /// </summary>
    private async Task<IResult> IssueOtp(HttpContext ctx, string phone, string purpose, string registration = "")
    {
        var secure = Secrets.NewToken();
        var code = Secrets.NewOtp();
        var now = s.NowUnix;
        var address = ClientAddress(ctx);
        var refusal = await s.Db.WriteAsync(q =>
        {
            long registrationId = 0;
            if (purpose == NewUser)
            {
                registrationId = registration.Length > 0
                    ? q.Long("SELECT id FROM registrations WHERE phone = @p AND handle_hash = @h", ("@p", phone), ("@h", Secrets.Digest(registration)))
                    : q.Long("SELECT id FROM registrations WHERE phone = @p AND address = @a ORDER BY id DESC LIMIT 1", ("@p", phone), ("@a", address));
                if (registrationId == 0)
                    return "registration";
            }
            // every code is an SMS somebody pays for: per phone, per client address and in all
            if (!Throttles.Take(q, Throttles.OtpRequest, phone, now, LimitWindowSeconds, OtpRequestLimit))
                return "phone";
            if (!Throttles.Take(q, Throttles.OtpAddress, address, now, LimitWindowSeconds, s.Options.CodeRequestsPerAddress))
            {
                Throttles.Release(q, Throttles.OtpRequest, phone);
                return "address";
            }
            if (!Throttles.Take(q, Throttles.OtpTotal, "", now, LimitWindowSeconds, s.Options.CodeRequestsTotal))
            {
                Throttles.Release(q, Throttles.OtpRequest, phone);
                Throttles.Release(q, Throttles.OtpAddress, address);
                return "total";
            }
            // a new code replaces the earlier ones of the same registration or reset
            q.Exec("UPDATE otps SET used = 1 WHERE phone = @p AND purpose = @u AND used = 0 AND registration_id = @r",
                ("@p", phone), ("@u", purpose), ("@r", registrationId));
            q.Exec("""
                INSERT INTO otps (phone, purpose, secure_hash, code_hash, created_unix, expires_unix, registration_id)
                VALUES (@p, @u, @s, @c, @n, @e, @r)
                """,
                ("@p", phone), ("@u", purpose), ("@s", Secrets.Digest(secure)), ("@c", Secrets.Digest(secure + ":" + code)),
                ("@n", now), ("@e", now + OtpLifetimeSeconds), ("@r", registrationId));
            return null;
        });
        if (refusal is not null)
        {
            log.LogInformation("Code request refused ({Reason}) from {Address}", refusal, address);
            ServerMetrics.Reject("otp_" + refusal);
            return refusal switch
            {
                "registration" => Error(400, ErrValidation, "Phiên đăng ký đã hết hạn, vui lòng đăng ký lại"),
                "phone" => Error(429, ErrValidation, "Bạn đã yêu cầu quá nhiều mã OTP, vui lòng thử lại sau"),
                "address" => Error(429, ErrValidation, "Có quá nhiều yêu cầu mã OTP từ mạng này, vui lòng thử lại sau ít phút"),
                _ => Error(503, ErrValidation, "Hệ thống đang nhận quá nhiều yêu cầu mã OTP, vui lòng thử lại sau ít phút"),
            };
        }
        await s.Otp.SendAsync(new OtpMessage(phone, code, purpose), ctx.RequestAborted);
        return Ok(new JsonObject { ["secure_code"] = secure, ["expires_in"] = OtpLifetimeSeconds }, "Mã OTP đã được gửi");
    }

    private enum OtpCheck { Ok, Wrong, Dead }

    /// <summary>Checks a code against its secure code; a wrong code counts as an attempt.</summary>
    private async Task<(OtpCheck Result, string Phone)> CheckOtp(string secure, string otp, string purpose, string? phone)
    {
        var secureHash = Secrets.Digest(secure);
        var now = s.NowUnix;
        return await s.Db.WriteAsync(q =>
        {
            var row = q.One(
                "SELECT id, phone, code_hash, expires_unix, attempts, used, registration_id FROM otps WHERE secure_hash = @s AND purpose = @u" + q.ForUpdate,
                r => new { Id = r.GetInt64(0), Phone = r.GetString(1), Hash = r.GetString(2), Expires = r.GetInt64(3), Attempts = r.GetInt32(4), Used = r.GetInt32(5) != 0, Registration = r.GetInt64(6) },
                ("@s", secureHash), ("@u", purpose));
            // the same confirmation again, its first answer lost on the way: the account is confirmed, say so again
            if (row is { Used: true } && purpose == NewUser && row.Expires >= now && (phone is null || row.Phone == phone)
                && Secrets.SameDigest(row.Hash, Secrets.Digest(secure + ":" + otp))
                && q.Scalar("SELECT 1 FROM parents WHERE phone = @p AND verified = 1", ("@p", row.Phone)) is not null)
                return (OtpCheck.Ok, row.Phone);
            if (row is null || row.Used || row.Expires < now || row.Attempts >= OtpMaxAttempts || (phone is not null && row.Phone != phone))
                return (OtpCheck.Dead, "");
            if (!Secrets.SameDigest(row.Hash, Secrets.Digest(secure + ":" + otp)))
            {
                q.Exec("UPDATE otps SET attempts = attempts + 1 WHERE id = @id", ("@id", row.Id));
                return (row.Attempts + 1 >= OtpMaxAttempts ? OtpCheck.Dead : OtpCheck.Wrong, row.Phone);
            }
            q.Exec("UPDATE otps SET used = 1 WHERE id = @id", ("@id", row.Id));
            if (purpose == NewUser)
            {
                // the account takes the password of the registration this code was sent for
                q.Exec("""
                    UPDATE parents SET verified = 1, updated_at = @n,
                        password_hash = COALESCE((SELECT password_hash FROM registrations WHERE id = @r AND phone = @p), password_hash)
                    WHERE phone = @p
                    """, ("@n", s.NowText), ("@p", row.Phone), ("@r", row.Registration));
                q.Exec("DELETE FROM registrations WHERE phone = @p", ("@p", row.Phone));
            }
            return (OtpCheck.Ok, row.Phone);
        });
    }

    private static IResult OtpError(OtpCheck check) => check == OtpCheck.Wrong
        ? Error(400, ErrIncorrectOtp, "Mã OTP không đúng", Field("otp", "Mã OTP không đúng"))
        : Error(400, ErrIncorrectOtp, "Mã OTP không đúng hoặc đã hết hạn, vui lòng gửi lại mã mới", Field("otp", "Mã OTP đã hết hạn"));

    private async Task<IResult> VerifyOtp(HttpContext ctx, Dictionary<string, string> f)
    {
        var secure = f.Get("secure_code").Trim();
        var otp = f.Get("otp").Trim();
        if (secure.Length == 0 || otp.Length == 0)
            return Error(400, ErrIncorrectOtp, "Mã OTP không đúng", Field("otp", "Vui lòng nhập mã OTP"));
        var (check, phone) = await CheckOtp(secure, otp, NewUser, null);
        if (check != OtpCheck.Ok)
            return OtpError(check);
        log.LogInformation("Phone confirmed by code for a new account");
        return Ok(new JsonObject { ["phone_number"] = phone, ["is_verified"] = 1 }, "Xác thực thành công");
    }

    // ---- tokens ----

    private sealed record Session(long TokenId, ParentRow Parent, long PasswordCheckedUnix, long LostSuccessor = 0, bool Used = true);

    /// <summary>
    /// A new token for the parent. The device that logged in (or the devices of the token this one
    /// renews) may then act for the parent's kids on the game server for as long as the token lives.
    /// </summary>
    private async Task<JsonObject> IssueToken(long parentId, string deviceId = "", long renews = 0, long renewedFrom = 0)
    {
        var token = Secrets.NewToken();
        var now = s.Time.GetUtcNow();
        var lifetime = (long)s.Options.TokenLifetime.TotalSeconds;
        await s.Db.WriteAsync(q =>
        {
            var id = q.Insert(
                "INSERT INTO tokens (parent_id, token_hash, created_at, expires_unix, refresh_until_unix) VALUES (@p, @h, @c, @e, @r)",
                ("@p", parentId), ("@h", Secrets.Digest(token)), ("@c", s.NowText),
                ("@e", now.ToUnixTimeSeconds() + lifetime), ("@r", now.ToUnixTimeSeconds() + (long)s.Options.RefreshWindow.TotalSeconds));
            if (renews != 0)
                q.Exec("UPDATE device_parents SET token_id = @t WHERE token_id = @old", ("@t", id), ("@old", renews));
            if (renewedFrom != 0)
                q.Exec("UPDATE tokens SET renewed_by = @t, renewed_unix = @n WHERE id = @old", ("@t", id), ("@n", now.ToUnixTimeSeconds()), ("@old", renewedFrom));
            if (deviceId.Length > 0)
                q.Exec("""
                    INSERT INTO device_parents (device_id, parent_id, token_id, created_unix) VALUES (@d, @p, @t, @n)
                    ON CONFLICT (device_id, parent_id) DO UPDATE SET token_id = @t, created_unix = @n
                    """, ("@d", deviceId), ("@p", parentId), ("@t", id), ("@n", now.ToUnixTimeSeconds()));
            return id;
        });
        var parent = await s.Db.ReadAsync(q => AccountRecords.ParentById(q, parentId));
        return new JsonObject
        {
            ["access_token"] = token,
            ["token_type"] = "Bearer",
            ["created_at"] = s.NowText,
            ["expires_in"] = lifetime,
            ["user"] = parent is null ? null : AccountRecords.User(parent),
        };
    }

    private static string? BearerToken(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return null;
        var token = header["Bearer ".Length..].Trim();
        return token.Length is > 0 and <= 200 ? token : null;
    }

    /// <summary>
    /// The session of the bearer token; a renewal may use a token that has expired but is still
    /// inside its refresh window, or one already renewed whose successor was never used (the
    /// renewal's answer was lost: <see cref="Session.LostSuccessor"/> names the unseen successor).
    /// </summary>
    private async Task<Session?> Authenticate(HttpContext ctx, bool forRefresh = false)
    {
        var token = BearerToken(ctx);
        if (token is null)
            return null;
        var hash = Secrets.Digest(token);
        var now = s.NowUnix;
        var grace = (long)s.Options.RenewalGrace.TotalSeconds;
        var session = await s.Db.ReadAsync(q =>
        {
            var row = q.One(
                "SELECT id, parent_id, expires_unix, refresh_until_unix, revoked, password_checked_unix, renewed_by, renewed_unix, used FROM tokens WHERE token_hash = @h",
                r => new
                {
                    Id = r.GetInt64(0), Parent = r.GetInt64(1), Expires = r.GetInt64(2), RefreshUntil = r.GetInt64(3), Revoked = r.GetInt64(4) != 0,
                    Checked = r.GetInt64(5), RenewedBy = r.GetInt64(6), RenewedUnix = r.GetInt64(7), Used = r.GetInt64(8) != 0,
                },
                ("@h", hash));
            if (row is null || (forRefresh ? row.RefreshUntil : row.Expires) <= now)
                return null;
            long lost = 0;
            if (row.Revoked)
            {
                if (!forRefresh || row.RenewedBy == 0 || now - row.RenewedUnix > grace
                    || q.Scalar("SELECT 1 FROM tokens WHERE id = @id AND revoked = 0 AND used = 0", ("@id", row.RenewedBy)) is null)
                    return null;
                lost = row.RenewedBy;
            }
            var parent = AccountRecords.ParentById(q, row.Parent);
            return parent is null ? null : new Session(row.Id, parent, row.Checked, lost, row.Used);
        });
        // a token's first use ends its predecessor's grace
        if (session is { LostSuccessor: 0, Used: false })
            await s.Db.WriteAsync(q => q.Exec("UPDATE tokens SET used = 1 WHERE id = @id", ("@id", session.TokenId)));
        return session;
    }

    private Task Revoke(long tokenId) =>
        s.Db.WriteAsync(q => q.Exec("UPDATE tokens SET revoked = 1 WHERE id = @id", ("@id", tokenId)));

    private async Task<IResult> Login(HttpContext ctx, Dictionary<string, string> f)
    {
        var phone = f.Get("phone_number").Trim();
        var password = f.Get("password");
        var errors = new Dictionary<string, string[]>();
        if (phone.Length == 0) errors["phone_number"] = ["Vui lòng nhập số điện thoại"];
        else if (!PhonePattern().IsMatch(phone)) errors["phone_number"] = ["Số điện thoại không hợp lệ"];
        if (password.Length == 0) errors["password"] = ["Vui lòng nhập mật khẩu"];
        // the app adds the device it runs on, so that device may then play as this parent's kids
        var device = f.Get("device_id").Trim();
        if (device.Length > MaxDeviceIdLength)
            errors["device_id"] = ["Mã thiết bị không hợp lệ"];
        if (errors.Count > 0)
            return Error(400, ErrValidation, "Dữ liệu không hợp lệ", errors);
        using var place = s.Hashing.TryTake();
        if (place is null)
            return Busy("login");
        var address = ClientAddress(ctx);
        var now = s.NowUnix;
        var parent = await s.Db.ReadAsync(q => AccountRecords.ParentByPhone(q, phone));
        // a device this parent logged in from before is not held by strangers' failures: its tries
        // wait after its own failures only, wherever it connects from
        var known = parent is not null && device.Length > 0 && await s.Db.ReadAsync(q =>
            q.Scalar("SELECT 1 FROM device_parents WHERE device_id = @d AND parent_id = @p", ("@d", device), ("@p", parent.Id)) is not null);
        var who = known ? phone + "|device|" + device : LoginKey(ctx, phone);
        // each try is counted as a failure before the hash and given back when it succeeds, so
        // parallel tries cannot all pass one check
        var refusal = await s.Db.WriteAsync(q =>
        {
            if (!known && !Throttles.Take(q, Throttles.LoginAddress, address, now, LimitWindowSeconds, s.Options.LoginFailuresPerAddress))
                return "address";
            if (!known && !Throttles.Take(q, Throttles.LoginPhone, phone, now, LimitWindowSeconds, s.Options.LoginFailuresPerPhone))
            {
                Throttles.Release(q, Throttles.LoginAddress, address);
                return "phone";
            }
            if (Throttles.TakeTry(q, Throttles.Login, who, now, 24 * 3600, LoginWait) == 0)
            {
                if (!known)
                {
                    Throttles.Release(q, Throttles.LoginAddress, address);
                    Throttles.Release(q, Throttles.LoginPhone, phone);
                }
                return "wait";
            }
            return null;
        });
        if (refusal is not null)
        {
            log.LogInformation("Login refused ({Reason}) for a phone from {Address}", refusal, address);
            ServerMetrics.Reject("login_" + refusal);
            return refusal == "address"
                ? Error(429, ErrPhoneOrPass, "Có quá nhiều lần đăng nhập sai từ mạng này, vui lòng thử lại sau ít phút")
                : Error(429, ErrPhoneOrPass, "Bạn đã nhập sai quá nhiều lần, vui lòng thử lại sau ít phút");
        }
        var hash = parent?.PasswordHash ?? Secrets.DummyHash;
        var ok = await place.RunAsync(() => Secrets.VerifyPassword(password, hash)) && parent is not null;
        if (!ok)
        {
            var failures = await s.Db.ReadAsync(q => q.Long("SELECT hits FROM throttles WHERE scope = @s AND subject = @k", ("@s", Throttles.Login), ("@k", who)));
            if (failures > FreeLoginFailures)
                log.LogInformation("Wrong password number {Count} in a row for one phone from {Address}", failures, address);
            return Error(401, ErrPhoneOrPass, "Số điện thoại hoặc mật khẩu không đúng");
        }
        // the right password was no failure: its places go back
        await s.Db.WriteAsync(q =>
        {
            Throttles.Clear(q, Throttles.Login, who);
            if (!known)
            {
                Throttles.Release(q, Throttles.LoginAddress, address);
                Throttles.Release(q, Throttles.LoginPhone, phone);
            }
            return 0;
        });
        if (!parent!.Verified)
            return Error(403, ErrNotVerified, "Tài khoản chưa được xác thực, vui lòng nhập mã OTP");
        await s.Db.WriteAsync(q => q.Exec("UPDATE parents SET last_login = @n WHERE id = @id", ("@n", s.NowText), ("@id", parent.Id)));
        return Ok(await IssueToken(parent.Id, device), "Đăng nhập thành công");
    }

    private async Task<IResult> Refresh(HttpContext ctx)
    {
        var session = await Authenticate(ctx, forRefresh: true);
        if (session is null)
            return Unauthorised();
        // the renewed token replaces the old one, devices included; a repeat after a lost answer
        // replaces the successor nobody received instead
        var replaced = session.LostSuccessor != 0 ? session.LostSuccessor : session.TokenId;
        await Revoke(replaced);
        return Ok(await IssueToken(session.Parent.Id, renews: replaced, renewedFrom: session.TokenId), "Làm mới phiên đăng nhập thành công");
    }

    /// <summary>
    /// Ends the session of the bearer token. A session that has already ended (expired, renewed,
    /// revoked) is logged out as well: the app only moves on to its login screen on success, so a
    /// refusal here would leave a parent with a stale token unable to log out at all.
    /// </summary>
    private async Task<IResult> Logout(HttpContext ctx)
    {
        var session = await Authenticate(ctx);
        if (session is not null)
            await Revoke(session.TokenId);
        return Ok(new JsonObject(), "Đăng xuất thành công");
    }

    // ---- password recovery ----

    private async Task<IResult> ForgotPasswordCode(HttpContext ctx, Dictionary<string, string> f)
    {
        var phone = f.Get("phone_number").Trim();
        if (!PhonePattern().IsMatch(phone))
            return Error(400, ErrValidation, "Số điện thoại không hợp lệ", Field("phone_number", "Số điện thoại không hợp lệ"));
        var parent = await s.Db.ReadAsync(q => AccountRecords.ParentByPhone(q, phone));
        if (parent is null)
            return Error(404, ErrNotExistsPhone, "Số điện thoại chưa được đăng ký", Field("phone_number", "Số điện thoại chưa được đăng ký"));
        return await IssueOtp(ctx, phone, ForgotPassword);
    }

    private async Task<IResult> ForgotPasswordReset(HttpContext ctx, Dictionary<string, string> f)
    {
        var phone = f.Get("phone_number").Trim();
        var password = f.Get("password");
        var confirm = f.Get("confirm_password");
        var otp = f.Get("otp").Trim();
        var secure = f.Get("secure_code").Trim();
        if (WeakPassword(password) is { } weak)
            return weak;
        if (password != confirm)
            return Error(400, ErrValidation, "Mật khẩu xác nhận không khớp", Field("password", "Mật khẩu xác nhận không khớp"));
        if (secure.Length == 0 || otp.Length == 0)
            return OtpError(OtpCheck.Wrong);
        // hashed before the code is spent: a busy server must not use up a good code
        if (await HashAsync(password) is not { } hash)
            return Busy("password reset");
        var (check, _) = await CheckOtp(secure, otp, ForgotPassword, phone);
        if (check != OtpCheck.Ok)
            return OtpError(check);
        await s.Db.WriteAsync(q =>
        {
            q.Exec("UPDATE parents SET password_hash = @h, updated_at = @n WHERE phone = @p", ("@h", hash), ("@n", s.NowText), ("@p", phone));
            // whoever held a session before the reset loses it, and the waits of wrong logins end
            q.Exec("DELETE FROM throttles WHERE scope = @s AND subject LIKE @k", ("@s", Throttles.Login), ("@k", phone + "|%"));
            return q.Exec("UPDATE tokens SET revoked = 1 WHERE parent_id = (SELECT id FROM parents WHERE phone = @p)", ("@p", phone));
        });
        log.LogInformation("Password reset by code");
        return Ok(new JsonObject(), "Thay đổi mật khẩu thành công");
    }

    // ---- the logged-in parent ----

    private async Task<IResult> GetUser(HttpContext ctx, Session session) =>
        Ok(await s.Db.ReadAsync(q => AccountRecords.Parent(q, session.Parent)));

    private async Task<IResult> PutUser(HttpContext ctx, Session session, Dictionary<string, string> f)
    {
        var name = f.Get("name").Trim();
        var title = f.Get("title").Trim();
        if (name.Length == 0)
            return Error(400, ErrValidation, "Vui lòng nhập tên", Field("name", "Vui lòng nhập tên"));
        if (name.Length > 100 || title.Length > 50)
            return Error(400, ErrValidation, "Tên hoặc danh xưng quá dài", Field("name", "Tên hoặc danh xưng quá dài"));
        var parent = await s.Db.WriteAsync(q =>
        {
            q.Exec("UPDATE parents SET name = @name, title = @title, updated_at = @n WHERE id = @id",
                ("@name", name), ("@title", title), ("@n", s.NowText), ("@id", session.Parent.Id));
            return AccountRecords.Parent(q, AccountRecords.ParentById(q, session.Parent.Id)!);
        });
        return Ok(parent, "Thay đổi thông tin thành công");
    }

    private async Task<IResult> CheckPassword(HttpContext ctx, Session session, Dictionary<string, string> f)
    {
        var key = session.Parent.Id.ToString(CultureInfo.InvariantCulture);
        using var place = s.Hashing.TryTake();
        if (place is null)
            return Busy("password check");
        // counted as a failure before the hash (cleared on success), so parallel tries share the limit
        if (!await s.Db.WriteAsync(q => Throttles.Take(q, Throttles.PasswordCheck, key, s.NowUnix, LimitWindowSeconds, PasswordCheckLimit)))
            return Error(429, ErrIncorrectPassword, "Bạn đã nhập sai quá nhiều lần, vui lòng thử lại sau ít phút");
        var hash = session.Parent.PasswordHash;
        var password = f.Get("password");
        if (!await place.RunAsync(() => Secrets.VerifyPassword(password, hash)))
            return Error(400, ErrIncorrectPassword, "Mật khẩu không đúng", Field("password", "Mật khẩu không đúng"));
        await s.Db.WriteAsync(q =>
        {
            Throttles.Clear(q, Throttles.PasswordCheck, key);
            return q.Exec("UPDATE tokens SET password_checked_unix = @n WHERE id = @id", ("@n", s.NowUnix), ("@id", session.TokenId));
        });
        return Ok(new JsonObject(), "Mật khẩu chính xác");
    }

    /// <summary>Needs a successful check-password on the same session shortly before, so a lost token alone cannot change the password.</summary>
    private async Task<IResult> ChangePassword(HttpContext ctx, Session session, Dictionary<string, string> f)
    {
        var password = f.Get("password");
        if (session.PasswordCheckedUnix + PasswordCheckValidSeconds < s.NowUnix)
            return Error(400, ErrCurrentPassword, "Vui lòng xác nhận mật khẩu hiện tại trước khi đổi mật khẩu");
        if (WeakPassword(password) is { } weak)
            return weak;
        if (password != f.Get("confirm_password"))
            return Error(400, ErrCurrentPassword, "Mật khẩu xác nhận không khớp", Field("confirm_password", "Mật khẩu xác nhận không khớp"));
        if (await HashAsync(password) is not { } hash)
            return Busy("password change");
        await s.Db.WriteAsync(q =>
        {
            q.Exec("UPDATE parents SET password_hash = @h, updated_at = @n WHERE id = @id", ("@h", hash), ("@n", s.NowText), ("@id", session.Parent.Id));
            // this session stays; every other one ends
            q.Exec("UPDATE tokens SET revoked = 1 WHERE parent_id = @p AND id <> @t", ("@p", session.Parent.Id), ("@t", session.TokenId));
            return q.Exec("UPDATE tokens SET password_checked_unix = 0 WHERE id = @t", ("@t", session.TokenId));
        });
        return Ok(new JsonObject(), "Đổi mật khẩu thành công");
    }

    // ---- kids ----

    private sealed record KidInput(string FullName, int Gender, string BirthYear, long ClassId);

    private IResult? ValidateKid(Sql q, Dictionary<string, string> f, out KidInput? input)
    {
        input = null;
        var name = f.Get("full_name").Trim();
        var genderText = f.Get("gender").Trim();
        var birth = f.Get("birth_year").Trim();
        var classCode = f.Get("class_code").Trim();
        var missing = new Dictionary<string, string[]>();
        if (name.Length == 0) missing["full_name"] = ["Vui lòng nhập tên của bé"];
        if (genderText is not ("0" or "1")) missing["gender"] = ["Vui lòng chọn giới tính"];
        if (birth.Length == 0) missing["birth_year"] = ["Vui lòng nhập ngày sinh"];
        if (missing.Count > 0)
            return Error(400, ErrMissKidInfo, "Vui lòng nhập đầy đủ thông tin của bé", missing);
        if (name.Length > MaxNameLength)
            return Error(400, ErrMissKidInfo, $"Tên của bé không được dài quá {MaxNameLength} ký tự", Field("full_name", "Tên quá dài"));
        // the app refuses dates after its own local today; the latest calendar date on Earth
        // (UTC+14) accepts that today in every time zone, e.g. early morning in Vietnam
        var today = DateOnly.FromDateTime(s.Time.GetUtcNow().UtcDateTime.AddHours(LatestUtcOffsetHours));
        if (!DateOnly.TryParseExact(birth, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            || date > today || date.Year < 1960)
            return Error(400, ErrBirthday, "Ngày sinh không hợp lệ", Field("birth_year", "Ngày sinh không hợp lệ"));
        if (classCode.Length == 0)
            classCode = "IUR101";
        var classId = q.Scalar("SELECT id FROM classes WHERE class_code = @c", ("@c", classCode));
        if (classId is null)
            return Error(400, ErrNoClass, "Lớp học không tồn tại", Field("class_code", "Lớp học không tồn tại"));
        input = new KidInput(name, genderText == "1" ? 1 : 0, date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Convert.ToInt64(classId));
        return null;
    }

    private async Task<IResult> CreateKid(HttpContext ctx, Session session, Dictionary<string, string> f)
    {
        KidInput? input = null;
        var problem = await s.Db.ReadAsync(q => ValidateKid(q, f, out input));
        if (problem is not null)
            return problem;
        var kid = await s.Db.WriteAsync(q =>
        {
            var count = Convert.ToInt64(q.Scalar("SELECT COUNT(*) FROM kids WHERE parent_id = @p", ("@p", session.Parent.Id)));
            if (count >= 20)
                return null;
            var id = q.Insert("INSERT INTO kids (parent_id, full_name, gender, birth_year, class_id, created_at, updated_at) VALUES (@p, @n, @g, @b, @c, @t, @t)",
                ("@p", session.Parent.Id), ("@n", input!.FullName), ("@g", input.Gender), ("@b", input.BirthYear), ("@c", input.ClassId), ("@t", s.NowText));
            q.Exec("INSERT INTO kid_stats (kid_id) VALUES (@k)", ("@k", id));
            return AccountRecords.Kid(q, id);
        });
        if (kid is null)
            return Error(400, ErrMissKidInfo, "Tài khoản đã có quá nhiều hồ sơ bé");
        return Ok(kid, "Tạo tài khoản thành công");
    }

    private async Task<IResult> UpdateKid(Session session, Dictionary<string, string> f, string id)
    {
        if (!Wire.Json.TryId(id, out var kidId))
            return NoSuchKid();
        KidInput? input = null;
        var problem = await s.Db.ReadAsync(q => ValidateKid(q, f, out input));
        if (problem is not null)
            return problem;
        var kid = await s.Db.WriteAsync(q =>
        {
            // the parent check is part of the statement: another parent's kid matches no row
            var changed = q.Exec(
                "UPDATE kids SET full_name = @n, gender = @g, birth_year = @b, class_id = @c, updated_at = @t WHERE id = @id AND parent_id = @p",
                ("@n", input!.FullName), ("@g", input.Gender), ("@b", input.BirthYear), ("@c", input.ClassId), ("@t", s.NowText),
                ("@id", kidId), ("@p", session.Parent.Id));
            if (changed == 0)
                return null;
            q.Exec("UPDATE challenges SET fullname1 = @n WHERE user1 = @id AND status IN (3, 5)", ("@n", input.FullName), ("@id", kidId));
            q.Exec("UPDATE challenges SET fullname2 = @n WHERE user2 = @id AND status IN (3, 5)", ("@n", input.FullName), ("@id", kidId));
            return AccountRecords.Kid(q, kidId);
        });
        return kid is null ? NoSuchKid() : Ok(kid, "Thay đổi thông tin thành công");
    }

    private static IResult NoSuchKid() => Error(404, ErrMissKidInfo, "Không tìm thấy hồ sơ của bé");
}
