/*
 * Drives challenges by pressing buttons on the opponents screen and the board, then checks what
 * the screens show and, in most tests, what the server's database holds. A test makes kids with
 * Family, puts one in play with Use, and sends an invitation with Invite. Use also decides which
 * device's runtime and app state the helpers act on, so it has to come before Show and Press.
 * Server answers arrive over later frames, so Run steps the host until a condition holds before
 * rows are read. After a change of kid or device, Show loads the board again so that its lists
 * belong to the new player.
 */
using KidMotion.App.Challenges;
using KidMotion.App.Shell;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Tests.Challenges;

/// <summary>Whole challenges through the screens, against our own local server.</summary>
public sealed class ChallengeFlowTests : ChallengeTestBase
{
    private ChallengeController Opponents => Screen<ChallengeController>("Challenge");

    /// <summary>
    /// challengeItem serves only to reach its parent node; the first child there is skipped and the
    /// rest are taken as cards. The list is rebuilt on each access, which lets a Run condition
    /// notice cards that arrive later.
    /// </summary>
    private List<ChallengeItemController> Cards =>
        Opponents.challengeItem!.Node.Parent!.Children.Skip(1).Select(n => n.GetComponent<ChallengeItemController>()!).ToList();

    /// <summary>From a game's own screen (the jumping game unless told) to its opponents, invites <paramref name="name"/>.</summary>
    private void Invite(string name, string screen = ScreenNames.GCBMChallengeScene)
    {
        // Any value other than GCBMChallengeScene starts from the DCHA mode screen, so a third
        // game would need its own branch here.
        Show(screen == ScreenNames.GCBMChallengeScene ? ScreenNames.GCBMModeScene : ScreenNames.DCHAModeScene);
        Press("Stats/Buttons/Challenge");
        Assert.True(Run(() => Current.Runtime.Scenes.ActiveSceneName == screen && D.Find("Challenge") is not null));
        // The card is picked by name alone, so kids within one test need different names.
        Assert.True(Run(() => Cards.Any(c => c.txtName!.Text == name) && Opponents.btnRefresh!.Interactable));
        var card = Cards.First(c => c.txtName!.Text == name);
        Assert.Equal(1, card.Node.Opacity, 3);
        Press(card.Node.GetComponent<Button>()!);
        Assert.True(Opponents.popupSolo!.ActiveSelf);
        Assert.Equal(name, Opponents.enemyInfor!.txtName!.Text);
        Press("popupSolo/Panel/Challenge");
        Assert.True(Opponents.popupConfirm!.ActiveSelf);
        // Returns straight after the press, without waiting for the server. The caller waits for
        // popupSuccess or popupFailed, depending on the answer it expects.
        Press(Opponents.acceptChallengeBtn!);
    }

    [Fact]
    public void Two_apps_on_one_server_play_a_challenge_through_both_turns()
    {
        // Family announces kids from the device in use, so Hải belongs to A. NewDevice leaves A in
        // use, hence the explicit switch to B before Lan is made.
        var (haiParent, hai) = Family("Hải");
        var b = NewDevice("B");
        Use(b);
        var (lanParent, lan) = Family("Lan");

        // device A: Hải invites Lan
        Use(A, hai[0], haiParent);
        Invite("Lan");
        Assert.True(Run(() => Opponents.popupSuccess!.ActiveSelf));
        Assert.True(Opponents.acceptChallengeBtn!.Interactable);

        // device B: Lan sees it, accepts and plays the first turn
        Use(b, lan[0], lanParent);
        Show(ScreenNames.ChallengeScene);
        Assert.True(Run(() => Received.Count == 1));
        var row = Received[0];
        Assert.Equal("Hải", row.name!.Text);
        Assert.Contains("<color=#97ff00>0 thắng</color>", row.achievements!.Text);
        // Only the shape is checked, day/month/year and then hours:minutes, because the value
        // depends on when the test runs.
        Assert.Matches(@"^\d\d/\d\d/\d{4} <color=#01fff3>\d\d:\d\d’</color>$", row.time!.Text);
        Press(row.accept!);
        Assert.True(Board.popupChallenge!.ActiveSelf);
        Assert.Equal("Hải", Board.enemyInfor!.txtName!.Text);
        // the first turn has nothing to beat yet
        Assert.False(Board.txtToBeat!.Node.ActiveSelf);
        // PlayTurn sets the score on the game's controller and finishes it, so exactly 90 is
        // posted. The callback runs while the result popup is open, before the back button is
        // pressed.
        PlayTurn(90, result =>
        {
            // Hải has not played yet, so the opponent's score shows as "?".
            Assert.Equal((ChallengeTexts.FirstTurnDone, "90", "Hải", "?"),
                (result.outcomeChallenge!.Text, result.pointChallenge!.Text, result.opponentNameChallenge!.Text, result.opponentScoreChallenge!.Text));
            Assert.Equal("Chờ Hải chơi lượt của bạn ấy nhé!", result.cheerChallenge!.Text);
        });
        // After her turn Lan's row stays among the received ones, but with neither button: she can
        // no longer accept or refuse.
        Assert.True(Run(() => Received.Count == 1));
        Assert.False(Shown(Received[0].accept) || Shown(Received[0].cancel));

        // device A: Hải plays the second turn and wins
        Use(A);
        // No kid is passed: device A has its own app state, where Hải is still the current kid.
        Show(ScreenNames.ChallengeScene);
        // The inviter's row offers its accept button only once the invited kid has played; it then
        // starts the second turn.
        Assert.True(Run(() => Sent.Count == 1 && Shown(Sent[0].accept)));
        Assert.False(Shown(Sent[0].cancel));
        Press(Sent[0].accept!);
        // the popup before the second turn says what there is to beat
        Assert.True(Board.txtToBeat!.Node.ActiveSelf);
        Assert.Equal("Điểm cần vượt: 90", Board.txtToBeat.Text);
        PlayTurn(130, result =>
        {
            // the turn's result: both scores and who won
            Assert.Equal(("Bé thắng rồi!", "130", "Lan", "90"),
                (result.outcomeChallenge!.Text, result.pointChallenge!.Text, result.opponentNameChallenge!.Text, result.opponentScoreChallenge!.Text));
            Assert.Equal("Giỏi quá! Bé đã vượt qua Lan.", result.cheerChallenge!.Text);
        });
        Assert.True(Run(() => History.Count == 1));
        Assert.Empty(Sent);
        Assert.Equal(("Lan", "Thắng"), (History[0].name!.Text, Badge(History[0])));
        // A history row puts the viewer's own score first, so the same challenge reads 130 – 90
        // here and 90 – 130 on Lan's device.
        Assert.Equal("Bé 130 – 90 Lan", History[0].achievements!.Text);

        // device B sees the same challenge lost
        Use(b);
        Show(ScreenNames.ChallengeScene);
        Assert.True(Run(() => History.Count == 1));
        Assert.Equal(("Hải", "Thua"), (History[0].name!.Text, Badge(History[0])));
        Assert.Equal("Bé 90 – 130 Hải", History[0].achievements!.Text);
        Assert.Empty(Received);

        // the points moved in the store: the winner gains, the loser's balance does not go below zero
        Assert.Equal(10L, World.Sql("SELECT zpoint FROM kid_stats WHERE kid_id = $k", ("$k", hai[0].id)));
        Assert.Equal(0L, World.Sql("SELECT zpoint FROM kid_stats WHERE kid_id = $k", ("$k", lan[0].id)));
        // point1 is the score of the first turn, played by the invited Lan (90), and point2 is
        // Hải's 130. The user1 column, by contrast, holds the inviter. No WHERE is needed while
        // the table has a single challenge.
        Assert.Equal((90L, 130L), ((long)World.Sql("SELECT point1 FROM challenges")!, (long)World.Sql("SELECT point2 FROM challenges")!));
    }

    [Theory]
    [InlineData(ScreenNames.GCBMChallengeScene, "gcbm")]
    [InlineData(ScreenNames.DCHAChallengeScene, "dcha")]
    public void Two_kids_of_one_parent_tie_on_one_device_by_switching_the_current_kid(string screen, string game)
    {
        var (parent, kids) = Family("Na", "Ni");
        Use(A, kids[0], parent);
        Invite("Ni", screen);
        Assert.True(Run(() => Opponents.popupSuccess!.ActiveSelf));

        // The parent is left as it was, since both kids belong to the same one.
        Use(A, kids[1]);
        Show(ScreenNames.ChallengeScene);
        Assert.True(Run(() => Received.Count == 1));
        Press(Received[0].accept!);
        PlayTurn(40);

        Use(A, kids[0]);
        Show(ScreenNames.ChallengeScene);
        Assert.True(Run(() => Sent.Count == 1 && Shown(Sent[0].accept)));
        Press(Sent[0].accept!);
        // The same 40 as the first turn, so neither kid is ahead and both histories must say
        // "Hòa".
        PlayTurn(40);
        Assert.True(Run(() => History.Count == 1));
        Assert.Equal("Hòa", Badge(History[0]));
        Assert.Same(ChallengeArt.Games[game == "dcha" ? ChallengeArt.GameDCHA : ChallengeArt.GameGCBM], History[0].game!.Sprite);
        Assert.Equal(game, World.Sql("SELECT game FROM challenges"));
        Use(A, kids[1]);
        Show(ScreenNames.ChallengeScene);
        Assert.True(Run(() => History.Count == 1));
        Assert.Equal("Hòa", Badge(History[0]));
    }

    [Fact]
    public void A_refused_invitation_shows_the_servers_message_and_the_button_works_again()
    {
        var (parent, kids) = Family("Bông", "Bin");
        Use(A, kids[0], parent);
        Invite("Bin");
        // The first invitation must be stored before the second is sent, otherwise there is
        // nothing open to refuse it.
        Assert.True(Run(() => Opponents.popupSuccess!.ActiveSelf));
        // a second invitation while the first is open is refused
        Invite("Bin");
        Assert.True(Run(() => Opponents.popupFailed!.ActiveSelf));
        Assert.Equal("Hai bé đang có một thách đấu chưa kết thúc ở trò chơi này", Opponents.msgFailed!.Text);
        // A refusal closes both earlier popups and enables the button again, so the child can try
        // once more without reloading the screen.
        Assert.True(Opponents.acceptChallengeBtn!.Interactable);
        Assert.False(Opponents.popupConfirm!.ActiveSelf || Opponents.popupSolo!.ActiveSelf);
    }

    [Fact]
    public void Withdrawing_and_rejecting_ask_first_and_then_remove_the_row()
    {
        var (parent, kids) = Family("Tí", "Tèo");
        Use(A, kids[0], parent);
        Invite("Tèo");
        Assert.True(Run(() => Opponents.popupSuccess!.ActiveSelf));
        Show(ScreenNames.ChallengeScene);
        Assert.True(Run(() => Sent.Count == 1));
        var sent = Sent[0];
        Assert.False(Shown(sent.accept));
        Press(sent.cancel!);
        var popups = PopupController.Instance!;
        Assert.Equal("Bạn có chắc chắn muốn hủy thách đấu người chơi Tèo", popups.message!.Text);
        // In this question popup, retry is the button that says yes.
        Press(popups.retry!);
        Assert.True(Run(() => !sent.Node.ActiveSelf && !popups.popup!.ActiveSelf));
        // Withdrawal by the inviter leaves status 7; rejection by the invited kid, below, leaves
        // 6.
        Assert.Equal(7L, World.Sql("SELECT status FROM challenges"));

        // the other way round: Tèo invites, Tí rejects
        Use(A, kids[1]);
        // The withdrawn challenge no longer counts as open, so the same pair can start a new one.
        Invite("Tí");
        Assert.True(Run(() => Opponents.popupSuccess!.ActiveSelf));
        Use(A, kids[0]);
        Show(ScreenNames.ChallengeScene);
        Assert.True(Run(() => Received.Count == 1));
        Press(Received[0].cancel!);
        Press(PopupController.Instance!.retry!);
        // The row is hidden, not taken out of the list, so Received[0] can still be read.
        Assert.True(Run(() => !Received[0].Node.ActiveSelf));
        // Two challenges exist by now; user1 is the inviter, so Tèo's id selects the second.
        Assert.Equal(6L, World.Sql("SELECT status FROM challenges WHERE user1 = $k", ("$k", kids[1].id)));
    }

    [Fact]
    public void Accepting_an_invitation_withdrawn_a_moment_ago_plays_no_turn_and_says_why()
    {
        var (parent, kids) = Family("Mít", "Mơ");
        Use(A, kids[0], parent);
        Invite("Mơ");
        Assert.True(Run(() => Opponents.popupSuccess!.ActiveSelf));
        Use(A, kids[1]);
        Show(ScreenNames.ChallengeScene);
        Assert.True(Run(() => Received.Count == 1));
        // withdrawn from the other side while this board is open
        var id = Received[0].id;
        // The cancel call goes directly to the server, so the open board still shows the row and
        // its accept button.
        Assert.Equal(1, World.Game(Current.Runtime, "users/challenge/cancel", new App.Net.ReqModel().SetData(id)).success);
        Press(Received[0].accept!);
        // PlayTurn would not fit here, because it expects a game to load after this press.
        Press(Board.challengeBtn!);
        Assert.True(Run(() => Board.popupFailed!.ActiveSelf));
        Assert.Equal("Thách đấu không còn chờ chấp nhận", Board.txtFailed!.Text);
        Assert.Equal(ScreenNames.ChallengeScene, Current.Runtime.Scenes.ActiveSceneName);
        // No turn began, so no challenge may stay set in the shared state.
        Assert.Equal(GVs.ChallengeStatus.NONE, GVs.CHALLENGE_STATUS);
        Assert.Null(GVs.CHALLENGE_MODEL);
    }
}
