/*
 * Lays out the card that asks for the registered phone number and connects it to a
 * ForgotPasswordController. Build makes the field and buttons first, because the controller takes
 * references to them; the form then pairs the phone input with the same send button.
 */
using KidMotion.App.Accounts;
using KidMotion.Engine.Scenes;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>"ForgetPasswordScene": the phone number that gets a recovery code.</summary>
public static class ForgetPasswordScreen
{
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        ScreenCommon.Prepare(scene, 0);
        var card = UiKit.Card(root, "Quên mật khẩu", 1000, 720, -30, backButton: true);

        UiKit.Text(card, "Explain", "Nhập số điện thoại đã đăng ký,\nchúng tôi sẽ gửi mã OTP để đặt lại mật khẩu.", 38, 0, 190, 860, 130,
            UiKit.Palette.InkSoft, wrap: true);
        var phone = AccountScreens.Phone(card, "phone", 10);
        var next = UiKit.Button(card, "nextScene", "Gửi mã OTP", 560, UiKit.ButtonHeight, 0, -190);

        var button = AccountScreens.ButtonOf(next);
        // Back is passed in as close_ rather than given a tap handler here, so leaving is left to
        // the controller.
        root.AddChild("ForgotPassword").AddComponent(new ForgotPasswordController
        {
            nextScene = button,
            phone = phone.Input,
            close_ = AccountScreens.ButtonOf(card.FindChild("Back")!),
        });
        UiKit.Form(button, phone.Input!);
        AccountScreens.Finish(root);
    }
}
