/*
 * Lays out the sign-up card with a phone field, two password fields, a register button and a link
 * to the login screen. Build only creates and connects the controls; the RegisterController
 * receives the inputs and buttons and is where registering is handled.
 */
using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>"RegisterScene": a new parent account by phone number and password.</summary>
public static class RegisterScreen
{
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        ScreenCommon.Prepare(scene, 0);
        var card = UiKit.Card(root, "Đăng ký tài khoản", 1000, 960, -50, backButton: true);

        var phone = AccountScreens.Phone(card, "phone", 275);
        var password1 = AccountScreens.Password(card, "password1", "Mật khẩu", 80);
        var password2 = AccountScreens.Password(card, "password2", "Nhập lại mật khẩu", -115);
        var register = UiKit.Button(card, "registerBtn", "Đăng ký", 560, UiKit.ButtonHeight, 0, -275);
        UiKit.Text(card, "HaveAccount", "Đã có tài khoản?", 36, -140, -395, 400, 60, UiKit.Palette.InkSoft);
        var login = UiKit.LinkButton(card, "login", "Đăng nhập", 160, -395, 280, 38);
        login.AddComponent(new SceneController { sceneName = SceneController.SceneName.Login });

        var button = AccountScreens.ButtonOf(register);
        // The "Back" child exists because the card was built with backButton: true; without it
        // this lookup would have no button to pass as close_.
        root.AddChild("Register").AddComponent(new RegisterController
        {
            registerBtn = button,
            phone = phone.Input,
            password1 = password1.Input,
            password2 = password2.Input,
            close_ = AccountScreens.ButtonOf(card.FindChild("Back")!),
        });
        // The inputs are listed in their order on the card, from top to bottom.
        UiKit.Form(button, phone.Input!, password1.Input!, password2.Input!);
        AccountScreens.Finish(root);
    }
}
