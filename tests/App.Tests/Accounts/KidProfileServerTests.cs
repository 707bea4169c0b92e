using KidMotion.App.Accounts;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.App.Tests.Shell;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Tests.Accounts;

/// <summary>Creating, listing and editing kids through the real screens against our own local server.</summary>
public class KidProfileServerTests : LocalServerScreenTestBase
{
    private PreloadController Preload => Driver.Find("Preload")!.GetComponent<PreloadController>()!;

    private void FillForm(string name, string birthday)
    {
        Driver.Type("Card/name", name);
        Driver.Type("Card/birthday", birthday);
        Host.Step();
    }

    private void SaveAndContinue()
    {
        Assert.True(Driver.Get<Button>("Card/save").Interactable);
        Tap("Card/save");
        Assert.True(Drive(() => Driver.Find("popupSuccess")!.ActiveSelf), "no success popup");
        // the popup pops in first
        Host.StepSeconds(0.5);
        Tap("Popups/popupSuccess/Panel/retry");
        Assert.True(Drive(() => !Scenes.HasPendingLoad));
    }

    [Fact]
    public async Task TheFirstKidIsCreatedFromTheStartUpAndTheStartUpRunsAgain()
    {
        StartServer();
        await LoggedInParent();

        Open(ScreenNames.PreloadScene);
        Assert.True(Drive(() => Scenes.ActiveSceneName == ScreenNames.CreateKidScene));
        Host.Step(2);
        // from the start-up there is nothing to close back to: the parent may log out instead
        Assert.False(Driver.Find("close_")!.ActiveSelf);
        Assert.True(Driver.Find("logout_")!.ActiveSelf);

        FillForm("Bảo Anh", "14/02/2019");
        Driver.Get<Dropdown>("Card/gender").Value = 1;
        SaveAndContinue();

        Assert.Equal(ScreenNames.PreloadScene, Scenes.ActiveSceneName);
        // the start-up renewed the token
        var kid = Assert.Single(await KidsOnServer(GVs.TOKEN!));
        Assert.Equal("Bảo Anh", (string)kid!["full_name"]!);
        Assert.Equal("2019-02-14", (string)kid["birth_year"]!);
        Assert.Equal(1, (int)kid["gender"]!);
        // the start-up now finds the kid and asks who plays
        Assert.True(Drive(() => Preload.CurrentStage == PreloadController.Stage.ChoosingKid));
        Assert.Contains("Bảo Anh", Store.Get(GFs.PARENT_KEY, ""));
    }

    [Fact]
    public async Task AKidAddedFromTheListGoesBackToTheListInOrderBeforeTheAddButton()
    {
        StartServer();
        var token = await LoggedInParent();
        await AddKid(token, "Minh Khôi");
        GVs.PARENT = PreloadController.ParseParent($$"""{"data":{{(await Send(HttpMethod.Get, "user", token))["data"]!.ToJsonString()}}}""");

        Open(ScreenNames.ListKidScene);
        Assert.Equal(["Minh Khôi"], KidNames());
        Tap("Kids/Content/Add");
        Host.Step();
        Assert.Equal(ScreenNames.CreateKidScene, Scenes.ActiveSceneName);
        Host.Step(2);
        Assert.True(Driver.Find("close_")!.ActiveSelf);
        Assert.False(Driver.Find("logout_")!.ActiveSelf);

        FillForm("Gia Huy", "30/09/2021");
        SaveAndContinue();

        Assert.Equal(ScreenNames.ListKidScene, Scenes.ActiveSceneName);
        Assert.Equal(["Minh Khôi", "Gia Huy"], KidNames());
        Assert.Equal("Add", Driver.Find("Kids/Content")!.Children[^1].Name);
        Assert.Equal(2, (await KidsOnServer(token)).Count);
    }

    private List<string> KidNames() =>
        Driver.Find("Kids/Content")!.Children.Where(c => c.ActiveSelf && c.Name.StartsWith("kid_", StringComparison.Ordinal))
            .Select(c => c.FindChild("name")!.GetComponent<Label>()!.Text).ToList();

    [Fact]
    public async Task EditingAKidFetchesTheParentAgainAndRefreshesTheCurrentKidById()
    {
        StartServer();
        var token = await LoggedInParent();
        int first = await AddKid(token, "Minh Khôi", "2017-04-02");
        int second = await AddKid(token, "Bảo Anh", "2019-02-14", gender: 1);
        GVs.PARENT = PreloadController.ParseParent($$"""{"data":{{(await Send(HttpMethod.Get, "user", token))["data"]!.ToJsonString()}}}""");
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

        Driver.Get<TextInput>("Card/name").Text = "Bảo Anh Nguyễn";
        Driver.Get<TextInput>("Card/birthday").Text = "15/02/2019";
        Tap("Card/save");
        Assert.True(Drive(() => GVs.CURRENT_KID!.full_name == "Bảo Anh Nguyễn"), "the current kid was not refreshed");

        Assert.Equal("Thay đổi thông tin thành công", Driver.Get<Label>("Popups/popupSuccess/Panel/message").Text);
        Assert.Equal("2019-02-15", GVs.CURRENT_KID.birth_year);
        Assert.Contains("Bảo Anh Nguyễn", Store.Get(GFs.CURRENT_KID_KEY, ""));
        var kids = await KidsOnServer(token);
        Assert.Equal("Bảo Anh Nguyễn", (string)kids.Single(k => (int)k!["id"]! == second)!["full_name"]!);
        Assert.Equal("Minh Khôi", (string)kids.Single(k => (int)k!["id"]! == first)!["full_name"]!);
        Assert.Equal(ScreenNames.UpdateKidScene, Scenes.ActiveSceneName);
    }

    [Fact]
    public async Task TheModeScreenShowsTheKidsBestAndTallyFromTheServer()
    {
        StartServer();
        var token = await LoggedInParent();
        int kid = await AddKid(token, "Minh Khôi");
        GVs.PARENT = PreloadController.ParseParent($$"""{"data":{{(await Send(HttpMethod.Get, "user", token))["data"]!.ToJsonString()}}}""");
        GVs.CURRENT_KID = GVs.PARENT!.kids.Single(k => k.id == kid);
        GVs.BEST_SCORE = new BestScoreModel { gcbm = 31, dcha = 4 };

        Open(ScreenNames.GCBMModeScene);
        Assert.True(Drive(() => Driver.Get<Label>("Stats/Tally/winTile/win").Text == "0\nthắng"));
        Assert.Equal("Minh Khôi", Driver.Get<Label>("Stats/name").Text);
        Assert.Equal("Điểm cao nhất: 31", Driver.Get<Label>("Stats/bestScore").Text);
        Assert.Equal("0\nhòa", Driver.Get<Label>("Stats/Tally/tieTile/tie").Text);
        Assert.Equal("0\nthua", Driver.Get<Label>("Stats/Tally/loseTile/lose").Text);
    }
}
