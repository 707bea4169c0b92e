/*
 * Builds the two ranking screens from shared pieces, and leaves the names, tiers and scores to a
 * controller. RowList makes a scrolling list with hidden templates, Line makes one ranking row,
 * and PodiumPlace makes one of the top three places. Each of these rows and places carries a
 * RankingItemModel that points at its labels, and the Build methods pass those models to
 * RankingController or RankingByGameController. The overall screen has a podium and shows tallies;
 * the one for a single game shows a score with a star instead.
 */
using KidMotion.App.Challenges;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Screens;

/// <summary>"RankScene" (overall, with a podium) and "RankOfGameScene" (one game).</summary>
public static class RankScreens
{
    public static void BuildOverall(Scene scene)
    {
        var root = scene.Root;
        ScreenCommon.Prepare(scene, 0);
        ChallengeLook.TopBar(root, "Bảng xếp hạng", ScreenManager.GoHome);
        var holder = root.AddChild("Ranking", 1920, 1080);

        // podium: second, first, third from left to right, the first standing highest
        var podium = root.AddChild("Podium", 900, 820, -480, -40);
        (float X, float Y, Color Colour)[] places = [(0, 90, UiKit.Palette.Sun), (-300, 30, UiKit.Palette.SkyLight), (300, -10, UiKit.Palette.Pink)];
        // Filled in rank order, so tops[0] is first place; only the x values in places produce the
        // second, first, third arrangement on screen.
        var tops = new List<RankingItemModel>();
        for (int i = 0; i < 3; i++) tops.Add(PodiumPlace(podium, i, places[i].X, places[i].Y, places[i].Colour));

        var (line, row) = RowList(holder, 940, 640, 460, 60, withTally: true);
        // The player's own line sits outside the scrolling list, so it stays in view. The list
        // ends at 60 - 320 = -260 and this 120 high line begins at -340, which leaves a gap of 80.
        var mine = Line(holder, "myRank", 940, 460, -400, withTally: true, own: true);
        holder.AddComponent(new RankingController { line = line, itemRank = row, itemTops = tops, myRank = mine });
        NoInternetPanel.Build(root);
    }

    public static void BuildOfGame(Scene scene)
    {
        var root = scene.Root;
        ScreenCommon.Prepare(scene, 2);
        var title = UiKit.Title(root, "Title", "Bảng xếp hạng trò chơi", 0, 462, 70);
        title.AddComponent<GameRankingTitle>();
        // No tap is attached here: the button goes to RankingByGameController as closeBtn.
        var close = UiKit.IconButton(root, "closeBtn", Icon.Close, 110, 860, 462, ButtonStyle.Danger);
        var holder = root.AddChild("RankingOfGame", 1920, 1080);
        var (line, row) = RowList(holder, 1300, 680, 0, 60, withTally: false);
        var mine = Line(holder, "myRank", 1300, 0, -410, withTally: false, own: true);
        holder.AddComponent(new RankingByGameController { line = line, itemRank = row, myRank = mine, closeBtn = close.GetComponent<Button>() });
        NoInternetPanel.Build(root);
    }

    /// <summary>
    /// The place argument counts from zero: 0 gives the node "itemTop1" and the number 1 on the
    /// medal.
    /// </summary>
    private static RankingItemModel PodiumPlace(Node podium, int place, float x, float y, Color colour)
    {
        var node = UiKit.Panel(podium, "itemTop" + (place + 1), 280, 560, x, y, ChallengeLook.Night, 40);
        var medal = node.AddChild("Medal", 130, 130, 0, 215);
        medal.AddComponent(new Image(colour, ImageShape.Ellipse) { OutlineColor = Color.White, OutlineWidth = 6 });
        UiKit.Text(medal, "Place", ChallengeTexts.Number(place + 1), 70, 0, 0, 120, 110, UiKit.Palette.Ink);
        var name = ChallengeLook.LabelOf(UiKit.Text(node, "txtName", "", 40, 0, 100, 260, 60, Color.White));
        name.ShrinkToFit = true;
        var tier = ChallengeLook.LabelOf(UiKit.Badge(node, "Tier", "", 220, 60, 0, 30, colour).FindChild("Text")!);
        // Builds one tally box on the enclosing node and returns its label. Boxes 82 wide centred
        // at -88, 0 and 88 leave gaps of 6 and span -129 to 129, inside the 280 wide panel.
        Label Chip(string n, float cx, Color c, string text)
        {
            var chip = node.AddChild(n + "Chip", 82, 120, cx, -160);
            chip.AddComponent(new Image(c, ImageShape.RoundedRect, 22));
            var label = ChallengeLook.LabelOf(UiKit.Text(chip, n, text, 28, 0, 0, 78, 110, Color.White));
            label.ShrinkToFit = true;
            return label;
        }
        var win = Chip("txtWin", -88, UiKit.Palette.Green, ChallengeTexts.Wins(0));
        var tie = Chip("txtTie", 0, UiKit.Palette.SkyDeep, ChallengeTexts.Ties(0));
        var lose = Chip("txtLose", 88, UiKit.Palette.Coral, ChallengeTexts.Losses(0));
        return node.AddComponent(new RankingItemModel { txtTier = tier, txtName = name, txtWin = win, txtTie = tie, txtLose = lose });
    }

    /// <summary>A scrolling list holding a hidden row template and a hidden separator template.</summary>
    private static (Node Line, RankingItemModel Row) RowList(Node holder, float w, float h, float x, float y, bool withTally)
    {
        var panel = UiKit.Panel(holder, "Rows", w, h, x, y, UiKit.Palette.White.WithAlpha(235), 44);
        var (_, content) = UiKit.ScrollList(panel, "List", w - 20, h - 30, 0, 0, 8);
        // The row is narrower than the list around it: a 940 panel gives a 920 list and an 880
        // row.
        var row = Line(content, "itemRank", w - 60, 0, 0, withTally, own: false);
        // Hidden before it is returned, so the template does not show up as an empty line in the
        // list.
        row.Node.SetActive(false);
        var line = content.AddChild("line", w - 120, 4);
        line.AddComponent(new Image(UiKit.Palette.Line, ImageShape.RoundedRect, 2));
        line.SetActive(false);
        return (line, row);
    }

    /// <summary>One ranking line: position, name, tier and either the tally or the score.</summary>
    private static RankingItemModel Line(Node parent, string name, float w, float x, float y, bool withTally, bool own)
    {
        const float h = 120;
        var node = UiKit.Panel(parent, name, w, h, x, y, ChallengeLook.Night, 34);
        if (own)
        {
            var image = node.GetComponent<Image>()!;
            image.OutlineColor = UiKit.Palette.Sun;
            image.OutlineWidth = 6;
        }
        // Positions count from the row's centre, so its left edge is -w / 2. For w = 880 that is
        // -440, the badge centre is -380 and textW is 500, which puts the name from -320 to 180,
        // clear of the tier badge that starts at 220.
        float left = -w / 2;
        var badge = node.AddChild("Position", 84, 84, left + 60, 0);
        badge.AddComponent(new Image(own ? UiKit.Palette.Sun : ChallengeLook.NightLine, ImageShape.Ellipse));
        var rank = ChallengeLook.LabelOf(UiKit.Text(badge, "txtRank", "", 40, 0, 0, 80, 70, own ? UiKit.Palette.Ink : Color.White));
        rank.ShrinkToFit = true;
        // with a tally, the name sits above it; with a score, the score sits on the right
        float textW = w - 120 - 260;
        var nameLabel = ChallengeLook.LabelOf(UiKit.Text(node, "txtName", own ? "Bé" : "", 38, left + 120 + textW / 2, withTally ? 22 : 0,
            withTally ? textW : 380, 56, Color.White, TextAlign.Left));
        // The x passed above centres a label textW wide, but a score row's label is only 380 wide,
        // so it is moved to keep its left edge 120 from the row's edge. For w = 1240 it spans -500
        // to -120; unmoved it would reach 120 and run into the star, which starts at 98.
        if (!withTally) nameLabel.Node.X = left + 120 + 190;
        nameLabel.ShrinkToFit = true;
        // Holds the tally or the score, depending on withTally; both reach the model as
        // txtAchievements.
        Label achi;
        if (withTally)
        {
            achi = ChallengeLook.LabelOf(UiKit.Text(node, "txtAchievements", "", 28, left + 120 + textW / 2, -26, textW, 44, Color.White, TextAlign.Left));
        }
        else
        {
            var star = node.AddChild("Star", 44, 44, w / 2 - 500, 0);
            star.AddComponent(new IconGraphic { Icon = Icon.Star, Color = UiKit.Palette.Sun });
            achi = ChallengeLook.LabelOf(UiKit.Text(node, "txtAchievements", "", 40, w / 2 - 360, 0, 240, 70, UiKit.Palette.Sun, TextAlign.Left));
        }
        achi.ShrinkToFit = true;
        var tier = ChallengeLook.LabelOf(UiKit.Badge(node, "Tier", "", 200, 62, w / 2 - 120, 0, UiKit.Palette.Sun).FindChild("Text")!);
        // The win, tie and lose labels stay unset here, while podium places leave txtRank and
        // txtAchievements unset, so code that fills a RankingItemModel has to handle both shapes.
        return node.AddComponent(new RankingItemModel { txtRank = rank, txtName = nameLabel, txtAchievements = achi, txtTier = tier });
    }
}
