/*
 * Checks the obstacles, the bonus items and the generator that sends the items. Most tests bring
 * the game into play, put an item or obstacle where the calf is, call its check directly, and then
 * step the clock to just before and just after a moment when something should change. Flights are
 * tweens that run on that same clock, so a test that sets a position by hand stops the tween first
 * or reads the result before the next step. The flags and the multiplier on Game are shared by
 * items, obstacles and generator.
 */
using KidMotion.App.Games.Gcbm;
using KidMotion.Engine;
using KidMotion.Engine.Tweens;

namespace KidMotion.App.Tests.Games.Gcbm;

public class GcbmItemsTests : GcbmTestBase
{
    // these tests watch the items move for long stretches without feeding a body; the game's own
    // end after a long empty picture is tested in the play tests
    public GcbmItemsTests() => Game.nobodyGrace = double.PositiveInfinity;

    private ButController But => Game.listButs[0];

    /// <summary>
    /// Single throws when a type is missing or listed twice, so the lookup also holds the rule of
    /// one item for each type asked for.
    /// </summary>
    private BonusItemController Item(BONUS_TYPE type) => Game.listBonus.Single(b => b.bonusType == type);

    /// <summary>With a = 100 the upper piece is 360 high (A = 256) and the lower 280 (B = -270); the obstacle at x = 0.</summary>
    [Theory]
    [InlineData(0, 0, false)]          // in the middle of the gap
    [InlineData(0, 256, true)]         // on the upper edge line
    [InlineData(107.9f, 300, true)]    // inside the upper band
    [InlineData(0, 156.5f, true)]      // within 100 of (0, A)
    [InlineData(0, 156, false)]        // exactly 100 from (0, A)
    [InlineData(207, 256, true)]       // within 100 of (108, A)
    [InlineData(208, 256, false)]      // exactly 100 from (108, A)
    [InlineData(-207.5f, 256, true)]   // within 100 of (-108, A)
    [InlineData(0, -270, true)]        // on the lower edge line
    [InlineData(0, -170.5f, true)]     // within 100 of (0, B)
    [InlineData(0, -170, false)]       // exactly 100 from (0, B)
    [InlineData(-107.9f, -300, true)]  // inside the lower band
    [InlineData(300, -300, false)]     // well beside the obstacle
    [InlineData(900, -400, false)]     // on the floor line: still in play
    [InlineData(900, -400.5f, true)]   // below it: out
    [InlineData(900, 440, false)]
    [InlineData(900, 440.5f, true)]    // above the ceiling: out
    public void Finish_test_margins(float x, float y, bool ends)
    {
        But.SetGap(100);
        But.Node.X = 0;
        // The margin is a strict "less than 100": at (207, 256) the distance to the corner (108,
        // 256) is 99 and the game ends, at 208 it is exactly 100 and play goes on. The floor and
        // ceiling tests ignore the obstacle, which is why x is 900 there.
        Assert.Equal(ends, But.CheckFinish(x, y));
    }

    [Theory]
    [InlineData(0, 256, false)]
    [InlineData(0, -270, false)]
    [InlineData(900, -401, true)]
    [InlineData(900, 441, true)]
    public void Invulnerability_passes_through_obstacles_but_not_out_of_the_band(float x, float y, bool ends)
    {
        But.SetGap(100);
        But.Node.X = 0;
        // The first two points are hits in the test above; with this flag only the floor and
        // ceiling limits still end the game.
        Game.infinity = true;
        Assert.Equal(ends, But.CheckFinish(x, y));
    }

    [Fact]
    public void Gaps_always_leave_440_open_and_the_pictures_alternate()
    {
        var seen = new HashSet<object?>();
        for (int i = 0; i < 200; i++)
        {
            // Read before the call, because Generator picks the picture from the old k and leaves
            // k one higher.
            int k = But.k;
            But.Generator();
            // The two heights share a fixed 640, so what one piece gains the other loses. A gap
            // value of 100 gives 360 and 280, and a value of 0 gives 460 and 180, the lowest
            // LowerHeight allowed below.
            Assert.Equal(640, But.UpperHeight + But.LowerHeight);
            Assert.InRange(But.LowerHeight, 180, 459);
            var sprite = But.but_t!.Children[0].GetComponent<KidMotion.Engine.Ui.Image>()!.Sprite;
            Assert.Same(But.spriteCores[k % 2], sprite);
            Assert.Same(sprite, But.but_b!.Children[0].GetComponent<KidMotion.Engine.Ui.Image>()!.Sprite);
            seen.Add(sprite);
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Protection_absorbs_every_hit_for_two_and_a_half_seconds()
    {
        StartPlaying();
        Feed(Body());
        Item(BONUS_TYPE.PROTECTED).Node.X = Moo.X;
        Item(BONUS_TYPE.PROTECTED).Node.Y = Moo.Y;
        Assert.True(Item(BONUS_TYPE.PROTECTED).CheckCollect(Moo.X, Moo.Y));
        Assert.True(Game.isProteced);
        var shield = Moo.FindChild("sheild")!;
        Assert.True(shield.ActiveSelf);

        // With the upper edge at 256, the point at y 300 used below lies inside the upper piece,
        // so only the protection can make CheckFinish return false.
        But.SetGap(100);
        But.Node.KillTweens();
        But.Node.X = Moo.X;
        Assert.False(But.CheckFinish(Moo.X, 300));
        Host.StepSeconds(0.5);
        Assert.False(But.CheckFinish(Moo.X, 300)); // a second hit does not start another cancel
        // The clock now reaches 1.02 s after the first hit: the shield picture is already gone
        // while the protection itself still holds.
        Host.StepSeconds(0.52);
        Assert.False(shield.ActiveSelf);
        Assert.True(Game.isProteced);
        Assert.False(But.CheckFinish(Moo.X, 300));
        // This is 2.42 s after the first hit, and the last step below makes it 2.52. Had the hit
        // at 0.5 s started the time again, the protection would last until 3.0 and the check after
        // that step would fail.
        Host.StepSeconds(1.4);
        Assert.True(Game.isProteced);
        Assert.False(But.CheckFinish(Moo.X, 300));
        Assert.True(Item(BONUS_TYPE.PROTECTED).text!.ActiveSelf);
        Host.StepSeconds(0.1);
        Assert.False(Game.isProteced);
        // the shield's badge in the score bar stays while the protection holds, and goes with it
        Host.Step();
        // The badge follows the flag on a later frame, hence the extra step before it is read.
        Assert.False(Item(BONUS_TYPE.PROTECTED).text!.ActiveSelf);
        Assert.True(But.CheckFinish(Moo.X, 300));
    }

    [Fact]
    public void The_generator_never_offers_the_protection_items_while_one_is_active()
    {
        StartPlaying();
        var generator = Game.itemGroup!.GetComponent<BonusController>()!;
        // The range check below takes indexes 3 and 4 as the two protection items, so it depends
        // on this order in the list.
        Assert.Equal(BONUS_TYPE.PROTECTED, generator.bonuses[^2].bonusType);
        Assert.Equal(BONUS_TYPE.INFINITY, generator.bonuses[^1].bonusType);

        // Runs the generator for ten seconds per pick and reads the chosen indexes back from the
        // log, as "bonus 2" gives 2. The capture ends with each call, so the three stretches are
        // counted apart.
        List<int> Offered(int picks)
        {
            var list = new List<int>();
            using var log = Log.Capture();
            Host.StepSeconds(10 * picks);
            foreach (var (_, m) in log.Lines)
                if (m.StartsWith("bonus ", StringComparison.Ordinal)) list.Add(int.Parse(m[6..]));
            return list;
        }

        // The flags are set by hand because a collected invulnerability would run out after 9 s,
        // long before the 400 s of forty picks are over.
        Game.isProteced = true;
        var whileProtected = Offered(40);
        Game.isProteced = false;
        Game.infinity = true;
        var whileInvulnerable = Offered(40);
        Game.infinity = false;
        var free = Offered(40);

        // One pick may fall just outside the 400 s, depending on where in its ten-second wait the
        // generator was at the start.
        Assert.True(whileProtected.Count >= 39);
        Assert.All(whileProtected.Concat(whileInvulnerable), i => Assert.InRange(i, 0, 2));
        Assert.Contains(free, i => i >= 3);
    }

    [Fact]
    public void An_obstacle_scores_once_per_pass_and_again_after_a_sweep()
    {
        StartPlaying();
        But.Node.KillTweens();
        But.Node.X = 10;
        Assert.Equal(0, But.GetPoint());
        But.Node.X = -1;
        // The point is given once X is below zero, and a mark on the obstacle then holds back
        // further points until a new pass; so neither the second call nor the one at -900 scores.
        Assert.Equal(1, But.GetPoint());
        Assert.Equal(0, But.GetPoint());
        But.Node.X = -900;
        Assert.Equal(0, But.GetPoint());

        // a new pass clears the mark
        But.Play(-1);
        But.Node.X = -5;
        Assert.Equal(1, But.GetPoint());

        bool done = false;
        But.Force(0, () => done = true);
        // The sweep takes 1 s and then runs the callback; the obstacle is lined up again within
        // the next 0.1 s, so the two waits cannot be joined without losing the check on done.
        Host.StepSeconds(1 + FrameStep);
        Assert.True(done);
        Host.StepSeconds(0.1 + FrameStep);
        // placed at -625, and already moving on at 250 a second
        Assert.InRange(But.Node.X, -645, -625);
        // The sweep cleared the mark and -625 is already left of zero, so the point comes at once.
        Assert.Equal(1, But.GetPoint());
    }

    [Fact]
    public void Passing_obstacles_scores_with_the_multiplier()
    {
        StartPlaying();
        Game.multiply = 3;
        foreach (var b in Game.listButs) { b.Node.KillTweens(); b.Node.X = 800; }
        // Must follow the loop, which moves this obstacle to 800 too. It is then the only one left
        // of zero, so one pass times three gives 3.
        But.Node.X = -1;
        Game.infinity = true; // no collision wherever the character is
        Feed(Body());
        // The second frame shows that the pass is not counted again, which would make 6.
        Feed(Body());
        Assert.Equal(3, Game.point);
        Assert.Equal("3", Game.txtPoint!.Text);
    }

    [Fact]
    public void Multipliers_run_out_after_nine_seconds_and_their_badge_counts_down_and_leaves_with_them()
    {
        StartPlaying();
        var x2 = Item(BONUS_TYPE.X2);
        x2.Node.X = Moo.X;
        x2.Node.Y = Moo.Y;
        Assert.True(x2.CheckCollect(Moo.X, Moo.Y));
        // The item has not moved, but it is marked as collected and so cannot be taken twice.
        Assert.False(x2.CheckCollect(Moo.X, Moo.Y));
        Assert.Equal(2, Game.multiply);
        Assert.True(x2.text!.ActiveSelf);
        var timer = x2.text.GetComponent<KidMotion.App.Games.Gcbm.Look.BadgeTimer>()!;
        Host.StepSeconds(4.5);
        // Left is the share of time remaining, not seconds: 4.5 of 9 s gives 0.5, and 8.9 s leaves
        // about 0.011, inside the narrow range checked below.
        Assert.Equal(0.5, timer.Left, 1);
        Host.StepSeconds(4.4);
        Assert.Equal(2, Game.multiply);
        Assert.True(x2.text.ActiveSelf);
        Assert.InRange(timer.Left, 0.001f, 0.05f);
        Host.StepSeconds(0.2);
        Assert.Equal(1, Game.multiply);
        Assert.False(x2.text.ActiveSelf);
        // back at the right edge, ready to fly again and visible
        Assert.Equal(BonusItemController.StartX, x2.Node.X);
        Assert.False(x2.collected);
        Assert.Equal(1, x2.Node.Opacity);
        Assert.Equal(1, x2.Node.Scale);
    }

    [Theory]
    [InlineData(199.5f, 0, true)]
    [InlineData(200, 0, false)]
    [InlineData(0, 159.5f, true)]
    [InlineData(0, 160, false)]
    public void A_bonus_is_taken_within_200_across_and_160_up_or_down(float dx, float dy, bool taken)
    {
        StartPlaying();
        var item = Item(BONUS_TYPE.X3);
        // An item away from the origin shows that the distance to the item counts, not the calf's
        // own coordinates. Both limits are strict: 199.5 across takes it, 200 does not.
        item.Node.X = 300;
        item.Node.Y = 50;
        Assert.Equal(taken, item.CheckCollect(300 + dx, 50 + dy));
        Assert.Equal(taken ? 3 : 1, Game.multiply);
    }

    [Fact]
    public void Invulnerability_lasts_nine_seconds()
    {
        StartPlaying();
        var item = Item(BONUS_TYPE.INFINITY);
        item.Node.X = Moo.X;
        item.Node.Y = Moo.Y;
        Assert.True(item.CheckCollect(Moo.X, Moo.Y));
        var look = Moo.FindChild("infinity_protected")!;
        Assert.True(Game.infinity && look.ActiveSelf);
        Assert.True(item.text!.ActiveSelf);
        Host.StepSeconds(8.9);
        Assert.True(Game.infinity && item.text.ActiveSelf);
        Host.StepSeconds(0.2);
        Assert.False(Game.infinity || look.ActiveSelf || item.text.ActiveSelf);
    }

    [Fact]
    public void The_speed_bonus_sweeps_the_obstacles_and_restarts_the_generator()
    {
        StartPlaying();
        var generator = Game.itemGroup!.GetComponent<BonusController>()!;
        var item = Item(BONUS_TYPE.SPEED);
        item.Node.X = Moo.X;
        item.Node.Y = Moo.Y;
        Assert.True(item.CheckCollect(Moo.X, Moo.Y));
        // The sweep moves obstacles across the calf, so invulnerability is on while it lasts and
        // ends with it after about 1 s.
        Assert.True(Game.infinity);

        Host.StepSeconds(1 + 2 * FrameStep);
        Assert.False(Game.infinity);
        Assert.Equal(4.1f, generator.delay);
        Assert.True(generator.IsGenerating);
        // The obstacles are lined up a short moment after the sweep ends, so their places are read
        // only after this wait.
        Host.StepSeconds(0.1);
        Assert.Equal(0, Game.listButs[0].customDelay);
        Assert.Equal(0, Game.listButs[1].customDelay);
        // lined up at -625 and 625: 875 units to go in 3.5 s and 2125 in 8.5 s
        Assert.InRange(Game.listButs[0].Node.X, -650, -625);
        Assert.InRange(Game.listButs[1].Node.X, 570, 625);
        Host.StepSeconds(3.4);
        Assert.True(Game.listButs[0].Node.X < -1450);
        Host.StepSeconds(0.1);
        // A finished pass puts the obstacle back at 1500, the right-hand start, ready for the next
        // one.
        Assert.Equal(1500, Game.listButs[0].Node.X);
        Host.StepSeconds(4.9);
        Assert.True(Game.listButs[1].Node.X < -1450);
        Host.StepSeconds(0.1);
        Assert.Equal(1500, Game.listButs[1].Node.X);
    }

    [Fact]
    public void Game_end_stops_every_obstacle_the_generator_and_the_bonus_flights()
    {
        StartPlaying();
        // Three seconds are enough for the first obstacle (2 s delay) and the first bonus (2.5 s)
        // to be under way, so there is something to stop.
        Host.StepSeconds(3);
        var generator = Game.itemGroup!.GetComponent<BonusController>()!;
        Game.OnFinish();
        Assert.False(generator.IsGenerating);
        Assert.All(Game.listButs, b => Assert.False(Host.Runtime.Tweens.IsTweening(b.Node)));
        Assert.All(Game.listBonus, b => Assert.False(Host.Runtime.Tweens.IsTweening(b.Node)));
        // Copied into an array now, so the later comparison is with the places at the end of the
        // game and not with live ones.
        var positions = Game.listButs.Select(b => b.Node.X).ToArray();
        Host.StepSeconds(2);
        Assert.Equal(positions, Game.listButs.Select(b => b.Node.X).ToArray());
    }

    /// <summary>Stands in frame and makes the starting jump; the show step runs at the current instant.</summary>
    private void Show()
    {
        StandInFrame();
        Feed(Body(50));
        // Calls the hook directly instead of using Feed, which would also move the clock on;
        // delays measured after Show therefore start from exactly zero.
        Annotation.handleData!.Invoke(Body(50));
        Assert.True(Game.show);
    }

    [Fact]
    public void An_obstacle_waits_its_delay_crosses_at_a_steady_speed_and_comes_back_with_a_new_gap()
    {
        Show();
        var but = But; // first delay 2 s, then 10 s from 1500 to -1500
        int k = but.k;
        Assert.Equal(1, k);
        Host.StepSeconds(1.95);
        Assert.Equal(1500, but.Node.X);
        // At 7 s the obstacle is 5 s into a 10 s crossing: 1500 - 5 * 300 = 0. The tolerance of 15
        // units is 0.05 s of travel.
        Host.StepSeconds(5.05);
        Assert.Equal(0, but.Node.X, 15f);
        Host.StepSeconds(4.9);
        Assert.True(but.Node.X < -1450);
        Host.StepSeconds(0.15);
        Assert.Equal(1500, but.Node.X);
        Assert.Equal(4, but.customDelay);
        Assert.Equal(k + 1, but.k);
        Assert.Equal(640, but.UpperHeight + but.LowerHeight);
        // the next pass waits the shorter delay
        Host.StepSeconds(3.9);
        Assert.Equal(1500, but.Node.X);
        Host.StepSeconds(0.2);
        Assert.True(but.Node.X < 1500);
    }

    [Fact]
    public void The_generator_sends_its_first_item_after_two_and_a_half_seconds_then_every_ten()
    {
        // Counts the generator's log lines from the start of the test, so the number only grows.
        int Sent() => LogLines.Lines.Count(l => l.Message.StartsWith("bonus ", StringComparison.Ordinal));
        Show();
        Host.StepSeconds(2.45);
        Assert.Equal(0, Sent());
        Host.StepSeconds(0.1);
        Assert.Equal(1, Sent());
        Host.StepSeconds(9.9);
        Assert.Equal(1, Sent());
        Host.StepSeconds(0.1);
        Assert.Equal(2, Sent());
        Assert.Equal(10, Game.itemGroup!.GetComponent<BonusController>()!.delay);
    }

    [Fact]
    public void A_bonus_flight_waits_its_default_delay_crosses_in_twelve_seconds_and_returns_to_the_right()
    {
        StartPlaying();
        // Otherwise the generator could send this same item by itself and upset the timing.
        Game.itemGroup!.GetComponent<BonusController>()!.Stop();
        var item = Item(BONUS_TYPE.X2);
        item.Node.X = 200;
        // A delay of -1 selects the item's default, here 12 s. The flight then takes 12 s more:
        // still at the edge at 11.9, halfway at 18, back at the right just after 24.
        item.Play(-1);
        Assert.Equal(BonusItemController.StartX, item.Node.X);
        Host.StepSeconds(11.9);
        Assert.Equal(BonusItemController.StartX, item.Node.X);
        Host.StepSeconds(6.1);
        Assert.Equal(0, item.Node.X, 15f);
        Host.StepSeconds(6.05);
        Assert.Equal(BonusItemController.StartX, item.Node.X);
        Assert.False(Host.Runtime.Tweens.IsTweening(item.Node));
    }

    [Fact]
    public void Multiplier_timers_run_on_their_own_so_the_first_to_end_sets_one()
    {
        StartPlaying();
        Game.itemGroup!.GetComponent<BonusController>()!.Stop();
        bool Take(BONUS_TYPE type)
        {
            var item = Item(type);
            item.Node.X = Moo.X;
            item.Node.Y = Moo.Y;
            return item.CheckCollect(Moo.X, Moo.Y);
        }
        Assert.True(Take(BONUS_TYPE.X2));
        Host.StepSeconds(5);
        Assert.True(Take(BONUS_TYPE.X3));
        Assert.Equal(3, Game.multiply);
        // The x2 was taken at 0 s and ends at 9, so at 9.1 s it sets the multiplier to one
        // although the x3 runs until 14.
        Host.StepSeconds(4.1);
        Assert.Equal(1, Game.multiply); // the x2 timer ended first, and its badge with it
        Assert.False(Item(BONUS_TYPE.X2).text!.ActiveSelf);
        Assert.True(Item(BONUS_TYPE.X3).text!.ActiveSelf);
        // a second x2 now: the x3 timer, which ends first this time, is the one that sets one
        Assert.True(Take(BONUS_TYPE.X2));
        Assert.Equal(2, Game.multiply);
        // The clock is now at 13.8 s. The x3 timer ends at 14 and resets the multiplier, although
        // the second x2, taken at 9.1, would run until about 18.
        Host.StepSeconds(4.7);
        Assert.Equal(2, Game.multiply);
        Assert.True(Item(BONUS_TYPE.X3).text!.ActiveSelf);
        Host.StepSeconds(0.2);
        Assert.Equal(1, Game.multiply);
        Assert.False(Item(BONUS_TYPE.X3).text!.ActiveSelf);
    }
}
