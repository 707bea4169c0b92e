using KidMotion.App.Accounts;
using KidMotion.App.Shell;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Screens;

/// <summary>Pieces the kid screens share: the kid choice list, a kid's avatar, the progress charts.</summary>
public static class KidWidgets
{
    /// <summary>The current kid's face, for avatars that follow whoever plays.</summary>
    public static (int Seed, int Gender) CurrentKid() => (GVs.CURRENT_KID?.id ?? 0, GVs.CURRENT_KID?.gender ?? 0);

    /// <summary>A round kid picture of <paramref name="size"/> showing <paramref name="kid"/> (none: the neutral face).</summary>
    public static KidAvatar Avatar(Node parent, string name, float size, float x, float y, Kid? kid)
    {
        var node = parent.AddChild(name, size, size, x, y);
        var avatar = node.AddComponent(new KidAvatar());
        if (kid is not null) avatar.Show(kid.id, kid.gender);
        return avatar;
    }

    /// <summary>
    /// The single choice of the current kid: a scrolled column of kid cards (avatar, name, a tick
    /// on the chosen one) made from a hidden template by <see cref="SelectProfileCOntroller"/>.
    /// </summary>
    public static SelectProfileCOntroller KidChoice(Node parent, float w, float h, float x, float y, float rowHeight = 120)
    {
        var (_, content) = UiKit.ScrollList(parent, "List", w, h, x, y, 22);
        content.GetComponent<VerticalLayout>()!.Padding = new Padding(0, 0, 16, 16);
        // one kid is always chosen: a tap on the chosen one keeps it (and says nothing)
        var group = content.AddComponent(new ToggleGroup { AllowSwitchOff = false });

        var item = content.AddChild("item", w - 80, rowHeight);
        var toggle = item.AddComponent(new Toggle { group = group });
        item.AddComponent(new ChoiceLook { Toggle = toggle });
        float rowWidth = w - 80, textWidth = rowWidth - 2 * rowHeight - 30;
        UiKit.Text(item, "name", "", rowHeight * 0.4f, -rowWidth / 2 + rowHeight + 10 + textWidth / 2, 0, textWidth, rowHeight - 20, UiKit.Palette.Ink, TextAlign.Left)
            .GetComponent<Label>()!.ShrinkToFit = true;
        Avatar(item, "Avatar", rowHeight - 20, (w - 80) / 2 - rowHeight / 2 - 6, 0, null);
        item.SetActive(false);
        return content.AddComponent(new SelectProfileCOntroller { item = toggle });
    }

    /// <summary>
    /// The kid's progress: scores of the last 30 days (one line per game, or only
    /// <paramref name="only"/>) above the minutes moved per week, with a friendly note before any game.
    /// </summary>
    public static KidProgressView Progress(Node parent, float w, float h, float x, float y, GameName.Name? only = null)
    {
        var box = parent.AddChild("Progress", w, h, x, y);
        var charts = box.AddChild("Charts", w, h);
        const float heading = 56;
        float half = h / 2, chart = half - heading;
        float scoresTop = h / 2, minutesTop = 0;
        UiKit.Text(charts, "ScoresTitle", "Điểm cao mỗi ngày (30 ngày qua)", 36, 0, scoresTop - heading / 2, w - 40, heading, UiKit.Palette.Ink, TextAlign.Left);
        var legend = charts.AddChild("Legend", w - 40, 46, 0, scoresTop - heading / 2);
        legend.AddComponent(new HorizontalLayout { Spacing = 20, ChildAlignment = Alignment.MiddleRight });
        // one game's chart needs no legend
        foreach (var game in only is null ? new[] { GameName.Name.GCBM, GameName.Name.DCHA } : [])
        {
            UiKit.Badge(legend, "Legend" + game, KidProgressView.GameTitle(game), 230, 46, 0, 0, KidProgressView.GameColour(game), Color.White);
        }
        var scores = charts.AddChild("Scores", w, chart, 0, scoresTop - heading - chart / 2).AddComponent(new LineChart { WholeNumbers = true });
        UiKit.Text(charts, "MinutesTitle", "Số phút vận động mỗi tuần", 36, 0, minutesTop - heading / 2, w - 40, heading, UiKit.Palette.Ink, TextAlign.Left);
        var summary = UiKit.Text(charts, "Summary", "", 30, 0, minutesTop - heading / 2, w - 40, heading, UiKit.Palette.InkSoft, TextAlign.Right).GetComponent<Label>()!;
        var minutes = charts.AddChild("Minutes", w, chart, 0, minutesTop - heading - chart / 2).AddComponent(new BarChart { Colour = UiKit.Palette.Mint });

        var empty = box.AddChild("Empty", w, h);
        empty.AddComponent(new Engine.Ui.Image(UiKit.Palette.SkyLight.WithAlpha(120), Engine.Ui.ImageShape.RoundedRect, 40));
        var star = empty.AddChild("Star", 150, 150, 0, 90);
        star.AddComponent(new IconGraphic { Icon = Icon.Star, Color = UiKit.Palette.Sun });
        UiKit.Text(empty, "message", "Bé chưa chơi ván nào trên máy này.\nChơi một ván để xem bé tiến bộ thế nào nhé!", 38, 0, -60, w - 80, 140, UiKit.Palette.Ink, wrap: true);
        empty.SetActive(false);

        return box.AddComponent(new KidProgressView
        {
            scores = scores, minutes = minutes, charts = charts, emptyState = empty, summary = summary, onlyGame = only,
        });
    }
}
