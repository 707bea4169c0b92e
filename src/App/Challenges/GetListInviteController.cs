/*
 * Runs the board on which a kid answers invitations, follows the ones it sent and looks back at
 * finished challenges. Load asks for the three lists in one numbered round, and each answer fills
 * copies of its own template row, unless a newer round has begun. ReceivedHook and SentHook wire a
 * row's buttons by the challenge's status, to a removal question or to AcceptChallenge.
 * AcceptChallenge prepares the start popup, and its button asks the server for the turn, stores
 * the turn in the shared state and loads the game. After a failed start, Refresh rebuilds the
 * lists.
 */
using KidMotion.App.Games.Common;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Challenges;

/// <summary>
/// The challenge board: invitations received and sent, the history with its badges, and the
/// popup that starts one's turn.
/// </summary>
public class GetListInviteController : Component
{
    /// <summary>
    /// Template row for invitations received; itemInvite is the one for those sent and itemHistory
    /// the one for finished challenges. They are cloned for each entry, so they must outlive a
    /// refresh.
    /// </summary>
    public EnemyListItemController? itemInviteBy;
    public EnemyListItemController? itemInvite;
    public Button? refreshBtn;
    public Node? popupChallenge;
    public Button? challengeBtn;
    public ChallengeItemController? enemyInfor;
    public ChallengeItemController? userInfor;
    public EnemyListItemController? itemHistory;
    public Node? popupFailed;
    public Label? txtFailed;

    /// <summary>The start popup's line with the score the second turn has to beat (hidden for a first turn).</summary>
    public Label? txtToBeat;

    /// <summary>A finished challenge's details, opened by tapping its row.</summary>
    public Node? popupDetail;
    public Label? txtDetail;

    /// <summary>Shown when the game of a challenge is not part of this build.</summary>
    public const string GameMissing = "Trò chơi này chưa có trên máy của bé.";

    /// <summary>
    /// Its myrank gives the kid's own win, tie and loss counts in the start popup.
    /// </summary>
    private GetRankingUserController? tally;
    private SpriteController? sprites;
    // answers to a board asked before the latest refresh are dropped
    private int asked;

    /// <summary>
    /// Wires a new row's buttons by status. Fill calls it after SetValues, so the row's id and game
    /// name are already in place.
    /// </summary>
    private delegate void Hook(EnemyListItemController row, int status, string idUser1, string idUser2);

    protected override void Awake()
    {
        // Both are looked up on this same node. When one is absent, the tallies or the game
        // pictures are left as they are.
        tally = Node.GetComponent<GetRankingUserController>();
        sprites = Node.GetComponent<SpriteController>();
    }

    protected override void Start() => Load();

    private void Load() => ChallengeNet.WhenOnline(this, Load, () =>
    {
        // One number covers all three requests, so a newer round makes every late answer of the
        // older one fall away together. The answers may arrive in any order.
        int round = ++asked;
        var me = ChallengeNet.KidId ?? "";
        ChallengeNet.Ask(this, GVs.CHALLENGE_HISTORY_LIST_URL, new ReqModel().SetData(me), res =>
        {
            if (round == asked) FillHistory(res);
        });
        ChallengeNet.Ask(this, GVs.CHALLENGE_INVITE_LIST_URL, new ReqModel().SetData(me), res =>
        {
            // A received row names idUser1's side, the kid who invited. A sent row below names
            // fullname2, the kid who was invited.
            if (round == asked) Fill(res, itemInviteBy, row => row.fullname1, ReceivedHook);
        });
        ChallengeNet.Ask(this, GVs.CHALLENGE_ENEMY_LIST_URL, new ReqModel().SetData(me), res =>
        {
            if (round == asked) Fill(res, itemInvite, row => row.fullname2, SentHook);
        });
    });

    /// <summary>
    /// Shared by the received and sent lists, which differ only in template, shown name and hook. A
    /// failed answer shows its reason and adds no rows.
    /// </summary>
    private void Fill(ResModel res, EnemyListItemController? template, Func<InviteModel, string> shownName, Hook hook)
    {
        if (res.success != 1) ChallengeNet.ListFailed(res);
        if (res.success != 1 || template is null) return;
        if (refreshBtn is not null) refreshBtn.Interactable = false;
        foreach (var invite in ChallengeNet.ReadList<InviteModel>(res))
        {
            var row = ChallengeNet.Copy(template.Node).GetComponent<EnemyListItemController>()!;
            SetGameImage(row, invite.game);
            row.SetValues(shownName(invite), invite.win, invite.tie, invite.lose, ChallengeTexts.Number(invite.point), invite.createTime, invite._id, invite.game);
            // Kept because a sent row's start button reads the first turn's points from it when
            // tapped.
            row.record = invite;
            hook(row, invite.status, invite.idUser1, invite.idUser2);
        }
        if (refreshBtn is not null) refreshBtn.Interactable = true;
    }

    /// <summary>
    /// The invited kid plays first. An open invitation can therefore be rejected or accepted as
    /// turn 1, and once that turn is done both buttons go, since the next move is the inviter's.
    /// </summary>
    private void ReceivedHook(EnemyListItemController row, int status, string idUser1, string idUser2)
    {
        switch (status)
        {
            case InviteModel.STATUS_OPEN:
                row.cancel?.onClick.AddListener(() => AskRemoval(row, GVs.CHALLENGE_REJECT_URL));
                row.accept?.onClick.AddListener(() =>
                {
                    // Must come before AcceptChallenge, which reads the opponent's name back from
                    // this card.
                    FillOpponent(row);
                    AcceptChallenge(row.id, row.gameName, 1, idUser1, idUser2);
                });
                break;
            case InviteModel.STATUS_TURN1_DONE:
                row.accept?.Node.SetActive(false);
                row.cancel?.Node.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// The inviting kid's side plays second. The start button appears only when turn 1 is done and
    /// then asks for turn 2; an open invitation can just be cancelled, and other statuses offer
    /// neither button.
    /// </summary>
    private void SentHook(EnemyListItemController row, int status, string idUser1, string idUser2)
    {
        switch (status)
        {
            case InviteModel.STATUS_TURN1_DONE:
                row.accept?.Node.SetActive(true);
                row.cancel?.Node.SetActive(false);
                row.accept?.onClick.AddListener(() =>
                {
                    FillOpponent(row);
                    // the invited kid's first turn is what this turn has to beat
                    AcceptChallenge(row.id, row.gameName, 2, idUser1, idUser2, row.record?.detail2.point);
                });
                break;
            case InviteModel.STATUS_OPEN:
                row.accept?.Node.SetActive(false);
                row.cancel?.Node.SetActive(true);
                row.cancel?.onClick.AddListener(() => AskRemoval(row, GVs.CHALLENGE_CANCEL_URL));
                break;
            default:
                row.accept?.Node.SetActive(false);
                row.cancel?.Node.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// The url decides what removal means: a received invitation is rejected, a sent one cancelled.
    /// The question and the request both take their data from the row.
    /// </summary>
    private void AskRemoval(EnemyListItemController row, string url)
    {
        var popups = PopupController.Instance;
        if (popups is null) return;
        // A local captured by the lambda, so each question has its own flag.
        bool sending = false;
        popups.ShowPopupConfirm(ChallengeTexts.RemoveQuestion + row.ShownName, () =>
        {
            // a second tap while the first is on its way sends nothing more
            if (sending) return;
            sending = true;
            ChallengeNet.Ask(this, url, new ReqModel().SetData(row.id), res =>
            {
                // Cleared on failure too, so the kid can confirm again. The popup closes only
                // after a success.
                sending = false;
                if (res.success != 1) return;
                // The row is hidden here and destroyed by the next refresh. EmptyListHint counts
                // active rows only, so a list it watches can show its hint as soon as the last row
                // is hidden.
                row.Node.SetActive(false);
                popups.popup?.SetActive(false);
            });
        });
    }

    /// <summary>
    /// Copies the tapped row into the popup's opponent card, using the values SetValues stored on
    /// the row.
    /// </summary>
    private void FillOpponent(EnemyListItemController row)
    {
        if (enemyInfor is null) return;
        enemyInfor.SetName(row.ShownName);
        enemyInfor.SetHighScore(row.bestScore);
        enemyInfor.SetTally(row.win, row.tie, row.lose);
    }

    /// <summary>
    /// Fills finished challenges as seen by the current kid, who may have been on either side.
    /// These rows skip SetValues and set their fields one by one, as they show both scores instead
    /// of a tally.
    /// </summary>
    private void FillHistory(ResModel res)
    {
        if (res.success != 1) ChallengeNet.ListFailed(res);
        if (res.success != 1 || itemHistory is null) return;
        var me = ChallengeNet.KidId;
        foreach (var invite in ChallengeNet.ReadList<InviteModel>(res))
        {
            var row = ChallengeNet.Copy(itemHistory.Node).GetComponent<EnemyListItemController>()!;
            row.SetDateTime(invite.createTime);
            SetGameImage(row, invite.game);
            row.record = invite;
            // Decides who the opponent is and which sign the result takes. A result of 1 is a win
            // for the inviting kid; for the invited kid it becomes -1, which falls to Loss, while
            // 0 stays a tie for both.
            bool inviter = me == invite.idUser1;
            string opponent = inviter ? invite.fullname2 : invite.fullname1;
            if (row.name is not null) row.name.Text = opponent;
            row.idEnemy = inviter ? invite.idUser2 : invite.idUser1;
            row.gameName = invite.game;
            row.id = invite._id;
            // the result seen from this kid: the server's is the inviting kid's
            ChallengeTexts.Outcome? outcome = invite.HasOutcome()
                ? (inviter ? invite.result : -invite.result) switch { 1 => ChallengeTexts.Outcome.Win, 0 => ChallengeTexts.Outcome.Tie, _ => ChallengeTexts.Outcome.Loss }
                : null;
            // The scores are written even without an outcome. The word and the chip's colour then
            // stay as the template has them.
            var (mine, theirs) = invite.Scores(me);
            if (row.achievements is not null) row.achievements.Text = ChallengeTexts.BothScores(mine, theirs, opponent);
            if (outcome is { } o)
            {
                if (row.outcome is not null) row.outcome.Text = ChallengeTexts.Word(o);
                // In a history row the cancel button's image serves as the outcome chip, and a tap
                // on it opens the details, as a tap on the row does.
                if (row.cancel?.Node.GetComponent<Image>() is { } chip) chip.Color = OutcomeColour(o);
            }
            var shown = row;
            row.cancel?.onClick.AddListener(() => ShowDetail(shown, outcome));
            (row.Node.GetComponent<Button>() ?? row.Node.AddComponent<Button>()).onClick.AddListener(() => ShowDetail(shown, outcome));
        }
    }

    /// <summary>
    /// Loss is the default branch, so a new outcome would take its colour unless it gets a case of
    /// its own.
    /// </summary>
    public static Color OutcomeColour(ChallengeTexts.Outcome o) => o switch
    {
        ChallengeTexts.Outcome.Win => UiKit.Palette.Green,
        ChallengeTexts.Outcome.Tie => UiKit.Palette.SkyDeep,
        _ => UiKit.Palette.Coral,
    };

    /// <summary>A finished challenge in words: the game, when, both scores and who won.</summary>
    private void ShowDetail(EnemyListItemController row, ChallengeTexts.Outcome? outcome)
    {
        // Works from the record kept on the row, so opening the details needs no request.
        if (popupDetail is null || txtDetail is null || row.record is not { } invite) return;
        var (mine, theirs) = invite.Scores(ChallengeNet.KidId);
        // A wire name that matches neither game is shown as the server sent it.
        var game = ChallengeGames.FromWire(invite.game) switch
        {
            GameName.Name.GCBM => GameName.GCBMTitle,
            GameName.Name.DCHA => GameName.DCHATitle,
            _ => invite.game,
        };
        // DateTimeText returns rich text, so the colour tags and the closing mark are removed to
        // leave plain "dd/MM/yyyy HH:mm". A text that is not a date comes back empty, and its line
        // is left out.
        var when = Engine.Ui.RichText.Strip(ChallengeTexts.DateTimeText(invite.createTime)).Replace("\u2019", "", StringComparison.Ordinal);
        var lines = new List<string> { "Trò chơi: " + game };
        if (when.Length > 0) lines.Add("Ngày: " + when);
        lines.Add("Bé: " + ChallengeTexts.Number(mine) + " điểm");
        lines.Add(row.ShownName + ": " + ChallengeTexts.Number(theirs) + " điểm");
        if (outcome is { } o) lines.Add(ChallengeTexts.Headline(o));
        txtDetail.Text = string.Join("\n", lines);
        UiKit.ShowPopup(popupDetail);
    }

    /// <summary>
    /// A game that is neither of the two keeps the picture its template came with.
    /// </summary>
    private void SetGameImage(EnemyListItemController row, string game)
    {
        int? index = game == ChallengeGames.DCHA ? ChallengeArt.GameDCHA : game == ChallengeGames.GCBM ? ChallengeArt.GameGCBM : null;
        if (index is { } i && row.game is not null) ShowSprite(row.game, Pick(sprites?.Games, i));
    }

    /// <summary>
    /// Gives null when the list is missing or too short, and ShowSprite then leaves both the
    /// picture and its colour untouched.
    /// </summary>
    private static Bitmap? Pick(List<Bitmap>? list, int index) => list is not null && index < list.Count ? list[index] : null;

    private static void ShowSprite(Image image, Bitmap? sprite)
    {
        if (sprite is null) return;
        image.Sprite = sprite;
        image.Color = Color.White;
    }

    /// <summary>Prepares the popup that starts a turn: the kid's own card, then the start button's request.</summary>
    public void AcceptChallenge(string id, string gameName, int turn, string idUser1, string idUser2, int? scoreToBeat = null)
    {
        // One popup serves every row, so a first turn has to clear and hide the score left by an
        // earlier second turn.
        if (txtToBeat is not null)
        {
            txtToBeat.Text = scoreToBeat is { } beat ? ChallengeTexts.ScoreToBeat(beat) : "";
            txtToBeat.Node.SetActive(scoreToBeat is not null);
        }
        // Read now rather than when the answer comes, so the turn keeps the opponent of the row
        // that was tapped.
        string opponent = enemyInfor?.txtName?.Text ?? "";
        if (userInfor is not null)
        {
            // Null for an unknown game or when no scores are loaded; the card's score is then not
            // rewritten.
            var best = gameName == ChallengeGames.DCHA ? GVs.BEST_SCORE?.dcha : gameName == ChallengeGames.GCBM ? GVs.BEST_SCORE?.gcbm : null;
            if (best is { } score) userInfor.SetHighScore(ChallengeTexts.Number(score));
            userInfor.SetName(GVs.CURRENT_KID?.full_name);
            if (MyRankModel.ForGame(tally?.myrank, gameName) is { } line) userInfor.SetTally(line.win, line.tie, line.lose);
        }
        if (popupChallenge is not null) UiKit.ShowPopup(popupChallenge);
        var url = turn == 1 ? GVs.CHALLENGE_ACCEPT_URL : GVs.CHALLENGE_START_TURN2_URL;
        // Carries only the challenge's id and both kids' ids; whether it starts turn 1 or turn 2
        // is told by the url alone.
        var record = new ChallengeModel { _id = id, idUser1 = idUser1, idUser2 = idUser2 };
        if (challengeBtn is null) return;
        // The button is shared by all rows. Without this, a tap would also start the challenges
        // opened before.
        challengeBtn.onClick.RemoveAllListeners();
        challengeBtn.onClick.AddListener(() =>
        {
            if (ChallengeGames.FromWire(gameName) is null)
            {
                // nothing is accepted that this app cannot play
                Failed(GameMissing);
                return;
            }
            // Locked until the answer arrives, so a double tap cannot ask for the same turn twice.
            challengeBtn.Interactable = false;
            ChallengeNet.Ask(this, url, new ReqModel(record), res =>
            {
                challengeBtn.Interactable = true;
                if (res.success != 1)
                {
                    Failed(ChallengeNet.Reason(res));
                    // what the server did, whatever its answer said, is what the lists show
                    Refresh();
                    return;
                }
                // The status, the challenge's id and the turn are all set before the game screen
                // loads, so they are in place when it starts. The score to beat is passed on for
                // turn 2 only.
                GVs.CHALLENGE_STATUS = turn == 1 ? GVs.ChallengeStatus.TURN1 : GVs.ChallengeStatus.TURN2;
                GVs.CHALLENGE_MODEL = new ChallengeModel(id);
                ChallengeTurn.Current = new ChallengeTurn(opponent, turn, turn == 2 ? scoreToBeat : null);
                // Unknown games were turned away at the tap, so whatever is not DCHA here is GCBM.
                if (ChallengeGames.FromWire(gameName) == GameName.Name.DCHA) ScreenManager.LoadDCHA();
                else ScreenManager.LoadGCBM();
            });
        });
    }

    /// <summary>
    /// Swaps the start popup for the failure popup. It serves both the missing game, where nothing
    /// was sent, and a refusal by the server.
    /// </summary>
    private void Failed(string msg)
    {
        if (txtFailed is not null) txtFailed.Text = msg;
        if (popupFailed is not null) UiKit.ShowPopup(popupFailed);
        popupChallenge?.SetActive(false);
    }

    /// <summary>Asks for all three lists again, from empty lists.</summary>
    public void Refresh()
    {
        // The first two children of each container survive, and the template has to be one of
        // them, because Load clones it again.
        foreach (var template in new[] { itemInviteBy, itemInvite, itemHistory })
            ChallengeNet.ClearFrom(template?.Node.Parent, 2);
        Load();
    }
}
