/*
 * Lays out the QR scanning screen around one QrReader, which the scan frame, the hint, the picture
 * picker, the code maker and the QRDecodeTest controller all share. The reader reports through two
 * callbacks set in Build: onProblem stores a file problem in the hint, and onDecoded clears that
 * problem and passes the text to the controller. The controller also gets the label for scanned
 * text, the scan line and the failure popup. Two private helpers build the picker and maker
 * popups, which stay reachable through the buttons on the side panel.
 */
using KidMotion.App.Pairing;
using KidMotion.App.Pose;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>
/// "QRScanScene": the scan frame with the live camera (or the dropped picture) and its scan line on
/// the left; on the right what to do, the scanned text and the buttons to pick a picture or make a code.
/// </summary>
public static class QRScanScreen
{
    /// <summary>
    /// Side of the square scan frame. The corners and the scan line are sized from it: 840 for the
    /// corners, which is 20 beyond the frame on each side, and 740 for the line's width.
    /// </summary>
    public const float FrameSize = 800;

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        ScreenCommon.Prepare(scene, 1);
        ScreenCommon.Header(root, "Quét mã QR để đổi quà", size: 76);

        var readerNode = root.AddChild("Reader");
        var reader = readerNode.AddComponent<QrReader>();
        readerNode.AddComponent(new CameraWhileShown { OnlyCameras = true });

        var frame = root.AddChild("ScanFrame", FrameSize, FrameSize, -440, -50);
        frame.AddComponent(new ScanPicture { reader = reader });
        var corners = frame.AddChild("Corners", FrameSize + 40, FrameSize + 40);
        corners.AddComponent<ScanCorners>();
        // The line's centre starts at 800 / 2 - 15 = 385; being 12 high it reaches 391, just
        // inside the frame's edge at 400.
        var line = frame.AddChild("ScanLine", FrameSize - 60, 12, 0, FrameSize / 2 - 15);
        line.AddComponent<ScanLineLook>();

        var side = UiKit.Panel(root, "Side", 820, 800, 480, -50);
        UiKit.Text(side, "Heading", "Bé đưa mã QR của máy đổi quà\nvào khung bên trái nhé!", 46, 0, 290, 740, 150, UiKit.Palette.Ink, wrap: true);
        var hint = UiKit.Text(side, "Hint", ScanHint.CameraHint, 36, 0, 140, 740, 150, UiKit.Palette.InkSoft, wrap: true).GetComponent<Label>()!;
        var scanned = UiKit.Badge(side, "Scanned", "", 740, 80, 0, 10, UiKit.Palette.SkyLight);
        // This one label goes to both ShowWhileText and the controller's UiText, so text the
        // controller writes here is also what decides whether the badge shows.
        var uiText = scanned.FindChild("Text")!.GetComponent<Label>()!;
        // no empty pill while nothing was read
        side.AddComponent(new ShowWhileText { target = scanned, label = uiText });
        // Both popups must exist before the side buttons, whose tap handlers capture them. The
        // picker is opened through its controller's Show, the maker directly through
        // UiKit.ShowPopup.
        var picker = PickerPopup(root, reader);
        var maker = MakerPopup(root);
        maker.AddComponent(new OwnCodeOnScreen { reader = reader });
        UiKit.Button(side, "Pick", "Chọn ảnh", 560, UiKit.ButtonHeight, 0, -140, ButtonStyle.Secondary).OnTap(() => picker.Show());
        UiKit.Button(side, "Make", "Tạo mã QR", 560, UiKit.ButtonHeight, 0, -290, ButtonStyle.Sunny).OnTap(() => UiKit.ShowPopup(maker));
        var hints = side.AddComponent(new ScanHint { reader = reader, label = hint });
        reader.onProblem = problem => hints.FileProblem = problem;

        var failed = UiKit.Popup(root, "popup_failed", 1000, 600, "Chưa kết nối được", closeButton: false);
        var failedPanel = failed.FindChild("Panel")!;
        var msgFailed = UiKit.Text(failedPanel, "msg_failed", "", 46, 0, 40, 860, 280, UiKit.Palette.Ink, wrap: true).GetComponent<Label>()!;
        var close = UiKit.Button(failedPanel, "close_failed", "Quét lại", 420, UiKit.ButtonHeight, 0, -200, ButtonStyle.Warning);

        var controller = root.AddComponent(new QRDecodeTest
        {
            e_qrController = reader,
            UiText = uiText,
            scanLineObj = line,
            popup_failed = failed,
            msg_failed = msgFailed,
            close_failed = close.GetComponent<Button>(),
        });
        // a new picture replaces the message about the last one
        reader.onDecoded = text => { hints.FileProblem = null; controller.OnDecoded(text); };
        // The picker, maker and failure popups were added to the root after Prepare made "Popups",
        // so this has to run once they all exist to keep the message popups above them.
        root.FindChild("Popups")?.BringToFront();
    }

    /// <summary>
    /// Returns the controller rather than the popup node, because the caller opens the picker
    /// through it. The controller gets the reader, the list content to fill and the typed path.
    /// </summary>
    private static PickerController PickerPopup(Node root, QrReader reader)
    {
        var popup = UiKit.Popup(root, "Picker", 1300, 900, "Chọn ảnh có mã QR");
        var panel = popup.FindChild("Panel")!;
        var (_, content) = UiKit.ScrollList(panel, "Recent", 1160, 520, 0, 90, 16);
        var path = UiKit.Input(panel, "Path", "Hoặc gõ đường dẫn tới ảnh, ví dụ /home/be/ma-qr.png", 860, 100, -150, -290, fontSize: 34);
        var controller = popup.AddComponent(new PickerController { reader = reader, list = content, path = path.GetComponent<TextInput>(), popup = popup });
        UiKit.Button(panel, "Open", "Mở ảnh", 260, 100, 450, -290, ButtonStyle.Primary, 40).OnTap(controller.OpenTyped);
        return controller;
    }

    private static Node MakerPopup(Node root)
    {
        var popup = UiKit.Popup(root, "Maker", 1200, 860, "Tạo mã QR");
        var panel = popup.FindChild("Panel")!;
        var input = UiKit.Input(panel, "Input", "Gõ chữ để làm mã QR", 760, 100, -170, 250, fontSize: 38);
        var make = UiKit.Button(panel, "Generate", "Tạo mã", 300, 100, 400, 250, ButtonStyle.Primary, 40);
        var holder = panel.AddChild("Code", 500, 500, 0, -100);
        holder.AddComponent(new Image(UiKit.Palette.Line, ImageShape.RoundedRect, 24));
        // Starts fully transparent, so until the image changes only the rounded holder behind it
        // is visible. At 460 inside 500 it leaves a 20 wide margin on each side.
        var image = holder.AddChild("Image", 460, 460).AddComponent(new Image(new Color(0, 0, 0, 0)));
        popup.AddComponent(new GenerateQRCode { input = input.GetComponent<TextInput>(), generate = make.GetComponent<Button>(), image = image });
        return popup;
    }
}
