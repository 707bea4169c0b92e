using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Net;

/// <summary>Builds the no-connection panel into a screen, for every screen that talks to the game server.</summary>
public static class NoInternetPanel
{
    public const string Title = "Mất kết nối";
    public const string Message = "Không có kết nối mạng.\nBé hãy nhờ bố mẹ kiểm tra Wi-Fi rồi thử lại nhé!";
    public const string RetryText = "Thử lại";

    /// <summary>
    /// Adds "NoInternet" (holding the controller) with the hidden popup "NoInternet/popupNoInternet"
    /// and its button ".../Panel/retrybtn" to <paramref name="sceneRoot"/>. Call it last, so the panel
    /// covers the screen.
    /// </summary>
    public static NoInternetController Build(Node sceneRoot)
    {
        // the controller sits on an always-active holder: on the hidden popup it would not wake
        var holder = sceneRoot.AddChild("NoInternet");
        var popup = UiKit.Popup(holder, "popupNoInternet", 1100, 640, Title, closeButton: false);
        var panel = popup.FindChild("Panel")!;
        UiKit.Text(panel, "Message", Message, UiKit.TextFont, 0, 60, 940, 260, wrap: true);
        var retry = UiKit.Button(panel, "retrybtn", RetryText, 460, UiKit.ButtonHeight, 0, -190, ButtonStyle.Warning);
        return holder.AddComponent(new NoInternetController
        {
            retrybtn = retry.GetComponent<Button>(),
            popupNoInternet = popup,
        });
    }
}
