using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Timing;

/// <summary>
/// A running step sequence owned by a component. It ends when its steps end, when it is stopped,
/// or when its owner is disabled or destroyed.
/// </summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator<Wait?>> stack = new();
    private enum Pending { Frame, EndOfFrame, Time, Realtime, Until }
    private Pending pending;
    private double resumeAt;
    private Func<bool>? condition;
    private long readyFrame;

    internal Sequence(Component? owner, IEnumerator<Wait?> steps)
    {
        Owner = owner;
        stack.Push(steps);
    }

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        while (stack.Count > 0)
        {
            try { stack.Pop().Dispose(); } catch (Exception e) { Log.Error($"sequence cleanup failed: {e.Message}"); }
        }
    }

    /// <summary>Runs steps until the next wait. Called when started and each time a wait is over.</summary>
    internal void Advance(Hosting.Runtime runtime)
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"step sequence of {Owner?.GetType().Name ?? "?"} failed: {e}");
                Stop();
                return;
            }
            if (!IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                stack.Pop().Dispose();
                continue;
            }
            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    pending = Pending.Frame;
                    readyFrame = runtime.Clock.FrameCount + 1;
                    return;
                case Wait.EndOfFrameWait:
                    pending = Pending.EndOfFrame;
                    return;
                case Wait.SecondsWait s:
                    pending = Pending.Time;
                    resumeAt = runtime.Clock.Time + s.Duration;
                    readyFrame = runtime.Clock.FrameCount + 1;
                    return;
                case Wait.RealtimeWait r:
                    pending = Pending.Realtime;
                    resumeAt = runtime.WallClock.Now + r.Duration;
                    readyFrame = runtime.Clock.FrameCount + 1;
                    return;
                case Wait.UntilWait u:
                    if (SafeCheck(u.Condition)) continue;
                    pending = Pending.Until;
                    condition = u.Condition;
                    return;
                case Wait.NestedWait n:
                    stack.Push(n.Steps);
                    continue;
            }
        }
        IsRunning = false;
    }

    private bool SafeCheck(Func<bool> check)
    {
        try { return check(); }
        catch (Exception e)
        {
            Log.Error($"wait condition of {Owner?.GetType().Name ?? "?"} failed: {e.Message}");
            Stop();
            return false;
        }
    }

    /// <summary>True when the wait is over in the frame pass (after Update).</summary>
    internal bool ReadyInFramePass(Hosting.Runtime runtime) => pending switch
    {
        Pending.Frame => runtime.Clock.FrameCount >= readyFrame,
        // small tolerance: sums of fixed float steps should not miss their frame
        Pending.Time => runtime.Clock.FrameCount >= readyFrame && runtime.Clock.Time + 1e-7 >= resumeAt,
        Pending.Realtime => runtime.Clock.FrameCount >= readyFrame && runtime.WallClock.Now + 1e-7 >= resumeAt,
        Pending.Until => condition is not null && SafeCheck(condition),
        _ => false,
    };

    internal bool WaitsForEndOfFrame => pending == Pending.EndOfFrame;

    internal void ClearEndOfFrame() => pending = Pending.Frame;
}
