using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.App.Look;

namespace KidMotion.App.Games.Gcbm.Look;

/// <summary>A round bonus badge, one look per kind, gently bobbing.</summary>
public class BonusLook : Component
{
    public BONUS_TYPE type;
    private float clock;

    protected override void Update() => clock += (float)Runtime.Clock.DeltaTime;

    public static Color ColorOf(BONUS_TYPE t) => t switch
    {
        BONUS_TYPE.SPEED => Colors.Orange,
        BONUS_TYPE.X2 => Colors.Purple,
        BONUS_TYPE.X3 => Colors.Pink,
        BONUS_TYPE.PROTECTED => Colors.Blue,
        _ => Colors.Gold,
    };

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        var c = ColorOf(type);
        var o = new Vector2(0, 8 * MathF.Sin(clock * 4));
        p.Circle(o, 78, c.WithAlpha(70));
        p.Circle(o, 64, Color.White);
        p.Circle(o, 56, c);
        p.Ellipse(o + new Vector2(-18, 26), 44, 20, Color.White.WithAlpha(110), 20);
        Glyph(p, type, o, clock);
    }

    /// <summary>The white sign of a bonus kind, centred on <paramref name="o"/>.</summary>
    internal static void Glyph(Paint p, BONUS_TYPE type, Vector2 o, float clock, float size = 1)
    {
        var white = Color.White;
        switch (type)
        {
            case BONUS_TYPE.SPEED:
                p.Triangle(o + new Vector2(8, 38) * size, o + new Vector2(-22, -4) * size, o + new Vector2(4, -4) * size, white);
                p.Triangle(o + new Vector2(-6, 4) * size, o + new Vector2(20, 4) * size, o + new Vector2(-8, -38) * size, white);
                break;
            case BONUS_TYPE.X2:
                p.Text("x2", o, 54 * size, white);
                break;
            case BONUS_TYPE.X3:
                p.Text("x3", o, 54 * size, white);
                break;
            case BONUS_TYPE.PROTECTED:
                p.Rect(o + new Vector2(0, 10) * size, 54 * size, 40 * size, white, 8 * size);
                p.Triangle(o + new Vector2(-27, -6) * size, o + new Vector2(27, -6) * size, o + new Vector2(0, -36) * size, white);
                p.Rect(o + new Vector2(0, 2) * size, 10 * size, 36 * size, ColorOf(type), 3 * size);
                p.Rect(o + new Vector2(0, 8) * size, 32 * size, 10 * size, ColorOf(type), 3 * size);
                break;
            default:
                p.Star(o, 40 * size, 17 * size, white, clock * 40);
                break;
        }
    }
}

/// <summary>A bonus kind's sign alone (on its badge in the score bar).</summary>
public class BonusIconLook : Component
{
    public BONUS_TYPE type;

    public override void Draw(ICanvas canvas, in DrawState state) =>
        BonusLook.Glyph(new Paint(canvas, state), type, new Vector2(0, 4), 0, 0.75f);
}

/// <summary>
/// A bonus badge in the score bar while its effect lasts: a bar along its foot shrinks with the
/// time left, and the badge leaves when the effect ends. An effect without a fixed time (the
/// shield) keeps the badge, bar full, while it holds.
/// </summary>
public class BadgeTimer : Component
{
    /// <summary>Seconds the current effect lasts (0: no fixed time).</summary>
    public float duration;
    /// <summary>Seconds left.</summary>
    public float remaining;
    private Func<bool>? holds;

    /// <summary>Fraction of the effect's time still left (1 for an effect without a fixed time).</summary>
    public float Left => duration > 0 ? Math.Clamp(remaining / duration, 0, 1) : 1;

    /// <summary>Shows the badge for <paramref name="seconds"/>, the bar full at first.</summary>
    public void Run(float seconds)
    {
        holds = null;
        duration = remaining = seconds;
        Node.SetActive(true);
    }

    /// <summary>Shows the badge for as long as <paramref name="on"/> says the effect holds.</summary>
    public void Hold(Func<bool> on)
    {
        holds = on;
        duration = remaining = 0;
        Node.SetActive(true);
    }

    protected override void Update()
    {
        if (holds is not null)
        {
            if (!holds()) Node.SetActive(false);
            return;
        }
        remaining -= (float)Runtime.Clock.DeltaTime;
        if (remaining <= 0) Node.SetActive(false);
    }

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        float w = Node.Width - 28, h = 10;
        var track = new DrawState(Matrix3x2.CreateTranslation(0, -Node.Height / 2 + 12) * state.World, state.Opacity);
        canvas.FillRect(track, w, h, new Color(0, 0, 0, 70).WithOpacity(state.Opacity), h / 2);
        float fill = w * Left;
        if (fill < 1) return;
        var bar = new DrawState(Matrix3x2.CreateTranslation(-(w - fill) / 2, -Node.Height / 2 + 12) * state.World, state.Opacity);
        canvas.FillRect(bar, fill, h, Color.White.WithOpacity(state.Opacity), h / 2);
    }
}
