/*
 * Drives the ranking screens and the demo opponents through the real screens against a local
 * server. A test creates a family, stores scores or decided challenges through World, picks device
 * and kid with Use, and then opens the screen. The data goes in before the screen opens, and Run
 * waits for a text from the reply before the rest is read, because an empty list looks the same
 * before and after loading. The demo test also moves the server's clock by hand and asks the demo
 * kids to play.
 */
using KidMotion.App.Challenges;
using KidMotion.App.Net;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine.Ui;
using KidMotion.App.Records;
using KidMotion.App.Results;

namespace KidMotion.App.Tests.Challenges;

/// <summary>The ranking screens against our own local server.</summary>
public sealed class RankingTests : ChallengeTestBase
{
    private RankingByGameController GameRanking => Screen<RankingByGameController>("RankingOfGame");

    /// <summary>
    /// Rows are copies beside the template, so they are found among its parent's children. Inactive
    /// nodes are left out, which keeps a hidden template from counting as a row.
    /// </summary>
    private static List<RankingItemModel> RankLines(RankingItemModel? template) =>
        template!.Node.Parent!.Children.Where(n => n.ActiveSelf && n.GetComponent<RankingItemModel>() is not null)
            .Select(n => n.GetComponent<RankingItemModel>()!).ToList();

    /// <summary>
    /// Stores one game through the server call and checks its success at once, so a failed setup
    /// stops here and not later as a wrong ranking. The time is the same for each call, which
    /// leaves the points as the difference between kids.
    /// </summary>
    private void Score(Kid kid, int point) =>
        Assert.Equal(1, World.Game(Current.Runtime, "users/gcbm/create", new ReqModel(new GCBMPointModel { kidId = kid.id.ToString(), point = point, time = 600 })).success);

    /// <summary>From the jumping game's mode screen to its ranking, through its button.</summary>
    private void OpenFromModeScreen()
    {
        // The ranking is reached by way of the mode screen because closing it is expected to lead
        // back there.
        Show(ScreenNames.HomeScene);
        Show(ScreenNames.GCBMModeScene);
        Press("Stats/Buttons/Ranking");
        // The press does not have to change the scene at once. Callers read GameRanking right
        // after this, so wait until its scene is the active one.
        Assert.True(Run(() => Current.Runtime.Scenes.ActiveSceneName == ScreenNames.RankOfGameScene));
    }

    [Fact]
    public void A_lone_kid_has_no_rows_and_an_own_line_without_a_position()
    {
        var (parent, kids) = Family("Cốm");
        Use(A, kids[0], parent);
        OpenFromModeScreen();
        // The own name shows that the reply has arrived; checked earlier, the empty list below
        // would prove nothing.
        Assert.True(Run(() => GameRanking.myRank!.txtName!.Text == "Cốm"));
        Assert.Empty(RankLines(GameRanking.itemRank));
        Assert.Equal(("", "0", KidMotion.Server.Game.RankingEndpoints.Rookie), (GameRanking.myRank!.txtRank!.Text, GameRanking.myRank.txtAchievements!.Text, GameRanking.myRank.txtTier!.Text));
    }

    [Fact]
    public void The_fourth_of_five_ranked_kids_sees_five_rows_and_position_four_and_closing_goes_back()
    {
        var (parent, kids) = Family("An", "Bình", "Chi", "Dũng", "Em");
        // Points fall in the order of the names, so kid i belongs at position i + 1: Dũng, index
        // 3, has 250 and comes fourth.
        int[] points = [500, 400, 300, 250, 200];
        for (int i = 0; i < kids.Length; i++) Score(kids[i], points[i]);
        Use(A, kids[3], parent);
        OpenFromModeScreen();
        Assert.True(Run(() => GameRanking.myRank!.txtRank!.Text == "4"));
        var rows = RankLines(GameRanking.itemRank);
        Assert.Equal(["1", "2", "3", "4", "5"], rows.Select(r => r.txtRank!.Text));
        Assert.Equal(["An", "Bình", "Chi", "Dũng", "Em"], rows.Select(r => r.txtName!.Text));
        Assert.Equal("250", GameRanking.myRank!.txtAchievements!.Text);
        // Compared with the fourth row and not with a written tier name, so the own line and the
        // list must agree wherever the tier limits lie.
        Assert.Equal(rows[3].txtTier!.Text, GameRanking.myRank.txtTier!.Text);
        // One visible separator for each of the five rows.
        Assert.Equal(5, GameRanking.line!.Parent!.Children.Count(n => n.ActiveSelf && n.Name == "line"));
        Assert.Equal("Xếp hạng · " + HomeScreen.GCBMTitle, D.Get<Label>("Title").Text);

        Press(GameRanking.closeBtn!);
        Assert.True(Run(() => Current.Runtime.Scenes.ActiveSceneName == ScreenNames.GCBMModeScene));
    }

    [Fact]
    public void The_overall_ranking_fills_the_podium_the_rows_and_the_own_line()
    {
        // five kids, challenges decided so that the order is known: Ba wins twice, Bốn once
        var (parent, kids) = Family("Một", "Hai", "Ba", "Bốn", "Năm");
        // The points are in playing order, not in the order of the kids: the invited kid plays
        // first. With 10 and 20 the inviter has the 20 and wins.
        void Match(Kid inviter, Kid invited, int first, int second) => World.Calls.Match(Current.Runtime, inviter, invited, "gcbm", first, second);
        Match(kids[2], kids[0], 10, 20);
        Match(kids[2], kids[1], 10, 20);
        Match(kids[3], kids[4], 10, 20);
        Use(A, kids[4], parent);
        Show(ScreenNames.RankScene);
        var ranking = Screen<RankingController>("Ranking");
        Assert.True(Run(() => ranking.myRank!.txtName!.Text == "Năm"));
        // Ba has two wins and Bốn one. The other three have one loss each, so the name in third
        // place is not checked.
        Assert.Equal(["Ba", "Bốn"], ranking.itemTops.Take(2).Select(t => t.txtName!.Text));
        Assert.Equal(("2\nthắng", "0\nhòa", "0\nthua"), (ranking.itemTops[0].txtWin!.Text, ranking.itemTops[0].txtTie!.Text, ranking.itemTops[0].txtLose!.Text));
        var rows = RankLines(ranking.itemRank);
        // The podium takes positions 1 to 3, so the list below it starts at 4; five kids leave two
        // rows.
        Assert.Equal(["4", "5"], rows.Select(r => r.txtRank!.Text));
        // The colour tags are part of the label's text. Năm lost the one match against Bốn.
        Assert.Equal("<color=#97ff00>0 thắng</color> - <color=#01fff3>0 hòa</color> - <color=#ff5e64>1 thua</color>", ranking.myRank!.txtAchievements!.Text);
        Assert.Equal("5", ranking.myRank.txtRank!.Text);
    }

    [Fact]
    public void An_overall_ranking_shorter_than_the_podium_leaves_the_empty_places_out()
    {
        var (parent, kids) = Family("Độc");
        Use(A, kids[0], parent);
        Show(ScreenNames.RankScene);
        var ranking = Screen<RankingController>("Ranking");
        Assert.True(Run(() => ranking.myRank!.txtName!.Text == "Độc"));
        // One ranked kid fills the first place; the two places without a kid are hidden instead of
        // showing blank.
        Assert.Equal([true, false, false], ranking.itemTops.Select(t => t.Node.ActiveSelf));
        // Unlike in the ranking of one game, a kid who has not played still gets a position here.
        Assert.Equal("1", ranking.myRank!.txtRank!.Text);
        Assert.Empty(RankLines(ranking.itemRank));
    }
}

/// <summary>The demo kids as opponents of a family with one device and one kid.</summary>
public sealed class DemoOpponentTests : ChallengeTestBase
{
    /// <summary>
    /// The demo kids are switched on for this class; the test needs Gia Huy among the opponents and
    /// World.Server.Demo to be set.
    /// </summary>
    public DemoOpponentTests() : base(demo: true) { }

    [Fact]
    public async Task A_demo_kid_accepts_after_a_few_seconds_and_plays_its_turn_at_the_level_of_the_kid_who_invited_it()
    {
        var (parent, kids) = Family("Su");
        Use(A, kids[0], parent);
        // Su's own jumping games so far: a beginner's
        foreach (var p in new[] { 4, 6, 7 })
            Assert.Equal(1, World.Game(Current.Runtime, "users/gcbm/create",
                new ReqModel(new GCBMPointModel { kidId = kids[0].id.ToString(System.Globalization.CultureInfo.InvariantCulture), point = p, time = 60 })).success);
        Show(ScreenNames.GCBMChallengeScene);
        var opponents = Screen<ChallengeController>("Challenge");
        // The first child is the template card, hence Skip(1). Waiting for the refresh button as
        // well makes sure that loading has ended before a card is pressed.
        Assert.True(Run(() => opponents.challengeItem!.Node.Parent!.Children.Skip(1).Any(c => c.GetComponent<ChallengeItemController>()!.txtName!.Text == "Gia Huy") && opponents.btnRefresh!.Interactable));
        var card = opponents.challengeItem!.Node.Parent!.Children.Skip(1).First(c => c.GetComponent<ChallengeItemController>()!.txtName!.Text == "Gia Huy");
        Press(card.GetComponent<Button>()!);
        Press("popupSolo/Panel/Challenge");
        Press(opponents.acceptChallengeBtn!);
        Assert.True(Run(() => opponents.popupSuccess!.ActiveSelf));

        var demo = World.Server.Demo!;
        // Nothing is due yet, as the reply delay has not passed on the server's clock.
        Assert.Equal(0, await demo.PlayDueTurnsAsync());
        // One second past the delay, moved on the test clock so that the test does not have to
        // wait for real.
        World.Clock.Now += TimeSpan.FromSeconds(World.Server.Context.Options.DemoReplySeconds + 1);
        Assert.Equal(1, await demo.PlayDueTurnsAsync());
        // A second call finds nothing left to do: a turn is played once.
        Assert.Equal(0, await demo.PlayDueTurnsAsync());
        // an await may go on on another thread: the app's runtime belongs to this one again
        Use(A);

        // Gia Huy scores 160 himself, but plays near Su's middle score, 6
        var point = (long)World.Sql("SELECT point1 FROM challenges WHERE user1 = $k", ("$k", kids[0].id))!;
        // The middle of 4, 6 and 7 is 6, and the range leaves three points on either side. point1
        // holds the invited kid's points although user1 is the inviter.
        Assert.InRange(point, 3, 9);
        Show(ScreenNames.ChallengeScene);
        // The accept button shows once the demo kid has played, since it is then Su's turn.
        Assert.True(Run(() => Sent.Count == 1 && Shown(Sent[0].accept)));
        Assert.Equal("Gia Huy", Sent[0].name!.Text);
    }
}
