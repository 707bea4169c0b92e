using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Accounts;

/// <summary>The registration screen: phone number and a password typed twice, then the one-time code screen.</summary>
public class RegisterController : Component
{
    public Button? registerBtn;
    public TextInput? phone;
    public TextInput? password1;
    public TextInput? password2;
    public Button? close_;

    protected override void Awake()
    {
        foreach (var input in new[] { phone, password1, password2 })
            input?.onValueChanged.AddListener(_ => Refresh());
        close_?.onClick.AddListener(ScreenManager.OpenLogin);
        registerBtn?.onClick.AddListener(Register);
        Refresh();
    }

    /// <summary>Only lengths count; whether the two passwords agree is the service's to say.</summary>
    public bool CanSend =>
        AccountFlow.Length(phone) == GVs.MOX_MAX_PHONE_LENGTH
        && AccountFlow.Length(password1) == GVs.MOX_MAX_PASSWORD_LENGTH
        && AccountFlow.Length(password2) == AccountFlow.Length(password1);

    private void Refresh()
    {
        if (registerBtn is not null) registerBtn.Interactable = CanSend;
    }

    private void Register()
    {
        if (SendingButton.Start(registerBtn) is not { } sending) return;
        var phoneText = phone?.Text ?? "";
        AccountFlow.Post(GVs.MOX_REGISTER_USER_URL,
        [
            new Pair("phone_number", phoneText),
            new Pair("password", password1?.Text ?? ""),
            new Pair("password_confirmation", password2?.Text ?? ""),
            new Pair("user_type", "moxactive"),
        ], answer =>
        {
            if (IsDestroyed) return;
            if (answer.IsError && (GVs.ERR_SAME_PROCESS.Contains(answer.ErrorType) || answer.ErrorType == GVs.ERR_VALIDATION_FAILED))
            {
                AccountFlow.ShowError(answer.Message);
                AccountFlow.MarkFields(answer, ("phone_number", phone), ("password", password1), ("password_confirmation", password2));
            }
            else if (answer.IsSuccess)
            {
                GVs.PHONE = phoneText;
                GVs.REGISTRATION = answer.DataText("registration");
                GFs.UpdateUserInfo(() => ScreenManager.Load(ScreenNames.OTPScene));
            }
            // a refusal of another kind (too many tries, ...) still says what the service said
            else if (answer.IsError && answer.Message.Length > 0) AccountFlow.ShowError(answer.Message);
            else if (!answer.IsError) AccountFlow.ShowNoAnswer();
            sending.On();
        });
    }
}
