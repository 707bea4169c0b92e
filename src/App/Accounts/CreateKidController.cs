using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Ui;
using KidMotion.App.Records;

namespace KidMotion.App.Accounts;

/// <summary>
/// Kid creation: sends the form to the account service, then fetches the parent again so the
/// kid list comes from the service. From the start-up screen (the parent has no kid yet) it
/// offers logging out instead of closing, and returns to the start-up check.
/// </summary>
public class CreateKidController : KidFormController
{
    public const string ErrUnsuitableDate = "Thời gian không phù hợp";
    public const string Created = "Tạo tài khoản thành công";

    public Button? close_;
    public Button? logout_;

    /// <summary>True when the start-up check opened this screen.</summary>
    public bool FromPreload { get; private set; }

    protected override void Start()
    {
        FromPreload = PreviousScreen() == ScreenNames.PreloadScene;
        if (FromPreload)
        {
            close_?.Node.SetActive(false);
            logout_?.Node.SetActive(true);
        }
        base.Start();
    }

    protected override void Send(string fullName, int genderIndex, string birthYear)
    {
        AccountFlow.Post(GVs.MOX_CREATE_KID_URL,
        [
            new Pair("full_name", fullName),
            new Pair("gender", genderIndex),
            new Pair("birth_year", birthYear),
            new Pair("class_code", GVs.CLASS_CODE),
        ], OnCreated);
    }

    private void OnCreated(AccountAnswer answer)
    {
        if (IsDestroyed) return;
        if (answer.IsError)
        {
            var message = answer.ErrorType == GVs.ERR_INCORRECT_BIRTHDAY ? ErrUnsuitableDate
                : answer.ErrorType == GVs.ERR_NOT_EXISTS_CLASS || answer.ErrorType == GVs.ERR_MISS_INFOR_KID ? answer.Message
                : "";
            AccountFlow.ShowError(message);
        }
        else if (answer.IsSuccess)
        {
            AccountFlow.FetchParent(OnParent);
        }
        else AccountFlow.ShowNoAnswer();
        Done();
    }

    private void OnParent(DataParent? parent)
    {
        if (IsDestroyed) return;
        if (parent is null)
        {
            Log.Warn("CreateKidController: the parent fetch brought no parent record");
            return;
        }
        GVs.PARENT = parent;
        // the family's first kid plays: there is nobody to choose between
        if (GVs.CURRENT_KID is null && parent.kids is { Count: 1 } only) GVs.CURRENT_KID = only[0];
        GFs.SaveParentKid();
        bool backToStart = FromPreload;
        AccountFlow.ShowSuccess(Created, () =>
        {
            GFs.UpdateUserInfo(null);
            if (backToStart) ScreenManager.OpenPreload();
            else ScreenManager.OpenListKid();
        });
    }
}
