using System.Collections.Concurrent;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Input;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Timing;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;

namespace KidMotion.Engine.Hosting;

/// <summary>
/// Everything one running app has: clock, screens, tweens, input, drawing, sound. Hosts call
/// <see cref="Frame"/> once per displayed frame; all of it runs on the calling (main) thread.
/// </summary>
public sealed class Runtime
{
    // follows the calling flow, so a test's awaits and the threads it starts keep its runtime
    private static readonly AsyncLocal<Runtime?> current = new();

    private readonly List<Sequence> sequences = new();
    private readonly List<Sequence> newSequences = new();
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly List<DelayHandle> delays = new();
    private readonly List<Component> frameComponents = new();
    private IPointerHandler? pressedHandler;
    private Node? pressedNode;
    private System.Numerics.Vector2 lastPointer;

    public Runtime(IWallClock? wallClock = null, IRenderBackend? renderer = null, IAudioDevice? audio = null)
    {
        Clock = new FrameClock();
        WallClock = wallClock ?? new FrameWallClock(Clock);
        Renderer = renderer ?? new NullCanvas();
        Audio = audio ?? new SilentAudioDevice();
        Tweens = new TweenManager();
        Input = new InputState();
        Scenes = new SceneManager(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        current.Value = this;
    }

    /// <summary>The runtime of the calling flow (set by its host).</summary>
    public static Runtime? Current => current.Value;

    public static Runtime RequireCurrent => current.Value ?? throw new InvalidOperationException("no runtime on this thread");

    public FrameClock Clock { get; }
    public IWallClock WallClock { get; }
    public SceneManager Scenes { get; }
    public TweenManager Tweens { get; }

    /// <summary>Delayed actions on the frame clock, cancelled with their owners.</summary>
    public Timers Timers { get; } = new();
    public InputState Input { get; }
    public IRenderBackend Renderer { get; set; }
    public IAudioDevice Audio { get; set; }
    public Color ClearColor { get; set; } = new(20, 24, 40);

    /// <summary>
    /// What a window of another shape than the canvas shows in its bars: this node (1920x1080,
    /// not part of any screen) is drawn over a canvas scaled to cover the window, only where the
    /// bars are. Null: black bars.
    /// </summary>
    public Scenes.Node? BarsBackdrop { get; set; }

    /// <summary>
    /// The real size of the window in pixels, kept current by the window host; without a window
    /// (headless) the canvas size. Screens are laid out on the canvas (<see cref="SceneManager.CanvasWidth"/>
    /// x <see cref="SceneManager.CanvasHeight"/>), which the window shows scaled to fit.
    /// </summary>
    public System.Numerics.Vector2 WindowSize { get; set; } = new(SceneManager.CanvasWidth, SceneManager.CanvasHeight);
    public int MainThreadId { get; private set; }

    /// <summary>Services shared by the app (stores, device info, ...), looked up by type.</summary>
    public ServiceBag Services { get; } = new();

    /// <summary>Makes this runtime current on the calling thread (hosts do this before each frame).</summary>
    public void MakeCurrent()
    {
        if (current.Value != this) current.Value = this;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Runs an action on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>Runs an action on the main thread once <paramref name="wallSeconds"/> of wall-clock time have passed.</summary>
    public DelayHandle Delay(double wallSeconds, Action action)
    {
        var h = new DelayHandle(WallClock.Now + wallSeconds, action);
        delays.Add(h);
        return h;
    }

    internal void AddSequence(Sequence s)
    {
        newSequences.Add(s);
        s.Advance(this);
    }

    /// <summary>One frame: input, posted work, updates, sequences, tweens, drawing, screen change.</summary>
    public void Frame(double deltaSeconds, bool draw = true)
    {
        MakeCurrent();
        Clock.Advance(deltaSeconds);
        Input.BeginFrame();

        while (posted.TryDequeue(out var action)) Guarded("posted action", action);
        RunDueDelays();
        DispatchPointer();

        CollectComponents();
        foreach (var c in frameComponents)
        {
            if (c.started || !c.IsActiveAndEnabled) continue;
            c.started = true;
            try { c.Start(); }
            catch (Exception e) { HookFailed(c, "Start", e); }
        }
        // plain loops with the try inside: a delegate per hook call would allocate every frame
        for (int i = 0; i < frameComponents.Count; i++)
        {
            var c = frameComponents[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception e) { HookFailed(c, "Update", e); }
        }

        StepSequences();
        Tweens.Update(Clock.DeltaTime);
        Timers.Update(Clock.DeltaTime);

        for (int i = 0; i < frameComponents.Count; i++)
        {
            var c = frameComponents[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { HookFailed(c, "LateUpdate", e); }
        }

        if (draw) Draw();
        EndOfFrameSequences();
        Scenes.ApplyPending();
    }

    /// <summary>Draws the current state once more, with no time passing and nothing updated (a screenshot of the last frame).</summary>
    public void Redraw()
    {
        MakeCurrent();
        Draw();
    }

    private static void HookFailed(Component c, string hook, Exception e) =>
        Log.Error($"{c.GetType().Name}.{hook} on '{c.Node?.Path}' failed: {e}");

    private static void Guarded(string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{what} failed: {e}"); }
    }

    private void RunDueDelays()
    {
        if (delays.Count == 0) return;
        double now = WallClock.Now;
        foreach (var d in delays.ToArray())
        {
            if (d.Cancelled) { delays.Remove(d); continue; }
            if (now + 1e-7 < d.DueAt) continue;
            delays.Remove(d);
            d.Fire();
        }
    }

    private void CollectComponents()
    {
        frameComponents.Clear();
        Gather(Scenes.Active.Root);
        Gather(Scenes.Persistent);
    }

    private void Gather(Node n)
    {
        if (!n.ActiveSelf) return;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++) frameComponents.Add(comps[i]);
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) Gather(children[i]);
    }

    private void StepSequences()
    {
        if (newSequences.Count > 0)
        {
            sequences.AddRange(newSequences);
            newSequences.Clear();
        }
        for (int i = 0; i < sequences.Count; i++)
        {
            var s = sequences[i];
            if (!s.IsRunning) continue;
            if (s.Owner is { } owner && (owner.IsDestroyed || !owner.IsActiveAndEnabled)) { s.Stop(); continue; }
            if (s.WaitsForEndOfFrame) continue;
            if (s.ReadyInFramePass(this)) s.Advance(this);
        }
        Prune();
    }

    private void EndOfFrameSequences()
    {
        if (newSequences.Count > 0)
        {
            sequences.AddRange(newSequences);
            newSequences.Clear();
        }
        int n = sequences.Count;
        for (int i = 0; i < n; i++)
        {
            var s = sequences[i];
            if (!s.IsRunning || !s.WaitsForEndOfFrame) continue;
            s.ClearEndOfFrame();
            s.Advance(this);
        }
        Prune();
    }

    private void Prune()
    {
        for (int i = sequences.Count - 1; i >= 0; i--)
        {
            if (sequences[i].IsRunning) continue;
            sequences[i].Owner?.ForgetSequence(sequences[i]);
            sequences.RemoveAt(i);
        }
    }

    // ---- pointer ----

    private void DispatchPointer()
    {
        var pos = Input.PointerPosition;
        var delta = pos - lastPointer;
        lastPointer = pos;
        if (Input.ScrollDelta != 0)
        {
            var target = HitTest<IScrollHandler>(pos);
            if (target is not null) Guarded("scroll", () => target.Value.Handler.OnScroll(Input.ScrollDelta));
        }
        if (Input.PointerPressed)
        {
            var hit = HitTest<IPointerHandler>(pos, h => h.BlocksPointer);
            pressedHandler = hit?.Handler;
            pressedNode = hit?.Node;
            if (pressedHandler is not null) Guarded("pointer down", () => pressedHandler.OnPointerDown(new(pos, delta)));
        }
        else if (Input.PointerDown && pressedHandler is not null && delta != System.Numerics.Vector2.Zero)
        {
            var h = pressedHandler;
            Guarded("drag", () => h.OnDrag(new(pos, delta)));
        }
        if (Input.PointerReleased && pressedHandler is not null)
        {
            var h = pressedHandler;
            var node = pressedNode;
            pressedHandler = null;
            pressedNode = null;
            bool inside = node is not null && node.IsLive && node.ActiveInHierarchy && node.ContainsPoint(pos);
            Guarded("pointer up", () => h.OnPointerUp(new(pos, delta), inside));
        }
    }

    /// <summary>The topmost (last drawn) active component of this kind whose node contains the point.</summary>
    public (T Handler, Node Node)? HitTest<T>(System.Numerics.Vector2 canvasPoint, Func<T, bool>? accept = null) where T : class
    {
        return Hit(Scenes.Persistent, 1) ?? Hit(Scenes.Active.Root, 1);

        // what cannot be seen (faded out) takes no taps, like what is hidden
        (T, Node)? Hit(Node n, float parentOpacity)
        {
            if (!n.ActiveSelf) return null;
            float opacity = parentOpacity * n.Opacity;
            if (opacity <= 0.01f) return null;
            for (int i = n.Children.Count - 1; i >= 0; i--)
            {
                var r = Hit(n.Children[i], opacity);
                if (r is not null) return r;
            }
            foreach (var c in n.Components)
            {
                if (c is T t && c.IsActiveAndEnabled && (accept?.Invoke(t) ?? true) && n.ContainsPoint(canvasPoint))
                    return (t, n);
            }
            return null;
        }
    }

    // ---- drawing ----

    private void Draw()
    {
        Renderer.BeginFrame(ClearColor);
        var canvas = Renderer.Canvas;
        if (BarsBackdrop is { } bars && canvas is RaylibCanvas window)
            window.FillBars(c => DrawNode(c, bars, System.Numerics.Matrix3x2.Identity, 1));
        DrawNode(canvas, Scenes.Active.Root, System.Numerics.Matrix3x2.Identity, 1);
        DrawNode(canvas, Scenes.Persistent, System.Numerics.Matrix3x2.Identity, 1);
        Renderer.EndFrame();
    }

    private static void DrawNode(ICanvas canvas, Node n, System.Numerics.Matrix3x2 parent, float parentOpacity,
        List<(Node, System.Numerics.Matrix3x2, float)>? live = null, Box? rowsWindow = null)
    {
        if (!n.ActiveSelf) return;
        // while a cached part is written down, its live nodes wait to be drawn over its picture
        if (live is not null && Has<DrawLive>(n))
        {
            live.Add((n, parent, parentOpacity));
            return;
        }
        var world = n.LocalMatrix * parent;
        float opacity = parentOpacity * n.Opacity;
        if (opacity <= 0.001f) return;
        if (live is null && canvas is ILayeredCanvas layered && CacheOf(n) is { } cache)
        {
            var list = cache.List;
            var waiting = cache.Live;
            waiting.Clear();
            list.Begin(canvas);
            DrawContent(list, n, world, opacity, waiting, rowsWindow);
            list.End();
            layered.DrawRecorded(list);
            foreach (var (node, at, o) in waiting) DrawNode(canvas, node, at, o);
            return;
        }
        DrawContent(canvas, n, world, opacity, live, rowsWindow);
    }

    /// <summary>How far a list row's drawing may reach past its own rectangle (shadows, outlines) and still be drawn.</summary>
    private const float RowMargin = 64;

    // the canvas box around a node's rectangle, grown by a margin
    private static Box BoxOf(float width, float height, System.Numerics.Matrix3x2 world, float margin)
    {
        var a = System.Numerics.Vector2.Transform(new(-width / 2, -height / 2), world);
        var b = System.Numerics.Vector2.Transform(new(width / 2, -height / 2), world);
        var c = System.Numerics.Vector2.Transform(new(-width / 2, height / 2), world);
        var d = System.Numerics.Vector2.Transform(new(width / 2, height / 2), world);
        var pad = new System.Numerics.Vector2(margin);
        return new Box(System.Numerics.Vector2.Min(System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Min(c, d)) - pad,
            System.Numerics.Vector2.Max(System.Numerics.Vector2.Max(a, b), System.Numerics.Vector2.Max(c, d)) + pad);
    }

    private static bool Has<T>(Node n) where T : Component
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T { Enabled: true, IsDestroyed: false }) return true;
        return false;
    }

    private static DrawCache? CacheOf(Node n)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is DrawCache { Enabled: true, IsDestroyed: false } cache) return cache;
        return null;
    }

    private static void DrawContent(ICanvas canvas, Node n, System.Numerics.Matrix3x2 world, float opacity,
        List<(Node, System.Numerics.Matrix3x2, float)>? live, Box? rowsWindow)
    {
        var state = new DrawState(world, opacity);
        var comps = n.Components;
        ScrollView? scroll = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is ScrollView { Clip: true } s) scroll = s;
            try { c.Draw(canvas, state); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Draw failed: {e.Message}"); }
        }
        // a clipping scroll view's content draws only the rows that reach into the view: a long
        // list costs what its visible part costs
        Box? window = scroll?.Content is { } content && content.Parent == n ? BoxOf(n.Width, n.Height, world, 0) : null;
        var children = n.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (rowsWindow is { } w && child.Width > 0 && child.Height > 0 && !w.Overlaps(BoxOf(child.Width, child.Height, child.LocalMatrix * world, RowMargin))) continue;
            DrawNode(canvas, child, world, opacity, live, window is not null && ReferenceEquals(child, scroll!.Content) ? window : null);
        }
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            try { c.DrawAfterChildren(canvas, state); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.DrawAfterChildren failed: {e.Message}"); }
        }
    }
}

/// <summary>An axis-aligned canvas rectangle.</summary>
internal readonly record struct Box(System.Numerics.Vector2 Min, System.Numerics.Vector2 Max)
{
    public bool Overlaps(Box o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;
}

/// <summary>A pending wall-clock delay; cancel it to drop the action.</summary>
public sealed class DelayHandle
{
    private readonly Action action;

    internal DelayHandle(double dueAt, Action action)
    {
        DueAt = dueAt;
        this.action = action;
    }

    public double DueAt { get; }
    public bool Cancelled { get; private set; }
    public bool Done { get; private set; }

    public void Cancel() => Cancelled = true;

    internal void Fire()
    {
        if (Cancelled || Done) return;
        Done = true;
        try { action(); }
        catch (Exception e) { Log.Error($"delayed action failed: {e}"); }
    }
}

/// <summary>A small type-keyed bag of shared services.</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> items = new();

    public void Set<T>(T service) where T : class => items[typeof(T)] = service;

    public T? Get<T>() where T : class => items.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>Takes the service of type <typeparamref name="T"/> away; true when there was one.</summary>
    public bool Remove<T>() where T : class => items.Remove(typeof(T));

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"service {typeof(T).Name} is not set up");
}
