using KidMotion.App.Accounts;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Screens;

/// <summary>The start-up screen: title, spinner and progress while the check runs, and its three panels.</summary>
public static class PreloadScreen
{
    /// <summary>Said when the check leads to a screen this build does not have yet (the account screens).</summary>
    public const string NoScreenMessage = "Phần tài khoản chưa có trong bản này.\nBé vẫn chơi được các trò chơi ở trang chủ nhé!";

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

        var panels = root.AddChild("Panels", 1920, 1080);
        var noInternet = NoInternetPanel(panels);
        var update = UpdatePanel(panels);
        var selectKid = SelectKidPanel(panels);
        var noScreen = NoScreenPanel(panels);

        var controller = controllerNode.AddComponent(new PreloadController
        {
            popupNoInternet = noInternet,
            popupUpdate = update,
            popupSelectKid = selectKid,
            popupNoScreen = noScreen,
            refreshToken = refresh,
            progressText = status,
        });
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

    private static Node NoScreenPanel(Node parent)
    {
        var popup = UiKit.Popup(parent, "popupNoScreen", 1100, 640, "Chưa mở được", closeButton: false);
        var panel = popup.FindChild("Panel")!;
        UiKit.Text(panel, "message", NoScreenMessage, 44, 0, 60, 960, 280, wrap: true);
        UiKit.Button(panel, "home", Net.NoInternetPanel.HomeText, 460, UiKit.ButtonHeight, 0, -200, ButtonStyle.Primary)
            .OnTap(ScreenManager.GoHome);
        return popup;
    }

    private static Node UpdatePanel(Node parent)
    {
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

        UiKit.Button(panel, "play", "Vào chơi", 460, UiKit.ButtonHeight, 0, -330, ButtonStyle.Primary).OnTap(ScreenManager.GoHome);
        return popup;
    }
}

/// <summary>Moves the start-up bar along with the check and stops the spinner when a panel asks for the user.</summary>
public sealed class PreloadProgress : Component
{
    public PreloadController? controller;
    public ProgressBar? bar;
    public Node? spinner;
    /// <summary>The status line: it makes way while a panel asks for the user (it would show under the panel's edge).</summary>
    public Node? status;

    protected override void Update()
    {
        if (controller is null || bar is null) return;
        var stage = controller.CurrentStage;
        bar.Target = stage switch
        {
            PreloadController.Stage.Idle => 0.05f,
            PreloadController.Stage.StartingServer => 0.1f,
            PreloadController.Stage.CheckingNetwork => 0.2f,
            PreloadController.Stage.AskingServer => 0.4f,
            PreloadController.Stage.RenewingLogin => 0.55f,
            PreloadController.Stage.FetchingParent => 0.7f,
            PreloadController.Stage.ReportingOnline => 0.9f,
            _ => 1f,
        };
        bool waiting = stage is PreloadController.Stage.NoInternet or PreloadController.Stage.UpdateRequired
            or PreloadController.Stage.ChoosingKid or PreloadController.Stage.Done;
        spinner?.SetActive(!waiting);
        bool panelUp = controller.PanelShown;
        status?.SetActive(!panelUp);
        bar.Node.SetActive(!panelUp);
    }
}
