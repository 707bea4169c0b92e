using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;

namespace KidMotion.App.Games.Common;

/// <summary>A circle that bursts outwards and vanishes (a screen wipe between game steps).</summary>
public class CircleFadeOut : Component
{
    public void FadeOut(Action? handle = null)
    {
        Node.KillTweens();
        Node.Scale = 1;
        Node.ScaleTo(10, 0.2f);
        Node.FadeTo(0.2f, 0.05f).OnComplete(() =>
            Node.FadeTo(0, 0.14f).OnComplete(() => handle?.Invoke()));
    }
}
