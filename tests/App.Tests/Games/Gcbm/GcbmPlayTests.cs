/*
 * Checks how body frames become play: finding the player, the starting jump, lifting and sinking
 * the calf, and the end of the game. Frames reach the game through Annotation.handleData, mostly
 * by way of Feed. StandInFrame comes first, then a starting jump, which StartPlaying covers as a
 * whole. Rising points add up in jumpHight, and the first downward frame turns that sum into a
 * target in newHeight, where -1000 stands for no pending lift.
 */
using System.Numerics;
using KidMotion.App.Games.Gcbm;
using KidMotion.Engine.Audio;

namespace KidMotion.App.Tests.Games.Gcbm;

public class GcbmPlayTests : GcbmTestBase
{
    [Fact]
    public void Three_in_frame_frames_then_one_out_start_nothing_and_the_count_restarts()
    {
        for (int i = 0; i < 3; i++) Feed(Body());
        Feed(OutOfFrame());

        Assert.Equal(0, Game.inFrameCount);
        Assert.False(Game.inFrame);
        Assert.True(Game.alert!.ActiveSelf);
        Assert.False(Moo.ActiveSelf);
        // No frame is kept as the reference until the player has been found.
        Assert.Empty(Game.oldDatas);

        // the next three in-frame frames still start nothing; the fourth does
        for (int i = 0; i < 3; i++) Feed(Body());
        Assert.False(Game.inFrame);
        Feed(Body());
        // Entry needs four good frames in a row; the bad one above set the count back to zero, so
        // the earlier three do not help.
        Assert.True(Game.inFrame);
        Assert.False(Game.alert.ActiveSelf);
        Assert.True(Game.firstJump!.ActiveSelf && Game.goBottom!.ActiveSelf && Moo.ActiveSelf);
    }

    [Fact]
    public void Once_found_only_the_loose_bounds_hold_the_player_in_frame()
    {
        StandInFrame();
        // far to the side: fails the entry test, but the loose one keeps the player
        Feed(Body(0, 600));
        Assert.False(Game.alert!.ActiveSelf);
        // The count goes on rising, which shows the frame was accepted although a shift of 600 is
        // beyond the entry limit of 360.
        Assert.Equal(5, Game.inFrameCount);
    }

    /// <summary>Entry needs the nose at y 140..640, both ankles at -640..-140, all three within 360 of the centre line; once found, only the outer limits hold.</summary>
    [Theory]
    [InlineData(0, 400, -400, true, true)]
    [InlineData(0, 140, -400, true, true)]      // nose on the lower entry bound
    [InlineData(0, 139, -400, false, true)]
    [InlineData(0, 640, -400, true, true)]      // nose on the upper bound
    [InlineData(0, 641, -400, false, false)]    // above 640: out even once found
    [InlineData(0, 400, -140, true, true)]      // ankles on the upper entry bound
    [InlineData(0, 400, -139, false, true)]
    [InlineData(0, 400, -640, true, true)]
    [InlineData(0, 400, -641, false, false)]    // ankles below -640: out even once found
    [InlineData(360, 400, -400, true, true)]    // all three at x 360
    [InlineData(361, 400, -400, false, true)]
    [InlineData(-361, 400, -400, false, true)]
    public void In_frame_bounds(float x, float noseY, float ankleY, bool entry, bool onceFound)
    {
        var p = Body();
        // Only the nose (0) and the ankles (27 and 28) decide, so the other points stay as they
        // are.
        p[0] = new Vector2(x, noseY);
        p[27] = new Vector2(x, ankleY);
        p[28] = new Vector2(x, ankleY);
        Assert.Equal(entry, Game.CheckInside(p));
        // The strict test has to be asked first, because this flag switches CheckInside to the
        // loose bounds. A nose at 139 fails the first and passes the second; at 641 it fails both.
        Game.inFrame = true;
        Assert.Equal(onceFound, Game.CheckInside(p));
    }

    [Fact]
    public void The_close_button_leaves_for_the_mode_screen()
    {
        KidMotion.App.Shell.GVs.ABLE = true;
        // Both scenes are registered so that either could be opened, and the name at the end tells
        // which one the button chose.
        Host.Runtime.Scenes.Register("HomeScene", _ => { });
        Host.Runtime.Scenes.Register("GCBMModeScene", _ => { });
        StandInFrame();
        Host.Driver.Tap("Hud/closeButton");
        Host.Step();
        Assert.Equal("GCBMModeScene", Host.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Turning_the_points_around_negates_them_in_place()
    {
        var p = Body();
        var same = p;
        Game.MirrorData(p);
        Assert.Same(same, p);
        Assert.Equal(new Vector2(0, -400), p[0]);
        Assert.Equal(new Vector2(60, 400), p[27]);
    }

    [Fact]
    public void A_spike_counts_as_nothing_before_and_during_play()
    {
        StandInFrame();
        // 12 points up by 100 each: 1200 / 5.5 > 200, dropped
        Feed(Body(100));
        Assert.Equal(0, Game.jumpHight);
        Assert.False(Game.started);

        Feed(Body(50));
        // The rise is the sum over twelve points divided by 5.5: 600 / 5.5 is about 109, under the
        // spike limit of 200.
        Assert.Equal(12 * 50 / 5.5f, Game.jumpHight, 3);
        Feed(Body(50));
        Assert.True(Game.started);
        FeedUntil(() => Game.playing, 1.3);
        Assert.True(Game.playing);

        // 1440 / 5.5 is about 262, so this frame is dropped during play as well, and the downward
        // frame after it finds no rise to turn into a lift.
        Feed(Body(120));
        Assert.Equal(0, Game.jumpHight);
        Feed(Body(0));
        Assert.Equal(-1000, Game.newHeight);
    }

    [Fact]
    public void A_frame_below_the_reference_resets_the_starting_jump()
    {
        StandInFrame();
        Feed(Body(20));
        // The rise of about 43.6 has to be there first, or the reset below would prove nothing.
        Assert.True(Game.jumpHight > 0);
        Feed(Body(-5));
        Assert.Equal(0, Game.jumpHight);
        Assert.False(Game.started);
    }

    [Fact]
    public void Rising_lifts_nothing_until_the_first_downward_frame()
    {
        StartPlaying();
        float before = Moo.Y;
        for (int i = 1; i <= 8; i++) Feed(Body(10 * i));
        // During play each frame is measured against the one before, so eight steps of 10 give
        // eight times 21.8, about 174.5.
        Assert.Equal(8 * 12 * 10 / 5.5f, Game.jumpHight, 2);
        Assert.Equal(-1000, Game.newHeight);
        Assert.True(Moo.Y < before, "it keeps sinking while the body rises");

        // a still frame at the top is no turn: nothing is lifted, nothing dropped
        Feed(Body(80));
        Assert.Equal(8 * 12 * 10 / 5.5f, Game.jumpHight, 2);
        Assert.Equal(-1000, Game.newHeight);

        // Read before the turning frame, because the target is the height at the turn plus the
        // collected rise.
        float yAtTurn = Moo.Y;
        Feed(Body(70));
        Assert.Equal(0, Game.jumpHight);
        Assert.Equal(yAtTurn + 8 * 12 * 10 / 5.5f, Game.newHeight, 1);
        Host.StepSeconds(0.15);
        Assert.True(Moo.Y > yAtTurn, "the lift moves the character up");
    }

    [Fact]
    public void A_rise_of_exactly_20_lifts_nothing_and_is_discarded()
    {
        StartPlaying();
        var up = Body();
        // One point raised by 110 hits the limit exactly. A lift needs more than 20, so the turn
        // below throws the rise away.
        up[11] = new Vector2(up[11].X, up[11].Y + 110); // 110 / 5.5 = 20
        Feed(up);
        Assert.Equal(20, Game.jumpHight);
        Feed(Body(-1));
        Assert.Equal(0, Game.jumpHight);
        Assert.Equal(-1000, Game.newHeight);
    }

    [Fact]
    public void Jumps_during_a_rise_stack_on_the_pending_target()
    {
        StartPlaying();
        Jump(10, 4);
        float first = Game.newHeight;
        Assert.NotEqual(-1000, first);
        Feed(Body(30));
        Feed(Body(0));
        // While a lift is pending, the new rise of about 65.5 is added to its target, not to the
        // calf's present height.
        Assert.Equal(first + 30 * 12 / 5.5f, Game.newHeight, 1);
    }

    [Fact]
    public void Without_jumps_the_character_sinks_and_the_game_ends_below_minus_400()
    {
        StartPlaying();
        Assert.Equal(145, Moo.Y, 1);
        FeedUntil(() => Game.Finished, 10);

        Assert.True(Game.Finished);
        Assert.True(Moo.Y < -400);
        // The hook is taken away at the end, so later frames cannot reach a finished game.
        Assert.Null(Annotation.handleData);
        Assert.True(LogLines.Contains("Finish with item 0"));
        Assert.All(Game.listButs, b => Assert.False(Host.Runtime.Tweens.IsTweening(b.Node)));
        // the fall is cancelled; only the short bump of the hit plays, then the calf stays put
        float y = Moo.Y;
        Host.StepSeconds(1);
        // The bump has to bring the calf back to where it ended, so the height is equal and not
        // just near.
        Assert.Equal(y, Moo.Y);
        Assert.False(Host.Runtime.Tweens.IsTweening(Moo));
    }

    [Fact]
    public void The_obstacles_and_the_bonus_generator_start_with_the_show_step()
    {
        StandInFrame();
        var generator = Game.itemGroup!.GetComponent<BonusController>()!;
        var propeller = Moo.GetComponentInChildren<PropellerController>()!;
        Assert.False(Game.itemGroup.ActiveSelf);
        Assert.False(generator.IsGenerating);
        Assert.False(propeller.IsPlaying);
        Feed(Body(50));
        Feed(Body(50));
        Assert.True(Game.itemGroup.ActiveSelf);
        Assert.Same(generator, BonusController.Instance);
        Assert.True(generator.IsGenerating);
        Assert.True(propeller.IsPlaying);
        Assert.False(Game.firstJump!.ActiveSelf);
        Assert.All(Game.listButs, b => Assert.True(Host.Runtime.Tweens.IsTweening(b.Node)));
    }

    [Fact]
    public void Leaving_the_frame_during_play_gives_no_jumps_but_the_game_goes_on()
    {
        StartPlaying();
        // Builds up a rise of about 87 first; leaving the frame is then seen not to turn it into a
        // lift.
        Feed(Body(40));
        Feed(OutOfFrame());
        Assert.True(Game.alert!.ActiveSelf);
        Assert.Equal(-1000, Game.newHeight);
        // the out-of-frame list became the previous frame
        Assert.Equal(OutOfFrame()[0], Game.oldDatas[0]);
        // Bad frames must not hold the calf up, so it sinks to the end of the game within this
        // limit.
        for (int i = 0; i < 64 * 10 && !Game.Finished; i++) Feed(OutOfFrame());
        Assert.True(Game.Finished);
    }

    /// <summary>
    /// The number is how many of the body's 33 points are kept; 20 leaves out the ankles. The last
    /// two kinds keep them all and get one unusable coordinate in the test.
    /// </summary>
    public static TheoryData<string, int> BadFrames => new()
    {
        { "empty", 0 },
        { "short", 20 },
        { "NaN", 33 },
        { "huge", 33 },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_bad_frame_changes_nothing(string kind, int count)
    {
        StartPlaying();
        Jump(10, 3);
        Feed(Body(10));
        // Taken while a rise is under way, so a reset to zero would show. The lists are compared
        // by reference, which means oldDatas must still be the very same list.
        var before = (Game.inFrameCount, Game.jumpHight, Game.newHeight, Game.point, Game.oldDatas);
        var bad = Body().Take(count).ToList();
        if (kind == "NaN") bad[27] = new Vector2(float.NaN, 0);
        if (kind == "huge") bad[12] = new Vector2(0, 3e9f);

        Annotation.handleData!.Invoke(bad);

        Assert.Equal(before, (Game.inFrameCount, Game.jumpHight, Game.newHeight, Game.point, Game.oldDatas));
        Assert.False(Game.alert!.ActiveSelf);
    }

    [Fact]
    public void The_character_is_lifted_at_400_units_a_second_and_sinks_at_200()
    {
        StartPlaying();
        for (int i = 1; i <= 8; i++) Feed(Body(10 * i));
        float lift = Game.jumpHight;
        // Called without Feed so that the clock stands still and the lift is timed from this
        // instant.
        Annotation.handleData!.Invoke(Body(70));
        Assert.NotEqual(-1000, Game.newHeight);
        // For a rise of about 174.5 this is 0.44 s. The steps below stop two frames short of the
        // end and then go one frame past it.
        double rise = lift / 400;
        Host.StepSeconds(rise - 2 * FrameStep);
        Assert.NotEqual(-1000, Game.newHeight);
        Host.Step(3);
        // at the top it turns to sinking, from there to -540 at 200 a second
        Assert.Equal(-1000, Game.newHeight);
        float top = Moo.Y;
        // The time depends on the height reached: from 300, for example, 840 units at 200 a second
        // take 4.2 s. Without body frames the end of the game is not tested on the way, so the
        // calf can sink to -540.
        Host.StepSeconds((top + 540) / 200 - 2 * FrameStep);
        Assert.True(Moo.Y > -540);
        Host.Step(3);
        Assert.Equal(-540, Moo.Y, 1);
    }

    [Fact]
    public void The_start_sequence_logs_the_frame_size_sets_the_hook_and_leaves_the_course_idle()
    {
        foreach (var line in new[] { "width 1920", "height 1080", "_width 1920", "_height 1080" })
            Assert.Contains(LogLines.Lines, l => l.Message == line);
        Assert.Equal(1920, Game._width);
        // Delegates are equal when target and method match, so this proves the hook leads to this
        // very game object.
        Assert.Equal((Action<List<Vector2>>)Game.HandlePoints, Annotation.handleData);
        Assert.Equal(1, Game.closeButton!.onClick.ListenerCount);
        Assert.False(Game.iconChallenge!.ActiveSelf);

        // nothing moves before the starting jump
        StandInFrame();
        // Longer than the first obstacle's delay of 2 s, so a course started too early would be
        // seen moving.
        Host.StepSeconds(3);
        Assert.All(Game.listButs, b =>
        {
            Assert.False(Host.Runtime.Tweens.IsTweening(b.Node));
            Assert.Equal(1500, b.Node.X);
        });
        Assert.False(Game.music!.IsPlaying);
    }

    [Fact]
    public void Music_and_propeller_start_with_the_show_step_and_the_crash_sound_ends_the_game()
    {
        var propellerSound = Moo.GetComponentInChildren<PropellerController>()!.Node.GetComponent<SoundSource>()!;
        var crash = Moo.GetComponent<SoundSource>()!;
        StartPlaying();
        Assert.True(Game.music!.IsPlaying);
        Assert.True(propellerSound.IsPlaying);
        Assert.False(crash.IsPlaying);

        Game.OnFinish();
        Assert.True(crash.IsPlaying);
        Assert.False(Game.music.IsPlaying);
        Assert.False(propellerSound.IsPlaying);
    }

    [Fact]
    public void The_protection_and_invulnerability_looks_follow_their_calls()
    {
        var shield = Moo.FindChild("sheild")!;
        var infinityLook = Moo.FindChild("infinity_protected")!;
        Game.ShowProtected(true);
        Assert.True(shield.ActiveSelf);
        Game.ShowProtected(false);
        Assert.False(shield.ActiveSelf);

        // the invulnerability look switches itself off after 9 s, whoever turned it on; the
        // invulnerability itself belongs to whoever set it (the speed sweep lasts longer)
        Game.infinity = true;
        Game.ShowInfinity(true);
        Assert.True(infinityLook.ActiveSelf);
        Host.StepSeconds(8.9);
        Assert.True(infinityLook.ActiveSelf);
        Host.StepSeconds(0.2);
        Assert.False(infinityLook.ActiveSelf);
        Assert.True(Game.infinity);
    }

    [Fact]
    public void Before_play_every_frame_is_measured_against_the_first_one()
    {
        var first = Body();
        Assert.Equal(0, Game.GetDistance(first));
        // The first call has nothing to compare with: it returns 0 and keeps the given list itself
        // as the reference.
        Assert.Same(first, Game.oldDatas);
        Assert.Equal(12 * 10 / 5.5f, Game.GetDistance(Body(10)), 3);
        Assert.Same(first, Game.oldDatas);

        // Clears that reference so that StandInFrame can set one of its own.
        Game.oldDatas = new();
        StandInFrame();
        Feed(Body(20));
        Feed(Body(30));
        // 20 and then 30 above the reference: 600 / 5.5, not 20 + 10 above the previous frame
        Assert.Equal(12 * (20 + 30) / 5.5f, Game.jumpHight, 2);
        Assert.Equal(Body()[0], Game.oldDatas[0]);
        // The rise of about 109 is already collected; the start comes with the frame after it.
        Feed(Body(30));
        Assert.True(Game.started);
    }
}
