/*
 * Drives the login, new-password and kid-editing screens against a scripted account service and
 * checks that broken, late or refusing answers leave the app usable and its state unchanged. The
 * constructor points the account address at a LoopbackServer whose handler answers with the shared
 * reply field, first waiting on gate while hold is set. A test therefore sets reply, and hold if
 * it needs a delay, before the tap that sends the request. The login and timeout tests share
 * AssertUsable for the final state of the screen.
 */
using System.Web;
using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Engine.Device;
using KidMotion.Engine.Ui;
using KidMotion.Tests.Http;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Tests.Accounts;

/// <summary>Account answers a sound service never gives, from a loopback stand-in: nothing is shown, nothing sticks.</summary>
public class BadAnswerTests : ScreenTestBase, IDisposable
{
    private readonly LoopbackServer service = new();
    /// <summary>
    /// Starts with no permits, so a held request waits until a test or Dispose releases it.
    /// </summary>
    private readonly SemaphoreSlim gate = new(0);
    private Reply reply = new();
    private bool hold;

    public BadAnswerTests()
    {
        GVs.ResetForTests(new AppSettings { ServerUrl = Server.GameUrl, MoxServerUrl = service.BaseUrl + "api/", ServerAtmUrl = Server.BaseUrl, Key = TestKey, Iv = TestIv });
        // The fields are read when a request arrives, and reply only after the wait, so a held
        // request returns whatever reply contains at its release.
        service.Handler = async _ =>
        {
            if (hold) await gate.WaitAsync();
            return reply;
        };
    }

    /// <summary>
    /// Rows with a "code" field are refusals the login screen shows no popup for, even when their
    /// errors are misshapen; the others must end in the no-answer message. The last row is valid
    /// JSON with status 200, but its token is a number.
    /// </summary>
    public static TheoryData<string, int> Bodies => new()
    {
        { """{"message":"ok"}""", 200 },
        { "<html>bad gateway</html>", 502 },
        { "[1,2]", 200 },
        { "", 200 },
        { "", 500 },
        { """{"code":400,"error_type":"ERROR_100","message":"x","errors":{"phone_number":"not a list","password":[1]}}""", 400 },
        { """{"code":400,"error_type":"ERROR_100","message":"x","errors":["phone_number"]}""", 400 },
        { """{"data":{"access_token":7}}""", 200 },
    };

    private void FillLogin()
    {
        Open(ScreenNames.LoginScene);
        Driver.Type("phoneNumber", "0912345678");
        Driver.Type("password", "123456");
    }

    /// <summary>The button is back; an answer that never came says so (<paramref name="said"/>), a refusal with nothing to show stays quiet.</summary>
    private void AssertUsable(string button, string screen, string? said)
    {
        Assert.Equal(screen, Scenes.ActiveSceneName);
        Assert.Equal(said is not null, Driver.Find("Popups/popup")!.ActiveSelf);
        if (said is not null) Assert.Equal(said, Driver.Get<Label>("Popups/popup/Panel/message").Text);
        Assert.False(Driver.Find("Popups/popupSuccess")!.ActiveSelf);
        Assert.True(Driver.Get<Button>(button).Interactable);
        Assert.False(Driver.Get<SendingButton>(button).Busy);
        Assert.False(Driver.Require(button).FindChild("Spinner")!.ActiveSelf);
        Assert.True(Driver.Require(button).FindChild("Text")!.ActiveSelf);
        // Holds even for the bodies that carry an access_token: neither the numeric one nor the
        // late one may log the parent in.
        Assert.Null(GVs.TOKEN);
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void ALoginAnswerOfTheWrongShapeGivesTheButtonBackAndNoAnswerSaysSo(string body, int status)
    {
        Host.Runtime.Services.Set(new DeviceInfo(Store, "1.0", "test.package"));
        reply = Reply.Text(body, status);
        FillLogin();
        Tap("loginButton");
        Assert.True(Drive(() => !Driver.Get<SendingButton>("loginButton").Busy));
        // The extra frames give a popup or a scene change time to appear before the state is
        // checked.
        Driver.Step(30);
        AssertUsable("loginButton", ScreenNames.LoginScene, body.Contains("\"code\"") ? null : AccountFlow.NoAnswerMessage);

        // the login carries the device's id for the game server's binding
        var form = HttpUtility.ParseQueryString(service.Requests.Single(r => r.Path.EndsWith("auth/login")).BodyText);
        Assert.Equal(Host.Runtime.Services.Get<DeviceInfo>()!.DeviceUniqueIdentifier, form["device_id"]);
        Assert.Equal(("0912345678", "moxactive"), (form["phone_number"], form["user_type"]));
    }

    [Theory]
    [InlineData(ScreenNames.LoginScene)]
    [InlineData(ScreenNames.NewPasswordScene)]
    public void ATimedOutRequestGivesTheButtonBack(string screen)
    {
        // A login answer that would be good if it came in time, so a null token afterwards shows
        // that lateness alone made it void.
        reply = Reply.Text("""{"data":{"access_token":"late"}}""");
        string button;
        if (screen == ScreenNames.LoginScene)
        {
            FillLogin();
            button = "loginButton";
        }
        else
        {
            Open(screen);
            Driver.Type("otp", "123456");
            Driver.Type("password", "654321");
            Driver.Type("rePassword", "654321");
            button = "confirm";
        }
        hold = true;
        Driver.Tap(button);
        Assert.True(Driver.Get<SendingButton>(button).Busy);
        Assert.True(Driver.Require(button).FindChild("Spinner")!.ActiveSelf);
        // a second tap while waiting sends nothing more
        Driver.Tap(button);
        service.WaitReceived(1);   // the service holds it
        // The service is still holding the request, so the button can only come back if the app
        // gives up by itself within these 5.5 seconds.
        Driver.StepSeconds(5.5);
        // One permit more than the single expected request needs, so a wrongly sent second one
        // would also be answered and then counted by Assert.Single.
        gate.Release(2);
        // the late answer changes nothing
        service.WaitAnswered(1);
        Driver.Step(10);
        AssertUsable(button, screen, AccountFlow.NoAnswerMessage);
        Assert.Single(service.Requests);
    }

    /// <summary>
    /// The body decides between the two 404 cases: an HTML page means the service has no such call,
    /// while a JSON error has its own message shown.
    /// </summary>
    [Theory]
    [InlineData(404, "<html>Not Found</html>", DeleteKidController.NotSupported)]
    [InlineData(405, "", DeleteKidController.NotSupported)]
    [InlineData(404, """{"code":404,"error_type":"ERROR_104","message":"Không tìm thấy hồ sơ của bé","errors":{}}""", "Không tìm thấy hồ sơ của bé")]
    [InlineData(500, "", AccountFlow.NoAnswerMessage)]
    public void AKidDeletionTheServiceDoesNotDoIsSaidAndKeepsTheKid(int status, string body, string said)
    {
        var kid = new Kid { id = 5, full_name = "Na" };
        GVs.PARENT = new DataParent { kids = [kid] };
        GVs.CURRENT_KID = GVs.SELECTED_UPDATE_KID = kid;
        reply = Reply.Text(body, status);
        Open(ScreenNames.UpdateKidScene);
        Tap("deleteKid");
        Driver.StepSeconds(0.6);
        Tap("popupDeleteKid/Panel/yes");
        Assert.True(Drive(() => Driver.Find("Popups/popup")!.ActiveSelf));
        Assert.Equal(said, Driver.Get<Label>("Popups/popup/Panel/message").Text);
        var sent = service.Requests.Single();
        Assert.Equal(("DELETE", "/api/kid/5"), (sent.Method, sent.Path));
        Assert.Equal(ScreenNames.UpdateKidScene, Scenes.ActiveSceneName);
        Assert.Equal(5, GVs.CURRENT_KID.id);
        Assert.Single(GVs.PARENT.kids);
        Assert.False(Driver.Get<SendingButton>("deleteKid").Busy);
    }

    /// <summary>
    /// The class lists IDisposable again, so disposal through the interface reaches this method and
    /// not the base one. Permits are released first, letting a handler still waiting on gate finish
    /// before the service goes away.
    /// </summary>
    public new void Dispose()
    {
        gate.Release(10);
        service.Dispose();
        base.Dispose();
    }
}
