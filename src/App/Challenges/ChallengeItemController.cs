using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Challenges;

/// <summary>A kid's card: picture, name, best score and the won, tied and lost counts.</summary>
public class ChallengeItemController : Component
{
    public Image? avata;
    public Label? txtName;
    public Label? txtHighScore;
    public Label? txtWin;
    public Label? txtTie;
    public Label? txtLose;

    /// <summary>Writes the counts as "n\nthắng", "n\nhòa", "n\nthua".</summary>
    public void SetTally(object? win, object? tie, object? lose)
    {
        Set(txtWin, ChallengeTexts.Wins(win));
        Set(txtTie, ChallengeTexts.Ties(tie));
        Set(txtLose, ChallengeTexts.Losses(lose));
    }

    public void SetName(string? name) => Set(txtName, name ?? "");

    public void SetHighScore(string? score) => Set(txtHighScore, score ?? "");

    private static void Set(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
