namespace KidMotion.Engine.Timing;

/// <summary>What a step sequence waits for before its next step: <c>yield return Wait.Seconds(1);</c>.</summary>
public abstract class Wait
{
    /// <summary>Resume in the next frame (a plain <c>yield return null</c> means the same).</summary>
    public static readonly Wait Frame = new FrameWait();

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume once the frame clock has moved on by this many seconds.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);

    /// <summary>Resume once this many seconds of wall-clock time have passed.</summary>
    public static Wait Realtime(double seconds) => new RealtimeWait(seconds);

    /// <summary>Resume in the first frame in which the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Run another sequence to its end, then resume.</summary>
    public static Wait For(IEnumerator<Wait?> steps) => new NestedWait(steps);

    internal sealed class FrameWait : Wait;
    internal sealed class EndOfFrameWait : Wait;
    internal sealed class SecondsWait(double seconds) : Wait { public double Duration { get; } = seconds; }
    internal sealed class RealtimeWait(double seconds) : Wait { public double Duration { get; } = seconds; }
    internal sealed class UntilWait(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }
    internal sealed class NestedWait(IEnumerator<Wait?> steps) : Wait { public IEnumerator<Wait?> Steps { get; } = steps; }
}
