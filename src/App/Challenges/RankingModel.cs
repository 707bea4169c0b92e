namespace KidMotion.App.Challenges;

/// <summary>One entry of the overall ranking; the last one of a list is the asking kid's own.</summary>
public class RankingModel
{
    public string _id = "";
    public string fullname = "";
    public int win;
    public int tie;
    public int lose;
    /// <summary>Tier label shown beside the name.</summary>
    public string rank = "";
    public string kidId = "";
    public string parentId = "";
    public string game = "";
    public DateTime? createTime;
    public int? status;
}

/// <summary>One entry of a game's ranking; the last one of a list is the asking kid's own.</summary>
public class RankingByGameModel
{
    public string _id = "";
    public string fullname = "";
    public int point;
    public string rank = "";
}

/// <summary>Where the own entry (the last of a ranking) stands among the others.</summary>
public static class OwnPlace
{
    /// <summary>
    /// The first of the ranked entries (all but the last) with the own entry's id gives the
    /// position (index + 1) and its tier, or the own tier when it has none; no match gives an
    /// empty position and the own tier.
    /// </summary>
    public static (string Position, string Tier) Find<T>(IReadOnlyList<T> list, Func<T, string> id, Func<T, string> tier)
    {
        var own = list[^1];
        for (int k = 0; k < list.Count - 1; k++)
        {
            if (id(list[k]) != id(own)) continue;
            var found = tier(list[k]);
            return (ChallengeTexts.Number(k + 1), string.IsNullOrEmpty(found) ? tier(own) : found);
        }
        return ("", tier(own));
    }
}
