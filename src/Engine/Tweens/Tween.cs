namespace KidMotion.Engine.Tweens;

/// <summary>
/// A change of a value over time, driven by the frame clock. Start values are read when the tween
/// starts (after its delay), so a tween made now moves from wherever the value is then.
/// </summary>
public sealed class Tween
{
    private readonly Func<float[]>? getStart;
    private readonly Action<float[], float>? apply; // (start, eased progress)
    private float[] start = Array.Empty<float>();
    private float elapsed;
    private float delayLeft;
    private int loopsDone;
    private bool startedCycle;
    private Action? onComplete;
    private Action? onUpdate;
    private Action? onStart;

    internal Tween(TweenManager manager, object? target, float duration, Func<float[]>? getStart, Action<float[], float> apply)
    {
        Manager = manager;
        Target = target;
        Duration = Math.Max(0, duration);
        this.getStart = getStart;
        this.apply = apply;
        Ease = manager.DefaultEase;
    }

    internal TweenManager Manager { get; }
    public object? Target { get; private set; }
    public object? Id { get; private set; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; }
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    public Tween SetDelay(float seconds) { Delay = seconds; delayLeft = Math.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Number of cycles (-1 = endless) and how each new cycle begins.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }

    public Tween SetId(object id) { Id = id; return this; }
    public Tween SetTarget(object target) { Target = target; return this; }
    public Tween OnComplete(Action action) { onComplete += action; return this; }
    public Tween OnUpdate(Action action) { onUpdate += action; return this; }
    public Tween OnStart(Action action) { onStart += action; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            EnsureStarted();
            Apply(LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0 : 1);
            Finish();
            return;
        }
        IsActive = false;
    }

    private void EnsureStarted()
    {
        if (startedCycle) return;
        startedCycle = true;
        start = getStart?.Invoke() ?? Array.Empty<float>();
        onStart?.Invoke();
    }

    private void Apply(float linear)
    {
        apply?.Invoke(start, Easing.Evaluate(Ease, linear));
        onUpdate?.Invoke();
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        onComplete?.Invoke();
    }

    /// <summary>Advances by dt seconds. Returns false once the tween is over.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return true;
            dt = -delayLeft; // carry the rest of the frame into the tween
            delayLeft = 0;
        }
        EnsureStarted();
        elapsed += dt;
        while (true)
        {
            if (Duration <= 0 || elapsed >= Duration)
            {
                float over = Duration <= 0 ? 0 : elapsed - Duration;
                bool backwards = LoopType == LoopType.Yoyo && loopsDone % 2 == 1;
                Apply(backwards ? 0 : 1);
                if (!IsActive) return false; // killed from a callback
                loopsDone++;
                if (Loops > 0 && loopsDone >= Loops)
                {
                    Finish();
                    return false;
                }
                if (LoopType == LoopType.Incremental) start = getStart?.Invoke() ?? start;
                elapsed = over;
                if (Duration <= 0) return true; // an endless zero-length loop steps once per frame
                continue;
            }
            bool back = LoopType == LoopType.Yoyo && loopsDone % 2 == 1;
            float t = elapsed / Duration;
            Apply(back ? 1 - t : t);
            return IsActive;
        }
    }
}
