using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.App.Records;

namespace KidMotion.App.Challenges;

/// <summary>
/// The current kid's own tally card. On an opponent screen it shows the tally of that screen's
/// game; on the board it keeps the list for the turn popup.
/// </summary>
public class GetRankingUserController : Component
{
    public ChallengeItemController? userRank;
    public List<MyRankModel>? myrank;

    protected override void Start()
    {
        ChallengeNet.Ask(this, GVs.GET_MY_RANK_URL, new ReqModel().SetData(ChallengeNet.KidId ?? ""), OnRank);
        userRank?.SetName(GVs.CURRENT_KID?.full_name);
    }

    private void OnRank(ResModel res)
    {
        if (res.success != 1)
        {
            // the kid's wins and losses are unknown, not zero
            ChallengeNet.ListFailed(res);
            return;
        }
        var list = ChallengeNet.ReadList<MyRankModel>(res);
        if (Node.GetComponent<ChallengeController>() is not { } screen)
        {
            myrank = list;
            return;
        }
        if (MyRankModel.ForGame(list, screen.gameName.ToString()) is { } line)
            userRank?.SetTally(line.win, line.tie, line.lose);
    }
}
