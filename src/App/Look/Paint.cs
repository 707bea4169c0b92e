/*
 * Wraps a canvas and one node's draw state so that callers can draw in the node's units. Shapes
 * placed with At pass through the node's whole matrix, while those placed with ToCanvas have only
 * their points transformed, so their radii, thicknesses and font sizes are multiplied by Scale.
 * Colours pass through C, which applies the node's opacity. Colors holds the palette as shared
 * constants.
 */
using System.Numerics;
using KidMotion.Engine.Rendering;

namespace KidMotion.App.Look;

/// <summary>Drawing in a node's own units: offsets, sizes and radii follow the node's transform and opacity.</summary>
internal readonly struct Paint
{
    private readonly ICanvas canvas;
    private readonly DrawState state;

    public Paint(ICanvas canvas, in DrawState state)
    {
        this.canvas = canvas;
        this.state = state;
    }

    /// <summary>
    /// Lengths that the canvas takes as a single number cannot follow two axes, so they use the
    /// mean: a scale of (0.5, 1) gives 0.75.
    /// </summary>
    public float Scale => (state.Scale.X + state.Scale.Y) / 2;

    private Color C(Color c) => c.WithOpacity(state.Opacity);

    /// <summary>
    /// With System.Numerics the left matrix acts first, so the offset is itself scaled and turned
    /// by the node's transform.
    /// </summary>
    private DrawState At(Vector2 offset) =>
        new(Matrix3x2.CreateTranslation(offset) * state.World, state.Opacity);

    /// <summary>
    /// Rotation comes before translation so the shape turns about its own centre. At offset (10, 0)
    /// and 90 degrees the centre stays at (10, 0); the other order would swing it to (0, 10).
    /// </summary>
    private DrawState At(Vector2 offset, float degrees) =>
        new(Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(offset) * state.World, state.Opacity);

    public void Rect(Vector2 center, float w, float h, Color color, float radius = 0) =>
        canvas.FillRect(At(center), w, h, C(color), radius);

    public void RectRotated(Vector2 center, float w, float h, float degrees, Color color, float radius = 0) =>
        canvas.FillRect(At(center, degrees), w, h, C(color), radius);

    public void StrokeRect(Vector2 center, float w, float h, Color color, float thickness, float radius = 0) =>
        canvas.StrokeRect(At(center), w, h, C(color), thickness * Scale, radius);

    /// <summary>
    /// Here w and h are full widths, not radii, which is why Circle passes 2 * r.
    /// </summary>
    public void Ellipse(Vector2 center, float w, float h, Color color, float degrees = 0) =>
        canvas.FillPie(At(center, degrees), w, h, C(color), 1);

    public void Circle(Vector2 center, float r, Color color)
    {
        // a squeezed node (the spinning propeller) must squeeze its circles too
        if (MathF.Abs(state.Scale.X - state.Scale.Y) > 0.01f) Ellipse(center, 2 * r, 2 * r, color);
        else canvas.FillCircle(state.ToCanvas(center), r * Scale, C(color));
    }

    public void Ring(Vector2 center, float r, Color color, float thickness) =>
        canvas.StrokeCircle(state.ToCanvas(center), r * Scale, C(color), thickness * Scale);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        canvas.FillTriangle(state.ToCanvas(a), state.ToCanvas(b), state.ToCanvas(c), C(color));

    public void Line(Vector2 a, Vector2 b, float thickness, Color color) =>
        canvas.Line(state.ToCanvas(a), state.ToCanvas(b), thickness * Scale, C(color));

    /// <summary>
    /// Only the anchor point goes through the transform, so the node's rotation has to be handed
    /// over separately.
    /// </summary>
    public void Text(string text, Vector2 at, float size, Color color, TextAlign align = TextAlign.Center) =>
        canvas.Text(text, state.ToCanvas(at), size * Scale, C(color), align, state.Rotation);

    /// <summary>A five-pointed star.</summary>
    public void Star(Vector2 center, float outer, float inner, Color color, float turnDegrees = 0)
    {
        // Each pass fills one point of the star and the wedge joining it to the centre; the five
        // wedges together fill the middle.
        for (int i = 0; i < 5; i++)
        {
            // Tips are 72 degrees apart with a notch 36 degrees to each side. The first tip is at
            // 90 with notches at 54 and 126; the next, at 162, starts from the same 126, so
            // neighbours meet without a gap.
            float a0 = (90 + turnDegrees + i * 72) * MathF.PI / 180f;
            float a1 = a0 + 36 * MathF.PI / 180f;
            float am = a0 - 36 * MathF.PI / 180f;
            var tip = center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
            var left = center + new Vector2(MathF.Cos(am), MathF.Sin(am)) * inner;
            var right = center + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * inner;
            Triangle(tip, left, right, color);
            Triangle(center, left, right, color);
        }
    }

    public void Picture(Bitmap bitmap, Vector2 center, float w, float h, Color tint) =>
        canvas.Image(bitmap, At(center), w, h, C(tint));
}

/// <summary>The game's colours.</summary>
internal static class Colors
{
    /// <summary>
    /// Hex strings are parsed once, when the type is initialised, so drawing does not parse them
    /// again.
    /// </summary>
    public static readonly Color Ink = Color.FromHex("#3b2a4a");
    public static readonly Color CowWhite = Color.FromHex("#fffaf2");
    public static readonly Color CowSpot = Color.FromHex("#4a3b52");
    public static readonly Color Snout = Color.FromHex("#ffb3c4");
    public static readonly Color SnoutDark = Color.FromHex("#d9728c");
    public static readonly Color Blush = Color.FromHex("#ff8fab");
    public static readonly Color Horn = Color.FromHex("#ffe2a8");
    public static readonly Color SkyTop = Color.FromHex("#5ec8f2");
    public static readonly Color SkyBottom = Color.FromHex("#c9f0ff");
    public static readonly Color Grass = Color.FromHex("#6cc551");
    public static readonly Color GrassDark = Color.FromHex("#4a9d3a");
    public static readonly Color Soil = Color.FromHex("#b7835a");
    public static readonly Color Sun = Color.FromHex("#ffd84d");
    public static readonly Color Orange = Color.FromHex("#ff9a3c");
    public static readonly Color Purple = Color.FromHex("#9b6bff");
    public static readonly Color Pink = Color.FromHex("#ff5c8a");
    public static readonly Color Blue = Color.FromHex("#3aa0ff");
    public static readonly Color Gold = Color.FromHex("#ffc21a");
}
