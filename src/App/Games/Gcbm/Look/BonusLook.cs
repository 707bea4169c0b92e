using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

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
        var white = Color.White;
        switch (type)
        {
            case BONUS_TYPE.SPEED:
                p.Triangle(o + new Vector2(8, 38), o + new Vector2(-22, -4), o + new Vector2(4, -4), white);
                p.Triangle(o + new Vector2(-6, 4), o + new Vector2(20, 4), o + new Vector2(-8, -38), white);
                break;
            case BONUS_TYPE.X2:
                p.Text("x2", o, 54, white);
                break;
            case BONUS_TYPE.X3:
                p.Text("x3", o, 54, white);
                break;
            case BONUS_TYPE.PROTECTED:
                p.Rect(o + new Vector2(0, 10), 54, 40, white, 8);
                p.Triangle(o + new Vector2(-27, -6), o + new Vector2(27, -6), o + new Vector2(0, -36), white);
                p.Rect(o + new Vector2(0, 2), 10, 36, c, 3);
                p.Rect(o + new Vector2(0, 8), 32, 10, c, 3);
                break;
            default:
                p.Star(o, 40, 17, white, clock * 40);
                break;
        }
    }
}
