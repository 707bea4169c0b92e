/*
 * Builds the end-of-game popups once, as node trees under the screen's root, and stores the nodes
 * and labels that change later in fields of GameResults. The builders keep no state of their own:
 * what a popup must do afterwards lives in button listeners and in the onCelebrate callback, which
 * holds on to the finish popup's nodes. PopOnShow sits on all three popups and replays the
 * entrance whenever one is enabled. Panel and title nodes are looked up by name, so those names
 * must match what UiKit.Popup creates.
 */
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Results;

namespace KidMotion.App.Games.Common;

/// <summary>
/// Lays out the popups of a game's end into a game screen and hands them to its
/// <see cref="GameResults"/>: "popupFinish" (score, best score, replay, back), "popupChallenge"
/// (the turn's score, back) and "popupConfirm" (asked before leaving a challenge).
/// </summary>
public static class ResultPopups
{
    public const string FinishTitle = "Giỏi lắm!";
    public const string NewRecordTitle = "Kỷ lục mới!";
    public const string TryAgainTitle = "Cố lên nào!";
    public const string TryAgainText = "Lần sau bé sẽ làm được!";
    public const string KeptText = "Điểm đã lưu trên máy, có mạng sẽ tự gửi đi.";
    public const string ChallengeTitle = "Xong lượt thách đấu!";
    public const string ConfirmTitle = "Rời trận thách đấu?";

    /// <summary>
    /// Builds the three popups under <paramref name="root"/>. <paramref name="replay"/> opens the
    /// game again; <paramref name="leaveChallenge"/> is the game's own stop followed by
    /// <see cref="GameResults.LeaveChallenge"/>.
    /// </summary>
    public static void Build(Node root, GameResults results, Action replay, Action leaveChallenge, Func<Node, Action<bool>>? mascot = null)
    {
        BuildFinish(root, results, replay, mascot);
        BuildChallenge(root, results);
        BuildConfirm(root, results, leaveChallenge);
    }

    /// <summary>
    /// The result popup. <paramref name="mascot"/> draws the game's character into the node it is
    /// given and returns how to make it cheer; the popup celebrates a new record (title, confetti,
    /// the character hopping) and meets a score of 0 with encouragement.
    /// </summary>
    private static void BuildFinish(Node root, GameResults results, Action replay, Func<Node, Action<bool>>? mascot)
    {
        // There is no close button, so the way out of this popup is one of its two buttons, replay
        // or back.
        var popup = UiKit.Popup(root, "popupFinish", 1000, 660, FinishTitle, closeButton: false);
        var panel = popup.FindChild("Panel")!;
        results.txtReason = ReasonLine(panel, 235);
        UiKit.Text(panel, "scoreCaption", "Điểm của bé", 44, -230, 160, 400, 70, UiKit.Palette.InkSoft);
        var score = UiKit.Text(panel, "txtScore", "0", 120, -230, 55, 400, 150, UiKit.Palette.Orange).GetComponent<Label>()!;
        UiKit.Text(panel, "bestCaption", "Điểm cao nhất", 44, 230, 160, 400, 70, UiKit.Palette.InkSoft);
        var best = UiKit.Text(panel, "txtHighScore", "0", 120, 230, 55, 400, 150, UiKit.Palette.Grape).GetComponent<Label>()!;
        var star = panel.AddChild("bestStar", 80, 80, 230, -45);
        star.AddComponent<StarLook>();
        // The banner shares its place with the star above, at 230, -45, so the two must not be
        // visible together; onCelebrate switches them.
        var banner = UiKit.Badge(panel, "newRecord", NewRecordTitle, 340, 76, 230, -45, UiKit.Palette.Coral, UiKit.Palette.White);
        banner.SetActive(false);
        var encourage = UiKit.Text(panel, "encourage", TryAgainText, 42, 0, -45, 900, 70, UiKit.Palette.Green);
        encourage.SetActive(false);
        var kept = UiKit.Text(panel, "kept", KeptText, 30, 0, -115, 920, 50, UiKit.Palette.InkSoft);
        kept.SetActive(false);
        var again = UiKit.Button(panel, "replay", "Chơi lại", 380, 120, -210, -230, ButtonStyle.Primary);
        again.GetComponent<Button>()!.onClick.AddListener(replay);
        var back = UiKit.Button(panel, "back", "Quay về", 380, 120, 210, -230, ButtonStyle.Secondary);
        // The lambda reads modeScreen when the button is pressed, not now, so the field may still
        // be set after Build has run.
        back.GetComponent<Button>()!.onClick.AddListener(() => results.Leave(results.modeScreen));

        // the game's character peeks over the card's left edge
        var friend = panel.AddChild("mascot", 240, 240, -560, -150);
        // Without a mascot callback cheer stays null and the empty node is hidden. The CheerHop is
        // added either way, so onCelebrate can set its flag without a check.
        var cheer = mascot?.Invoke(friend);
        var hop = friend.AddComponent<CheerHop>();
        if (cheer is null) friend.SetActive(false);
        // The confetti hangs on the popup rather than the panel, so it covers a 1920 by 1080 area
        // and is not scaled by the panel's pop-in.
        var confetti = popup.AddChild("confetti", 1920, 1080);
        confetti.AddComponent<ConfettiLook>();
        confetti.SetActive(false);

        // A missing title or tab is tolerated: the callback then skips its text and colours and
        // still switches the rest. Renaming these nodes would therefore drop the record title
        // without an error.
        var title = panel.Find("TitleTab/Title")?.GetComponent<Label>();
        var tab = panel.FindChild("TitleTab")?.GetComponent<Image>();
        // Sets both the on and the off state of what it touches, so a second call leaves nothing
        // over from the first. With no record, 0 points gives the try-again title and the
        // encouragement, and 12 points gives the usual title and the star. A record gives the
        // banner, the confetti and the hopping, and its title wins over the other two.
        results.onCelebrate = (points, record) =>
        {
            if (title is not null) title.Text = record ? NewRecordTitle : points == 0 ? TryAgainTitle : FinishTitle;
            if (tab is not null)
            {
                tab.Color = record ? UiKit.Palette.Coral : UiKit.Palette.Sun;
                // The shadow is derived from the colour just set, so this must come after it.
                tab.ShadowColor = UiKit.Palette.Darker(tab.Color);
            }
            if (title is not null) title.Color = record ? UiKit.Palette.White : UiKit.Palette.Ink;
            banner.SetActive(record);
            star.SetActive(!record && points > 0);
            encourage.SetActive(points == 0);
            confetti.SetActive(record);
            hop.cheering = record;
            cheer?.Invoke(points > 0);
        };
        popup.AddComponent<PopOnShow>();
        results.popupFinish = popup;
        results.txtScore = score;
        results.txtHighScore = best;
        results.keptNote = kept;
    }

    private static void BuildChallenge(Node root, GameResults results)
    {
        var popup = UiKit.Popup(root, "popupChallenge", 1100, 860, ChallengeTitle, closeButton: false);
        var panel = popup.FindChild("Panel")!;
        var badge = panel.AddChild("badge", 120, 120, 0, 300);
        badge.AddComponent<ChallengeBadgeLook>();
        // The outcome, opponent and cheer labels start empty and are filled through the
        // GameResults fields assigned at the end. Their text varies in length, so they shrink to
        // fit their boxes. The two score columns are 460 wide and centred at -250 and 250, which
        // leaves 40 units between them.
        badge.Scale = 1.2f;
        // how the turn went: who won, both scores side by side, a word for the child
        var outcome = UiKit.Text(panel, "outcome", "", 64, 0, 195, 1000, 90, UiKit.Palette.Green).GetComponent<Label>()!;
        outcome.ShrinkToFit = true;
        UiKit.Text(panel, "caption", "Điểm lượt này", 40, -250, 110, 460, 60, UiKit.Palette.InkSoft);
        var score = UiKit.Text(panel, "pointChallenge", "0", 110, -250, 20, 460, 130, UiKit.Palette.Orange).GetComponent<Label>()!;
        var opponentName = UiKit.Text(panel, "opponentName", "", 40, 250, 110, 460, 60, UiKit.Palette.InkSoft).GetComponent<Label>()!;
        opponentName.ShrinkToFit = true;
        var opponentScore = UiKit.Text(panel, "opponentScore", "", 110, 250, 20, 460, 130, UiKit.Palette.Grape).GetComponent<Label>()!;
        opponentScore.ShrinkToFit = true;
        var cheer = UiKit.Text(panel, "cheer", "", 38, 0, -80, 1000, 60, UiKit.Palette.Ink).GetComponent<Label>()!;
        cheer.ShrinkToFit = true;
        results.txtReasonChallenge = ReasonLine(panel, -150);
        var kept = UiKit.Text(panel, "kept", KeptText, 30, 0, -205, 920, 50, UiKit.Palette.InkSoft);
        kept.SetActive(false);
        // This popup has its own kept note and reason line, separate from the finish popup's, so
        // GameResults has to address the pair that belongs to the popup it shows.
        results.keptNoteChallenge = kept;
        var back = UiKit.Button(panel, "back", "Quay về", 420, 120, 0, -320, ButtonStyle.Primary);
        back.GetComponent<Button>()!.onClick.AddListener(() => results.Leave(ScreenManager.BackToChallenge));
        popup.AddComponent<PopOnShow>();
        results.popupChallenge = popup;
        results.pointChallenge = score;
        results.outcomeChallenge = outcome;
        results.opponentNameChallenge = opponentName;
        results.opponentScoreChallenge = opponentScore;
        results.cheerChallenge = cheer;
    }

    // what ended the game, in one line under the title
    private static Label ReasonLine(Node panel, float y)
    {
        // Starts empty and hidden, so a game that gives no reason shows no gap text; whoever fills
        // the label must also activate its node. Rich text is off, so markup characters in a
        // reason appear as written.
        var label = UiKit.Text(panel, "txtReason", "", 36, 0, y, 920, 56, UiKit.Palette.Coral).GetComponent<Label>()!;
        label.RichText = false;
        label.ShrinkToFit = true;
        label.Node.SetActive(false);
        return label;
    }

    private static void BuildConfirm(Node root, GameResults results, Action leaveChallenge)
    {
        var popup = UiKit.Popup(root, "popupConfirm", 1100, 560, ConfirmTitle, closeButton: false);
        var panel = popup.FindChild("Panel")!;
        UiKit.Text(panel, "message", "Nếu rời trận bây giờ, điểm hiện tại\nsẽ là điểm của lượt thách đấu này.", 46, 0, 60, 960, 200,
            wrap: true);
        var leave = UiKit.Button(panel, "leave", "Rời trận", 380, 120, -220, -170, ButtonStyle.Danger);
        // The listener runs just the caller's action and does not hide the popup itself.
        leave.GetComponent<Button>()!.onClick.AddListener(leaveChallenge);
        var stay = UiKit.Button(panel, "stay", "Chơi tiếp", 380, 120, 220, -170, ButtonStyle.Primary);
        // Staying hides the popup and does nothing else; no game state is touched here.
        stay.GetComponent<Button>()!.onClick.AddListener(() => popup.SetActive(false));
        popup.AddComponent<PopOnShow>();
        results.popupConfirm = popup;
    }
}

/// <summary>Pops a popup's panel in each time it is shown, and keeps it above the game.</summary>
public class PopOnShow : Component
{
    protected override void OnEnable()
    {
        // Raised on every showing, since nodes added or raised after the popup was built could
        // otherwise cover it.
        Node.BringToFront();
        // A popup without a "Panel" child is scaled as a whole.
        var panel = Node.FindChild("Panel") ?? Node;
        // Stops a pop-in still running from a quick hide and show, which would otherwise fight the
        // new one over the scale.
        panel.KillTweens();
        panel.Scale = 0.85f;
        // OutBack carries the scale slightly past 1 before it settles there, which gives the pop.
        panel.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack);
    }
}
