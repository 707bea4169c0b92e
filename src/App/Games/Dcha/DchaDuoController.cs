using KidMotion.App.Accounts;
using KidMotion.App.Games.Common.Results;
using KidMotion.App.Net;
using KidMotion.App.Pose;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Games.Dcha;

/// <summary>
/// The touch game for two children side by side: one <see cref="DCHAController"/> per child, each in its
/// own half of the screen with its own targets and score, under one clock. The clock's end (or a bomb
/// below zero for one child) ends a child's game; once both have ended, each result is kept for that
/// child (progress store, and the score post for a kid of the family) and the two scores are shown
/// with the winner.
/// </summary>
public class DchaDuoController : Component
{
    public const string TieText = "Hòa rồi! Cả hai bé đều giỏi lắm!";
    public const string WinText = "{0} thắng!";

    public DCHAController[] players = [];

    /// <summary>Who plays in each half: a kid of the family, or null ("Bé 1", "Bé 2").</summary>
    public Kid?[] kids = [null, null];

    public string[] names = ["Bé 1", "Bé 2"];

    public Node? popup;
    public Label[] txtScores = [];
    public Label? txtWinner;

    /// <summary>True once both children's games have ended and their results went out.</summary>
    public bool Done { get; private set; }

    /// <summary>The index of the child with the higher score, or -1 for a tie; valid once <see cref="Done"/>.</summary>
    public int Winner { get; private set; } = -1;

    /// <summary>How many results were handed to the results path (once per child per game).</summary>
    public int Submitted { get; private set; }

    protected override void Awake()
    {
        // each child's half of the picture is followed on its own
        if (WebCamSource.Instance is { } camera) camera.Players = 2;
        foreach (var p in players) p.onEnded = Ended;
        if (players.Length > 0) players[0].onTimeUp = TimeUp;
    }

    protected override void OnDestroy()
    {
        if (WebCamSource.Instance is { } camera) camera.Players = 1;
    }

    private void TimeUp()
    {
        foreach (var p in players) if (!p.Finished) p.EndWith(EndReasons.TimeUp);
    }

    private void Ended(DCHAController who)
    {
        if (Done || players.Any(p => !p.Finished)) return;
        Done = true;
        for (int i = 0; i < players.Length; i++)
        {
            var p = players[i];
            ResultSubmission.SubmitSideBySide(kids[i], p.Record(), p.point, GVs.DCHA_CREATE_URL);
            Submitted++;
            if (kids[i] is { } kid && GVs.CURRENT_KID?.id == kid.id) GFs.UpdateBestScore(p.point, (int)GameName.Name.DCHA);
        }
        Winner = players.Length == 2 && players[0].point != players[1].point ? (players[0].point > players[1].point ? 0 : 1) : -1;
        Show();
        // the posts wait on the device until the game server answers
        NET.NetWorkIsAvailable(available => { if (available) GFs.PendingResults.Flush(); });
    }

    private void Show()
    {
        for (int i = 0; i < txtScores.Length && i < players.Length; i++)
            txtScores[i].Text = $"{names[i]}: {players[i].point}";
        if (txtWinner is not null) txtWinner.Text = Winner < 0 ? TieText : string.Format(WinText, names[Winner]);
        if (popup is not null) UiKit.ShowPopup(popup);
    }

    /// <summary>Leaves to the game's mode screen (home outside account mode).</summary>
    public void Leave() => ScreenManager.BackDCHAMode();
}
