/*
 * Checks screen navigation on a headless host: which scene each ScreenManager operation opens and
 * what it does to a running camera. The main tests start a counted camera source, run an
 * operation, step the host, then read the active scene and compare the source with the earlier
 * one. Account mode, held in the static GVs.ABLE, changes some destinations, so it is set before
 * the operation runs. The remaining classes check that startup lands on the preload screen and
 * that a SceneController turns its object into a working link.
 */
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Scenes;
using KidMotion.App.Startup;

namespace KidMotion.App.Tests.Shell;

public class ScreenManagerTests : ScreenTestBase, IDisposable
{
    /// <summary>
    /// Kept under the persistent root, not in a scene, so the camera outlives the screen changes
    /// being tested.
    /// </summary>
    private readonly Node cameraNode;
    private readonly WebCamSource camera;
    /// <summary>
    /// Counts calls of the source factory, which lets a test prove that a start created exactly one
    /// new source.
    /// </summary>
    private int sourcesMade;

    public ScreenManagerTests()
    {
        cameraNode = new Node("WebCamSource");
        Scenes.Persistent.Add(cameraNode);
        camera = cameraNode.AddComponent<WebCamSource>();
        camera.Select(new PoseSelection("test", "a source the test counts", _ =>
        {
            // The factory returns a source that needs no device; it still fills camera.Source,
            // which is all these tests look at.
            sourcesMade++;
            return new UnavailablePoseSource("test", "nothing to see");
        }));
        Open(ScreenNames.HomeScene);
    }

    /// <summary>
    /// Maps the names used in the table to the calls. The table spells them as plain strings, so a
    /// new operation needs an entry here and at least one row there;
    /// EveryNamedOperationIsInTheTable compares the two.
    /// </summary>
    private static readonly Dictionary<string, Action> Operations = new()
    {
        [nameof(ScreenManager.GoHome)] = ScreenManager.GoHome,
        [nameof(ScreenManager.OpenPreload)] = ScreenManager.OpenPreload,
        [nameof(ScreenManager.OpenLogin)] = ScreenManager.OpenLogin,
        [nameof(ScreenManager.OpenForgotPassword)] = ScreenManager.OpenForgotPassword,
        [nameof(ScreenManager.OpenParent)] = ScreenManager.OpenParent,
        [nameof(ScreenManager.OpenEditParent)] = ScreenManager.OpenEditParent,
        [nameof(ScreenManager.OpenListKid)] = ScreenManager.OpenListKid,
        [nameof(ScreenManager.OpenCreateKid)] = ScreenManager.OpenCreateKid,
        [nameof(ScreenManager.OpenUpdateKid)] = ScreenManager.OpenUpdateKid,
        [nameof(ScreenManager.OpenDCHAMode)] = ScreenManager.OpenDCHAMode,
        [nameof(ScreenManager.OpenGCBMMode)] = ScreenManager.OpenGCBMMode,
        [nameof(ScreenManager.BackDCHAMode)] = ScreenManager.BackDCHAMode,
        [nameof(ScreenManager.BackGCBMMode)] = ScreenManager.BackGCBMMode,
        [nameof(ScreenManager.LoadDCHA)] = ScreenManager.LoadDCHA,
        [nameof(ScreenManager.LoadGCBM)] = ScreenManager.LoadGCBM,
        [nameof(ScreenManager.ReplayDCHA)] = ScreenManager.ReplayDCHA,
        [nameof(ScreenManager.ReplayGCBM)] = ScreenManager.ReplayGCBM,
        [nameof(ScreenManager.OpenDCHAChallenge)] = ScreenManager.OpenDCHAChallenge,
        [nameof(ScreenManager.OpenGCBMChallenge)] = ScreenManager.OpenGCBMChallenge,
        [nameof(ScreenManager.OpenChallenge)] = ScreenManager.OpenChallenge,
        [nameof(ScreenManager.BackToChallenge)] = ScreenManager.BackToChallenge,
        [nameof(ScreenManager.OpenRankScene)] = ScreenManager.OpenRankScene,
        [nameof(ScreenManager.OpenRankingByGame)] = ScreenManager.OpenRankingByGame,
        [nameof(ScreenManager.LoadQRCodeScene)] = ScreenManager.LoadQRCodeScene,
        [nameof(ScreenManager.LoadAuthScene)] = ScreenManager.LoadAuthScene,
    };

    /// <summary>
    /// Untouched means the same source object is still there, Stopped means Source is null, and
    /// Started means a new object replaced the old one through a single factory call.
    /// </summary>
    public enum Camera { Untouched, Stopped, Started }

    /// <summary>
    /// Operations whose result depends on account mode have a row for each value. With it on,
    /// OpenDCHAMode shows the mode screen and stops the camera; with it off, it goes straight to
    /// "Pose Tracking" with a started camera. Replays open the same game scene but keep the running
    /// source.
    /// </summary>
    public static TheoryData<string, bool, string, Camera> Table => new()
    {
        // operation, account mode, screen opened, what happens to a running camera
        { "GoHome", false, ScreenNames.HomeScene, Camera.Stopped },
        { "GoHome", true, ScreenNames.HomeScene, Camera.Untouched },
        { "OpenPreload", true, ScreenNames.PreloadScene, Camera.Untouched },
        { "OpenLogin", true, ScreenNames.LoginScene, Camera.Untouched },
        { "OpenForgotPassword", true, ScreenNames.ForgetPasswordScene, Camera.Untouched },
        { "OpenParent", true, ScreenNames.ParentScene, Camera.Untouched },
        { "OpenEditParent", true, ScreenNames.EditParentScene, Camera.Untouched },
        { "OpenListKid", true, ScreenNames.ListKidScene, Camera.Untouched },
        { "OpenCreateKid", true, ScreenNames.CreateKidScene, Camera.Untouched },
        { "OpenUpdateKid", true, ScreenNames.UpdateKidScene, Camera.Untouched },
        { "OpenDCHAMode", true, ScreenNames.DCHAModeScene, Camera.Stopped },
        { "OpenDCHAMode", false, "Pose Tracking", Camera.Started },
        { "OpenGCBMMode", true, ScreenNames.GCBMModeScene, Camera.Stopped },
        { "OpenGCBMMode", false, "Pose Tracking 1", Camera.Started },
        { "BackDCHAMode", true, ScreenNames.DCHAModeScene, Camera.Stopped },
        { "BackDCHAMode", false, ScreenNames.HomeScene, Camera.Stopped },
        { "BackGCBMMode", true, ScreenNames.GCBMModeScene, Camera.Stopped },
        { "BackGCBMMode", false, ScreenNames.HomeScene, Camera.Stopped },
        { "LoadDCHA", true, "Pose Tracking", Camera.Started },
        { "LoadGCBM", false, "Pose Tracking 1", Camera.Started },
        { "ReplayDCHA", false, "Pose Tracking", Camera.Untouched },
        { "ReplayGCBM", true, "Pose Tracking 1", Camera.Untouched },
        { "OpenDCHAChallenge", true, ScreenNames.DCHAChallengeScene, Camera.Untouched },
        { "OpenGCBMChallenge", true, ScreenNames.GCBMChallengeScene, Camera.Untouched },
        { "OpenChallenge", true, ScreenNames.ChallengeScene, Camera.Untouched },
        { "BackToChallenge", true, ScreenNames.ChallengeScene, Camera.Stopped },
        { "BackToChallenge", false, ScreenNames.HomeScene, Camera.Stopped },
        { "OpenRankScene", true, ScreenNames.RankScene, Camera.Untouched },
        { "OpenRankingByGame", true, ScreenNames.RankOfGameScene, Camera.Untouched },
        { "LoadQRCodeScene", true, ScreenNames.QRScanScene, Camera.Untouched },
        { "LoadAuthScene", true, ScreenNames.AuthScene, Camera.Untouched },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void EachOperationOpensItsScreenAndFollowsTheCameraRules(string operation, bool able, string screen, Camera expected)
    {
        GVs.ABLE = able;
        // The camera must be running first: otherwise Untouched would compare null with null and
        // Stopped would pass without anything being stopped.
        camera.InitializeWebCamTexture();
        var running = camera.Source;
        // Taken after the camera start above, so that only sources made by the operation itself
        // are counted.
        int made = sourcesMade;

        Operations[operation]();
        Host.Step();

        Assert.Equal(screen, Scenes.ActiveSceneName);
        switch (expected)
        {
            case Camera.Stopped:
                Assert.Null(camera.Source);
                break;
            case Camera.Started:
                Assert.NotNull(camera.Source);
                // A start replaces a source that is already running; keeping the old one would
                // fail here.
                Assert.NotSame(running, camera.Source);
                Assert.Equal(made + 1, sourcesMade);
                break;
            default:
                Assert.Same(running, camera.Source);
                break;
        }
    }

    [Fact]
    public void EveryNamedOperationIsInTheTable()
    {
        // The set folds operations with two rows, such as GoHome, into one name. Sorting both
        // sides makes the check independent of order, and a missing or misspelled name on either
        // side fails it.
        var tested = Table.Select(row => (string)row[0]).ToHashSet();
        Assert.Equal(Operations.Keys.Order(), tested.Order());
    }

    [Fact]
    public void WithoutACameraSourceTheGamesStillOpen()
    {
        // Destroying the node clears WebCamSource.Instance, so both the camera start in LoadGCBM
        // and the stop in BackGCBMMode have to cope with null.
        cameraNode.Destroy();
        Assert.Null(WebCamSource.Instance);
        ScreenManager.LoadGCBM();
        Host.Step();
        Assert.Equal("Pose Tracking 1", Scenes.ActiveSceneName);
        ScreenManager.BackGCBMMode();
        Host.Step();
        // HomeScene is the destination with account mode off; with it on, BackGCBMMode would open
        // the mode screen.
        Assert.Equal(ScreenNames.HomeScene, Scenes.ActiveSceneName);
    }

    [Fact]
    public void AGameStillOpensWhenNoCameraWasChosen()
    {
        // The component stays but has no selection, unlike the test above where the component
        // itself is gone. The game opens anyway and the problem shows up only as an error line in
        // the log.
        camera.Select(null);
        ScreenManager.LoadDCHA();
        Host.Step();
        Assert.Equal("Pose Tracking", Scenes.ActiveSceneName);
        Assert.True(Lines.Contains(WebCamSource.NotSelectedMessage, LogLevel.Error));
    }

    [Fact]
    public void AScreenNothingHasBuiltIsRefusedAndTheCurrentOneStays()
    {
        var host = new Engine.Hosting.HeadlessHost();
        ScreenRegistry.RegisterAll(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(ScreenNames.HomeScene);
        host.Step();
        // every screen of the navigation table is built now: a name nothing builds stands in
        const string unbuilt = "RewardShopScene";
        // Guards the premise: if a screen of this name were ever registered, the refusal below
        // would no longer be tested.
        Assert.False(host.Runtime.Scenes.IsRegistered(unbuilt));

        // Load reports the refusal through its return value and an error line, without throwing.
        Assert.False(ScreenManager.Load(unbuilt));
        host.Step();

        Assert.Equal(ScreenNames.HomeScene, host.Runtime.Scenes.ActiveSceneName);
        Assert.True(Lines.Contains($"\"{unbuilt}\" is not registered", LogLevel.Error));
    }

    [Fact]
    public void QuitGoesToTheHostThatOwnsTheWindow()
    {
        int quits = 0;
        // QuitHandler is static, so it is put back in the finally block; otherwise a failed assert
        // would leave the counting handler in place for later tests.
        var previous = ScreenManager.QuitHandler;
        try
        {
            ScreenManager.QuitHandler = () => quits++;
            ScreenManager.QuitApp();
            Assert.Equal(1, quits);
        }
        finally
        {
            ScreenManager.QuitHandler = previous;
        }
    }

    /// <summary>
    /// Hides the base method, so it has to call it itself. Listing IDisposable again on the class
    /// makes the interface call land here instead of on the base version.
    /// </summary>
    public new void Dispose()
    {
        // One test destroys the node itself, so it may already be gone.
        if (!cameraNode.IsDestroyed) cameraNode.Destroy();
        base.Dispose();
    }
}

public class StartupWiringTests : ScopedTest, IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps runs from sharing saved data.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kidmotion-wiring-" + Guid.NewGuid().ToString("N"));

    public StartupWiringTests() => GVs.ResetForTests();

    [Fact]
    public void TheAppStartsOnTheStartUpCheckWithEveryBuiltScreenRegistered()
    {
        // Loopback addresses and the simulated pose source let the app start without an outside
        // server or a camera.
        var settings = new AppSettings
        {
            DataFolder = folder,
            ServerUrl = "http://127.0.0.1:9/",
            MoxServerUrl = "http://127.0.0.1:9/api/",
            ServerAtmUrl = "http://127.0.0.1:9/kiosk/",
            PoseSource = "simulated",
        };
        var host = new Engine.Hosting.HeadlessHost();
        using var app = AppBootstrap.Start(host.Runtime, settings);
        // No host step comes before this, so Start itself must have made the preload screen
        // active.
        Assert.Equal(ScreenNames.PreloadScene, host.Runtime.Scenes.ActiveSceneName);
        Assert.True(host.Runtime.Scenes.IsRegistered(ScreenNames.HomeScene));
        Assert.NotNull(host.Driver.Find("Preload")!.GetComponent<PreloadController>());
    }

    public void Dispose()
    {
        GVs.ResetForTests();
        GFs.ResetForTests();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleanup passes over it.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

public class SceneControllerTests : ScopedTest
{
    /// <summary>
    /// Enum names and scene names do not always match, as with ForgotPassword and
    /// ForgetPasswordScene, so each pair is spelled out.
    /// </summary>
    [Theory]
    [InlineData(SceneController.SceneName.Register, ScreenNames.RegisterScene)]
    [InlineData(SceneController.SceneName.ForgotPassword, ScreenNames.ForgetPasswordScene)]
    [InlineData(SceneController.SceneName.Login, ScreenNames.LoginScene)]
    [InlineData(SceneController.SceneName.NewPasswordScene, ScreenNames.NewPasswordScene)]
    public void ItsObjectBecomesAButtonThatOpensTheNamedScreen(SceneController.SceneName name, string screen)
    {
        var host = new Engine.Hosting.HeadlessHost();
        // Empty builders stand behind the names, so the tap can open its target without building
        // the real screen.
        foreach (var n in ScreenNames.All) host.Runtime.Scenes.Register(n, _ => { });
        host.Runtime.Scenes.Register("Start", s =>
        {
            var link = s.Root.AddChild("link", 300, 80);
            link.AddComponent(new Engine.Ui.Label("Quên mật khẩu?"));
            // The node is given only a label and this component; the Button asserted below has to
            // come from SceneController. Its sceneName is set before the component is attached.
            link.AddComponent(new SceneController { sceneName = name });
        });
        host.Runtime.Scenes.LoadNow("Start");
        host.Step();
        Assert.NotNull(host.Driver.Find("link")!.GetComponent<Engine.Ui.Button>());
        host.Driver.Tap("link");
        Assert.Equal(screen, host.Runtime.Scenes.ActiveSceneName);
    }
}
