/*
 * Takes a new parent from registration to a confirmed phone. Register stores the password hash as
 * a waiting registration and returns a handle; SendOtp passes that handle to IssueOtp, which ties
 * a code to the registration; VerifyOtp has CheckOtp match the code, and only then is the account
 * verified and given that registration's password. The steps share the registrations and otps
 * tables, where handles and codes are kept as digests only. IssueOtp and CheckOtp also serve
 * password recovery, told apart by the purpose argument.
 */
using System.Text.Json.Nodes;
using KidMotion.Server.Storage;
using KidMotion.Server.Wire;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using static KidMotion.Server.Accounts.AccountApi;

namespace KidMotion.Server.Accounts;

/// <summary>Registration of a new parent and the one-time codes that confirm a phone.</summary>
internal sealed partial class AccountEndpoints
{
    private async Task<IResult> Register(HttpContext ctx, Dictionary<string, string> f)
    {
        var phone = f.Get("phone_number").Trim();
        // The passwords are not trimmed, unlike the phone, so spaces at either end count as part
        // of them.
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

        // Hashing comes after the cheap checks and before the write, so a refused form costs no
        // hash and a busy server leaves no rows behind.
        if (await HashAsync(password) is not { } hash)
            return Busy("registration");
        var now = s.NowText;
        var unix = s.NowUnix;
        var address = ClientAddress(ctx);
        // the registration's own handle: the code sent for it confirms its password, no other one
        var handle = Secrets.NewToken();
        var result = await s.Db.WriteAsync(async q =>
        {
            // A verified phone ends in null here and a 409 below. An unverified one keeps its
            // parent row untouched and only gains another registration.
            var existing = await AccountRecords.ParentByPhoneAsync(q, phone);
            if (existing is { Verified: true })
                return (ParentRow?)null;
            if (existing is null)
                await q.ExecAsync("INSERT INTO parents (phone, password_hash, created_at, updated_at) VALUES (@p, @h, @n, @n)",
                    ("@p", phone), ("@h", hash), ("@n", now));
            // an unconfirmed phone may be registered again, but the new password waits beside the
            // earlier ones: only the code sent for a registration makes its password the account's
            await q.ExecAsync("INSERT INTO registrations (phone, password_hash, created_unix, handle_hash, address) VALUES (@p, @h, @n, @r, @a)",
                ("@p", phone), ("@h", hash), ("@n", unix), ("@r", Secrets.Digest(handle)), ("@a", address));
            // Keeps the newest KeptRegistrations rows of this phone by id, so repeated sign-ups
            // cannot pile up. The row just inserted has the highest id and is therefore among
            // those kept.
            await q.ExecAsync($"""
                DELETE FROM registrations WHERE phone = @p AND id NOT IN
                    (SELECT id FROM registrations WHERE phone = @p ORDER BY id DESC LIMIT {KeptRegistrations})
                """, ("@p", phone));
            return await AccountRecords.ParentByPhoneAsync(q, phone);
        });
        if (result is null)
            return Error(409, ErrExistsPhone, "Số điện thoại đã được đăng ký", Field("phone_number", "Số điện thoại đã được đăng ký"));
        log.LogInformation("Parent {Id} registered, waiting for code confirmation", result.Id);
        var user = AccountRecords.User(result);
        // The plain handle leaves the server only in this answer, since the table has just its
        // digest. The client sends it back as "registration" when it asks for a code.
        user["registration"] = handle;
        return Ok(user, "Đăng ký thành công");
    }

    private async Task<IResult> SendOtp(HttpContext ctx, Dictionary<string, string> f)
    {
        var phone = f.Get("phone").Trim();
        var type = f.Get("type").Trim();
        if (phone.Length == 0)
            return Error(400, ErrMissInfo, "Vui lòng nhập số điện thoại", Field("phone", "Vui lòng nhập số điện thoại"));
        // Both types end in the same NewUser purpose below, so a resent code replaces the first
        // one for the same registration instead of standing beside it.
        if (type is not (NewUser or "resent_new_user"))
            return Error(400, ErrValidation, "Loại mã OTP không hợp lệ", Field("type", "Loại mã OTP không hợp lệ"));
        var parent = await s.Db.ReadAsync(async q => await AccountRecords.ParentByPhoneAsync(q, phone));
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
        // Two secrets are made: the secure code goes back in the HTTP answer and the short code
        // goes out by message. CheckOtp needs both, so neither is enough alone.
        var secure = Secrets.NewToken();
        var code = Secrets.NewOtp();
        var now = s.NowUnix;
        var address = ClientAddress(ctx);
        var refusal = await s.Db.WriteAsync(async q =>
        {
            // Stays 0 for a purpose other than NewUser, and that 0 is stored with the code. For
            // NewUser, 0 means no registration matched, and the request is refused before it uses
            // up any throttle place.
            long registrationId = 0;
            if (purpose == NewUser)
            {
                registrationId = registration.Length > 0
                    ? await q.LongAsync("SELECT id FROM registrations WHERE phone = @p AND handle_hash = @h", ("@p", phone), ("@h", Secrets.Digest(registration)))
                    : await q.LongAsync("SELECT id FROM registrations WHERE phone = @p AND address = @a ORDER BY id DESC LIMIT 1", ("@p", phone), ("@a", address));
                if (registrationId == 0)
                    return "registration";
            }
            // every code is an SMS somebody pays for: per phone, per client address and in all
            if (!await Throttles.TakeAsync(q, Throttles.OtpRequest, phone, now, LimitWindowSeconds, OtpRequestLimit))
                return "phone";
            // The three limits are taken in turn, and a refusal gives back what the earlier ones
            // took. A request stopped by the address limit therefore does not count against the
            // phone, and one stopped by the total counts against neither.
            if (!await Throttles.TakeAsync(q, Throttles.OtpAddress, address, now, LimitWindowSeconds, s.Options.CodeRequestsPerAddress))
            {
                await Throttles.ReleaseAsync(q, Throttles.OtpRequest, phone);
                return "address";
            }
            if (!await Throttles.TakeAsync(q, Throttles.OtpTotal, "", now, LimitWindowSeconds, s.Options.CodeRequestsTotal))
            {
                await Throttles.ReleaseAsync(q, Throttles.OtpRequest, phone);
                await Throttles.ReleaseAsync(q, Throttles.OtpAddress, address);
                return "total";
            }
            // a new code replaces the earlier ones of the same registration or reset
            await q.ExecAsync("UPDATE otps SET used = 1 WHERE phone = @p AND purpose = @u AND used = 0 AND registration_id = @r",
                ("@p", phone), ("@u", purpose), ("@r", registrationId));
            // The code is digested together with its secure code, so the same short code in two
            // rows gives two different digests. CheckOtp must join them in the same way, with the
            // colon.
            await q.ExecAsync("""
                INSERT INTO otps (phone, purpose, secure_hash, code_hash, created_unix, expires_unix, registration_id)
                VALUES (@p, @u, @s, @c, @n, @e, @r)
                """,
                ("@p", phone), ("@u", purpose), ("@s", Secrets.Digest(secure)), ("@c", Secrets.Digest(secure + ":" + code)),
                ("@n", now), ("@e", now + OtpLifetimeSeconds), ("@r", registrationId));
            return null;
        });
        // The write hands back a short reason, or null when the code was stored. The reason also
        // becomes part of the metric name, such as "otp_phone", so renaming one changes the metric
        // too.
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
        // Sent after the write, so the row that CheckOtp looks for exists before the parent can
        // type the code.
        await s.Otp.SendAsync(new OtpMessage(phone, code, purpose), ctx.RequestAborted);
        return Ok(new JsonObject { ["secure_code"] = secure, ["expires_in"] = OtpLifetimeSeconds }, "Mã OTP đã được gửi");
    }

    /// <summary>
    /// Wrong means the same code may be tried again; Dead means a new one must be requested.
    /// </summary>
    private enum OtpCheck { Ok, Wrong, Dead }

    /// <summary>Checks a code against its secure code; a wrong code counts as an attempt.</summary>
    private async Task<(OtpCheck Result, string Phone)> CheckOtp(string secure, string otp, string purpose, string? phone)
    {
        var secureHash = Secrets.Digest(secure);
        var now = s.NowUnix;
        return await s.Db.WriteAsync(async q =>
        {
            // The row is found by the secure code and purpose alone, so a reset code cannot
            // confirm an account. ForUpdate is added because the attempts and used values read
            // here decide the updates further down.
            var row = await q.OneAsync(
                "SELECT id, phone, code_hash, expires_unix, attempts, used, registration_id FROM otps WHERE secure_hash = @s AND purpose = @u" + q.ForUpdate,
                r => new { Id = r.GetInt64(0), Phone = r.GetString(1), Hash = r.GetString(2), Expires = r.GetInt64(3), Attempts = r.GetInt32(4), Used = r.GetInt32(5) != 0, Registration = r.GetInt64(6) },
                ("@s", secureHash), ("@u", purpose));
            // the same confirmation again, its first answer lost on the way: the account is confirmed, say so again
            if (row is { Used: true } && purpose == NewUser && row.Expires >= now && (phone is null || row.Phone == phone)
                && Secrets.SameDigest(row.Hash, Secrets.Digest(secure + ":" + otp))
                && await q.ScalarAsync("SELECT 1 FROM parents WHERE phone = @p AND verified = 1", ("@p", row.Phone)) is not null)
                return (OtpCheck.Ok, row.Phone);
            // Must stay after the replay case above, which accepts a used code. The expiry second
            // itself is still valid, and a phone given by the caller has to match the row's.
            if (row is null || row.Used || row.Expires < now || row.Attempts >= OtpMaxAttempts || (phone is not null && row.Phone != phone))
                return (OtpCheck.Dead, "");
            if (!Secrets.SameDigest(row.Hash, Secrets.Digest(secure + ":" + otp)))
            {
                await q.ExecAsync("UPDATE otps SET attempts = attempts + 1 WHERE id = @id", ("@id", row.Id));
                // row.Attempts is the count before this try, hence the + 1. If the limit were 5, a
                // row at 4 would go to 5 and answer Dead at once, so the parent is told to get a
                // new code and not to try again.
                return (row.Attempts + 1 >= OtpMaxAttempts ? OtpCheck.Dead : OtpCheck.Wrong, row.Phone);
            }
            // Spent before the account is touched; from here on the same code can succeed only
            // through the replay case above.
            await q.ExecAsync("UPDATE otps SET used = 1 WHERE id = @id", ("@id", row.Id));
            if (purpose == NewUser)
            {
                // the account takes the password of the registration this code was sent for
                await q.ExecAsync("""
                    UPDATE parents SET verified = 1, updated_at = @n,
                        password_hash = COALESCE((SELECT password_hash FROM registrations WHERE id = @r AND phone = @p), password_hash)
                    WHERE phone = @p
                    """, ("@n", s.NowText), ("@p", row.Phone), ("@r", row.Registration));
                // Drops the phone's other waiting passwords too. If two registrations each had a
                // code and the first is confirmed, a later use of the second finds no
                // registration, and COALESCE above leaves the password as it is.
                await q.ExecAsync("DELETE FROM registrations WHERE phone = @p", ("@p", row.Phone));
            }
            return (OtpCheck.Ok, row.Phone);
        });
    }

    /// <summary>
    /// Meant for failures only: whatever is not Wrong gets the text asking for a new code. Both
    /// cases share one error code, so they differ only in wording.
    /// </summary>
    private static IResult OtpError(OtpCheck check) => check == OtpCheck.Wrong
        ? Error(400, ErrIncorrectOtp, "Mã OTP không đúng", Field("otp", "Mã OTP không đúng"))
        : Error(400, ErrIncorrectOtp, "Mã OTP không đúng hoặc đã hết hạn, vui lòng gửi lại mã mới", Field("otp", "Mã OTP đã hết hạn"));

    private async Task<IResult> VerifyOtp(HttpContext ctx, Dictionary<string, string> f)
    {
        var secure = f.Get("secure_code").Trim();
        var otp = f.Get("otp").Trim();
        if (secure.Length == 0 || otp.Length == 0)
            return Error(400, ErrIncorrectOtp, "Mã OTP không đúng", Field("otp", "Vui lòng nhập mã OTP"));
        // No phone is passed, so CheckOtp skips the phone comparison and returns the one stored
        // with the code. The password reset does pass one, because its form names the phone.
        var (check, phone) = await CheckOtp(secure, otp, NewUser, null);
        if (check != OtpCheck.Ok)
            return OtpError(check);
        log.LogInformation("Phone confirmed by code for a new account");
        return Ok(new JsonObject { ["phone_number"] = phone, ["is_verified"] = 1 }, "Xác thực thành công");
    }
}
