using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;

namespace KidMotion.App.Games.Gcbm.Look;

/// <summary>The two obstacle pictures, made once: a green pipe and a candy pillar, both shaded across.</summary>
public static class ObstacleSprites
{
    private static Bitmap? pipe, candy;

    public static Bitmap Pipe => LazyInitializer.EnsureInitialized(ref pipe, () => Make(x =>
    {
        float t = x / 63f;
        float shade = 0.62f + 0.55f * MathF.Sin(MathF.PI * MathF.Pow(t, 0.8f));
        if (t > 0.22f && t < 0.3f) shade += 0.25f;
        return Tint(new Color(76, 190, 80), shade);
    }));

    public static Bitmap Candy => LazyInitializer.EnsureInitialized(ref candy, () => Make(x =>
    {
        float t = x / 63f;
        float shade = 0.7f + 0.4f * MathF.Sin(MathF.PI * t);
        bool stripe = (x / 8) % 2 == 0;
        return Tint(stripe ? new Color(255, 110, 150) : new Color(255, 236, 244), shade);
    }));

    /// <summary>The cap's face and shine for a picture: green for the pipe, pink for the candy.</summary>
    public static (Color Face, Color Light) CapColours(Bitmap? sprite) =>
        ReferenceEquals(sprite, candy)
            ? (new Color(255, 110, 150), new Color(255, 236, 244, 200))
            : (new Color(76, 190, 80), new Color(200, 255, 190, 170));

    private static Bitmap Make(Func<int, Color> column)
    {
        var b = new Bitmap(64, 4);
        for (int x = 0; x < 64; x++)
        {
            var c = column(x);
            for (int y = 0; y < 4; y++) b.SetPixel(x, y, c.R, c.G, c.B, 255);
        }
        b.MarkChanged();
        return b;
    }

    private static Color Tint(Color c, float k) => new(
        (byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255));
}

/// <summary>
/// The obstacle's drawn shape, made from the game's collision rule. The calf (a circle of
/// <see cref="MooLook.Radius"/>) ends the game when its centre is within <see cref="ButController.HalfReach"/>
/// of the pipe's axis beyond the end line, or within <see cref="ButController.CornerReach"/> of three
/// points on that line. The drawing is that region shrunk by the calf's reach: a pipe of half width
/// <see cref="PipeHalfWidth"/> flaring into a rim of three round lumps, so the calf touches the
/// drawing exactly when the rule counts a hit.
/// </summary>
public static class ObstacleShape
{
    public const float PipeHalfWidth = ButController.HalfReach - MooLook.Radius;
    public const float LumpRadius = ButController.CornerReach - MooLook.Radius;

    /// <summary>Width of the whole cap.</summary>
    public const float CapWidth = 2 * (ButController.HalfReach + LumpRadius);

    /// <summary>How far into the pipe the cap's flare reaches from the end line.</summary>
    public const float CapDepth = ButController.CornerReach;

    /// <summary>Width of the dark rim drawn inside the shape's edge.</summary>
    public const float Rim = 5;

    /// <summary>Spacing of the drawn cap's columns, in units; the edge runs straight between them.</summary>
    public const float Column = 4;

    /// <summary>
    /// True when the rule counts the calf's centre at (<paramref name="u"/>, <paramref name="v"/>) as
    /// touching: u across the pipe from its axis, v from the end line into the pipe.
    /// </summary>
    public static bool RuleTouches(float u, float v)
    {
        float reach = ButController.HalfReach, corner2 = ButController.CornerReach * ButController.CornerReach;
        if (v >= 0 && MathF.Abs(u) < reach) return true;
        float v2 = v * v;
        return u * u + v2 < corner2 || (u - reach) * (u - reach) + v2 < corner2 || (u + reach) * (u + reach) + v2 < corner2;
    }

    private static readonly Lazy<(float U, float Low, float High)[]> outer = new(() => Columns(MooLook.Radius));
    private static readonly Lazy<(float U, float Low, float High)[]> inner = new(() => Columns(MooLook.Radius + Rim));

    /// <summary>The cap as columns (u, lowest v, highest v) for the dark edge and for the face inside it.</summary>
    public static (float U, float Low, float High)[] Outer => outer.Value;
    public static (float U, float Low, float High)[] Inner => inner.Value;

    // every point whose circle of the given reach lies inside the rule's region, column by column
    private static (float U, float Low, float High)[] Columns(float reach)
    {
        const int rays = 96;
        bool Inside(float u, float v)
        {
            if (!RuleTouches(u, v)) return false;
            for (int i = 0; i < rays; i++)
            {
                float a = i * MathF.Tau / rays;
                if (!RuleTouches(u + reach * MathF.Cos(a), v + reach * MathF.Sin(a))) return false;
            }
            return true;
        }
        // the edge between an inside and an outside point, to a tenth of a unit
        float Edge(float u, float inside, float outside)
        {
            while (MathF.Abs(outside - inside) > 0.1f)
            {
                float mid = (inside + outside) / 2;
                if (Inside(u, mid)) inside = mid; else outside = mid;
            }
            return inside;
        }
        var list = new List<(float, float, float)>();
        float half = ButController.HalfReach + ButController.CornerReach - reach;
        const float step = 2;
        for (float u = -half + Column / 2; u < half; u += Column)
        {
            float first = float.NaN, last = float.NaN;
            for (float v = -ButController.CornerReach; v <= CapDepth; v += step)
            {
                if (!Inside(u, v)) continue;
                if (float.IsNaN(first)) first = v;
                last = v;
            }
            if (float.IsNaN(first)) continue;
            float low = Edge(u, first, first - step);
            float high = last + step > CapDepth ? last : Edge(u, last, last + step);
            list.Add((u, low, high));
        }
        return list.ToArray();
    }

    /// <summary>Works the cap's columns out now (a screen build), not in the middle of a drawn frame.</summary>
    public static void Prepare()
    {
        _ = Outer;
        _ = Inner;
    }
}

/// <summary>
/// Keeps an obstacle piece anchored to its edge of the screen as the game changes its height, its
/// picture (child 0) fitted to it and its cap (child 1) centred on its open end, the line the
/// collision rule measures from.
/// </summary>
public class ObstaclePiece : Component
{
    /// <summary>Upper pieces hang from above the top edge; lower ones stand behind the ground.</summary>
    public bool upper;

    /// <summary>
    /// Where the piece is anchored: the upper piece's top and the lower piece's bottom, chosen so
    /// that the open end lies on the rule's line (616 - upper height, lower height - 550).
    /// </summary>
    public const float UpperAnchor = 616, LowerAnchor = -550;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        float h = Node.Height;
        Node.Y = upper ? UpperAnchor - h / 2 : LowerAnchor + h / 2;
        if (Node.Children.Count == 0) return;
        var picture = Node.Children[0];
        picture.Width = Node.Width;
        picture.Height = h;
        if (Node.Children.Count < 2) return;
        var cap = Node.Children[1];
        cap.Y = upper ? -h / 2 : h / 2;
        var sprite = picture.GetComponent<Image>()?.Sprite;
        if (cap.GetComponent<ObstacleCapLook>() is { } look) look.sprite = sprite;
    }
}

/// <summary>
/// Dark rims just inside the pipe's sides so it reads well over any camera picture (its open end
/// is under the cap, its other end off the screen).
/// </summary>
public class PieceOutline : Component
{
    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        float rim = ObstacleShape.Rim, x = Node.Width / 2 - rim / 2;
        p.Rect(new(-x, 0), rim, Node.Height, Colors.Ink);
        p.Rect(new(x, 0), rim, Node.Height, Colors.Ink);
    }
}

/// <summary>The pipe's cap: three round lumps on a bar, in the colour of the pipe's picture, with a dark rim.</summary>
public class ObstacleCapLook : Component
{
    /// <summary>The pipe's picture; the cap takes its colour.</summary>
    public Bitmap? sprite;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var p = new Paint(canvas, state);
        var (face, light) = ObstacleSprites.CapColours(sprite);
        // the lower piece's cap opens upward: the same shape turned over
        float dir = Node.Parent?.GetComponent<ObstaclePiece>() is { upper: false } ? -1 : 1;
        Fill(p, ObstacleShape.Outer, Colors.Ink, dir);
        Fill(p, ObstacleShape.Inner, face, dir);
        float r = ObstacleShape.LumpRadius;
        foreach (float x in new[] { -ButController.HalfReach, 0, ButController.HalfReach })
            p.Ellipse(new(x - r * 0.3f, dir * r * 0.3f), r * 0.8f, r * 0.4f, light, dir * 20);
    }

    // the shape as quads between neighbouring columns, edges joined straight from one to the next
    private static void Fill(Paint p, (float U, float Low, float High)[] columns, Color color, float dir)
    {
        for (int i = 0; i + 1 < columns.Length; i++)
        {
            var (u0, low0, high0) = columns[i];
            var (u1, low1, high1) = columns[i + 1];
            // v runs into the pipe: up for the hanging piece (its open end is its bottom)
            var a = new Vector2(u0, dir * low0);
            var b = new Vector2(u1, dir * low1);
            var c = new Vector2(u1, dir * high1);
            var d = new Vector2(u0, dir * high0);
            p.Triangle(a, b, c, color);
            p.Triangle(a, c, d, color);
        }
    }
}
