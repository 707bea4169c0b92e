/*
 * Builds the screen for picking an opponent in one game and sending an invitation. Two public
 * entry points call one private Build with a different GameName, which decides the title, the back
 * target and the game given to the controller. The visible path runs from the opponent list to
 * popupSolo, then popupConfirm, then a success or failure message. ChallengeController receives
 * the row template, labels and popups, and GetRankingUserController fills in the kid's card; both
 * are attached to the holder after the layout is complete.
 */
using KidMotion.App.Challenges;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>"DCHAChallengeScene" and "GCBMChallengeScene": choose an opponent in one game and invite them.</summary>
public static class ChallengeScreen
{
    public const string ZovuzerNote = "Zovuzer là điểm thưởng của bé: thắng thách đấu được cộng, thua bị trừ, và dùng để đổi quà ở máy đổi quà.";

    /// <summary>
    /// Has the plain Scene signature, with the game fixed here, so a scene can be built without
    /// knowing about GameName; BuildGCBM does the same for the other game.
    /// </summary>
    public static void BuildDCHA(Scene scene) => Build(scene, GameName.Name.DCHA);
    public static void BuildGCBM(Scene scene) => Build(scene, GameName.Name.GCBM);

    public static string TitleOf(GameName.Name game) => GameName.Title(game);

    private static void Build(Scene scene, GameName.Name game)
    {
        var root = scene.Root;
        var popups = ScreenCommon.Prepare(scene, game == GameName.Name.GCBM ? 1 : 2);
        ChallengeLook.CloseableMessages(popups);
        // The back button returns to the mode screen of the same game, so this choice must stay in
        // step with the game passed to the controller below.
        ChallengeLook.TopBar(root, "Thách đấu · " + TitleOf(game), game == GameName.Name.GCBM ? ScreenManager.BackGCBMMode : ScreenManager.BackDCHAMode);

        // Holds both panels and later the controllers. The left panel spans x -920 to -220 and the
        // opponents' panel -180 to 880, so 40 units separate them.
        var holder = root.AddChild("Challenge", 1920, 1080);

        // left: the kid's own card
        var mine = UiKit.Panel(holder, "Mine", 700, 800, -570, -40, UiKit.Palette.White.WithAlpha(235), 44);
        var rankName = ChallengeLook.LabelOf(UiKit.Text(mine, "rankName", "Thành tích của bé", 48, 0, 330, 620, 70, UiKit.Palette.Ink));
        // The stacked layout puts the chips under the picture: at height 330 the upper band is
        // 0.48 × 330 = 158.4, and each chip is (640 - 100) / 3 = 180 wide. The score is left out
        // because the bestScore label below shows it.
        var userRank = ChallengeLook.KidCard(mine, "userRank", 640, 330, 0, 120, withScore: false, layout: ChallengeLook.CardLayout.Stacked, currentKid: true);
        // The same label inside the card is shared by two controllers: this screen's controller
        // gets it as name, and the ranking controller reaches it through userRank.
        var name = userRank.txtName!;
        var best = ChallengeLook.LabelOf(UiKit.Text(mine, "bestScore", "", 44, 0, -90, 620, 70, UiKit.Palette.Orange));
        UiKit.Text(mine, "Hint", "Chạm vào một bạn bên phải\nđể mời bạn ấy thách đấu nhé!", 34, 0, -180, 620, 110, UiKit.Palette.InkSoft);
        UiKit.Button(mine, "Board", "Xem lời mời", 460, UiKit.ButtonHeight, 0, -310, ButtonStyle.Warning).OnTap(ScreenManager.OpenChallenge);

        // right: the opponents
        var list = UiKit.Panel(holder, "Opponents", 1060, 800, 350, -40, UiKit.Palette.White.WithAlpha(235), 44);
        var (_, content) = UiKit.ScrollList(list, "List", 1040, 770, 0, 0, 16);
        // Model for the opponent rows. In this 1000-wide row layout the picture is 130, so the
        // name runs from x -315 to 120 and the first tally chip begins at 125; a narrower card
        // squeezes the name first.
        var template = ChallengeLook.KidCard(content, "challengeItem", 1000, 180, 0, 0);
        // KidCard adds no Button of its own, so one is added here to make an opponent's row
        // tappable.
        template.Node.AddComponent<Button>();
        var refresh = UiKit.IconButton(root, "btnRefresh", Icon.Replay, 110, 860, 462, ButtonStyle.Secondary);

        // the chosen opponent
        var solo = UiKit.Popup(root, "popupSolo", 1200, 720, "Thách đấu bạn này?");
        var soloPanel = solo.FindChild("Panel")!;
        var enemy = ChallengeLook.KidCard(soloPanel, "enemyInfor", 1080, 200, 0, 130);
        UiKit.Text(soloPanel, "MineCaption", "Kỷ lục của bé:", 40, -160, -40, 360, 60, UiKit.Palette.InkSoft, TextAlign.Right);
        // A second best-score label, separate from the one on the left panel, so the controller
        // gets both. The caption ends at x 20 and this begins at 40, which makes them read as one
        // line.
        var bestPopup = ChallengeLook.LabelOf(UiKit.Text(soloPanel, "bestScorePopup", "", 48, 140, -40, 200, 64, UiKit.Palette.Orange, TextAlign.Left));
        var challengeButton = UiKit.Button(soloPanel, "Challenge", "Thách đấu", 460, UiKit.ButtonHeight, 0, -220, ButtonStyle.Warning);

        var confirm = UiKit.Popup(root, "popupConfirm", 1100, 620, "Gửi lời mời");
        var confirmPanel = confirm.FindChild("Panel")!;
        // a dark card, so the bright points colour of the text reads well
        confirmPanel.GetComponent<Image>()!.Color = ChallengeLook.Night;
        var txtConfirm = ChallengeLook.LabelOf(UiKit.Text(confirmPanel, "txtConfirm", "", 46, 0, 90, 960, 180, UiKit.Palette.White, wrap: true));
        // the points' name alone says nothing to a family: what they are for, beside the offer
        UiKit.Text(confirmPanel, "ZovuzerNote", ZovuzerNote, 32, 0, -40, 960, 90, UiKit.Palette.SkyLight, wrap: true);
        var accept = UiKit.Button(confirmPanel, "acceptChallengeBtn", "Gửi lời mời", 420, UiKit.ButtonHeight, -230, -190, ButtonStyle.Primary);
        // Closes the popup without touching the controller, so no invitation goes out from here.
        UiKit.Button(confirmPanel, "Later", "Để sau", 360, UiKit.ButtonHeight, 230, -190, ButtonStyle.Neutral).OnTap(() => UiKit.HidePopup(confirm));

        var (success, successText, toBoard) = ChallengeLook.MessagePopup(root, "popupSuccess", "Đã gửi lời mời!", "Xem thách đấu", ButtonStyle.Warning);
        successText.Text = "Khi bạn ấy chơi xong lượt đầu, bé vào mục Thách đấu để chơi lượt của mình nhé!";
        // Adds to the listener that MessagePopup already registered, so one tap both hides the
        // popup and opens the board.
        toBoard.onClick.AddListener(ScreenManager.OpenChallenge);
        // the child may also stay and invite someone else
        UiKit.IconButton(success.FindChild("Panel")!, "Close", Icon.Close, 96, 470, 270, ButtonStyle.Danger).OnTap(() => UiKit.HidePopup(success));
        var (failed, msgFailed, _) = ChallengeLook.MessagePopup(root, "popupFailed", "Chưa gửi được", "Đồng ý", ButtonStyle.Warning);

        // Shared messages are raised over the popups above, and the no-internet panel is built
        // afterwards to come later still.
        popups.Node.BringToFront();
        var offline = NoInternetPanel.Build(root);
        var controller = holder.AddComponent(new ChallengeController
        {
            gameName = game,
            challengeItem = template,
            btnRefresh = refresh.GetComponent<Button>(),
            rankName = rankName,
            name = name,
            bestScore = best,
            bestScorePopup = bestPopup,
            popupNoInternet = offline.popupNoInternet,
            enemyInfor = enemy,
            popupSolo = solo,
            acceptChallengeBtn = accept.GetComponent<Button>(),
            popupSuccess = success,
            popupConfirm = confirm,
            txtConfirm = txtConfirm,
            popupFailed = failed,
            msgFailed = msgFailed,
        });
        holder.AddComponent(new GetRankingUserController { userRank = userRank });
        refresh.OnTap(controller.Refresh);
        // This button is not among the controller's fields, so its tap is connected here, once the
        // controller exists.
        challengeButton.OnTap(controller.ShowPopupConfirm);
    }
}
