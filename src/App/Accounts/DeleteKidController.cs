using System.Globalization;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Accounts;

/// <summary>
/// Deleting the kid open in the edit screen: a question first, then the service deletes it and the
/// parent is fetched again. When it was the current kid, the next kid takes its place; with no kid
/// left the start-up runs again and asks for a new one.
/// </summary>
public class DeleteKidController : Component
{
    public const string Deleted = "Đã xóa hồ sơ của bé";
    public const string NotSupported = "Máy chủ này không hỗ trợ xóa hồ sơ của bé.";

    /// <summary>The question "popupDeleteKid"; its text "message" names the kid.</summary>
    public Node? popupDeleteKid;
    public Label? question;
    public Button? delete;

    private bool sending;

    public static string Question(string name) => "Xóa hồ sơ của bé " + name + "?";

    protected override void Awake() => delete?.onClick.AddListener(Ask);

    public void Ask()
    {
        if (GVs.SELECTED_UPDATE_KID is not { } kid || popupDeleteKid is null || sending) return;
        if (question is not null) question.Text = Question(kid.full_name);
        UiKit.ShowPopup(popupDeleteKid);
    }

    /// <summary>The question's "Xóa".</summary>
    public void Delete()
    {
        if (popupDeleteKid is not null) UiKit.HidePopup(popupDeleteKid);
        if (sending || GVs.SELECTED_UPDATE_KID is not { } kid) return;
        sending = true;
        if (delete is not null) SendingButton.Of(delete).Off();
        AccountFlow.Delete(GVs.MOX_CREATE_KID_URL + "/" + kid.id.ToString(CultureInfo.InvariantCulture), (answer, status) =>
        {
            if (IsDestroyed) return;
            if (answer.IsSuccess)
            {
                AccountFlow.FetchParent(parent =>
                {
                    if (IsDestroyed) return;
                    Forget(kid, parent);
                    AccountFlow.ShowSuccess(Deleted + " " + kid.full_name, GVs.PARENT?.kids is { Count: > 0 } ? ScreenManager.OpenListKid : ScreenManager.OpenPreload);
                });
                return;
            }
            sending = false;
            if (delete is not null) SendingButton.Of(delete).On();
            // a service without the route answers with its own 404 or 405, not our error object
            if (answer.IsError) AccountFlow.ShowError(answer.Message);
            else if (status is 404 or 405) AccountFlow.ShowError(NotSupported);
            else AccountFlow.ShowNoAnswer();
        });
    }

    /// <summary>Takes the new parent record (or, when it did not come, drops the kid from the held one) and picks the next current kid.</summary>
    private static void Forget(Kid kid, DataParent? parent)
    {
        if (parent is not null) GVs.PARENT = parent;
        else GVs.PARENT?.kids?.RemoveAll(k => k.id == kid.id);
        GVs.SELECTED_UPDATE_KID = null;
        var kids = GVs.PARENT?.kids ?? [];
        if (GVs.CURRENT_KID is { } current)
        {
            if (kids.FirstOrDefault(k => k.id == current.id) is { } same)
                GVs.CURRENT_KID = same;
            else
            {
                // the deleted kid's records must not show for the next one
                GVs.CURRENT_KID = kids.Count > 0 ? kids[0] : null;
                GVs.BEST_SCORE = new BestScoreModel();
                GFs.SaveBestCore();
            }
        }
        GFs.SaveParentKid();
        Log.Info($"kid {kid.id} deleted; {kids.Count} left");
    }
}
