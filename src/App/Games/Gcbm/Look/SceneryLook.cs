using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.App.Look;

namespace KidMotion.App.Games.Gcbm.Look;

/// <summary>
/// The sky behind the game: bands of blue, a sun, far hills and slow clouds. With a camera
/// picture the sky is only a light wash, so the child still sees themself.
/// </summary>
public class SkyLook : Component
{
    /// <summary>0..1: how much of the sky covers what lies behind it.</summary>
    public float cover = 1;
    /// <summary>Draw only while the camera gives a picture (the wash over it).</summary>
    public bool onlyOverPicture;
    /// <summary>Draw only the drifting clouds; otherwise the sky without them, which stays still.</summary>
    public bool clouds;
    private float clock;

    private static readonly (float X, float Y, float S)[] Clouds =
    {
        (-700, 330, 1.1f), (-150, 410, 0.8f), (420, 300, 1.3f), (900, 420, 0.9f), (1250, 250, 1f),
    };

    protected override void Update() => clock += (float)Runtime.Clock.DeltaTime;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var picture = KidMotion.App.Pose.WebCamSource.Instance?.Picture;
        if (onlyOverPicture && picture is null) return;
        // a camera picture as wide as the screen hides the whole sky: no need to draw it
        if (!onlyOverPicture && picture is { Height: > 0 } && 1080f * picture.Width / picture.Height >= 1920) return;
        var p = new Paint(canvas, state);
        if (clouds)
        {
            foreach (var (x0, y, s) in Clouds)
            {
                float x = (x0 - clock * 25 * s + 3000) % 2600 - 1300;
                Cloud(p, new(x, y), s);
            }
            return;
        }
        byte a = (byte)(255 * Math.Clamp(cover, 0, 1));
        if (cover < 1)
        {
            // see-through bands would double up where they meet: one even wash instead
            p.Rect(Vector2.Zero, 1920, 1080, Color.Lerp(Colors.SkyTop, Colors.SkyBottom, 0.6f).WithAlpha(a));
            return;
        }
        const int bands = 18;
        for (int i = 0; i < bands; i++)
        {
            float t = i / (float)(bands - 1);
            float y = 540 - (i + 0.5f) * 1080f / bands;
            p.Rect(new(0, y), 1920, 1080f / bands + 1, Color.Lerp(Colors.SkyTop, Colors.SkyBottom, t).WithAlpha(a));
        }
        if (cover < 0.5f) return;
        p.Circle(new(-560, 380), 120, Colors.Sun.WithAlpha(70));
        p.Circle(new(-560, 380), 86, Colors.Sun);
        // far hills
        p.Ellipse(new(-620, -470), 1100, 420, Color.FromHex("#9ee08a"));
        p.Ellipse(new(380, -500), 1300, 380, Color.FromHex("#8dd67a"));
        p.Ellipse(new(980, -450), 800, 360, Color.FromHex("#a8e695"));
    }

    private static void Cloud(Paint p, Vector2 at, float s)
    {
        var w = Color.White.WithAlpha(235);
        p.Ellipse(at, 240 * s, 70 * s, w);
        p.Circle(at + new Vector2(-50, 24) * s, 46 * s, w);
        p.Circle(at + new Vector2(20, 40) * s, 60 * s, w);
        p.Circle(at + new Vector2(78, 16) * s, 38 * s, w);
    }
}

/// <summary>The grass bar at the bottom: the character stands on it until the game starts.</summary>
public class GroundLook : Component
{
    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        float w = Node.Width, h = Node.Height;
        p.Rect(new(0, -12), w, h - 24, Colors.Soil);
        for (int i = 0; i < 24; i++)
            p.Circle(new(-w / 2 + 40 + i * 83, -h / 2 + 26 + (i % 3) * 14), 7, Color.FromHex("#9a6b46"));
        p.Rect(new(0, h / 2 - 22), w, 44, Colors.Grass);
        p.Rect(new(0, h / 2 - 44), w, 6, Colors.GrassDark);
        for (int i = 0; i < 48; i++)
        {
            float x = -w / 2 + 20 + i * 40;
            p.Triangle(new(x - 12, h / 2 - 2), new(x + 12, h / 2 - 2), new(x, h / 2 + 18 + (i % 2) * 8), Colors.Grass);
        }
        for (int i = 0; i < 9; i++)
        {
            float x = -w / 2 + 110 + i * 212;
            var petal = i % 2 == 0 ? Colors.Pink : Colors.Sun;
            p.Circle(new(x, h / 2 + 6), 10, petal);
            p.Circle(new(x, h / 2 + 6), 4, Color.White);
        }
    }
}

/// <summary>The start hint: an arrow that bounces up.</summary>
public class JumpArrowLook : Component
{
    private float clock;

    protected override void Update() => clock += (float)Runtime.Clock.DeltaTime;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        float lift = 14 * MathF.Abs(MathF.Sin(clock * 4));
        for (int i = 0; i < 2; i++)
        {
            var o = new Vector2(0, lift + i * 44 - 20);
            var c = i == 0 ? Colors.Orange : Colors.Sun;
            p.Triangle(o + new Vector2(-46, 0), o + new Vector2(46, 0), o + new Vector2(0, 42), Colors.Ink);
            p.Triangle(o + new Vector2(-36, 5), o + new Vector2(36, 5), o + new Vector2(0, 36), c);
        }
    }
}

/// <summary>The out-of-frame sign: a small figure with arrows showing which way to go.</summary>
public class FrameGuideLook : Component
{
    public KidMotion.App.Games.Common.FrameGuide guide = KidMotion.App.Games.Common.FrameGuide.StepBack;
    private float clock;

    protected override void Update() => clock += (float)Runtime.Clock.DeltaTime;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        var ink = Colors.Ink;
        p.Circle(new(0, 58), 18, ink);
        p.Rect(new(0, 10), 14, 64, ink, 7);
        p.RectRotated(new(-18, 16), 10, 44, -35, ink, 5);
        p.RectRotated(new(18, 16), 10, 44, 35, ink, 5);
        p.RectRotated(new(-12, -44), 11, 52, -15, ink, 5);
        p.RectRotated(new(12, -44), 11, 52, 15, ink, 5);
        float nudge = 8 * MathF.Sin(clock * 6);
        switch (guide)
        {
            case KidMotion.App.Games.Common.FrameGuide.MoveLeft:
                Arrow(p, -1, -70 + nudge);
                Arrow(p, -1, -110 + nudge);
                break;
            case KidMotion.App.Games.Common.FrameGuide.MoveRight:
                Arrow(p, 1, 70 - nudge);
                Arrow(p, 1, 110 - nudge);
                break;
            case KidMotion.App.Games.Common.FrameGuide.ComeCloser:
            case KidMotion.App.Games.Common.FrameGuide.ComeBack:
                Arrow(p, 1, -90 + nudge);
                Arrow(p, -1, 90 - nudge);
                break;
            default:
                Arrow(p, -1, -70 - nudge);
                Arrow(p, 1, 70 + nudge);
                break;
        }
    }

    // an orange arrow pointing left (-1) or right (1) with its tip at x
    private static void Arrow(Paint p, int way, float x)
    {
        var o = Colors.Orange;
        p.Triangle(new(x + way * 20, 0), new(x - way * 8, 24), new(x - way * 8, -24), o);
        p.Rect(new(x - way * 18, 0), 20, 12, o, 3);
    }
}

/// <summary>
/// Where to stand: a dotted outline of a child in the middle of the picture, with two footprints,
/// inside the bounds the games look for (head high, feet low, near the centre line).
/// </summary>
public class StandHereLook : Component
{
    /// <summary>Shown while this says so (waiting to be found, or the alert is up).</summary>
    public Func<bool>? visible;
    private float clock;

    private static readonly Vector2[] RightHalf =
    {
        new(0, 470), new(48, 450), new(68, 400), new(56, 345), new(30, 318), new(30, 290), new(140, 262), new(176, 200),
        new(196, 40), new(166, 20), new(140, 180), new(112, 150), new(112, -40), new(104, -440), new(30, -450),
        new(18, -100), new(0, -90),
    };

    private static readonly Lazy<Vector2[]> dots = new(() =>
    {
        var outline = RightHalf.Concat(RightHalf.Reverse().Skip(1).Select(v => new Vector2(-v.X, v.Y))).ToArray();
        var list = new List<Vector2>();
        const float spacing = 30;
        float carry = 0;
        for (int i = 0; i < outline.Length - 1; i++)
        {
            var a = outline[i];
            var b = outline[i + 1];
            float len = Vector2.Distance(a, b);
            for (float t = carry; t < len; t += spacing) list.Add(Vector2.Lerp(a, b, t / len));
            carry = (carry - len) % spacing;
            if (carry < 0) carry += spacing;
        }
        return list.ToArray();
    });

    public bool Shown => visible?.Invoke() == true;

    protected override void Update() => clock += (float)Runtime.Clock.DeltaTime;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        if (!Shown) return;
        var p = new Paint(canvas, state);
        float pulse = 0.85f + 0.15f * MathF.Sin(clock * 3);
        p.Ellipse(new(-62, -470), 100, 34, Color.White.WithAlpha(150));
        p.Ellipse(new(62, -470), 100, 34, Color.White.WithAlpha(150));
        foreach (var d in dots.Value)
        {
            p.Circle(d, 9 * pulse, Colors.Ink);
            p.Circle(d, 6 * pulse, Color.White);
        }
    }
}
