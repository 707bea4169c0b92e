using System.Globalization;
using System.Text.Json.Nodes;
using KidMotion.Server.Storage;
using KidMotion.Server.Wire;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using static KidMotion.Server.Accounts.AccountApi;

namespace KidMotion.Server.Accounts;

/// <summary>Bearer tokens, login, renewal and logout, and the password paths.</summary>
internal sealed partial class AccountEndpoints
{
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
        await s.Db.WriteAsync(async q =>
        {
            var id = await q.InsertAsync(
                "INSERT INTO tokens (parent_id, token_hash, created_at, expires_unix, refresh_until_unix) VALUES (@p, @h, @c, @e, @r)",
                ("@p", parentId), ("@h", Secrets.Digest(token)), ("@c", s.NowText),
                ("@e", now.ToUnixTimeSeconds() + lifetime), ("@r", now.ToUnixTimeSeconds() + (long)s.Options.RefreshWindow.TotalSeconds));
            if (renews != 0)
                await q.ExecAsync("UPDATE device_parents SET token_id = @t WHERE token_id = @old", ("@t", id), ("@old", renews));
            if (renewedFrom != 0)
                await q.ExecAsync("UPDATE tokens SET renewed_by = @t, renewed_unix = @n WHERE id = @old", ("@t", id), ("@n", now.ToUnixTimeSeconds()), ("@old", renewedFrom));
            if (deviceId.Length > 0)
                await q.ExecAsync("""
                    INSERT INTO device_parents (device_id, parent_id, token_id, created_unix) VALUES (@d, @p, @t, @n)
                    ON CONFLICT (device_id, parent_id) DO UPDATE SET token_id = @t, created_unix = @n
                    """, ("@d", deviceId), ("@p", parentId), ("@t", id), ("@n", now.ToUnixTimeSeconds()));
            return id;
        });
        var parent = await s.Db.ReadAsync(async q => await AccountRecords.ParentByIdAsync(q, parentId));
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
        var session = await s.Db.ReadAsync(async q =>
        {
            var row = await q.OneAsync(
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
                    || await q.ScalarAsync("SELECT 1 FROM tokens WHERE id = @id AND revoked = 0 AND used = 0", ("@id", row.RenewedBy)) is null)
                    return null;
                lost = row.RenewedBy;
            }
            var parent = await AccountRecords.ParentByIdAsync(q, row.Parent);
            return parent is null ? null : new Session(row.Id, parent, row.Checked, lost, row.Used);
        });
        // a token's first use ends its predecessor's grace
        if (session is { LostSuccessor: 0, Used: false })
            await s.Db.WriteAsync(async q => await q.ExecAsync("UPDATE tokens SET used = 1 WHERE id = @id", ("@id", session.TokenId)));
        return session;
    }

    private Task Revoke(long tokenId) =>
        s.Db.WriteAsync(async q => await q.ExecAsync("UPDATE tokens SET revoked = 1 WHERE id = @id", ("@id", tokenId)));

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
        var parent = await s.Db.ReadAsync(async q => await AccountRecords.ParentByPhoneAsync(q, phone));
        // a device this parent logged in from before is not held by strangers' failures: its tries
        // wait after its own failures only, wherever it connects from
        var known = parent is not null && device.Length > 0 && await s.Db.ReadAsync(async q =>
            await q.ScalarAsync("SELECT 1 FROM device_parents WHERE device_id = @d AND parent_id = @p", ("@d", device), ("@p", parent.Id)) is not null);
        var who = known ? phone + "|device|" + device : LoginKey(ctx, phone);
        // each try is counted as a failure before the hash and given back when it succeeds, so
        // parallel tries cannot all pass one check
        var refusal = await s.Db.WriteAsync(async q =>
        {
            if (!known && !await Throttles.TakeAsync(q, Throttles.LoginAddress, address, now, LimitWindowSeconds, s.Options.LoginFailuresPerAddress))
                return "address";
            if (!known && !await Throttles.TakeAsync(q, Throttles.LoginPhone, phone, now, LimitWindowSeconds, s.Options.LoginFailuresPerPhone))
            {
                await Throttles.ReleaseAsync(q, Throttles.LoginAddress, address);
                return "phone";
            }
            if (await Throttles.TakeTryAsync(q, Throttles.Login, who, now, 24 * 3600, LoginWait) == 0)
            {
                if (!known)
                {
                    await Throttles.ReleaseAsync(q, Throttles.LoginAddress, address);
                    await Throttles.ReleaseAsync(q, Throttles.LoginPhone, phone);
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
            var failures = await s.Db.ReadAsync(async q => await q.LongAsync("SELECT hits FROM throttles WHERE scope = @s AND subject = @k", ("@s", Throttles.Login), ("@k", who)));
            if (failures > FreeLoginFailures)
                log.LogInformation("Wrong password number {Count} in a row for one phone from {Address}", failures, address);
            return Error(401, ErrPhoneOrPass, "Số điện thoại hoặc mật khẩu không đúng");
        }
        // the right password was no failure: its places go back
        await s.Db.WriteAsync(async q =>
        {
            await Throttles.ClearAsync(q, Throttles.Login, who);
            if (!known)
            {
                await Throttles.ReleaseAsync(q, Throttles.LoginAddress, address);
                await Throttles.ReleaseAsync(q, Throttles.LoginPhone, phone);
            }
            return 0;
        });
        if (!parent!.Verified)
            return Error(403, ErrNotVerified, "Tài khoản chưa được xác thực, vui lòng nhập mã OTP");
        await s.Db.WriteAsync(async q => await q.ExecAsync("UPDATE parents SET last_login = @n WHERE id = @id", ("@n", s.NowText), ("@id", parent.Id)));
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
        var parent = await s.Db.ReadAsync(async q => await AccountRecords.ParentByPhoneAsync(q, phone));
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
        await s.Db.WriteAsync(async q =>
        {
            await q.ExecAsync("UPDATE parents SET password_hash = @h, updated_at = @n WHERE phone = @p", ("@h", hash), ("@n", s.NowText), ("@p", phone));
            // whoever held a session before the reset loses it, and the waits of wrong logins end
            await q.ExecAsync("DELETE FROM throttles WHERE scope = @s AND subject LIKE @k", ("@s", Throttles.Login), ("@k", phone + "|%"));
            return await q.ExecAsync("UPDATE tokens SET revoked = 1 WHERE parent_id = (SELECT id FROM parents WHERE phone = @p)", ("@p", phone));
        });
        log.LogInformation("Password reset by code");
        return Ok(new JsonObject(), "Thay đổi mật khẩu thành công");
    }

    private async Task<IResult> CheckPassword(HttpContext ctx, Session session, Dictionary<string, string> f)
    {
        var key = session.Parent.Id.ToString(CultureInfo.InvariantCulture);
        using var place = s.Hashing.TryTake();
        if (place is null)
            return Busy("password check");
        // counted as a failure before the hash (cleared on success), so parallel tries share the limit
        if (!await s.Db.WriteAsync(async q => await Throttles.TakeAsync(q, Throttles.PasswordCheck, key, s.NowUnix, LimitWindowSeconds, PasswordCheckLimit)))
            return Error(429, ErrIncorrectPassword, "Bạn đã nhập sai quá nhiều lần, vui lòng thử lại sau ít phút");
        var hash = session.Parent.PasswordHash;
        var password = f.Get("password");
        if (!await place.RunAsync(() => Secrets.VerifyPassword(password, hash)))
            return Error(400, ErrIncorrectPassword, "Mật khẩu không đúng", Field("password", "Mật khẩu không đúng"));
        await s.Db.WriteAsync(async q =>
        {
            await Throttles.ClearAsync(q, Throttles.PasswordCheck, key);
            return await q.ExecAsync("UPDATE tokens SET password_checked_unix = @n WHERE id = @id", ("@n", s.NowUnix), ("@id", session.TokenId));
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
        await s.Db.WriteAsync(async q =>
        {
            await q.ExecAsync("UPDATE parents SET password_hash = @h, updated_at = @n WHERE id = @id", ("@h", hash), ("@n", s.NowText), ("@id", session.Parent.Id));
            // this session stays; every other one ends
            await q.ExecAsync("UPDATE tokens SET revoked = 1 WHERE parent_id = @p AND id <> @t", ("@p", session.Parent.Id), ("@t", session.TokenId));
            return await q.ExecAsync("UPDATE tokens SET password_checked_unix = 0 WHERE id = @t", ("@t", session.TokenId));
        });
        return Ok(new JsonObject(), "Đổi mật khẩu thành công");
    }
}
