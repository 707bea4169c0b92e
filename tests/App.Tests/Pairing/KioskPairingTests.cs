/*
 * Takes a kid from scanning the kiosk's code to a finished pairing, using the app's screens in a
 * headless host, the embedded server and a real browser showing the kiosk page. Browser
 * screenshots or generated pictures are dropped into the scan screen as files; a code that is read
 * leads to AuthScene, where the number shown on the kiosk has to be tapped. ChildReady must run
 * before the scan screen opens, since the pairing is made for GVs.CURRENT_KID. Transfers and
 * picture reading take wall time, so the helpers mix frame steps with waiting.
 */
using System.Net;
using System.Text.RegularExpressions;
using KidMotion.App.Net;
using KidMotion.App.Pairing;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.App.Tests.Games;
using KidMotion.Engine;
using KidMotion.Engine.Device;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Storage;
using KidMotion.Engine.Ui;
using KidMotion.Tests.Browser;
using Microsoft.Playwright;

namespace KidMotion.App.Tests.Pairing;

/// <summary>Pairing with the embedded local server's kiosk, from the home screen to the kiosk page saying who paired.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class KioskPairingTests : ShellTestBase, IDisposable
{
    private readonly IDisposable server;
    private readonly HeadlessHost host = new(1.0 / 60);
    private readonly LogCapture lines = Log.Capture();
    private readonly ServerAccounts steps;

    /// <summary>
    /// GVs takes its addresses from settings that Start has filled, so the server comes first. The
    /// scenes must be registered before any test loads one by name.
    /// </summary>
    public KioskPairingTests()
    {
        Log.WriteToConsole = false;
        var settings = new AppSettings { DataFolder = Folder };
        server = EmbeddedServer.Start(settings) ?? throw new InvalidOperationException("no server started");
        GVs.ResetForTests(settings);
        host.Runtime.Services.Set(new DeviceInfo(new SettingsStore(Path.Combine(Folder, "device.json")), "1.0.0", "vn.kidmotion.test"));
        ScreenRegistry.RegisterAll(host.Runtime.Scenes);
        // only the files these tests drop, not whatever the test display shows (the screen test turns it on)
        host.Runtime.Services.Set(new QrReaderOptions { ScanScreen = false });
        steps = new ServerAccounts(host, Folder);
    }

    private string KioskPage => ((EmbeddedServer.Handle)server).Server.KioskPageUrl;
    private string Screen => host.Runtime.Scenes.ActiveSceneName;
    private TestDriver Driver => host.Driver;

    private void ChildReady()
    {
        // The suffix runs from 100 to 998, as the upper bound is exclusive, which keeps the phone
        // number at ten digits, for example 0987400537.
        GVs.CURRENT_KID = steps.Family("0987400" + Random.Shared.Next(100, 999), "Bé Na");
        GVs.ABLE = true;
    }

    /// <summary>
    /// Takes the reader from the newly loaded scene after one step. A reader held from an earlier
    /// load belongs to a scene that is gone, so call this again after each load.
    /// </summary>
    private QrReader OpenScan()
    {
        host.Runtime.Scenes.LoadNow(ScreenNames.QRScanScene);
        host.Step();
        return Driver.Get<QrReader>("Reader");
    }

    /// <summary>
    /// The first step hands the file to the reader, which then works in wall time while no frames
    /// pass. The last step lets the screen act on the outcome, so callers can check it straight
    /// away.
    /// </summary>
    private void Drop(QrReader reader, string file)
    {
        host.Runtime.Input.AddDroppedFile(file);
        host.Step();
        Assert.True(SpinWait.SpinUntil(() => reader.IsIdle, TimeSpan.FromSeconds(20)), "the reader did not finish");
        host.Step();
    }

    /// <summary>
    /// Keeps stepping for up to 30 seconds and returns false when time runs out, so callers have to
    /// assert the result.
    /// </summary>
    private bool Until(Func<bool> condition) => host.StepSettledFor(condition, TimeSpan.FromSeconds(30));

    // where a scan stands, for a failure message
    private string ScanState() => Screen != ScreenNames.QRScanScene ? $"on {Screen}"
        : $"on {Screen}: hint \"{Driver.Get<Label>("Side/Hint").Text}\", popup \"{(Driver.Require("popup_failed").ActiveSelf ? Driver.Get<Label>("popup_failed/Panel/msg_failed").Text : "")}\"";

    /// <summary>
    /// Gets a valid code without a browser by reading it from the page's attribute; HTML entities
    /// are decoded because the picture must hold the plain text.
    /// </summary>
    private static async Task<string> KioskCodeAsync(string page)
    {
        using var http = new HttpClient();
        var html = await http.GetStringAsync(page);
        return WebUtility.HtmlDecode(Regex.Match(html, "data-qr=\"([^\"]+)\"").Groups[1].Value);
    }

    /// <summary>
    /// Listed in button order, so an index in this list is also the number in the button's name.
    /// </summary>
    private List<string> Labels() =>
        Enumerable.Range(0, AuthScreen.Buttons).Select(i => Driver.Get<AuthModel>($"popupAuth/Numbers/Number{i}").number).ToList();

    /// <summary>
    /// Pairs twice in one run: a wrong pick first, which ends the session, then a fresh code and
    /// the right pick. The kiosk page is checked beside the app each time, so both sides must
    /// agree.
    /// </summary>
    [Fact]
    public async Task A_kid_pairs_by_scanning_the_kiosk_page_and_picking_its_number()
    {
        ChildReady();
        await using var browser = await KioskBrowser.LaunchAsync();
        var page = await browser.OpenAsync(KioskPage, 1280, 720);
        // The screenshot plays the part of the camera picture; the reader has to find the code
        // within the whole page.
        var shot = Path.Combine(Folder, "kiosk-page.png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = shot });

        host.Runtime.Scenes.LoadNow(ScreenNames.HomeScene);
        host.Step(2);
        Driver.Tap("Account/BottomBar/Gift");
        Driver.Tap("ConnectPopup/Panel/Scan");
        host.Step();
        Assert.Equal(ScreenNames.QRScanScene, Screen);
        var reader = Driver.Get<QrReader>("Reader");
        Drop(reader, shot);
        Assert.True(Until(() => Screen == ScreenNames.AuthScene), ScanState());
        // the read is logged, the kiosk's code and the numbers are not
        Assert.Contains(lines.Lines, l => l.Message.EndsWith(" - Success", StringComparison.Ordinal));
        Assert.DoesNotContain(lines.Lines, l => l.Message.Contains(PairingCodePrefix, StringComparison.Ordinal) || l.Message.Contains(QRDecodeTest.txtResult, StringComparison.Ordinal));
        host.Step();
        var first = Labels();
        // The result text is the offered numbers joined by "_", so the buttons must show them all,
        // in the same order.
        Assert.Equal(QRDecodeTest.txtResult.Split('_'), first);

        // the kiosk shows the number to pick; a wrong pick brings a message and ends the session
        await page.Locator("#number").WaitForAsync();
        var right = (await page.Locator("#number").InnerTextAsync()).Trim();
        Assert.Contains(right, first);
        var controller = host.Runtime.Scenes.Active.Root.GetComponent<AuthController>()!;
        // Taps the first button that differs from the kiosk's number: with labels 12, 34, 56 and
        // 12 on the kiosk, that is Number1.
        Driver.Tap($"popupAuth/Numbers/Number{first.FindIndex(n => n != right)}");
        // The pick is checked by the server, so the message and the buttons are settled only once
        // this check has ended.
        Assert.True(Until(() => !controller.IsChecking));
        var msg = Driver.Require("popupAuth/msg");
        Assert.True(msg.ActiveSelf);
        Assert.Contains("quét lại mã QR", msg.GetComponent<Label>()!.Text);
        Assert.All(controller.lstAuthBtn, b => Assert.True(b.Interactable));
        // The page learns of the failure separately from the app, hence its own wait of up to 15
        // seconds.
        await page.Locator("#main[data-stage=failed]").WaitForAsync(new LocatorWaitForOptions { Timeout = 15000 });

        // a fresh code on the kiosk, scanned again, and this time the right number
        await page.GotoAsync(KioskPage);
        await page.Locator("#qr svg").WaitForAsync();
        var again = Path.Combine(Folder, "kiosk-page-2.png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = again });
        // The old session is over, so the scan screen is loaded again, and the reader and labels
        // are fetched anew from the new scenes.
        host.Runtime.Scenes.LoadNow(ScreenNames.QRScanScene);
        host.Step();
        Drop(Driver.Get<QrReader>("Reader"), again);
        Assert.True(Until(() => Screen == ScreenNames.AuthScene), ScanState());
        host.Step();
        var renewed = Labels();
        await page.Locator("#number").WaitForAsync(new LocatorWaitForOptions { Timeout = 15000 });
        right = (await page.Locator("#number").InnerTextAsync()).Trim();
        Assert.Contains(right, renewed);
        Driver.Tap($"popupAuth/Numbers/Number{renewed.IndexOf(right)}");
        Assert.True(Until(() => Driver.Require("popupSuccess").ActiveSelf));
        Assert.False(Driver.Require("popupAuth").ActiveSelf);

        await page.Locator("#paired").WaitForAsync(new LocatorWaitForOptions { Timeout = 15000 });
        Assert.Equal("Bé Na", await page.Locator("#kid").InnerTextAsync());

        Driver.Tap("popupSuccess/Panel/Home");
        Assert.True(host.StepUntil(() => Screen == ScreenNames.HomeScene, 10));
    }

    /// <summary>
    /// Needs a visible browser window, because the reader looks at the real display and a headless
    /// page would not appear there.
    /// </summary>
    [WindowFact]
    public async Task A_kiosk_page_open_on_this_computer_is_read_from_the_screen()
    {
        ChildReady();
        await using var browser = await KioskBrowser.LaunchAsync(headless: false);
        var page = await browser.OpenAsync(KioskPage, 1280, 800);
        await page.Locator("#qr svg").WaitForAsync();

        // Replaces the option set in the constructor and must come before OpenScan, so that the
        // scan screen starts with screen reading on. No file is dropped in this test.
        host.Runtime.Services.Set(new QrReaderOptions { ScanScreen = true });
        var reader = OpenScan();
        Assert.True(Until(() => Screen == ScreenNames.AuthScene), ScanState() + " " + reader.ScreenProblem);
        await page.Locator("#number").WaitForAsync(new LocatorWaitForOptions { Timeout = 15000 });
    }

    private const string PairingCodePrefix = "KIDMOTION-KIOSK:";

    /// <summary>
    /// Pairs each kind of picture with a piece of the message expected for it. The first two appear
    /// in the side hint, the last in the failure popup.
    /// </summary>
    public static TheoryData<string, string> BadPictures => new()
    {
        { "not-a-picture", "không phải là ảnh" },
        { "no-code", "Không thấy mã QR" },
        { "another-code", "QR code không hợp lệ hoặc đã hết hạn" },
    };

    /// <summary>
    /// Each failure is followed by a valid code given to the same reader, without reloading the
    /// scene, to show that scanning really goes on.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPictures))]
    public async Task A_picture_that_is_no_kiosk_code_is_explained_and_the_scan_goes_on(string kind, string message)
    {
        ChildReady();
        var reader = OpenScan();
        var file = kind switch
        {
            "not-a-picture" => PairingPictures.NotAPicture(Path.Combine(Folder, "ghi-chu.png")),
            "no-code" => PairingPictures.Blank(Path.Combine(Folder, "den.png")),
            _ => PairingPictures.Code("https://vi.wikipedia.org/wiki/M%C3%A3_QR", Path.Combine(Folder, "quang-cao.png")),
        };
        Drop(reader, file);
        // This picture does hold a readable code, so it is refused only after reading. The popup
        // pauses the scan line until it is closed, and closing it also clears the scanned text.
        if (kind == "another-code")
        {
            Assert.True(Until(() => Driver.Require("popup_failed").ActiveSelf));
            Assert.Contains(message, Driver.Get<Label>("popup_failed/Panel/msg_failed").Text);
            Assert.False(Driver.Require("ScanFrame/ScanLine").ActiveSelf);
            Driver.Tap("popup_failed/Panel/close_failed");
            Assert.False(Driver.Require("popup_failed").ActiveSelf);
            Assert.True(Driver.Require("ScanFrame/ScanLine").ActiveSelf);
            Assert.Equal("", Driver.Get<Label>("Side/Scanned/Text").Text);
        }
        else
        {
            host.Step();
            Assert.Contains(message, Driver.Get<Label>("Side/Hint").Text);
            // No code was taken from the picture, so the reader must not count as finished.
            Assert.False(reader.decoded);
        }

        Drop(reader, PairingPictures.Code(await KioskCodeAsync(KioskPage), Path.Combine(Folder, "kiosk.png")));
        Assert.True(Until(() => Screen == ScreenNames.AuthScene), ScanState());
    }

    /// <summary>
    /// Hides the base method, and since the class lists IDisposable again, a call through the
    /// interface lands here; base.Dispose must therefore be called by hand. The runtime is made
    /// current before its scene is destroyed, and the server stops only after that.
    /// </summary>
    public new void Dispose()
    {
        host.Runtime.MakeCurrent();
        host.Runtime.Scenes.Active.Root.Destroy();
        server.Dispose();
        lines.Dispose();
        base.Dispose();
    }
}
