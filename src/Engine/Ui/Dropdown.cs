using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Ui;

/// <summary>
/// A closed box that shows the chosen entry; a tap opens the list of <see cref="Options"/> below it
/// (above when there is no room), a tap on an entry picks it, a tap anywhere else closes the list.
/// The caption is the label child "Label" unless <see cref="CaptionText"/> is set.
/// </summary>
public class Dropdown : Selectable
{
    private int value;
    private Node? list;

    public List<string> Options { get; set; } = new();

    /// <summary>Index of the chosen entry. Setting it shows the entry and raises <see cref="onValueChanged"/> when it changed.</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }


    public Label? CaptionText { get; set; }

    /// <summary>Text of the chosen entry ("" when there are no entries).</summary>
    public string SelectedText => value >= 0 && value < Options.Count ? Options[value] : "";

    public UiEvent<int> onValueChanged { get; private set; } = new();

    public bool IsExpanded => list is not null && !list.IsDestroyed;

    // look of the open list
    public float ItemHeight { get; set; } = 96;
    public float MaxListHeight { get; set; } = 560;
    public float FontSize { get; set; } = 40;
    public Color ListColor { get; set; } = Color.White;
    public Color ItemTextColor { get; set; } = new(43, 58, 103);
    public Color HighlightColor { get; set; } = new(189, 235, 255);
    public Color ArrowColor { get; set; } = new(43, 58, 103);
    public Color BackdropColor { get; set; } = new(0, 0, 0, 40);

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Writes the chosen entry into the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is not null) CaptionText.Text = SelectedText;
    }

    protected internal override void Awake()
    {
        base.Awake();
        CaptionText ??= Node.FindChild("Label")?.GetComponent<Label>();
        if (CaptionText is not null && CaptionText.Text.Length == 0) RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected internal override void OnDestroy() => Hide();

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != value;
        value = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(value);
    }

    protected override void Tapped()
    {
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list of entries on top of the screen.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var root = Node.Root;
        var state = new DrawState(Node.WorldMatrix, 1);
        float scale = state.Scale.Y;
        float w = Node.Width * state.Scale.X;
        float listH = MathF.Min(MaxListHeight, Options.Count * ItemHeight + 16);
        var at = Node.WorldPosition;
        float below = at.Y - Node.Height * scale / 2 - listH / 2 - 6;
        float above = at.Y + Node.Height * scale / 2 + listH / 2 + 6;
        float y = below - listH / 2 >= -540 || above + listH / 2 > 540 ? below : above;

        list = root.AddChild("Dropdown List", 1920 * 2, 1080 * 2);
        list.AddComponent(new Image(BackdropColor));
        list.AddComponent<PointerBlocker>().onClick.AddListener(Hide);

        var panel = list.AddChild("Panel", w, listH, at.X, y);
        panel.AddComponent(new Image(ListColor, ImageShape.RoundedRect, 22)
        {
            ShadowColor = new Color(20, 40, 90, 60), OutlineColor = new Color(216, 228, 245), OutlineWidth = 3,
        });
        var view = panel.AddChild("View", w - 16, listH - 16);
        var scroll = view.AddComponent(new ScrollView { MovementType = MovementType.Clamped });
        var content = view.AddChild("Content", w - 16, 0);
        content.AddComponent(new VerticalLayout { FitContent = true, ControlChildSize = true });
        scroll.Content = content;
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = content.AddChild($"Item {i}", w - 16, ItemHeight);
            item.AddComponent(new Image(i == value ? HighlightColor : ListColor, ImageShape.RoundedRect, 16));
            var b = item.AddComponent(new Button { PressedScale = 1 });
            b.onClick.AddListener(() => Pick(index));
            var label = item.AddChild("Label", w - 60, ItemHeight);
            label.AddComponent(new Label(Options[i], FontSize) { Color = ItemTextColor, Align = TextAlign.Left, RichText = false, ShrinkToFit = true });
        }
        content.GetComponent<VerticalLayout>()!.Arrange();
        // show the chosen entry when the list is long
        if (Options.Count * ItemHeight > listH) scroll.VerticalNormalizedPosition = 1 - value / (float)Math.Max(1, Options.Count - 1);
    }

    /// <summary>Closes the list without choosing.</summary>
    public void Hide()
    {
        if (list is null) return;
        var l = list;
        list = null;
        if (!l.IsDestroyed) l.Destroy();
    }

    private void Pick(int index)
    {
        Hide();
        Value = index;
    }

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        // the "open me" arrow at the right end
        float s = MathF.Min(Node.Height * 0.22f, 28);
        var c = new Vector2(Node.Width / 2 - s * 1.8f, -s * 0.1f);
        canvas.FillTriangle(state.ToCanvas(c + new Vector2(-s, s * 0.55f)), state.ToCanvas(c + new Vector2(s, s * 0.55f)),
            state.ToCanvas(c + new Vector2(0, -s * 0.6f)), ArrowColor.WithOpacity(state.Opacity));
    }

    protected internal override Component CloneComponent()
    {
        var c = (Dropdown)base.CloneComponent();
        c.Options = new List<string>(Options);
        c.onValueChanged = onValueChanged.Copy();
        c.list = null;
        return c;
    }
}
