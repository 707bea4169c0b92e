/*
 * Checks the percentage bar and the level bar by the widths, texts and level-up answers they give.
 * Each test builds just the nodes its bar needs through Screen, which makes them the active scene
 * of a headless host. Bar adds the percentage bar's parts on top of that, while the level test
 * lays out its own.
 */
using KidMotion.App.Games.Common;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Tests.Games.Common;

/// <summary>The percentage bar and the level bar's rules, on a small screen of their own.</summary>
public class TimingHudTests : ScopedTest
{
    private readonly HeadlessHost host = new(1.0 / 64);

    private Node Screen(Action<Node> build)
    {
        host.Runtime.Scenes.Register("hud", s => build(s.Root));
        host.Runtime.Scenes.LoadNow("hud");
        host.Step();
        return host.Runtime.Scenes.Active.Root;
    }

    private ProgressController Bar(int maxWidth = 400, int minWidth = 30)
    {
        var root = Screen(r =>
        {
            var node = r.AddChild("progress", 400, 40);
            var front = node.AddChild("front", 0, 40);
            var text = node.AddChild("percent", 200, 40).AddComponent(new Label());
            node.AddComponent(new ProgressController { maxWidth = maxWidth, minWidth = minWidth, progressFG = front, txtPercent = text });
        });
        return root.GetComponentInChildren<ProgressController>()!;
    }

    [Theory]
    [InlineData(0, 0, "0%")]
    [InlineData(1, 30, "1%")]        // 4 units would be too thin to see: raised to the least width
    [InlineData(7.5f, 30, "7%")]
    [InlineData(50, 200, "50%")]
    [InlineData(99.9f, 399, "99%")]
    [InlineData(100, 400, "100%")]
    public void The_percentage_bar_shows_whole_percents_and_never_a_sliver(float p, int width, string text)
    {
        var bar = Bar();
        // A new bar starts a run from 0 to 100 by itself, which would overwrite the percentage set
        // here, so its tweens are killed first.
        host.Runtime.Tweens.Kill(bar);
        bar.SetPercent(p);
        // Widths are cut, not rounded: 99.9% of 400 is 399.6 and gives 399. 7.5% is exactly the
        // least width of 30.
        Assert.Equal(width, bar.progressFG!.Width);
        Assert.Equal(text, bar.txtPercent!.Text);
    }

    [Fact]
    public void A_new_percentage_bar_runs_from_0_to_100_in_five_seconds()
    {
        var bar = Bar();
        Assert.Same(bar, ProgressController.Instance);
        host.StepSeconds(2.5);
        Assert.Equal("50%", bar.txtPercent!.Text);
        // Together with the 2.5 s above this makes 5.1 s, just past the end of the run, so the bar
        // has to stop at 100.
        host.StepSeconds(2.6);
        Assert.Equal("100%", bar.txtPercent.Text);
        Assert.Equal(400, bar.progressFG!.Width);
    }

    [Theory]
    [InlineData(1, 14, true)]
    [InlineData(1, 16, false)]   // past the mark: only an exact total levels up
    [InlineData(1, 12, false)]
    [InlineData(2, 36, true)]
    [InlineData(2, 40, false)]
    [InlineData(3, 66, false)]   // the last level never levels up
    public void A_level_up_needs_exactly_the_levels_total(int level, int points, bool up)
    {
        var root = Screen(r =>
        {
            var node = r.AddChild("level", 1000, 100);
            node.AddChild("process", LevelController.EmptyWidth, 40);
            node.AddComponent<LevelController>();
        });
        var bar = root.GetComponentInChildren<LevelController>()!;
        // The level is set directly, so each row starts at its level without playing up to it.
        bar._level = level;
        bar.AddPoint(points);
        Assert.Equal(up, bar.CheckLevelUp());
        host.StepSeconds(0.6);
        // More points than PointsToFill count as a full bar, and the cast keeps the division from
        // dropping the fraction. EmptyWidth is added because the bar keeps that width even at zero
        // points.
        float fill = Math.Min(1, points / (float)LevelController.PointsToFill(level));
        Assert.Equal(fill * LevelController.FullWidth + LevelController.EmptyWidth, bar.rtProcess!.Width, 1);
    }

}
