using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.App.Look;

namespace KidMotion.App.Games.Gcbm.Look;

/// <summary>
/// The flying calf: a round spotted body facing right, big eyes, a pink snout, little horns, and a
/// propeller hat on top. Everything, the hat included, stays inside a circle of <see cref="Radius"/>
/// round the node's centre, the circle the obstacles are tested against: what touches on screen is
/// what ends the game.
/// </summary>
public class MooLook : Component
{
    /// <summary>The calf's reach from its centre, in its own units.</summary>
    public const float Radius = 62;

    /// <summary>The body's outer edge (a hair inside the reach, for the edge's smoothing).</summary>
    public const float BodyRadius = Radius - 1;

    /// <summary>Draws the cheering face (eyes shut in a smile) instead of the open eyes.</summary>
    public bool cheering;

    private float blinkClock;

    protected override void Update() => blinkClock += (float)Runtime.Clock.DeltaTime;

    public override void Draw(ICanvas canvas, in DrawState state) =>
        DrawCalf(canvas, state, blinkClock % 3.2f > 3.05f, cheering);

    /// <summary>The calf's body on any canvas (the game, a home card), centred on <paramref name="state"/>.</summary>
    public static void DrawCalf(ICanvas canvas, in DrawState state, bool blink = false, bool cheering = false)
    {
        var p = new Paint(canvas, state);
        const float r = BodyRadius;
        // body with its outline, the outline inside the reach
        p.Circle(Vector2.Zero, r, Colors.Ink);
        p.Circle(Vector2.Zero, r - 5, Colors.CowWhite);
        p.Ellipse(new(-30, -12), 30, 36, Colors.CowSpot, 25);
        p.Ellipse(new(-6, 30), 22, 14, Colors.CowSpot, -10);
        p.Ellipse(new(-40, 16), 12, 10, Colors.CowSpot);
        // ears and horns on the rim of the head
        p.Ellipse(new(-38, 36), 24, 13, Colors.Ink, 35);
        p.Ellipse(new(-38, 36), 17, 8, Colors.Snout, 35);
        p.Ellipse(new(40, 34), 24, 13, Colors.Ink, -35);
        p.Ellipse(new(40, 34), 17, 8, Colors.Snout, -35);
        p.Triangle(new(-24, 40), new(-12, 44), new(-22, 54), Colors.Horn);
        p.Triangle(new(14, 44), new(26, 40), new(24, 54), Colors.Horn);
        // snout
        p.Ellipse(new(22, -22), 54, 34, Colors.Snout);
        p.Ellipse(new(12, -22), 8, 10, Colors.SnoutDark);
        p.Ellipse(new(32, -22), 8, 10, Colors.SnoutDark);
        if (cheering)
        {
            // happy eyes (upturned arcs) and an open smile
            HappyEye(p, new(-6, 10));
            HappyEye(p, new(28, 10));
            p.Ellipse(new(22, -40), 20, 12, Colors.SnoutDark);
        }
        else
        {
            DrawEye(p, new(-6, 10), blink);
            DrawEye(p, new(28, 10), blink);
        }
        p.Ellipse(new(-22, -6), 16, 9, Colors.Blush.WithAlpha(170));
        p.Ellipse(new(46, -6), 12, 9, Colors.Blush.WithAlpha(170));
    }

    private static void DrawEye(Paint p, Vector2 at, bool shut)
    {
        if (shut)
        {
            p.Rect(at, 18, 4, Colors.Ink, 2);
            return;
        }
        p.Ellipse(at, 21, 25, Color.White);
        p.Ellipse(at + new Vector2(3, -1), 13, 16, Colors.Ink);
        p.Circle(at + new Vector2(5, 4), 3, Color.White);
    }

    private static void HappyEye(Paint p, Vector2 at)
    {
        p.RectRotated(at + new Vector2(-5, 0), 13, 5, 35, Colors.Ink, 2);
        p.RectRotated(at + new Vector2(5, 0), 13, 5, -35, Colors.Ink, 2);
    }
}

/// <summary>Propeller blades on the hat; the propeller controller squeezes them to spin.</summary>
public class PropellerLook : Component
{
    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        p.Ellipse(new(-13, 0), 26, 8, Colors.Pink);
        p.Ellipse(new(13, 0), 26, 8, Colors.Sun);
        p.Circle(Vector2.Zero, 4, Colors.Ink);
    }
}

/// <summary>The hat under the propeller (does not spin), sitting on the top of the head.</summary>
public class CapLook : Component
{
    /// <summary>The cap's colour (a child's own when two play); unset, the usual blue.</summary>
    public Color? colour;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        p.Rect(new(0, 5), 4, 10, Colors.Ink, 2);
        p.Ellipse(new(0, -2), 40, 18, Colors.Ink);
        p.Ellipse(new(0, -1), 34, 13, colour ?? Colors.Blue);
        p.Circle(new(-7, 1), 3, Color.White.WithAlpha(160));
    }
}

/// <summary>Protection bubble around the character.</summary>
public class ShieldLook : Component
{
    private float clock;

    protected override void Update() => clock += (float)Runtime.Clock.DeltaTime;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        float r = 98 + 5 * MathF.Sin(clock * 6);
        p.Circle(Vector2.Zero, r, Colors.Blue.WithAlpha(60));
        p.Ring(Vector2.Zero, r, Color.FromHex("#8fd3ff"), 7);
        p.Ellipse(new(-r * 0.45f, r * 0.5f), r * 0.5f, r * 0.22f, Color.White.WithAlpha(150), 35);
    }
}

/// <summary>Invulnerability look: a golden halo with stars turning around the character.</summary>
public class InfinityLook : Component
{
    private float clock;

    protected override void Update() => clock += (float)Runtime.Clock.DeltaTime;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        float pulse = 0.5f + 0.5f * MathF.Sin(clock * 8);
        p.Circle(Vector2.Zero, 112, Colors.Gold.WithAlpha((byte)(40 + 40 * pulse)));
        p.Ring(Vector2.Zero, 104, Colors.Gold, 5);
        for (int i = 0; i < 5; i++)
        {
            float a = clock * 2.4f + i * MathF.Tau / 5;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 104;
            p.Star(at, 20, 9, Color.FromHex("#fff3a6"), a * 57.3f);
        }
    }
}
