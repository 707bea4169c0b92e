using System.Globalization;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;
using KidMotion.App.Records;

namespace KidMotion.App.Accounts;

/// <summary>
/// One wheel column of the birthday picker (year, month or day). The column's scroll view moves
/// <see cref="content"/>; the entry nearest to the rest position is the selected one, shown fully
/// opaque while the others are dimmed, and a slow or released wheel snaps onto it.
/// </summary>
public class InitDateTimeInput : Component
{
    // the entries beside the chosen one stay readable (about 3.5:1 on the white card)
    public const float DimOpacity = 0.6f;
    /// <summary>Wheel speeds (canvas units per second) at or under which the column snaps.</summary>
    public const float SnapSpeed = 20;

    public int indexSelect;
    public Node? content;
    public float[] pos = [];
    public float spacing;
    public float heightContentChild;
    public float firstPosContent;
    public bool checkYear;
    /// <summary>Template of a year entry (hidden).</summary>
    public Label? textYear;

    private ScrollView? scroll;
    private readonly List<Label> texts = new();
    private bool ready;

    public ScrollView? Scroll => scroll;

    /// <summary>The texts of the column, in order.</summary>
    public IReadOnlyList<Label> Texts => texts;

    protected override void Awake()
    {
        scroll = Node.GetComponent<ScrollView>();
        if (content is null) return;
        if (checkYear && textYear is not null)
        {
            textYear.Node.SetActive(false);
            int thisYear = KidDates.LocalNow.Year;
            for (int y = GVs.FIRST_YEAR; y <= thisYear; y++)
            {
                var entry = textYear.Node.Clone(content, "year_" + y.ToString(CultureInfo.InvariantCulture));
                entry.GetComponent<Label>()!.Text = "Năm " + y.ToString(CultureInfo.InvariantCulture);
                entry.SetActive(true);
            }
        }
        foreach (var child in content.Children)
            if (child.ActiveSelf && child.GetComponent<Label>() is { } label) texts.Add(label);
        for (int i = 1; i < texts.Count; i++) SetOpacity(texts[i], DimOpacity);
        // a tap on an entry rolls the wheel to it
        for (int i = 0; i < texts.Count; i++)
        {
            int k = i;
            var node = texts[i].Node;
            (node.GetComponent<Button>() ?? node.AddComponent(new Button { PressedScale = 1 })).onClick.AddListener(() => RollTo(k));
        }
        if (scroll is not null)
        {
            scroll.onValueChanged.AddListener(_ => OnScroll());
            scroll.onEndDrag.AddListener(OnScroll);
        }
    }

    // Start: by then the scroll view has laid the column out and put it at its first entry
    // (unless the picker was opened on a date first, which measured it already)
    protected override void Start()
    {
        if (!ready) Measure();
    }

    private void Measure()
    {
        if (content is null || texts.Count == 0) return;
        content.GetComponent<LayoutGroup>()?.Arrange();
        spacing = content.GetComponent<LayoutGroup>()?.Spacing ?? 0;
        heightContentChild = texts[0].Node.Height;
        firstPosContent = content.Y;
        pos = new float[texts.Count];
        pos[0] = firstPosContent;
        for (int i = 1; i < pos.Length; i++) pos[i] = pos[i - 1] + spacing + heightContentChild;
        if (scroll is not null) scroll.ScrollSensitivity = spacing + heightContentChild;
        ready = true;
        Highlight(Nearest(content.Y));
    }

    /// <summary>The entry whose rest position, cut to a whole number, is closest to <paramref name="y"/>; the lowest on a tie.</summary>
    public int Nearest(float y)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int k = 0; k < pos.Length; k++)
        {
            float d = MathF.Abs(MathF.Truncate(pos[k]) - y);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = k;
            }
        }
        return best;
    }

    private void OnScroll()
    {
        if (!ready || content is null || scroll is null) return;
        int k = Nearest(content.Y);
        // rolling to a tapped entry: it snaps there itself
        if (rolling) return;
        Highlight(k);
        if (scroll.IsDragging || MathF.Abs(scroll.Velocity.Y) > SnapSpeed) return;
        if (MathF.Abs(content.Y - pos[k]) < 0.01f) return;
        scroll.StopMovement();
        content.KillTweens();
        content.MoveLocalY(pos[k], 0.01f).OnComplete(() => Highlight(k));
    }

    /// <summary>Puts the column on entry <paramref name="k"/> at once (opening the picker on a date).</summary>
    public void Select(int k)
    {
        if (!ready) Measure();
        if (content is null || pos.Length == 0) return;
        k = Math.Clamp(k, 0, pos.Length - 1);
        scroll?.StopMovement();
        content.KillTweens();
        content.Y = pos[k];
        Highlight(k);
    }

    private void RollTo(int k)
    {
        if (!ready) Measure();
        if (content is null || k < 0 || k >= pos.Length) return;
        scroll?.StopMovement();
        content.KillTweens();
        Highlight(k);
        rolling = true;
        content.MoveLocalY(pos[k], 0.2f).OnComplete(() =>
        {
            rolling = false;
            Highlight(k);
        });
    }

    private bool rolling;

    private void Highlight(int k)
    {
        indexSelect = k;
        for (int i = 0; i < texts.Count; i++) SetOpacity(texts[i], i == k ? 1 : DimOpacity);
    }

    private static void SetOpacity(Label label, float opacity) =>
        label.Color = label.Color.WithAlpha((byte)Math.Clamp(MathF.Round(opacity * 255), 0, 255));
}
