using KidMotion.App.Games.Common;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>What most screens share: the background, the server clients, the music and the message popups.</summary>
public static class ScreenCommon
{
    /// <summary>
    /// Puts the shared parts on a new screen: a drawn background, the game-server and
    /// account-service clients, the app's music (made once) and the popups. Returns the popups.
    /// </summary>
    public static PopupController Prepare(Scene scene, int backgroundVariant = 0)
    {
        var root = scene.Root;
        UiKit.Background(root, backgroundVariant);
        AddClients(root);
        EnsureMusic(root);
        return AddPopups(root);
    }

    /// <summary>The screen's own clients of the game server and the account service.</summary>
    public static Node AddClients(Node root)
    {
        var net = root.AddChild("Net");
        net.AddComponent<HTTPRequest>();
        net.AddComponent<HTTPRequestMoxAPI>();
        return net;
    }

    /// <summary>Creates the app's background music the first time; later screens find it kept.</summary>
    public static void EnsureMusic(Node root)
    {
        if (BGAudioController.Instance is not null) return;
        var node = root.AddChild("BGAudio");
        var source = node.AddComponent(new SoundSource { Clip = AppSounds.Music, Loop = true, Volume = 0.45f, PlayOnAwake = true });
        node.AddComponent(new BGAudioController { audio = source });
    }

    /// <summary>The error/confirm popup and the success popup, with their controller.</summary>
    public static PopupController AddPopups(Node root)
    {
        var holder = root.AddChild("Popups", 1920, 1080);
        var (popup, message, retry) = MessagePopup(holder, "popup", "Thông báo", "Đồng ý", ButtonStyle.Warning);
        var (success, messageSuccess, retrySuccess) = MessagePopup(holder, "popupSuccess", "Tuyệt vời!", "Tiếp tục", ButtonStyle.Primary);
        var sound = holder.AddComponent(new SoundSource { Volume = 0.7f });
        return holder.AddComponent(new PopupController
        {
            sound = sound,
            popup = popup,
            message = message,
            retry = retry,
            popupSuccess = success,
            messageSuccess = messageSuccess,
            retrySuccess = retrySuccess,
        });
    }

    /// <summary>A hidden modal card with a title, a message and one button; it pops in through its <see cref="FadeController"/>.</summary>
    public static (Node Popup, Label Message, Button Button) MessagePopup(Node parent, string name, string title, string buttonText, ButtonStyle style)
    {
        var popup = UiKit.Popup(parent, name, 1000, 600, title, closeButton: false);
        var panel = popup.FindChild("Panel")!;
        var text = UiKit.Text(panel, "message", "", 46, 0, 40, 860, 300, UiKit.Palette.Ink, wrap: true);
        var button = UiKit.Button(panel, "retry", buttonText, 420, UiKit.ButtonHeight, 0, -200, style);
        popup.AddComponent(new FadeController { scales = [panel] });
        return (popup, text.GetComponent<Label>()!, button.GetComponent<Button>()!);
    }

    /// <summary>A title at the top of the screen (when given) and, on its left, a round back button that goes home.</summary>
    public static void Header(Node root, string? title, float y = 455, float size = 72)
    {
        if (title is not null) UiKit.Title(root, "Title", title, 0, y, size);
        UiKit.IconButton(root, "Back", Icon.Back, 110, -860, y, ButtonStyle.Neutral).OnTap(ScreenManager.GoHome);
    }
}
