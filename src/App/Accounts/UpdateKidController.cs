using System.Globalization;
using System.Text.Json;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;

namespace KidMotion.App.Accounts;

/// <summary>
/// Kid edit: opens with the kid picked in the kid list, sends the changes as JSON, then fetches
/// the parent again and re-finds the current kid in the new list by id.
/// </summary>
public class UpdateKidController : KidFormController
{
    public const string Changed = "Thay đổi thông tin thành công";

    /// <summary>Not used.</summary>
    public int test;

    protected override void Awake()
    {
        base.Awake();
        if (GVs.SELECTED_UPDATE_KID is not { } kid) return;
        name?.SetTextWithoutNotify(kid.full_name);
        gender?.SetValueWithoutNotify(kid.gender);
        // a birthday the service keeps in another form opens empty
        birthday?.SetTextWithoutNotify(KidDates.ServiceToInput(kid.birth_year));
    }

    protected override void Send(string fullName, int genderIndex, string birthYear)
    {
        var kid = GVs.SELECTED_UPDATE_KID;
        if (kid is null || HTTPRequestMoxAPI.Instance is not { } client)
        {
            Log.Warn("UpdateKidController: no kid picked or no account-service client on this screen");
            Done();
            return;
        }
        var body = JsonSerializer.Serialize(new { full_name = fullName, gender = genderIndex, birth_year = birthYear, class_code = GVs.CLASS_CODE });
        client.RequestPut(GVs.MOX_CREATE_KID_URL + "/" + kid.id.ToString(CultureInfo.InvariantCulture), body,
            text => OnChanged(kid, fullName, genderIndex, birthYear, text), null, 5);
    }

    private void OnChanged(Kid kid, string fullName, int genderIndex, string birthYear, string text)
    {
        if (IsDestroyed) return;
        var answer = MoxAnswer.Read(text);
        if (answer.IsSuccess)
        {
            PopupController.Instance?.ShowPopupSuccess(Changed, null);
            kid.birth_year = birthYear;
            kid.full_name = fullName;
            kid.gender = genderIndex;
            HTTPRequestMoxAPI.Instance?.RequestGet(GVs.MOX_GET_USER_URL, OnParent, null, 5);
        }
        Done();
    }

    private static void OnParent(string text)
    {
        var parent = PreloadController.ParseParent(text);
        if (parent is null) return;
        RefreshParent(parent);
        GFs.UpdateUserInfo(null);
    }

    /// <summary>
    /// Takes a freshly fetched parent: the current kid becomes the kid of the new list with the
    /// same id (it stays as it was when none has it), and both are saved.
    /// </summary>
    public static void RefreshParent(DataParent parent)
    {
        GVs.PARENT = parent;
        if (GVs.CURRENT_KID is { } current && parent.kids?.FirstOrDefault(k => k.id == current.id) is { } fresh)
            GVs.CURRENT_KID = fresh;
        GFs.SaveParentKid();
    }
}
