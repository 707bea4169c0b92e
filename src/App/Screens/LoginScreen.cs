using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.App.Look;
using KidMotion.App.Results;

namespace KidMotion.App.Screens;

/// <summary>"LoginScene": phone number and password, the ways to recovery and registration.</summary>
public static class LoginScreen
{
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        ScreenCommon.Prepare(scene, 0);
        var card = UiKit.Card(root, "Đăng nhập", 1000, 880, -50);

        var phone = AccountScreens.Phone(card, "phoneNumber", 235, hint: false);
        var password = AccountScreens.Password(card, "password", "Mật khẩu", 35, hint: false);
        var forgot = UiKit.LinkButton(card, "forgotPassword", "Quên mật khẩu?", 260, -80, 360, 36);
        forgot.AddComponent(new SceneController { sceneName = SceneController.SceneName.ForgotPassword });
        var login = UiKit.Button(card, "loginButton", "Đăng nhập", 560, UiKit.ButtonHeight, 0, -200);
        UiKit.Text(card, "NewHere", "Chưa có tài khoản?", 36, -150, -340, 420, 60, UiKit.Palette.InkSoft);
        var register = UiKit.LinkButton(card, "register", "Đăng ký ngay", 170, -340, 300, 38);
        register.AddComponent(new SceneController { sceneName = SceneController.SceneName.Register });

        // scores played while logged out wait on the device: the family learns why they have not gone
        if (ResultQueue.Pending.Count is int waiting and > 0)
            UiKit.Text(root, "waitingResults", WaitingText(waiting), 34, 0, 470, 1600, 60, UiKit.Palette.InkSoft);

        var button = AccountScreens.ButtonOf(login);
        root.AddChild("LogIn").AddComponent(new LogInController
        {
            loginButton = button,
            phoneNumber = phone.Input,
            password = password.Input,
            loginForm = card,
        });
        UiKit.Form(button, phone.Input!, password.Input!);
        AccountScreens.Finish(root);
    }

    /// <summary>The line over the card while results wait on the device for a login.</summary>
    public static string WaitingText(int waiting) =>
        $"Có {waiting} kết quả của bé đang chờ trên máy: đăng nhập để gửi lên.";
}
