using KidMotion.Engine.Audio;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Timing;

namespace KidMotion.Engine.Hosting;

/// <summary>A host without a window: each frame advances the clock by a fixed step. For tests and tools.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(double step = 1.0 / 60, IWallClock? wallClock = null, IRenderBackend? renderer = null, IAudioDevice? audio = null)
    {
        if (step <= 0) throw new ArgumentOutOfRangeException(nameof(step));
        FrameStep = step;
        Runtime = new Runtime(wallClock, renderer, audio);
        Driver = new TestDriver(this);
    }

    public Runtime Runtime { get; }

    /// <summary>Seconds of frame time per frame.</summary>
    public double FrameStep { get; set; }

    public TestDriver Driver { get; }

    /// <summary>Called before each frame (e.g. to feed input).</summary>
    public event Action? BeforeFrame;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.MakeCurrent();
            BeforeFrame?.Invoke();
            Runtime.Frame(FrameStep);
        }
    }

    /// <summary>Runs frames until at least this much frame time has passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameStep - 1e-9);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; returns false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
