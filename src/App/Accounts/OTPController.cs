using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Accounts;

/// <summary>
/// The one-time code screen of a new account: a code is asked for as the screen opens, the parent
/// types it, and a confirmed code leads to the login screen.
/// </summary>
public class OTPController : Component
{
    /// <summary>The token the service gave with the last code sent; it goes back with the code.</summary>
    public string? secureCode { get; set; }

    public Label? title;
    public Button? close_;
    public Button? confirmBtn;
    public TextInput? otpInput;
    public Button? reSendOTP;
    public Node? verifyForm;

    protected override void Awake()
    {
        close_?.onClick.AddListener(ScreenManager.OpenLogin);
        reSendOTP?.onClick.AddListener(ReSend);
        confirmBtn?.onClick.AddListener(Confirm);
    }

    protected override void Start()
    {
        SendOTP(GVs.PHONE, GVs.MOX_NEW_USER_TYPE);
        if (title is not null) title.Text = GVs.MOX_MESSAGE + "\n" + GVs.PHONE;
    }

    /// <summary>The popup when a code request brought no code: the parent may ask again at once.</summary>
    public const string SendFailedMessage = "Chưa gửi được mã OTP. Hãy kiểm tra kết nối mạng rồi bấm gửi lại mã.";

    /// <summary>
    /// Asks for a code for <paramref name="phone"/>. When none comes (no answer, a refusal) the
    /// parent is told, and the resend button is free at once instead of after the count-down.
    /// </summary>
    public void SendOTP(string? phone, string typeOTP) =>
        AccountFlow.Post(GVs.MOX_SEND_OTP_URL, OtpForm(phone, typeOTP), answer =>
        {
            if (IsDestroyed) return;
            if (answer.IsSuccess && answer.DataText("secure_code") is { } code)
            {
                secureCode = code;
                return;
            }
            verifyForm?.GetComponent<OTPTimeOutController>()?.Stop();
            AccountFlow.ShowError(answer.IsError && answer.Message.Length > 0 ? answer.Message : SendFailedMessage);
        });

    /// <summary>The code request; a registration's handle goes with it, so the code confirms that registration and no later one.</summary>
    private static Pair[] OtpForm(string? phone, string typeOTP) => GVs.REGISTRATION is { Length: > 0 } handle
        ? [new Pair("phone", phone ?? ""), new Pair("type", typeOTP), new Pair("registration", handle)]
        : [new Pair("phone", phone ?? ""), new Pair("type", typeOTP)];

    /// <summary>Sends the typed code with the last secure code; <paramref name="handle"/> runs on success.</summary>
    public void VerifyOTP(string otp, Action handle)
    {
        var sending = SendingButton.Start(confirmBtn);
        // the button already waits for an answer
        if (sending is null && confirmBtn is not null) return;
        AccountFlow.Post(GVs.MOX_VERIFY_OTP_URL, [new Pair("secure_code", secureCode ?? ""), new Pair("otp", otp ?? "")], answer =>
        {
            if (IsDestroyed) return;
            if (answer.IsError)
            {
                // a wrong code is typed again from nothing, in the same field
                var field = otpInput;
                PopupController.Instance?.ShowPopup(answer.Message, () => field?.Focus());
                AccountFlow.MarkFields(answer, ("otp", otpInput));
                if (answer.ErrorType == GVs.ERR_INCORRECT_OTP) otpInput?.SetTextWithoutNotify("");
            }
            else if (answer.IsSuccess)
            {
                handle();
            }
            else AccountFlow.ShowNoAnswer();
            sending?.On();
        });
    }

    private void Confirm()
    {
        // a confirmed code creates no session: the parent logs in next
        VerifyOTP(otpInput?.Text ?? "", () => AccountFlow.ShowSuccess("Đăng ký thành công", ScreenManager.OpenLogin));
    }

    private void ReSend()
    {
        verifyForm?.GetComponent<OTPTimeOutController>()?.Play();
        SendOTP(GVs.PHONE, GVs.MOX_NEW_USER_TYPE);
    }
}
