/*
 * Paints the pictures of the challenge lists in code instead of loading them. Each icon or badge
 * is a stack of coloured shapes, bottom layer first, and a shape is just a test that says whether
 * a point lies inside it. Paint runs these tests over the pixels and blends the hits into a
 * bitmap. The two lists are painted on first read and then kept in static fields, and Fill hands
 * them to a screen's sprite holder.
 */
using System.Numerics;
using KidMotion.App.Games.Common;
using KidMotion.Engine.Rendering;
using KidMotion.App.Look;

namespace KidMotion.App.Challenges;

/// <summary>
/// The small pictures of the challenge lists, painted once in memory: the two game icons and the
/// win, tie and lose badges, in the order the lists read them by index.
/// </summary>
public static class ChallengeArt
{
    /// <summary>
    /// These are positions in Games, and the next line holds positions in WinLoses. Callers pick
    /// pictures by them, so a change to the order in either list needs the same change here.
    /// </summary>
    public const int GameDCHA = 0, GameGCBM = 1;
    public const int Win = 0, Tie = 1, Lose = 2;

    private const int Size = 128;
    /// <summary>
    /// Null until first read. EnsureInitialized publishes a single list even when two threads ask
    /// at once, though both may paint.
    /// </summary>
    private static List<Bitmap>? games, badges;

    /// <summary>Index 0 the touching game, 1 the flying game.</summary>
    public static List<Bitmap> Games => LazyInitializer.EnsureInitialized(ref games, () => [TouchIcon(), FlyingIcon()]);

    /// <summary>Index 0 win, 1 tie, 2 lose.</summary>
    public static List<Bitmap> WinLoses => LazyInitializer.EnsureInitialized(ref badges, () => [WinBadge(), TieBadge(), LoseBadge()]);

    /// <summary>Puts the pictures into a screen's sprite holder.</summary>
    public static SpriteController Fill(SpriteController holder)
    {
        // The spread builds a new list, so a holder that adds or removes entries leaves the cached
        // list alone. The bitmaps inside are shared between holders.
        holder.Games = [.. Games];
        holder.WinLoses = [.. WinLoses];
        return holder;
    }

    // shapes are tested in a -1..1 square, y down, four samples per pixel for smooth edges
    private delegate bool Shape(float x, float y);

    /// <summary>
    /// Later layers cover earlier ones, so the background has to come first in the call.
    /// </summary>
    private static Bitmap Paint(params (Shape Shape, Color Color)[] layers)
    {
        var bmp = new Bitmap(Size, Size);
        for (int py = 0; py < Size; py++)
        for (int px = 0; px < Size; px++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            foreach (var (shape, colour) in layers)
            {
                int hits = 0;
                for (int s = 0; s < 4; s++)
                {
                    // s % 2 picks the sample's column and s / 2, an integer division, its row. For
                    // px = 0 the two columns lie at 0.25 and 0.75 of the pixel, which gives x =
                    // -0.996 and x = -0.988.
                    float x = (px + 0.25f + 0.5f * (s % 2)) / Size * 2 - 1;
                    float y = (py + 0.25f + 0.5f * (s / 2)) / Size * 2 - 1;
                    if (shape(x, y)) hits++;
                }
                if (hits == 0) continue;
                float cover = hits / 4f * colour.A / 255f;
                // These sums are already weighted by cover. White at half cover gives r = 127.5
                // and a = 0.5, and the division by a below brings back 255.
                r = r * (1 - cover) + colour.R * cover;
                g = g * (1 - cover) + colour.G * cover;
                b = b * (1 - cover) + colour.B * cover;
                a = a * (1 - cover) + cover;
            }
            // stored unpremultiplied
            if (a > 0) bmp.SetPixel(px, py, (byte)Math.Min(255, r / a), (byte)Math.Min(255, g / a), (byte)Math.Min(255, b / a), (byte)(a * 255));
        }
        bmp.MarkChanged();
        return bmp;
    }

    private static Shape Circle(float cx, float cy, float radius) => (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius;

    private static Shape RoundRect(float cx, float cy, float w, float h, float radius) => (x, y) =>
    {
        // Measures how far the point lies outside the rectangle shrunk by the radius. With w = h =
        // 2 and radius 0.45 the inner half side is 0.55, so the corner (1, 1) gives 0.45² + 0.45²
        // = 0.405, more than 0.2025, and is cut off.
        float dx = Math.Max(Math.Abs(x - cx) - (w / 2 - radius), 0), dy = Math.Max(Math.Abs(y - cy) - (h / 2 - radius), 0);
        return dx * dx + dy * dy <= radius * radius;
    };

    private static Shape Polygon(params Vector2[] points) => (x, y) =>
    {
        bool inside = false;
        // Even-odd test: each edge crossed to the right of the point flips the answer. j trails i
        // and starts at the last point, which closes the outline. A horizontal edge fails the Y
        // comparison first, so the division never meets a zero height.
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (a, b) = (points[i], points[j]);
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    };

    private static Shape Star(float cx, float cy, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top, because y points down, and goes round in steps of 36 degrees.
            // Even points use the outer radius and odd ones the inner, which makes five tips.
            float angle = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(angle) * r, cy + MathF.Sin(angle) * r);
        }
        return Polygon(pts);
    }

    private static Bitmap TouchIcon() => Paint(
        (RoundRect(0, 0, 2, 2, 0.45f), UiKit.Palette.Grape),
        (Star(0, 0.05f, 0.62f, 0.27f), UiKit.Palette.Sun),
        (Circle(0.5f, -0.5f, 0.2f), Color.White),
        (Circle(-0.55f, 0.55f, 0.13f), UiKit.Palette.Pink));

    private static Bitmap FlyingIcon() => Paint(
        (RoundRect(0, 0, 2, 2, 0.45f), UiKit.Palette.SkyDeep),
        (RoundRect(0.62f, 0.45f, 0.32f, 1.1f, 0.14f), UiKit.Palette.Grass),
        (Circle(-0.12f, 0.12f, 0.5f), UiKit.Palette.Sun),
        (RoundRect(-0.12f, -0.5f, 0.9f, 0.12f, 0.06f), Color.White),
        (RoundRect(-0.12f, -0.4f, 0.1f, 0.2f, 0.04f), Color.White),
        (Circle(-0.3f, 0.05f, 0.08f), UiKit.Palette.Ink),
        (Circle(0.06f, 0.05f, 0.08f), UiKit.Palette.Ink));

    /// <summary>
    /// The smaller disc sits 0.04 higher than the dark one, so the rim is 0.06 wide at the top and
    /// 0.14 at the bottom.
    /// </summary>
    private static Bitmap WinBadge() => Paint(
        (Circle(0, 0, 1), UiKit.Palette.Darker(UiKit.Palette.Sun)),
        (Circle(0, -0.04f, 0.9f), UiKit.Palette.Sun),
        (Star(0, 0, 0.62f, 0.27f), Color.White));

    private static Bitmap TieBadge() => Paint(
        (Circle(0, 0, 1), UiKit.Palette.Darker(UiKit.Palette.SkyDeep)),
        (Circle(0, -0.04f, 0.9f), UiKit.Palette.Sky),
        (RoundRect(0, -0.2f, 1, 0.22f, 0.1f), Color.White),
        (RoundRect(0, 0.2f, 1, 0.22f, 0.1f), Color.White));

    /// <summary>
    /// With y down, the triangle's tip at 0.6 points downwards. The bar ends at 0.1 and overlaps
    /// the triangle's top edge at 0.05, so the two join into one arrow.
    /// </summary>
    private static Bitmap LoseBadge() => Paint(
        (Circle(0, 0, 1), UiKit.Palette.Darker(UiKit.Palette.Coral)),
        (Circle(0, -0.04f, 0.9f), UiKit.Palette.Coral),
        (Polygon(new(-0.5f, 0.05f), new(0.5f, 0.05f), new(0, 0.6f)), Color.White),
        (RoundRect(0, -0.2f, 0.3f, 0.6f, 0.08f), Color.White));
}
