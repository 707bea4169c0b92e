/*
 * Loops the node's scale between 1 and 1.06 while enabled, 0.9 s each way. Both hooks reset it to
 * 1, so a restart never begins half-grown.
 */
using System.Globalization;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;

namespace KidMotion.App.Look;

/// <summary>A slow, gentle grow-and-shrink that invites a tap.</summary>
public sealed class Breathe : Component
{
    protected override void OnEnable()
    {
        Node.KillTweens();
        Node.Scale = 1;
        Node.ScaleTo(1.06f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        if (Node.Runtime is not null) Node.KillTweens();
        Node.Scale = 1;
    }
}
