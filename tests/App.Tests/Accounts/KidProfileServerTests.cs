/*
 * Drives the screens for creating, listing, editing and deleting kids by typing and tapping, with
 * the accounts held on a local server. The tests compare three places: what the screen shows, what
 * the GVs statics and the Store hold, and what the server answers when asked directly. Family
 * prepares a confirmed parent with kids on the server and copies the token and parent record into
 * GVs, so a screen can be opened without a login. FillForm and then SaveAndContinue carry a
 * creation through its popup. GVs is shared static state, so a test sets it before opening the
 * screen that reads it.
 */
using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Engine.Ui;
using KidMotion.App.Records;
using KidMotion.App.Startup;

namespace KidMotion.App.Tests.Accounts;

/// <summary>Creating, listing and editing kids through the real screens against our own local server.</summary>
public class KidProfileServerTests : AccountScreenTestBase
{
    private PreloadController Preload => Driver.Find("Preload")!.GetComponent<PreloadController>()!;

    /// <summary>
    /// Birthdays are typed as day/month/year, while the server hands them back as year-month-day:
    /// "14/02/2019" is read later as "2019-02-14". The gender is left as the form shows it, so a
    /// test that cares sets the drop-down itself. The closing step lets the screen take in the text
    /// before the save button is checked.
    /// </summary>
    private void FillForm(string name, string birthday)
    {
        Driver.Type("Card/name", name);
        Driver.Type("Card/birthday", birthday);
        Host.Step();
    }

    /// <summary>
    /// Needs a filled form, because the save button must already be usable. The success popup has
    /// to be closed with its button before the next screen can be expected, so callers check where
    /// they landed after this returns.
    /// </summary>
    private void SaveAndContinue()
    {
        Assert.True(Usable("Card/save"));
        Tap("Card/save");
        Assert.Equal(CreateKidController.Created, SuccessPopup());
        TapPopupButton("popupSuccess");
    }

    /// <summary>A parent that logged in and has these kids; the parent record is held as after a start-up.</summary>
    private (string Phone, string Token, int[] Kids) Family(params (string Name, string Birth, int Gender)[] kids)
    {
        // Creation must come before the parent is read at the end, or the parsed record would lack
        // the kids. ToArray matters too: Select alone is lazy and would not have called the server
        // yet. The ids keep the order of the arguments, so ids[0] belongs to the first kid named.
        var phone = AccountServer.NewPhone();
        var token = Accounts.ConfirmedParent(phone);
        var ids = kids.Select(k => Accounts.Kid(token, k.Name, k.Birth, k.Gender)).ToArray();
        GVs.TOKEN = token;
        GFs.SaveToken();
        GVs.PARENT = DataParent.ParseParent(Accounts.User(token).Body.ToJsonString());
        return (phone, token, ids);
    }

    [Fact]
    public void AfterTheFirstLoginTheFirstKidIsCreatedAndTheStartUpGoesHomeWithIt()
    {
        var phone = AccountServer.NewPhone();
        // The token returned here is dropped on purpose of the scenario: the login on the screen
        // obtains its own, which is read from GVs.TOKEN further down.
        Accounts.ConfirmedParent(phone);

        Open(ScreenNames.LoginScene);
        Type("phoneNumber", phone);
        Type("password", AccountServer.Password);
        Tap("loginButton");
        WaitFor(ScreenNames.PreloadScene);
        // the family has no kid yet
        WaitFor(ScreenNames.CreateKidScene);
        // from the start-up there is nothing to close back to: the parent may log out instead
        Assert.False(Driver.Find("close_")!.ActiveSelf);
        Assert.True(Driver.Find("logout_")!.ActiveSelf);

        FillForm("Bảo Anh", "14/02/2019");
        // Set after FillForm, which leaves the gender alone; entry 1 comes back from the server as
        // gender 1.
        Driver.Get<Dropdown>("Card/gender").Value = 1;
        SaveAndContinue();

        WaitFor(ScreenNames.PreloadScene);
        // Single fails on no kid and on two, so a save that was sent twice would show up here.
        var kid = Assert.Single(Accounts.Kids(GVs.TOKEN!));
        Assert.Equal(("Bảo Anh", "2019-02-14", 1), ((string)kid!["full_name"]!, (string)kid["birth_year"]!, (int)kid["gender"]!));
        // the start-up finds the family's only kid already playing: no chooser, straight home
        Assert.Contains("Bảo Anh", Store.Get(GFs.PARENT_KEY, ""));
        WaitFor(ScreenNames.HomeScene);
        // A chooser that is missing and one that is present but inactive both count as not shown.
        Assert.False(Driver.Find("Panels/popupSelectKid")?.ActiveSelf ?? false);
        Assert.Equal((int)kid["id"]!, GVs.CURRENT_KID!.id);
    }

    [Fact]
    public void TheStartUpsKidCreationLogsOut()
    {
        var phone = AccountServer.NewPhone();
        // Set by hand instead of through Family, because this parent must have no kid for the
        // start-up to reach the creation screen.
        GVs.TOKEN = Accounts.ConfirmedParent(phone);
        GFs.SaveToken();
        Open(ScreenNames.PreloadScene);
        WaitFor(ScreenNames.CreateKidScene);
        Tap("logout_");
        // it asks first
        Driver.StepSeconds(0.4);
        Assert.Equal(ScreenNames.CreateKidScene, Screen);
        Tap("popupLogOut/Panel/yes");
        WaitFor(ScreenNames.LoginScene);
        // GVs.TOKEN still holds a value after the log-out, so it can be used to ask the server,
        // and the 401 shows that the session was ended there and not just left on the device.
        Assert.Equal(401, Accounts.User(GVs.TOKEN!).Status);
    }

    [Fact]
    public void AKidAddedFromTheListGoesBackToTheListInOrderBeforeTheAddButton()
    {
        var (_, token, _) = Family(("Minh Khôi", "2017-04-02", 0));

        Open(ScreenNames.ListKidScene);
        Assert.Equal(["Minh Khôi"], KidNames());
        Tap("Kids/Content/Add");
        Host.Step();
        Assert.Equal(ScreenNames.CreateKidScene, Scenes.ActiveSceneName);
        Host.Step(2);
        // The opposite of the start-up case: opened from the list there is a screen to go back to,
        // so closing is offered and logging out is not.
        Assert.True(Driver.Find("close_")!.ActiveSelf);
        Assert.False(Driver.Find("logout_")!.ActiveSelf);

        FillForm("Gia Huy", "30/09/2021");
        SaveAndContinue();

        Assert.Equal(ScreenNames.ListKidScene, Scenes.ActiveSceneName);
        Assert.Equal(["Minh Khôi", "Gia Huy"], KidNames());
        // New rows have to be placed ahead of the add button, which stays the last child of the
        // content.
        Assert.Equal("Add", Driver.Find("Kids/Content")!.Children[^1].Name);
        Assert.Equal(2, Accounts.Kids(token).Count);
        // the list belongs to the parent area
        Tap("Back");
        Host.Step();
        Assert.Equal(ScreenNames.ParentScene, Screen);
    }

    /// <summary>
    /// Names come in child order, which is the order on the screen. Rows are recognised by the
    /// "kid_" prefix followed by the kid's id, so the add button is skipped, and inactive rows are
    /// left out.
    /// </summary>
    private List<string> KidNames() =>
        Driver.Find("Kids/Content")!.Children.Where(c => c.ActiveSelf && c.Name.StartsWith("kid_", StringComparison.Ordinal))
            .Select(c => c.FindChild("name")!.GetComponent<Label>()!.Text).ToList();

    [Fact]
    public void EditingAKidFetchesTheParentAgainAndRefreshesTheCurrentKidById()
    {
        var (_, token, ids) = Family(("Minh Khôi", "2017-04-02", 0), ("Bảo Anh", "2019-02-14", 1));
        int first = ids[0], second = ids[1];
        // the current kid is an older copy of the second kid
        GVs.CURRENT_KID = new Kid { id = second, full_name = "Anh cũ" };

        Open(ScreenNames.ListKidScene);
        Tap($"Kids/Content/kid_{second}");
        Host.Step();
        Assert.Equal(ScreenNames.UpdateKidScene, Scenes.ActiveSceneName);
        Assert.Equal(second, GVs.SELECTED_UPDATE_KID!.id);
        Assert.Equal("Bảo Anh", Driver.Get<TextInput>("Card/name").Text);
        Assert.Equal(1, Driver.Get<Dropdown>("Card/gender").Value);
        Assert.Equal("14/02/2019", Driver.Get<TextInput>("Card/birthday").Text);

        // Assigning Text replaces the loaded value as a whole, where typing would work on the text
        // already in the field.
        Driver.Get<TextInput>("Card/name").Text = "Bảo Anh Nguyễn";
        Driver.Get<TextInput>("Card/birthday").Text = "15/02/2019";
        Tap("Card/save");
        // The refresh depends on server answers that arrive after the tap, so it is polled for;
        // the other checks on the current kid rely on it having happened.
        Assert.True(Drive(() => GVs.CURRENT_KID!.full_name == "Bảo Anh Nguyễn"), "the current kid was not refreshed");

        Assert.Equal(UpdateKidController.Changed, Driver.Get<Label>("Popups/popupSuccess/Panel/message").Text);
        Assert.Equal("2019-02-15", GVs.CURRENT_KID.birth_year);
        Assert.Contains("Bảo Anh Nguyễn", Store.Get(GFs.CURRENT_KID_KEY, ""));
        var kids = Accounts.Kids(token);
        Assert.Equal("Bảo Anh Nguyễn", (string)kids.Single(k => (int)k!["id"]! == second)!["full_name"]!);
        // The other kid must come through the edit unchanged, which shows that the save was
        // addressed to one id.
        Assert.Equal("Minh Khôi", (string)kids.Single(k => (int)k!["id"]! == first)!["full_name"]!);
        Assert.Equal(ScreenNames.UpdateKidScene, Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheModeScreenShowsTheKidsBestAndTallyFromTheServer()
    {
        var (_, _, ids) = Family(("Minh Khôi", "2017-04-02", 0));
        int kid = ids[0];
        GVs.CURRENT_KID = GVs.PARENT!.kids.Single(k => k.id == kid);
        // The two games get different scores so that a mix-up shows: this screen must say 31, the
        // gcbm value held here, and not 4.
        GVs.BEST_SCORE = new BestScoreModel { gcbm = 31, dcha = 4 };

        Open(ScreenNames.GCBMModeScene);
        Assert.True(Drive(() => Driver.Get<Label>("Stats/Tally/winTile/win").Text == "0\nthắng"));
        Assert.Equal("Minh Khôi", Driver.Get<Label>("Stats/name").Text);
        Assert.Equal("Điểm cao nhất: 31", Driver.Get<Label>("Stats/bestScore").Text);
        Assert.Equal("0\nhòa", Driver.Get<Label>("Stats/Tally/tieTile/tie").Text);
        Assert.Equal("0\nthua", Driver.Get<Label>("Stats/Tally/loseTile/lose").Text);
    }

    /// <summary>
    /// Goes through the list because tapping a row is what selects the kid to edit. The kid must
    /// therefore still have a row there.
    /// </summary>
    private void OpenEdit(int kid)
    {
        Open(ScreenNames.ListKidScene);
        Tap($"Kids/Content/kid_{kid}");
        WaitFor(ScreenNames.UpdateKidScene);
    }

    [Fact]
    public void DeletingAKidAsksFirstThenTheListAndTheCurrentKidMoveOn()
    {
        var (_, token, ids) = Family(("Minh Khôi", "2017-04-02", 0), ("Bảo Anh", "2019-02-14", 1));
        // The kid about to be deleted is also the one playing, with a record of 31, so the
        // deletion has to replace both the current kid and the scores.
        GVs.CURRENT_KID = GVs.PARENT!.kids.Single(k => k.id == ids[0]);
        GVs.BEST_SCORE = new BestScoreModel { gcbm = 31 };
        OpenEdit(ids[0]);

        // the question names the kid; "Hủy" keeps it
        Tap("deleteKid");
        Driver.StepSeconds(0.6);
        Assert.True(Driver.Find("popupDeleteKid")!.ActiveSelf);
        Assert.Equal("Xóa hồ sơ của bé Minh Khôi?", Driver.Get<Label>("popupDeleteKid/Panel/message").Text);
        Tap("popupDeleteKid/Panel/no");
        Driver.StepSeconds(0.6);
        // Lets any request still under way finish first; otherwise a deletion sent in spite of
        // "no" could reach the server after the count of two was taken.
        WaitForTransfers();
        Assert.False(Driver.Find("popupDeleteKid")!.ActiveSelf);
        Assert.Equal(2, Accounts.Kids(token).Count);
        Assert.Equal(ScreenNames.UpdateKidScene, Screen);

        Tap("deleteKid");
        Driver.StepSeconds(0.6);
        Tap("popupDeleteKid/Panel/yes");
        Assert.Equal(DeleteKidController.Deleted + " Minh Khôi", SuccessPopup());
        TapPopupButton("popupSuccess");
        WaitFor(ScreenNames.ListKidScene);
        Assert.Equal(["Bảo Anh"], KidNames());
        // Comparing the whole id list shows that the right kid went, not merely that one kid is
        // left.
        Assert.Equal([ids[1]], Accounts.Kids(token).Select(k => (int)k!["id"]!));
        // the next kid plays now, without the deleted kid's records
        Assert.Equal(ids[1], GVs.CURRENT_KID!.id);
        Assert.Equal(0, GVs.BEST_SCORE.gcbm);
        Assert.Contains("Bảo Anh", Store.Get(GFs.CURRENT_KID_KEY, ""));
        Assert.DoesNotContain("Minh Khôi", Store.Get(GFs.PARENT_KEY, ""));

        // the last kid gone: the start-up asks for a new one
        OpenEdit(ids[1]);
        Tap("deleteKid");
        Driver.StepSeconds(0.6);
        Tap("popupDeleteKid/Panel/yes");
        Assert.NotNull(SuccessPopup());
        TapPopupButton("popupSuccess");
        WaitFor(ScreenNames.CreateKidScene);
        // With nobody left to move on to, the current kid must be cleared instead of keeping the
        // deleted one.
        Assert.Null(GVs.CURRENT_KID);
        // the start-up may have renewed the token
        Assert.Empty(Accounts.Kids(GVs.TOKEN!));
    }
}
