using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Results;

/// <summary>
/// What happens to a finished game's score, the same for both games: the network answer, the
/// result popup (or the challenge popup), the best score, the posts and the turn report, and
/// leaving the game, a challenge included. A game hands over its score and its own record; the
/// differences between the games are the settings below.
/// </summary>
public class GameResults : Component
{
    public Node? popupFinish;
    public Label? txtScore;
    public Label? txtHighScore;
    public Node? popupChallenge;
    public Label? pointChallenge;

    /// <summary>The turn's outcome in the challenge popup: a headline, the opponent and its score, a word for the child.</summary>
    public Label? outcomeChallenge;
    public Label? opponentNameChallenge;
    public Label? opponentScoreChallenge;
    public Label? cheerChallenge;
    public Node? popupConfirm;

    /// <summary>Which game's best score and create path this is.</summary>
    public GameName.Name game;

    /// <summary>Seconds between the network answer and the result popup (the crash plays out first).</summary>
    public float finishDelay;

    /// <summary>Whether a challenge game may raise the best score too.</summary>
    public bool bestInChallenge;

    /// <summary>Where "back" leads outside a challenge (the game's mode screen).</summary>
    public Action modeScreen = ScreenManager.GoHome;

    /// <summary>Called when a popup comes up (the jumping game hides its character then).</summary>
    public Action? onShown;

    /// <summary>True while a challenge game is being played.</summary>
    public static bool InChallenge => GVs.CHALLENGE_MODEL is not null;

    public string CreateUrl => game == GameName.Name.DCHA ? GVs.DCHA_CREATE_URL : GVs.GCBM_CREATE_URL;

    /// <summary>Times a result was shown since the game opened.</summary>
    public int ShownCount { get; private set; }

    /// <summary>What ended the game (<see cref="EndReasons"/>); the game sets it once, before its end.</summary>
    public string? reason;

    /// <summary>Where the popups say <see cref="reason"/>.</summary>
    public Label? txtReason;
    public Label? txtReasonChallenge;

    /// <summary>Shown in the popups when the result waits on the device for the network.</summary>
    public Node? keptNote;
    public Node? keptNoteChallenge;

    /// <summary>True while an end made offline waits for its retry (which neither shows the result again nor keeps the posts twice).</summary>
    public bool RetryPending { get; private set; }

    /// <summary>True when the score beat the best score kept before this game.</summary>
    public bool NewRecord { get; private set; }

    /// <summary>Called with the score when the result popup (not the challenge one) comes up: its celebration.</summary>
    public Action<int, bool>? onCelebrate;

    private Action? offlineRetry;
    private bool resultOnScreen;

    /// <summary>
    /// The end of a game once the network check has answered. The result is shown first, always,
    /// and its posts are kept on the device, where they wait for the game server; online they
    /// leave at once. Offline the no-network panel comes up over the result (once it shows), with
    /// <paramref name="retry"/> (the game's whole end again) and the way home. A retry neither
    /// shows the result again nor keeps the posts twice.
    /// </summary>
    public void OnNetwork(bool available, int score, IGameResultRecord record, Action retry)
    {
        if (!RetryPending)
        {
            Show(score);
            Submit(record, score);
        }
        RetryPending = !available;
        bool waiting = ResultQueue.Pending.Count > 0;
        keptNote?.SetActive(!available && waiting);
        keptNoteChallenge?.SetActive(!available && waiting);
        if (!available)
        {
            offlineRetry = retry;
            if (resultOnScreen) ShowOffline();
            return;
        }
        offlineRetry = null;
        NoInternetController.Instance?.Close();
    }

    private void ShowOffline()
    {
        var retry = offlineRetry;
        offlineRetry = null;
        if (retry is not null) NoInternetController.Instance?.ShowPopup(retry);
    }

    /// <summary>Shows the score: the challenge popup during a challenge, else the result popup with the best score.</summary>
    public void Show(int score)
    {
        ShownCount++;
        bool challenge = InChallenge;
        int before = Best();
        if (bestInChallenge || !challenge) GFs.UpdateBestScore(score, (int)game);
        NewRecord = score > 0 && score > before;
        foreach (var label in new[] { txtReason, txtReasonChallenge })
        {
            if (label is null) continue;
            label.Text = reason ?? "";
            label.Node.SetActive(reason is not null);
        }
        if (challenge)
        {
            popupChallenge?.SetActive(true);
            if (pointChallenge is not null) pointChallenge.Text = score.ToString();
            ShowTurnOutcome(score);
            Shown();
            return;
        }
        if (finishDelay > 0)
        {
            if (popupFinish is not null) popupFinish.After(finishDelay, () => ShowFinish(score));
            else After(finishDelay, () => ShowFinish(score));
        }
        else ShowFinish(score);
        if (txtScore is not null) txtScore.Text = score.ToString();
        if (txtHighScore is not null) txtHighScore.Text = Best().ToString();
    }

    // the turn against whom the board said; the second turn knows the score it had to beat
    private void ShowTurnOutcome(int score)
    {
        var turn = Challenges.ChallengeTurn.Current;
        Challenges.ChallengeTurn.Current = null;
        string headline = "", name = "", theirs = "", cheer = "";
        var colour = UiKit.Palette.Green;
        if (turn is { ScoreToBeat: { } beat })
        {
            var outcome = Challenges.ChallengeTexts.OutcomeOf(score, beat);
            headline = Challenges.ChallengeTexts.Headline(outcome);
            colour = Challenges.GetListInviteController.OutcomeColour(outcome);
            name = turn.Opponent;
            theirs = beat.ToString(System.Globalization.CultureInfo.InvariantCulture);
            cheer = Challenges.ChallengeTexts.Cheer(outcome, turn.Opponent);
        }
        else if (turn is not null)
        {
            headline = Challenges.ChallengeTexts.FirstTurnDone;
            name = turn.Opponent;
            theirs = "?";
            cheer = Challenges.ChallengeTexts.WaitFor(turn.Opponent);
        }
        if (outcomeChallenge is not null)
        {
            outcomeChallenge.Text = headline;
            outcomeChallenge.Color = colour;
        }
        if (opponentNameChallenge is not null) opponentNameChallenge.Text = name;
        if (opponentScoreChallenge is not null) opponentScoreChallenge.Text = theirs;
        if (cheerChallenge is not null) cheerChallenge.Text = cheer;
    }

    private void ShowFinish(int score)
    {
        popupFinish?.SetActive(true);
        onCelebrate?.Invoke(score, NewRecord);
        Shown();
    }

    private void Shown()
    {
        resultOnScreen = true;
        onShown?.Invoke();
        ShowOffline();
    }

    private int Best() => game == GameName.Name.DCHA ? GVs.BEST_SCORE.dcha : GVs.BEST_SCORE.gcbm;

    /// <summary>Keeps the record's post (and the turn report during a challenge) on the device; false when no kid is selected.</summary>
    public bool Submit(IGameResultRecord record, int score) => ResultSubmission.Submit(record, score, CreateUrl);

    /// <summary>
    /// Gives the close button its one handler (<see cref="Close"/>) and shows the challenge badge
    /// exactly during a challenge; a game's start sequence calls it first.
    /// </summary>
    public void Prepare(Button? closeButton, Node? iconChallenge)
    {
        if (closeButton is not null)
        {
            closeButton.onClick.RemoveAllListeners();
            closeButton.onClick.AddListener(Close);
        }
        iconChallenge?.SetActive(InChallenge);
    }

    /// <summary>The close button: during a challenge it asks first, otherwise it leaves to the mode screen.</summary>
    public void Close()
    {
        if (InChallenge) popupConfirm?.SetActive(true);
        else Leave(modeScreen);
    }

    /// <summary>Goes where <paramref name="navigate"/> leads (each way out loads a screen).</summary>
    public void Leave(Action navigate) => navigate();

    /// <summary>
    /// Leaving a challenge game counts as ending the turn with the score reached so far, so the
    /// challenge never stays half-played on either side. The game has stopped its play first.
    /// </summary>
    public void LeaveChallenge(IGameResultRecord record, int score)
    {
        if (!Submit(record, score))
        {
            GVs.CHALLENGE_STATUS = GVs.ChallengeStatus.NONE;
            GVs.CHALLENGE_MODEL = null;
        }
        // no network check on the way out: the queue sends the turn if the server answers, else keeps it
        Leave(ScreenManager.BackToChallenge);
    }
}
