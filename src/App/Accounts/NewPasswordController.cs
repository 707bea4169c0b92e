using System.Text.Json.Nodes;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Accounts;

/// <summary>Password recovery, second screen: the code sent to the phone and the new password typed twice.</summary>
public class NewPasswordController : Component
{
    public TextInput? otp;
    public TextInput? password;
    public TextInput? rePassword;
    public Button? confirm;
    public Button? reSendOTP;

    /// <summary>Carries the resend count-down, which starts with the screen.</summary>
    public Node? popup;

    protected override void Awake()
    {
        foreach (var input in new[] { otp, password, rePassword })
            input?.onValueChanged.AddListener(_ => Refresh());
        confirm?.onClick.AddListener(Confirm);
        reSendOTP?.onClick.AddListener(ReSend);
        Refresh();
    }

    /// <summary>The code counts too: all three must have the password's length.</summary>
    public bool CanSend =>
        AccountFlow.Length(password) == GVs.MOX_MAX_PASSWORD_LENGTH
        && AccountFlow.Length(rePassword) == AccountFlow.Length(password)
        && AccountFlow.Length(otp) == AccountFlow.Length(password);

    private void Refresh()
    {
        if (confirm is not null) confirm.Interactable = CanSend;
    }

    private void Confirm()
    {
        if (SendingButton.Start(confirm) is not { } sending) return;
        var body = new JsonObject
        {
            ["phone_number"] = GVs.PHONE ?? "",
            ["password"] = password?.Text ?? "",
            ["confirm_password"] = rePassword?.Text ?? "",
            ["otp"] = otp?.Text ?? "",
            ["secure_code"] = GVs.SECURE_CODE ?? "",
        };
        AccountFlow.Put(GVs.MOX_FORGOT_PASSWORD, body.ToJsonString(RecordJson.Options), answer =>
        {
            if (IsDestroyed) return;
            if (answer.IsError)
            {
                var text = answer.ErrorType == GVs.ERR_INCORRECT_OTP ? answer.Message
                    : answer.ErrorType == GVs.ERR_VALIDATION_FAILED ? answer.FirstError("password") ?? ""
                    : "";
                bool wrongCode = answer.ErrorType == GVs.ERR_INCORRECT_OTP;
                var field = otp;
                // a wrong code is typed again from nothing, in the same field
                PopupController.Instance?.ShowPopup(text, wrongCode ? () => field?.Focus() : null);
                AccountFlow.MarkFields(answer, ("otp", otp), ("password", password));
                if (wrongCode) otp?.SetTextWithoutNotify("");
                Refresh();
            }
            else if (answer.IsSuccess)
            {
                AccountFlow.ShowSuccess("Thay đổi mật khẩu thành công", ScreenManager.OpenLogin);
            }
            else AccountFlow.ShowNoAnswer();
            sending.On();
        });
    }

    private void ReSend()
    {
        var countDown = popup?.GetComponent<OTPTimeOutController>();
        countDown?.Play();
        ForgotPasswordController.RequestCode(GVs.PHONE ?? "", answer =>
        {
            if (IsDestroyed || answer.IsSuccess) return;
            // no code came: say so, and the parent may ask again at once
            countDown?.Stop();
            if (!answer.IsErrorOf(GVs.ERR_NOT_EXISTS_PHONE))
                AccountFlow.ShowError(answer.IsError && answer.Message.Length > 0 ? answer.Message : OTPController.SendFailedMessage);
        });
    }
}
