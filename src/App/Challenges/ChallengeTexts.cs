using System.Globalization;

namespace KidMotion.App.Challenges;

/// <summary>The texts the challenge and ranking screens build from tallies, scores and dates.</summary>
public static class ChallengeTexts
{
    public static string Wins(object? win) => win + "\nthắng";
    public static string Ties(object? tie) => tie + "\nhòa";
    public static string Losses(object? lose) => lose + "\nthua";

    /// <summary>"3 thắng - 1 hòa - 2 thua" in green, cyan and red.</summary>
    public static string Achievements(object? win, object? tie, object? lose) =>
        "<color=#97ff00>" + win + " thắng</color> - <color=#01fff3>" + tie + " hòa</color> - <color=#ff5e64>" + lose + " thua</color>";

    public static string HighScore(string? highscore) => "<color=#FFF568>" + highscore + "</color>";

    /// <summary>"dd/MM/yyyy" then the time "HH:mm’" in cyan; empty when the text is not a date and time.</summary>
    public static string DateTimeText(string? time)
    {
        if (string.IsNullOrWhiteSpace(time) || !DateTime.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
            return "";
        return at.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture) + " <color=#01fff3>" + at.ToString("HH:mm", CultureInfo.InvariantCulture) + "\u2019</color>";
    }

    public static string Invitation(int winZpoint) =>
        string.Format(CultureInfo.InvariantCulture, "Nếu giành chiến thắng, bạn sẽ nhận được <color=#fcff00>{0} Zovuzer</color>", winZpoint);

    public const string RemoveQuestion = "Bạn có chắc chắn muốn hủy thách đấu người chơi ";

    public static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A score as the number it is: 12.5 stays "12.5", 160 is "160".</summary>
    public static string Number(float n) => n.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The caption of a kid card's best score.</summary>
    public const string RecordCaption = "Kỷ lục";

    /// <summary>What a finished challenge was for the kid who looks at it.</summary>
    public enum Outcome { Win, Tie, Loss }

    public static Outcome OutcomeOf(int mine, int theirs) => mine > theirs ? Outcome.Win : mine == theirs ? Outcome.Tie : Outcome.Loss;

    public static string Word(Outcome o) => o switch { Outcome.Win => "Thắng", Outcome.Tie => "Hòa", _ => "Thua" };

    public static string Headline(Outcome o) => o switch
    {
        Outcome.Win => "Bé thắng rồi!",
        Outcome.Tie => "Hòa rồi!",
        _ => "Bé thua mất rồi",
    };

    public static string Cheer(Outcome o, string opponent) => o switch
    {
        Outcome.Win => "Giỏi quá! Bé đã vượt qua " + opponent + ".",
        Outcome.Tie => "Ngang tài ngang sức! Thử thách lại nhé.",
        _ => "Không sao đâu, lần sau bé sẽ làm tốt hơn!",
    };

    /// <summary>"Bé 12 – 7 Lan": the kid's score first, then the opponent's.</summary>
    public static string BothScores(int mine, int theirs, string opponent) =>
        "Bé " + Number(mine) + " – " + Number(theirs) + " " + opponent;

    public const string FirstTurnDone = "Xong lượt của bé!";

    public static string WaitFor(string opponent) => "Chờ " + opponent + " chơi lượt của bạn ấy nhé!";

    public static string ScoreToBeat(int score) => "Điểm cần vượt: " + Number(score);
}
