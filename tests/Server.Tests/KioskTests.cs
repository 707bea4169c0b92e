/*
 * Tests the pairing of a tablet with the kiosk by reading the page's HTML, with no browser.
 * OpenKioskAsync loads a page and gives back its final address, so a test can return to the same
 * session and see it advance. The tablet sends the code from the page, receives three numbers and
 * must send back the one the page shows. The tests cover the right pick, a wrong one, a used code
 * or number, and devices that have no part in the session.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace KidMotion.Server.Tests;

public class KioskTests
{
    /// <summary>
    /// HttpClient follows redirects and then leaves the last address in RequestMessage, so Page is
    /// the session's own address and not the entry address. Opening Page again shows the same
    /// session; opening the entry address starts another.
    /// </summary>
    private static async Task<(string Page, string Html)> OpenKioskAsync(WireClient c, string url)
    {
        using var r = await c.Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.StartsWith("text/html", r.Content.Headers.ContentType!.ToString());
        return (r.RequestMessage!.RequestUri!.ToString(), await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Pairing_with_the_right_number_and_a_wrong_pick_ends_the_session()
    {
        await using var t = await TestServer.StartAsync();
        var (c, _) = await t.ParentAsync(device: "kid-tablet");
        var kid = await TestServer.KidAsync(c, "Bé <Tí>");

        var (page, html) = await OpenKioskAsync(c, t.Server.KioskPageUrl);
        Assert.Contains("<svg", html);
        // The attribute is HTML-escaped and must be decoded before it is sent back. Without a
        // match the group is an empty string, which the next check catches.
        var qr = WebUtility.HtmlDecode(Regex.Match(html, "data-qr=\"([^\"]+)\"").Groups[1].Value);
        Assert.NotEmpty(qr);
        // every visit shows a fresh code
        Assert.DoesNotContain(qr, (await OpenKioskAsync(c, t.Server.KioskPageUrl)).Html);

        var request = new JsonObject { ["qrcode"] = qr, ["fullname"] = "Bé <Tí>", ["mcoin"] = 0, ["kidId"] = (long)kid["id"]! };
        using var other = t.Client("other-tablet");
        Assert.Equal(0, (await other.Kiosk("users/connectQRCode", new JsonObject { ["qrcode"] = "KIDMOTION-KIOSK:made-up", ["fullname"] = "", ["mcoin"] = 0, ["kidId"] = (long)kid["id"]! })).success);

        var paired = await c.Kiosk("users/connectQRCode", request);
        Assert.Equal(1, paired.success);
        var numbers = paired.data!.Split('_');
        // The three numbers must differ, or the kid could not tell which one is on the screen.
        Assert.Equal(3, numbers.Distinct().Count());
        Assert.Equal(0, (await other.Kiosk("users/connectQRCode", request)).success); // taken

        var shown = (await OpenKioskAsync(c, page)).Html;
        // The kid's name holds angle brackets for this check: they must reach the page escaped and
        // not as a tag.
        Assert.Contains("Bé &lt;Tí&gt;", shown);
        // Takes the digits from the element with id "number", the way a person would read them off
        // the screen.
        var right = Regex.Match(shown, "id=\"number\"[^>]*>([0-9]+)<").Groups[1].Value;
        Assert.Contains(right, numbers);

        Assert.Equal(0, (await other.Kiosk("users/verifyNumber", right)).success); // another device has no session here
        Assert.Equal(1, (await c.Kiosk("users/verifyNumber", right)).success);
        Assert.Contains("id=\"paired\"", (await OpenKioskAsync(c, page)).Html);
        Assert.Equal(0, (await c.Kiosk("users/verifyNumber", right)).success); // used up

        // a wrong pick ends the session at once: a guess among three numbers is no pairing
        (page, html) = await OpenKioskAsync(c, t.Server.KioskPageUrl);
        // Everything is read anew, since the second session has its own page address, code and
        // numbers.
        qr = WebUtility.HtmlDecode(Regex.Match(html, "data-qr=\"([^\"]+)\"").Groups[1].Value);
        numbers = (await c.Kiosk("users/connectQRCode", new JsonObject { ["qrcode"] = qr, ["fullname"] = "", ["mcoin"] = 0, ["kidId"] = (long)kid["id"]! })).data!.Split('_');
        right = Regex.Match((await OpenKioskAsync(c, page)).Html, "id=\"number\"[^>]*>([0-9]+)<").Groups[1].Value;
        // Picks any of the offered numbers except the one shown; there is always one, because the
        // three differ.
        var wrong = await c.Kiosk("users/verifyNumber", numbers.First(n => n != right));
        Assert.Equal(0, wrong.success);
        Assert.Contains("quét lại mã QR", wrong.msg);
        Assert.True(string.IsNullOrEmpty(wrong.data)); // no new numbers to try
        // Even the right number is refused now, which shows that the session is over and not only
        // that one try failed.
        Assert.Equal(0, (await c.Kiosk("users/verifyNumber", right)).success);
        Assert.Contains("data-stage=\"failed\"", (await OpenKioskAsync(c, page)).Html);
    }

    [Fact]
    public async Task Only_a_device_that_plays_as_the_kid_pairs_it()
    {
        await using var t = await TestServer.StartAsync();
        var (c, _) = await t.ParentAsync(device: "kid-tablet");
        var kid = await TestServer.KidAsync(c, "Bé Na");
        var html = (await OpenKioskAsync(c, t.Server.KioskPageUrl)).Html;
        var qr = WebUtility.HtmlDecode(Regex.Match(html, "data-qr=\"([^\"]+)\"").Groups[1].Value);
        var request = new JsonObject { ["qrcode"] = qr, ["fullname"] = "Bé Na", ["mcoin"] = 0, ["kidId"] = (long)kid["id"]! };

        // This client has not logged in and has no link to the kid, yet it sends the same valid
        // request as the kid's tablet.
        using var stranger = t.Client("stranger-phone");
        var refused = await stranger.Kiosk("users/connectQRCode", request);
        Assert.Equal(0, refused.success);
        Assert.False(string.IsNullOrEmpty(refused.msg));
        // the refusal leaves the code for the kid's own device
        var paired = await c.Kiosk("users/connectQRCode", request);
        // The same code still works after the refusal, so a foreign device cannot use it up.
        Assert.Equal(1, paired.success);
        // Three groups of digits joined by underscores, the form that the other tests split.
        Assert.Matches("^[0-9]+_[0-9]+_[0-9]+$", paired.data);
    }
}
