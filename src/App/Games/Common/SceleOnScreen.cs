using System.Numerics;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Timing;

namespace KidMotion.App.Games.Common;

/// <summary>Fits an object to narrow screens: scales it by the screen's width at 1080 units high.</summary>
public class SceleOnScreen : Component
{
    /// <summary>
    /// Size of the screen in pixels. The window letterboxes one 1920x1080 canvas, so by default the
    /// content always sees that size; a host with another shape sets this.
    /// </summary>
    public static Func<Vector2> ScreenSize { get => AppState.Current.ScreenSize; set => AppState.Current.ScreenSize = value; }

    protected override void Awake() => StartSequence(Fit());

    private IEnumerator<Wait?> Fit()
    {
        // a window that is still being created reports a square size
        while (ScreenSize().X == ScreenSize().Y) yield return Wait.Frame;
        var size = ScreenSize();
        int w = (int)(size.X * 1080 / size.Y);
        int c = w / 2 - 360;
        if (w >= 722 && w <= 1751) Node.Scale = c / 516f;
        Log.Info(c.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
