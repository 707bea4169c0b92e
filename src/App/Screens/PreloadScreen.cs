/*
 * Builds the node tree of the start-up screen: title, spinner, progress bar, status line and three
 * popups that private helpers create. Build hands the popup nodes and the status label to a
 * PreloadController, then gives that controller, the bar and the spinner to a PreloadProgress on
 * the same node. The taps inside the popups are wired here, straight to ScreenManager,
 * PreloadController and UpdateApp, so the controller gets the popups but not their buttons.
 */
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Startup;

namespace KidMotion.App.Screens;

/// <summary>The start-up screen: title, spinner and progress while the check runs, and its three panels.</summary>
public static class PreloadScreen
{
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        ScreenCommon.Prepare(scene, 0);

        UiKit.Title(root, "Title", "KidMotion", 0, 250, 150, UiKit.Palette.SkyDeep);
        UiKit.Text(root, "Subtitle", "Cùng vận động, cùng vui chơi!", 54, 0, 130, 1400, 80, UiKit.Palette.Ink);

        var spinner = root.AddChild("Spinner", 190, 190, 0, -70);
        spinner.AddComponent<LoadingSpinner>();
        var bar = root.AddChild("Progress", 900, 46, 0, -240);
        var progress = bar.AddComponent<ProgressBar>();
        var status = UiKit.Text(root, "Status", "Đang chuẩn bị...", 40, 0, -320, 1400, 70, UiKit.Palette.InkSoft).GetComponent<Label>()!;

        var controllerNode = root.AddChild("Preload");
        var refresh = controllerNode.AddComponent<RefreshTokenController>();

        // Prepare has already added the "Popups" node, so this holder comes after it among the
        // root's children; that is why the last step of Build moves "Popups" to the front again.
        var panels = root.AddChild("Panels", 1920, 1080);
        var noInternet = NoInternetPanel(panels);
        var update = UpdatePanel(panels);
        var selectKid = SelectKidPanel(panels);

        var controller = controllerNode.AddComponent(new PreloadController
        {
            popupNoInternet = noInternet,
            popupUpdate = update,
            popupSelectKid = selectKid,
            refreshToken = refresh,
            progressText = status,
        });
        // PreloadProgress gets the node of the same label that the controller holds as
        // progressText, so both work on one status line.
        controllerNode.AddComponent(new PreloadProgress { controller = controller, bar = progress, spinner = spinner, status = status.Node });
        // the message popups stay above the panels
        root.FindChild("Popups")?.BringToFront();
    }

    private static Node NoInternetPanel(Node parent)
    {
        // the check starts over from the beginning; home opens the games, which work without network
        var (popup, retry) = Net.NoInternetPanel.Popup(parent, "popupNoInternet", "retry", PreloadController.GoHomeKeepingFamily);
        retry.OnTap(ScreenManager.OpenPreload);
        return popup;
    }

    private static Node UpdatePanel(Node parent)
    {
        // With closeButton: false, the store button is the only control this method puts in the
        // popup.
        var popup = UiKit.Popup(parent, "popupUpdate", 1000, 620, "Có phiên bản mới", closeButton: false);
        var panel = popup.FindChild("Panel")!;
        UiKit.Text(panel, "message", "Ứng dụng đã có phiên bản mới.\nHãy cập nhật để tiếp tục chơi nhé!", 44, 0, 50, 880, 260, wrap: true);
        var store = UiKit.Button(panel, "store", "Cập nhật", 420, UiKit.ButtonHeight, 0, -200, ButtonStyle.Primary);
        var updateApp = store.AddComponent<UpdateApp>();
        store.OnTap(updateApp.UpdateAppOnClick);
        return popup;
    }

    private static Node SelectKidPanel(Node parent)
    {
        var popup = UiKit.Popup(parent, "popupSelectKid", 1100, 860, "Bé nào sẽ chơi?", closeButton: false);
        var panel = popup.FindChild("Panel")!;

        KidWidgets.KidChoice(panel, 900, 520, 0, 40);

        // The tap carries no kid: it only calls GoHome, and the choice itself is left to the
        // KidChoice widget above.
        UiKit.Button(panel, "play", "Vào chơi", 460, UiKit.ButtonHeight, 0, -330, ButtonStyle.Primary).OnTap(ScreenManager.GoHome);
        return popup;
    }
}
