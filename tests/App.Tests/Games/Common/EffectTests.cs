/*
 * Samples the small visual effects of the games at chosen moments on a headless host. Show
 * registers and loads a scene whose build callback creates the nodes and hands the effect out to a
 * local variable; StepSeconds then moves the time on. Times add up within a test, so a changed or
 * added step shifts the later checks. Most checks sit shortly before and after a turning point, so
 * they pin down when something happens as well as the end value.
 */
using System.Numerics;
using KidMotion.App.Games.Common;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Tests.Games.Common;

public class EffectTests : ScopedTest
{
    /// <summary>
    /// A hundred frames a second, so 0.05 seconds are five frames, fine enough for effects that
    /// last a fraction of a second.
    /// </summary>
    private readonly HeadlessHost host = new(1.0 / 100);

    /// <summary>Builds a one-screen scene with the given layout and shows it.</summary>
    private Node Show(Action<Node> build)
    {
        host.Runtime.Scenes.Register("Fx", s => build(s.Root));
        host.Runtime.Scenes.LoadNow("Fx");
        return host.Runtime.Scenes.Active.Root;
    }

    [Fact]
    public void CircleFadeOutGrowsVanishesAndCallsBackOnce()
    {
        // Set by the build callback, which has run by the time Show returns.
        CircleFadeOut fx = null!;
        var root = Show(r => fx = r.AddChild("circle", 100, 100).AddComponent<CircleFadeOut>());
        int calls = 0;
        fx.FadeOut(() => calls++);

        host.StepSeconds(0.05);
        Assert.Equal(0.2f, fx.Node.Opacity, 2);
        // Now at 0.18 seconds without a call; the next 0.05 bring it to 0.23 and the callback has
        // run, so the end lies between the two.
        host.StepSeconds(0.13);
        Assert.Equal(0, calls);
        host.StepSeconds(0.05);
        Assert.Equal(1, calls);
        Assert.Equal(0, fx.Node.Opacity, 3);
        Assert.Equal(10, fx.Node.Scale, 3);
        // A further second shows that the finished effect does not call back again.
        host.StepSeconds(1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void FadeControllerPopsPartsInTurnAndFadeOutHidesAndShowsTheOtherForm()
    {
        FadeController fade = null!;
        Node other = null!;
        Show(r =>
        {
            var panel = r.AddChild("panel");
            var parts = Enumerable.Range(0, 3).Select(i => panel.AddChild("part" + i, 10, 10)).ToList();
            other = r.AddChild("other");
            other.SetActive(false);
            fade = panel.AddComponent(new FadeController { scales = parts, callStart = true, otherForm = other, showOtherForm = true });
        });
        var parts = fade.scales;
        // The parts are at zero before the first step, so the panel does not flash at full size.
        Assert.All(parts, p => Assert.Equal(0, p.Scale));

        // The parts start one after another, so at 0.17 seconds an earlier part is larger than a
        // later one.
        host.StepSeconds(0.17);
        Assert.True(parts[0].Scale > parts[1].Scale && parts[1].Scale > parts[2].Scale);
        host.StepSeconds(0.1);
        Assert.True(parts[0].Scale > 1, "the back ease overshoots");
        host.StepSeconds(0.6);
        Assert.All(parts, p => Assert.Equal(1, p.Scale, 3));

        fade.FadeOut(true);
        // Holds the lowest scale over the frames so far. It is taken after each frame because a
        // dip below zero would be gone again by the end.
        float smallest = 1;
        for (int frame = 0; frame < 35; frame++)
        {
            host.Step();
            smallest = parts.Min(p => MathF.Min(smallest, MathF.Min(p.ScaleX, p.ScaleY)));
        }
        // the back ease rushes the shrink, but never past nothing into a mirrored panel
        Assert.Equal(0, smallest);
        // When the fade is over the panel hides itself and, with showOtherForm set, the other form
        // takes its place.
        Assert.False(fade.Node.ActiveSelf);
        Assert.True(other.ActiveSelf);
        Assert.All(parts, p => Assert.Equal(0, p.Scale, 3));
    }

    [Fact]
    public void SpeedLinesAreCopiedInsideTheRectangleAndCleanedUp()
    {
        RamdomSpeedLine lines = null!;
        Show(r =>
        {
            var area = r.AddChild("area", 800, 400);
            var template = area.AddChild("line", 40, 4);
            template.SetActive(false);
            // A fixed seed gives the same places on each run.
            lines = area.AddComponent(new RamdomSpeedLine { count = 12, random = new Random(3) });
        });
        lines.Play();
        var copies = lines.Node.Children.Skip(1).ToList();
        Assert.Equal(12, copies.Count);
        // Positions count from the middle of the 800 by 400 area, hence 400 and 200 to either
        // side.
        Assert.All(copies, c => Assert.True(c.ActiveSelf && MathF.Abs(c.X) <= 400 && MathF.Abs(c.Y) <= 200));
        var startX = copies[0].X;

        // A line first stretches to five times its length, then by 0.05 seconds has moved 400 to
        // the left, and at 0.3 the copies are destroyed and the template alone is left.
        host.StepSeconds(0.03);
        Assert.Equal(5, copies[0].ScaleX, 2);
        host.StepSeconds(0.02);
        Assert.Equal(startX - 400, copies[0].X, 1);
        host.StepSeconds(0.25);
        Assert.Single(lines.Node.Children);
        Assert.True(copies.All(c => c.IsDestroyed));
    }

    [Fact]
    public void TextFadeStartsFromItsPlaceEachTime()
    {
        TextFade fx = null!;
        Show(r =>
        {
            var node = r.AddChild("score", 200, 60, 0, 50);
            node.AddComponent(new Label());
            fx = node.AddComponent<TextFade>();
        });
        host.Step();
        fx.Play("+10");
        host.StepSeconds(0.1);
        Assert.Equal(1, fx.Node.Opacity, 2);
        // At 0.4 seconds the first play is still under way. The second must put the text back to
        // 50 first, or it would end above 150, which is 100 from its place.
        host.StepSeconds(0.3);
        fx.Play("+20");
        Assert.Equal(50, fx.Node.Y, 3);
        host.StepSeconds(0.6);
        Assert.Equal(150, fx.Node.Y, 2);
        Assert.Equal(0, fx.Node.Opacity, 3);
        Assert.Equal("+20", fx.Node.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void LoopingEffectsStartWhenShownAndStartOverWhenShownAgain()
    {
        Node fly = null!, pong = null!, move = null!;
        Show(r =>
        {
            fly = r.AddChild("fly", 10, 10, 0, 200);
            fly.AddComponent<FlyPingPong>();
            pong = r.AddChild("pong");
            pong.AddComponent<PingPong>();
            move = r.AddChild("move", 10, 10, 20, 0);
            move.AddComponent<MoveXAnim>();
        });
        // One second is the far end for both, 90 up for fly and 0.7 for pong; after two they are
        // back where they began.
        host.StepSeconds(1);
        Assert.Equal(290, fly.Y, 1);
        Assert.Equal(0.7f, pong.Opacity, 2);
        host.StepSeconds(1);
        Assert.Equal(200, fly.Y, 1);
        Assert.Equal(1, pong.Opacity, 2);
        host.StepSeconds(0.25);
        Assert.InRange(move.X, -38, 20);
        // the slide starts over from its place each time instead of coming back
        host.StepSeconds(0.2);
        Assert.True(move.X < -30, $"near the end of a slide, x {move.X}");
        host.StepSeconds(0.1);
        Assert.True(move.X > 0, $"just after a restart, x {move.X}");

        // Hidden on its way up; shown again, it begins at 200 and does not go on from where it
        // was.
        fly.SetActive(false);
        host.StepSeconds(0.5);
        fly.SetActive(true);
        Assert.Equal(200, fly.Y, 3);
    }

    [Fact]
    public void FirstJumpFadeWaitsThenRepeatsWithItsOwnDelay()
    {
        Node hint = null!;
        Show(r =>
        {
            hint = r.AddChild("hint");
            hint.AddComponent(new FirstJumpFade { time = 0.5f, customDelay = 1, delay = 0.2f });
        });
        // The first wait is customDelay, 1 second, so at 0.9 nothing has changed. At 1.3 the fade
        // of 0.5 is under way, at 1.6 it is in the wait of 0.2 from 1.5 to 1.7, and at 1.9 it
        // fades again.
        host.StepSeconds(0.9);
        Assert.Equal(1, hint.Opacity, 3);
        host.StepSeconds(0.4);
        Assert.InRange(hint.Opacity, 0.5f, 0.9f);
        // after the first fade it waits the shorter delay at full opacity, then fades again
        host.StepSeconds(0.3);
        Assert.Equal(1, hint.Opacity, 3);
        host.StepSeconds(0.3);
        Assert.InRange(hint.Opacity, 0.5f, 0.99f);
    }

    [Fact]
    public void DelayEnableSwitchesTheButtonOnAfterTwoSeconds()
    {
        Button button = null!;
        Show(r =>
        {
            var node = r.AddChild("next", 200, 80);
            button = node.AddComponent(new Button { Enabled = false });
            // The label starts disabled too, as the component has to switch on both the button and
            // the text below it.
            node.AddChild("Text").AddComponent(new Label("Tiếp") { Enabled = false });
            node.AddComponent<DelayEnable>();
        });
        host.StepSeconds(1.9);
        Assert.False(button.Enabled);
        host.StepSeconds(0.2);
        Assert.True(button.Enabled);
        Assert.True(button.Node.GetComponentInChildren<Label>()!.Enabled);
    }

    /// <summary>
    /// The logged numbers fit half the width at a height of 1080, less 360, in whole numbers. 1751
    /// gives 875 - 360 = 515 and a scale of 515/516; 1920 gives 600, which is past 516, so the
    /// scale stays 1. The upright 1080 by 1920 gives 303 - 360 = -57, and there the scale is 1 as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(1440, 1080, 360 / 516f, "360")]
    [InlineData(1080, 1920, 1f, "-57")]
    [InlineData(1751, 1080, 515 / 516f, "515")]
    [InlineData(1920, 1080, 1f, "600")]
    [InlineData(2340, 1080, 1f, "810")]
    [InlineData(722, 1080, 1 / 516f, "1")]
    public void SceleOnScreenFitsNarrowScreens(float width, float height, float scale, string logged)
    {
        // ScreenSize is static, so it is put back in the finally block; otherwise a failed check
        // would leave this size to other tests.
        var previous = SceleOnScreen.ScreenSize;
        using var lines = Log.Capture();
        try
        {
            var size = new Vector2(800, 800);
            SceleOnScreen.ScreenSize = () => size;
            Node board = null!;
            Show(r =>
            {
                board = r.AddChild("board");
                board.AddComponent<SceleOnScreen>();
            });
            host.Step(3);
            // The size at the start leaves the board as it is; the fit comes with the change of
            // size that follows.
            Assert.Equal(1, board.Scale);
            size = new Vector2(width, height);
            host.Step(2);
            Assert.Equal(scale, board.Scale, 4);
            Assert.Contains(lines.Lines, l => l.Message == logged);
        }
        finally
        {
            SceleOnScreen.ScreenSize = previous;
        }
    }
}
