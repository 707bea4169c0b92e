using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Accounts;

/// <summary>The password prompt in front of the parent area: the service checks the password, then "ParentScene" opens.</summary>
public class LogInParentUserController : Component
{
    public Button? login_;
    public TextInput? pass;
    public Button? forgotPass;

    protected override void Awake()
    {
        pass?.onValueChanged.AddListener(_ => Refresh());
        login_?.onClick.AddListener(Check);
        forgotPass?.onClick.AddListener(ScreenManager.OpenForgotPassword);
        Refresh();
    }

    private void Refresh()
    {
        if (login_ is not null) login_.Interactable = AccountFlow.Length(pass) == GVs.MOX_MAX_PASSWORD_LENGTH;
    }

    private void Check()
    {
        if (SendingButton.Start(login_) is not { } sending) return;
        AccountFlow.Post(GVs.MOX_CHECK_PASSWORD_URL, [new Pair("password", pass?.Text ?? "")], answer =>
        {
            if (IsDestroyed) return;
            if (answer.IsErrorOf(GVs.ERR_INCORRECT_PASSWORD))
            {
                AccountFlow.ShowError(answer.Message);
                AccountFlow.MarkFields(answer, ("password", pass));
            }
            else if (answer.IsSuccess)
            {
                ScreenManager.OpenParent();
            }
            sending.On();
        });
    }
}
