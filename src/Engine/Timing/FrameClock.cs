namespace KidMotion.Engine.Timing;

/// <summary>The one clock of the frame loop. Every game duration is measured with it.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds since the runtime started, advanced once per frame.</summary>
    public double Time { get; private set; }

    /// <summary>Duration of the last frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Number of frames begun so far (the first frame is 1).</summary>
    public long FrameCount { get; private set; }

    internal void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) seconds = 0;
        DeltaTime = (float)seconds;
        Time += seconds;
        FrameCount++;
    }
}

/// <summary>A clock of real (wall) time in seconds. Headless hosts fake it from the frame clock.</summary>
public interface IWallClock
{
    double Now { get; }
}

public sealed class StopwatchWallClock : IWallClock
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A wall clock that follows the frame clock, so tests of wall-clock delays are exact.</summary>
public sealed class FrameWallClock(FrameClock clock) : IWallClock
{
    public double Now => clock.Time;
}
