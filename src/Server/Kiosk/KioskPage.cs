using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using QRCoder;

namespace KidMotion.Server.Kiosk;

/// <summary>What the kiosk screen shows for one session.</summary>
internal enum KioskStage { Waiting, Paired, Confirmed, Failed, Expired, Refused }

/// <summary>One state of a kiosk session, as the page needs it.</summary>
internal sealed record KioskView(KioskStage Stage, string Qr = "", string KidName = "", long Mcoin = 0, string Number = "", long SecondsLeft = 0,
    string Message = "");

/// <summary>
/// The kiosk screen: a full-window page in the app's look, readable from a couple of metres on a TV
/// and still whole on a phone. It asks for itself again every couple of seconds and swaps its content
/// when the session moves on (code, then the number to pick, then who paired), and starts a fresh code
/// by itself when one expires or a pairing is done.
/// </summary>
internal static class KioskPage
{
    /// <summary>How often the page looks for a change, in milliseconds.</summary>
    public const int PollMs = 1500;

    /// <summary>How long the "paired" screen stays before the kiosk is ready for the next kid, in seconds.</summary>
    public const int DoneSeconds = 25;

    /// <summary>How long an expired or failed screen stays before a fresh code, in seconds.</summary>
    public const int RetrySeconds = 6;

    /// <summary>How long a refused page waits before it asks for a code again, in seconds.</summary>
    public const int RefusedSeconds = 60;

    // the page runs only its own script and style, is framed by nobody and tells no other site its address (page id, kiosk key)
    private static readonly string Policy =
        $"default-src 'none'; script-src '{Hash(Script)}'; style-src '{Hash(Style)}'; connect-src 'self'; img-src data:; "
        + "base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    private static string Hash(string inline) =>
        "sha256-" + Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(inline)));

    /// <summary>The security headers of every kiosk page.</summary>
    public static void Secure(Microsoft.AspNetCore.Http.HttpContext ctx)
    {
        var h = ctx.Response.Headers;
        h.ContentSecurityPolicy = Policy;
        h.XContentTypeOptions = "nosniff";
        h.XFrameOptions = "DENY";
        h["Referrer-Policy"] = "no-referrer";
        h.CacheControl = "no-store";
        if (ctx.Request.IsHttps)
            h.StrictTransportSecurity = "max-age=31536000";
    }

    // escapes markup but leaves Vietnamese letters readable
    private static readonly HtmlEncoder Html = HtmlEncoder.Create(UnicodeRanges.All);

    public static string Render(KioskView view, string newSessionHref)
    {
        var main = new StringBuilder();
        // after this many seconds the page moves on to a fresh code by itself (0: it keeps polling)
        int moveOn = 0;
        switch (view.Stage)
        {
            case KioskStage.Waiting:
                main.Append("<h1>Quét mã để đổi quà</h1>");
                main.Append("<div class=\"card qr\" id=\"qr\" data-qr=\"").Append(Html.Encode(view.Qr)).Append("\">").Append(QrSvg(view.Qr)).Append("</div>");
                main.Append("<p class=\"lead\">Mở <b>KidMotion</b> → <b>Đổi quà</b> → <b>Quét mã</b></p>");
                main.Append("<p class=\"small\">Mã dùng được trong <span id=\"left\">").Append(Minutes(view.SecondsLeft)).Append("</span></p>");
                break;
            case KioskStage.Paired:
                main.Append("<h1>Xin chào bé <span class=\"name\" id=\"kid\">").Append(Html.Encode(view.KidName)).Append("</span>!</h1>");
                main.Append("<p class=\"lead\">Bé hãy chạm vào số này trên ứng dụng:</p>");
                main.Append("<div class=\"card number\" id=\"number\">").Append(Html.Encode(view.Number)).Append("</div>");
                main.Append(Points(view.Mcoin));
                break;
            case KioskStage.Confirmed:
                main.Append("<div class=\"badge ok\">✓</div>");
                main.Append("<h1 id=\"paired\">Kết nối thành công!</h1>");
                main.Append("<p class=\"lead\">Chào bé <span class=\"name\" id=\"kid\">").Append(Html.Encode(view.KidName)).Append("</span>, bé chọn quà nhé!</p>");
                main.Append(Points(view.Mcoin));
                main.Append("<p class=\"small\"><a id=\"new\" href=\"").Append(newSessionHref).Append("\">Kết nối bé khác</a></p>");
                moveOn = DoneSeconds;
                break;
            case KioskStage.Failed:
                MovingOn(main, "!", "Kết nối không thành công", "Bé đã chọn sai số. Mã mới sẽ hiện ngay sau đây.", newSessionHref);
                moveOn = RetrySeconds;
                break;
            case KioskStage.Refused:
                // the server would not open a page now (too many, too busy): try again a little later
                MovingOn(main, "!", Html.Encode(view.Message), "Máy đổi quà sẽ thử lại sau ít phút.", newSessionHref);
                moveOn = RefusedSeconds;
                break;
            default:
                MovingOn(main, "⏱", "Mã QR đã hết hạn", "Mã mới sẽ hiện ngay sau đây.", newSessionHref);
                moveOn = RetrySeconds;
                break;
        }
        var stage = view.Stage.ToString().ToLowerInvariant();
        return $$"""
            <!DOCTYPE html>
            <html lang="vi"><head><meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Máy đổi quà KidMotion</title>
            <noscript><meta http-equiv="refresh" content="{{(moveOn > 0 ? moveOn + ";url=" + newSessionHref : "3")}}"></noscript>
            <style>{{Style}}</style>
            </head><body>
            <header><span class="logo">KidMotion</span><span class="tag">Máy đổi quà</span></header>
            <main id="main" data-stage="{{stage}}" data-move-on="{{moveOn}}" data-new="{{newSessionHref}}">{{main}}</main>
            <script>{{Script}}</script>
            </body></html>
            """;
    }

    // a session that came to nothing: a red badge, what happened, and the way to a fresh code
    private static void MovingOn(StringBuilder main, string badge, string title, string lead, string newSessionHref)
    {
        main.Append("<div class=\"badge bad\">").Append(badge).Append("</div>");
        main.Append("<h1>").Append(title).Append("</h1>");
        main.Append("<p class=\"lead\">").Append(lead).Append("</p>");
        main.Append("<p class=\"small\"><a id=\"new\" href=\"").Append(newSessionHref).Append("\">Tạo mã QR mới</a></p>");
    }

    private static string Points(long mcoin) =>
        "<p class=\"points\">Điểm Zovuzer: <b id=\"mcoin\">" + mcoin.ToString("N0", CultureInfo.GetCultureInfo("vi-VN")) + "</b></p>";

    private static string Minutes(long seconds)
    {
        seconds = Math.Max(0, seconds);
        return seconds >= 60 ? $"{(seconds + 59) / 60} phút" : $"{seconds} giây";
    }

    private static string QrSvg(string content)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(content, QRCodeGenerator.ECCLevel.M);
        // sized by the page, not by the picture: the code fills its card on any screen
        return new SvgQRCode(data).GetGraphic(8, "#1e2a50", "#ffffff", true, SvgQRCode.SizingMode.ViewBoxAttribute);
    }

    // the product's palette and rounded, bold look; sizes follow the window (vmin) so a TV reads from afar
    private const string Style = """
        :root{--ink:#2b3a67;--soft:#6b7796;--sky:#5ec8f2;--deep:#2f9fe0;--sun:#ffc93c;--green:#39c06a;--coral:#ff6b6b;--grape:#8b6cf0}
        *{box-sizing:border-box}
        html,body{margin:0;height:100%}
        body{font-family:"Noto Sans","Segoe UI",system-ui,sans-serif;font-weight:700;color:var(--ink);text-align:center;
          background:radial-gradient(circle at 20% 10%,#fff8e8 0,transparent 40%),linear-gradient(180deg,#bdebff 0%,#5ec8f2 70%,#7ed957 100%);
          display:flex;flex-direction:column;min-height:100vh;overflow-x:hidden}
        header{display:flex;justify-content:space-between;align-items:center;padding:2vmin 4vmin;font-size:max(18px,3.2vmin)}
        .logo{color:var(--deep);text-shadow:0 .3vmin 0 #fff;font-size:1.4em;letter-spacing:.02em}
        .tag{background:var(--sun);border-radius:999px;padding:.3em 1em;box-shadow:0 .5vmin 0 #c79b20}
        main{flex:1;display:flex;flex-direction:column;align-items:center;justify-content:center;gap:2.2vmin;padding:2vmin 4vmin 5vmin}
        h1{margin:0;font-size:max(26px,6vmin);line-height:1.15;color:var(--ink);text-shadow:0 .4vmin 0 #fff}
        .lead{margin:0;font-size:max(19px,3.8vmin);color:var(--ink)}
        .small{margin:0;font-size:max(16px,2.6vmin);color:var(--soft)}
        .small a{color:var(--deep)}
        .card{background:#fff;border-radius:4vmin;box-shadow:0 1.4vmin 0 rgba(20,40,90,.18)}
        .qr{width:min(86vw,58vh);aspect-ratio:1;padding:1vmin}
        .qr svg{display:block;width:100%;height:100%}
        .number{font-size:max(96px,26vmin);line-height:1;padding:3vmin 8vmin;color:var(--grape);letter-spacing:.05em}
        .name{color:var(--deep)}
        .points{margin:0;font-size:max(22px,4.6vmin);background:#fff;border-radius:999px;padding:.35em 1.2em;box-shadow:0 .8vmin 0 rgba(20,40,90,.15)}
        .points b{color:#e39b00}
        .badge{width:max(90px,20vmin);height:max(90px,20vmin);border-radius:50%;display:flex;align-items:center;justify-content:center;
          font-size:max(56px,12vmin);color:#fff;box-shadow:0 1.2vmin 0 rgba(20,40,90,.18)}
        .ok{background:var(--green)}.bad{background:var(--coral)}
        """;

    // while a session is live, polls the page itself and swaps the content when it changed; moves on to a new code when told to
    private const string Script = """
        (function(){
          var main=document.getElementById('main');
          function moveOn(){var s=+main.dataset.moveOn; if(s>0){clearTimeout(window.kmMove); window.kmMove=setTimeout(function(){location.href=main.dataset.new;},s*1000);}}
          moveOn();
          setInterval(function(){
            // a finished, expired or refused page only waits for its move to a fresh code
            if(+main.dataset.moveOn>0) return;
            fetch(location.href,{cache:'no-store'}).then(function(r){return r.ok?r.text():null;}).then(function(t){
              if(!t) return;
              var next=new DOMParser().parseFromString(t,'text/html').getElementById('main');
              if(!next || next.innerHTML===main.innerHTML) return;
              var stageChanged=next.dataset.stage!==main.dataset.stage;
              main.innerHTML=next.innerHTML;
              main.dataset.stage=next.dataset.stage; main.dataset.moveOn=next.dataset.moveOn; main.dataset.new=next.dataset.new;
              if(stageChanged) moveOn();
            }).catch(function(){});
          },1500);
        })();
        """;
}
