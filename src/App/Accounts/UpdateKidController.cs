using System.Globalization;
using System.Text.Json;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.App.Records;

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
        if (GVs.SELECTED_UPDATE_KID is not { } kid)
        {
            Log.Warn("UpdateKidController: no kid was picked for editing");
            Done();
            return;
        }
        var body = JsonSerializer.Serialize(new { full_name = fullName, gender = genderIndex, birth_year = birthYear, class_code = GVs.CLASS_CODE });
        AccountFlow.Put(GVs.MOX_CREATE_KID_URL + "/" + kid.id.ToString(CultureInfo.InvariantCulture), body, answer =>
        {
            if (IsDestroyed) return;
            if (answer.IsSuccess)
            {
                AccountFlow.ShowSuccess(Changed, null);
                kid.birth_year = birthYear;
                kid.full_name = fullName;
                kid.gender = genderIndex;
                AccountFlow.FetchParent(parent =>
                {
                    if (parent is null) return;
                    AccountFlow.TakeParent(parent);
                    GFs.UpdateUserInfo(null);
                });
            }
            Done();
        });
    }
}
