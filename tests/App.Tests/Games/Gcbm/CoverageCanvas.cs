/*
 * Rasterises a node tree into a flat array of flags so that tests can compare drawn shapes pixel
 * by pixel. DrawTree walks the nodes and hands each enabled component this canvas, and the
 * components call back into the shape methods. Those reduce a shape to a bounding box and an
 * inside test, which Fill runs on each pixel of the box. Flags are only ever set, so coverage adds
 * up over calls and two drawings need two canvases to be told apart.
 */
using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Tests.Games.Gcbm;

/// <summary>
/// A canvas that records which canvas pixels a drawing covers (any colour that is not fully
/// see-through), so a test can ask whether two drawn things touch. Text is not counted.
/// </summary>
public sealed class CoverageCanvas : ICanvas
{
    public const int Width = 1920, Height = 1080;
    /// <summary>
    /// Row by row from the top: index 0 is canvas point (-960, 540), and the last index is (959,
    /// -539).
    /// </summary>
    private readonly bool[] covered = new bool[Width * Height];

    /// <summary>Whether the pixel around canvas point (x, y) is covered (origin at the centre, y up).</summary>
    public bool this[int x, int y] => x >= -Width / 2 && x < Width / 2 && y > -Height / 2 && y <= Height / 2
        && covered[(Height / 2 - y) * Width + x + Width / 2];

    /// <summary>Every covered pixel as a canvas point.</summary>
    public List<(int X, int Y)> Points()
    {
        var list = new List<(int, int)>();
        // Undoes the index formula: i = 1920 gives x = -960 and y = 539, the start of the second
        // row.
        for (int i = 0; i < covered.Length; i++)
            if (covered[i]) list.Add((i % Width - Width / 2, Height / 2 - i / Width));
        return list;
    }

    /// <summary>Draws <paramref name="node"/> and its active children as the frame loop does.</summary>
    public void DrawTree(Node node)
    {
        // Starting from the parent's world matrix puts a node from deep in a scene where it
        // appears on screen; a root starts from identity.
        var parent = node.Parent?.WorldMatrix ?? Matrix3x2.Identity;
        Draw(node, parent, 1);
    }

    /// <summary>
    /// An inactive node hides its whole subtree. The local matrix goes first in the product because
    /// vectors are rows here.
    /// </summary>
    private void Draw(Node n, Matrix3x2 parent, float opacity)
    {
        if (!n.ActiveSelf) return;
        var world = n.LocalMatrix * parent;
        opacity *= n.Opacity;
        var state = new DrawState(world, opacity);
        foreach (var c in n.Components) if (c.Enabled) c.Draw(this, state);
        foreach (var child in n.Children) Draw(child, world, opacity);
        foreach (var c in n.Components) if (c.Enabled) c.DrawAfterChildren(this, state);
    }

    // fills every pixel whose centre passes the test, over a canvas-space box
    private void Fill(Vector2 min, Vector2 max, Func<Vector2, bool> inside)
    {
        // The box is cut to the range the indexer accepts, so the writes below stay inside the
        // array. A shape wholly off the canvas gives a start beyond its end, and the loops do
        // nothing.
        int x0 = Math.Max(-Width / 2, (int)MathF.Floor(min.X)), x1 = Math.Min(Width / 2 - 1, (int)MathF.Ceiling(max.X));
        int y0 = Math.Max(-Height / 2 + 1, (int)MathF.Floor(min.Y)), y1 = Math.Min(Height / 2, (int)MathF.Ceiling(max.Y));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (inside(new Vector2(x, y))) covered[(Height / 2 - y) * Width + x + Width / 2] = true;
    }

    // a shape given in the local space of a transform
    private void FillLocal(in DrawState at, float w, float h, Func<Vector2, bool> insideLocal)
    {
        // A transform squashed to zero size has no inverse and covers nothing.
        if (!Matrix3x2.Invert(at.World, out var inverse)) return;
        var world = at.World;
        Vector2[] corners = [new(-w / 2, -h / 2), new(w / 2, -h / 2), new(w / 2, h / 2), new(-w / 2, h / 2)];
        var pts = corners.Select(c => Vector2.Transform(c, world)).ToArray();
        var min = new Vector2(pts.Min(p => p.X), pts.Min(p => p.Y));
        var max = new Vector2(pts.Max(p => p.X), pts.Max(p => p.Y));
        // The box around the turned corners is larger than the shape, so each pixel is taken back
        // to local space for the exact test.
        Fill(min, max, p => insideLocal(Vector2.Transform(p, inverse)));
    }

    private static bool InRoundedRect(Vector2 p, float w, float h, float r)
    {
        float hx = w / 2, hy = h / 2;
        if (MathF.Abs(p.X) > hx || MathF.Abs(p.Y) > hy) return false;
        // A radius above half the shorter side is cut to it, which gives round ends.
        r = MathF.Min(r, MathF.Min(hx, hy));
        // Distances past the corner circle's centre; only when both are positive does the rounding
        // matter. For 100 by 40 with radius 10, point (49, 19) gives 9 and 9, and 162 > 100 leaves
        // it out.
        float dx = MathF.Abs(p.X) - (hx - r), dy = MathF.Abs(p.Y) - (hy - r);
        return dx <= 0 || dy <= 0 || dx * dx + dy * dy <= r * r;
    }

    public void FillRect(in DrawState at, float width, float height, Color color, float cornerRadius = 0)
    {
        if (color.A == 0) return;
        FillLocal(at, width, height, p => InRoundedRect(p, width, height, cornerRadius));
    }

    public void StrokeRect(in DrawState at, float width, float height, Color color, float thickness, float cornerRadius = 0)
    {
        if (color.A == 0) return;
        // Thickness is in canvas units, so it is divided by the scale: 8 at scale 2 is 4 locally,
        // half on each side of the edge.
        float t = thickness / MathF.Max(0.0001f, at.Scale.X);
        FillLocal(at, width + t, height + t, p => InRoundedRect(p, width + t, height + t, cornerRadius + t / 2)
            && !InRoundedRect(p, width - t, height - t, MathF.Max(0, cornerRadius - t / 2)));
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (color.A == 0) return;
        Fill(center - new Vector2(radius), center + new Vector2(radius), p => Vector2.DistanceSquared(p, center) <= radius * radius);
    }

    public void StrokeCircle(Vector2 center, float radius, Color color, float thickness)
    {
        if (color.A == 0) return;
        // Without the floor at 0, a negative inner radius would square to a positive one and leave
        // a hole in a thick ring.
        float outer = radius + thickness / 2, inner = MathF.Max(0, radius - thickness / 2);
        Fill(center - new Vector2(outer), center + new Vector2(outer), p =>
        {
            float d = Vector2.DistanceSquared(p, center);
            return d <= outer * outer && d >= inner * inner;
        });
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A == 0) return;
        static float Cross(Vector2 o, Vector2 p, Vector2 q) => (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);
        var min = Vector2.Min(a, Vector2.Min(b, c));
        var max = Vector2.Max(a, Vector2.Max(b, c));
        Fill(min, max, p =>
        {
            float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
            // A point is inside when the three cross products don't have opposite signs, so either
            // winding order works and edges count.
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            return !(neg && pos);
        });
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (color.A == 0) return;
        var d = to - from;
        float len = d.Length();
        if (len < 0.001f) return;
        var mid = (from + to) / 2;
        // Turns the local x axis along the line and moves the origin to its midpoint, so the line
        // becomes a plain len by thickness rectangle.
        var world = Matrix3x2.CreateRotation(MathF.Atan2(d.Y, d.X)) * Matrix3x2.CreateTranslation(mid);
        FillLocal(new DrawState(world, 1), len, thickness, p => MathF.Abs(p.X) <= len / 2 && MathF.Abs(p.Y) <= thickness / 2);
    }

    public void Text(string text, Vector2 anchor, float size, Color color, TextAlign align = TextAlign.Center, float rotation = 0) { }

    /// <summary>
    /// An estimate that needs no font: 10 characters at size 20 measure 110 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);

    public void Image(Bitmap bitmap, in DrawState at, float width, float height, Color tint, float fill = 1, FillOrigin origin = FillOrigin.Top, bool flipX = false)
    {
        if (tint.A == 0 || fill <= 0) return;
        // The full rectangle counts for any fill above 0, whatever the bitmap's own pixels hold.
        FillLocal(at, width, height, p => MathF.Abs(p.X) <= width / 2 && MathF.Abs(p.Y) <= height / 2);
    }

    public void FillPie(in DrawState at, float width, float height, Color color, float fill, FillOrigin origin = FillOrigin.Top)
    {
        if (color.A == 0 || fill <= 0) return;
        FillLocal(at, width, height, p =>
        {
            // Scaled to a unit circle, so the whole ellipse counts for any fill above 0.
            float x = p.X / (width / 2), y = p.Y / (height / 2);
            return x * x + y * y <= 1;
        });
    }

    /// <summary>
    /// Clipping is ignored, so parts cut off on a real canvas still count as covered.
    /// </summary>
    public void PushClip(Vector2 center, Vector2 size) { }
    public void PopClip() { }
}
