using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Look;

/// <summary>
/// A kid's round picture: a smiling face on a coloured disc. The colour and hair follow the
/// kid's id, so each kid of a family keeps the same face everywhere; girls get two bunches.
/// </summary>
public sealed class KidAvatar : Component
{
    private static readonly Color[] Backs =
    [
        UiKit.Palette.Sky, UiKit.Palette.Mint, UiKit.Palette.Grape, UiKit.Palette.Orange,
        UiKit.Palette.Pink, UiKit.Palette.Sun, UiKit.Palette.Grass, UiKit.Palette.Coral,
    ];
    private static readonly Color[] Hairs =
    [
        Color.FromHex("#3b2a20"), Color.FromHex("#6b4226"), Color.FromHex("#1f1f2e"), Color.FromHex("#a0522d"),
    ];
    private static readonly Color Skin = Color.FromHex("#ffd9b8");

    /// <summary>Picks the look (the kid's id); 0 draws the neutral "no kid" face.</summary>
    public int Seed { get; set; }

    /// <summary>1 for a girl (<c>Kid.gender</c>).</summary>
    public int Gender { get; set; }

    /// <summary>Who to show, asked every frame (the profile corners follow whoever is the current kid).</summary>
    public Func<(int Seed, int Gender)>? Follow { get; set; }

    protected override void Update()
    {
        if (Follow is { } who) { var (seed, gender) = who(); Show(seed, gender); }
    }

    public void Show(int seed, int gender)
    {
        Seed = seed;
        Gender = gender;
    }

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        float r = MathF.Min(Node.Width, Node.Height) / 2 * state.Scale.X;
        if (r <= 0) return;
        float o = state.Opacity;
        var st = state;
        Vector2 P(float x, float y) => st.ToCanvas(new Vector2(x, y) * MathF.Min(Node.Width, Node.Height) / 2);
        uint h = (uint)Seed * 2654435761u;
        var back = Seed == 0 ? UiKit.Palette.Line : Backs[h % (uint)Backs.Length];
        var hair = Hairs[(h >> 8) % (uint)Hairs.Length];

        canvas.FillCircle(P(0, -0.06f), r * 1.0f, UiKit.Palette.Darker(back).WithOpacity(o));
        canvas.FillCircle(P(0, 0), r, back.WithOpacity(o));
        canvas.FillCircle(P(0, 0), r * 0.9f, Color.White.WithOpacity(o * 0.25f));
        if (Gender == 1)
        {
            canvas.FillCircle(P(-0.58f, 0.12f), r * 0.2f, hair.WithOpacity(o));
            canvas.FillCircle(P(0.58f, 0.12f), r * 0.2f, hair.WithOpacity(o));
        }
        // hair behind the face, then the face
        canvas.FillCircle(P(0, 0.1f), r * 0.6f, hair.WithOpacity(o));
        canvas.FillCircle(P(0, -0.04f), r * 0.52f, Skin.WithOpacity(o));
        // fringe
        canvas.FillCircle(P(-0.2f, 0.36f), r * 0.22f, hair.WithOpacity(o));
        canvas.FillCircle(P(0.08f, 0.4f), r * 0.22f, hair.WithOpacity(o));
        canvas.FillCircle(P(0.3f, 0.32f), r * 0.16f, hair.WithOpacity(o));
        var ink = UiKit.Palette.Ink.WithOpacity(o);
        canvas.FillCircle(P(-0.18f, 0.0f), r * 0.07f, ink);
        canvas.FillCircle(P(0.18f, 0.0f), r * 0.07f, ink);
        canvas.FillCircle(P(-0.3f, -0.16f), r * 0.08f, UiKit.Palette.Pink.WithOpacity(o * 0.8f));
        canvas.FillCircle(P(0.3f, -0.16f), r * 0.08f, UiKit.Palette.Pink.WithOpacity(o * 0.8f));
        // a smile: a short arc of segments
        float t = r * 0.06f;
        for (int i = 0; i < 6; i++)
        {
            float a0 = MathF.PI * (1.2f + i * 0.1f), a1 = MathF.PI * (1.2f + (i + 1) * 0.1f);
            canvas.Line(P(0.2f * MathF.Cos(a0), -0.1f + 0.2f * MathF.Sin(a0)), P(0.2f * MathF.Cos(a1), -0.1f + 0.2f * MathF.Sin(a1)), t, ink);
        }
        if (Gender == 1)
        {
            // a little bow
            var bow = UiKit.Palette.Coral.WithOpacity(o);
            canvas.FillTriangle(P(0.32f, 0.5f), P(0.54f, 0.64f), P(0.52f, 0.38f), bow);
            canvas.FillTriangle(P(0.32f, 0.5f), P(0.12f, 0.64f), P(0.16f, 0.4f), bow);
            canvas.FillCircle(P(0.33f, 0.5f), r * 0.07f, bow);
        }
    }
}
