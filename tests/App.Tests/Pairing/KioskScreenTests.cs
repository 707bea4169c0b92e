/*
 * Drives the scan screen, the number-picking screen and the code maker, with Server.KioskAnswer
 * deciding the kiosk's reply and the recorded calls showing what was sent. Scene, reader and tests
 * share static state (GVs and QRDecodeTest.txtResult), so it has to be set before the scene that
 * uses it is opened. Scan tests hand the reader a picture, wait for it to become idle and then
 * step the host so that the scene takes up the result. Picking tests skip the scan by filling
 * txtResult themselves. The outcome is read from labels, popups, log lines and calls.
 */
using System.Numerics;
using KidMotion.App.Pairing;
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Records;

namespace KidMotion.App.Tests.Pairing;

/// <summary>The scan and confirmation screens against a loopback kiosk that answers what each test needs.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class KioskScreenTests : ScreenTestBase
{
    /// <summary>
    /// This text is also written out inside the expected JSON of the single-send test, so both must
    /// change together.
    /// </summary>
    private const string Code = "KIDMOTION-KIOSK:test-code";

    public KioskScreenTests()
    {
        // These values come back in the request body: id 12 as kidId, full_name as fullname and
        // zpoint 42 as mcoin. xUnit builds a new instance for each test case, so a test that
        // clears the kid does not spoil the next one.
        GVs.CURRENT_KID = new Kid { id = 12, full_name = "Bé Na" };
        GVs.BEST_SCORE.zpoint = 42;
        // only the files these tests hand over, not whatever the test display shows
        Host.Runtime.Services.Set(new QrReaderOptions { ScanScreen = false });
    }

    private QrReader OpenScan()
    {
        Open(ScreenNames.QRScanScene);
        return Driver.Get<QrReader>("Reader");
    }

    /// <summary>
    /// The wait itself does not step the host, so the reading has to finish on another thread. The
    /// one Step afterwards lets the scene act on the result; assertions made without it could still
    /// see the state from before the read.
    /// </summary>
    private void Read(QrReader reader, string file)
    {
        reader.ReadFile(file);
        Assert.True(SpinWait.SpinUntil(() => reader.IsIdle, TimeSpan.FromSeconds(20)), "the reader did not finish");
        Host.Step();
    }

    /// <summary>
    /// Filtered anew from the server's record on each access, so it includes calls made since the
    /// last look. The prefix keeps requests to other paths out of the counts.
    /// </summary>
    private List<(string Path, string Data)> KioskCalls => Server.Calls.Where(c => c.Path.StartsWith("kiosk/", StringComparison.Ordinal)).ToList();

    private List<string> Labels() =>
        Enumerable.Range(0, AuthScreen.Buttons).Select(i => Driver.Get<Label>($"popupAuth/Numbers/Number{i}/Text").Text).ToList();

    /// <summary>
    /// Three parts fill the three buttons. With four parts the first three are not shown either:
    /// all labels stay empty and the mismatch line is logged, just as for a text without numbers.
    /// </summary>
    [Theory]
    [InlineData("12_47_85", new[] { "12", "47", "85" }, false)]
    [InlineData("12_47_85_90", new[] { "", "", "" }, true)]
    [InlineData("", new[] { "", "", "" }, true)]
    public void The_pairing_text_labels_the_buttons_in_order_only_when_the_count_matches(string pairing, string[] labels, bool mismatch)
    {
        QRDecodeTest.txtResult = pairing;
        Open(ScreenNames.AuthScene);
        Host.Step();
        Assert.Equal(labels, Labels());
        Assert.Equal(mismatch, Lines.Contains(AuthController.MismatchLine));
    }

    [Fact]
    public void A_pick_locks_the_buttons_until_the_answer_and_a_silent_kiosk_keeps_the_numbers()
    {
        // No KioskAnswer is set in this test, which is what makes the kiosk silent.
        QRDecodeTest.txtResult = "12_47_85";
        Open(ScreenNames.AuthScene);
        Host.Step();
        var controller = Scenes.Active.Root.GetComponent<AuthController>()!;
        Tap("popupAuth/Numbers/Number1");
        // The lock has to be in place as soon as the tap is handled, not only when the answer
        // arrives, or a quick second tap would send another number.
        Assert.True(controller.IsChecking);
        Assert.All(controller.lstAuthBtn, b => Assert.False(b.Interactable));
        // a second tap while the check runs sends nothing more
        Driver.Tap("popupAuth/Numbers/Number2");
        Assert.True(Drive(() => !controller.IsChecking));

        // The list must match exactly: one call carrying “47”, the label of button 1. A second tap
        // that got through would add “85”.
        Assert.Equal([("kiosk/users/verifyNumber", "47")], KioskCalls);
        Assert.All(controller.lstAuthBtn, b => Assert.True(b.Interactable));
        Assert.Equal(["12", "47", "85"], Labels());
        Assert.True(Driver.Require("popupAuth/msg").ActiveSelf);
        Assert.Equal(AuthController.NoAnswerMessage, Driver.Get<Label>("popupAuth/msg").Text);
        // Silence is logged with the same line as a wrong count of numbers, but here the old
        // labels stay, so the same numbers can be picked again.
        Assert.True(Lines.Contains(AuthController.MismatchLine));
    }

    [Fact]
    public void A_refused_pick_shows_the_message_and_relabels_with_the_new_numbers()
    {
        QRDecodeTest.txtResult = "12_47_85";
        // A refusal carries the next set of numbers in data, in the same underscore form as the
        // pairing text.
        Server.KioskAnswer = """{"success":0,"msg":"Số xác thực không đúng","data":"31_64_77"}""";
        Open(ScreenNames.AuthScene);
        Host.Step();
        Tap("popupAuth/Numbers/Number0");
        var controller = Scenes.Active.Root.GetComponent<AuthController>()!;
        Assert.True(Drive(() => !controller.IsChecking));
        Assert.Equal(["31", "64", "77"], Labels());
        Assert.Equal("Số xác thực không đúng", Driver.Get<Label>("popupAuth/msg").Text);
        Assert.True(Lines.Contains("failed: new numbers received"));
        // The log may say that new numbers came, but not which ones.
        Assert.False(Lines.Contains("31_64_77"));

        // Replaced before the next tap, so that the second request meets the accepting answer.
        Server.KioskAnswer = """{"success":1,"msg":"","data":"Kết nối thành công"}""";
        Tap("popupAuth/Numbers/Number2");
        Assert.True(Drive(() => Driver.Require("popupSuccess").ActiveSelf));
        // Button 2 must send “77”, its label after the refusal, and not the “85” it started with.
        Assert.Equal("77", KioskCalls[^1].Data);
        Assert.False(Driver.Require("popupAuth/msg").ActiveSelf);
        Assert.True(Lines.Contains("Success: Kết nối thành công"));
    }

    [Fact]
    public void A_code_is_sent_once_with_the_kid_and_a_silent_kiosk_shows_the_invalid_code_message_until_scanning_again()
    {
        var reader = OpenScan();
        var file = PairingPictures.Code(Code, Path.Combine(Folder, "code.png"));
        Read(reader, file);
        // the same code again before the answer: reported once
        Read(reader, file);
        var scan = Scenes.Active.Root.GetComponent<QRDecodeTest>()!;
        // Wait for the request to end before counting calls; the failure popup depends on how it
        // ended.
        Assert.True(Drive(() => !scan.IsSending));

        var call = Assert.Single(KioskCalls);
        Assert.Equal("kiosk/users/connectQRCode", call.Path);
        // Compared as plain text, so the order of the fields and the unescaped “é” are part of the
        // check.
        Assert.Equal("""{"qrcode":"KIDMOTION-KIOSK:test-code","fullname":"Bé Na","mcoin":42,"kidId":12}""", call.Data);
        // This line reports the decoding and not the kiosk's answer: it is logged although the
        // kiosk stayed silent.
        Assert.True(Lines.Contains(" - Success"));
        Assert.True(Driver.Require("popup_failed").ActiveSelf);
        Assert.Equal(QRDecodeTest.InvalidMessage, Driver.Get<Label>("popup_failed/Panel/msg_failed").Text);
        Assert.Equal(Code, Driver.Get<Label>("Side/Scanned/Text").Text);
        Assert.True(Driver.Require("Side/Scanned").ActiveSelf);

        Tap("popup_failed/Panel/close_failed");
        // Closing the popup clears decoded, which lets the very same picture be reported a second
        // time below.
        Assert.False(reader.decoded);
        Assert.Equal("", Driver.Get<Label>("Side/Scanned/Text").Text);
        // nothing read: no empty pill
        Host.Step();
        Assert.False(Driver.Require("Side/Scanned").ActiveSelf);
        Server.KioskAnswer = """{"success":1,"msg":"","data":"12_47_85"}""";
        Read(reader, file);
        Assert.True(Drive(() => Scenes.ActiveSceneName == ScreenNames.AuthScene));
        // One call from the first scan and one from this scan; the repeated read in between added
        // none.
        Assert.Equal(2, KioskCalls.Count);
        // The answer's data travels to the number screen through this static, and that screen
        // splits it into the button labels.
        Assert.Equal("12_47_85", QRDecodeTest.txtResult);
        Host.Step();
        Assert.Equal(["12", "47", "85"], Labels());
        // neither the kiosk's code nor the numbers to pick reach the log, which the terminal shows
        Assert.DoesNotContain(Lines.Lines, l => l.Message.Contains(Code, StringComparison.Ordinal) || l.Message.Contains("12_47_85", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_chosen_kid_nothing_is_sent_and_the_scan_can_go_on()
    {
        // Overrides the kid set in the constructor. The code is still decoded, but the scene stops
        // before making a request, hence the empty call list below.
        GVs.CURRENT_KID = null;
        var reader = OpenScan();
        Read(reader, PairingPictures.Code(Code, Path.Combine(Folder, "code.png")));
        Assert.True(Driver.Require("popup_failed").ActiveSelf);
        Assert.Equal(QRDecodeTest.NoKidMessage, Driver.Get<Label>("popup_failed/Panel/msg_failed").Text);
        Assert.Empty(KioskCalls);
        Tap("popup_failed/Panel/close_failed");
        Assert.False(reader.decoded);
    }

    [Fact]
    public void The_scan_line_runs_down_the_frame_and_starts_again_from_its_place()
    {
        OpenScan();
        var line = Driver.Require("ScanFrame/ScanLine");
        // Y grows upward, so the line rests 15 units below the top edge of the frame and its Y
        // falls as it runs down.
        var rest = new Vector2(0, QRScanScreen.FrameSize / 2 - 15);
        // one frame in: just left its resting place at the top
        Assert.InRange(line.LocalPosition.Y, rest.Y - 10, rest.Y);
        // At half time an evenly moving line is at the mean of its start and end heights; 15 units
        // either way leave room for whole frames.
        Host.StepSeconds(QRDecodeTest.ScanLineSeconds / 2);
        Assert.InRange(line.LocalPosition.Y, (rest.Y + QRDecodeTest.ScanLineEnd.Y) / 2 - 15, (rest.Y + QRDecodeTest.ScanLineEnd.Y) / 2 + 15);
        // The other half plus 0.1 seconds takes the line past its end. Being within 60 units of
        // the top shows that it jumped back instead of stopping or running up again.
        Host.StepSeconds(QRDecodeTest.ScanLineSeconds / 2 + 0.1);
        Assert.True(line.LocalPosition.Y > rest.Y - 60, $"at {line.LocalPosition.Y}, not back near {rest.Y}");
    }

    [Fact]
    public void The_camera_picture_is_read_even_as_a_selfie_view_and_the_camera_stops_on_leaving()
    {
        // The loop below copies this code pixel by pixel, four bytes each. Column x of the drawing
        // takes column 299 - x of the code, so x = 0 gets column 299, and the drawing's top left
        // corner lands at (500, 200) in the frame.
        var code = QrCodec.Encode(Code, 300, 300);
        var frame = new Bitmap(1280, 720);
        // Setting each byte to 255 gives an opaque white page, alpha included.
        for (int i = 0; i < frame.Pixels.Length; i++) frame.Pixels[i] = 255;
        // drawn mirrored, as the selfie view shows a code held up to the camera
        for (int y = 0; y < 300; y++)
            for (int x = 0; x < 300; x++)
                Array.Copy(code.Pixels, (y * 300 + (299 - x)) * 4, frame.Pixels, ((y + 200) * 1280 + x + 500) * 4, 4);
        var source = new PictureSource(frame);
        var cameraNode = new Node("WebCamSource");
        // A persistent node outlives the change of scene, so the test has to destroy it itself in
        // the finally block.
        Scenes.Persistent.Add(cameraNode);
        var camera = cameraNode.AddComponent<WebCamSource>();
        // The selection hands out this one source whatever it is asked with, so the test can look
        // at its Disposed flag later.
        camera.Select(new PoseSelection("camera", "test", _ => source));
        try
        {
            var reader = OpenScan();
            Assert.True(camera.IsPlaying);
            // The reader gets no file here; the host has to keep stepping for camera pictures to
            // reach it.
            Assert.True(Host.StepSettledFor(() => reader.decoded, TimeSpan.FromSeconds(20)));
            Assert.True(reader.UsingCamera);
            Assert.True(Lines.Contains(" - Success"));
            Open(ScreenNames.HomeScene);
            // The camera node is still there after the change of scene, so the source was let go
            // by leaving the scan screen and not by the node being destroyed.
            Assert.True(source.Disposed);
        }
        finally
        {
            cameraNode.Destroy();
        }
    }

    [Fact]
    public void A_picture_picked_from_the_newest_ones_is_read_and_a_typed_path_that_leads_nowhere_is_explained()
    {
        var reader = OpenScan();
        var pictures = Directory.CreateDirectory(Path.Combine(Folder, "Pictures")).FullName;
        var old = PairingPictures.Blank(Path.Combine(pictures, "cu.png"));
        // Put back a day so that the newest-first order is certain; two files written moments
        // apart could have nearly equal times.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-1));
        PairingPictures.Code(Code, Path.Combine(pictures, "may-doi-qua.png"));
        // Limits the list to the test's own folder, otherwise pictures on the machine could take
        // the places File0 and File1.
        Driver.Get<PickerController>("Picker").Folders = [pictures];

        Tap("Side/Pick");
        Assert.True(Driver.Require("Picker").ActiveSelf);
        Assert.StartsWith("may-doi-qua.png", Driver.Get<Label>("Picker/Panel/Recent/Content/File0/Text").Text);
        Assert.StartsWith("cu.png", Driver.Get<Label>("Picker/Panel/Recent/Content/File1/Text").Text);
        Tap("Picker/Panel/Recent/Content/File0");
        Assert.False(Driver.Require("Picker").ActiveSelf);
        Assert.True(SpinWait.SpinUntil(() => reader.IsIdle, TimeSpan.FromSeconds(20)));
        var scan = Scenes.Active.Root.GetComponent<QRDecodeTest>()!;
        Assert.True(Drive(() => reader.decoded && !scan.IsSending));
        Assert.Contains(Code, Assert.Single(KioskCalls).Data);

        Tap("popup_failed/Panel/close_failed");
        Tap("Side/Pick");
        Driver.Type("Picker/Panel/Path", Path.Combine(Folder, "khong-co.png"));
        Tap("Picker/Panel/Open");
        Assert.True(SpinWait.SpinUntil(() => reader.IsIdle, TimeSpan.FromSeconds(20)));
        Host.Step(2);
        Assert.Equal("Không tìm thấy tệp khong-co.png.", Driver.Get<Label>("Side/Hint").Text);
        // Still the one call from the first picture: a missing file ends in a hint and sends
        // nothing.
        Assert.Single(KioskCalls);
    }

    [Fact]
    public void Without_a_readable_screen_the_reader_says_so_and_still_takes_pictures()
    {
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block even when an assertion fails.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // a display number no server listens on
        Environment.SetEnvironmentVariable("DISPLAY", ":4711");
        // Replaces the constructor's option, which turns screen reading off, and has to come
        // before the scene is opened.
        Host.Runtime.Services.Set(new QrReaderOptions { ScanScreen = true });
        try
        {
            Open(ScreenNames.QRScanScene);
            var reader = Driver.Get<QrReader>("Reader");
            Assert.True(Host.StepSettledFor(() => reader.ScreenProblem is not null, TimeSpan.FromSeconds(20)));
            Host.Step();
            Assert.Equal(ScanHint.FileHint, Driver.Get<Label>("Side/Hint").Text);
            Server.KioskAnswer = """{"success":1,"msg":"","data":"12_47_85"}""";
            Read(reader, PairingPictures.Code(Code, Path.Combine(Folder, "code.png")));
            Assert.True(Drive(() => Scenes.ActiveSceneName == ScreenNames.AuthScene));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }

    [Fact]
    public void The_code_maker_draws_a_readable_code_of_the_typed_text_and_ignores_blank_text()
    {
        var reader = OpenScan();
        Tap("Side/Make");
        var maker = Driver.Get<GenerateQRCode>("Maker");
        // the reader must not read this app's own code back off the screen
        Assert.True(reader.OwnCodeShown);
        Driver.Type("Maker/Panel/Input", "   ");
        Tap("Maker/Panel/Generate");
        // Three spaces count as blank, so no picture is made at all.
        Assert.Null(Driver.Get<Image>("Maker/Panel/Code/Image").Sprite);

        Driver.Get<TextInput>("Maker/Panel/Input").Text = "Chào bé Na";
        Tap("Maker/Panel/Generate");
        var sprite = Driver.Get<Image>("Maker/Panel/Code/Image").Sprite;
        Assert.Same(maker.picture, sprite);
        Assert.Equal((GenerateQRCode.Size, GenerateQRCode.Size), (sprite!.Width, sprite.Height));
        // Decoding the drawn pixels proves that the code is readable and that the accented letters
        // survive the round trip.
        Assert.Equal("Chào bé Na", QrCodec.DecodeRgba(sprite.Pixels, sprite.Width, sprite.Height));
        Tap("Maker/Panel/Close");
        Assert.False(reader.OwnCodeShown);
    }

    /// <summary>
    /// Gives one still picture and no body points, as Poll returns null. After Dispose the picture
    /// is null too, so nothing can be read from a stopped camera.
    /// </summary>
    private sealed class PictureSource(Bitmap picture) : IPoseSource
    {
        public string Name => "camera";
        public Bitmap? Picture => Disposed ? null : picture;
        public string? Problem => null;
        public bool Disposed { get; private set; }
        public List<Vector2>? Poll(double time) => null;
        public void Dispose() => Disposed = true;
    }
}
