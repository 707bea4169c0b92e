/*
 * Lets a kid pick an opponent for one game and invite them. Start runs Load, which checks the
 * connection, fills in the kid's own name and best score and asks for the opponents; ShowCards
 * then clones the hidden template card once for each of them. Tapping a card runs Choose, which
 * stores the opponent's id and name, and SendInvitation later sends those two fields. Refresh
 * stops the running cards, clears the list and loads again, while listAsked lets an answer
 * recognise that a newer request has replaced it.
 */
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Timing;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Challenges;

/// <summary>
/// The opponent screen of one game: the possible opponents as cards, the chosen one's popup,
/// the confirmation with the points a win brings, and sending the invitation.
/// </summary>
public class ChallengeController : GameName
{
    /// <summary>Points offered in the confirmation when the server sent no game settings.</summary>
    public const int DefaultWinZpoint = 15;

    public ChallengeItemController? challengeItem;
    public Button? btnRefresh;
    public Label? rankName;
    public Label? name;
    public Label? bestScore;
    public Label? bestScorePopup;
    public Node? popupNoInternet;
    public ChallengeItemController? enemyInfor;
    public Node? popupSolo;
    public Button? acceptChallengeBtn;
    public Node? popupSuccess;
    public Node? popupConfirm;
    public Label? txtConfirm;
    public Node? popupFailed;
    public Label? msgFailed;

    /// <summary>
    /// Written by Choose and read by SendInvitation, so a card has to be chosen before the
    /// invitation is sent.
    /// </summary>
    public string idEnemy = "";
    public string nameEnemy = "";

    /// <summary>
    /// The sequence now adding cards, kept so that Refresh or a newer answer can stop it.
    /// </summary>
    private Sequence? cards;
    // answers of a list asked before the latest refresh are dropped, so no card comes twice
    private int listAsked;

    public string WireGame => WireName(gameName);

    protected override void Awake()
    {
        // The template is hidden, not destroyed, because ShowCards clones it for every opponent
        // and Refresh keeps it as the container's first child.
        var template = challengeItem?.Node;
        if (template is null) return;
        template.Opacity = 0;
        template.FadeTo(0, 0).OnComplete(() => template.SetActive(false));
    }

    protected override void Start() => Load();

    private void Load()
    {
        // These three labels are required and loading ends without them; the other controls are
        // optional and checked where they are used.
        if (name is null) { Log.Info("Name is null"); return; }
        if (bestScore is null) { Log.Info("bestScore is null"); return; }
        if (rankName is null) { Log.Info("rankName is null"); return; }
        // Load passes itself as the retry, so the offline panel repeats the whole method, label
        // checks included.
        ChallengeNet.WhenOnline(this, Load, () =>
        {
            if (GVs.CURRENT_KID is { } kid) name.Text = kid.full_name;
            // A game other than GCBM shows the dcha score, and missing scores show as 0.
            var best = gameName == Name.GCBM ? GVs.BEST_SCORE?.gcbm ?? 0 : GVs.BEST_SCORE?.dcha ?? 0;
            bestScore.Text = "Điểm cao nhất: " + ChallengeTexts.Number(best);
            if (bestScorePopup is not null) bestScorePopup.Text = ChallengeTexts.Number(best);
            // The lambda keeps its own number. If a refresh raises listAsked from 1 to 2 before
            // the first answer arrives, that answer still holds 1 and is dropped.
            int asked = ++listAsked;
            ChallengeNet.Ask(this, GVs.GET_LIST_ENEMY_URL, new ReqModel(new ChallengeModel(ChallengeNet.KidId ?? "", WireGame)), res =>
            {
                if (asked != listAsked) return;
                if (res.success != 1)
                {
                    ChallengeNet.ListFailed(res);
                    return;
                }
                StopSequence(cards);
                cards = StartSequence(ShowCards(ChallengeNet.ReadList<EnemyModel>(res)));
            });
            if (acceptChallengeBtn is not null)
            {
                // Load runs again on every refresh, so without this removal one tap would send
                // several invitations.
                acceptChallengeBtn.onClick.RemoveAllListeners();
                acceptChallengeBtn.onClick.AddListener(SendInvitation);
            }
        });
    }

    private IEnumerator<Wait?> ShowCards(List<EnemyModel> enemies)
    {
        // Refreshing is locked while cards are being added and unlocked at the end of the
        // sequence. Each card waits 0.05 s and the last fade 0.4 s, so ten cards take about 0.9 s.
        if (btnRefresh is not null) btnRefresh.Interactable = false;
        yield return Wait.EndOfFrame;
        foreach (var enemy in enemies)
        {
            if (challengeItem is null) break;
            var copy = challengeItem.Node.Clone(challengeItem.Node.Parent);
            var card = copy.GetComponent<ChallengeItemController>()!;
            card.SetName(enemy.fullname);
            card.SetHighScore(ChallengeTexts.Number(enemy.point));
            card.SetTally(enemy.win, enemy.tie, enemy.lose);
            var chosen = enemy;
            (copy.GetComponent<Button>() ?? copy.AddComponent<Button>()).onClick.AddListener(() => Choose(chosen));
            yield return Wait.Seconds(0.05);
            // Made transparent before it is activated, so the card does not flash at full strength
            // ahead of its fade.
            copy.Opacity = 0;
            copy.SetActive(true);
            copy.FadeTo(1, 0.4f);
        }
        yield return Wait.Seconds(0.4);
        if (btnRefresh is not null) btnRefresh.Interactable = true;
    }

    /// <summary>
    /// Fills the popup's card and remembers the opponent. Nothing is sent until the accept button
    /// is tapped.
    /// </summary>
    private void Choose(EnemyModel enemy)
    {
        if (enemyInfor is not null)
        {
            enemyInfor.SetName(enemy.fullname);
            enemyInfor.SetTally(enemy.win, enemy.tie, enemy.lose);
            enemyInfor.SetHighScore(ChallengeTexts.Number(enemy.point));
        }
        if (popupSolo is not null) UiKit.ShowPopup(popupSolo);
        idEnemy = enemy._id;
        nameEnemy = enemy.fullname;
    }

    /// <summary>Asks to confirm the invitation, saying what a win brings.</summary>
    public void ShowPopupConfirm()
    {
        if (txtConfirm is not null) txtConfirm.Text = ChallengeTexts.Invitation(GVs.GAME_CONFIG?.winZpoint ?? DefaultWinZpoint);
        if (popupConfirm is not null) UiKit.ShowPopup(popupConfirm);
    }

    private void SendInvitation()
    {
        if (acceptChallengeBtn is not null) acceptChallengeBtn.Interactable = false;
        var kid = GVs.CURRENT_KID;
        // The ids and names are read here, at the tap, so a later choice does not alter a request
        // already on its way.
        var invitation = new ChallengeModel(ChallengeNet.KidId ?? "", idEnemy, WireGame, kid?.full_name ?? "", nameEnemy);
        ChallengeNet.Ask(this, GVs.CHALLENGE_INVITE_URL, new ReqModel(invitation), res =>
        {
            // The button is unlocked and both popups are closed whatever the answer was, so the
            // success or failure popup does not share the screen with them.
            if (acceptChallengeBtn is not null) acceptChallengeBtn.Interactable = true;
            popupConfirm?.SetActive(false);
            popupSolo?.SetActive(false);
            if (res.success == 1)
            {
                if (popupSuccess is not null) UiKit.ShowPopup(popupSuccess);
                return;
            }
            if (msgFailed is not null) msgFailed.Text = ChallengeNet.Reason(res);
            if (popupFailed is not null) UiKit.ShowPopup(popupFailed);
            // the server may have stored it all the same (its answer was late): the list shows what happened
            Refresh();
        });
    }

    /// <summary>Asks for the opponents again, from an empty list.</summary>
    public void Refresh()
    {
        // The sequence must stop before the list is cleared, or it would go on adding old
        // opponents to the emptied container.
        StopSequence(cards);
        cards = null;
        // a stopped card sequence never gets to unlock the button itself
        if (btnRefresh is not null) btnRefresh.Interactable = true;
        // Keeps child 0, the template, which the next ShowCards needs as its source.
        ChallengeNet.ClearFrom(challengeItem?.Node.Parent, 1);
        Load();
    }
}
