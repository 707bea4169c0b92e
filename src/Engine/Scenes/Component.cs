using KidMotion.Engine.Rendering;
using KidMotion.Engine.Timing;

namespace KidMotion.Engine.Scenes;

/// <summary>
/// Behaviour attached to a node. Hooks run on the main thread: <see cref="Awake"/> once when the node
/// first becomes live and active, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it is shown and
/// hidden, <see cref="Start"/> before its first update, then <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame, <see cref="OnDestroy"/> once at the end.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private List<Sequence>? sequences;

    public Node Node { get; internal set; } = null!;

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of frame time unless this component is destroyed first.</summary>
    public Timing.Timer After(double seconds, Action action) => Runtime.Timers.After(seconds, action, this);

    /// <summary>The runtime the node is attached to; falls back to the current one while detached.</summary>
    public Hosting.Runtime Runtime => Node?.Runtime ?? Hosting.Runtime.Current
        ?? throw new InvalidOperationException("no runtime");

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Node is not null && Node.IsLive && Node.ActiveInHierarchy)
            {
                if (value) Lifecycle.Enable(this);
                else Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>True when the component runs: enabled, on an active node in a live tree.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Node is not null && Node.IsLive && Node.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Draws this component's look for its node; children draw afterwards, on top.</summary>
    public virtual void Draw(ICanvas canvas, in DrawState state) { }

    /// <summary>Called after the node's children were drawn (to close a clip, for example).</summary>
    public virtual void DrawAfterChildren(ICanvas canvas, in DrawState state) { }

    /// <summary>
    /// Starts a step sequence that belongs to this component. It runs at once up to its first wait.
    /// It stops when the component is disabled or destroyed.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait?> steps)
    {
        var seq = new Sequence(this, steps);
        (sequences ??= new()).Add(seq);
        Runtime.AddSequence(seq);
        return seq;
    }

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences()
    {
        if (sequences is null) return;
        foreach (var s in sequences.ToArray()) s.Stop();
        sequences.Clear();
    }

    internal void ForgetSequence(Sequence s) => sequences?.Remove(s);

    /// <summary>Shallow copy for <see cref="Node.Clone"/>; override to deep-copy owned data.</summary>
    protected internal virtual Component CloneComponent()
    {
        var c = (Component)MemberwiseClone();
        c.Node = null!;
        c.awoken = false;
        c.started = false;
        c.enabledCalled = false;
        c.IsDestroyed = false;
        c.sequences = null;
        return c;
    }

    /// <summary>Removes this component from its node.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        var rt = Node?.Runtime;
        DestroyInternal(rt, Node?.IsLive == true);
        Node?.RemoveComponent(this);
    }

    internal void DestroyInternal(Hosting.Runtime? rt, bool live)
    {
        if (IsDestroyed) return;
        if (live && enabledCalled) Lifecycle.Disable(this);
        StopAllSequences();
        IsDestroyed = true;
        rt?.Tweens.Kill(this);
        rt?.Timers.Cancel(this);
        if (awoken) Lifecycle.Guard(this, "OnDestroy", OnDestroy);
    }
}
