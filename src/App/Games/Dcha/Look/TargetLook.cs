/*
 * Draws the touch game's targets from plain shapes on each frame, so a picture depends only on
 * kind, radius and time. TargetLook sums up frame time in Update and hands it, with half its
 * node's width, to the static DrawTarget, which lays down the white disc and picks the routine for
 * the kind. DrawTarget keeps no state, so a caller can supply its own clock and radius, as the
 * game cards do. In the drawing routines y points up, later shapes cover earlier ones, and nearly
 * all sizes are fractions of the radius. BurstLook is separate and has no clock of its own.
 */
using System.Numerics;
using KidMotion.App.Games.Common;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.App.Look;

namespace KidMotion.App.Games.Dcha.Look;

/// <summary>The touch game's colours.</summary>
internal static class DchaColors
{
    public static readonly Color Virus1 = Color.FromHex("#5fd35a");
    public static readonly Color Virus1Dark = Color.FromHex("#2f9a3a");
    public static readonly Color Virus2 = Color.FromHex("#b36bff");
    public static readonly Color Virus2Dark = Color.FromHex("#7a3fd0");
    public static readonly Color Clock = Color.FromHex("#36a8ff");
    public static readonly Color ClockDark = Color.FromHex("#1f6fc0");
    public static readonly Color Bomb = Color.FromHex("#34324a");
    public static readonly Color BombRing = Color.FromHex("#ff4d5e");
    public static readonly Color Spark = Color.FromHex("#ffd84d");
    public static readonly Color Hand = Color.FromHex("#ffd23f");
    public static readonly Color Fuse = Color.FromHex("#b48a5a");
    public static readonly Color Foot = Color.FromHex("#ff8a3d");

    /// <summary>The time ring's colour of a kind.</summary>
    public static Color RingOf(TYPE t) => t switch
    {
        TYPE.VIRUT1 => Virus1,
        TYPE.VIRUT2 => Virus2,
        TYPE.TIME => Clock,
        _ => BombRing,
    };
}

/// <summary>
/// A target's picture, one per kind: a green virus, a purple virus, an alarm clock, a bomb. It sits
/// on a white disc that covers the middle of the time ring behind it, and wobbles a little.
/// </summary>
public class TargetLook : Component
{
    public TYPE type;
    /// <summary>
    /// Seconds summed since this component began updating; it only feeds the animation, not the
    /// target's remaining time.
    /// </summary>
    private float clock;

    protected override void Update() => clock += (float)Runtime.Clock.DeltaTime;

    /// <summary>
    /// Only the width sets the radius; the node's height is ignored.
    /// </summary>
    public override void Draw(ICanvas canvas, in DrawState state) => DrawTarget(canvas, state, type, Node.Width / 2, clock);

    /// <summary>
    /// Draws a target of <paramref name="type"/> with radius <paramref name="r"/> around the
    /// state's origin, as it looks <paramref name="clock"/> seconds into its wobble (the game cards use it too).
    /// </summary>
    public static void DrawTarget(ICanvas canvas, in DrawState state, TYPE type, float r, float clock)
    {
        var p = new Paint(canvas, state);
        p.Circle(Vector2.Zero, r, Color.White);
        switch (type)
        {
            // The 0.78 makes the spikes fit: their knobs reach 1.29 times the virus radius, and
            // 1.29 * 0.78 is about 1, the rim of the white disc.
            case TYPE.VIRUT1: Virus(p, clock, r * 0.78f, DchaColors.Virus1, DchaColors.Virus1Dark, 9, 0); break;
            case TYPE.VIRUT2: Virus(p, clock, r * 0.78f, DchaColors.Virus2, DchaColors.Virus2Dark, 7, 1); break;
            case TYPE.TIME: AlarmClock(p, clock, r * 0.74f); break;
            // Any kind not listed above is drawn as a bomb, matching the fallback colour in
            // RingOf, so a new kind needs a case in both places.
            default: Bomb(p, clock, r * 0.72f); break;
        }
    }

    private static void Virus(Paint p, float clock, float r, Color body, Color dark, int spikes, int face)
    {
        // Degrees: face 0 turns counter-clockwise once in 12 seconds, face 1 clockwise once in 15.
        float turn = clock * (face == 0 ? 30 : -24);
        // The body swells and shrinks by 5 percent about once a second; adding face shifts the
        // phase so the two viruses do not pulse together.
        float breathe = 1 + 0.05f * MathF.Sin(clock * 6 + face);
        for (int i = 0; i < spikes; i++)
        {
            // The float 360f keeps the spacing exact for 7 spikes, about 51.4 degrees, where
            // whole-number division would leave an uneven gap.
            float a = (turn + i * 360f / spikes) * MathF.PI / 180;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Spikes scale with r, not with the breathing radius. They start at 0.7 r, under the
            // body even at its smallest, about 0.82 r, so no gap opens.
            p.Line(dir * r * 0.7f, dir * r * 1.12f, r * 0.13f, dark);
            p.Circle(dir * r * 1.14f, r * 0.15f, dark);
        }
        float br = r * 0.86f * breathe;
        p.Circle(Vector2.Zero, br, dark);
        // Smaller than the dark disc and shifted up, which leaves a rim that is thicker at the
        // bottom, like a shadow.
        p.Circle(new(0, r * 0.04f), br * 0.92f, body);
        p.Ellipse(new(-r * 0.3f, r * 0.38f), r * 0.5f, r * 0.24f, Color.White.WithAlpha(110), 25);
        // spots
        p.Circle(new(r * 0.42f, -r * 0.38f), r * 0.1f, dark.WithAlpha(150));
        p.Circle(new(-r * 0.5f, -r * 0.2f), r * 0.07f, dark.WithAlpha(150));
        // a cheeky face: eyes with brows, a grin with a tooth
        var ink = Colors.Ink;
        float ey = r * 0.12f;
        p.Circle(new(-r * 0.28f, ey), r * 0.17f, Color.White);
        p.Circle(new(r * 0.28f, ey), r * 0.17f, Color.White);
        // One offset for both pupils, so the eyes glance left and right together.
        float look = 0.06f * r * MathF.Sin(clock * 2);
        p.Circle(new(-r * 0.25f + look, ey - r * 0.02f), r * 0.09f, ink);
        p.Circle(new(r * 0.31f + look, ey - r * 0.02f), r * 0.09f, ink);
        // The two brows get opposite signs, so they mirror each other; the sign of this angle
        // gives each face its own expression.
        float brow = face == 0 ? 18 : -12;
        p.RectRotated(new(-r * 0.3f, ey + r * 0.24f), r * 0.3f, r * 0.07f, -brow, ink, 3);
        p.RectRotated(new(r * 0.3f, ey + r * 0.24f), r * 0.3f, r * 0.07f, brow, ink, 3);
        p.Ellipse(new(0, -r * 0.32f), r * 0.56f, r * 0.26f, ink);
        p.Rect(new(r * 0.1f, -r * 0.24f), r * 0.12f, r * 0.1f, Color.White, 2);
    }

    private static void AlarmClock(Paint p, float clock, float r)
    {
        // The second sine works as a gate: it exceeds 0.6 for roughly 0.6 seconds out of every
        // 2.1, so the clock rattles in short bursts and rests in between. The swing of 6 becomes
        // 2.4 units sideways after the 0.4 below and does not scale with r.
        float shake = 6 * MathF.Sin(clock * 30) * (MathF.Sin(clock * 3) > 0.6f ? 1 : 0);
        // All parts are placed relative to c, so the whole clock shakes as one; a part placed from
        // zero would stay behind.
        var c = new Vector2(shake * 0.4f, -r * 0.05f);
        // bells and feet
        p.Circle(c + new Vector2(-r * 0.62f, r * 0.78f), r * 0.3f, DchaColors.ClockDark);
        p.Circle(c + new Vector2(r * 0.62f, r * 0.78f), r * 0.3f, DchaColors.ClockDark);
        p.RectRotated(c + new Vector2(-r * 0.55f, -r * 0.9f), r * 0.14f, r * 0.34f, 35, DchaColors.ClockDark, 4);
        p.RectRotated(c + new Vector2(r * 0.55f, -r * 0.9f), r * 0.14f, r * 0.34f, -35, DchaColors.ClockDark, 4);
        // Drawn after the bells and feet so that it hides their inner ends.
        p.Circle(c, r, DchaColors.ClockDark);
        p.Circle(c, r * 0.9f, DchaColors.Clock);
        p.Circle(c, r * 0.74f, Color.White);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Marks sit 30 degrees apart; every third one, at 12, 3, 6 and 9, is larger.
            p.Circle(c + d * r * 0.6f, i % 3 == 0 ? r * 0.06f : r * 0.035f, Colors.Ink);
        }
        // Negative because angles grow counter-clockwise here; the hand goes round in about 1.6
        // seconds while the thicker one stays at 12.
        float hand = -clock * 4;
        p.Line(c, c + new Vector2(MathF.Cos(hand), MathF.Sin(hand)) * r * 0.5f, r * 0.07f, Colors.Ink);
        p.Line(c, c + new Vector2(0, r * 0.34f), r * 0.09f, Colors.Ink);
        p.Circle(c, r * 0.09f, Colors.Orange);
        // The label is fixed text, not read from any game value.
        p.Text("+5s", c + new Vector2(0, -r * 0.3f), r * 0.3f, DchaColors.ClockDark);
    }

    private static void Bomb(Paint p, float clock, float r)
    {
        var c = new Vector2(0, -r * 0.1f);
        p.Circle(c, r, Colors.Ink);
        p.Circle(c + new Vector2(-r * 0.03f, r * 0.03f), r * 0.92f, DchaColors.Bomb);
        p.Ellipse(c + new Vector2(-r * 0.35f, r * 0.35f), r * 0.5f, r * 0.26f, Color.White.WithAlpha(90), 35);
        // the cap, the fuse and its spark
        var top = c + new Vector2(r * 0.62f, r * 0.72f);
        p.RectRotated(c + new Vector2(r * 0.55f, r * 0.62f), r * 0.42f, r * 0.32f, -40, Colors.Ink, 5);
        // The tip lies about 1.36 r from the middle, which after the caller's 0.72 is close to the
        // white disc's rim, so the spark spills over it.
        var tip = top + new Vector2(r * 0.32f, r * 0.36f);
        p.Line(top, tip, r * 0.1f, DchaColors.Fuse);
        // Swings between 0.65 and 1.35, more than six times a second, and changes only one of the
        // star's two radii.
        float flicker = 1 + 0.35f * MathF.Sin(clock * 40);
        p.Star(tip, r * 0.34f * flicker, r * 0.15f, DchaColors.Spark, clock * 300);
        p.Circle(tip, r * 0.09f, Color.White);
        // a red warning cross
        p.RectRotated(c, r * 0.95f, r * 0.24f, 45, DchaColors.BombRing, 6);
        // The second stroke mirrors the first to complete the cross; both come last so that the
        // highlight does not cover them.
        p.RectRotated(c, r * 0.95f, r * 0.24f, -45, DchaColors.BombRing, 6);
    }
}

/// <summary>The burst left where a target ends: a ring in the target's colour.</summary>
public class BurstLook : Component
{
    /// <summary>
    /// White unless the creator of the burst sets the target's colour.
    /// </summary>
    public Color color = Color.White;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        // Read anew on each draw, so resizing the node is enough to make the burst grow or shrink.
        float r = Node.Width / 2;
        p.Ring(Vector2.Zero, r, color, r * 0.25f);
        p.Circle(Vector2.Zero, r * 0.55f, color.WithAlpha(120));
    }
}
