/*
 * Logs in through the login screen against a local account server and follows what happens to the
 * state kept on the device: the token, the parent, the current kid and the queue of unsent
 * results. LogInOnScreen does the typing and the tap, and the tests then wait for a popup or the
 * next screen. Tests about an earlier session write that state into GVs and save it before any
 * screen is opened, because the login or start-up under test has to find it there.
 */
using KidMotion.App.Records;
using KidMotion.App.Results;
using KidMotion.App.Accounts;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.App.Startup;

namespace KidMotion.App.Tests.Accounts;

public class LoginTests : AccountScreenTestBase
{
    /// <summary>
    /// Returns right after the tap without waiting for an answer, so the caller decides whether to
    /// expect an error popup or the start-up screen.
    /// </summary>
    private void LogInOnScreen(string phone, string password)
    {
        Open(ScreenNames.LoginScene);
        Type("phoneNumber", phone);
        Type("password", password);
        Tap("loginButton");
    }

    [Theory]
    // both fields refused: the phone number's text is the one shown
    [InlineData("12345", "", "Số điện thoại không hợp lệ")]
    [InlineData("0912345678", "", "Vui lòng nhập mật khẩu")]
    [InlineData("0999999999", "123456", "Số điện thoại hoặc mật khẩu không đúng")]
    public void ARefusedLoginShowsTheRightText(string phone, string password, string shown)
    {
        LogInOnScreen(phone, password);
        Assert.Equal(shown, ErrorPopup());
        // A refusal must leave the parent able to try again: same screen, button usable, and no
        // token held that could pass for a login.
        Assert.Equal(ScreenNames.LoginScene, Screen);
        Assert.True(Usable("loginButton"));
        Assert.Null(GVs.TOKEN);
    }

    [Fact]
    public void Results_waiting_on_the_device_are_told_on_the_login_screen_and_leave_after_the_login()
    {
        var phone = AccountServer.NewPhone();
        var token = Accounts.ConfirmedParent(phone);
        Accounts.Kid(token, "Minh Khôi");
        // Queued before the screen is opened, since the waiting text is read straight afterwards;
        // two entries give the text for 2.
        ResultQueue.Pending.Add(GVs.GCBM_CREATE_URL, "{\"kidId\":\"1\",\"point\":5}");
        ResultQueue.Pending.Add(GVs.GCBM_CREATE_URL, "{\"kidId\":\"1\",\"point\":6}");
        Open(ScreenNames.LoginScene);
        Assert.Equal(LoginScreen.WaitingText(2), Driver.Get<Engine.Ui.Label>("waitingResults").Text);

        Open(ScreenNames.LoginScene);
        Type("phoneNumber", phone);
        Type("password", AccountServer.Password);
        Tap("loginButton");
        // the login sends them at once, and the server's answers take them off the queue
        Assert.True(Drive(() => ResultQueue.Pending.Count == 0 && !ResultQueue.Pending.Sending));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSameParentKeepsTheCurrentKidAndAnotherParentClearsIt(bool sameParent)
    {
        var phoneA = AccountServer.NewPhone();
        var tokenA = Accounts.ConfirmedParent(phoneA);
        int kidA = Accounts.Kid(tokenA, "Minh Khôi");
        var phoneB = AccountServer.NewPhone();
        // Each parent gets exactly one kid, so the id of the current kid tells whose family is in
        // use, and Single below would throw on any other number.
        int kidB = Accounts.Kid(Accounts.ConfirmedParent(phoneB), "Bảo An");
        // as left by an earlier session of parent A with its kid chosen
        GVs.PARENT = DataParent.ParseParent(Accounts.User(tokenA).Body.ToJsonString());
        GVs.CURRENT_KID = GVs.PARENT!.kids.Single();
        GFs.SaveParentKid();

        LogInOnScreen(sameParent ? phoneA : phoneB, AccountServer.Password);
        WaitFor(ScreenNames.PreloadScene);
        var preload = Driver.Find("Preload")!.GetComponent<PreloadController>()!;
        if (sameParent)
        {
            // Checked at the start-up screen and again at home, so neither the login nor the
            // start-up may drop or swap the kid.
            Assert.Equal(kidA, GVs.CURRENT_KID?.id);
            WaitFor(ScreenNames.HomeScene);
            Assert.Equal(kidA, GVs.CURRENT_KID?.id);
        }
        else
        {
            // The old kid has to be gone from memory and from the store before the chooser runs;
            // otherwise parent B could start with a kid of parent A.
            Assert.Null(GVs.CURRENT_KID);
            Assert.False(Store.Has(GFs.CURRENT_KID_KEY));
            Assert.True(Drive(() => preload.CurrentStage == PreloadController.Stage.ChoosingKid));
            var chooser = Driver.Find("popupSelectKid")!.GetComponentInChildren<SelectProfileCOntroller>()!;
            // Once the chooser has made its first pass, parent B's only kid has become the current
            // one without a tap.
            Assert.True(Drive(() => chooser.checkFirst));
            Assert.Equal(kidB, GVs.CURRENT_KID?.id);
        }
        Assert.Equal(sameParent ? phoneA : phoneB, GVs.PARENT!.phone);
    }

    [Fact]
    public void LogoutKeepsTheStoredStateButARestartLandsOnLogin()
    {
        var phone = AccountServer.NewPhone();
        var token = Accounts.ConfirmedParent(phone);
        Accounts.Kid(token, "Minh Khôi");
        GVs.TOKEN = token;
        GFs.SaveToken();
        GVs.PARENT = DataParent.ParseParent(Accounts.User(token).Body.ToJsonString());
        GVs.CURRENT_KID = GVs.PARENT!.kids.Single();
        GFs.SaveParentKid();

        Open(ScreenNames.ParentScene);
        Tap("logOut");
        Driver.StepSeconds(0.4);
        // "no" keeps the parent where it was; "yes" logs out
        Tap("popupLogOut/Panel/no");
        Driver.StepSeconds(0.2);
        Assert.Equal(ScreenNames.ParentScene, Screen);
        // The 200 shows that answering "no" left the session on the server alive as well as the
        // screen in place.
        Assert.Equal(200, Accounts.User(token).Status);
        Tap("logOut");
        Driver.StepSeconds(0.4);
        Tap("popupLogOut/Panel/yes");
        WaitFor(ScreenNames.LoginScene);
        // The log-out leaves the token, parent and kid where they were, so their presence on the
        // device does not mean that a session is alive. The server's 401 below is what tells.
        Assert.Equal(token, Credentials.Get(GFs.TOKEN_KEY));
        Assert.True(Store.Has(GFs.PARENT_KEY) && Store.Has(GFs.CURRENT_KID_KEY));
        Assert.Equal(token, GVs.TOKEN);
        // the service has ended that session
        Assert.Equal(401, Accounts.User(token).Status);

        // The saved token is still there but refused by the server, so the start-up has to end on
        // the login screen, while the kid remains held for the case where the same parent returns.
        RestartApp();
        Open(ScreenNames.PreloadScene);
        WaitFor(ScreenNames.LoginScene);
        Assert.NotNull(GVs.CURRENT_KID);
    }
}
