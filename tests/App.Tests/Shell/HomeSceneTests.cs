/*
 * Drives the home screen through the fake-free route a child would take: globals are set, the
 * screen is opened by name, then nodes are looked up by path and tapped. What a test reads back is
 * either node state or the name of the active scene. The mode flag, the game settings and the best
 * scores live in static GVs fields, so they have to be set before Open for the screen to be built
 * from them. Fades take time, and those tests step the clock before they look at opacity or at a
 * panel that is going away.
 */
using KidMotion.App.Games.Common;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Tests.Shell;

public class HomeSceneTests : ScreenTestBase
{
    /// <summary>
    /// The rows are the full truth table of account mode and the challenge setting. The last column
    /// is the AND of the two: with able false and challenges true, the button is switched on itself
    /// but stays out of sight because its parent bar is off.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, true, true)]
    public void AccountItemsAndChallengesShowByModeAndSettings(bool able, bool challenges, bool itemsShown, bool challengeShown)
    {
        GVs.ABLE = able;
        GVs.GAME_CONFIG = new GameConfig { enableChallenge = challenges };
        Open(ScreenNames.HomeScene);

        Assert.Equal(itemsShown, Driver.Find("Account/KidCorner")!.ActiveInHierarchy);
        Assert.Equal(itemsShown, Driver.Find("Account/BottomBar")!.ActiveInHierarchy);
        Assert.Equal(challengeShown, Driver.Find("Account/BottomBar/Challenge")!.ActiveInHierarchy);
        // the challenge switch alone follows the game settings, also outside account mode
        Assert.Equal(challenges, Driver.Find("Account/BottomBar/Challenge")!.ActiveSelf);
    }

    /// <summary>
    /// The same tap path is checked through to the scene name. Play goes to the game without
    /// account mode, Art goes to the mode screen with it.
    /// </summary>
    [Theory]
    [InlineData("Games/GCBM/Play", false, "Pose Tracking 1")]
    [InlineData("Games/DCHA/Play", false, "Pose Tracking")]
    [InlineData("Games/GCBM/Art", true, ScreenNames.GCBMModeScene)]
    [InlineData("Games/DCHA/Play", true, ScreenNames.DCHAModeScene)]
    public void TheGameButtonsOpenTheGameOrItsModeScreen(string button, bool able, string opens)
    {
        GVs.ABLE = able;
        Open(ScreenNames.HomeScene);
        Tap(button);
        Assert.Equal(opens, Scenes.ActiveSceneName);
    }

    private sealed class CountingAwake : KidMotion.Engine.Device.IScreenAwake
    {
        /// <summary>
        /// Goes up on Hold and down on Release, so zero means that holds and releases balance, and
        /// a second hold without a release would show as 2.
        /// </summary>
        public int Holders;
        public bool Hold() { Holders++; return true; }
        public void Release() => Holders--;
        public void Nudge() { }
    }

    [Fact]
    public void TheScreenIsKeptAwakeWhileTheGameIsOpenOnly()
    {
        var awake = new CountingAwake();
        // Put in place before home opens, so that the count covers the whole visit, including home
        // itself, which must not hold.
        Host.Runtime.Services.Set<KidMotion.Engine.Device.IScreenAwake>(awake);
        Open(ScreenNames.HomeScene);
        Assert.Equal(0, awake.Holders);
        Tap("Games/GCBM/Play");
        Driver.Step(5);
        Assert.Equal(ScreenNames.GCBMGame, Scenes.ActiveSceneName);
        Assert.Equal(1, awake.Holders);
        Assert.Contains(Lines.Lines, l => l.Message.Contains("screen: kept awake"));
        // Home is opened directly, with no pause or exit button of the game, so the release has to
        // come from leaving the scene.
        Open(ScreenNames.HomeScene);
        Assert.Equal(0, awake.Holders);
    }

    [Fact]
    public void TheSettingsPanelMutesTheMusicAndClosesWithAFade()
    {
        Open(ScreenNames.HomeScene);
        var panel = Driver.Find("popupSetup")!;
        Assert.False(panel.ActiveSelf);
        // made transparent as the screen is created, so the first show fades in from nothing
        Driver.StepSeconds(0.2);
        // The panel is still inactive here; the opacity is checked early because a panel left at 1
        // would flash up at full strength on its first show.
        Assert.Equal(0, panel.Opacity, 3);

        Tap("SettingsButton");
        Driver.StepSeconds(0.2);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1, panel.Opacity, 3);

        // a positive switch: "Nhạc nền", lit while the music plays
        Assert.Equal(HomeScreen.MusicText, Driver.Get<Label>("popupSetup/Panel/MusicRow/Label").Text);
        var look = Driver.Find("popupSetup/Panel/MusicRow/Mute")!.GetComponent<SwitchLook>()!;
        Assert.True(look.ShowsOn);
        Tap("popupSetup/Panel/MusicRow/Mute");
        Assert.True(BGAudioController.Instance!.audio!.Mute);
        Assert.False(look.ShowsOn);

        Tap("popupSetup/Panel/Done");
        // Still active straight after the tap, because the fade needs frames to run; the panel is
        // switched off once the 0.2 seconds have passed.
        Assert.True(panel.ActiveSelf);
        Driver.StepSeconds(0.2);
        Assert.False(panel.ActiveSelf);

        // the choice holds on the next visit to home
        Open(ScreenNames.HomeScene);
        Assert.True(BGAudioController.Instance!.audio!.Mute);
        Tap("SettingsButton");
        Assert.True(Driver.Get<Toggle>("popupSetup/Panel/MusicRow/Mute").IsOn);
    }

    [Fact]
    public void HomeSetsUpItsConnectionPanelAndMessage()
    {
        Open(ScreenNames.HomeScene);
        Assert.Equal(0.5f, Driver.Find("ConnectPopup/popupConnect")!.Opacity);
        Assert.False(Driver.Find("msg")!.ActiveSelf);
        // desktop build: the quit button is usable
        Assert.True(Driver.Get<Button>("Quit").Enabled);
        Assert.True(Driver.Get<Image>("Quit").Enabled);
    }

    [Fact]
    public void TheBestScoresShowOnTheGameCards()
    {
        // One score above zero and one of zero, to cover both cases: 120 gives a text on the card,
        // 0 hides the badge instead of showing a record of nothing.
        GVs.BEST_SCORE = new BestScoreModel { gcbm = 120, dcha = 0 };
        Open(ScreenNames.HomeScene);
        Assert.Equal("Kỷ lục 120", Driver.Get<Label>("Games/GCBM/Best/Text").Text);
        Assert.False(Driver.Require("Games/DCHA/Best").ActiveSelf);
    }

    [Fact]
    public void QuitAsksFirstAndIsAsBigAsTheOtherButtons()
    {
        Open(ScreenNames.HomeScene);
        var quit = Driver.Find("Quit")!;
        Assert.True(quit.Height >= UiKit.ButtonHeight);
        int quits = 0;
        // QuitHandler is static, so the finally block puts the earlier handler back even when an
        // assert fails; otherwise later tests would count into this closure.
        var previous = ScreenManager.QuitHandler;
        try
        {
            ScreenManager.QuitHandler = () => quits++;
            Tap("Quit");
            Assert.Equal(0, quits);
            Assert.True(Driver.Find("popupQuit")!.ActiveSelf);
            Tap("popupQuit/Panel/no");
            Assert.False(Driver.Find("popupQuit")!.ActiveSelf);
            Assert.Equal(0, quits);

            // After "no" the question must open again, and the count of 1 at the end shows that
            // the refused round added nothing.
            Tap("Quit");
            Tap("popupQuit/Panel/yes");
            Assert.Equal(1, quits);
        }
        finally
        {
            ScreenManager.QuitHandler = previous;
        }
    }

    [Fact]
    public void ThePoseFeedScreenHasAWayHome()
    {
        // The screen is registered here by hand because Open finds screens by their registered
        // name.
        Scenes.Register(KidMotion.App.Screens.PoseFeedScreen.Name, KidMotion.App.Screens.PoseFeedScreen.Build);
        Open(KidMotion.App.Screens.PoseFeedScreen.Name);
        Tap("Back");
        Assert.True(Drive(() => Scenes.ActiveSceneName == ScreenNames.HomeScene));
    }
}
