using System.Numerics;
using KidMotion.App.Pose;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.App.Look;

namespace KidMotion.App.Games.Dcha.Look;

/// <summary>
/// The room behind the touch game: soft violet bands with slow floating bubbles. Over a camera
/// picture it is only a light wash, so the child sees themself.
/// </summary>
public class PlayroomLook : Component
{
    public float cover = 1;
    public bool onlyOverPicture;
    private float clock;

    private static readonly Color Top = Color.FromHex("#7a6cf0"), Bottom = Color.FromHex("#cfe6ff");
    private static readonly Color Floor = Color.FromHex("#a9d7ff"), Rug = Color.FromHex("#8fc6f5");

    protected override void Update() => clock += (float)Runtime.Clock.DeltaTime;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        if (onlyOverPicture && WebCamSource.Instance?.Picture is null) return;
        var p = new Paint(canvas, state);
        byte a = (byte)(255 * Math.Clamp(cover, 0, 1));
        if (cover < 1)
        {
            p.Rect(Vector2.Zero, 1920, 1080, Color.Lerp(Top, Bottom, 0.7f).WithAlpha(a));
            return;
        }
        const int bands = 18;
        for (int i = 0; i < bands; i++)
        {
            float t = i / (float)(bands - 1);
            p.Rect(new(0, 540 - (i + 0.5f) * 1080f / bands), 1920, 1080f / bands + 1, Color.Lerp(Top, Bottom, t));
        }
        // the floor the child stands on
        p.Ellipse(new(0, -560), 2400, 360, Floor);
        p.Ellipse(new(0, -560), 900, 160, Rug);
        for (int i = 0; i < 12; i++)
        {
            float x = -900 + i * 165 + 40 * MathF.Sin(clock * 0.4f + i);
            float y = ((i * 211 + clock * (18 + i % 4 * 6)) % 1300) - 650;
            float r = 18 + i % 4 * 10;
            p.Circle(new(x, y), r, Color.White.WithAlpha(60));
            p.Circle(new(x - r * 0.35f, y + r * 0.35f), r * 0.25f, Color.White.WithAlpha(120));
        }
    }
}

/// <summary>
/// Bright marks on the child's hands and feet (the points that touch), drawn from the newest
/// pose result, so the child sees what reaches the targets.
/// </summary>
public class TouchPointsLook : Component
{
    public PointListAnnotation? annotation;
    public int[] hands = { 15, 17, 19, 21, 16, 18, 20, 22 };
    public int[] feet = { 27, 29, 31, 28, 30, 32 };

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        if (annotation?.Visible is not { Count: >= 33 } pts) return;
        var p = new Paint(canvas, state);
        Mark(p, pts, hands, 0, 4, DchaColors.Hand);
        Mark(p, pts, hands, 4, 4, DchaColors.Hand);
        Mark(p, pts, feet, 0, 3, DchaColors.Foot);
        Mark(p, pts, feet, 3, 3, DchaColors.Foot);
    }

    private static void Mark(Paint p, IReadOnlyList<Vector2> pts, int[] set, int from, int count, Color c)
    {
        var sum = Vector2.Zero;
        for (int i = from; i < from + count; i++) sum += pts[set[i]];
        var at = sum / count;
        p.Circle(at, 58, c.WithAlpha(70));
        p.Circle(at, 40, Color.White);
        p.Circle(at, 33, c);
    }
}
