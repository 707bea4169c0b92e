using KidMotion.Engine.Audio;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Games.Common;

/// <summary>
/// The level bar: progress points fill it towards the next level; a level-up changes its
/// pictures and label. The bar is the child "process", its label picture "process_label".
/// </summary>
public class LevelController : Component
{
    /// <summary>Bar picture per level.</summary>
    public Bitmap?[] sptLevel = Array.Empty<Bitmap?>();
    /// <summary>Label picture per level.</summary>
    public Bitmap?[] sptLevelLabel = Array.Empty<Bitmap?>();
    public Node? rtProcess;
    public Image? imgProcess;
    public Image? imgProcessLabel;
    public Label? txtLevel;
    public int _level = 1;
    public int _point;

    /// <summary>Bar width when empty, and what a full bar adds to it.</summary>
    public const float EmptyWidth = 122, FullWidth = 810;

    /// <summary>Progress points that fill the bar at each level.</summary>
    public static int PointsToFill(int level) => level switch { 1 => 14, 2 => 36, _ => 66 };

    private SoundSource? sound;

    protected override void Awake()
    {
        rtProcess ??= Node.FindDeep("process");
        imgProcess ??= rtProcess?.GetComponent<Image>();
        imgProcessLabel ??= Node.FindDeep("process_label")?.GetComponent<Image>();
        sound = Node.GetComponent<SoundSource>();
    }

    public void SetProcess(float p)
    {
        if (rtProcess is null) return;
        float width = Math.Min(Math.Max(p, 0), 1) * FullWidth + EmptyWidth;
        // a newer change replaces the one still under way
        rtProcess.KillTweens();
        rtProcess.SizeTo(width, rtProcess.Height, 0.55f);
    }

    public void AddPoint(int i)
    {
        _point += i;
        SetProcess(_point / (float)PointsToFill(_level));
    }

    /// <summary>Exactly full: the game adds 2 at level 1 and 4 at level 2, so the totals are met exactly.</summary>
    public bool CheckLevelUp() => (_level == 1 && _point == 14) || (_level == 2 && _point == 36);

    public void ResetPoint()
    {
        _point = 0;
        SetProcess(0);
    }

    public void ChangeLevel(int level)
    {
        sound?.Play();
        _level = level;
        _point = 0;
        SetProcess(0);
        int i = level - 1;
        if (imgProcess is not null && i >= 0 && i < sptLevel.Length) imgProcess.Sprite = sptLevel[i];
        if (imgProcessLabel is not null && i >= 0 && i < sptLevelLabel.Length) imgProcessLabel.Sprite = sptLevelLabel[i];
        if (txtLevel is not null) txtLevel.Text = "LV" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Keeps a node's left edge in place while its width changes (a bar that grows to the right).</summary>
public class LeftAnchored : Component
{
    /// <summary>Local x of the left edge.</summary>
    public float left;

    protected override void LateUpdate() => Node.X = left + Node.Width / 2;
}

/// <summary>
/// Draws the part of a measured bar past its empty stub: <see cref="fill"/> is as wide as
/// <see cref="measure"/> less <see cref="less"/>, grows right from <see cref="left"/>, and is
/// hidden while there is nothing to show.
/// </summary>
public class BarFill : Component
{
    public Node? measure;
    public Node? fill;
    public float less;
    /// <summary>Local x of the fill's left edge.</summary>
    public float left;

    protected override void LateUpdate()
    {
        if (measure is null || fill is null) return;
        float width = MathF.Max(0, measure.Width - less);
        fill.Width = width;
        fill.X = left + width / 2;
        bool shown = width >= 1;
        if (fill.ActiveSelf != shown) fill.SetActive(shown);
    }
}
