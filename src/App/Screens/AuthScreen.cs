/*
 * Builds the screen where a child taps the number shown on the kiosk. Build lays out a panel with
 * a row of blank number buttons, a hidden message line and a success popup, then hands them to an
 * AuthController, which works on them from there. Rescan and Home bypass that controller and go
 * straight to ScreenManager.
 */
using KidMotion.App.Pairing;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>"AuthScene": three big number buttons; the kid taps the number the kiosk shows.</summary>
public static class AuthScreen
{
    public const int Buttons = 3;

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        ScreenCommon.Prepare(scene, 1);
        ScreenCommon.Header(root, null);

        var auth = UiKit.Panel(root, "popupAuth", 1500, 820, 0, -20);
        UiKit.Title(auth, "Heading", "Chọn số đang hiện trên máy đổi quà", 0, 300, 64);
        // A missing kid, a null name and an empty name all fall back to plain "Bé"; a full_name of
        // "An" gives "Bé An".
        var kid = GVs.CURRENT_KID?.full_name is { Length: > 0 } name ? "Bé " + name : "Bé";
        UiKit.Text(auth, "Who", kid + " ơi, số nào giống trên màn hình máy đổi quà?", 40, 0, 200, 1300, 70, UiKit.Palette.InkSoft);
        var row = auth.AddChild("Numbers", 1300, 300, 0, -20);
        row.AddComponent(new HorizontalLayout { Spacing = 80, ChildAlignment = Alignment.MiddleCenter });
        var buttons = new List<Button>();
        ButtonStyle[] styles = [ButtonStyle.Secondary, ButtonStyle.Accent, ButtonStyle.Warning];
        for (int i = 0; i < Buttons; i++)
        {
            var node = UiKit.Button(row, "Number" + i, "", 320, 280, 0, 0, styles[i % styles.Length], 150);
            // The caption starts empty, and AuthModel keeps the label so a number can be written
            // later. The lookup relies on UiKit.Button naming its label node "Text"; another name
            // would fail here with a null reference.
            node.AddComponent(new AuthModel { txtNumber = node.FindChild("Text")!.GetComponent<Label>() });
            buttons.Add(node.GetComponent<Button>()!);
        }
        var msg = UiKit.Text(auth, "msg", "", 42, 0, -240, 1300, 80, UiKit.Palette.Coral, wrap: true).GetComponent<Label>()!;
        // Hidden until there is something to say, so the empty line takes no part in the first
        // view.
        msg.Node.SetActive(false);
        UiKit.Button(auth, "Rescan", "Quét lại mã", 420, 100, 0, -340, ButtonStyle.Neutral, 40).OnTap(ScreenManager.LoadQRCodeScene);

        var success = UiKit.Popup(root, "popupSuccess", 1000, 640, "Kết nối thành công!", closeButton: false);
        var panel = success.FindChild("Panel")!;
        UiKit.Text(panel, "message", "Máy đổi quà đã nhận ra bé.\nBé chọn quà trên máy đổi quà nhé!", 46, 0, 60, 880, 220, UiKit.Palette.Ink, wrap: true);
        UiKit.Button(panel, "Home", "Về trang chủ", 460, UiKit.ButtonHeight, 0, -200, ButtonStyle.Primary).OnTap(ScreenManager.GoHome);

        root.AddComponent(new AuthController { lstAuthBtn = buttons, msg = msg, popupAuth = auth, popupSuccess = success });
        // The shared popups were made by Prepare, before the panels above, so they must be raised
        // again or those panels would cover them.
        root.FindChild("Popups")?.BringToFront();
    }
}
