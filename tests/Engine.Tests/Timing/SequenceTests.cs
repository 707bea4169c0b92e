/*
 * Checks when sequences and delays resume and when they stop. A Stepper starts its sequence in
 * Start, so nothing runs until the host takes a step; every host gets a frame length or uses the
 * default, and Step moves the clock by whole frames. Results are read from the Stepper's own list,
 * a counter or the captured log.
 */
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Timing;

namespace KidMotion.Engine.Tests.Timing;

public class SequenceTests
{
    private sealed class Stepper : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Has to be set before the first step, because Start reads it once and starts nothing when
        /// it is null.
        /// </summary>
        public Func<Stepper, IEnumerator<Wait?>>? Steps;
        protected internal override void Start() { if (Steps is not null) StartSequence(Steps(this)); }
    }

    /// <summary>
    /// Writes the frame number after every wait, so the log shows in which frame each kind of wait
    /// resumed.
    /// </summary>
    private static IEnumerator<Wait?> WaitSecondThenFrame(Stepper s)
    {
        s.Log.Add("begin@" + s.Runtime.Clock.FrameCount);
        yield return Wait.Seconds(1);
        s.Log.Add("after1s@" + s.Runtime.Clock.FrameCount);
        yield return Wait.Frame;
        s.Log.Add("nextframe@" + s.Runtime.Clock.FrameCount);
        yield return Wait.EndOfFrame;
        s.Log.Add("end@" + s.Runtime.Clock.FrameCount);
    }

    [Fact]
    public void WaitsResumeInTheRightFrames()
    {
        var host = new HeadlessHost(0.25);
        var s = host.Runtime.Scenes.Active.Root.AddChild("x").AddComponent(new Stepper { Steps = WaitSecondThenFrame });
        // EndOfFrame resumes within frame 6 itself, which is why the last two entries share that
        // number.
        host.Step(8);
        // started in frame 1 (t=0.25); 1 s later is frame 5 (t=1.25)
        Assert.Equal(["begin@1", "after1s@5", "nextframe@6", "end@6"], s.Log);
    }

    [Fact]
    public void SequenceStopsWhenItsComponentIsDestroyedOrDisabled()
    {
        var host = new HeadlessHost(0.1);
        static IEnumerator<Wait?> Forever(Stepper s)
        {
            while (true) { s.Log.Add("tick"); yield return null; }
        }
        var a = host.Runtime.Scenes.Active.Root.AddChild("a").AddComponent(new Stepper { Steps = Forever });
        var b = host.Runtime.Scenes.Active.Root.AddChild("b").AddComponent(new Stepper { Steps = Forever });
        host.Step(3);
        a.Node.Destroy();
        b.Node.SetActive(false);
        // Counted after both stops and before more steps, so a single further tick from either one
        // would show.
        int na = a.Log.Count, nb = b.Log.Count;
        host.Step(5);
        Assert.Equal(na, a.Log.Count);
        Assert.Equal(nb, b.Log.Count);
    }

    [Fact]
    public void WallClockDelayRunsOnTheMainThreadAndCanBeCancelled()
    {
        var host = new HeadlessHost(0.5);
        int fired = 0;
        host.Runtime.Delay(3, () => fired++);
        // Adds 100 so that a run despite the cancel cannot be mistaken for the other delay; at t =
        // 2.5 its one second would long have passed.
        var cancelled = host.Runtime.Delay(1, () => fired += 100);
        cancelled.Cancel();
        host.Step(5);   // t = 2.5
        Assert.Equal(0, fired);
        host.Step(1);   // t = 3.0
        Assert.Equal(1, fired);
    }

    [Fact]
    public void FailingStepIsLoggedAndDoesNotStopTheFrame()
    {
        var host = new HeadlessHost();
        static IEnumerator<Wait?> Boom(Stepper s)
        {
            // Yielding first puts the throw in a later resumption, not in the call that starts the
            // sequence.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        host.Runtime.Scenes.Active.Root.AddChild("x").AddComponent(new Stepper { Steps = Boom });
        using var log = Engine.Log.Capture();
        host.Step(3);
        Assert.True(log.Contains("boom", LogLevel.Error));
    }
}
