using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Ui;

/// <summary>A tappable control: <see cref="onClick"/> runs once per tap while <see cref="Selectable.Interactable"/>.</summary>
public class Button : Selectable
{
    private float restScaleX = 1, restScaleY = 1;
    private bool scaled;

    public UiEvent onClick { get; private set; } = new();

    /// <summary>Scale applied while pressed (1 = no feedback).</summary>
    public float PressedScale { get; set; } = 0.94f;

    protected override void Tapped() => onClick.Invoke();

    protected override void PressStarted()
    {
        if (PressedScale == 1) return;
        restScaleX = Node.ScaleX;
        restScaleY = Node.ScaleY;
        Node.ScaleX = restScaleX * PressedScale;
        Node.ScaleY = restScaleY * PressedScale;
        scaled = true;
    }

    protected override void PressEnded()
    {
        if (!scaled) return;
        scaled = false;
        Node.ScaleX = restScaleX;
        Node.ScaleY = restScaleY;
    }

    protected internal override Component CloneComponent()
    {
        var c = (Button)base.CloneComponent();
        // the copy gets its own handler list, starting with the template's handlers
        c.onClick = onClick.Copy();
        c.scaled = false;
        return c;
    }
}

/// <summary>Takes presses so nothing beneath it reacts (popup backdrops); an optional tap action.</summary>
public class PointerBlocker : Component, Input.IPointerHandler
{
    public UiEvent onClick { get; private set; } = new();
    public bool BlocksPointer => true;
    public void OnPointerDown(Input.PointerEvent e) { }
    public void OnDrag(Input.PointerEvent e) { }
    public void OnPointerUp(Input.PointerEvent e, bool inside)
    {
        if (inside) onClick.Invoke();
    }

    protected internal override Component CloneComponent()
    {
        var c = (PointerBlocker)base.CloneComponent();
        c.onClick = onClick.Copy();
        return c;
    }
}
