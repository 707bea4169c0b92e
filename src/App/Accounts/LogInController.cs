using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Device;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Accounts;

/// <summary>
/// The login screen: takes the bearer token and the parent record, then hands over to the
/// start-up check, which opens kid creation, the kid choice or home.
/// </summary>
public class LogInController : Component
{
    public Button? loginButton;
    public TextInput? phoneNumber;
    public TextInput? password;
    public Node? loginForm;
    public Node? verifyOTPForm;
    public Node? popup;

    protected override void Awake()
    {
        loginButton?.onClick.AddListener(LogIn);
        // just registered or recovered: the parent only types the password
        if (phoneNumber is not null && phoneNumber.Text.Length == 0 && GVs.PHONE is { Length: > 0 } phone) phoneNumber.Text = phone;
    }

    private void LogIn()
    {
        if (SendingButton.Start(loginButton) is not { } sending) return;
        var phoneText = phoneNumber?.Text ?? "";
        var form = new List<Pair>
        {
            new("phone_number", phoneText),
            new("password", password?.Text ?? ""),
            new("user_type", "moxactive"),
        };
        // the game server binds this device to the parent; a service that does not know the field ignores it
        if (Runtime.Services.Get<DeviceInfo>() is { } device) form.Add(new Pair("device_id", device.DeviceUniqueIdentifier));
        AccountFlow.Post(GVs.MOX_LOGIN_URL, form.ToArray(), answer =>
        {
            if (IsDestroyed) return;
            if (answer.IsError) OnRefused(answer, phoneText);
            else if (answer.IsSuccess && answer.DataText("access_token") is { Length: > 0 } token)
            {
                GVs.TOKEN = token;
                GFs.SaveToken();
                // a fresh login ends any background check, and results that waited for it may leave
                FamilyReconnect.Stop();
                ServerContact.Answered();
                AccountFlow.FetchParent(OnParent);
            }
            else AccountFlow.ShowNoAnswer();
            sending.On();
        });
    }

    private void OnRefused(AccountAnswer answer, string phoneText)
    {
        if (answer.ErrorType == GVs.ERR_VALIDATION_FAILED)
        {
            // the phone number's problem first: it is the field above
            if ((answer.FirstError("phone_number") ?? answer.FirstError("password")) is { } text) AccountFlow.ShowError(text);
            AccountFlow.MarkFields(answer, ("phone_number", phoneNumber), ("password", password));
        }
        else if (answer.ErrorType == GVs.ERR_INCORRECT_PHONE_OR_PASS)
        {
            AccountFlow.ShowError(answer.Message);
        }
        else if (answer.ErrorType == GVs.ERR_AUTHENTICATE_USER)
        {
            loginForm?.SetActive(false);
            // a registration handle from another phone would not name this phone's registration
            if (GVs.PHONE != phoneText) GVs.REGISTRATION = null;
            GVs.PHONE = phoneText;
            ScreenManager.Load(ScreenNames.OTPScene);
        }
    }

    private void OnParent(DataParent? parent)
    {
        if (IsDestroyed || parent is null) return;
        // another family's kid must not stay current
        if (GVs.PARENT is { } held && held.id != parent.id) GVs.CURRENT_KID = null;
        GVs.PARENT = parent;
        GFs.SaveParentKid();
        ScreenManager.OpenPreload();
    }
}
