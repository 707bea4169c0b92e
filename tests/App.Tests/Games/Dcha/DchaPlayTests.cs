/*
 * Plays the touch game frame by frame and checks its rules: lead-in, spawning, scoring, levels,
 * the clock and bad input. Most tests call StartPlaying to get past the lead-in, NextSpawnStep to
 * bring out a target, and Feed with a Reach pose to touch it; a plain Body touches nothing and
 * lets time pass. The game's score and the level bar's points are separate counts, and the level
 * is held by both the game and the bar, so many tests check both sides. Spawn takes a kind by
 * index: 0 is VIRUT1, 1 is VIRUT2, 2 is TIME and 3 is BOMB.
 */
using System.Numerics;
using KidMotion.App.Games.Common;
using KidMotion.App.Games.Dcha;
using KidMotion.App.Games.Dcha.Look;
using KidMotion.Engine;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Tests.Games.Dcha;

/// <summary>The touch game played on its screen by a fed body, with the spawn places of a seeded source.</summary>
public class DchaPlayTests : DchaTestBase
{
    [Fact]
    public void The_lead_in_starts_after_four_frames_in_frame_and_the_first_targets_keep_away_from_the_player()
    {
        // Three good frames followed by one out of frame bring the count back to 0, so the four
        // frames must come in a row.
        for (int i = 0; i < 3; i++) Feed(Body());
        Feed(GcbmOutOfFrame());
        Assert.Equal(0, Game.inFrameCount);
        Assert.True(Game.alert!.ActiveSelf);
        Assert.False(Game.LeadInStarted);

        for (int i = 0; i < 4; i++) Feed(Body());
        Assert.True(Game.LeadInStarted);
        Assert.False(Game.alert.ActiveSelf);
        Assert.True(Game.music!.IsPlaying);
        // The lead-in has only begun here: inFrame stays false and nothing may spawn until it is
        // over.
        Assert.False(Game.inFrame);
        Assert.Empty(Game.itemQueue);

        StartPlaying();
        Assert.Equal("01:30", Clock.txtTime!.Text);
        NextSpawnStep();
        var virus = Assert.Single(Game.itemQueue);
        Assert.Equal(TYPE.VIRUT1, virus.type);
        Assert.Equal(4, virus.time);
        // left or right of the player, at least a quarter of the width out, in the upper half
        Assert.InRange(MathF.Abs(virus.Node.X), Game._width / 4, Game._width / 2 - 150);
        // With the width of 1700 checked below, the sideways range above is 425 to 700 units from
        // the middle.
        Assert.InRange(virus.Node.Y, 0, Game._height / 2 - 200);
        Assert.Equal(1700, Game._width);
    }

    private static List<Vector2> GcbmOutOfFrame() => Gcbm.GcbmTestBase.OutOfFrame();

    [Fact]
    public void A_bomb_at_level_one_with_score_zero_ends_the_game_with_zero_and_the_clock_runs_on()
    {
        StartPlaying();
        NextSpawnStep();
        // Placing the bomb directly avoids waiting for the spawn loop to choose one.
        Game.Spawn(3);
        var bomb = Item(TYPE.BOMB);
        Feed(Reach(At(bomb)));

        Assert.True(Game.Finished);
        // The bomb costs 2 points, but the score is held at 0 instead of going to -2. The floating
        // label checked below still says "-2".
        Assert.Equal(0, Game.point);
        Assert.Equal("0", Game.txtPoint!.Text);
        Assert.Equal(1, Game.FinishCount);
        Assert.Null(Annotation.handleData);
        Assert.False(Game.music!.IsPlaying);
        // Ending by a bomb does not stop the clock, so the end can run a second time when the
        // clock runs out.
        Assert.True(Clock.IsRunning);
        Assert.Equal("-2", Host.Runtime.Scenes.Active.Root.Find("Effects/labelBOMB")!.GetComponent<Label>()!.Text);

        // the spawn loop has stopped: no new targets
        int steps = Game.generatorCount;
        // Three seconds give a spawn loop that was still alive time to raise generatorCount.
        Host.StepSeconds(3);
        Assert.Equal(steps, Game.generatorCount);
    }

    [Fact]
    public void A_virus_that_times_out_empties_the_bar_and_the_next_level_up_needs_seven_again()
    {
        StartPlaying();
        var fill = Bar.Node.FindChild("fill")!;
        Assert.False(fill.ActiveInHierarchy, "an empty bar shows a stub");
        for (int i = 0; i < 6; i++) TouchNextVirus();
        // Six viruses at 2 points each make 12, one virus short of the 14 that level 1 needs.
        Assert.Equal(12, Bar._point);
        Assert.Equal(1, Game.level);
        Host.StepSeconds(0.6);
        Assert.True(fill.ActiveInHierarchy);
        Assert.Equal(12f / LevelController.PointsToFill(1) * LevelController.FullWidth, fill.Width, 1);

        // let the next virus run out: the bar empties, the score stays
        NextSpawnStep();
        var missed = Game.itemQueue.Last(t => t.type is TYPE.VIRUT1 or TYPE.VIRUT2);
        // A level 1 target lives 4 s, so 4.4 s of frames with an untouching body is enough for it
        // to run out. The loop stops as soon as it leaves the queue.
        for (int i = 0; i < Frames(4.4) && Game.itemQueue.Contains(missed); i++) Feed(Body());
        Assert.DoesNotContain(missed, Game.itemQueue);
        // A miss takes the progress towards the next level but not the score, so from here the two
        // counts differ.
        Assert.Equal(0, Bar._point);
        Assert.Equal(12, Game.point);
        Assert.True(LogLines.Contains($"Complete {missed.type} - False"));
        Host.StepSeconds(0.6);
        Assert.Equal(LevelController.EmptyWidth, Bar.rtProcess!.Width, 1);
        Assert.False(fill.ActiveInHierarchy);

        for (int i = 0; i < 6; i++) TouchNextVirus();
        Assert.Equal(1, Game.level);
        // The seventh virus since the miss brings the bar to 14 and the level to 2. The score
        // keeps the earlier points: 12 + 14 = 26.
        TouchNextVirus();
        Assert.Equal(2, Game.level);
        Assert.Equal(26, Game.point);
    }

    [Fact]
    public void Levels_go_up_after_seven_viruses_at_level_one_and_nine_at_level_two()
    {
        StartPlaying();
        for (int i = 0; i < 6; i++) TouchNextVirus();
        Assert.Equal(1, Game.level);
        TouchNextVirus();
        Assert.Equal(2, Game.level);
        Assert.Equal(2, Bar._level);
        // The bar starts again from 0 at each level, while the game's score goes on.
        Assert.Equal(0, Bar._point);
        Assert.Equal("LV2", Bar.txtLevel!.Text);
        // The sprite arrays count from 0, so level 2 uses index 1.
        Assert.Same(LevelSprites.Bars[1], Bar.imgProcess!.Sprite);
        Assert.Same(LevelSprites.Badges[1], Bar.imgProcessLabel!.Sprite);

        for (int i = 0; i < 8; i++) TouchNextVirus();
        Assert.Equal(2, Game.level);
        // A virus is worth 4 at level 2: eight make 32, and the ninth gives the exact 36 for level
        // 3.
        Assert.Equal(32, Bar._point);
        TouchNextVirus();
        Assert.Equal(3, Game.level);
        Assert.Equal(14 + 36, Game.point);
        Assert.Equal("LV3", Bar.txtLevel.Text);

        // at level 3 targets live 2 s and a virus is worth 6
        var kind = TouchNextVirus();
        Assert.Equal(56, Game.point);
        Assert.Equal("+6", Host.Runtime.Scenes.Active.Root.Find("Effects/label" + kind)!.GetComponent<Label>()!.Text);
        NextSpawnStep();
        Assert.Equal(2, Game.itemQueue[^1].time);
        Assert.False(Bar.CheckLevelUp());
    }

    [Fact]
    public void With_a_virut1_queued_at_level_two_only_a_virut2_spawns()
    {
        StartPlaying();
        NextSpawnStep();
        var first = Assert.Single(Game.itemQueue);
        Assert.Equal(TYPE.VIRUT1, first.type);
        // Game and bar each keep their own level, so a test that jumps ahead has to set both.
        Game.level = 2;
        Bar.ChangeLevel(2);

        NextSpawnStep();
        // The queued VIRUT1 is still alive and its kind is not used again, so the new target has
        // to be the other virus. It lives 3 s, the time for level 2, and must keep TargetSpacing
        // away from the first.
        Assert.Equal(new[] { TYPE.VIRUT1, TYPE.VIRUT2 }, Game.itemQueue.Select(t => t.type));
        Assert.Equal(3, Item(TYPE.VIRUT2).time);
        Assert.True(Vector2.Distance(At(first), At(Item(TYPE.VIRUT2))) >= DCHAController.TargetSpacing);
    }

    [Fact]
    public void Two_targets_touched_in_one_frame_both_score_the_newest_first()
    {
        StartPlaying();
        for (int i = 0; i < 6; i++) TouchNextVirus();
        NextSpawnStep();
        var older = Assert.Single(Game.itemQueue, t => t.type is TYPE.VIRUT1 or TYPE.VIRUT2);
        // The second target is of the other virus kind, so both can be on screen together and each
        // shows its own effect label.
        var newerKind = older.type == TYPE.VIRUT1 ? 1 : 0;
        Game.Spawn(newerKind);
        var newer = Game.items[newerKind];
        Assert.Same(newer, Game.itemQueue[^1]);

        // Each hand is on one target in the same frame. The queue is handled from its end, so the
        // order decides the points: 12 + 2 reaches 14 and raises the level, then the older target
        // counts 4, for 18 in all.
        Feed(Reach(At(newer), At(older)));

        // the newer one reached the level-up (+2 at level 1), so the older one scored at level 2
        Assert.Equal(12 + 2 + 4, Game.point);
        Assert.Equal(2, Game.level);
        var effects = Host.Runtime.Scenes.Active.Root.Find("Effects")!;
        Assert.Equal("+2", effects.FindChild("label" + newer.type)!.GetComponent<Label>()!.Text);
        Assert.Equal("+4", effects.FindChild("label" + older.type)!.GetComponent<Label>()!.Text);
        Assert.DoesNotContain(older, Game.itemQueue);
        Assert.DoesNotContain(newer, Game.itemQueue);
    }

    [Fact]
    public void A_place_near_a_target_is_tried_again_up_to_forty_times_and_near_a_hand_up_to_nineteen()
    {
        StartPlaying();
        NextSpawnStep();
        var queued = At(Game.itemQueue[^1]);
        // CheckNear answers true for a place that is too close, and each call counts as a try for
        // that kind. A limit is needed so that a crowded screen cannot keep a target from ever
        // being placed.
        for (int i = 1; i <= DCHAController.GiveUpTries; i++) Assert.True(Game.CheckNear(2, queued.X + 100, queued.Y));
        // the 41st try takes the place anyway, overlap or not
        Assert.False(Game.CheckNear(2, queued.X + 100, queued.Y));
        Assert.True(LogLines.Contains("TIME - 41 - out"));

        // the last hand seen keeps a new target away for the first 19 tries only
        var hand = Game.oldDatas[16];
        // Tries are counted per kind. The bomb's count is set to 0 so that the 20th call below is
        // also its 20th try, as the log line shows.
        Game.tryCount[3] = 0;
        for (int i = 1; i <= DCHAController.BodyTries; i++) Assert.True(Game.CheckNear(3, hand.X + 50, hand.Y));
        Assert.False(Game.CheckNear(3, hand.X + 50, hand.Y));
        Assert.True(LogLines.Contains("BOMB - 20"));
    }

    [Fact]
    public void A_clock_adds_five_seconds_at_once()
    {
        StartPlaying();
        NextSpawnStep();
        int before = Clock.time;
        Game.Spawn(2);
        Feed(Reach(At(Item(TYPE.TIME))));
        // The seconds are added in the same frame as the touch, and the score does not change.
        Assert.Equal(before + 5, Clock.time);
        Assert.Equal(0, Game.point);
        Assert.Equal("+5s", Host.Runtime.Scenes.Active.Root.Find("Effects/labelTIME")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_clock_shows_00_00_for_a_whole_second_before_it_ends_the_game()
    {
        StartPlaying();
        double started = Host.Runtime.Clock.Time;
        Assert.True(Host.StepUntil(() => Clock.txtTime!.Text == "00:00", Frames(91)));
        double shown = Host.Runtime.Clock.Time;
        // The clock starts at 90 s, and the margin of a few frames allows for ticks that fall
        // between two frames.
        Assert.InRange(shown - started, 90 - FrameStep, 90 + 2 * FrameStep);
        Assert.True(Host.StepUntil(() => Game.FinishCount == 1, Frames(2)));
        Assert.InRange(Host.Runtime.Clock.Time - shown, 1, 1 + FrameStep);
        // The second spent at 00:00 is counted too, so a full game has a countTime of 91, not 90.
        Assert.Equal(91, Clock.countTime);
        Assert.False(Clock.IsRunning);
    }

    [Fact]
    public void A_second_lead_in_call_is_ignored_and_its_callback_never_runs()
    {
        var fade = Game.fade321!;
        var label = fade.text!;
        int first = 0, second = 0;
        fade.Play(() => first++);
        fade.Play(() => second++);

        var shown = new List<(double, string)>();
        for (int i = 0; i < Frames(4); i++)
        {
            Host.Step();
            // A text is noted only while the label is fully visible and differs from the last one
            // noted, so each step of the countdown appears once, however many frames it lasts.
            if (fade.Node.ActiveSelf && fade.Node.Opacity > 0.99f && (shown.Count == 0 || shown[^1].Item2 != label.Text))
                shown.Add((Host.Runtime.Clock.Time, label.Text));
        }
        Assert.Equal(new[] { "3", "2", "1", "GO!" }, shown.Select(s => s.Item2));
        Assert.Equal(1, first);
        // Two running countdowns would start the game twice, so the second call has to drop its
        // callback and not queue it.
        Assert.Equal(0, second);
        Assert.False(fade.Node.ActiveSelf);
        Assert.Equal(3, LogLines.Lines.Count(l => l.Message == "call"));
    }

    [Theory]
    [InlineData(0)]       // empty
    [InlineData(20)]      // short
    [InlineData(-1)]      // a hand that is not a number
    [InlineData(-2)]      // a coordinate far beyond any screen
    public void Bad_point_lists_change_nothing_in_that_frame(int kind)
    {
        StartPlaying();
        NextSpawnStep();
        var virus = Game.itemQueue[^1];
        // Zero or more is the number of points kept; a negative kind keeps the full list and
        // spoils one point below. The pose reaches for the virus, so with kinds -1 and -2 a game
        // that skipped only the bad point could still score.
        var points = kind >= 0 ? Reach(At(virus)).Take(kind).ToList() : Reach(At(virus));
        if (kind == -1) points[16] = new Vector2(float.NaN, At(virus).Y);
        if (kind == -2) points[0] = new Vector2(0, 1e9f);
        int count = Game.inFrameCount;
        var old = Game.oldDatas;

        Feed(points);

        Assert.Contains(virus, Game.itemQueue);
        Assert.Equal(0, Game.point);
        Assert.Equal(count, Game.inFrameCount);
        // The last good points must stay the very same list, because spawning uses them to keep
        // targets away from the player's hands.
        Assert.Same(old, Game.oldDatas);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }
}
