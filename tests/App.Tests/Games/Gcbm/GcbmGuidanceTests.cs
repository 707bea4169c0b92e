/*
 * Checks the advice shown to a child who stands badly, walks away or has no camera. The
 * constructor opens the game on a scripted pose source; a test then changes what that source
 * delivers, steps the host so the frames reach the game, and reads the alert, the outline or the
 * waiting card. Steps must follow each change, since nothing reaches the screen without them.
 */
using System.Numerics;
using KidMotion.App.Games.Common;
using KidMotion.App.Games.Gcbm;
using KidMotion.App.Games.Gcbm.Look;
using KidMotion.App.Pose;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Results;

namespace KidMotion.App.Tests.Games.Gcbm;

/// <summary>What the jumping game tells a child it cannot use, fed through the camera component.</summary>
public sealed class GcbmGuidanceTests : GcbmCameraTestBase
{
    /// <summary>
    /// The game gets this same instance through the factory in the constructor, so a change made
    /// here in mid-test is what the game sees next.
    /// </summary>
    private readonly ScriptedPoseSource source = new();
    private readonly GCBMController game;

    public GcbmGuidanceTests()
    {
        game = OpenGame(host, new PoseSelection("scripted", "test", _ => source));
        host.Step(2);
    }

    private Node Root => host.Runtime.Scenes.Active.Root;
    private Node Alert => game.alert!;
    /// <summary>
    /// Reads the label whether or not the alert is showing, so the tests check Alert.ActiveSelf as
    /// well.
    /// </summary>
    private string AlertText => Root.Find("Hud/alert/card/text")!.GetComponent<Label>()!.Text;
    private bool OutlineShown => Root.GetComponentInChildren<StandHereLook>()!.Shown;

    /// <summary>
    /// Scaling by 0.3 brings the nose from 400 down to 120, under the entry bound of 140, and the
    /// ankles from -400 up to -120, above their bound of -140.
    /// </summary>
    private static List<Vector2> Far()
    {
        // a small figure in the middle: head low, feet high
        return GcbmTestBase.Body().Select(p => new Vector2(MathF.Truncate(p.X * 0.3f), MathF.Truncate(p.Y * 0.3f))).ToList();
    }

    public static TheoryData<string, string> Causes => new()
    {
        { "right", FrameGuidance.MoveLeftText },
        { "left", FrameGuidance.MoveRightText },
        { "close", FrameGuidance.StepBackText },
        { "far", FrameGuidance.ComeCloserText },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void A_child_out_of_frame_is_told_what_to_do_by_the_cause_and_shown_where_to_stand(string where, string text)
    {
        // The shifts of 500 and -520 pass the side limit of 360. The last arm takes every other
        // word, so a new cause needs an arm of its own.
        source.Steady = where switch
        {
            "right" => GcbmTestBase.Body(shiftX: 500),
            "left" => GcbmTestBase.Body(shiftX: -520),
            "close" => GcbmTestBase.Body(300),   // the head above the picture
            _ => Far(),
        };
        host.Step(5);
        Assert.True(Alert.ActiveSelf);
        Assert.Equal(text, AlertText);
        Assert.True(OutlineShown);

        source.Steady = GcbmTestBase.Body();
        // Entry takes four good frames in a row, so fewer steps could leave the alert up.
        host.Step(6);
        Assert.True(game.inFrame);
        Assert.False(Alert.ActiveSelf);
        Assert.False(OutlineShown);
    }

    [Fact]
    public void A_child_who_walks_away_is_asked_back_and_a_long_empty_picture_ends_the_game()
    {
        source.Steady = GcbmTestBase.Body();
        host.Step(6);
        source.Enqueue(GcbmTestBase.Body(60));
        host.Step(2);
        Assert.True(game.started);
        Assert.True(host.StepUntil(() => game.playing, 120));

        // away for a moment: asked to come back, then back in frame the alert goes
        source.Steady = null;
        host.StepSeconds(FrameGuidance.ComeBackAfter + 0.1);
        Assert.True(Alert.ActiveSelf);
        Assert.Equal(FrameGuidance.ComeBackText, AlertText);
        Assert.False(game.Finished);
        source.Steady = GcbmTestBase.Body();
        host.Step(6);
        Assert.False(Alert.ActiveSelf);

        // away for good: the calf sinks out of play and the game ends as a fall would
        source.Steady = null;
        // The limit is the grace time plus 3 seconds for the calf to sink, counted at 60 steps a
        // second.
        Assert.True(host.StepUntil(() => game.Finished, (int)((GCBMController.NobodyGrace + 3) * 60)));
        Assert.True(game.moo!.Y < -400);
        Assert.True(log.Contains("nobody in the picture"));
        Assert.Equal(EndReasons.Nobody, game.results!.reason);
        host.Step(2);
        Assert.False(Alert.ActiveSelf);
    }

    [Fact]
    public void Without_a_camera_the_big_text_says_so_and_what_to_do()
    {
        source.Problem = "Không mở được máy quay số 0.";
        source.Steady = null;
        host.Step(3);
        var title = Root.Find("Hud/waiting/card/text")!.GetComponent<Label>()!;
        Assert.True(title.Node.ActiveSelf);
        Assert.Equal(WaitingCaption.NoCameraText, title.Text);
        Assert.Equal(source.Problem, Root.Find("Hud/waiting/card/problem")!.GetComponent<Label>()!.Text);
    }
}
