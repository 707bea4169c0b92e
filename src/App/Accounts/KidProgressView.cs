using System.Globalization;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;
using KidMotion.App.Results;

namespace KidMotion.App.Accounts;

/// <summary>
/// The current kid's progress from the device's store: the best score of each of the last 30
/// days per game, and the minutes moved in each of the last 8 weeks. Follows a change of the
/// current kid; shows <see cref="emptyState"/> while the kid has no game kept.
/// </summary>
public class KidProgressView : Component
{
    public const int Days = 30;
    public const int Weeks = 8;

    public LineChart? scores;
    public BarChart? minutes;
    public Node? charts;
    public Node? emptyState;
    public Label? summary;

    /// <summary>Shows only this game (its line, its minutes, its games) when set.</summary>
    public GameName.Name? onlyGame;

    private int shownKid = int.MinValue;

    public int GamesShown { get; private set; }

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if ((GVs.CURRENT_KID?.id ?? 0) != shownKid) Refresh();
    }

    public void Refresh()
    {
        shownKid = GVs.CURRENT_KID?.id ?? 0;
        var store = ProgressStore.Current;
        var today = KidDates.LocalNow;
        // one read serves every chart: the weeks reach further back than the days
        var games = store?.Games(shownKid, ProgressStore.FirstMonday(today, Weeks)) ?? [];
        // a game's own screen counts that game only
        if (onlyGame is { } only) games = games.Where(g => g.Game == only).ToList();
        GamesShown = games.Count;
        charts?.SetActive(games.Count > 0);
        emptyState?.SetActive(games.Count == 0);
        if (games.Count == 0) return;

        if (scores is not null)
        {
            scores.Lines.Clear();
            foreach (var game in new[] { GameName.Name.GCBM, GameName.Name.DCHA })
                if (onlyGame is null || onlyGame == game)
                    scores.Lines.Add(new LineChart.Series(GameTitle(game), GameColour(game), ProgressStore.DailyBest(games, game, today, Days)));
            scores.XLabels = Enumerable.Range(0, Days)
                .Select(i => (Days - 1 - i) % 7 == 0 ? today.Date.AddDays(i - Days + 1).ToString("dd/MM", CultureInfo.InvariantCulture) : "")
                .ToArray();
        }
        if (minutes is not null)
        {
            var weeks = ProgressStore.WeeklyMinutes(games, today, Weeks);
            minutes.Values = weeks.Select(w => w.Minutes).ToArray();
            minutes.ValueText = v => v <= 0 ? "" : v < 10 ? ChartBase.VietNumber(v) : Math.Round(v).ToString(CultureInfo.InvariantCulture);
            minutes.XLabels = weeks.Select((w, i) => i == weeks.Length - 1 ? "Tuần này" : w.Monday.ToString("dd/MM", CultureInfo.InvariantCulture)).ToArray();
        }
        if (summary is not null)
        {
            var week = games.Where(g => g.PlayedAt >= ProgressStore.FirstMonday(today, 1)).ToList();
            summary.Text = week.Count == 0
                ? "Tuần này bé chưa chơi ván nào"
                : $"Tuần này: {week.Count} ván, {Math.Round(week.Sum(g => g.Seconds) / 60).ToString(CultureInfo.InvariantCulture)} phút vận động";
        }
    }

    public static string GameTitle(GameName.Name game) => GameName.Title(game);

    public static Engine.Rendering.Color GameColour(GameName.Name game) =>
        game == GameName.Name.GCBM ? UiKit.Palette.SkyDeep : UiKit.Palette.Grape;
}
