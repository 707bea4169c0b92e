using System.Text.Json.Nodes;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Accounts;

/// <summary>
/// The password change of a logged-in parent: the current password is checked first, then the new
/// one is sent. The session stays; there is no new login.
/// </summary>
public class UpdatePasswordUser : Component
{
    public TextInput? currentPassword;
    public TextInput? newPassword;
    public TextInput? reNewPassword;
    public Button? changePasswordBtn;

    /// <summary>Runs after the change went through (the screen closes its panel).</summary>
    public Action? changed;

    protected override void Awake()
    {
        foreach (var input in new[] { currentPassword, newPassword, reNewPassword })
            input?.onValueChanged.AddListener(_ => Refresh());
        changePasswordBtn?.onClick.AddListener(Change);
        Refresh();
    }

    public bool CanSend =>
        AccountFlow.Length(currentPassword) == GVs.MOX_MAX_PASSWORD_LENGTH
        && AccountFlow.Length(newPassword) == AccountFlow.Length(currentPassword)
        && AccountFlow.Length(reNewPassword) == AccountFlow.Length(currentPassword);

    private void Refresh()
    {
        if (changePasswordBtn is not null) changePasswordBtn.Interactable = CanSend;
    }

    private void Change()
    {
        if (SendingButton.Start(changePasswordBtn) is not { } sending) return;
        AccountFlow.Post(GVs.MOX_CHECK_PASSWORD_URL, [new Pair("password", currentPassword?.Text ?? "")], answer =>
        {
            if (IsDestroyed) return;
            if (answer.IsErrorOf(GVs.ERR_INCORRECT_PASSWORD))
            {
                AccountFlow.ShowError(answer.Message);
                AccountFlow.MarkFields(answer, ("password", currentPassword));
            }
            else if (answer.IsSuccess)
            {
                SendChange();
            }
            // usable again as soon as the check is handled, while the change itself runs
            sending.On();
        });
    }

    private void SendChange()
    {
        var body = new JsonObject { ["password"] = newPassword?.Text ?? "", ["confirm_password"] = reNewPassword?.Text ?? "" };
        AccountFlow.Put(GVs.MOX_UPDATE_PASSWORD_URL, body.ToJsonString(RecordJson.Options), answer =>
        {
            if (IsDestroyed) return;
            if (answer.IsErrorOf(GVs.ERR_NOT_MATCH_PASSWORD))
            {
                AccountFlow.ShowError(answer.Message);
                AccountFlow.MarkFields(answer, ("password", newPassword), ("confirm_password", reNewPassword));
            }
            else if (answer.IsSuccess)
            {
                AccountFlow.ShowSuccess("Đổi mật khẩu thành công", null);
                changed?.Invoke();
            }
        });
    }
}
