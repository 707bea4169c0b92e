using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Games.Gcbm.Look;

/// <summary>The flying calf: a round spotted body facing right, big eyes, a pink snout, little horns.</summary>
public class MooLook : Component
{
    private float blinkClock;

    protected override void Update() => blinkClock += (float)Runtime.Clock.DeltaTime;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        // horns and ears behind the head
        p.Triangle(new(-34, 42), new(-18, 44), new(-30, 72), Colors.Horn);
        p.Triangle(new(16, 46), new(32, 42), new(30, 74), Colors.Horn);
        p.Ellipse(new(-58, 22), 40, 22, Colors.Ink, 20);
        p.Ellipse(new(-58, 22), 32, 15, Colors.Snout, 20);
        p.Ellipse(new(56, 26), 40, 22, Colors.Ink, -20);
        p.Ellipse(new(56, 26), 32, 15, Colors.Snout, -20);
        // little legs
        p.Rect(new(-26, -52), 20, 26, Colors.Ink, 9);
        p.Rect(new(20, -54), 20, 26, Colors.Ink, 9);
        // body with an outline
        p.Ellipse(Vector2.Zero, 132, 122, Colors.Ink);
        p.Ellipse(Vector2.Zero, 122, 112, Colors.CowWhite);
        p.Ellipse(new(-34, -8), 34, 40, Colors.CowSpot, 25);
        p.Ellipse(new(-8, 40), 26, 16, Colors.CowSpot, -10);
        p.Ellipse(new(-44, 26), 14, 12, Colors.CowSpot);
        // snout
        p.Ellipse(new(26, -20), 64, 40, Colors.Snout);
        p.Ellipse(new(14, -20), 9, 12, Colors.SnoutDark);
        p.Ellipse(new(38, -20), 9, 12, Colors.SnoutDark);
        // eyes (a blink now and then)
        bool blink = blinkClock % 3.2f > 3.05f;
        DrawEye(p, new(-4, 14), blink);
        DrawEye(p, new(34, 14), blink);
        p.Ellipse(new(-20, -6), 18, 10, Colors.Blush.WithAlpha(170));
        p.Ellipse(new(54, -4), 16, 10, Colors.Blush.WithAlpha(170));
    }

    private static void DrawEye(Paint p, Vector2 at, bool shut)
    {
        if (shut)
        {
            p.Rect(at, 20, 4, Colors.Ink, 2);
            return;
        }
        p.Ellipse(at, 24, 28, Color.White);
        p.Ellipse(at + new Vector2(3, -1), 15, 18, Colors.Ink);
        p.Circle(at + new Vector2(6, 4), 3.5f, Color.White);
    }
}

/// <summary>Propeller cap: a mast with two bright blades; the propeller controller squeezes it to spin.</summary>
public class PropellerLook : Component
{
    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        p.Ellipse(new(-36, 0), 72, 16, Colors.Pink);
        p.Ellipse(new(36, 0), 72, 16, Colors.Sun);
        p.Circle(Vector2.Zero, 9, Colors.Ink);
        p.Circle(Vector2.Zero, 5, Colors.Blue);
    }
}

/// <summary>The cap under the propeller (does not spin).</summary>
public class CapLook : Component
{
    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        p.Rect(new(0, 10), 6, 24, Colors.Ink, 2);
        p.Ellipse(new(0, -4), 58, 30, Colors.Blue);
        p.Rect(new(0, -12), 70, 10, Colors.Ink, 5);
        p.Circle(new(-10, 2), 5, Color.White.WithAlpha(160));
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
