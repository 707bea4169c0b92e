/*
 * Paints one of two looping animated pictures, a flying round figure or turning stars with a
 * waving hand, with canvas primitives and no image files. Update only adds up elapsed time; Draw
 * clips to the node and picks the picture by kind. Motion is computed from that time on each draw,
 * so nothing else is remembered between frames. Later shapes cover earlier ones, so the order of
 * the calls matters.
 */
using System.Numerics;
using KidMotion.App.Shell;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Screens;

/// <summary>The drawn picture on a game card: a flying friend with a propeller, or stars to touch.</summary>
public sealed class GameArt : Component
{
    public enum Kind { Flying, Touch }

    /// <summary>
    /// Left unset this is Flying, the enum's zero value.
    /// </summary>
    public Kind kind;
    private float time;

    protected override void Update() => time += (float)Runtime.Clock.DeltaTime;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        // keep the drifting clouds and pillars inside the card's picture
        canvas.PushClip(state.Position, new Vector2(Node.Width * state.Scale.X, Node.Height * state.Scale.Y));
        // The pop sits in finally so that an exception while drawing cannot leave the clip on the
        // canvas for whatever is drawn next.
        try
        {
            if (kind == Kind.Flying) DrawFlying(canvas, state);
            else DrawTouch(canvas, state);
        }
        finally
        {
            canvas.PopClip();
        }
    }

    private void DrawFlying(ICanvas canvas, in DrawState state)
    {
        // A local function cannot capture an in parameter, so P needs this copy.
        var s = state;
        float o = s.Opacity;
        float k = s.Scale.X;
        Vector2 P(float x, float y) => s.ToCanvas(new Vector2(x, y));

        // clouds drifting past
        for (int i = 0; i < 3; i++)
        {
            // The double remainder keeps the result in -450 to 450 even though C# gives a negative
            // remainder for negative input. For i = 0 at 10 seconds: -400 becomes 500, so cx is
            // 50; a cloud leaving on the left re-enters on the right.
            float cx = ((i * 260 - time * 40) % 900 + 900) % 900 - 450;
            float cy = 90 - i * 70;
            Cloud(canvas, P(cx, cy), 34 * k, Color.White.WithOpacity(0.85f * o));
        }
        // two soft pillars the friend flies between
        canvas.FillRect(new DrawState(Matrix3x2.CreateTranslation(240, -100) * s.World, o), 70, 150, UiKit.Palette.Grass.WithOpacity(o), 26);
        // The translation comes first in the product, so the offset is in the node's own units and
        // then scaled and placed by World.
        canvas.FillRect(new DrawState(Matrix3x2.CreateTranslation(-250, 110) * s.World, o), 70, 130, UiKit.Palette.Grass.WithOpacity(o), 26);

        float bob = MathF.Sin(time * 2.2f) * 18;
        // P returns canvas units, so offsets from body and radii below must be multiplied by k
        // themselves.
        var body = P(-20, -10 + bob);
        float r = 78 * k;
        // Drawn first and 10 units lower, so only a darker rim shows under the body.
        canvas.FillCircle(body + new Vector2(0, -10 * k), r, UiKit.Palette.Darker(UiKit.Palette.Sun).WithOpacity(o));
        canvas.FillCircle(body, r, UiKit.Palette.Sun.WithOpacity(o));
        // cheeks and eyes
        canvas.FillCircle(body + new Vector2(-42, -18) * k, 13 * k, UiKit.Palette.Pink.WithOpacity(o));
        canvas.FillCircle(body + new Vector2(42, -18) * k, 13 * k, UiKit.Palette.Pink.WithOpacity(o));
        canvas.FillCircle(body + new Vector2(-24, 12) * k, 15 * k, UiKit.Palette.Ink.WithOpacity(o));
        canvas.FillCircle(body + new Vector2(24, 12) * k, 15 * k, UiKit.Palette.Ink.WithOpacity(o));
        // Each highlight sits 5 right and 6 up from its eye's centre.
        canvas.FillCircle(body + new Vector2(-19, 18) * k, 5 * k, Color.White.WithOpacity(o));
        canvas.FillCircle(body + new Vector2(29, 18) * k, 5 * k, Color.White.WithOpacity(o));
        // a smile: a short arc of line pieces
        for (int i = 0; i < 8; i++)
        {
            // The angles run from 1.15π to 1.85π, where the sine is negative; with y pointing up
            // that is the lower part of the circle, so the mouth curves upward at its ends.
            float a0 = MathF.PI * (1.15f + 0.7f * i / 8), a1 = MathF.PI * (1.15f + 0.7f * (i + 1) / 8);
            var from = body + new Vector2(MathF.Cos(a0) * 26, -14 + MathF.Sin(a0) * 26) * k;
            var to = body + new Vector2(MathF.Cos(a1) * 26, -14 + MathF.Sin(a1) * 26) * k;
            canvas.Line(from, to, 6 * k, UiKit.Palette.Ink.WithOpacity(o));
        }
        // the propeller: a mast and two blades that spin (drawn as a squashing bar)
        var mast = body + new Vector2(0, r + 10 * k);
        canvas.Line(body + new Vector2(0, r - 6 * k), mast, 8 * k, UiKit.Palette.Ink.WithOpacity(o));
        float spin = MathF.Cos(time * 18);
        // The half length swings between 10 and 80 units as the cosine goes through zero and back;
        // the added 10 keeps the bar from vanishing edge-on.
        float half = 70 * k * MathF.Abs(spin) + 10 * k;
        canvas.Line(mast - new Vector2(half, 0), mast + new Vector2(half, 0), 14 * k, UiKit.Palette.Coral.WithOpacity(o));
        canvas.FillCircle(mast, 11 * k, UiKit.Palette.Ink.WithOpacity(o));
        // speed lines behind
        for (int i = 0; i < 3; i++)
        {
            float y = -40 + i * 30 + bob;
            // Lengths vary from 30 to 70 units, and adding i puts the three lines out of step.
            float len = 50 + 20 * MathF.Sin(time * 6 + i);
            canvas.Line(P(-130, y), P(-130 - len, y), 7 * k, Color.White.WithOpacity(0.8f * o));
        }
    }

    private void DrawTouch(ICanvas canvas, in DrawState state)
    {
        var s = state;
        float o = s.Opacity;
        float k = s.Scale.X;
        Vector2 P(float x, float y) => s.ToCanvas(new Vector2(x, y));
        Color[] colours = [UiKit.Palette.Sun, UiKit.Palette.Coral, UiKit.Palette.Mint, UiKit.Palette.Pink, UiKit.Palette.SkyLight];
        (float X, float Y, float R)[] stars = [(-230, 70, 56), (-40, 100, 44), (200, 60, 62), (-150, -90, 46), (120, -95, 50)];
        for (int i = 0; i < stars.Length; i++)
        {
            var (x, y, radius) = stars[i];
            // Size swings 10 percent either way; the i * 1.3 phase stops the stars pulsing
            // together.
            float pulse = 1 + 0.1f * MathF.Sin(time * 3 + i * 1.3f);
            Star(canvas, P(x, y), radius * pulse * k, colours[i % colours.Length].WithOpacity(o), time * 0.6f + i);
        }
        // a waving hand reaching for a star
        float wave = MathF.Sin(time * 2.5f) * 20;
        var palm = P(40 + wave, -40);
        var skin = Color.FromHex("#ffd7b0").WithOpacity(o);
        canvas.FillCircle(palm, 46 * k, skin);
        for (int f = 0; f < 4; f++)
        {
            // Finger bases lie at -30, -10, 10 and 30; the tips use 1.2 times that, so the outer
            // ones end at -36 and 36 and the hand fans out.
            float fx = -30 + f * 20;
            canvas.Line(palm + new Vector2(fx, 20) * k, palm + new Vector2(fx * 1.2f, 78) * k, 20 * k, skin);
        }
        canvas.Line(palm + new Vector2(-40, 0) * k, palm + new Vector2(-78, 36) * k, 20 * k, skin);
        canvas.FillCircle(palm + new Vector2(-10, 90) * k, 8 * k, Color.White.WithOpacity(o));
    }

    private static void Cloud(ICanvas canvas, Vector2 at, float r, Color c)
    {
        canvas.FillCircle(at, r, c);
        canvas.FillCircle(at + new Vector2(r * 0.9f, -r * 0.2f), r * 0.8f, c);
        canvas.FillCircle(at + new Vector2(-r * 0.9f, -r * 0.25f), r * 0.7f, c);
    }

    private static void Star(ICanvas canvas, Vector2 centre, float r, Color c, float turn)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart, starting straight up when turn is 0. Even ones lie at r
            // and odd ones at 0.45 r, which gives five tips with notches between.
            float a = turn + MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        // Fills a fan of triangles from the centre; the remainder joins point 9 back to point 0 to
        // close the outline.
        for (int i = 0; i < 10; i++)
            canvas.FillTriangle(centre, points[i], points[(i + 1) % 10], c);
        canvas.FillCircle(centre, r * 0.45f, c);
    }
}
