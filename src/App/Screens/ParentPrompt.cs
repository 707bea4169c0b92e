using KidMotion.App.Accounts;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>The password prompt in front of the parent area, as a popup "popupParentLogin" of the screen that opens it.</summary>
public static class ParentPrompt
{
    public static Node Build(Node root)
    {
        var popup = UiKit.Popup(root, "popupParentLogin", 1000, 720, "Dành cho phụ huynh");
        var panel = popup.FindChild("Panel")!;
        UiKit.Text(panel, "Explain", "Nhập mật khẩu tài khoản để vào góc phụ huynh", 38, 0, 210, 860, 70, UiKit.Palette.InkSoft);
        var pass = AccountScreens.Password(panel, "pass", "Mật khẩu", 60);
        var login = UiKit.Button(panel, "login_", "Vào góc phụ huynh", 560, UiKit.ButtonHeight, 0, -120);
        var forgot = UiKit.LinkButton(panel, "forgotPass", "Quên mật khẩu?", 0, -250, 400, 36);
        var button = AccountScreens.ButtonOf(login);
        popup.AddComponent(new LogInParentUserController { login_ = button, pass = pass.Input, forgotPass = AccountScreens.ButtonOf(forgot) });
        UiKit.Form(button, pass.Input!);
        return popup;
    }

    /// <summary>Shows the prompt empty, with the keyboard in its field.</summary>
    public static void Show(Node popup)
    {
        var pass = popup.FindDeep("pass")?.GetComponent<TextInput>();
        pass?.SetTextWithoutNotify("");
        UiKit.ShowPopup(popup);
        pass?.Focus();
    }
}
