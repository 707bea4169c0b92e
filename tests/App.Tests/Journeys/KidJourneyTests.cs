using KidMotion.App.Accounts;
using KidMotion.App.Games.Gcbm;
using KidMotion.App.Shell;
using KidMotion.App.Tests.Games.Gcbm;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Ui;
using KidMotion.Server;
using KidMotion.App.Look;
using KidMotion.App.Startup;
using KidMotion.App.Results;

namespace KidMotion.App.Tests.Journeys;

/// <summary>
/// A family's first evening with the default run: the parent registers, makes the first kid,
/// the kid plays the jumping game from its game screen, and the game shows in the kid's progress.
/// </summary>
public class KidJourneyTests : ScopedTest, IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kidmotion-kidjourney-" + Guid.NewGuid().ToString("N"));

    public KidJourneyTests() => GVs.ResetForTests();

    public void Dispose()
    {
        GVs.ResetForTests();
        GFs.ResetForTests();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_parent_registers_makes_the_first_kid_and_the_kids_game_is_kept_in_its_progress()
    {
        var host = new HeadlessHost();
        host.Runtime.Services.Set(new GcbmRandom(GcbmRecordedSessionTests.FixtureSeed, 11));
        using var app = AppBootstrap.Start(host.Runtime, new AppSettings
        {
            DataFolder = folder,
            PoseSource = "recorded:" + GcbmRecordedSessionTests.FixturePath,
        });
        using var log = Engine.Log.Capture();
        var d = host.Driver;
        string Screen() => host.Runtime.Scenes.ActiveSceneName;
        void Await(string screen)
        {
            Assert.True(host.StepSettled(() => Screen() == screen), $"on {Screen()}, expected {screen}");
            host.Step(2);
        }
        void Settle() => Transfers.Settle();
        bool Shown(string popup) => host.StepSettled(() => d.Find("Popups/" + popup)?.ActiveSelf == true);
        void Press(string popup)
        {
            Assert.True(Shown(popup), $"no {popup} on {Screen()}");
            host.StepSeconds(0.6);
            d.Tap("Popups/" + popup + "/Panel/retry");
        }

        Await(ScreenNames.LoginScene);
        const string phone = "0987654321";
        d.Tap("register");
        Await(ScreenNames.RegisterScene);
        d.Type("phone", phone);
        d.Type("password1", "123456");
        d.Type("password2", "123456");
        d.Tap("registerBtn");
        Await(ScreenNames.OTPScene);
        // the code screen asks for a code as it opens; no SMS comes from this computer's own
        // server, so the screen itself shows the code its code sink kept
        var otp = d.Find("OTP")!.GetComponent<OTPController>()!;
        Assert.True(host.StepSettled(() => otp.secureCode is not null));
        Assert.True(host.StepSettled(() => d.Get<Label>("ownCode/Code").Text != OwnServerCodeNote.Waiting));
        var code = d.Get<Label>("ownCode/Code").Text;
        var codes = Path.Combine(folder, "server", LocalServer.OtpFileName);
        Assert.Equal(File.ReadAllLines(codes).Select(l => l.Split('\t')).Last(f => f.Length == 4 && f[1] == phone)[3], code);
        d.Type("otpInput", code);
        d.Tap("confirmBtn");
        Press("popupSuccess");
        Await(ScreenNames.LoginScene);
        // the new phone is filled in and the password has the keyboard
        Assert.Equal(phone, d.Get<TextInput>("phoneNumber").Text);
        Assert.True(d.Get<TextInput>("password").IsFocused);
        d.Type("password", "123456");
        d.PressKey(Engine.Input.Key.Enter);

        // no kid yet: the start-up opens kid creation, which leads back to the start-up
        Await(ScreenNames.CreateKidScene);
        d.Type("Card/name", "Minh Khôi");
        d.Type("Card/birthday", "02/04/2017");
        Settle();
        d.Tap("Card/save");
        Press("popupSuccess");
        // the only kid plays: no chooser, straight home
        Await(ScreenNames.HomeScene);
        var kid = GVs.CURRENT_KID!;
        Assert.Equal("Minh Khôi", kid.full_name);

        // account mode: the game card leads to the game's own screen, and play starts the game
        d.Tap("Games/GCBM/Play");
        Await(ScreenNames.GCBMModeScene);
        Assert.Equal("Minh Khôi", d.Get<Label>("Stats/name").Text);
        Assert.True(d.Find("Stats/Progress/Empty")!.ActiveSelf);
        d.Tap("GameCard/Play");
        Await(ScreenNames.GCBMGame);
        var game = GCBMController.Instance!;
        Assert.True(host.StepSettled(() => game.popupFinish!.ActiveInHierarchy, maxFrames: 12000));
        Settle();
        d.Tap("popupFinish/Panel/back");
        Await(ScreenNames.GCBMModeScene);

        // the game is the kid's now: kept on the device and shown in its chart
        var kept = Assert.Single(app.Runtime.Services.Get<ProgressStore>()!.Games(kid.id));
        Assert.Equal((GameName.Name.GCBM, game.point), (kept.Game, kept.Score));
        Assert.False(d.Find("Stats/Progress/Empty")!.ActiveSelf);
        Assert.Equal(game.point, d.Get<LineChart>("Stats/Progress/Charts/Scores").Lines.Single().Values[^1]);
        Assert.Equal("Điểm cao nhất: " + GVs.BEST_SCORE.gcbm, d.Get<Label>("Stats/bestScore").Text);
        // the code was for the screen, never for the app's log
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(code));
    }
}
