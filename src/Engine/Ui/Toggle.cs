using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Ui;

/// <summary>
/// A two-state control. A tap flips it (in a group that forbids "none on", a tap on the toggle
/// that is on does nothing). <see cref="Checkmark"/> is shown while on; the background image
/// takes <see cref="OnColor"/>/<see cref="OffColor"/> when they are set.
/// </summary>
public class Toggle : Selectable
{
    private bool on;
    private ToggleGroup? toggleGroup;

    public bool IsOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    /// <summary>Same as <see cref="IsOn"/>.</summary>
    public bool isOn { get => IsOn; set => IsOn = value; }

    /// <summary>The group this toggle belongs to (at most one of a group is on).</summary>
    public ToggleGroup? Group
    {
        get => toggleGroup;
        set
        {
            if (toggleGroup == value) return;
            toggleGroup?.Unregister(this);
            toggleGroup = value;
            toggleGroup?.Register(this);
            if (on) toggleGroup?.NotifyOn(this);
        }
    }

    /// <summary>Same as <see cref="Group"/>.</summary>
    public ToggleGroup? group { get => Group; set => Group = value; }

    /// <summary>Shown while on (a tick, a highlight).</summary>
    public Node? Checkmark { get; set; }

    public Color? OnColor { get; set; }
    public Color? OffColor { get; set; }

    /// <summary>Raised with the new state on every change, on and off.</summary>
    public UiEvent<bool> onValueChanged { get; private set; } = new();

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void Awake()
    {
        base.Awake();
        Checkmark ??= Node.FindChild("Checkmark");
        toggleGroup?.Register(this);
        ApplyLook();
    }

    protected internal override void OnDestroy() => toggleGroup?.Unregister(this);

    protected override void Tapped()
    {
        if (on && toggleGroup is not null && !toggleGroup.AllowSwitchOff) return;
        IsOn = !on;
    }

    private void Set(bool value, bool notify)
    {
        if (on == value) { ApplyLook(); return; }
        on = value;
        ApplyLook();
        if (value) toggleGroup?.NotifyOn(this);
        if (notify) onValueChanged.Invoke(value);
    }

    private void ApplyLook()
    {
        Checkmark?.SetActive(on);
        if (TargetGraphic is not null)
        {
            var c = on ? OnColor : OffColor;
            if (c is not null) TargetGraphic.Color = c.Value;
        }
    }

    protected internal override Component CloneComponent()
    {
        var c = (Toggle)base.CloneComponent();
        c.onValueChanged = onValueChanged.Copy();
        // the copy joins the same group once it is awake
        return c;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false a tap cannot turn the last one off.</summary>
public class ToggleGroup : Component
{
    private List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn && !t.IsDestroyed);

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn && !t.IsDestroyed);

    public void SetAllTogglesOff()
    {
        foreach (var t in toggles.ToArray()) t.IsOn = false;
    }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn && !t.IsDestroyed) t.IsOn = false;
    }

    protected internal override Component CloneComponent()
    {
        var c = (ToggleGroup)base.CloneComponent();
        c.toggles = new List<Toggle>();
        return c;
    }
}
