/*
 * Paints the level bar's bitmaps pixel by pixel in code, with no image files. LevelColors drives
 * both sets: index i gives the bar and the badge of level i + 1, so the arrays have as many
 * entries as there are colours. The first read of Bars or Badges builds that whole set and keeps
 * it; later reads return the same array. Badge asks InStar about each pixel, and InStar splits the
 * star into triangles for InTriangle.
 */
using System.Numerics;
using KidMotion.Engine.Rendering;

namespace KidMotion.App.Games.Dcha.Look;

/// <summary>The level bar's pictures, made once: a glossy bar and a star badge per level.</summary>
public static class LevelSprites
{
    /// <summary>Bar and badge colour of each level.</summary>
    public static readonly Color[] LevelColors = { Color.FromHex("#4cd46a"), Color.FromHex("#ff9a3c"), Color.FromHex("#b36bff") };

    /// <summary>
    /// Null until first read. If two threads race, both may build a set, but only one array is
    /// stored and returned to both.
    /// </summary>
    private static Bitmap?[]? bars, badges;
    private static readonly Color Star = Color.FromHex("#ffe14d");

    /// <summary>One bar picture per level: the colour with a light band on top.</summary>
    public static Bitmap?[] Bars => LazyInitializer.EnsureInitialized(ref bars, () => LevelColors.Select(Bar).ToArray<Bitmap?>());

    /// <summary>One badge per level: a disc with as many stars as the level.</summary>
    public static Bitmap?[] Badges => LazyInitializer.EnsureInitialized(ref badges, () => LevelColors.Select((c, i) => Badge(c, i + 1)).ToArray<Bitmap?>());

    private static Bitmap Bar(Color c)
    {
        const int w = 8, h = 32;
        var b = new Bitmap(w, h);
        for (int y = 0; y < h; y++)
        {
            // Dividing by h - 1 makes the last row exactly 1. Rows 0 to 10 stay below 0.35 and get
            // the light band; from row 11 the shade falls from about 1 to 0.84.
            float t = y / (float)(h - 1);
            float shade = t < 0.35f ? 1.25f : 1f - 0.25f * (t - 0.35f);
            var px = Shade(c, shade);
            for (int x = 0; x < w; x++) b.SetPixel(x, y, px.R, px.G, px.B);
        }
        b.MarkChanged();
        return b;
    }

    private static Bitmap Badge(Color c, int stars)
    {
        const int n = 96;
        var b = new Bitmap(n, n);
        var centre = new Vector2(n / 2f, n / 2f);
        float spread = stars == 1 ? 0 : stars == 2 ? 16 : 22;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Samples the middle of the pixel, which keeps the disc symmetric about the centre
                // at 48, 48.
                var at = new Vector2(x + 0.5f, y + 0.5f);
                float d = Vector2.Distance(at, centre);
                if (d > n / 2f) continue;
                // The outer 6 pixels form a white rim; inside it the colour darkens from 1.1 at
                // the top to 0.8 at the bottom.
                Color px = d > n / 2f - 6 ? Color.White : Shade(c, 1.1f - 0.3f * (at.Y / n));
                for (int s = 0; s < stars; s++)
                {
                    // A single star is handled apart because stars - 1 would be zero. Two stars
                    // land at -16 and 16, three at -22, 0 and 22.
                    float sx = stars == 1 ? 0 : -spread + s * 2 * spread / (stars - 1);
                    // With y pointing down, the middle star of three sits 12 pixels above its
                    // neighbours.
                    float sy = stars == 3 && s == 1 ? -8 : 4;
                    float size = stars == 1 ? 30 : stars == 2 ? 20 : 17;
                    if (InStar(at - centre - new Vector2(sx, sy), size, size * 0.42f)) px = Star;
                }
                // Only the last pixel before the edge fades: at distance 47.5 alpha is 127, at 47
                // or less it is 255.
                byte a = (byte)Math.Clamp((n / 2f - d) * 255, 0, 255);
                b.SetPixel(x, y, px.R, px.G, px.B, a);
            }
        b.MarkChanged();
        return b;
    }

    // a five-pointed star, point up, in picture coordinates (y down): inside the inner pentagon or one of the five tips
    private static bool InStar(Vector2 p, float outer, float inner)
    {
        var q = new Vector2(p.X, -p.Y);
        Span<Vector2> corners = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Corners are 36 degrees apart, starting straight up, with even ones on the tips and
            // odd ones in the notches.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            corners[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        // Tests ten triangles fanned out from the centre; the modulo joins corner 9 back to corner
        // 0.
        for (int i = 0; i < 10; i++)
            if (InTriangle(q, Vector2.Zero, corners[i], corners[(i + 1) % 10])) return true;
        return false;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        // The point is outside only if the signs are mixed. Zero counts as neither, so points on
        // an edge are inside and no seams show between neighbouring triangles, whichever way the
        // corners run.
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>
    /// Clamping comes before the byte cast because a shade above 1 can overflow: green 212 * 1.25
    /// is 265 and becomes 255.
    /// </summary>
    private static Color Shade(Color c, float by) =>
        new((byte)Math.Clamp(c.R * by, 0, 255), (byte)Math.Clamp(c.G * by, 0, 255), (byte)Math.Clamp(c.B * by, 0, 255));
}
