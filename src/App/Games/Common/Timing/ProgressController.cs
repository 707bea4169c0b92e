/*
 * Shows a percentage as text and as a bar width, driven by a tween that Awake starts and that
 * hands each value to SetPercent; linear easing moves it 20 points a second.
 */
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Games.Common;

/// <summary>A percentage bar: the front bar's width and a "%" text. When created it runs 0 to 100 over 5 s.</summary>
public class ProgressController : Component
{
    public static ProgressController? Instance { get => AppState.Live<ProgressController>(); set => AppState.SetLive(value); }

    public int maxWidth;
    public int minWidth;
    public Node? progressFG;
    public Label? txtPercent;

    protected override void Awake()
    {
        Instance = this;
        Runtime.Tweens.Value(0, 100, 5, SetPercent, this).SetEase(Ease.Linear);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SetPercent(float p)
    {
        if (txtPercent is not null) txtPercent.Text = ((int)p).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        if (progressFG is null) return;
        int width = (int)(maxWidth * p / 100);
        // Small non-zero widths are raised to minWidth while zero stays empty: with maxWidth 400
        // and minWidth 30, 5 percent gives 20, drawn as 30.
        if (width > 0 && width < minWidth) width = minWidth;
        progressFG.Width = width;
    }
}
