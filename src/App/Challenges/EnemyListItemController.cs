using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Records;

namespace KidMotion.App.Challenges;

/// <summary>One row of the challenge board: received, sent or finished.</summary>
public class EnemyListItemController : Component
{
    public Image? game;
    public Label? name;
    public Label? achievements;
    public Label? highScore;
    public Label? time;
    public Button? accept;
    public Button? cancel;

    public string gameName = "";
    /// <summary>The challenge's _id.</summary>
    public string id = "";
    public string idEnemy = "";
    public string win = "";
    public string tie = "";
    public string lose = "";
    public string bestScore = "";

    /// <summary>The list row as the server sent it.</summary>
    public InviteModel? record;

    /// <summary>The score of the word chip of a finished row ("Thắng", "Hòa", "Thua"); empty before.</summary>
    public Label? outcome;

    public void SetValues(string name, string win, string tie, string lose, string highscore, string time, string id, string gameName)
    {
        this.id = id ?? "";
        if (this.name is not null) this.name.Text = name ?? "";
        if (achievements is not null) achievements.Text = ChallengeTexts.Achievements(win, tie, lose);
        if (highScore is not null) highScore.Text = ChallengeTexts.HighScore(highscore);
        SetDateTime(time);
        this.win = win ?? "";
        this.tie = tie ?? "";
        this.lose = lose ?? "";
        this.gameName = gameName ?? "";
        bestScore = highscore ?? "";
    }

    /// <summary>Shows the date and the time of <paramref name="time"/>; a text that is not a date leaves the time empty.</summary>
    public void SetDateTime(string? time)
    {
        if (this.time is not null) this.time.Text = ChallengeTexts.DateTimeText(time);
    }

    /// <summary>The name as shown, for the removal question.</summary>
    public string ShownName => name?.Text ?? "";
}
