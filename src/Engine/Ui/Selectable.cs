using KidMotion.Engine.Input;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Ui;

/// <summary>
/// Shared pointer behaviour of the tappable controls: pressed state, the interactable switch, the
/// shading of the target image, and handing a drag over to an enclosing scroll view so lists of
/// buttons still scroll.
/// </summary>
public abstract class Selectable : Component, IPointerHandler
{
    private bool interactable = true;
    private ScrollView? dragTarget;
    private System.Numerics.Vector2 pressAt;

    /// <summary>Taps are ignored while false; the control is drawn faded.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value) CancelPress();
            ApplyTint();
        }
    }

    /// <summary>The image that shows the pressed and disabled states (defaults to the node's own).</summary>
    public Image? TargetGraphic { get; set; }

    public Color PressedTint { get; set; } = new(225, 225, 225);
    public Color DisabledTint { get; set; } = new(235, 235, 235, 110);

    /// <summary>Canvas units the pointer may move before a press turns into a drag of the enclosing scroll view.</summary>
    public float DragThreshold { get; set; } = 14;

    public bool IsPressed { get; private set; }

    /// <summary>Parts scrolled out of a list's window let the press through to whatever is there.</summary>
    public virtual bool BlocksPointer => Node is null || InsideClip(Runtime.Input.PointerPosition);

    protected internal override void Awake() => TargetGraphic ??= Node.GetComponent<Image>();

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable() => CancelPress();

    public void OnPointerDown(PointerEvent e)
    {
        dragTarget = null;
        pressAt = e.Position;
        if (!InsideClip(e.Position)) return;
        if (!interactable)
        {
            // a disabled row in a list must still let the list scroll
            return;
        }
        IsPressed = true;
        ApplyTint();
        PressStarted();
    }

    public void OnDrag(PointerEvent e)
    {
        if (dragTarget is not null)
        {
            dragTarget.OnDrag(e);
            return;
        }
        if ((e.Position - pressAt).Length() < DragThreshold) return;
        var scroll = FindScrollParent();
        if (scroll is null) return;
        CancelPress();
        dragTarget = scroll;
        scroll.OnPointerDown(new PointerEvent(pressAt, default));
        scroll.OnDrag(e);
    }

    public void OnPointerUp(PointerEvent e, bool inside)
    {
        if (dragTarget is not null)
        {
            var t = dragTarget;
            dragTarget = null;
            t.OnPointerUp(e, false);
            return;
        }
        bool wasPressed = IsPressed;
        CancelPress();
        if (wasPressed && inside && interactable && IsActiveAndEnabled) Tapped();
    }

    /// <summary>A full tap: pressed and released over the control while interactable.</summary>
    protected abstract void Tapped();

    protected virtual void PressStarted() { }
    protected virtual void PressEnded() { }

    private void CancelPress()
    {
        if (!IsPressed) return;
        IsPressed = false;
        ApplyTint();
        PressEnded();
    }

    protected void ApplyTint()
    {
        if (TargetGraphic is null) return;
        TargetGraphic.StateTint = !interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;
    }

    private ScrollView? FindScrollParent()
    {
        for (var n = Node.Parent; n is not null; n = n.Parent)
        {
            var s = n.GetComponent<ScrollView>();
            if (s is not null && s.IsActiveAndEnabled) return s;
        }
        return null;
    }

    /// <summary>False when the point is outside an enclosing scroll view's visible area.</summary>
    private bool InsideClip(System.Numerics.Vector2 p)
    {
        for (var n = Node.Parent; n is not null; n = n.Parent)
        {
            var s = n.GetComponent<ScrollView>();
            if (s is not null && s.IsActiveAndEnabled && !n.ContainsPoint(p)) return false;
        }
        return true;
    }
}
