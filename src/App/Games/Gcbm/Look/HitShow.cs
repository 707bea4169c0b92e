using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Tweens;
using KidMotion.App.Look;

namespace KidMotion.App.Games.Gcbm.Look;

/// <summary>
/// Shows the moment the calf hits something, before any result: it bumps back and wobbles, a
/// burst flashes where it hit, and the play field shakes. Sits on the calf.
/// </summary>
public class HitShow : Component
{
    /// <summary>The layer that shakes (the play field).</summary>
    public Node? shake;
    /// <summary>The burst drawn behind the calf (a sibling before it), shown while the hit plays.</summary>
    public Node? burst;

    /// <summary>Seconds the bump and the shake last.</summary>
    public const float Duration = 0.6f;
    public const float ShakeAmplitude = 22;

    /// <summary>Times the hit was shown.</summary>
    public int Plays { get; private set; }

    public bool IsPlaying { get; private set; }

    private float baseX;

    public void Play()
    {
        Plays++;
        IsPlaying = true;
        var calf = Node;
        calf.KillTweens();
        calf.Scale = 1.3f;
        calf.ScaleTo(1, Duration).SetEase(Ease.OutBack);
        calf.Rotation = 0;
        calf.RotateTo(-18, Duration / 3).OnComplete(() => calf.RotateTo(0, Duration * 2 / 3).SetEase(Ease.OutBack));
        calf.MoveLocalX(calf.X - 40, Duration / 3).SetEase(Ease.OutQuad);
        if (burst is not null)
        {
            var b = burst;
            b.KillTweens();
            b.SetActive(true);
            b.X = calf.X;
            b.Y = calf.Y;
            b.Opacity = 1;
            b.Scale = 0.6f;
            b.ScaleTo(1.4f, Duration);
            b.FadeTo(0, Duration).OnComplete(() => b.SetActive(false));
        }
        if (shake is not null)
        {
            var field = shake;
            Runtime.Tweens.Kill(this);
            baseX = field.X;
            Runtime.Tweens.Value(0, 1, Duration, t => field.X = baseX + ShakeAmplitude * (1 - t) * MathF.Sin(t * 38), this)
                .OnComplete(() =>
                {
                    field.X = baseX;
                    IsPlaying = false;
                });
        }
        else Runtime.Tweens.Value(0, 1, Duration, _ => { }, this).OnComplete(() => IsPlaying = false);
    }
}

/// <summary>A bright jagged star that flashes at a hit.</summary>
public class HitBurstLook : Component
{
    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        const int spikes = 9;
        for (int i = 0; i < spikes; i++)
        {
            float a = i * MathF.Tau / spikes, b = a + MathF.Tau / spikes / 2, c = a - MathF.Tau / spikes / 2;
            float outer = i % 2 == 0 ? 100 : 80;
            p.Triangle(Dir(a) * outer, Dir(b) * 46, Dir(c) * 46, Colors.Sun);
            p.Triangle(Dir(a) * outer * 0.7f, Dir(b) * 30, Dir(c) * 30, Color.White);
        }
        p.Circle(Vector2.Zero, 46, Colors.Sun);

        static Vector2 Dir(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));
    }
}
