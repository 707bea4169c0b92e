/*
 * Runs the start-up screen against a scripted server and checks which screen or panel it ends on
 * and what it leaves in the globals and the store. A test first stores a family or leaves the
 * store empty, then sets the answers on Server, then opens the screen and drives frames until it
 * comes to rest. Server.Paths records the requests, so the tests can also tell which steps ran and
 * in what order. The second class starts from the kid choice panel and checks how a kid is
 * selected there.
 */
using KidMotion.App.Accounts;
using KidMotion.App.Games.Common;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine.Ui;
using KidMotion.App.Records;
using KidMotion.App.Startup;

namespace KidMotion.App.Tests.Shell;

/// <summary>
/// Covers the route through start-up: the network probe, the server's verdict, the login check, and
/// the panels where the check can stop.
/// </summary>
public class PreloadSceneTests : ScreenTestBase
{
    /// <summary>
    /// Not cached, as a retry or a second start-up replaces the controller; it can be read only
    /// while the start-up screen is open.
    /// </summary>
    private PreloadController Controller => Driver.Find("Preload")!.GetComponent<PreloadController>()!;

    /// <summary>
    /// The parent record with kids 11 and 12, used both as the stored record and as the answer to
    /// GET "user".
    /// </summary>
    private static readonly string FamilyJson = StartupFixture.ParentJson((11, "An"), (12, "Bình"));

    /// <summary>A parent with two kids, kid 11 current, a token: what a returning family has stored.</summary>
    private void StoreFamily(int? currentKid = 11)
    {
        // Everything goes through the globals into the store first and the globals are cleared
        // afterwards, so a start-up that finds the family must have loaded it. Passing null leaves
        // no current kid, which leads to the kid choice.
        GVs.TOKEN = "stored-token";
        GFs.SaveToken();
        GVs.PARENT = DataParent.ParseParent(FamilyJson);
        GVs.CURRENT_KID = currentKid is { } id ? new Kid { id = id, parent_id = 7, full_name = "Bé " + id } : null;
        GFs.SaveParentKid();
        // as after a restart: only the store knows
        GVs.TOKEN = null;
        GVs.PARENT = null;
        GVs.CURRENT_KID = null;
    }

    /// <summary>Runs the start-up until it has left the screen or stopped at a panel.</summary>
    private void RunStartup()
    {
        Open(ScreenNames.PreloadScene);
        // Ends on a new scene or on one of the three stages that wait for a tap. The scene is
        // compared first because the controller is gone once the screen has changed.
        Assert.True(Drive(() => Scenes.ActiveSceneName != ScreenNames.PreloadScene
            || Controller.CurrentStage is PreloadController.Stage.UpdateRequired or PreloadController.Stage.NoInternet or PreloadController.Stage.ChoosingKid),
            "the start-up check did not come to an end");
    }

    /// <summary>
    /// In these rows 0 goes home without a login check, -1 stops at the update panel, and other
    /// numbers run the login check. Numbers above 1 turn account mode off, while 1 and the negative
    /// ones leave it on. The two int limits and the unreadable settings show that an odd answer
    /// still leads home.
    /// </summary>
    public static TheoryData<string?, bool, string, bool> Verdicts => new()
    {
        // availableTest answer, ABLE after it (ABLE was true before), where the start-up ends, login check ran
        { """{"success":0,"msg":""}""", false, ScreenNames.HomeScene, false },
        // no readable answer is a fault, not a verdict: the stored family keeps its account mode
        { null, true, ScreenNames.HomeScene, false },
        { """{"success":-1,"msg":""}""", true, ScreenNames.PreloadScene, false },
        { """{"success":1,"msg":"{\"winZpoint\":10,\"loseZpoint\":5,\"enableChallenge\":true}"}""", true, ScreenNames.HomeScene, true },
        { """{"success":2,"msg":""}""", false, ScreenNames.HomeScene, true },
        { """{"success":-5,"msg":""}""", true, ScreenNames.HomeScene, true },
        { """{"success":2147483647,"msg":"xin chào"}""", false, ScreenNames.HomeScene, true },
        { """{"success":-2147483648,"msg":"[1,2]"}""", true, ScreenNames.HomeScene, true },
        { """{"success":1,"msg":"{\"winZpoint\":\"nhiều\"}"}""", true, ScreenNames.HomeScene, true },
        { "not json at all", true, ScreenNames.HomeScene, false },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void TheServersVerdictDecidesModeAndRoute(string? answer, bool ableAfter, string endsOn, bool loginCheck)
    {
        StoreFamily();
        Server.AvailableAnswer = answer;
        Server.ParentAnswer = FamilyJson;
        // Set to true before the run, so a false afterwards can only come from the verdict.
        GVs.ABLE = true;

        RunStartup();

        Assert.Equal(ableAfter, GVs.ABLE);
        Assert.Equal(endsOn, Scenes.ActiveSceneName);
        // The token renewal is the first request of the login check, so its presence shows whether
        // the check ran.
        Assert.Equal(loginCheck, Server.Paths.Contains("auth/refresh"));
        if (answer?.Contains("\"success\":-1,") == true)
            Assert.True(Driver.Find("popupUpdate")!.ActiveSelf);
        if (loginCheck)
        {
            // home only after the parent upload and the online mark, in that order
            var paths = Server.Paths.ToList();
            // IndexOf gives -1 for a missing path, which would pass as earlier than anything; the
            // first half rules that out.
            Assert.True(paths.IndexOf("users/updateUser") >= 0 && paths.IndexOf("users/updateUser") < paths.IndexOf("users/online"),
                string.Join(", ", paths));
            Assert.Equal("renewed-token", GVs.TOKEN);
        }
    }

    [Fact]
    public void GameSettingsComeFromTheAnswerAndAnEmptyMessageMeansChallengesOff()
    {
        // The settings are JSON inside a JSON string, so they are parsed a second time after the
        // envelope.
        Server.AvailableAnswer = """{"success":1,"msg":"{\"winZpoint\":10,\"loseZpoint\":5,\"enableChallenge\":true}"}""";
        Server.ParentAnswer = FamilyJson;
        StoreFamily();
        RunStartup();
        Assert.Equal((10, 5, true), (GVs.GAME_CONFIG!.winZpoint, GVs.GAME_CONFIG.loseZpoint, GVs.GAME_CONFIG.enableChallenge));

        // The second run starts with the settings of the first still in the global, so null
        // afterwards means they were cleared and not just left unset.
        Server.AvailableAnswer = """{"success":1,"msg":""}""";
        Server.Calls.Clear();
        RunStartup();
        // no settings at all, not settings of zero: the screens then fall back to their own
        Assert.Null(GVs.GAME_CONFIG);
    }

    /// <summary>
    /// The rows follow the order of the check: a refused token or a refused parent goes to login, a
    /// parent without kids goes to kid creation, no stored kid gives the choice, and a stored kid
    /// leads home. Kid 99 is not in the record and still goes home.
    /// </summary>
    public static TheoryData<bool, string?, int?, string> LoginBranches => new()
    {
        // renewal accepted, GET "user" body (null = refused), stored current kid, where it ends
        { false, FamilyJson, 11, ScreenNames.LoginScene },
        { true, null, 11, ScreenNames.LoginScene },
        // a parent fetch that brings no record without a refusal is a fault: the family stays (see below)
        { true, StartupFixture.ParentJson(), 11, ScreenNames.CreateKidScene },
        { true, FamilyJson, null, "kid choice" },
        { true, FamilyJson, 99, ScreenNames.HomeScene },
        { true, FamilyJson, 12, ScreenNames.HomeScene },
    };

    [Theory]
    [MemberData(nameof(LoginBranches))]
    public void TheLoginCheckRoutesByTokenParentAndKid(bool renewal, string? parent, int? currentKid, string endsOn)
    {
        StoreFamily(currentKid);
        Server.AvailableAnswer = """{"success":1,"msg":""}""";
        Server.RenewalAccepted = renewal;
        Server.ParentAnswer = parent;

        RunStartup();

        // The choice is a panel on the start-up screen, not a scene, so this row is checked apart
        // and returns early.
        if (endsOn == "kid choice")
        {
            Assert.Equal(ScreenNames.PreloadScene, Scenes.ActiveSceneName);
            Assert.True(Driver.Find("popupSelectKid")!.ActiveInHierarchy);
            return;
        }
        Assert.Equal(endsOn, Scenes.ActiveSceneName);
        // the next screen can tell it was opened by the start-up check
        Assert.Equal(ScreenNames.PreloadScene, BGAudioController.Instance!.prevScene);
        if (endsOn != ScreenNames.HomeScene)
        {
            // The online mark belongs to a chosen kid, so the routes to login and to kid creation
            // must not send it.
            Assert.DoesNotContain("users/online", Server.Paths);
            return;
        }
        // the stored kid still counts, even when it is not among the parent's kids
        Assert.Equal(currentKid, GVs.CURRENT_KID?.id);
        // Single also fails on a second mark, so the start-up has to send exactly one.
        var online = Server.Calls.Single(c => c.Path == "users/online");
        Assert.Contains($"\"id\":{currentKid}", online.Data);
        Assert.Equal(2, GVs.PARENT!.kids.Count);
        Assert.True(Store.Has("PARENT"));
    }

    /// <summary>
    /// The first four rows break the renewal: two server errors, text that is not JSON, and a body
    /// without a token. The last lets the renewal through and breaks the parent fetch. None is a
    /// refusal, so none may sign the family out.
    /// </summary>
    public static TheoryData<int, string, string?> StartupFaults => new()
    {
        // what "auth/refresh" answers (0: the stored answer), what GET "user" answers
        { 500, "<html>lỗi máy chủ</html>", FamilyJson },
        { 503, """{"code":503,"error_type":"ERROR_100","message":"Máy chủ đang bận","errors":{}}""", FamilyJson },
        { 200, "not json", FamilyJson },
        { 200, """{"data":{}}""", FamilyJson },
        { 0, "", """{"message":"no parent here"}""" },
    };

    [Theory]
    [MemberData(nameof(StartupFaults))]
    public void A_fault_at_start_up_keeps_the_family_and_the_background_check_brings_the_rest_back(int status, string body, string? parent)
    {
        StoreFamily();
        Server.AvailableAnswer = """{"success":1,"msg":""}""";
        Server.ParentAnswer = parent;
        // Status 0 leaves RenewalAnswer unset, and the renewal then succeeds as usual.
        if (status != 0) Server.RenewalAnswer = (status, body);

        RunStartup();

        Assert.Equal(ScreenNames.HomeScene, Scenes.ActiveSceneName);
        Assert.True(GVs.ABLE);
        Assert.Equal(11, GVs.CURRENT_KID?.id);
        // The old token is kept in memory and in the credential store, since the later background
        // try needs it for the renewal.
        Assert.NotNull(GVs.TOKEN);
        Assert.True(Credentials.Get(GFs.TOKEN_KEY) is { Length: > 0 });
        // Start-up has ended at home with the check unfinished; this flag says that the rest is
        // still to be done in the background.
        Assert.True(FamilyReconnect.Active);
        Assert.True(Driver.Find("KidCorner")!.ActiveInHierarchy);

        // the server heals: the next background try finishes the check and home comes back whole
        Server.RenewalAnswer = null;
        Server.ParentAnswer = FamilyJson;
        // Allows 3600 frames, because the next background try comes some time after home has
        // opened.
        Assert.True(Drive(() => !FamilyReconnect.Active, maxFrames: 60 * 60));
        Assert.Equal(ScreenNames.HomeScene, Scenes.ActiveSceneName);
        // The new token and the two kids prove that the whole check was made up for, not just that
        // the retry stopped.
        Assert.Equal("renewed-token", GVs.TOKEN);
        Assert.Equal(2, GVs.PARENT!.kids.Count);
        Assert.Equal(11, GVs.CURRENT_KID?.id);
    }

    [Fact]
    public void A_refusal_in_the_background_check_opens_login_from_home()
    {
        StoreFamily();
        Server.AvailableAnswer = """{"success":1,"msg":""}""";
        // A 502 is a fault and not a refusal, so the family gets home with the reconnect running;
        // the refusal is set only after that.
        Server.RenewalAnswer = (502, "bad gateway");
        RunStartup();
        Assert.True(FamilyReconnect.Active);

        Server.RenewalAnswer = null;
        Server.RenewalAccepted = false;
        // A real refusal ends the retry and takes the parent from home to login, which a fault
        // must not do.
        Assert.True(Drive(() => Scenes.ActiveSceneName == ScreenNames.LoginScene, maxFrames: 60 * 60));
        Assert.False(FamilyReconnect.Active);
    }

    [Fact]
    public void WithoutNetworkThePanelShowsAndRetryStartsTheCheckAgain()
    {
        // The probe gets an answer, but a bad one: the network works and the server does not,
        // which picks the message checked below.
        Server.ProbeStatus = 404;
        RunStartup();
        Assert.Equal(PreloadController.Stage.NoInternet, Controller.CurrentStage);
        Assert.True(Driver.Find("popupNoInternet")!.ActiveSelf);
        // The probe stands before the verdict, so without it the server must not be asked at all.
        Assert.DoesNotContain("availableTest", Server.Paths);
        // the same words as every other offline panel, a way home, and no status line under the card's edge;
        // the network is there, the server is not: the Wi-Fi is not blamed
        Assert.Equal(KidMotion.App.Net.NoInternetPanel.ServerAwayMessage, Driver.Get<Label>("Panels/popupNoInternet/Panel/Message").Text);
        Assert.NotNull(Driver.Find("Panels/popupNoInternet/Panel/home"));
        // One frame lets the status line go before it is looked at.
        Driver.Step();
        Assert.False(Driver.Find("Status")!.ActiveSelf);

        Server.ProbeStatus = 200;
        Server.AvailableAnswer = """{"success":0,"msg":""}""";
        // Held so that the end of the test can show it destroyed: retry opens the screen afresh
        // with a new controller and does not resume the old one.
        var first = Controller;
        Tap("Panels/popupNoInternet/Panel/retry");
        Assert.True(Drive(() => Scenes.ActiveSceneName == ScreenNames.HomeScene));
        Assert.Contains("availableTest", Server.Paths);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void TheKidChoiceSelectsTheFirstKidQuietlyThenSwitchesOnTapAndGoesHome()
    {
        // Without a stored kid the check stops at the choice, where the chooser takes the first
        // kid by itself.
        StoreFamily(currentKid: null);
        Server.AvailableAnswer = """{"success":1,"msg":""}""";
        Server.ParentAnswer = FamilyJson;
        RunStartup();
        var chooser = Driver.Find("popupSelectKid")!.GetComponentInChildren<SelectProfileCOntroller>()!;
        Assert.True(Drive(() => chooser.checkFirst));

        Assert.Equal(2, chooser.Entries.Count);
        Assert.Equal(11, GVs.CURRENT_KID?.id);
        // The automatic choice must reach the store too, or the next start would ask again.
        Assert.Contains("\"id\":11", Store.Get("CURRENT_KID", ""));
        // The best score request goes out after the selection, so pending transfers are finished
        // and one more frame is run before the paths are read.
        WaitForTransfers();
        Host.Step();
        Assert.Contains("users/bestScore", Server.Paths);
        Assert.True(Drive(() => Server.Paths.Contains("users/online")));
        // The first selection was made by the app, not by the family, so there is no success
        // message for it.
        Assert.False(Driver.Find("popupSuccess")!.ActiveSelf);

        // Kid 12 is the second entry. A tap must move the global, both switches and the stored
        // record together, and this time say so.
        Tap("Panels/popupSelectKid/Panel/List/Content/kid_12");
        Assert.Equal(12, GVs.CURRENT_KID?.id);
        Assert.True(chooser.Entries[1].IsOn);
        Assert.False(chooser.Entries[0].IsOn);
        Assert.Contains("\"id\":12", Store.Get("CURRENT_KID", ""));
        Assert.True(Driver.Find("popupSuccess")!.ActiveSelf);
        Assert.Equal("Đã chuyển sang tài khoản \nBình", Driver.Get<Label>("Popups/popupSuccess/Panel/message").Text);

        // Lets the message finish fading in before its button is tapped; the second wait lets it
        // fade out so that it no longer covers the play button.
        Driver.StepSeconds(0.5);
        Tap("Popups/popupSuccess/Panel/retry");
        Driver.StepSeconds(0.5);
        Assert.False(Driver.Find("popupSuccess")!.ActiveSelf);
        Tap("Panels/popupSelectKid/Panel/play");
        Assert.True(Drive(() => Scenes.ActiveSceneName == ScreenNames.HomeScene));
    }

    [Fact]
    public void TheUpdateButtonOpensTheStorePageOrSaysWhatToDo()
    {
        var opened = new List<string>();
        // The address is added before the count is compared, so the first call returns true and
        // the second false. One opener thus plays both a working store and a missing one.
        Host.Runtime.Services.Set(new AddressOpener(address => { opened.Add(address); return opened.Count == 1; }));
        Server.AvailableAnswer = """{"success":-1,"msg":""}""";
        RunStartup();
        Tap("Panels/popupUpdate/Panel/store");
        Assert.Equal(["market://details?id=" + AppSettings.DefaultPackageIdentifier], opened);
        Assert.False(Driver.Find("popup")!.ActiveSelf);

        // no store on this desktop: the app says what to do instead of doing nothing
        Tap("Panels/popupUpdate/Panel/store");
        Assert.Equal(2, opened.Count);
        Assert.True(Driver.Find("popup")!.ActiveSelf);
        // The text names the package, so that a parent can look for it by hand.
        Assert.Contains(AppSettings.DefaultPackageIdentifier, Driver.Get<Label>("Popups/popup/Panel/message").Text);
    }

    [Fact]
    public void With_no_network_at_all_the_panel_says_to_look_at_the_WiFi_and_home_keeps_a_signed_in_family()
    {
        StoreFamily();
        // Here the device itself reports no network, unlike the failed probe in the other tests,
        // and so the panel does speak of the Wi-Fi.
        Host.Runtime.Services.Set(new KidMotion.App.Net.NetworkReachability(() => false));
        RunStartup();
        Assert.Equal(KidMotion.App.Net.NoInternetPanel.Message, Driver.Get<Label>("Panels/popupNoInternet/Panel/Message").Text);
        Tap("Panels/popupNoInternet/Panel/home");
        Assert.True(Drive(() => Scenes.ActiveSceneName == ScreenNames.HomeScene));
        // Going home from the offline panel is not a sign-out: mode and kid stay, and the
        // reconnect takes over the check that was skipped.
        Assert.True(GVs.ABLE);
        Assert.Equal(11, GVs.CURRENT_KID?.id);
        Assert.True(FamilyReconnect.Active);
    }

    [Fact]
    public void WithoutNetworkTheWayHomeOpensTheGames()
    {
        // No family is stored in this test, so the way home has to work for someone without an
        // account too.
        Server.ProbeStatus = 404;
        RunStartup();
        Tap("Panels/popupNoInternet/Panel/home");
        Assert.True(Drive(() => Scenes.ActiveSceneName == ScreenNames.HomeScene));
    }

    [Fact]
    public void TheUpdateButtonOpensTheDownloadPageOfTheSettingsOnTheDesktop()
    {
        const string page = "https://kidmotion.example/tai-ve";
        var opened = new List<string>();
        // A download page in the settings comes before the store address, which is used when none
        // is set.
        Host.Runtime.Services.Set(new AppSettings { DownloadPage = page });
        // Opens the first time and fails the second, as in the store test, to get both the silent
        // case and the one with a message.
        Host.Runtime.Services.Set(new AddressOpener(address => { opened.Add(address); return opened.Count == 1; }));
        Server.AvailableAnswer = """{"success":-1,"msg":""}""";
        RunStartup();
        Tap("Panels/popupUpdate/Panel/store");
        Assert.Equal([page], opened);
        Assert.False(Driver.Find("popup")!.ActiveSelf);

        // the page does not open: the parent is told where to go
        Tap("Panels/popupUpdate/Panel/store");
        Assert.True(Driver.Find("popup")!.ActiveSelf);
        Assert.Contains(page, Driver.Get<Label>("Popups/popup/Panel/message").Text);
    }
}

/// <summary>
/// Covers the chooser itself: which kid is switched on at first, what a tap does, and how the best
/// scores of the chosen kid are fetched. Two tests go through a full start-up, the other two stop
/// it early and open the panel by hand.
/// </summary>
public class KidChoiceTests : ScreenTestBase
{
    private SelectProfileCOntroller StartupToKidChoice()
    {
        // Stores a token but no kid, the one state that takes an accepted login to the choice. On
        // return the chooser has made its first selection, so kid 11 is current and its requests
        // may still be under way.
        GVs.TOKEN = "stored-token";
        GFs.SaveToken();
        GVs.TOKEN = null;
        Server.AvailableAnswer = """{"success":1,"msg":""}""";
        Server.ParentAnswer = StartupFixture.ParentJson((11, "An"), (12, "Bình"));
        Open(ScreenNames.PreloadScene);
        Assert.True(Drive(() => Driver.Find("Preload")!.GetComponent<PreloadController>()!.CurrentStage == PreloadController.Stage.ChoosingKid));
        var chooser = Driver.Find("popupSelectKid")!.GetComponentInChildren<SelectProfileCOntroller>()!;
        Assert.True(Drive(() => chooser.checkFirst));
        return chooser;
    }

    /// <summary>
    /// The score changes only when success is 1 and the inner data string can be read. The second
    /// row carries the same 40 with success 0 and must leave the 7 alone.
    /// </summary>
    public static TheoryData<string?, int> BestScoreAnswers => new()
    {
        // "users/bestScore" answer (null = empty body), gcbm best score afterwards (7 was held)
        { """{"success":1,"msg":"","data":"{\"dcha\":5,\"gcbm\":40,\"zpoint\":3}"}""", 40 },
        { """{"success":0,"msg":"","data":"{\"dcha\":5,\"gcbm\":40,\"zpoint\":3}"}""", 7 },
        { """{"success":1,"msg":"","data":"không phải điểm"}""", 7 },
        { null, 7 },
    };

    [Theory]
    [MemberData(nameof(BestScoreAnswers))]
    public void TheChosenKidsBestScoresAreTakenOnlyFromASuccessAndTheOnlineMarkFollowsAnyway(string? answer, int gcbmAfter)
    {
        GVs.BEST_SCORE = new BestScoreModel { dcha = 1, gcbm = 7, zpoint = 0 };
        // The held score is written to the store as well, as the test reads the stored copy at the
        // end.
        GFs.SaveBestCore();
        Server.BestScoreAnswer = answer;
        int refreshed = 0;
        void Refresh() => refreshed++;
        // The event is static, so the handler is taken off again in the finally block and cannot
        // be called by a later test.
        SelectProfileCOntroller.BestScoreChanged += Refresh;
        try
        {
            StartupToKidChoice();
            // Waits until there are as many online marks as best score requests. The Contains is
            // needed because before the first request the counts compare as 0 >= 0.
            Assert.True(Drive(() => Server.Paths.Count(p => p == "users/online") >= Server.Paths.Count(p => p == "users/bestScore")
                && Server.Paths.Contains("users/online")));
        }
        finally
        {
            SelectProfileCOntroller.BestScoreChanged -= Refresh;
        }

        Assert.Equal(gcbmAfter, GVs.BEST_SCORE!.gcbm);
        Assert.Contains($"\"gcbm\":{gcbmAfter}", Store.Get("BEST_SCORE", ""));
        // Screens are told to refresh only if the scores were taken over, so the rows that stay at
        // 7 must raise no event.
        Assert.Equal(gcbmAfter != 7, refreshed > 0);
        var online = Server.Calls.Last(c => c.Path == "users/online");
        Assert.Contains("\"id\":11", online.Data);
    }

    [Fact]
    public void ATapOnTheChosenKidKeepsItChosenAndSaysNothing()
    {
        var chooser = StartupToKidChoice();
        Assert.True(chooser.Entries[0].IsOn);

        // Kid 11 is on already. The tap must not switch it off, as that would leave the list with
        // no kid chosen, and there is no change to announce.
        Tap("Panels/popupSelectKid/Panel/List/Content/kid_11");

        Assert.True(chooser.Entries[0].IsOn);
        Assert.Equal(11, GVs.CURRENT_KID?.id);
        Assert.False(Driver.Find("popupSuccess")!.ActiveSelf);
    }

    [Fact]
    public void AHeldKidThatIsNoLongerListedGivesWayToTheFirstKid()
    {
        GVs.PARENT = DataParent.ParseParent(StartupFixture.ParentJson((11, "An"), (12, "Bình")));
        GVs.CURRENT_KID = new Kid { id = 99, full_name = "Bé cũ" };
        // The failed probe stops start-up at the offline panel, so it does not fetch a parent or
        // route away, and the chooser can be opened with the globals set here.
        Server.ProbeStatus = 404;
        Open(ScreenNames.PreloadScene);
        Drive(() => Driver.Find("Preload")!.GetComponent<PreloadController>()!.CurrentStage == PreloadController.Stage.NoInternet);
        // Set again after start-up, so that the chooser surely meets kid 99 when it opens.
        GVs.CURRENT_KID = new Kid { id = 99, full_name = "Bé cũ" };

        var panel = Driver.Find("popupSelectKid")!;
        panel.SetActive(true);
        var chooser = panel.GetComponentInChildren<SelectProfileCOntroller>()!;
        Assert.True(Drive(() => chooser.checkFirst));

        Assert.Equal(11, GVs.CURRENT_KID?.id);
        Assert.True(chooser.Entries[0].IsOn);
        Assert.False(chooser.Entries[1].IsOn);
        // The names come in the order of the parent record, which is what ties Entries[0] to kid
        // 11.
        Assert.Equal(["An", "Bình"], chooser.Entries.Select(e => e.Node.FindChild("name")!.GetComponent<Label>()!.Text));
    }

    [Fact]
    public void TheHeldKidIsSwitchedOnWhenListed()
    {
        GVs.PARENT = DataParent.ParseParent(StartupFixture.ParentJson((11, "An"), (12, "Bình")));
        Server.ProbeStatus = 404;
        Open(ScreenNames.PreloadScene);
        Drive(() => Driver.Find("Preload")!.GetComponent<PreloadController>()!.CurrentStage == PreloadController.Stage.NoInternet);
        // The second kid on purpose: the first would also be chosen by default, and the test could
        // not tell the two cases apart.
        GVs.CURRENT_KID = new Kid { id = 12, full_name = "Bình" };

        var panel = Driver.Find("popupSelectKid")!;
        panel.SetActive(true);
        var chooser = panel.GetComponentInChildren<SelectProfileCOntroller>()!;
        Assert.True(Drive(() => chooser.checkFirst));

        Assert.Equal(12, GVs.CURRENT_KID?.id);
        Assert.True(chooser.Entries[1].IsOn);
        Assert.False(chooser.Entries[0].IsOn);
    }
}
