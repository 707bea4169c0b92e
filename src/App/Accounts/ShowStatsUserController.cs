using System.Globalization;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Accounts;

/// <summary>
/// One game's statistics for the current kid: the best score and the won, drawn and lost
/// challenges from the game server; its challenge button opens the game's challenge screen.
/// </summary>
public class ShowStatsUserController : GameName
{
    public Label? name;
    public Label? bestScore;
    public Label? win;
    public Label? tie;
    public Label? lose;
    /// <summary>Shown instead of the challenge screen while challenges are switched off.</summary>
    public Node? popup_dev;

    protected override void Start()
    {
        if (name is null) { Log.Info("Name is null"); return; }
        if (bestScore is null) { Log.Info("bestScore is null"); return; }
        if (GVs.CURRENT_KID is not { } kid) return;
        name.Text = kid.full_name;
        var idText = kid.id.ToString(CultureInfo.InvariantCulture);
        HTTPRequest.Instance?.Request(GVs.GET_MY_RANK_URL, new ReqModel().SetData(idText), OnRank, null, 5);
        int best = gameName == Name.GCBM ? GVs.BEST_SCORE?.gcbm ?? 0 : GVs.BEST_SCORE?.dcha ?? 0;
        bestScore.Text = "Điểm cao nhất: " + best.ToString(CultureInfo.InvariantCulture);
    }

    private void OnRank(ResModel res)
    {
        if (IsDestroyed || res.success != 1) return;
        if (!RecordJson.TryFromJson<List<MyRankModel>>(res.data, out var ranks)) return;
        if (MyRankModel.ForGame(ranks, gameName.ToString()) is not { } line) return;
        if (win is not null) win.Text = line.win + "\nthắng";
        if (tie is not null) tie.Text = line.tie + "\nhòa";
        if (lose is not null) lose.Text = line.lose + "\nthua";
    }

    public void OpenChallenge()
    {
        if (GVs.GAME_CONFIG is not { enableChallenge: true })
        {
            if (popup_dev is not null) UiKit.ShowPopup(popup_dev);
            return;
        }
        if (gameName == Name.GCBM) ScreenManager.OpenGCBMChallenge();
        else ScreenManager.OpenDCHAChallenge();
    }
}
