using KidMotion.App.Accounts;
using KidMotion.App.Screens;
using KidMotion.App.Shell;

namespace KidMotion.App.Tests.Shell;

/// <summary>The start-up check against our own local server: real envelopes, real accounts, a real SQLite file.</summary>
public class PreloadLocalServerTests : LocalServerScreenTestBase
{
    /// <summary>A confirmed parent, logged in, with one kid; the token is stored as after a login.</summary>
    private async Task<int> LoggedInParentWithKid() => await AddKid(await LoggedInParent(), "Minh Khôi");

    private PreloadController Controller => Driver.Find("Preload")!.GetComponent<PreloadController>()!;

    private void RunStartup()
    {
        Open(ScreenNames.PreloadScene);
        Assert.True(Drive(() => Scenes.ActiveSceneName != ScreenNames.PreloadScene
            || Controller.CurrentStage is PreloadController.Stage.UpdateRequired or PreloadController.Stage.ChoosingKid or PreloadController.Stage.NoInternet));
    }

    [Fact]
    public async Task AReturningParentChoosesAKidAndThenGoesStraightHome()
    {
        StartServer();
        int kidId = await LoggedInParentWithKid();

        RunStartup();
        Assert.True(GVs.ABLE);
        Assert.True(GVs.GAME_CONFIG.enableChallenge);
        Assert.Equal(PreloadController.Stage.ChoosingKid, Controller.CurrentStage);
        Assert.Equal("Minh Khôi", GVs.PARENT!.kids.Single().full_name);
        var chooser = Driver.Find("popupSelectKid")!.GetComponentInChildren<SelectProfileCOntroller>()!;
        Assert.True(Drive(() => chooser.checkFirst));
        Assert.Equal(kidId, GVs.CURRENT_KID?.id);

        // the next start knows the kid: renewal, parent, upload, online mark, home
        Restart();
        GVs.ResetForTests(Settings);
        RunStartup();
        Assert.Equal(ScreenNames.HomeScene, Scenes.ActiveSceneName);
        Assert.Equal(kidId, GVs.CURRENT_KID?.id);
        Assert.NotEqual("", GVs.TOKEN ?? "");
    }

    [Fact]
    public void AnOutdatedAppIsAskedToUpdate()
    {
        StartServer(minAppVersion: "99.0");
        GVs.ABLE = true;
        RunStartup();
        Assert.Equal(PreloadController.Stage.UpdateRequired, Controller.CurrentStage);
        Assert.True(Driver.Find("popupUpdate")!.ActiveSelf);
        Assert.True(GVs.ABLE);
    }
}
