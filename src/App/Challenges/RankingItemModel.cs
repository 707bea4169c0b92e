using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Challenges;

/// <summary>A ranking line; not every line has all seven texts.</summary>
public class RankingItemModel : Component
{
    public Label? txtRank;
    public Label? txtName;
    public Label? txtAchievements;
    public Label? txtTier;
    public Label? txtWin;
    public Label? txtTie;
    public Label? txtLose;

    /// <summary>A numbered line of the overall ranking; <paramref name="index"/> null or empty leaves the position empty.</summary>
    public void SetValueToItem(string? index, string name, int win, int tie, int lose, string tier)
    {
        Set(txtRank, index ?? "");
        Set(txtName, name);
        Set(txtAchievements, ChallengeTexts.Achievements(win, tie, lose));
        SetTier(tier);
    }

    /// <summary>A podium place.</summary>
    public void SetValueToTopItem(string rank, string name, int win, int tie, int lose)
    {
        SetTier(rank);
        Set(txtName, name);
        Set(txtWin, ChallengeTexts.Wins(win));
        Set(txtTie, ChallengeTexts.Ties(tie));
        Set(txtLose, ChallengeTexts.Losses(lose));
    }

    /// <summary>A line of one game's ranking.</summary>
    public void SetValueRankOfGame(string rank, string name, string achi, string tier)
    {
        Set(txtRank, rank);
        Set(txtName, name);
        Set(txtAchievements, achi);
        SetTier(tier);
    }

    private static void Set(Label? label, string? text)
    {
        if (label is not null) label.Text = text ?? "";
    }

    // the tier's chip wears the colour its name says: "Vàng" is gold, "Bạc" silver
    private void SetTier(string? tier)
    {
        Set(txtTier, tier);
        if (txtTier?.Node.Parent?.GetComponent<Image>() is { } chip && TierColour(tier) is { } colour) chip.Color = colour;
    }

    /// <summary>The colour of a tier's name; null for a name the app does not know (its chip keeps its colour).</summary>
    public static Engine.Rendering.Color? TierColour(string? tier) => tier switch
    {
        "Kim cương" => Engine.Rendering.Color.FromHex("#8fe3ff"),
        "Vàng" => Engine.Rendering.Color.FromHex("#ffc93c"),
        "Bạc" => Engine.Rendering.Color.FromHex("#d3dbe6"),
        "Đồng" => Engine.Rendering.Color.FromHex("#e0a070"),
        "Tân binh" => Engine.Rendering.Color.FromHex("#9be7c4"),
        _ => null,
    };
}
