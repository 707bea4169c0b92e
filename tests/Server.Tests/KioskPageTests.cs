/*
 * Drives the kiosk page in a real browser while a wire client plays the kid's tablet. The first
 * test follows one page from code to number to paired, measuring size and legibility on the way,
 * and makes sure the page moves on without a reload. The second moves the server's clock past the
 * life of a code and waits for a new one. The server's clock can be set by hand but the browser's
 * timers are real, so the waits for the page have true timeouts.
 */
using System.Text.Json.Nodes;
using KidMotion.Tests.Browser;
using Microsoft.Playwright;

namespace KidMotion.Server.Tests;

/// <summary>The kiosk screen in a real browser, on a phone-sized and a TV-sized window.</summary>
public class KioskPageTests
{
    /// <summary>
    /// The last value is the smallest body text in pixels, and other sizes scale from it: with 18
    /// the heading needs 25.2 and the number 72, with 40 they need 56 and 160.
    /// </summary>
    [Theory]
    [InlineData(390, 844, 18)]
    [InlineData(1920, 1080, 40)]
    public async Task The_page_shows_the_code_then_the_number_then_who_paired_by_itself(int width, int height, int minTextPx)
    {
        await using var t = await TestServer.StartAsync();
        var (c, _) = await t.ParentAsync(device: "kid-tablet");
        var kid = await TestServer.KidAsync(c, "Bé Na");
        await using var browser = await KioskBrowser.LaunchAsync();
        var page = await browser.OpenAsync(t.Server.KioskPageUrl, width, height);

        // the code fills a good part of the window and stays inside it
        var qr = await page.Locator("#qr svg").BoundingBoxAsync();
        // The bounding box is null when the element is not visible, so this must come before its
        // sides are used.
        Assert.NotNull(qr);
        Assert.True(qr.X >= 0 && qr.Y >= 0 && qr.X + qr.Width <= width && qr.Y + qr.Height <= height, $"code outside the window: {qr.X},{qr.Y} {qr.Width}x{qr.Height}");
        // Measured on the shorter side: at least 156 pixels of 390 on the phone, 432 of 1080 on
        // the TV.
        Assert.True(qr.Width >= 0.4 * Math.Min(width, height), $"code only {qr.Width}px wide");
        await AssertReadable(page, "h1", minTextPx * 1.4);
        await AssertReadable(page, ".lead", minTextPx);
        // Content wider than the window would raise scrollWidth above it, so equality means no
        // sideways scrolling.
        Assert.Equal(width, await page.EvaluateAsync<int>("document.documentElement.scrollWidth"));

        // a mark that a reload would wipe: the page must change by itself, without navigating
        await page.EvaluateAsync("window.kmStayed = true");
        // The attribute carries the text of the code, which spares the test from reading the
        // picture as a tablet's camera would.
        var code = await page.Locator("#qr").GetAttributeAsync("data-qr");
        var paired = await c.Kiosk("users/connectQRCode", new JsonObject { ["qrcode"] = code, ["fullname"] = "Bé Na", ["mcoin"] = 0, ["kidId"] = (long)kid["id"]! });
        Assert.Equal(1, paired.success);
        var number = page.Locator("#number");
        await number.WaitForAsync(new LocatorWaitForOptions { Timeout = 15000 });
        var shown = (await number.InnerTextAsync()).Trim();
        // The answer to the tablet lists several numbers joined by underscores, and the page shows
        // one of them.
        Assert.Contains(shown, paired.data!.Split('_'));
        Assert.Equal("Bé Na", await page.Locator("#kid").InnerTextAsync());
        await AssertReadable(page, "#number", minTextPx * 4);
        // A navigation would have created a new window object without the mark.
        Assert.True(await page.EvaluateAsync<bool>("window.kmStayed === true"));

        // Sending back the number on the screen is the tablet's part of the pairing; the page then
        // has to notice by itself.
        Assert.Equal(1, (await c.Kiosk("users/verifyNumber", shown)).success);
        await page.Locator("#paired").WaitForAsync(new LocatorWaitForOptions { Timeout = 15000 });
        Assert.Equal("Bé Na", await page.Locator("#kid").InnerTextAsync());
        Assert.Equal("0", await page.Locator("#mcoin").InnerTextAsync());
        Assert.True(await page.EvaluateAsync<bool>("window.kmStayed === true"));
    }

    [Fact]
    public async Task An_expired_code_gives_way_to_a_fresh_one_by_itself()
    {
        // The server reads its time from this clock, so a code can expire without the test waiting
        // for it.
        var clock = new ManualTime();
        await using var t = await TestServer.StartAsync(o => o.Time = clock);
        await using var browser = await KioskBrowser.LaunchAsync();
        var page = await browser.OpenAsync(t.Server.KioskPageUrl, 1280, 720);
        var first = await page.Locator("#qr").GetAttributeAsync("data-qr");

        clock.Advance(TimeSpan.FromMinutes(6));
        await page.Locator("#new").WaitForAsync(new LocatorWaitForOptions { Timeout = 15000 });
        // the kiosk moves on to a new session and a new code without anyone touching it
        await page.Locator("#qr").WaitForAsync(new LocatorWaitForOptions { Timeout = 20000 });
        // The code is read only after #qr is visible again; a different value shows a new session,
        // not the old code drawn again.
        Assert.NotEqual(first, await page.Locator("#qr").GetAttributeAsync("data-qr"));
    }

    /// <summary>
    /// The computed font size is always in pixels, such as "25.2px", and parseFloat drops the unit.
    /// First is used because a selector may match several elements.
    /// </summary>
    private static async Task AssertReadable(IPage page, string selector, double minPx)
    {
        var size = await page.Locator(selector).First.EvaluateAsync<double>("e => parseFloat(getComputedStyle(e).fontSize)");
        Assert.True(size >= minPx, $"{selector} is {size}px, wanted at least {minPx}px");
    }
}
