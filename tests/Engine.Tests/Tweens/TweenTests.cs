/*
 * Checks how tweens change a node over simulated time and how they end. Apart from the easing
 * test, which evaluates the curve directly, each test takes a new host and node from Setup, starts
 * its tweens, advances the host by a chosen number of frames or seconds and reads the result. Time
 * moves only through those steps, so the expected values follow from the frame length.
 */
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;

namespace KidMotion.Engine.Tests.Tweens;

public class TweenTests
{
    private static (HeadlessHost host, Node node) Setup()
    {
        // A frame lasts 0.1 s here, so Step(5) is half of a one-second tween and Step(10) is all
        // of it.
        var host = new HeadlessHost(0.1);
        var node = host.Runtime.Scenes.Active.Root.AddChild("n");
        return (host, node);
    }

    [Fact]
    public void LinearMoveReachesTargetExactlyAndCompletesOnce()
    {
        var (host, n) = Setup();
        int completions = 0;
        n.MoveLocalY(100, 1).SetEase(Ease.Linear).OnComplete(() => completions++);
        host.Step(5);
        Assert.Equal(50, n.Y, 3);
        host.Step(5);
        Assert.Equal(100, n.Y, 3);
        // Five frames past the end, where a tween still alive could complete a second time.
        host.Step(5);
        Assert.Equal(1, completions);
        Assert.False(host.Runtime.Tweens.IsTweening(n));
    }

    [Fact]
    public void StartValueIsReadWhenTheDelayEnds()
    {
        var (host, n) = Setup();
        n.MoveLocalX(10, 1).SetDelay(0.5f).SetEase(Ease.Linear);
        host.Step(2);
        n.X = 5; // moved during the delay: the tween starts from here
        host.Step(3); // 0.5 s delay over, 0.0 s into the tween
        Assert.Equal(5, n.X, 3);
        // Halfway from 5 to 10 is 7.5; a start value of 0, read at creation, would give 5 instead.
        host.Step(5);
        Assert.Equal(7.5f, n.X, 3);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 2.5f, 100f)]   // both cycles over: stays at the end
    [InlineData(LoopType.Yoyo, 2, 1.5f, 50f)]      // halfway back
    [InlineData(LoopType.Yoyo, -1, 2.5f, 50f)]     // endless: forward again, halfway
    [InlineData(LoopType.Restart, -1, 2.5f, 50f)]
    public void LoopsFollowTheirType(LoopType type, int loops, float seconds, float expected)
    {
        var (host, n) = Setup();
        n.MoveLocalX(100, 1).SetEase(Ease.Linear).SetLoops(loops, type);
        host.StepSeconds(seconds);
        Assert.Equal(expected, n.X, 2);
    }

    [Fact]
    public void KillByTargetAndByIdStopWithoutCompletion()
    {
        var (host, n) = Setup();
        bool completed = false;
        n.MoveLocalX(100, 1).SetEase(Ease.Linear).OnComplete(() => completed = true);
        var other = host.Runtime.Tweens.Value(0, 1, 1, _ => { }).SetId("spin");
        host.Step(3);
        // Both kills return how many tweens they stopped. The full name is needed because a bare
        // Tweens would resolve to this test namespace.
        Assert.Equal(1, KidMotion.Engine.Tweens.Tweens.Kill(n));
        Assert.Equal(1, KidMotion.Engine.Tweens.Tweens.KillById("spin"));
        float x = n.X;
        // Two seconds outlast the one-second tween, so a surviving one would have moved X and
        // completed.
        host.Step(20);
        Assert.Equal(x, n.X);
        Assert.False(completed);
        Assert.False(other.IsActive);
    }

    [Fact]
    public void OutBackOvershootsThenSettles()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBack, 1f), 4);
        Assert.Equal(0f, Easing.Evaluate(Ease.OutBack, 0f), 4);
    }

    [Fact]
    public void ZeroDurationCompletesOnFirstFrameAndTweenMadeInCallbackRunsNextFrame()
    {
        var (host, n) = Setup();
        var order = new List<string>();
        n.MoveLocalY(-540, 0).OnComplete(() =>
        {
            order.Add("first");
            // Were this run in the same frame, Y would already be 0 at the check after the first
            // Step.
            n.MoveLocalY(0, 0).OnComplete(() => order.Add("second"));
        });
        host.Step();
        Assert.Equal(["first"], order);
        Assert.Equal(-540, n.Y);
        host.Step();
        Assert.Equal(["first", "second"], order);
    }

    [Fact]
    public void DestroyedNodeLosesItsTweens()
    {
        var (host, n) = Setup();
        n.ScaleTo(2, 1);
        n.Destroy();
        // Checked without a Step in between: the tweens go with Destroy itself, not on the next
        // frame.
        Assert.False(host.Runtime.Tweens.IsTweening(n));
    }
}
