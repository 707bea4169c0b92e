/*
 * Lays out the form that takes a recovery code and a new password, then hands its inputs, confirm
 * button and resend parts to a NewPasswordController. The widgets must exist first, since the
 * controller and the form wiring both take references to them. Checking and sending the entries is
 * not done here.
 */
using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>"NewPasswordScene": the recovery code and the new password typed twice.</summary>
public static class NewPasswordScreen
{
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        ScreenCommon.Prepare(scene, 0);
        // The back button requested here is looked up by name further down to give it its target.
        var card = UiKit.Card(root, "Đặt lại mật khẩu", 1000, 960, -45, backButton: true);

        var otp = AccountScreens.Code(card, "otp", 290);
        // Replaces the field's caption with the number held in GVs.PHONE, or with general words
        // for "your phone number" when that is null.
        otp.Node.FindChild("Caption")!.GetComponent<Label>()!.Text = "Mã OTP đã gửi tới " + (GVs.PHONE ?? "số điện thoại của bạn");
        var password = AccountScreens.Password(card, "password", "Mật khẩu mới", 95);
        var rePassword = AccountScreens.Password(card, "rePassword", "Nhập lại mật khẩu mới", -100);
        var confirm = UiKit.Button(card, "confirm", "Đổi mật khẩu", 560, UiKit.ButtonHeight, 0, -260);
        var (form, resend) = AccountScreens.ResendRow(card, -390);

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
        // the code was asked for on the screen before
        AccountScreens.OwnCode(root, "forgot_password", onlyNew: false);
        AccountScreens.Finish(root);
    }
}
