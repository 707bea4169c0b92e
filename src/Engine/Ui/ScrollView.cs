using System.Numerics;
using KidMotion.Engine.Input;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Ui;

public enum MovementType
{
    /// <summary>Content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>Content stops hard at its edges.</summary>
    Clamped,
    Unrestricted,
}

/// <summary>
/// A clipped viewport (this node's rectangle) over a larger <see cref="Content"/> child. Dragging
/// moves the content; on release it keeps going with <see cref="Velocity"/> that decays by
/// <see cref="DecelerationRate"/> per second, and springs back inside its bounds. The mouse wheel
/// scrolls too. Content bounds: with content taller than the viewport, its top edge may go from
/// the viewport's top up to where its bottom edge meets the viewport's bottom.
/// </summary>
public class ScrollView : Component, IPointerHandler, IScrollHandler
{
    private bool dragging;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 prevPosition;
    private Vector2 prevSize;
    private bool havePrev;
    private Vector2 springVelocity;

    public Node? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Content speed in canvas units per second (y up).</summary>
    public Vector2 Velocity { get; set; }
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of coasting (0..1).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Seconds the spring takes, roughly, to pull over-scrolled content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 80;
    public bool Clip { get; set; } = true;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moved.</summary>
    public UiEvent<Vector2> onValueChanged { get; private set; } = new();

    /// <summary>Raised when a drag of the content is let go (coasting may follow).</summary>
    public UiEvent onEndDrag { get; private set; } = new();

    public bool IsDragging => dragging;
    public bool BlocksPointer => true;

    /// <summary>x: 0 left .. 1 right; y: 1 top .. 0 bottom.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return new Vector2(0, 1);
            var (min, max) = Bounds();
            float nx = max.X - min.X > 0.01f ? (max.X - Content.X) / (max.X - min.X) : 0;
            float ny = max.Y - min.Y > 0.01f ? (max.Y - Content.Y) / (max.Y - min.Y) : 1;
            return new Vector2(nx, ny);
        }
        set
        {
            if (Content is null) return;
            var (min, max) = Bounds();
            Content.X = max.X - Math.Clamp(value.X, 0, 1) * (max.X - min.X);
            Content.Y = max.Y - Math.Clamp(value.Y, 0, 1) * (max.Y - min.Y);
            Velocity = Vector2.Zero;
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    /// <summary>Smallest and largest content position (local x, y) that keeps it inside its bounds.</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        if (Content is null) return (Vector2.Zero, Vector2.Zero);
        float vw = Node.Width, vh = Node.Height;
        float cw = Content.Width * Content.ScaleX, ch = Content.Height * Content.ScaleY;
        float topAligned = vh / 2 - ch / 2;
        float leftAligned = cw / 2 - vw / 2;
        var min = new Vector2(cw > vw ? vw / 2 - cw / 2 : leftAligned, topAligned);
        var max = new Vector2(leftAligned, ch > vh ? ch / 2 - vh / 2 : topAligned);
        return (min, max);
    }

    /// <summary>When first shown, put the content at its top-left end (false keeps where the screen placed it).</summary>
    public bool ResetOnStart { get; set; } = true;

    private bool placed;

    protected internal override void OnEnable()
    {
        // before any Start, so other components read the content where it will be shown
        if (placed || Content is null) return;
        placed = true;
        Content.GetComponent<LayoutGroup>()?.Arrange();
        if (ResetOnStart) NormalizedPosition = new Vector2(0, 1);
        prevPosition = Content.LocalPosition;
        prevSize = Content.Size;
        havePrev = true;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (Content is null) return;
        dragging = true;
        pointerStart = Node.WorldToLocal(e.Position);
        contentStart = Content.LocalPosition;
        Velocity = Vector2.Zero;
        springVelocity = Vector2.Zero;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!dragging || Content is null) return;
        var offset = Node.WorldToLocal(e.Position) - pointerStart;
        var target = contentStart + offset;
        var (min, max) = Bounds();
        if (Horizontal) Content.X = Restrict(target.X, min.X, max.X, Node.Width);
        if (Vertical) Content.Y = Restrict(target.Y, min.Y, max.Y, Node.Height);
    }

    public void OnPointerUp(PointerEvent e, bool inside)
    {
        if (!dragging) return;
        dragging = false;
        onEndDrag.Invoke();
    }

    public void OnScroll(float delta)
    {
        if (Content is null) return;
        var (min, max) = Bounds();
        if (Vertical) Content.Y = Math.Clamp(Content.Y - delta * ScrollSensitivity, min.Y, max.Y);
        else if (Horizontal) Content.X = Math.Clamp(Content.X + delta * ScrollSensitivity, min.X, max.X);
        Velocity = Vector2.Zero;
    }

    /// <summary>Stops coasting at once.</summary>
    public void StopMovement()
    {
        Velocity = Vector2.Zero;
        springVelocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        Content.GetComponent<LayoutGroup>()?.Arrange();
        float dt = (float)Runtime.Clock.DeltaTime;
        if (!havePrev)
        {
            prevPosition = Content.LocalPosition;
            prevSize = Content.Size;
            havePrev = true;
        }
        // a list that grows or shrinks keeps its top-left edge where it was
        if (Content.Size != prevSize && !dragging)
        {
            if (Vertical) Content.Y -= (Content.Height - prevSize.Y) * Content.ScaleY / 2;
            if (Horizontal) Content.X += (Content.Width - prevSize.X) * Content.ScaleX / 2;
        }
        prevSize = Content.Size;

        var pos = Content.LocalPosition;
        if (dt > 0)
        {
            if (dragging)
            {
                var frameVelocity = (pos - prevPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, frameVelocity, Math.Min(1, dt * 10));
            }
            else
            {
                var (min, max) = Bounds();
                var v = Velocity;
                if (Horizontal) pos.X = Coast(pos.X, ref v.X, ref springVelocity.X, min.X, max.X, dt);
                else v.X = 0;
                if (Vertical) pos.Y = Coast(pos.Y, ref v.Y, ref springVelocity.Y, min.Y, max.Y, dt);
                else v.Y = 0;
                Velocity = v;
                Content.LocalPosition = pos;
            }
        }
        if (Vector2.DistanceSquared(pos, prevPosition) > 1e-8f)
        {
            prevPosition = pos;
            onValueChanged.Invoke(NormalizedPosition);
        }
    }

    private float Coast(float p, ref float v, ref float spring, float min, float max, float dt)
    {
        float outside = p < min ? min - p : p > max ? max - p : 0;
        if (MovementType == MovementType.Elastic && outside != 0)
        {
            float target = p + outside;
            p = SmoothDamp(p, target, ref spring, Elasticity, dt);
            if (MathF.Abs(target - p) < 0.5f) { p = target; spring = 0; }
            v = 0;
            return p;
        }
        spring = 0;
        if (Inertia)
        {
            v *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(v) < 1) v = 0;
            p += v * dt;
        }
        else v = 0;
        if (MovementType == MovementType.Clamped)
        {
            float c = Math.Clamp(p, min, max);
            if (c != p) { p = c; v = 0; }
        }
        return p;
    }

    private float Restrict(float target, float min, float max, float viewSize)
    {
        switch (MovementType)
        {
            case MovementType.Clamped: return Math.Clamp(target, min, max);
            case MovementType.Elastic:
                if (target < min) return min - Rubber(min - target, viewSize);
                if (target > max) return max + Rubber(target - max, viewSize);
                return target;
            default: return target;
        }
    }

    // pulling further past the edge moves the content less and less
    private static float Rubber(float overshoot, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (overshoot * 0.55f / viewSize + 1)) * viewSize;

    // critically damped spring toward target, smoothTime in seconds
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        if (Clip) canvas.PushClip(state.Position, new Vector2(Node.Width * state.Scale.X, Node.Height * state.Scale.Y));
    }

    public override void DrawAfterChildren(ICanvas canvas, in DrawState state)
    {
        if (Clip) canvas.PopClip();
    }

    protected internal override Component CloneComponent()
    {
        var c = (ScrollView)base.CloneComponent();
        c.onValueChanged = onValueChanged.Copy();
        c.onEndDrag = onEndDrag.Copy();
        c.dragging = false;
        c.havePrev = false;
        c.placed = false;
        return c;
    }
}
