/*
 * Checks the kid's corner, profile popup and progress charts on home, and the tally, best score
 * and challenge button on the two game mode screens. The constructor puts a parent with kids 11
 * and 12 into GVs, and the local server returns whatever answer a test has set. An answer must be
 * set before the action that asks for it, and what the screen makes of it is then polled with
 * Drive. The chart test adds its own progress store and a fixed clock.
 */
using KidMotion.App.Accounts;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;
using KidMotion.App.Results;

namespace KidMotion.App.Tests.Accounts;

/// <summary>The kid's profile on home and the statistics of the two game mode screens.</summary>
public class ProfileViewTests : ScreenTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with kid 11 playing and the
    /// same records. The three scores differ from one another, which makes a value shown in the
    /// wrong place visible.
    /// </summary>
    public ProfileViewTests()
    {
        GVs.ABLE = true;
        GVs.PARENT = RecordJson.FromJson<UserDataRes>(StartupFixture.ParentJson((11, "Minh Khôi"), (12, "Bảo Anh")))!.data;
        GVs.CURRENT_KID = GVs.PARENT.kids[0];
        GVs.BEST_SCORE = new BestScoreModel { gcbm = 40, dcha = 9, zpoint = 5 };
    }

    /// <summary>
    /// The data travels as a string inside the outer JSON, not as a nested object: its quotes are
    /// escaped here, and the reader has to parse twice.
    /// </summary>
    private static string Envelope(string data) =>
        System.Text.Json.JsonSerializer.Serialize(new { success = 1, msg = "", data });

    public static TheoryData<string, string?, string, string, string> RankLines => new()
    {
        // screen, "users/ranking/myRank" data (null: a failed answer), then win, tie, lose shown
        { ScreenNames.GCBMModeScene, """[{"game":"dcha","win":"9","tie":"9","lose":"9"},{"game":"gcbm","win":"3","tie":"1","lose":"2"}]""", "3\nthắng", "1\nhòa", "2\nthua" },
        { ScreenNames.GCBMModeScene, """[{"game":"GCBM","win":"4","tie":"0","lose":"1"}]""", "4\nthắng", "0\nhòa", "1\nthua" },
        { ScreenNames.DCHAModeScene, """[{"game":"gcbm","win":"3","tie":"1","lose":"2"},{"game":"Dcha","win":"7","tie":"2","lose":"0"}]""", "7\nthắng", "2\nhòa", "0\nthua" },
        // no line for the game, or no answer: the counters keep their designed text
        { ScreenNames.DCHAModeScene, """[{"game":"gcbm","win":"3","tie":"1","lose":"2"}]""", "0\nthắng", "0\nhòa", "0\nthua" },
        { ScreenNames.GCBMModeScene, null, "0\nthắng", "0\nhòa", "0\nthua" },
    };

    [Theory]
    [MemberData(nameof(RankLines))]
    public void TheTallyTakesTheFirstLineOfItsGameWhateverTheCase(string screen, string? ranks, string win, string tie, string lose)
    {
        Server.GameAnswers["users/ranking/myRank"] = ranks is null ? """{"success":0,"msg":""}""" : Envelope(ranks);
        Open(screen);
        // Several rows expect zeros, which is also the text shown without any answer. The request
        // must therefore be seen, its transfer finished and a few steps run, or those rows would
        // pass before the answer had been handled.
        Assert.True(Drive(() => Server.Paths.Contains("users/ranking/myRank")));
        WaitForTransfers();
        Host.Step(3);

        Assert.Equal(win, Driver.Get<Label>("Stats/Tally/winTile/win").Text);
        Assert.Equal(tie, Driver.Get<Label>("Stats/Tally/tieTile/tie").Text);
        Assert.Equal(lose, Driver.Get<Label>("Stats/Tally/loseTile/lose").Text);
        // The ranking is asked for once, with the id of the current kid as its data.
        Assert.Equal("11", Server.Calls.Single(c => c.Path == "users/ranking/myRank").Data);
        // The best score comes from the record in GVs and not from the ranking, so it is there
        // even when the ranking answer failed.
        Assert.Equal(screen == ScreenNames.GCBMModeScene ? "Điểm cao nhất: 40" : "Điểm cao nhất: 9", Driver.Get<Label>("Stats/bestScore").Text);
    }

    [Theory]
    [InlineData(ScreenNames.GCBMModeScene, false, null)]
    [InlineData(ScreenNames.DCHAModeScene, false, null)]
    [InlineData(ScreenNames.GCBMModeScene, true, ScreenNames.GCBMChallengeScene)]
    [InlineData(ScreenNames.DCHAModeScene, true, ScreenNames.DCHAChallengeScene)]
    public void TheChallengeButtonOpensTheGamesChallengeOnlyWhenChallengesAreOn(string screen, bool enabled, string? opens)
    {
        // Set before opening, so the screen meets the configuration however early it reads it.
        GVs.GAME_CONFIG = new GameConfig { enableChallenge = enabled };
        Open(screen);
        Tap("Stats/Buttons/Challenge");
        Host.Step();
        // With challenges off, the same screen stays active and the popup is shown instead.
        Assert.Equal(opens ?? screen, Scenes.ActiveSceneName);
        if (opens is null) Assert.True(Driver.Find("popup_dev")!.ActiveSelf);
    }

    [Fact]
    public void HomeShowsTheKidAndRefreshesAfterANewBestScore()
    {
        // All three numbers differ from those set in the constructor, so a 77 on the screen can
        // only come from this answer and not from the 5 held at the start.
        Server.BestScoreAnswer = Envelope("""{"dcha":12,"gcbm":50,"zpoint":77}""");
        Open(ScreenNames.HomeScene);
        Assert.True(Drive(() => Driver.Get<Label>("popupProfile/Panel/Kid/PointsRow/zpoint").Text == "77"));
        Assert.Equal("Minh Khôi", Driver.Get<Label>("Account/KidCorner/KidName/Text").Text);
        Assert.Equal("Minh Khôi", Driver.Get<Label>("popupProfile/Panel/Kid/nameKidPopup").Text);
        Assert.Equal("0900000001", Driver.Get<Label>("popupProfile/Panel/Kid/PhoneRow/phone").Text);
        Assert.Equal(77, GVs.BEST_SCORE.zpoint);
        // The fetched records must reach the store as well as GVs, so that they outlast the
        // running app.
        Assert.Contains("\"zpoint\":77", Store.Get(GFs.BEST_SCORE_KEY, ""));
        Assert.Same(Driver.Find("Account/KidCorner")!.GetComponent<ShowUserInforController>(), ShowUserInforController.Instance);
    }

    [Fact]
    public void TheProfilePopupSwitchesKidsAndAKidNoLongerListedGivesWayToTheFirst()
    {
        // the held kid was removed from the family meanwhile
        GVs.CURRENT_KID = new Kid { id = 99, full_name = "Đã xoá" };
        Server.BestScoreAnswer = Envelope("""{"dcha":1,"gcbm":2,"zpoint":3}""");
        Open(ScreenNames.HomeScene);
        Tap("Account/KidCorner/KidName");
        var chooser = Driver.Find("popupProfile")!.GetComponentInChildren<SelectProfileCOntroller>()!;
        Assert.True(Drive(() => chooser.checkFirst));
        // Kid 99 is not in the parent's list, so the chooser falls back to kid 11, the first one.
        Assert.Equal(11, GVs.CURRENT_KID!.id);
        // Falling back is not a switch made by the user, so no success message may appear.
        Assert.False(Driver.Find("Popups/popupSuccess")!.ActiveSelf);

        // Replaced before the tap, because choosing the kid is what makes the app ask for the
        // scores again.
        Server.BestScoreAnswer = Envelope("""{"dcha":4,"gcbm":5,"zpoint":66}""");
        Tap("popupProfile/Panel/Kid/List/Content/kid_12");
        // the popup and the corner both follow the answers, in whatever order they come
        Assert.True(Drive(() => Driver.Get<Label>("popupProfile/Panel/Kid/PointsRow/zpoint").Text == "66"
            && Driver.Get<Label>("Account/KidCorner/KidName/Text").Text == "Bảo Anh"));
        Assert.Equal(12, GVs.CURRENT_KID!.id);
        Assert.Equal("Đã chuyển sang tài khoản \nBảo Anh", Driver.Get<Label>("Popups/popupSuccess/Panel/message").Text);
        Assert.Equal("Bảo Anh", Driver.Get<Label>("Account/KidCorner/KidName/Text").Text);
        Assert.Contains("\"id\":12", Store.Get(GFs.CURRENT_KID_KEY, ""));
        // The avatar is drawn from the kid's id as its seed, so the corner must carry 12 and not
        // keep the earlier kid's picture.
        Assert.Equal(12, Driver.Get<KidAvatar>("Account/KidCorner/KidName/Avatar").Seed);
    }

    [Fact]
    public void Switching_kid_and_back_shows_each_kids_own_records_on_the_game_cards()
    {
        Server.BestScoreAnswer = Envelope("""{"dcha":9,"gcbm":40,"zpoint":5}""");
        Open(ScreenNames.HomeScene);
        Tap("Account/KidCorner/KidName");
        var chooser = Driver.Find("popupProfile")!.GetComponentInChildren<SelectProfileCOntroller>()!;
        Assert.True(Drive(() => chooser.checkFirst));
        // Gives the badge's text, or null when the badge is missing or inactive, so null reads as
        // no record shown.
        string? Badge(string game) => Driver.Find($"Games/{game}/Best") is { ActiveSelf: true } badge ? badge.FindChild("Text")!.GetComponent<Label>()!.Text : null;
        Assert.Equal(("Kỷ lục 40", "Kỷ lục 9"), (Badge("GCBM"), Badge("DCHA")));

        Server.BestScoreAnswer = Envelope("""{"dcha":0,"gcbm":7,"zpoint":1}""");
        Tap("popupProfile/Panel/Kid/List/Content/kid_12");
        Host.Step();
        // the first kid's records are gone at once, before the second kid's arrive
        Assert.Equal((null, null), (Badge("GCBM"), Badge("DCHA")));
        Assert.True(Drive(() => Badge("GCBM") == "Kỷ lục 7"));
        // A score of 0 is no record: the badge stays hidden instead of showing a zero.
        Assert.Null(Badge("DCHA"));

        // the switch's message goes with Enter, then the first kid comes back
        Driver.PressKey(Engine.Input.Key.Enter);
        // The message has to be gone before the next tap, as it would otherwise still stand over
        // the list of kids.
        Assert.True(Drive(() => !Driver.Require("Popups/popupSuccess").ActiveSelf, 120));
        Server.BestScoreAnswer = Envelope("""{"dcha":9,"gcbm":40,"zpoint":5}""");
        Tap("popupProfile/Panel/Kid/List/Content/kid_11");
        Assert.True(Drive(() => Badge("DCHA") == "Kỷ lục 9"));
        Assert.Equal("Kỷ lục 40", Badge("GCBM"));
        Assert.Equal("5", Driver.Get<Label>("popupProfile/Panel/Kid/PointsRow/zpoint").Text);
    }

    [Fact]
    public void TheProfileChartsShowTheChosenKidsKeptGamesOrAFriendlyNote()
    {
        using var store = new ProgressStore(Path.Combine(Folder, ProgressStore.FileName));
        // The store and the clock must be registered before the screen opens, so that the progress
        // view finds these two and not the real ones.
        Host.Runtime.Services.Set(store);
        Host.Runtime.Services.Set<TimeProvider>(new PinnedTime(new DateTimeOffset(2026, 3, 10, 12, 0, 0, TimeSpan.Zero), TimeZoneInfo.Utc));
        // The same moment as the pinned clock, whose zone is UTC, so the games below fall on known
        // days: one today, half an hour ago, and one two days earlier.
        var now = new DateTime(2026, 3, 10, 12, 0, 0);
        store.Record(11, GameName.Name.GCBM, 30, 120, now.AddMinutes(-30));
        store.Record(11, GameName.Name.DCHA, 12, 90, now.AddDays(-2));

        Open(ScreenNames.HomeScene);
        Tap("Account/KidCorner/KidName");
        var view = Driver.Get<KidProgressView>("popupProfile/Panel/Progress");
        Assert.True(Drive(() => view.GamesShown == 2));
        Assert.True(Driver.Find("popupProfile/Panel/Progress/Charts")!.ActiveSelf);
        Assert.False(Driver.Find("popupProfile/Panel/Progress/Empty")!.ActiveSelf);
        var scores = Driver.Get<LineChart>("popupProfile/Panel/Progress/Charts/Scores");
        // The last value of a line is today, where the jumping game's 30 points were recorded.
        Assert.Equal(30, scores.Lines.Single(l => l.Name == HomeScreen.GCBMTitle).Values[^1]);
        // The games lasted 120 and 90 seconds: 210 seconds are 3.5 minutes over all the bars.
        Assert.Equal(3.5, Driver.Get<BarChart>("popupProfile/Panel/Progress/Charts/Minutes").Values.Sum(), 6);

        // another kid without a game on this device
        GVs.CURRENT_KID = GVs.PARENT!.kids[1];
        Host.Step(2);
        Assert.Equal(0, view.GamesShown);
        Assert.True(Driver.Find("popupProfile/Panel/Progress/Empty")!.ActiveSelf);
        Assert.False(Driver.Find("popupProfile/Panel/Progress/Charts")!.ActiveSelf);

        // a game's own screen counts that game only
        GVs.CURRENT_KID = GVs.PARENT!.kids[0];
        Open(ScreenNames.DCHAModeScene);
        var dcha = Driver.Get<KidProgressView>("Stats/Progress");
        Assert.Equal(1, dcha.GamesShown);
        // Of the two games just the one of 90 seconds belongs to this screen, which makes 1.5
        // minutes.
        Assert.Equal(1.5, Driver.Get<BarChart>("Stats/Progress/Charts/Minutes").Values.Sum(), 6);
        // Counted from the end, ^1 is today, so ^3 is two days earlier, the day on which the 12
        // points were recorded.
        Assert.Equal(12, Driver.Get<LineChart>("Stats/Progress/Charts/Scores").Lines.Single().Values[^3]);
    }
}
