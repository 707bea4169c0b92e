using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;

namespace KidMotion.App.Games.Common;

/// <summary>
/// Base of the effects that loop from the moment their object is shown. Each showing starts
/// again from the values the object had when it first appeared.
/// </summary>
public abstract class LoopingEffect : Component
{
    private bool captured;
    private float x, y, opacity;

    protected override void OnEnable()
    {
        if (!captured)
        {
            x = Node.X;
            y = Node.Y;
            opacity = Node.Opacity;
            captured = true;
        }
        Node.KillTweens();
        Node.X = x;
        Node.Y = y;
        Node.Opacity = opacity;
        Begin();
    }

    protected override void OnDisable()
    {
        if (Node.Runtime is not null) Node.KillTweens();
    }

    protected abstract void Begin();
}

/// <summary>Text that breathes: opacity to 0.7 and back, forever.</summary>
public class PingPong : LoopingEffect
{
    protected override void Begin() => Node.FadeTo(0.7f, 1).SetLoops(-1, LoopType.Yoyo);
}

/// <summary>Floats up and down: local y to 290 and back, forever.</summary>
public class FlyPingPong : LoopingEffect
{
    protected override void Begin() => Node.MoveLocalY(290, 1).SetLoops(-1, LoopType.Yoyo);
}

/// <summary>Slides to local x -38 again and again, restarting from its place each time (a pointing hint).</summary>
public class MoveXAnim : LoopingEffect
{
    protected override void Begin() => Node.MoveLocalX(-38, 0.5f).SetLoops(-1, LoopType.Restart);
}

/// <summary>Blinks: opacity from 1 to 0.5 over <see cref="time"/> s after <see cref="customDelay"/> s, then every <see cref="delay"/> s.</summary>
public class FirstJumpFade : LoopingEffect
{
    public float time = 0.5f;
    public float customDelay = 1;
    public float delay = 1;

    protected override void Begin() => FadeOnce();

    private void FadeOnce()
    {
        Node.Opacity = 1;
        Node.FadeTo(0.5f, time).SetDelay(customDelay).OnComplete(() =>
        {
            customDelay = delay;
            if (IsActiveAndEnabled) FadeOnce();
        });
    }
}
