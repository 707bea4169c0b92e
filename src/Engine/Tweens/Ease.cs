/*
 * Turns a tween's linear progress into the fraction its setter applies, through a stateless switch
 * that starts at 0 and ends at 1 for each curve, though the back and elastic ones leave that range
 * in between.
 */
namespace KidMotion.Engine.Tweens;

public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine, InBack, OutBack, InOutBack, OutBounce, OutElastic,
}

/// <summary>
/// Yoyo plays odd-numbered cycles backwards by passing 1 - t to the easing; Incremental reads the
/// start values again before each new cycle.
/// </summary>
public enum LoopType { Restart, Yoyo, Incremental }

public static class Easing
{
    private const float Overshoot = 1.70158f;

    /// <summary>Maps linear progress t (0..1) to eased progress.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // Dips below zero first: t = 0.5 gives 0.25 * (1.35079 - 1.70158), about -0.088, so
            // setters must accept values outside their range.
            case Ease.InBack: return t * t * ((Overshoot + 1) * t - Overshoot);
            case Ease.OutBack: { float u = t - 1; return u * u * ((Overshoot + 1) * u + Overshoot) + 1; }
            case Ease.InOutBack:
            {
                float s = Overshoot * 1.525f;
                float u = t * 2;
                if (u < 1) return 0.5f * (u * u * ((s + 1) * u - s));
                u -= 2;
                return 0.5f * (u * u * ((s + 1) * u + s) + 2);
            }
            case Ease.OutBounce:
            {
                const float n = 7.5625f, d = 2.75f;
                if (t < 1 / d) return n * t * t;
                // Each later arc shifts t to its own centre, so the offset is the arc's lowest
                // value.
                if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
                if (t < 2.5 / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
                t -= 2.625f / d;
                return n * t * t + 0.984375f;
            }
            case Ease.OutElastic:
                // Returns the ends exactly, since the formula gives about 1.0005 at t = 1.
                if (t is 0 or 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            default: return t;
        }
    }
}
