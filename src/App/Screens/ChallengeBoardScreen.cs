/*
 * Builds the challenge board: three scrolling columns for received, sent and finished challenges,
 * plus popups for starting a turn, failures and match details. ChallengeLook supplies the columns
 * and one hidden row template per column. Build collects the templates, popups and labels and
 * passes them to a GetListInviteController on the board node, while a GetRankingUserController
 * there gets the kid's own card. The layout comes first and the controllers last, because they
 * take references to nodes that must already exist.
 */
using KidMotion.App.Challenges;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>"ChallengeScene": invitations received and sent, the history, and starting one's turn.</summary>
public static class ChallengeBoardScreen
{
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        var popups = ScreenCommon.Prepare(scene, 1);
        // Needs the controller returned by Prepare, since the close button is added inside that
        // shared popup's own panel.
        ChallengeLook.CloseableMessages(popups);
        ChallengeLook.TopBar(root, "Thách đấu", ScreenManager.GoHome);

        var board = root.AddChild("Board", 1920, 1080);
        var userRank = ChallengeLook.KidCard(board, "userRank", 460, 110, 560, 462, withScore: false, layout: ChallengeLook.CardLayout.NameOnly, currentKid: true);
        var refresh = UiKit.IconButton(root, "refreshBtn", Icon.Replay, 110, 860, 462, ButtonStyle.Secondary);

        // With columns 600 wide centred at -620, 0 and 620, the edges fall at -920 to -320, -300
        // to 300 and 320 to 920, leaving 20 units between neighbours. Widening w means moving the
        // centres too.
        const float w = 600, h = 840;
        var received = ChallengeLook.Column(board, "Received", "Bạn bè mời bé", "Chưa có bạn nào mời bé.", w, h, -620, -40, UiKit.Palette.Orange);
        var itemInviteBy = ChallengeLook.BoardRow(received, "itemInviteBy", w - 50, "Chấp nhận", "Từ chối");
        var sent = ChallengeLook.Column(board, "Sent", "Bé đã mời", "Bé chưa mời bạn nào.\nVào một trò chơi để mời bạn nhé!", w, h, 0, -40, UiKit.Palette.Grape);
        var itemInvite = ChallengeLook.BoardRow(sent, "itemInvite", w - 50, "Chơi ngay", "Hủy");
        var history = ChallengeLook.Column(board, "History", "Đã thi đấu", "Chưa có trận nào xong.", w, h, 620, -40, UiKit.Palette.SkyDeep);
        // The null cancel text selects the history form of the row: accept, star and record
        // caption are hidden, "cancel" becomes an outcome chip, and the whole row gets a Button.
        var itemHistory = ChallengeLook.BoardRow(history, "itemHistory", w - 50, "", null);

        var turn = UiKit.Popup(root, "popupChallenge", 1200, 860, "Vào trận!");
        var turnPanel = turn.FindChild("Panel")!;
        var enemy = ChallengeLook.KidCard(turnPanel, "enemyInfor", 1080, 190, 0, 230);
        UiKit.Title(turnPanel, "Versus", "VS", 0, 95, 80, UiKit.Palette.Coral).Width = 300;
        var user = ChallengeLook.KidCard(turnPanel, "userInfor", 1080, 190, 0, -40, face: UiKit.Palette.Cream, currentKid: true);
        var toBeat = UiKit.Text(turnPanel, "txtToBeat", "", 46, 0, -185, 1000, 64, UiKit.Palette.Coral).GetComponent<Label>()!;
        // Starts hidden because there is no score to beat until a challenge has been picked.
        toBeat.Node.SetActive(false);
        var start = UiKit.Button(turnPanel, "challengeBtn", "Bắt đầu", 460, UiKit.ButtonHeight + 10, 0, -300, ButtonStyle.Primary);
        start.AddComponent<Breathe>();

        var (failed, txtFailed, _) = ChallengeLook.MessagePopup(root, "popupFailed", "Chưa vào trận được", "Đồng ý", ButtonStyle.Warning);
        var (detail, txtDetail, _) = ChallengeLook.MessagePopup(root, "popupDetail", "Chi tiết trận đấu", "Đóng");
        txtDetail.FontSize = 38;

        // Raised after the screen's own popups are built, so shared messages cover them; the
        // no-internet panel is built next and so comes later still.
        popups.Node.BringToFront();
        NoInternetPanel.Build(root);
        board.AddComponent(new GetRankingUserController { userRank = userRank });
        // The sprite holder goes on the same node as the invite controller, and before it, so the
        // pictures are in place when that controller is attached.
        ChallengeLook.Sprites(board);
        var controller = board.AddComponent(new GetListInviteController
        {
            itemInviteBy = itemInviteBy,
            itemInvite = itemInvite,
            refreshBtn = refresh.GetComponent<Button>(),
            popupChallenge = turn,
            challengeBtn = start.GetComponent<Button>(),
            enemyInfor = enemy,
            userInfor = user,
            itemHistory = itemHistory,
            popupFailed = failed,
            txtFailed = txtFailed,
            txtToBeat = toBeat,
            popupDetail = detail,
            txtDetail = txtDetail,
        });
        // Wired here rather than where the button is made, because the handler needs the finished
        // controller.
        refresh.OnTap(controller.Refresh);
    }
}
