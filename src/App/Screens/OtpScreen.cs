/*
 * Lays out the code entry form for a new account and connects it to an OTPController. The title
 * starts empty and its label goes to the controller, together with the code input and the confirm,
 * back and resend controls. The form wiring and the code ownership call follow once those widgets
 * exist.
 */
using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>"OTPScene": the code sent to the new parent's phone.</summary>
public static class OtpScreen
{
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        ScreenCommon.Prepare(scene, 0);
        var card = UiKit.Card(root, "Xác thực số điện thoại", 1000, 860, -50, backButton: true);

        var title = UiKit.Text(card, "title", "", 40, 0, 250, 860, 130, UiKit.Palette.Ink, wrap: true).GetComponent<Label>()!;
        var code = AccountScreens.Code(card, "otpInput", 50);
        var confirm = UiKit.Button(card, "confirmBtn", "Xác nhận", 560, UiKit.ButtonHeight, 0, -130);
        var (form, resend) = AccountScreens.ResendRow(card, -290);

        var button = AccountScreens.ButtonOf(confirm);
        // The back button is passed in as close_, so this builder sets no target for it, unlike
        // the new password form.
        root.AddChild("OTP").AddComponent(new OTPController
        {
            title = title,
            close_ = AccountScreens.ButtonOf(card.FindChild("Back")!),
            confirmBtn = button,
            otpInput = code.Input,
            reSendOTP = resend,
            verifyForm = form,
        });
        UiKit.Form(button, code.Input!);
        AccountScreens.OwnCode(root, GVs.MOX_NEW_USER_TYPE, onlyNew: true);
        AccountScreens.Finish(root);
    }
}
