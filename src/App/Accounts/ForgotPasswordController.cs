using KidMotion.App.Games.Common;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Accounts;

/// <summary>Password recovery, first screen: the phone number gets a code, then the new-password screen opens.</summary>
public class ForgotPasswordController : Component
{
    public Button? nextScene;
    public TextInput? phone;
    public Button? close_;

    protected override void Awake()
    {
        phone?.onValueChanged.AddListener(_ => Refresh());
        close_?.onClick.AddListener(Close);
        nextScene?.onClick.AddListener(Next);
        Refresh();
    }

    private void Refresh()
    {
        if (nextScene is not null) nextScene.Interactable = AccountFlow.Length(phone) == GVs.MOX_MAX_PHONE_LENGTH;
    }

    /// <summary>Back where the parent came from: home when the prompt there led here, else the login screen.</summary>
    private static void Close()
    {
        if (BGAudioController.Instance?.prevScene == ScreenNames.HomeScene) ScreenManager.GoHome();
        else ScreenManager.OpenLogin();
    }

    private void Next()
    {
        if (SendingButton.Start(nextScene) is not { } sending) return;
        var phoneText = phone?.Text ?? "";
        RequestCode(phoneText, answer =>
        {
            if (IsDestroyed) return;
            if (answer.IsSuccess)
            {
                GVs.PHONE = phoneText;
                ScreenManager.Load(ScreenNames.NewPasswordScene);
            }
            else if (answer.IsErrorOf(GVs.ERR_NOT_EXISTS_PHONE)) AccountFlow.MarkFields(answer, ("phone_number", phone));
            else if (!answer.IsError) AccountFlow.ShowNoAnswer();
            sending.On();
        });
    }

    /// <summary>
    /// Asks for a recovery code; a success keeps its recovery token in <see cref="GVs.SECURE_CODE"/>
    /// and an unknown phone number is said in the error popup.
    /// </summary>
    public static void RequestCode(string phone, Action<AccountAnswer> then) =>
        AccountFlow.Post(GVs.MOX_FORGOT_PASSWORD, [new Pair("phone_number", phone)], answer =>
        {
            if (answer.IsErrorOf(GVs.ERR_NOT_EXISTS_PHONE)) AccountFlow.ShowError(answer.Message);
            else if (answer.IsSuccess) GVs.SECURE_CODE = answer.DataText("secure_code");
            then(answer);
        });
}
