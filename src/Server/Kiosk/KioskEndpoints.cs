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
    private const int MaxAttempts = 5;
    private const int NumberCount = 3;
    private readonly ILogger log = s.Logs.CreateLogger("KidMotion.Server.Kiosk");

    public void Map(IEndpointRouteBuilder app, string pagePath, string apiPrefix)
    {
        app.MapGet(pagePath, (Func<HttpContext, Task<IResult>>)NewSession);
        app.MapGet(pagePath + "/s/{pageId}", Page);
        app.MapMethods(apiPrefix, ["HEAD", "GET"], () => Results.Ok());
        GameEndpoints.MapEnvelope(app, s, log, apiPrefix + "users/connectQRCode", Connect);
        GameEndpoints.MapEnvelope(app, s, log, apiPrefix + "users/verifyNumber", Verify);
    }

    private async Task<IResult> NewSession(HttpContext ctx)
    {
        var pageId = Secrets.NewToken(12);
        var qr = QrPrefix + Secrets.NewToken(24);
        var now = s.NowUnix;
        await s.Db.WriteAsync((c, tx) =>
        {
            // finished and stale sessions are of no further use
            Database.Exec(c, tx, "DELETE FROM kiosk_sessions WHERE expires_unix < $old", ("$old", now - 24 * 3600));
            return Database.Exec(c, tx,
                "INSERT INTO kiosk_sessions (page_id, qr_hash, qr_content, created_unix, expires_unix) VALUES ($p, $h, $q, $n, $e)",
                ("$p", pageId), ("$h", Secrets.Digest(qr)), ("$q", qr), ("$n", now), ("$e", now + SessionSeconds));
        });
        return Results.Redirect(ctx.Request.PathBase + ctx.Request.Path.Value!.TrimEnd('/') + "/s/" + pageId);
    }

    private sealed record Session(long Id, string PageId, string Qr, long Expires, string DeviceId, long KidId, string KidName,
        long Mcoin, string Numbers, string Correct, int Attempts, int State);

    private const string Columns = "id, page_id, qr_content, expires_unix, device_id, kid_id, kid_name, mcoin, numbers, correct, attempts, state";

    private static Session Map(Microsoft.Data.Sqlite.SqliteDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3),
        r.GetString(4), r.GetInt64(5), r.GetString(6), r.GetInt64(7), r.GetString(8), r.GetString(9), r.GetInt32(10), r.GetInt32(11));

    private async Task<IResult> Page(string pageId)
    {
        var session = await s.Db.ReadAsync(c => Database.One(c, null, $"SELECT {Columns} FROM kiosk_sessions WHERE page_id = $p", Map, ("$p", pageId)));
        var now = s.NowUnix;
        var view = session switch
        {
            null => new KioskView(KioskStage.Expired),
            { State: Confirmed } => new KioskView(KioskStage.Confirmed, KidName: session.KidName, Mcoin: session.Mcoin),
            _ when session.Expires < now => new KioskView(KioskStage.Expired),
            { State: Waiting } => new KioskView(KioskStage.Waiting, session.Qr, SecondsLeft: session.Expires - now),
            { State: Paired } => new KioskView(KioskStage.Paired, KidName: session.KidName, Mcoin: session.Mcoin, Number: session.Correct),
            _ => new KioskView(KioskStage.Failed),
        };
        return Results.Content(KioskPage.Render(view, "../../kiosk"), "text/html; charset=utf-8");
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
        return await s.Db.WriteAsync((c, tx) =>
        {
            var session = Database.One(c, tx, $"SELECT {Columns} FROM kiosk_sessions WHERE qr_hash = $h", Map, ("$h", hash));
            if (session is null || session.Expires < now)
                return GameAnswer.Fail("QR code không hợp lệ hoặc đã hết hạn");
            // a device may scan the same code again; another device may not take it over
            if (session.State != Waiting && !(session.State == Paired && session.DeviceId == r.DeviceId))
                return GameAnswer.Fail("QR code đã được sử dụng");
            var kid = Players.Kid(c, tx, kidId);
            if (kid is null)
                return GameAnswer.Fail("Không tìm thấy hồ sơ của bé");
            // the kiosk shows the kid's name and Zovuzer: only a device that plays as this kid may pair
            if (!Players.ActsFor(c, tx, r.DeviceId, kid.Id))
                return GameAnswer.Fail("Bé chưa được chọn trên thiết bị này");
            var (numbers, correct) = NewNumbers();
            Database.Exec(c, tx, """
                UPDATE kiosk_sessions SET device_id = $d, kid_id = $k, kid_name = $n, mcoin = $m, numbers = $nums, correct = $c,
                    state = $st, attempts = 0, expires_unix = $e WHERE id = $id
                """, ("$d", r.DeviceId), ("$k", kid.Id), ("$n", kid.FullName), ("$m", Players.Stats(c, tx, kid.Id).Zpoint),
                ("$nums", numbers), ("$c", correct), ("$st", Paired), ("$e", now + SessionSeconds), ("$id", session.Id));
            return GameAnswer.Ok(numbers, "Quét mã thành công");
        });
    }

    private async Task<GameAnswer> Verify(GameRequest r)
    {
        var chosen = r.Data.Trim().Trim('"');
        var now = s.NowUnix;
        return await s.Db.WriteAsync((c, tx) =>
        {
            var session = Database.One(c, tx,
                $"SELECT {Columns} FROM kiosk_sessions WHERE device_id = $d AND state = $st AND expires_unix >= $n ORDER BY id DESC LIMIT 1",
                Map, ("$d", r.DeviceId), ("$st", Paired), ("$n", now));
            if (session is null)
                return GameAnswer.Fail("Phiên kết nối đã hết hạn, vui lòng quét lại mã QR", "");
            if (CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(chosen), Encoding.UTF8.GetBytes(session.Correct)))
            {
                Database.Exec(c, tx, "UPDATE kiosk_sessions SET state = $st WHERE id = $id", ("$st", Confirmed), ("$id", session.Id));
                log.LogInformation("Kiosk session {Id} paired with kid {Kid}", session.Id, session.KidId);
                return GameAnswer.Ok("Kết nối thành công", "Kết nối thành công");
            }
            if (session.Attempts + 1 >= MaxAttempts)
            {
                Database.Exec(c, tx, "UPDATE kiosk_sessions SET state = $st, attempts = attempts + 1 WHERE id = $id", ("$st", Void), ("$id", session.Id));
                return GameAnswer.Fail("Bạn đã chọn sai quá nhiều lần, vui lòng quét lại mã QR", "");
            }
            var (numbers, correct) = NewNumbers();
            Database.Exec(c, tx, "UPDATE kiosk_sessions SET numbers = $nums, correct = $c, attempts = attempts + 1 WHERE id = $id",
                ("$nums", numbers), ("$c", correct), ("$id", session.Id));
            return GameAnswer.Fail("Số xác thực không đúng, vui lòng chọn lại", numbers);
        });
    }
}
