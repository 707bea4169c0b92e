using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Look;

/// <summary>
/// A calm drawn backdrop: a soft vertical gradient, a sun, drifting clouds and rolling hills (or
/// bubbles and stars for the other variants). Slow motion only, so it never distracts from play.
/// Two of these draw it: the still part, kept as a picture, and the moving part above it.
/// </summary>
public sealed class SoftBackground : Component
{
    private float time;

    /// <summary>0 sunny sky, 1 sunset, 2 evening (purple), 3 sea (mint).</summary>
    public int Variant { get; set; }

    /// <summary>Draws only what moves (clouds, twinkling stars, bubbles); otherwise only what stays still, which is kept as a picture.</summary>
    public bool Moving { get; set; }

    protected override void Update() => time += (float)Runtime.Clock.DeltaTime;

    private static readonly Color[][] Gradients =
    {
        new[] { Color.FromHex("#7fd6ff"), Color.FromHex("#d4f3ff") },
        new[] { Color.FromHex("#ffb37a"), Color.FromHex("#ffe7c2") },
        new[] { Color.FromHex("#7a6cf0"), Color.FromHex("#c9b8ff") },
        new[] { Color.FromHex("#5fe0c3"), Color.FromHex("#d7fff3") },
    };

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        int v = Math.Clamp(Variant, 0, Gradients.Length - 1);
        float o = state.Opacity;
        if (Moving) DrawMoving(canvas, state, v, o);
        else DrawStill(canvas, state, v, o);
    }

    private void DrawStill(ICanvas canvas, in DrawState state, int v, float o)
    {
        float w = Node.Width, h = Node.Height;
        var top = Gradients[v][0];
        var bottom = Gradients[v][1];
        const int bands = 24;
        for (int i = 0; i < bands; i++)
        {
            float t = i / (float)(bands - 1);
            float y = h / 2 - (i + 0.5f) * h / bands;
            var at = At(state, 0, y);
            canvas.FillRect(at, w, h / bands + 2, Color.Lerp(top, bottom, t).WithOpacity(o));
        }

        // soft large circles for depth
        Circle(canvas, state, -720, 330, 260, Color.White.WithAlpha(30), o);
        Circle(canvas, state, 780, -160, 340, Color.White.WithAlpha(26), o);
        Circle(canvas, state, 120, 460, 180, Color.White.WithAlpha(22), o);

        if (v == 2) Circle(canvas, state, 690, 330, 90, Color.FromHex("#fff4c4"), o);
        else if (v != 3)
        {
            Circle(canvas, state, 790, 250, 105, Color.FromHex("#fff3a6").WithAlpha(120), o);
            Circle(canvas, state, 790, 250, 76, Color.FromHex("#ffd84a"), o);
        }

        // hills along the bottom
        var hillBack = v switch { 1 => "#ffc98f", 2 => "#5b4ec9", 3 => "#3cc7a8", _ => "#a6e86f" };
        var hillFront = v switch { 1 => "#ff9f6b", 2 => "#463bb0", 3 => "#26b394", _ => "#7ed957" };
        Ellipse(canvas, state, -560, -640, 1500, 560, Color.FromHex(hillBack), o);
        Ellipse(canvas, state, 720, -660, 1500, 520, Color.FromHex(hillBack), o);
        Ellipse(canvas, state, 80, -720, 2300, 520, Color.FromHex(hillFront), o);
    }

    private void DrawMoving(ICanvas canvas, in DrawState state, int v, float o)
    {
        if (v == 2)
        {
            for (int i = 0; i < 14; i++)
            {
                float x = -880 + i * 131 % 1760;
                float y = 120 + (i * 97 % 380);
                float tw = 0.6f + 0.4f * MathF.Sin(time * 1.5f + i);
                IconGraphic.Star(canvas, state.ToCanvas(new Vector2(x, y)), (12 + i % 3 * 6) * state.Scale.X, new Color(255, 244, 180, (byte)(200 * tw * o)));
            }
        }
        else if (v == 3)
        {
            for (int i = 0; i < 12; i++)
            {
                float x = -860 + i * 157 % 1720;
                float y = ((i * 211 + time * (25 + i % 4 * 8)) % 1300) - 650;
                Circle(canvas, state, x, y, 18 + i % 4 * 12, Color.White.WithAlpha(70), o);
            }
        }

        // clouds drifting slowly to the right, wrapping around
        for (int i = 0; i < 4; i++)
        {
            float x = ((i * 560 + time * (14 + i * 4)) % 2400) - 1200;
            float y = 250 + (i % 2) * 140 - i * 20;
            Cloud(canvas, state, x, y, 1 - i * 0.12f, o * (v == 2 ? 0.35f : 0.9f));
        }
    }

    private static DrawState At(in DrawState s, float x, float y) =>
        new(Matrix3x2.CreateTranslation(x, y) * s.World, s.Opacity);

    private static void Circle(ICanvas canvas, in DrawState s, float x, float y, float r, Color c, float o) =>
        canvas.FillCircle(s.ToCanvas(new Vector2(x, y)), r * s.Scale.X, c.WithOpacity(o));

    private static void Ellipse(ICanvas canvas, in DrawState s, float x, float y, float w, float h, Color c, float o) =>
        canvas.FillPie(At(s, x, y), w, h, c.WithOpacity(o), 1);

    private static void Cloud(ICanvas canvas, in DrawState s, float x, float y, float k, float o)
    {
        var c = Color.White.WithOpacity(o);
        Circle(canvas, s, x - 70 * k, y, 52 * k, c, 1);
        Circle(canvas, s, x, y + 26 * k, 70 * k, c, 1);
        Circle(canvas, s, x + 74 * k, y, 56 * k, c, 1);
        canvas.FillRect(At(s, x, y - 22 * k), 200 * k, 64 * k, c, 32 * k);
    }
}
