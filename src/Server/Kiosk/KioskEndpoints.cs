using System.Data.Common;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using KidMotion.Server.Accounts;
using KidMotion.Server.Game;
using KidMotion.Server.Storage;
using KidMotion.Server.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server.Kiosk;

/// <summary>
/// The reward kiosk: a page showing a fresh QR code and, once a device has scanned it, the number
/// the kid must pick on the device. The device side speaks the encrypted envelope protocol.
/// </summary>
internal sealed class KioskEndpoints(ServerContext s)
{
    public const string QrPrefix = "KIDMOTION-KIOSK:";
    private const int Waiting = 0, Paired = 1, Confirmed = 2, Void = 3;
    private const int SessionSeconds = 300;
    private const int NumberCount = 3;
    /// <summary>New kiosk pages one kiosk may open per window, and how many of its pages may wait at once.</summary>
    private const int PagesPerKiosk = 30, PageWindowSeconds = 600, WaitingPagesPerKiosk = 50;
    /// <summary>How long a paired page still shows its success once the session is over.</summary>
    private const int KeepConfirmedSeconds = 24 * 3600;
    private readonly ILogger log = s.Logs.CreateLogger("KidMotion.Server.Kiosk");

    public void Map(IEndpointRouteBuilder app, string pagePath, string apiPrefix)
    {
        app.MapGet(pagePath, Handlers.Run(NewSession));
        app.MapGet(pagePath + "/s/{pageId}", Handlers.Run("pageId", (ctx, pageId) => Page(ctx, pageId)));
        app.MapMethods(apiPrefix, ["HEAD", "GET"], Handlers.Ok);
        EnvelopeRoutes.MapEnvelope(app, s, log, apiPrefix + "users/connectQRCode", Connect);
        EnvelopeRoutes.MapEnvelope(app, s, log, apiPrefix + "users/verifyNumber", Verify);
    }

    /// <summary>
    /// The QR content of a page. It follows from the page id (which only the kiosk's address bar
    /// holds), so the store keeps nothing but the digests of both.
    /// </summary>
    public static string QrFor(string pageId) => QrPrefix + Convert.ToBase64String(
        SHA256.HashData(Encoding.UTF8.GetBytes("kiosk-qr:" + pageId))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Which kiosk asks: one configured by the operator, named by the key in the page's address,
    /// or a screen on this machine itself (the embedded server's own kiosk page needs no key). A
    /// request a proxy forwarded is never "this machine", whoever the proxy is.
    /// </summary>
    private (string? Kiosk, string Key) KioskOf(HttpContext ctx)
    {
        var key = ctx.Request.Query["key"].ToString();
        if (key.Length > 0)
            return (s.Options.KioskNameOf(key) is { } name ? "kiosk:" + name : null, key);
        var remote = ctx.Connection.RemoteIpAddress;
        var local = remote is not null && IPAddress.IsLoopback(remote) && !ctx.Request.Headers.ContainsKey("X-Forwarded-For");
        return (local ? "address:" + AccountEndpoints.ClientAddress(ctx) : null, "");
    }

    private static string KeyQuery(string key) => key.Length == 0 ? "" : "?key=" + Uri.EscapeDataString(key);

    private async Task<IResult> NewSession(HttpContext ctx)
    {
        KioskPage.Secure(ctx);
        var (kiosk, key) = KioskOf(ctx);
        var here = ctx.Request.PathBase + ctx.Request.Path + KeyQuery(key);
        if (kiosk is null)
        {
            log.LogInformation("Kiosk page refused for {Address}: not a configured kiosk", AccountEndpoints.ClientAddress(ctx));
            return Results.Content(KioskPage.Render(new KioskView(KioskStage.Refused, Message: "Máy đổi quà này chưa được cài đặt, vui lòng liên hệ người quản lý"), here),
                "text/html; charset=utf-8", statusCode: StatusCodes.Status403Forbidden);
        }
        var pageId = Secrets.NewToken(12);
        var now = s.NowUnix;
        var refusal = await s.Db.WriteAsync(async q =>
        {
            // pages nobody paired in time are of no further use; a paired one shows its success a while longer
            await q.ExecAsync("DELETE FROM kiosk_sessions WHERE expires_unix < @n AND (state <> @ok OR expires_unix < @old)",
                ("@n", now), ("@ok", Confirmed), ("@old", now - KeepConfirmedSeconds));
            await Throttles.PruneAsync(q, now);
            // every limit is the kiosk's own: no stranger can use up another kiosk's pages
            if (await q.LongAsync("SELECT COUNT(*) FROM kiosk_sessions WHERE state = @w AND kiosk = @k", ("@w", Waiting), ("@k", kiosk)) >= WaitingPagesPerKiosk)
                return "Máy đổi quà đang có quá nhiều mã chờ quét, vui lòng thử lại sau ít phút";
            if (!await Throttles.TakeAsync(q, Throttles.KioskPage, kiosk, now, PageWindowSeconds, PagesPerKiosk))
                return "Quá nhiều mã QR được tạo từ máy này, vui lòng thử lại sau ít phút";
            await q.ExecAsync("INSERT INTO kiosk_sessions (page_id, qr_hash, created_unix, expires_unix, kiosk) VALUES (@p, @h, @n, @e, @k)",
                ("@p", Secrets.Digest(pageId)), ("@h", Secrets.Digest(QrFor(pageId))), ("@n", now), ("@e", now + SessionSeconds), ("@k", kiosk));
            return null;
        });
        if (refusal is not null)
        {
            log.LogInformation("Kiosk page refused for {Kiosk}: {Reason}", kiosk, refusal);
            ServerMetrics.Reject("kiosk_page_limit");
            // the refused page sits at the page path itself: asking it again later is asking for a new code
            return Results.Content(KioskPage.Render(new KioskView(KioskStage.Refused, Message: refusal), here),
                "text/html; charset=utf-8", statusCode: StatusCodes.Status429TooManyRequests);
        }
        return Results.Redirect(ctx.Request.PathBase + ctx.Request.Path.Value!.TrimEnd('/') + "/s/" + pageId + KeyQuery(key));
    }

    private sealed record Session(long Id, long Expires, string DeviceId, long KidId, string KidName,
        long Mcoin, string Numbers, string Correct, int Attempts, int State);

    private const string Columns = "id, expires_unix, device_id, kid_id, kid_name, mcoin, numbers, correct, attempts, state";

    private static Session Map(DbDataReader r) => new(r.GetInt64(0), r.GetInt64(1),
        r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetInt64(5), r.GetString(6), r.GetString(7), r.GetInt32(8), r.GetInt32(9));

    private async Task<IResult> Page(HttpContext ctx, string pageId)
    {
        KioskPage.Secure(ctx);
        var session = pageId.Length > 64 ? null
            : await s.Db.ReadAsync(async q => await q.OneAsync($"SELECT {Columns} FROM kiosk_sessions WHERE page_id = @p", Map, ("@p", Secrets.Digest(pageId))));
        var now = s.NowUnix;
        var view = session switch
        {
            null => new KioskView(KioskStage.Expired),
            { State: Confirmed } => new KioskView(KioskStage.Confirmed, KidName: session.KidName, Mcoin: session.Mcoin),
            _ when session.Expires < now => new KioskView(KioskStage.Expired),
            { State: Waiting } => new KioskView(KioskStage.Waiting, QrFor(pageId), SecondsLeft: session.Expires - now),
            { State: Paired } => new KioskView(KioskStage.Paired, KidName: session.KidName, Mcoin: session.Mcoin, Number: session.Correct),
            _ => new KioskView(KioskStage.Failed),
        };
        // the way to a fresh code keeps the kiosk's key (only letters, digits, "-" and "_")
        var key = ctx.Request.Query["key"].ToString();
        return Results.Content(KioskPage.Render(view, "../../kiosk" + (s.Options.KioskNameOf(key) is null ? "" : KeyQuery(key))), "text/html; charset=utf-8");
    }

    private static (string Text, string Correct) NewNumbers()
    {
        var numbers = new List<int>();
        while (numbers.Count < NumberCount)
        {
            var n = RandomNumberGenerator.GetInt32(10, 100);
            if (!numbers.Contains(n))
                numbers.Add(n);
        }
        var correct = numbers[RandomNumberGenerator.GetInt32(NumberCount)];
        return (string.Join("_", numbers), correct.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private async Task<GameAnswer> Connect(GameRequest r)
    {
        var o = r.DataObject;
        var qr = Json.Str(o, "qrcode").Trim();
        var kidId = Json.Long(o, "kidId") ?? 0;
        if (qr.Length is 0 or > 512 || kidId <= 0)
            return GameAnswer.Fail("QR code không hợp lệ");
        var hash = Secrets.Digest(qr);
        var now = s.NowUnix;
        return await s.Db.WriteAsync(async q =>
        {
            var session = await q.OneAsync($"SELECT {Columns} FROM kiosk_sessions WHERE qr_hash = @h" + q.ForUpdate, Map, ("@h", hash));
            if (session is null || session.Expires < now)
                return GameAnswer.Fail("QR code không hợp lệ hoặc đã hết hạn");
            // a device may scan the same code again; another device may not take it over
            if (session.State != Waiting && !(session.State == Paired && session.DeviceId == r.DeviceId))
                return GameAnswer.Fail("QR code đã được sử dụng");
            var kid = await Players.KidAsync(q, kidId);
            if (kid is null)
                return GameAnswer.Fail("Không tìm thấy hồ sơ của bé");
            // the kiosk shows the kid's name and Zovuzer: only a device logged into the kid's parent may pair
            if (!await Players.ActsForAsync(q, r.DeviceId, kid.Id, now))
                return GameAnswer.Fail(Players.NotThisDevice);
            var (numbers, correct) = NewNumbers();
            await q.ExecAsync("""
                UPDATE kiosk_sessions SET device_id = @d, kid_id = @k, kid_name = @n, mcoin = @m, numbers = @nums, correct = @c,
                    state = @st, attempts = 0, expires_unix = @e WHERE id = @id
                """, ("@d", r.DeviceId), ("@k", kid.Id), ("@n", kid.FullName), ("@m", (await Players.StatsAsync(q, kid.Id)).Zpoint),
                ("@nums", numbers), ("@c", correct), ("@st", Paired), ("@e", now + SessionSeconds), ("@id", session.Id));
            return GameAnswer.Ok(numbers, "Quét mã thành công");
        });
    }

    private async Task<GameAnswer> Verify(GameRequest r)
    {
        var chosen = r.Data.Trim().Trim('"');
        var now = s.NowUnix;
        return await s.Db.WriteAsync(async q =>
        {
            var session = await q.OneAsync(
                $"SELECT {Columns} FROM kiosk_sessions WHERE device_id = @d AND state = @st AND expires_unix >= @n ORDER BY id DESC LIMIT 1" + q.ForUpdate,
                Map, ("@d", r.DeviceId), ("@st", Paired), ("@n", now));
            if (session is null)
                return GameAnswer.Fail("Phiên kết nối đã hết hạn, vui lòng quét lại mã QR", "");
            if (CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(chosen), Encoding.UTF8.GetBytes(session.Correct)))
            {
                await q.ExecAsync("UPDATE kiosk_sessions SET state = @st WHERE id = @id", ("@st", Confirmed), ("@id", session.Id));
                log.LogInformation("Kiosk session {Id} paired with kid {Kid}", session.Id, session.KidId);
                return GameAnswer.Ok("Kết nối thành công", "Kết nối thành công");
            }
            // one pick only: guessing among three numbers would pair most sessions without the kiosk
            await q.ExecAsync("UPDATE kiosk_sessions SET state = @st, attempts = attempts + 1 WHERE id = @id", ("@st", Void), ("@id", session.Id));
            log.LogInformation("Kiosk session {Id} ended by a wrong pick", session.Id);
            return GameAnswer.Fail("Số xác thực không đúng, vui lòng quét lại mã QR mới trên máy đổi quà", "");
        });
    }
}
