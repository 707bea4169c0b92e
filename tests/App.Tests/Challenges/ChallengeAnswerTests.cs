/*
 * Feeds chosen server answers to the challenge board, the opponent list and the game ranking, and
 * checks what they show and send. A test fills Server.GameAnswers by path, opens a screen, lets
 * Drive run the app until the answer has landed, then reads the controllers. Server.Paths and
 * Server.Calls record what the app asked for, which shows both repeated and missing requests.
 * Answers must be in place before the screen opens, because opening is what loads the lists. The
 * viewer is kid 7 throughout, so the ids in a row decide which side of a match the viewer is on.
 */
using System.Text.Json;
using KidMotion.App.Accounts;
using KidMotion.App.Challenges;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine.Ui;
using KidMotion.App.Records;

namespace KidMotion.App.Tests.Challenges;

/// <summary>
/// The challenge screens fed answers a real server would rarely or never give, through the
/// loopback fixture: every status and result, odd rows, missing settings.
/// </summary>
public sealed class ChallengeAnswerTests : ScreenTestBase
{
    /// <summary>
    /// xUnit runs the constructor before each test, so each starts with a kid chosen. Id 7 matches
    /// the default idUser1 of Row, which makes the viewer the inviting side unless a test swaps the
    /// ids.
    /// </summary>
    public ChallengeAnswerTests()
    {
        GVs.ABLE = true;
        GVs.CURRENT_KID = new Kid { id = 7, parent_id = 1, full_name = "Bé Bảy" };
    }

    /// <summary>
    /// The data field is a JSON text inside the JSON answer, so the rows are serialized twice.
    /// </summary>
    private void Answer(string path, params object[] rows) =>
        Server.GameAnswers[path] = JsonSerializer.Serialize(new { success = 1, msg = "", data = JsonSerializer.Serialize(rows) });

    /// <summary>
    /// Builds a challenge as the server sends it. The id is put together from status, game and
    /// result, so Row(5) is "c5gcbm2"; two rows alike in all three would share an id.
    /// </summary>
    private static object Row(int status, string game = "gcbm", string idUser1 = "7", string idUser2 = "8", int result = 2, string? fullname1 = "Một", string createTime = "2026-05-04T09:30:00") =>
        new { _id = "c" + status + game + result, game, idUser1, idUser2, fullname1, fullname2 = "Hai", result, point = 12, status, createTime, win = "1", tie = "2", lose = "3",
            detail1 = new { point = 30 }, detail2 = new { point = 20 } };

    private GetListInviteController Board => Driver.Get<GetListInviteController>("Board");

    /// <summary>
    /// The rows stand beside their template under one parent. The first two children are not rows
    /// and are skipped; the others come in list order.
    /// </summary>
    private static List<EnemyListItemController> Rows(EnemyListItemController? template) =>
        template!.Node.Parent!.Children.Skip(2).Select(n => n.GetComponent<EnemyListItemController>()!).ToList();

    /// <summary>
    /// Takes the total over the three lists and waits until exactly that many rows are there, so
    /// one row too many fails like one too few.
    /// </summary>
    private void OpenBoard(int rows)
    {
        Open(ScreenNames.ChallengeScene);
        Assert.True(Drive(() => Rows(Board.itemInviteBy).Count + Rows(Board.itemInvite).Count + Rows(Board.itemHistory).Count == rows));
    }

    /// <summary>
    /// Puts visibility next to the number of handlers, since a button can be shown and still do
    /// nothing.
    /// </summary>
    private static (bool, int, bool, int) Buttons(EnemyListItemController row) =>
        (row.accept!.Node.ActiveSelf, row.accept.onClick.ListenerCount, row.cancel!.Node.ActiveSelf, row.cancel.onClick.ListenerCount);

    [Fact]
    public void Each_status_gets_the_buttons_of_its_list()
    {
        // In the received list, status 5 can be accepted or refused and status 3 shows no buttons;
        // 4 and the unknown 9 show both with no handler behind them.
        Answer("users/challenge/inviteList", Row(5), Row(3), Row(4), Row(9));
        // In the sent list, 3 offers accept, 5 offers cancel and 4 offers nothing.
        Answer("users/challenge/enemyList", Row(3), Row(5), Row(4));
        // Four received and three sent.
        OpenBoard(7);
        // shown, handlers of accept, shown, handlers of cancel
        Assert.Equal([(true, 1, true, 1), (false, 0, false, 0), (true, 0, true, 0), (true, 0, true, 0)], Rows(Board.itemInviteBy).Select(Buttons));
        Assert.Equal([(true, 1, false, 0), (false, 0, true, 1), (false, 0, false, 0)], Rows(Board.itemInvite).Select(Buttons));
        // the received list shows who invited, the sent list whom
        Assert.Equal(["Một", "Hai"], new[] { Rows(Board.itemInviteBy)[0].name!.Text, Rows(Board.itemInvite)[0].name!.Text });
        Assert.True(Board.refreshBtn!.Interactable);
    }

    [Fact]
    public void Two_quick_taps_on_start_send_one_accept_and_open_the_game_once()
    {
        // The ids are swapped, so here kid 8 invites the viewer.
        Answer("users/challenge/inviteList", Row(5, idUser1: "8", idUser2: "7"));
        OpenBoard(1);
        Driver.TapAt(Rows(Board.itemInviteBy)[0].accept!.Node.WorldPosition);
        Assert.True(Board.popupChallenge!.ActiveSelf);
        // The position is read once, before the first tap, so the second tap lands on the same
        // spot whatever the first one changed.
        var start = Board.challengeBtn!.Node.WorldPosition;
        Driver.TapAt(start);
        Driver.TapAt(start);
        Assert.True(Drive(() => Scenes.ActiveSceneName == ScreenNames.GCBMGame));
        Assert.Single(Server.Paths, p => p == "users/challenge/accept");
        // The game scene relies on these two values to know which challenge it plays and at which
        // turn.
        Assert.Equal((GVs.ChallengeStatus.TURN1, "c5gcbm2"), (GVs.CHALLENGE_STATUS, GVs.CHALLENGE_MODEL!._id));
    }

    [Fact]
    public void A_start_with_no_answer_says_why_and_asks_for_the_lists_again()
    {
        Answer("users/challenge/inviteList", Row(5, idUser1: "8", idUser2: "7"));
        // the server's answer is lost on the way (it may have stored the accept all the same)
        Server.GameAnswers["users/challenge/accept"] = """{"success":0,"msg":""}""";
        OpenBoard(1);
        // Opening the board has already asked for the list, so a fresh request shows only as a
        // rise over this count.
        int asked = Server.Paths.Count(p => p == "users/challenge/inviteList");
        Driver.TapAt(Rows(Board.itemInviteBy)[0].accept!.Node.WorldPosition);
        Driver.TapAt(Board.challengeBtn!.Node.WorldPosition);
        Assert.True(Drive(() => Board.popupFailed!.ActiveSelf));
        Assert.Equal(AccountFlow.NoAnswerMessage, Board.txtFailed!.Text);
        Assert.True(Drive(() => Server.Paths.Count(p => p == "users/challenge/inviteList") > asked));
        // Without an accepted challenge the game must not open.
        Assert.Equal(ScreenNames.ChallengeScene, Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_list_that_did_not_load_says_so()
    {
        Server.GameAnswers["users/challenge/historyList"] = """{"success":0,"msg":""}""";
        Open(ScreenNames.ChallengeScene);
        Assert.True(Drive(() => Driver.Find("Popups/popup")!.ActiveSelf));
        // Only the beginning is compared, so the message may go on after it.
        Assert.StartsWith(ChallengeNet.ListFailedText, Driver.Get<Label>("Popups/popup/Panel/message").Text);
    }

    /// <summary>
    /// The result is told from the inviter's side: 1 means the inviter won, -1 lost, 0 a draw. For
    /// an invited viewer the sign turns round, so -1 reads as a win. Any other number gives no word
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "Thắng")]
    [InlineData(true, -1, "Thua")]
    [InlineData(false, -1, "Thắng")]
    [InlineData(false, 1, "Thua")]
    [InlineData(true, 0, "Hòa")]
    [InlineData(false, 0, "Hòa")]
    [InlineData(true, 2, null)]
    [InlineData(false, 7, null)]
    public void Finished_rows_say_the_outcome_and_both_scores_from_the_viewers_side_and_open_their_details(bool viewerInvited, int result, string? word)
    {
        Answer("users/challenge/historyList", viewerInvited ? Row(4, result: result) : Row(4, idUser1: "8", idUser2: "7", result: result));
        OpenBoard(1);
        var row = Rows(Board.itemHistory).Single();
        Assert.Equal(word ?? "", row.outcome!.Text);
        // The row names the other kid, whichever side that kid was on.
        Assert.Equal(viewerInvited ? ("Hai", "8") : ("Một", "8"), (row.name!.Text, row.idEnemy));
        Assert.Same(ChallengeArt.Games[ChallengeArt.GameGCBM], row.game!.Sprite);
        // the inviting kid's score is detail1, the invited kid's detail2; the viewer's comes first
        var (mine, theirs, name) = viewerInvited ? (30, 20, "Hai") : (20, 30, "Một");
        // With 30 for the inviter and 20 for the invited, an invited viewer reads 20 first.
        Assert.Equal($"Bé {mine} – {theirs} {name}", row.achievements!.Text);

        Driver.TapAt(row.name.Node.WorldPosition);
        Assert.True(Board.popupDetail!.ActiveSelf);
        var detail = Board.txtDetail!.Text;
        Assert.Contains("Trò chơi: " + HomeScreen.GCBMTitle, detail);
        // The date is shown day first, so 2026-05-04 becomes 04/05/2026.
        Assert.Contains("Ngày: 04/05/2026 09:30", detail);
        Assert.Contains($"Bé: {mine} điểm\n{name}: {theirs} điểm", detail);
        // The details close with a sentence for the outcome; a result without a word has none to
        // check.
        if (word is not null) Assert.EndsWith(word switch { "Thắng" => "Bé thắng rồi!", "Hòa" => "Hòa rồi!", _ => "Bé thua mất rồi" }, detail);
    }

    [Fact]
    public void Odd_rows_still_show_what_can_be_known()
    {
        // Three elements: an object with an unknown game, status and date, a bare number, and an
        // object with no names. The number is no challenge and is dropped, so two rows are
        // expected.
        Server.GameAnswers["users/challenge/inviteList"] = JsonSerializer.Serialize(new
        {
            success = 1,
            msg = "",
            data = """[{"_id":"x1","game":"bowling","status":42,"result":9,"createTime":"không phải ngày","point":5},42,{"_id":"x2","game":"dcha","fullname1":null,"status":5,"createTime":"2026-01-02T03:04:05"}]""",
        });
        OpenBoard(2);
        var (odd, nameless) = (Rows(Board.itemInviteBy)[0], Rows(Board.itemInviteBy)[1]);
        // An unknown game has no picture, and the row is still shown.
        Assert.Null(odd.game!.Sprite);
        // The missing name and unreadable date turn into empty texts, while the points, which are
        // known, appear.
        Assert.Equal(("", "", "<color=#FFF568>5</color>"), (odd.name!.Text, odd.time!.Text, odd.highScore!.Text));
        // Missing win, draw and loss counts leave a gap before each caption.
        Assert.Equal("<color=#97ff00> thắng</color> - <color=#01fff3> hòa</color> - <color=#ff5e64> thua</color>", odd.achievements!.Text);
        Assert.Same(ChallengeArt.Games[ChallengeArt.GameDCHA], nameless.game!.Sprite);
        Assert.Equal("02/01/2026 <color=#01fff3>03:04’</color>", nameless.time!.Text);
        // With no name to add, the question simply ends after its fixed part.
        Assert.Equal("Bạn có chắc chắn muốn hủy thách đấu người chơi ", ChallengeTexts.RemoveQuestion + nameless.ShownName);
    }

    private ChallengeController Opponents => Driver.Get<ChallengeController>("Challenge");

    /// <summary>
    /// The score is sent as a bare JSON number: a trailing ".0" is dropped, a real fraction stays,
    /// and 0 is shown rather than left blank.
    /// </summary>
    [Theory]
    [InlineData("12.5", "12.5")]
    [InlineData("160.0", "160")]
    [InlineData("0", "0")]
    public void An_opponent_card_shows_its_best_score_as_the_number_it_is_with_its_caption(string sent, string shown)
    {
        // With two dollar signs only the doubled braces are filled in, so the single ones remain
        // JSON.
        Server.GameAnswers["users/challenge/listEnemy"] = JsonSerializer.Serialize(new
        {
            success = 1, msg = "", data = $$"""[{"_id":"8","gameName":"gcbm","fullname":"Lan","point":{{sent}},"win":1,"lose":2,"tie":3}]""",
        });
        Open(ScreenNames.GCBMChallengeScene);
        // The usable refresh button is awaited along with the card, so the checks run once loading
        // is over.
        Assert.True(Drive(() => Cards.Count == 1 && Opponents.btnRefresh!.Interactable));
        Assert.Equal(shown, Cards[0].txtHighScore!.Text);
        Assert.Equal(ChallengeTexts.RecordCaption, Cards[0].Node.FindChild("RecordCaption")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Only the template comes before the cards here, so one child is skipped, not two as on the
    /// board.
    /// </summary>
    private List<ChallengeItemController> Cards =>
        Opponents.challengeItem!.Node.Parent!.Children.Skip(1).Select(n => n.GetComponent<ChallengeItemController>()!).ToList();

    /// <summary>
    /// Null stands for no settings at all and falls back to 15; 0 is a real setting and must not be
    /// mistaken for a missing one.
    /// </summary>
    public static TheoryData<int?, string> Offers => new()
    {
        { null, "15" },
        { 0, "0" },
        { 25, "25" },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_invitation_offers_the_winners_points_or_fifteen_without_settings(int? winZpoint, string offered)
    {
        // The pattern matches any number, 0 included, so only null leaves the settings out.
        GVs.GAME_CONFIG = winZpoint is { } w ? new GameConfig { winZpoint = w, enableChallenge = true } : null;
        Server.GameAnswers["users/challenge/listEnemy"] = JsonSerializer.Serialize(new
        {
            success = 1, msg = "", data = """[{"_id":"8","gameName":"gcbm","fullname":"Lan","point":90.0,"win":1,"lose":2,"tie":3}]""",
        });
        Open(ScreenNames.GCBMChallengeScene);
        Assert.True(Drive(() => Cards.Count == 1 && Opponents.btnRefresh!.Interactable));
        var card = Cards[0];
        // The counts appear as win, draw, loss, although the answer lists them as win, lose, tie.
        Assert.Equal(("Lan", "90", "1\nthắng", "3\nhòa", "2\nthua"), (card.txtName!.Text, card.txtHighScore!.Text, card.txtWin!.Text, card.txtTie!.Text, card.txtLose!.Text));
        Tap("Challenge/Opponents/List/Content/challengeItem");
        // The tap on the card has to store the opponent, since the invitation is made for the one
        // remembered here.
        Assert.Equal(("8", "Lan"), (Opponents.idEnemy, Opponents.nameEnemy));
        Tap("popupSolo/Panel/Challenge");
        Assert.Equal($"Nếu giành chiến thắng, bạn sẽ nhận được <color=#fcff00>{offered} Zovuzer</color>", Opponents.txtConfirm!.Text);
    }

    [Fact]
    public void An_empty_opponent_list_locks_the_refresh_button_for_a_moment()
    {
        Server.GameAnswers["users/challenge/listEnemy"] = """{"success":1,"msg":"","data":"[]"}""";
        Open(ScreenNames.GCBMChallengeScene);
        Assert.True(Drive(() => !Opponents.btnRefresh!.Interactable));
        // Still locked after 0.3 seconds and free after 0.5, so the lock ends in between.
        Host.StepSeconds(0.3);
        Assert.False(Opponents.btnRefresh!.Interactable);
        Host.StepSeconds(0.2);
        Assert.True(Opponents.btnRefresh.Interactable);
        Assert.Empty(Cards);
    }

    [Fact]
    public void Offline_the_board_asks_nothing_until_the_retry_finds_the_server()
    {
        // The failing probe makes the app take itself for offline. The list answer is ready all
        // the same, so the later row is owed to the retry.
        Server.ProbeStatus = 503;
        Answer("users/challenge/inviteList", Row(5));
        Open(ScreenNames.ChallengeScene);
        var offline = Driver.Find("popupNoInternet")!;
        Assert.True(Drive(() => offline.ActiveSelf));
        // The check covers every challenge path, not just the received list.
        Assert.DoesNotContain(Server.Paths, p => p.StartsWith("users/challenge/", StringComparison.Ordinal));
        Server.ProbeStatus = 200;
        Host.StepSeconds(3.1);
        Tap("NoInternet/popupNoInternet/Panel/retrybtn");
        Assert.True(Drive(() => Rows(Board.itemInviteBy).Count == 1));
        Assert.False(offline.ActiveSelf);
    }

    [Fact]
    public void The_game_ranking_opened_from_another_screen_asks_nothing_and_cannot_close()
    {
        // The ranking learns its game from the screen before it, and the home screen gives it
        // none.
        Open(ScreenNames.HomeScene);
        Open(ScreenNames.RankOfGameScene);
        var ranking = Driver.Get<RankingByGameController>("RankingOfGame");
        // Waiting again after sixty frames also catches a request that starts late.
        WaitForTransfers();
        Host.Step(60);
        WaitForTransfers();
        Assert.DoesNotContain("users/ranking/getRankGame", Server.Paths);
        Assert.Equal(0, ranking.closeBtn!.onClick.ListenerCount);
    }

    [Fact]
    public void An_own_entry_whose_match_has_no_tier_shows_its_own_tier()
    {
        // Kid 7 is listed twice: second with an empty tier, third with "Bạc". The place shown must
        // be 2, from the first match, while the tier must be the one that is filled in.
        Server.GameAnswers["users/ranking/getRankGame"] = JsonSerializer.Serialize(new
        {
            success = 1, msg = "", data = """[{"_id":"3","fullname":"Ba","point":50,"rank":"Vàng"},{"_id":"7","fullname":"Bé Bảy","point":40,"rank":""},{"_id":"7","fullname":"Bé Bảy","point":40,"rank":"Bạc"}]""",
        });
        Open(ScreenNames.HomeScene);
        // Passing through this game's mode screen is what makes the ranking ask for gcbm.
        Open(ScreenNames.GCBMModeScene);
        Open(ScreenNames.RankOfGameScene);
        var ranking = Driver.Get<RankingByGameController>("RankingOfGame");
        Assert.True(Drive(() => ranking.myRank!.txtRank!.Text == "2"));
        Assert.Equal(("Bé Bảy", "40", "Bạc"), (ranking.myRank!.txtName!.Text, ranking.myRank.txtAchievements!.Text, ranking.myRank.txtTier!.Text));
        Assert.Contains(Lines.Lines, l => l.Message == "rank:2");
        // Single also proves that the ranking was asked for only once.
        var sent = Server.Calls.Single(c => c.Path == "users/ranking/getRankGame").Data;
        Assert.Contains("\"_id\":\"7\"", sent);
        Assert.Contains("\"gameName\":\"gcbm\"", sent);
    }
}
