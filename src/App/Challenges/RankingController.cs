using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Scenes;
using KidMotion.App.Records;

namespace KidMotion.App.Challenges;

/// <summary>The overall ranking: a podium of the first three, numbered rows below it, and the kid's own line.</summary>
public class RankingController : Component
{
    public Node? line;
    public RankingItemModel? itemRank;
    public List<RankingItemModel> itemTops = new();
    public RankingItemModel? myRank;

    protected override void Start() => Load();

    private void Load() => ChallengeNet.WhenOnline(this, Load, () =>
        ChallengeNet.Ask(this, GVs.GET_TOP_RANKING_URL, new ReqModel().SetData(ChallengeNet.KidId ?? ""), OnRanking));

    private void OnRanking(ResModel res)
    {
        Log.Info("Ranking: " + res.data);
        if (res.success != 1)
        {
            ChallengeNet.ListFailed(res);
            return;
        }
        var list = ChallengeNet.ReadList<RankingModel>(res);
        if (list.Count == 0) return;
        // the podium holds ranked kids only: with fewer than three, the places left stay empty
        int ranked = list.Count - 1;
        for (int i = 0; i < itemTops.Count; i++)
        {
            itemTops[i].Node.SetActive(i < ranked);
            if (i < ranked) itemTops[i].SetValueToTopItem(list[i].rank, list[i].fullname, list[i].win, list[i].tie, list[i].lose);
        }
        for (int i = 3; i <= list.Count - 2; i++)
        {
            var row = RankingRows.Add(itemRank, line);
            row?.SetValueToItem(ChallengeTexts.Number(i + 1), list[i].fullname, list[i].win, list[i].tie, list[i].lose, list[i].rank);
        }
        var own = list[^1];
        var (position, tier) = OwnPlace.Find(list, e => e._id, e => e.rank);
        myRank?.SetValueToItem(position, own.fullname, own.win, own.tie, own.lose, tier);
    }
}

/// <summary>The kid's place in the ranking of one game, the game being the mode screen the kid came from.</summary>
public class RankingByGameController : Component
{
    public Node? line;
    public RankingItemModel? itemRank;
    public RankingItemModel? myRank;
    public Engine.Ui.Button? closeBtn;

    protected override void Start() => Load();

    /// <summary>The game of the screen shown before this one, or none.</summary>
    public static string? GameOf(string? previousScreen) => previousScreen switch
    {
        Shell.ScreenNames.DCHAModeScene => ChallengeGames.DCHA,
        Shell.ScreenNames.GCBMModeScene => ChallengeGames.GCBM,
        _ => null,
    };

    private void Load() => ChallengeNet.WhenOnline(this, Load, () =>
    {
        var previous = Games.Common.BGAudioController.Instance?.prevScene;
        if (GameOf(previous) is not { } game) return;
        Log.Info("GameName: " + game);
        ChallengeNet.Ask(this, GVs.GET_RANK_BY_GAME_URL, new ReqModel(new ChallengeModel { _id = ChallengeNet.KidId ?? "", gameName = game }), OnRanking);
        if (closeBtn is not null)
        {
            closeBtn.onClick.RemoveAllListeners();
            closeBtn.onClick.AddListener(() => ScreenManager.Load(previous!));
        }
    });

    private void OnRanking(ResModel res)
    {
        Log.Info(res.data ?? "");
        if (res.success != 1)
        {
            ChallengeNet.ListFailed(res);
            return;
        }
        var list = ChallengeNet.ReadList<RankingByGameModel>(res);
        if (list.Count == 0) return;
        for (int i = 0; i <= list.Count - 2; i++)
            RankingRows.Add(itemRank, line)?.SetValueRankOfGame(ChallengeTexts.Number(i + 1), list[i].fullname, ChallengeTexts.Number(list[i].point), list[i].rank);
        var own = list[^1];
        var (position, tier) = OwnPlace.Find(list, e => e._id, e => e.rank);
        Log.Info("rank:" + position);
        myRank?.SetValueRankOfGame(position, own.fullname, ChallengeTexts.Number(own.point), tier);
    }
}

internal static class RankingRows
{
    /// <summary>A shown copy of the row template, with a shown copy of the separator in the separator's container.</summary>
    public static RankingItemModel? Add(RankingItemModel? template, Node? separator)
    {
        if (template is null) return null;
        var row = ChallengeNet.Copy(template.Node).GetComponent<RankingItemModel>();
        if (separator is not null) ChallengeNet.Copy(separator);
        return row;
    }
}
