using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Ui;

/// <summary>Inner margins of a layout, canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }

    /// <summary>The same margin on every side.</summary>
    public static implicit operator Padding(float all) => new(all);
    public static readonly Padding None = new(0);
}

public enum Alignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Places the node's active children in a column or a row, every frame. Positions are local
/// centres (y up); the first child is at the top (column) or the left (row).
/// </summary>
public abstract class LayoutGroup : Component
{
    public float Spacing { get; set; }
    public Padding Padding { get; set; } = Padding.None;
    public Alignment ChildAlignment { get; set; } = Alignment.UpperCenter;

    /// <summary>Stretches each child across the cross axis (width in a column, height in a row).</summary>
    public bool ControlChildSize { get; set; }

    /// <summary>Resizes this node along the main axis to fit its children and padding.</summary>
    public bool FitContent { get; set; }

    protected abstract bool IsVertical { get; }

    protected internal override void OnEnable() => Arrange();
    protected internal override void Start() => Arrange();
    protected internal override void Update() => Arrange();
    protected internal override void LateUpdate() => Arrange();

    [ThreadStatic] private static List<Node>? scratch;

    /// <summary>Places the children now (also runs every frame).</summary>
    public void Arrange()
    {
        var node = Node;
        if (node is null) return;
        // runs twice a frame for every list: one list per thread, reused, so arranging allocates nothing
        var kids = scratch ??= new List<Node>();
        kids.Clear();
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && children[i].GetComponent<LayoutIgnore>() is null) kids.Add(children[i]);

        bool v = IsVertical;
        var pad = Padding;
        float mainTotal = 0;
        foreach (var k in kids) mainTotal += v ? k.Height * k.ScaleY : k.Width * k.ScaleX;
        if (kids.Count > 1) mainTotal += Spacing * (kids.Count - 1);

        if (FitContent)
        {
            if (v) node.Height = mainTotal + pad.Top + pad.Bottom;
            else node.Width = mainTotal + pad.Left + pad.Right;
        }

        float w = node.Width, h = node.Height;
        int col = (int)ChildAlignment % 3; // 0 left, 1 centre, 2 right
        int row = (int)ChildAlignment / 3; // 0 upper, 1 middle, 2 lower

        if (v)
        {
            float avail = h - pad.Top - pad.Bottom;
            float slack = avail - mainTotal;
            float y = h / 2 - pad.Top - (row == 1 ? slack / 2 : row == 2 ? slack : 0);
            float innerW = w - pad.Left - pad.Right;
            foreach (var k in kids)
            {
                if (ControlChildSize) k.Width = innerW / MathF.Max(k.ScaleX, 1e-4f);
                float kh = k.Height * k.ScaleY, kw = k.Width * k.ScaleX;
                k.Y = y - kh / 2;
                k.X = col switch
                {
                    0 => -w / 2 + pad.Left + kw / 2,
                    2 => w / 2 - pad.Right - kw / 2,
                    _ => (pad.Left - pad.Right) / 2,
                };
                y -= kh + Spacing;
            }
        }
        else
        {
            float avail = w - pad.Left - pad.Right;
            float slack = avail - mainTotal;
            float x = -w / 2 + pad.Left + (col == 1 ? slack / 2 : col == 2 ? slack : 0);
            float innerH = h - pad.Top - pad.Bottom;
            foreach (var k in kids)
            {
                if (ControlChildSize) k.Height = innerH / MathF.Max(k.ScaleY, 1e-4f);
                float kh = k.Height * k.ScaleY, kw = k.Width * k.ScaleX;
                k.X = x + kw / 2;
                k.Y = row switch
                {
                    0 => h / 2 - pad.Top - kh / 2,
                    2 => -h / 2 + pad.Bottom + kh / 2,
                    _ => (pad.Bottom - pad.Top) / 2,
                };
                x += kw + Spacing;
            }
        }
    }
}

/// <summary>A column: children from the top down.</summary>
public class VerticalLayout : LayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>A row: children from left to right.</summary>
public class HorizontalLayout : LayoutGroup
{
    public HorizontalLayout() => ChildAlignment = Alignment.MiddleLeft;
    protected override bool IsVertical => false;
}

/// <summary>Marks a child that its parent's layout leaves where it is.</summary>
public class LayoutIgnore : Component { }

/// <summary>
/// Keeps the node's left edge at <see cref="Left"/> (parent-local x) whatever its width, so a bar
/// whose width is tweened grows to the right.
/// </summary>
public class AnchorLeft : Component
{
    public AnchorLeft() { }
    public AnchorLeft(float left) => Left = left;

    public float Left { get; set; }

    protected internal override void Awake() => Apply();
    protected internal override void Update() => Apply();
    protected internal override void LateUpdate() => Apply();

    public void Apply()
    {
        if (Node is not null) Node.X = Left + Node.Width * Node.ScaleX / 2;
    }
}
