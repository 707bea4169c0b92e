using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Net;

/// <summary>Builds the no-connection panel into a screen, for every screen that talks to the game server.</summary>
public static class NoInternetPanel
{
    public const string Title = "Mất kết nối";
    public const string Message = "Không có kết nối mạng.\nBé hãy nhờ bố mẹ kiểm tra Wi-Fi rồi thử lại nhé!";
    /// <summary>Said instead when the network is there but the server does not answer: the Wi-Fi is not to blame.</summary>
    public const string ServerAwayMessage = "Máy chủ KidMotion chưa trả lời.\nMạng vẫn có, bé chờ một chút rồi thử lại nhé!";
    public const string RetryText = "Thử lại";
    /// <summary>The retry button while its try is on its way.</summary>
    public const string TryingText = "Đang thử...";

    /// <summary>Puts the message that fits the last check (no network, or a silent server) on the panel.</summary>
    public static void Explain(Node? popup)
    {
        if (popup?.Find("Panel/Message")?.GetComponent<Label>() is { } label)
            label.Text = NET.LastProblem == NET.Problem.ServerAway ? ServerAwayMessage : Message;
    }
    public const string HomeText = "Về trang chủ";

    /// <summary>
    /// Adds "NoInternet" (holding the controller) with the hidden popup "NoInternet/popupNoInternet",
    /// its button ".../Panel/retrybtn" and the way out ".../Panel/home" (<paramref name="home"/>, by
    /// default the home screen) to <paramref name="sceneRoot"/>. Call it last, so the panel covers
    /// the screen.
    /// </summary>
    public static NoInternetController Build(Node sceneRoot, Action? home = null, bool compact = false)
    {
        // the controller sits on an always-active holder: on the hidden popup it would not wake
        var holder = sceneRoot.AddChild("NoInternet");
        var (popup, retry) = compact
            ? Strip(holder, "popupNoInternet", "retrybtn", home ?? ScreenManager.GoHome)
            : Popup(holder, "popupNoInternet", "retrybtn", home ?? ScreenManager.GoHome);
        return holder.AddComponent(new NoInternetController
        {
            retrybtn = retry.GetComponent<Button>(),
            popupNoInternet = popup,
        });
    }

    /// <summary>
    /// The same panel as a strip along the bottom of the screen that leaves what is above it in
    /// sight and in reach (a game's result): no dimming, no blocking of taps around it.
    /// </summary>
    public static (Node Popup, Node Retry) Strip(Node parent, string name, string retryName, Action home)
    {
        var popup = UiKit.Popup(parent, name, 1580, 170, null, closeButton: false);
        if (popup.GetComponent<Image>() is { } dim) dim.Enabled = false;
        if (popup.GetComponent<PointerBlocker>() is { } blocker) blocker.Enabled = false;
        var panel = popup.FindChild("Panel")!;
        panel.Y = -448;
        UiKit.Text(panel, "Message", Message, 34, -250, 0, 1000, 150, wrap: true);
        var retry = UiKit.Button(panel, retryName, RetryText, 260, 100, 375, 0, ButtonStyle.Warning, 40);
        UiKit.Button(panel, "home", HomeText, 260, 100, 645, 0, ButtonStyle.Secondary, 40)
            .GetComponent<Button>()!.onClick.AddListener(home);
        return (popup, retry);
    }

    /// <summary>
    /// The hidden no-connection card alone (title, the one offline message, the retry button named
    /// <paramref name="retryName"/>), for every screen that says the network is away. With
    /// <paramref name="home"/> it also has "Panel/home", the way out that needs no network.
    /// </summary>
    public static (Node Popup, Node Retry) Popup(Node parent, string name, string retryName, Action? home = null)
    {
        var popup = UiKit.Popup(parent, name, 1100, 640, Title, closeButton: false);
        var panel = popup.FindChild("Panel")!;
        UiKit.Text(panel, "Message", Message, UiKit.TextFont, 0, 60, 940, 260, wrap: true);
        float x = home is null ? 0 : -235;
        var retry = UiKit.Button(panel, retryName, RetryText, 430, UiKit.ButtonHeight, x, -190, ButtonStyle.Warning);
        if (home is not null)
            UiKit.Button(panel, "home", HomeText, 430, UiKit.ButtonHeight, 235, -190, ButtonStyle.Secondary)
                .GetComponent<Button>()!.onClick.AddListener(home);
        return (popup, retry);
    }
}
