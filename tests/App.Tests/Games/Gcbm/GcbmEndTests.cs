/*
 * Plays the game to its end in three ways and reads the reason from the result popup. The tests
 * feed bodies through the base class, or place calf and pipe by hand, until Game.Finished is true.
 * ShownReason then waits for the popup to open, so it is called only after the finish.
 */
using KidMotion.App.Games.Common;
using KidMotion.App.Games.Gcbm;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;
using KidMotion.App.Results;

namespace KidMotion.App.Tests.Games.Gcbm;

/// <summary>How a jumping game ends, seen on the screen: the ceiling and its warning, and the reason on the result.</summary>
public sealed class GcbmEndTests : GcbmTestBase
{
    private KidMotion.Engine.Scenes.Node Root => Host.Runtime.Scenes.Active.Root;
    private string? Guide => Root.Find("Hud/guidance")!.GetComponent<GuidanceBoard>()!.Current?.Name;

    private Label ShownReason()
    {
        Assert.True(Host.StepSettled(() => Game.popupFinish!.ActiveSelf), "no result");
        var line = Root.Find("popupFinish/Panel/txtReason")!;
        Assert.True(line.ActiveInHierarchy);
        return line.GetComponent<Label>()!;
    }

    [Fact]
    public void Jumping_on_and_on_is_warned_under_the_visible_ceiling_before_it_ends_the_game_too_high()
    {
        StartPlaying();
        Assert.True(Root.Find("Game/itemGroup/ceiling")!.ActiveInHierarchy);
        Assert.NotEqual("tooHigh", Guide);
        float? warnedAt = null;
        for (int i = 0; i < 12 && !Game.Finished; i++)
        {
            Jump(20, 6);
            for (int f = 0; f < 8 && !Game.Finished; f++)
            {
                Feed(Body());
                // Only the first sighting is kept, because the check below is about how early the
                // warning comes; a later one would record another height.
                if (warnedAt is null && Guide == "tooHigh") warnedAt = Moo.Y;
            }
        }
        Assert.True(Game.Finished);
        Assert.NotNull(warnedAt);
        Assert.True(warnedAt < ButController.Ceiling - 100, $"warned only at {warnedAt}");
        Assert.Equal(EndReasons.TooHigh, ShownReason().Text);
        Assert.NotEqual("tooHigh", Guide);
    }

    [Fact]
    public void Standing_still_lets_the_calf_fall_and_the_result_says_so()
    {
        StartPlaying();
        FeedUntil(() => Game.Finished, 10);
        Assert.True(Game.Finished);
        Assert.Equal(EndReasons.Fall, ShownReason().Text);
    }

    [Fact]
    public void A_pipe_across_the_calf_ends_the_game_with_the_pipe_as_the_reason()
    {
        StartPlaying();
        var pipe = Game.listButs[0];
        // A running flight would overwrite the X set below, so it is stopped first; the calf's
        // fall is stopped for the same reason.
        pipe.Node.KillTweens();
        pipe.SetGap(0);     // the upper piece reaches down to 156
        pipe.Node.X = Moo.X;
        Moo.KillTweens();
        // With the edge at 156, a height of 200 puts the calf 44 units inside the upper piece.
        Moo.Y = 200;
        Feed(Body());
        Assert.True(Game.Finished, $"calf at {Moo.X},{Moo.Y}; pipe at {pipe.Node.X}, lower {pipe.LowerHeight}");
        Assert.Equal(EndReasons.Pipe, ShownReason().Text);
    }
}
