using System.Numerics;

namespace KidMotion.Engine.Rendering;

/// <summary>
/// The drawing of one part of a frame, written down instead of drawn, so a backend can tell
/// whether it is the same as last frame and then show a kept picture of it instead of drawing it
/// again (see <see cref="ILayeredCanvas"/>). Text is measured by the canvas it stands in for.
/// </summary>
public sealed class DrawList : ICanvas
{
    private List<DrawCommand> commands = new();
    private List<DrawCommand> previous = new();
    private ICanvas? measurer;

    /// <summary>True when the last recording differs from the one before it.</summary>
    public bool Changed { get; private set; } = true;

    public int Count => commands.Count;

    /// <summary>Starts a new recording; the last one is kept to compare with.</summary>
    public void Begin(ICanvas measureWith)
    {
        measurer = measureWith;
        (previous, commands) = (commands, previous);
        commands.Clear();
    }

    /// <summary>Ends the recording and compares it with the one before.</summary>
    public void End()
    {
        cover = null;
        Changed = commands.Count != previous.Count;
        for (int i = 0; !Changed && i < commands.Count; i++)
            if (!commands[i].Equals(previous[i])) Changed = true;
    }

    /// <summary>Draws the recording on <paramref name="canvas"/>.</summary>
    public void Replay(ICanvas canvas)
    {
        foreach (var c in commands)
        {
            var at = new DrawState(c.World, 1);
            switch (c.Op)
            {
                case DrawOp.FillRect: canvas.FillRect(at, c.A.X, c.A.Y, c.Color, c.A.Z); break;
                case DrawOp.StrokeRect: canvas.StrokeRect(at, c.A.X, c.A.Y, c.Color, c.A.W, c.A.Z); break;
                case DrawOp.FillCircle: canvas.FillCircle(new(c.A.X, c.A.Y), c.A.Z, c.Color); break;
                case DrawOp.StrokeCircle: canvas.StrokeCircle(new(c.A.X, c.A.Y), c.A.Z, c.Color, c.A.W); break;
                case DrawOp.Triangle: canvas.FillTriangle(new(c.A.X, c.A.Y), new(c.A.Z, c.A.W), new(c.B.X, c.B.Y), c.Color); break;
                case DrawOp.Line: canvas.Line(new(c.A.X, c.A.Y), new(c.A.Z, c.A.W), c.B.X, c.Color); break;
                case DrawOp.Text: canvas.Text(c.Text!, new(c.A.X, c.A.Y), c.A.Z, c.Color, (TextAlign)c.Extra, c.A.W); break;
                case DrawOp.Image: canvas.Image(c.Bitmap!, at, c.A.X, c.A.Y, c.Color, c.A.Z, (FillOrigin)(c.Extra & 0xff), (c.Extra & 0x100) != 0); break;
                case DrawOp.Pie: canvas.FillPie(at, c.A.X, c.A.Y, c.Color, c.A.Z, (FillOrigin)c.Extra); break;
                case DrawOp.PushClip: canvas.PushClip(new(c.A.X, c.A.Y), new(c.A.Z, c.A.W)); break;
                case DrawOp.PopClip: canvas.PopClip(); break;
            }
        }
    }

    private bool? cover;

    /// <summary>
    /// True when the recording paints every canvas pixel opaquely, with opaque full-width bands or
    /// full-height columns (a backdrop): whatever was there before it cannot show.
    /// </summary>
    public bool CoversCanvasOpaquely() => cover ??= Covers();

    private bool Covers()
    {
        const float hw = Scenes.SceneManager.CanvasWidth / 2, hh = Scenes.SceneManager.CanvasHeight / 2;
        var rows = new List<(float Lo, float Hi)>();
        var columns = new List<(float Lo, float Hi)>();
        int clipped = 0;
        foreach (var c in commands)
        {
            if (c.Op == DrawOp.PushClip) clipped++;
            else if (c.Op == DrawOp.PopClip) clipped = Math.Max(0, clipped - 1);
            bool opaque = c.Color.A == 255 && clipped == 0 && c.Op switch
            {
                DrawOp.FillRect => c.A.Z <= 0,
                DrawOp.Image => c.A.Z >= 1 && c.Bitmap!.IsOpaque,
                _ => false,
            };
            var w = c.World;
            if (!opaque || MathF.Abs(w.M12) > 1e-5f || MathF.Abs(w.M21) > 1e-5f) continue;
            float rx = MathF.Abs(w.M11) * c.A.X / 2, ry = MathF.Abs(w.M22) * c.A.Y / 2;
            if (w.M31 - rx <= -hw && w.M31 + rx >= hw) rows.Add((w.M32 - ry, w.M32 + ry));
            if (w.M32 - ry <= -hh && w.M32 + ry >= hh) columns.Add((w.M31 - rx, w.M31 + rx));
        }
        return Spans(rows, -hh, hh) || Spans(columns, -hw, hw);

        static bool Spans(List<(float Lo, float Hi)> parts, float from, float to)
        {
            parts.Sort((a, b) => a.Lo.CompareTo(b.Lo));
            float reached = from;
            foreach (var (lo, hi) in parts)
            {
                if (lo > reached) return false;
                reached = MathF.Max(reached, hi);
                if (reached >= to) return true;
            }
            return reached >= to;
        }
    }

    /// <summary>The canvas rectangle (min, max; y up) the recording may touch, with a small margin.</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // what is drawn inside a clip reaches no further than the clip
        var clips = new Stack<(Vector2 Min, Vector2 Max)>();
        void Add(Vector2 p, float pad)
        {
            Vector2 lo = p - new Vector2(pad), hi = p + new Vector2(pad);
            if (clips.TryPeek(out var clip))
            {
                lo = Vector2.Clamp(lo, clip.Min, clip.Max);
                hi = Vector2.Clamp(hi, clip.Min, clip.Max);
            }
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
        }
        void Box(in DrawCommand c, float w, float h, float pad)
        {
            Add(Vector2.Transform(new(-w / 2, -h / 2), c.World), pad);
            Add(Vector2.Transform(new(w / 2, -h / 2), c.World), pad);
            Add(Vector2.Transform(new(-w / 2, h / 2), c.World), pad);
            Add(Vector2.Transform(new(w / 2, h / 2), c.World), pad);
        }
        foreach (var c in commands)
        {
            switch (c.Op)
            {
                case DrawOp.FillRect or DrawOp.Image or DrawOp.Pie: Box(c, c.A.X, c.A.Y, 2); break;
                case DrawOp.StrokeRect: Box(c, c.A.X, c.A.Y, c.A.W + 2); break;
                case DrawOp.FillCircle: Add(new(c.A.X, c.A.Y), c.A.Z + 2); break;
                case DrawOp.StrokeCircle: Add(new(c.A.X, c.A.Y), c.A.Z + c.A.W + 2); break;
                case DrawOp.Triangle: Add(new(c.A.X, c.A.Y), 2); Add(new(c.A.Z, c.A.W), 2); Add(new(c.B.X, c.B.Y), 2); break;
                case DrawOp.Line: Add(new(c.A.X, c.A.Y), c.B.X + 2); Add(new(c.A.Z, c.A.W), c.B.X + 2); break;
                case DrawOp.Text:
                {
                    var size = measurer?.MeasureText(c.Text!, c.A.Z) ?? new Vector2(c.Text!.Length * c.A.Z, c.A.Z);
                    if (c.A.W != 0)
                    {
                        // a turned line may reach its length in any direction
                        Add(new(c.A.X, c.A.Y), size.X + size.Y + 4);
                        break;
                    }
                    // the box the canvas lays the line in (its top half a size above the anchor), with
                    // room for marks stacked over capitals and for glyphs reaching past their advance
                    float left = c.A.X - (TextAlign)c.Extra switch { TextAlign.Right => size.X, TextAlign.Center => size.X / 2, _ => 0 };
                    float top = c.A.Y + c.A.Z / 2, pad = c.A.Z / 2 + 4;
                    Add(new(left, top), pad);
                    Add(new(left + size.X, top - size.Y), pad);
                    break;
                }
                case DrawOp.PushClip:
                {
                    Vector2 lo = new Vector2(c.A.X - c.A.Z / 2, c.A.Y - c.A.W / 2), hi = new Vector2(c.A.X + c.A.Z / 2, c.A.Y + c.A.W / 2);
                    if (clips.TryPeek(out var outer)) (lo, hi) = (Vector2.Clamp(lo, outer.Min, outer.Max), Vector2.Clamp(hi, outer.Min, outer.Max));
                    clips.Push((lo, hi));
                    break;
                }
                case DrawOp.PopClip: clips.TryPop(out _); break;
            }
        }
        return (min, max);
    }

    private void Add(in DrawCommand c) => commands.Add(c);

    public void FillRect(in DrawState at, float width, float height, Color color, float cornerRadius = 0) =>
        Add(new(DrawOp.FillRect, at.World, new(width, height, cornerRadius, 0), default, color));

    public void StrokeRect(in DrawState at, float width, float height, Color color, float thickness, float cornerRadius = 0) =>
        Add(new(DrawOp.StrokeRect, at.World, new(width, height, cornerRadius, thickness), default, color));

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Add(new(DrawOp.FillCircle, default, new(center.X, center.Y, radius, 0), default, color));

    public void StrokeCircle(Vector2 center, float radius, Color color, float thickness) =>
        Add(new(DrawOp.StrokeCircle, default, new(center.X, center.Y, radius, thickness), default, color));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Add(new(DrawOp.Triangle, default, new(a.X, a.Y, b.X, b.Y), new(c.X, c.Y), color));

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(new(DrawOp.Line, default, new(from.X, from.Y, to.X, to.Y), new(thickness, 0), color));

    public void Text(string text, Vector2 anchor, float size, Color color, TextAlign align = TextAlign.Center, float rotation = 0)
    {
        if (string.IsNullOrEmpty(text)) return;
        Add(new(DrawOp.Text, default, new(anchor.X, anchor.Y, size, rotation), default, color, (int)align, text));
    }

    public Vector2 MeasureText(string text, float size) => measurer?.MeasureText(text, size) ?? new Vector2(text.Length * size * 0.55f, size);

    public void Image(Bitmap bitmap, in DrawState at, float width, float height, Color tint, float fill = 1, FillOrigin origin = FillOrigin.Top, bool flipX = false) =>
        Add(new(DrawOp.Image, at.World, new(width, height, fill, 0), default, tint, (int)origin | (flipX ? 0x100 : 0), null, bitmap, bitmap.Version));

    public void FillPie(in DrawState at, float width, float height, Color color, float fill, FillOrigin origin = FillOrigin.Top) =>
        Add(new(DrawOp.Pie, at.World, new(width, height, fill, 0), default, color, (int)origin));

    public void PushClip(Vector2 center, Vector2 size) =>
        Add(new(DrawOp.PushClip, default, new(center.X, center.Y, size.X, size.Y), default, default));

    public void PopClip() => Add(new(DrawOp.PopClip, default, default, default, default));

    private enum DrawOp : byte { FillRect, StrokeRect, FillCircle, StrokeCircle, Triangle, Line, Text, Image, Pie, PushClip, PopClip }

    // one call on the canvas; a picture counts as changed when its pixels do
    private readonly record struct DrawCommand(DrawOp Op, Matrix3x2 World, Vector4 A, Vector2 B, Color Color,
        int Extra = 0, string? Text = null, Bitmap? Bitmap = null, int Version = 0);
}

/// <summary>A backend that can keep the picture of a recorded part of the frame between frames.</summary>
public interface ILayeredCanvas
{
    /// <summary>
    /// Shows <paramref name="list"/>: from its kept picture when it is the same as last frame,
    /// else drawn directly (and kept once it stops changing).
    /// </summary>
    void DrawRecorded(DrawList list);

    /// <summary>The part is gone (its screen closed): its picture may go to the next part of that size.</summary>
    void Forget(DrawList list);
}
