namespace KidMotion.Engine.Tweens;

/// <summary>Runs every tween of a runtime once per frame, in the order they were made.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> tweens = new();
    private readonly List<Tween> added = new();

    /// <summary>Ease of new tweens unless they set their own.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    public int ActiveCount => tweens.Count(t => t.IsActive) + added.Count(t => t.IsActive);

    /// <summary>A tween of any values: start values from <paramref name="getStart"/>, applied with the eased progress.</summary>
    public Tween Create(object? target, float duration, Func<float[]>? getStart, Action<float[], float> apply)
    {
        var t = new Tween(this, target, duration, getStart, apply);
        added.Add(t);
        return t;
    }

    /// <summary>A plain value from <paramref name="from"/> to <paramref name="to"/>, reported each frame.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onValue, object? target = null) =>
        Create(target, duration, null, (_, p) => onValue(from + (to - from) * p));

    /// <summary>Stops every tween of this target (no completion calls). Returns how many.</summary>
    public int Kill(object target, bool complete = false) =>
        KillWhere(t => ReferenceEquals(t.Target, target), complete);

    public int KillById(object id, bool complete = false) =>
        KillWhere(t => Equals(t.Id, id), complete);

    public int KillAll() => KillWhere(_ => true, false);

    public bool IsTweening(object target) =>
        tweens.Concat(added).Any(t => t.IsActive && ReferenceEquals(t.Target, target));

    private int KillWhere(Func<Tween, bool> match, bool complete)
    {
        int n = 0;
        foreach (var t in tweens.Concat(added).ToArray())
        {
            if (!t.IsActive || !match(t)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal void Update(float dt)
    {
        if (added.Count > 0)
        {
            tweens.AddRange(added);
            added.Clear();
        }
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive) continue;
            try
            {
                t.Step(dt);
            }
            catch (Exception e)
            {
                Log.Error($"tween on {t.Target} failed: {e}");
                t.Kill();
            }
        }
        tweens.RemoveAll(t => !t.IsActive);
    }
}
