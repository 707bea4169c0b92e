/*
 * Draws a small set of interface symbols from lines, circles, triangles and rectangles, picked by
 * an enum value on a component. Draw works out a size from the node's rectangle, then runs one
 * switch case whose coordinates are shares of that size, with y pointing up. Two coordinate spaces
 * meet here: points go through the draw state's transform, while radii and line widths are given
 * in canvas units and must be multiplied by the scale by hand. Later shapes paint over earlier
 * ones, so the order within a case matters.
 */
using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Look;

/// <summary>Icons drawn from shapes, so they stay crisp at every size and need no picture files.</summary>
public enum Icon { Close, Back, Settings, SoundOn, SoundOff, Home, Play, Replay, Plus, Check, Star, Trophy, User, Eye, EyeOff, Lock, Calendar }

/// <summary>Draws one <see cref="Icon"/> filling the node's rectangle.</summary>
public sealed class IconGraphic : Component
{
    public Icon Icon { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Colour of the cut-outs (gear centre, door): the colour behind the icon.</summary>
    public Color HoleColor { get; set; } = Color.Transparent;

    /// <summary>Line thickness as a share of the icon's size.</summary>
    public float Weight { get; set; } = 0.12f;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        // The shorter side sets the size, so an icon in a wide or tall node keeps its proportions.
        // A node with no area draws nothing.
        float s = MathF.Min(Node.Width, Node.Height);
        if (s <= 0) return;
        // Local functions cannot capture an "in" parameter, so P reads this copy.
        var st = state;
        var c = Color.WithOpacity(state.Opacity);
        // Canvas units, following the horizontal scale only: size 100, Weight 0.12 and Scale.X 2
        // give a 24 wide line.
        float t = s * Weight * state.Scale.X;
        Vector2 P(float x, float y) => st.ToCanvas(new Vector2(x * s, y * s));
        // Line between two points in icon shares. The circles of half the line width round its
        // ends and fill the notch where two strokes meet, as at the tip of Back.
        void L(float x1, float y1, float x2, float y2)
        {
            var a = P(x1, y1);
            var b = P(x2, y2);
            canvas.Line(a, b, t, c);
            canvas.FillCircle(a, t / 2, c);
            canvas.FillCircle(b, t / 2, c);
        }
        // There is no default case: a new enum member draws nothing, without an error, until it
        // gets a case here.
        switch (Icon)
        {
            case Icon.Close:
                L(-0.3f, 0.3f, 0.3f, -0.3f);
                L(-0.3f, -0.3f, 0.3f, 0.3f);
                break;
            case Icon.Back:
                L(-0.32f, 0, 0.32f, 0);
                L(-0.32f, 0, -0.05f, 0.27f);
                L(-0.32f, 0, -0.05f, -0.27f);
                break;
            case Icon.Plus:
                L(-0.3f, 0, 0.3f, 0);
                L(0, -0.3f, 0, 0.3f);
                break;
            case Icon.Check:
                L(-0.3f, 0, -0.08f, -0.22f);
                L(-0.08f, -0.22f, 0.32f, 0.24f);
                break;
            case Icon.Settings:
                {
                    var centre = P(0, 0);
                    float r = 0.27f * s * state.Scale.X;
                    for (int i = 0; i < 8; i++)
                    {
                        float a = i * MathF.PI / 4;
                        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                        var side = new Vector2(-dir.Y, dir.X);
                        float w = 0.075f * s * state.Scale.X;
                        // Each tooth is a tapered quad of two triangles, starting at 0.8 of the
                        // radius, inside the disc, so no gap shows at its root. With size 100 and
                        // scale 1 it runs from 21.6 to 38.3 around a disc of 27.
                        var b0 = centre + dir * r * 0.8f;
                        var b1 = centre + dir * r * 1.42f;
                        canvas.FillTriangle(b0 + side * w * 1.2f, b1 + side * w, b1 - side * w, c);
                        canvas.FillTriangle(b0 + side * w * 1.2f, b1 - side * w, b0 - side * w * 1.2f, c);
                    }
                    canvas.FillCircle(centre, r, c);
                    // The hole is painted over the disc, not cut out, so it must come after it.
                    // With the default transparent HoleColor it is skipped and the gear stays
                    // solid.
                    if (HoleColor.A > 0) canvas.FillCircle(centre, r * 0.42f, HoleColor.WithOpacity(state.Opacity));
                    break;
                }
            case Icon.SoundOn:
            case Icon.SoundOff:
                {
                    var a = P(-0.34f, 0.1f); var b = P(-0.34f, -0.1f); var m1 = P(-0.18f, 0.1f); var m2 = P(-0.18f, -0.1f);
                    canvas.FillTriangle(a, b, m2, c);
                    canvas.FillTriangle(a, m2, m1, c);
                    // The cone's point lies inside the box, which ends at -0.18, so the two shapes
                    // join.
                    canvas.FillTriangle(P(-0.24f, 0), P(0.02f, 0.3f), P(0.02f, -0.3f), c);
                    if (Icon == Icon.SoundOn)
                    {
                        Arc(canvas, P(0.02f, 0), 0.16f * s * st.Scale.X, t * 0.8f, c);
                        Arc(canvas, P(0.02f, 0), 0.3f * s * st.Scale.X, t * 0.8f, c);
                    }
                    else
                    {
                        L(0.12f, 0.13f, 0.34f, -0.13f);
                        L(0.12f, -0.13f, 0.34f, 0.13f);
                    }
                    break;
                }
            case Icon.Home:
                canvas.FillTriangle(P(-0.36f, 0.02f), P(0.36f, 0.02f), P(0, 0.34f), c);
                // Rectangles take sizes in the node's own units because Sub carries the scale;
                // multiplying by Scale.X here too would apply it twice.
                canvas.FillRect(Sub(state, 0, -0.14f * s), 0.5f * s, 0.34f * s, c, 0.04f * s);
                if (HoleColor.A > 0) canvas.FillRect(Sub(state, 0, -0.2f * s), 0.14f * s, 0.22f * s, HoleColor.WithOpacity(state.Opacity), 0.03f * s);
                break;
            case Icon.Play:
                canvas.FillTriangle(P(-0.2f, 0.3f), P(-0.2f, -0.3f), P(0.32f, 0), c);
                break;
            case Icon.Replay:
                {
                    var centre = P(0, 0);
                    float r = 0.26f * s * st.Scale.X;
                    for (int i = 0; i < 14; i++)
                    {
                        // Fourteen chords of 20 degrees run from 40 to 320, leaving an 80 degree
                        // gap on the right for the arrow head.
                        float a0 = (40 + i * 20) * MathF.PI / 180, a1 = (40 + (i + 1) * 20) * MathF.PI / 180;
                        canvas.Line(centre + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), centre + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1)), t, c);
                    }
                    // Must repeat the ring's start angle of 40 degrees, or the head comes off the
                    // line. Its corners are multiples of the line width, so it grows with Weight.
                    var tip = centre + r * new Vector2(MathF.Cos(40 * MathF.PI / 180), MathF.Sin(40 * MathF.PI / 180));
                    canvas.FillTriangle(tip + new Vector2(-t * 1.6f, t * 0.6f), tip + new Vector2(t * 1.5f, t * 0.9f), tip + new Vector2(t * 0.3f, -t * 1.8f), c);
                    break;
                }
            case Icon.Star:
                // A star reaches a full radius up but only about 0.81 of it down, so its centre
                // sits slightly low to look balanced.
                Star(canvas, P(0, -0.02f), 0.4f * s * st.Scale.X, c);
                break;
            case Icon.Trophy:
                canvas.FillRect(Sub(state, 0, 0.12f * s), 0.46f * s, 0.3f * s, c, 0.12f * s);
                canvas.FillRect(Sub(state, 0, -0.1f * s), 0.1f * s, 0.2f * s, c);
                canvas.FillRect(Sub(state, 0, -0.26f * s), 0.36f * s, 0.1f * s, c, 0.03f * s);
                canvas.StrokeCircle(P(-0.25f, 0.15f), 0.1f * s * st.Scale.X, c, t * 0.6f);
                canvas.StrokeCircle(P(0.25f, 0.15f), 0.1f * s * st.Scale.X, c, t * 0.6f);
                break;
            case Icon.Calendar:
                canvas.FillRect(Sub(state, 0, -0.04f * s), 0.72f * s, 0.62f * s, c, 0.1f * s);
                if (HoleColor.A > 0)
                {
                    var hole = HoleColor.WithOpacity(state.Opacity);
                    for (int row = 0; row < 2; row++)
                        for (int col = 0; col < 3; col++)
                            canvas.FillRect(Sub(state, (col - 1) * 0.2f * s, (-0.08f - row * 0.16f) * s), 0.12f * s, 0.1f * s, hole, 0.02f * s);
                }
                L(-0.18f, 0.3f, -0.18f, 0.38f);
                L(0.18f, 0.3f, 0.18f, 0.38f);
                break;
            case Icon.User:
                canvas.FillCircle(P(0, 0.14f), 0.16f * s * st.Scale.X, c);
                canvas.FillPie(Sub(state, 0, -0.26f * s), 0.6f * s, 0.5f * s, c, 0.5f, FillOrigin.Left);
                break;
            case Icon.Eye:
            case Icon.EyeOff:
                {
                    // an almond outline of two arcs with the pupil in the middle
                    for (int i = 0; i < 10; i++)
                    {
                        float x0 = -0.4f + i * 0.08f, x1 = x0 + 0.08f;
                        // Parabola for the lid: 0.16 is 0.4 squared, so the height is 0.22 in the
                        // middle, 0.165 at x = 0.2 and 0 at both corners, where upper and lower
                        // lid meet. A new half-width must change here and in x0.
                        float Y(float x) => 0.22f * (1 - x * x / 0.16f);
                        canvas.Line(P(x0, Y(x0)), P(x1, Y(x1)), t * 0.8f, c);
                        canvas.Line(P(x0, -Y(x0)), P(x1, -Y(x1)), t * 0.8f, c);
                    }
                    canvas.FillCircle(P(0, 0), 0.12f * s * st.Scale.X, c);
                    if (Icon == Icon.EyeOff) L(-0.32f, -0.32f, 0.32f, 0.32f);
                    break;
                }
            case Icon.Lock:
                canvas.FillRect(Sub(state, 0, -0.1f * s), 0.5f * s, 0.4f * s, c, 0.07f * s);
                // A full ring whose lower part runs into the body, leaving the upper arch as the
                // shackle.
                canvas.StrokeCircle(P(0, 0.12f), 0.15f * s * st.Scale.X, c, t);
                if (HoleColor.A > 0) canvas.FillCircle(P(0, -0.08f), 0.06f * s * st.Scale.X, HoleColor.WithOpacity(state.Opacity));
                break;
        }
    }


    /// <summary>
    /// The translation comes first in the product, so the offset is in the node's own units and
    /// turns and scales with it: x = 10 under scale 2 moves 20 on the canvas.
    /// </summary>
    private static DrawState Sub(in DrawState s, float x, float y) =>
        new(System.Numerics.Matrix3x2.CreateTranslation(x, y) * s.World, s.Opacity);

    /// <summary>
    /// Six chords covering -50 to 50 degrees, opening to the right. Centre, radius and width are in
    /// canvas units, so the caller applies the scale.
    /// </summary>
    private static void Arc(ICanvas canvas, Vector2 centre, float r, float t, Color c)
    {
        for (int i = 0; i < 6; i++)
        {
            // The float 100f matters: whole-number division would cut the 16.67 degree steps short
            // and make them uneven.
            float a0 = (-50 + i * 100f / 6) * MathF.PI / 180, a1 = (-50 + (i + 1) * 100f / 6) * MathF.PI / 180;
            canvas.Line(centre + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), centre + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1)), t, c);
        }
    }

    /// <summary>
    /// Fills a five-pointed star; centre and radius are in canvas units, already scaled.
    /// </summary>
    internal static void Star(ICanvas canvas, Vector2 centre, float r, Color c)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            // Even points are tips and odd ones inner corners, 36 degrees apart from straight up:
            // radius 40 gives 40, 18, 40 and so on.
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = centre + rr * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        // A fan from the centre covers the star because every edge is visible from there; the
        // modulo joins the last point to the first.
        for (int i = 0; i < 10; i++) canvas.FillTriangle(centre, pts[i], pts[(i + 1) % 10], c);
    }
}
