
namespace KidMotion.App.Records;

/// <summary>Request record of every challenge call, and the running challenge (GVs.CHALLENGE_MODEL).</summary>
public class ChallengeModel
{
    public string _id = "";
    public string gameName = "";
    public string idUser1 = "";
    public string idUser2 = "";
    public string fullname1 = "";
    public string fullname2 = "";
    public int result;
    public Detail detail1 = new();
    public Detail detail2 = new();
    public int point;
    public int status;
    public string createTime = "";

    public ChallengeModel()
    {
    }

    public ChallengeModel(string id)
    {
        _id = id ?? "";
    }

    public ChallengeModel(string id1, string gameName)
    {
        idUser1 = id1 ?? "";
        this.gameName = gameName ?? "";
    }

    public ChallengeModel(string id1, string id2, string gameName, string fullname1, string fullname2)
    {
        idUser1 = id1 ?? "";
        idUser2 = id2 ?? "";
        this.gameName = gameName ?? "";
        this.fullname1 = fullname1 ?? "";
        this.fullname2 = fullname2 ?? "";
    }
}

public class Detail
{
    public int point;
}

/// <summary>One row of the received, sent and history lists.</summary>
public class InviteModel
{
    /// <summary>Invitation open, not yet accepted: the invited kid may accept or reject, the inviting kid may cancel.</summary>
    public const int STATUS_OPEN = 5;
    /// <summary>First turn played: the inviting kid may play the second turn.</summary>
    public const int STATUS_TURN1_DONE = 3;

    public string _id = "";
    public string game = "";
    public string idUser1 = "";
    public string idUser2 = "";
    public string fullname1 = "";
    public string fullname2 = "";
    /// <summary>Seen from the inviting kid: 1 won, 0 tie, -1 lost; anything else: no outcome yet.</summary>
    public int result;
    public int point;
    /// <summary>Server state: 5 open invitation, 3 first turn played; others carry no action.</summary>
    public int status;
    public string createTime = "";
    public string win = "";
    public string tie = "";
    public string lose = "";
    /// <summary>The inviting kid's turn score (the second turn), when the server sends it.</summary>
    public Detail detail1 = new();
    /// <summary>The invited kid's turn score (the first turn), when the server sends it.</summary>
    public Detail detail2 = new();

    /// <summary>The score of the kid <paramref name="kidId"/> and of its opponent in this challenge.</summary>
    public (int Mine, int Theirs) Scores(string? kidId) =>
        kidId == idUser1 ? (detail1.point, detail2.point) : (detail2.point, detail1.point);

    /// <summary>Whether the server has decided the challenge (1, 0 or -1 in <see cref="result"/>).</summary>
    public bool HasOutcome() => result is 1 or 0 or -1;
}

/// <summary>A possible opponent in one game.</summary>
public class EnemyModel
{
    public string _id = "";
    public string gameName = "";
    public string fullname = "";
    public float point;
    public int win;
    public int lose;
    public int tie;
}

/// <summary>The current kid's win/tie/lose tally in one game.</summary>
public class MyRankModel
{
    public string _id = "";
    public string kidId = "";
    public string parentId = "";
    public string win = "";
    public string tie = "";
    public string lose = "";
    public string game = "";
    public string createTime = "";
    public string status = "";

    /// <summary>True when this tally is for the game of that wire name, whatever the letter case.</summary>
    public bool IsForGame(string gameName) => string.Equals(game, gameName, StringComparison.OrdinalIgnoreCase);

    /// <summary>The first tally of the game in a "users/ranking/myRank" list, or none.</summary>
    public static MyRankModel? ForGame(IEnumerable<MyRankModel>? ranks, string gameName) =>
        ranks?.FirstOrDefault(r => r is not null && r.IsForGame(gameName));
}
