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
}
