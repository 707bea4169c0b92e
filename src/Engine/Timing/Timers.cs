namespace KidMotion.Engine.Timing;

/// <summary>
/// "After N seconds, do this": actions on the frame clock, each with an owner (a component or a
/// node) that takes its timers with it when it is destroyed, or when the node's tweens are killed.
/// Stepped once per frame together with the tweens, so a timer and a tween of the same length end
/// in the same frame.
/// </summary>
public sealed class Timers
{
    private readonly List<Timer> timers = new();
    private readonly List<Timer> added = new();

    /// <summary>Timers not yet run or cancelled.</summary>
    public int Count => timers.Count(t => t.IsActive) + added.Count(t => t.IsActive);

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of frame time have passed.</summary>
    public Timer After(double seconds, Action action, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = new Timer(seconds, action, owner);
        added.Add(t);
        return t;
    }

    /// <summary>Cancels every timer of this owner. Returns how many.</summary>
    public int Cancel(object owner)
    {
        int n = 0;
        foreach (var t in timers.Concat(added))
        {
            if (!t.IsActive || !ReferenceEquals(t.Owner, owner)) continue;
            t.Cancel();
            n++;
        }
        return n;
    }

    internal void Update(double dt)
    {
        if (added.Count > 0)
        {
            timers.AddRange(added);
            added.Clear();
        }
        for (int i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            if (!t.IsActive) continue;
            t.Elapsed += dt;
            if (t.Elapsed + 1e-9 < t.Seconds) continue;
            t.IsActive = false;
            try { t.Action(); }
            catch (Exception e) { Log.Error($"timer of {t.Owner} failed: {e}"); }
        }
        timers.RemoveAll(t => !t.IsActive);
    }
}

/// <summary>One pending action of <see cref="Timers"/>.</summary>
public sealed class Timer
{
    internal Timer(double seconds, Action action, object? owner)
    {
        Seconds = seconds;
        Action = action;
        Owner = owner;
    }

    public double Seconds { get; }
    public object? Owner { get; }
    internal Action Action { get; }
    internal double Elapsed { get; set; }

    /// <summary>False once it has run or was cancelled.</summary>
    public bool IsActive { get; internal set; } = true;

    public void Cancel() => IsActive = false;
}
