/*
 * Checks that timers started with After fire once, in the expected frame, and end with their
 * owner. Owner is an empty component that merely carries timers, and the host's fixed frame length
 * turns seconds into a countable number of steps.
 */
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;

namespace KidMotion.Engine.Tests.Timing;

public class TimerTests
{
    private sealed class Owner : Component;

    [Fact]
    public void ATimerRunsOnceInTheFrameItsTimeIsUpTogetherWithATweenOfTheSameLength()
    {
        var host = new HeadlessHost(0.25);
        var node = host.Runtime.Scenes.Active.Root.AddChild("x");
        var owner = node.AddComponent<Owner>();
        long timerFrame = -1, tweenFrame = -1;
        int runs = 0;
        owner.After(1, () => { runs++; timerFrame = host.Runtime.Clock.FrameCount; });
        host.Runtime.Tweens.Value(0, 1, 1, _ => { }).OnComplete(() => tweenFrame = host.Runtime.Clock.FrameCount);
        // At 0.25 s per frame, one second is up in frame 4: three steps reach only 0.75 s. The
        // five that follow would expose a second run.
        host.Step(3);
        Assert.Equal(0, runs);
        host.Step(5);
        Assert.Equal(1, runs);
        Assert.Equal(4, timerFrame);
        Assert.Equal(tweenFrame, timerFrame);
        // A timer that has run must also leave the list of timers.
        Assert.Equal(0, host.Runtime.Timers.Count);
    }

    [Theory]
    [InlineData("component destroyed")]
    [InlineData("node destroyed")]
    [InlineData("node tweens killed")]
    [InlineData("cancelled")]
    public void ATimerIsCancelledWithItsOwner(string how)
    {
        var host = new HeadlessHost(0.1);
        var node = host.Runtime.Scenes.Active.Root.AddChild("x");
        var owner = node.AddComponent<Owner>();
        var child = node.AddChild("child");
        bool ran = false, kept = false;
        // The node cases put the timer on the child. Destroying the parent must therefore reach
        // down to it, while KillTweens is called on the child directly.
        var timer = how is "node destroyed" or "node tweens killed" ? child.After(0.5, () => ran = true) : owner.After(0.5, () => ran = true);
        // another owner's timer is untouched
        host.Runtime.Scenes.Active.Root.After(0.5, () => kept = true);
        // Two steps bring the time to 0.2 s, so the timer is still waiting when it is stopped; ten
        // more go well past its 0.5 s.
        host.Step(2);
        switch (how)
        {
            case "component destroyed": owner.Destroy(); break;
            case "node destroyed": node.Destroy(); break;
            case "node tweens killed": child.KillTweens(); break;
            default: timer.Cancel(); break;
        }
        host.Step(10);
        Assert.False(ran);
        Assert.False(timer.IsActive);
        Assert.True(kept);
    }
}
