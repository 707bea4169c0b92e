using KidMotion.App.Net;
using KidMotion.App.Pose;
using KidMotion.App.Records;
using KidMotion.App.Results;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Games.Common;

/// <summary>
/// What both games for two children side by side share: the camera follows one child per half while
/// the screen lives, and once both children's games have ended each result is kept for that child
/// (progress store, and the score post for a kid of the family), the current kid's best is saved,
/// and the two scores are shown with the winner.
/// </summary>
public abstract class SideBySideGame : Component
{
    public const string TieText = "Hòa rồi! Cả hai bé đều giỏi lắm!";
    public const string WinText = "{0} thắng!";

    /// <summary>Who plays in each half: a kid of the family, or null ("Bé 1", "Bé 2").</summary>
    public Kid?[] kids = [null, null];

    public string[] names = ["Bé 1", "Bé 2"];

    public Node? popup;
    public Label[] txtScores = [];
    public Label? txtWinner;

    /// <summary>Shown over the result when one child won (a tie celebrates nobody over the other).</summary>
    public Node? celebration;

    /// <summary>Turns each half's cheering look on or off (the winner's side cheers).</summary>
    public Action<int>? onWinner;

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
    }

    protected override void OnDestroy()
    {
        if (WebCamSource.Instance is { } camera) camera.Players = 1;
    }

    /// <summary>
    /// Both children are done: hands each child's record and score to the results path (a child
    /// without a record did not play: nothing is kept for them), then shows the result. Runs once.
    /// </summary>
    protected void Conclude(IReadOnlyList<(IGameResultRecord? Record, int Score)> results, string createUrl, GameName.Name game)
    {
        if (Done) return;
        Done = true;
        for (int i = 0; i < results.Count; i++)
        {
            var (record, score) = results[i];
            if (record is null) continue;
            var kid = i < kids.Length ? kids[i] : null;
            ResultSubmission.SubmitSideBySide(kid, record, score, createUrl);
            Submitted++;
            if (kid is not null && GVs.CURRENT_KID?.id == kid.id) GFs.UpdateBestScore(score, (int)game);
        }
        Winner = results.Count == 2 && results[0].Score != results[1].Score ? (results[0].Score > results[1].Score ? 0 : 1) : -1;
        for (int i = 0; i < txtScores.Length && i < results.Count; i++)
            txtScores[i].Text = $"{names[i]}: {results[i].Score}";
        if (txtWinner is not null) txtWinner.Text = Winner < 0 ? TieText : string.Format(WinText, names[Winner]);
        celebration?.SetActive(Winner >= 0);
        onWinner?.Invoke(Winner);
        if (popup is not null) UiKit.ShowPopup(popup);
        // the posts wait on the device until the game server is seen answering
        NET.NetWorkIsAvailable(null);
    }

    /// <summary>Leaves to the game's mode screen (home outside account mode).</summary>
    public abstract void Leave();
}
