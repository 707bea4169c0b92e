using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Screens;

/// <summary>"NewPasswordScene": the recovery code and the new password typed twice.</summary>
public static class NewPasswordScreen
{
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        ScreenCommon.Prepare(scene, 0);
        var card = UiKit.Card(root, "Đặt lại mật khẩu", 1000, 1000, -40, backButton: true);

        UiKit.Text(card, "Phone", "Mã OTP đã được gửi tới " + (GVs.PHONE ?? ""), 36, 0, 390, 860, 60, UiKit.Palette.InkSoft);
        var otp = AccountScreens.Code(card, "otp", 260);
        var password = AccountScreens.Password(card, "password", "Mật khẩu mới", 60);
        var rePassword = AccountScreens.Password(card, "rePassword", "Nhập lại mật khẩu mới", -140);
        var confirm = UiKit.Button(card, "confirm", "Đổi mật khẩu", 560, UiKit.ButtonHeight, 0, -300);
        var (form, resend) = AccountScreens.ResendRow(card, -425);

        var button = AccountScreens.ButtonOf(confirm);
        root.AddChild("NewPassword").AddComponent(new NewPasswordController
        {
            otp = otp.Input,
            password = password.Input,
            rePassword = rePassword.Input,
            confirm = button,
            reSendOTP = resend,
            popup = form,
        });
        // back goes to the login screen, where recovery can start again
        card.FindChild("Back")!.OnTap(ScreenManager.OpenLogin);
        UiKit.Form(button, otp.Input!, password.Input!, rePassword.Input!);
        AccountScreens.Finish(root);
    }
}
