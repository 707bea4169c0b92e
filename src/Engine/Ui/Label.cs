/*
 * Lays out a string into lines of coloured runs and draws them inside the node's rectangle. Both
 * Draw and the measuring properties go through GetLayout, which reuses a cached result while the
 * inputs it compares are unchanged. On a mismatch it calls Build, which parses the colour tags,
 * splits at newlines and, when wrapping, at spaces, and measures each piece through a canvas. Draw
 * then turns alignment into local offsets from the node's centre (y up) and emits each run on its
 * own.
 */
using System.Numerics;
using System.Text;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.Engine.Ui;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// Text in the node's rectangle. With <see cref="RichText"/> on, <c>&lt;color=#rrggbb&gt;</c> tags
/// colour parts of it; "\n" breaks lines; <see cref="Wrap"/> breaks at spaces to fit the width.
/// </summary>
public class Label : Component
{
    private string text = "";
    private LayoutCache? cache;

    public Label() { }

    public Label(string text, float fontSize = 40)
    {
        // Null becomes an empty string here and in the Text setter, so the rest of the class can
        // read text.Length without a check.
        this.text = text ?? "";
        FontSize = fontSize;
    }

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Letter height in canvas units.</summary>
    public float FontSize { get; set; } = 40;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    public bool Wrap { get; set; }
    public bool RichText { get; set; } = true;

    /// <summary>Line height as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Shrinks the letters (never grows them) so the longest line fits the node's width.</summary>
    public bool ShrinkToFit { get; set; }

    public Color? OutlineColor { get; set; }

    /// <summary>Outline thickness in canvas units (0 = none).</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The shown text without colour tags.</summary>
    public string PlainText => RichText ? Ui.RichText.Strip(text) : text;

    /// <summary>Height the text needs at the node's current width, in canvas units.</summary>
    public float PreferredHeight => GetLayout(MeasureCanvas).Height;

    /// <summary>Width of the longest line, in canvas units.</summary>
    public float PreferredWidth => GetLayout(MeasureCanvas).Width;

    /// <summary>Lines after wrapping, for tests and layout.</summary>
    public IReadOnlyList<string> Lines => GetLayout(MeasureCanvas).Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))).ToList();

    /// <summary>
    /// Measuring works without a node: the node's runtime is tried first, then the current one,
    /// then a NullCanvas. With no node the width counts as 0, which turns wrapping and shrinking
    /// off.
    /// </summary>
    private ICanvas MeasureCanvas => (Node?.Runtime ?? Hosting.Runtime.Current)?.Renderer.Canvas ?? nullCanvas;
    private static readonly NullCanvas nullCanvas = new();

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        if (text.Length == 0) return;
        var layout = GetLayout(canvas);
        if (layout.Lines.Count == 0) return;
        // The laid-out size, which ShrinkToFit may have made smaller than the FontSize property.
        float size = layout.FontSize;
        float lineH = size * LineSpacing;
        float h = Node.Height;
        // Upper edge of the text block, measured from the node's centre. With a node 100 high and
        // text 48 high, Top gives 50, Middle 24 and Bottom -2.
        float top = VerticalAlign switch
        {
            VerticalAlign.Top => h / 2,
            VerticalAlign.Bottom => -h / 2 + layout.Height,
            _ => layout.Height / 2,
        };
        // Offsets below stay in local units and go through state.ToCanvas; the letter size does
        // not, so it is scaled here.
        float drawSize = size * state.Scale.Y;
        float halfW = Node.Width / 2;
        float outline = OutlineWidth;
        // The black fallback only yields a non-null value; no outline is drawn while OutlineColor
        // is null.
        var outlineColor = (OutlineColor ?? Color.Black).WithOpacity(state.Opacity);
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            // Vertical middle of the line: with top at 48 and a line height of 48, the first two
            // lines sit at 24 and -24.
            float y = top - lineH * li - lineH / 2;
            // Left edge of the whole line. Align is used up here; runs are then drawn left-aligned
            // one after another, because a line may hold several colours.
            float x = Align switch
            {
                TextAlign.Left => -halfW,
                TextAlign.Right => halfW - line.Width,
                _ => -line.Width / 2,
            };
            foreach (var run in line.Runs)
            {
                if (run.Text.Length > 0 && !string.IsNullOrWhiteSpace(run.Text))
                {
                    if (outline > 0 && OutlineColor is not null)
                    {
                        // copies around a circle; thick rims get more copies and an inner ring so the edge stays smooth
                        int steps = Math.Clamp((int)(outline * state.Scale.Y * 2.5f), 8, 32);
                        // At scale 1 an outline of 4 gives 10 copies on one ring; an outline of 6
                        // gives 15 copies on each of two rings, at radii 3 and 6.
                        int rings = outline * state.Scale.Y > 5 ? 2 : 1;
                        for (int ring = 1; ring <= rings; ring++)
                        {
                            float rr = outline * ring / rings;
                            for (int k = 0; k < steps; k++)
                            {
                                float a = k * MathF.Tau / steps;
                                var o = new Vector2(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
                                canvas.Text(run.Text, state.ToCanvas(o), drawSize, outlineColor, TextAlign.Left, state.Rotation);
                            }
                        }
                    }
                    // Drawn after its outline copies, so the letters cover the inner part of the
                    // rim.
                    canvas.Text(run.Text, state.ToCanvas(new Vector2(x, y)), drawSize, run.Color.WithOpacity(state.Opacity), TextAlign.Left, state.Rotation);
                }
                // Blank runs are not drawn but still advance x, which keeps the gaps between
                // coloured words.
                x += run.Width;
            }
        }
    }

    // ---- layout ----

    internal sealed record LaidRun(string Text, Color Color, float Width);

    /// <summary>
    /// Width must equal the sum of the run widths; Append and TrimTrailingSpace update both
    /// together.
    /// </summary>
    internal sealed class LaidLine
    {
        public List<LaidRun> Runs { get; } = new();
        public float Width { get; set; }
    }

    private sealed class LayoutCache
    {
        public required string Text;
        /// <summary>
        /// The requested size, kept for comparison; FontSize below is the size after shrinking.
        /// </summary>
        public required float Size;
        public required float Width;
        public required bool Wrap;
        public required bool Rich;
        public required bool Shrink;
        public required Color Color;
        public required ICanvas Canvas;
        public required List<LaidLine> Lines;
        public float FontSize;
        public float Height;
        public float MaxWidth;
    }

    /// <summary>
    /// Returns the cached line list itself, so callers must only read it. Canvases are compared by
    /// reference because the widths come from the canvas that measured them.
    /// </summary>
    private (List<LaidLine> Lines, float Height, float Width, float FontSize) GetLayout(ICanvas canvas)
    {
        float width = Node?.Width ?? 0;
        var c = cache;
        if (c is null || c.Text != text || c.Size != FontSize || c.Width != width || c.Wrap != Wrap || c.Rich != RichText
            || c.Shrink != ShrinkToFit || c.Color != Color || !ReferenceEquals(c.Canvas, canvas))
        {
            float size = FontSize;
            var lines = Build(canvas, size, width);
            if (ShrinkToFit && width > 0)
            {
                float widest = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
                if (widest > width)
                {
                    // Scales in proportion to the overflow: size 40 with a widest line of 500 in a
                    // width of 400 becomes 32. Lines are then rebuilt, as wrapping may break
                    // elsewhere at the smaller size.
                    size = FontSize * width / widest;
                    lines = Build(canvas, size, width);
                }
            }
            c = cache = new LayoutCache
            {
                Text = text, Size = FontSize, Width = width, Wrap = Wrap, Rich = RichText, Shrink = ShrinkToFit,
                Color = Color, Canvas = canvas, Lines = lines, FontSize = size,
                Height = lines.Count * size * LineSpacing,
                MaxWidth = lines.Count == 0 ? 0 : lines.Max(l => l.Width),
            };
        }
        return (c.Lines, c.Height, c.MaxWidth, c.FontSize);
    }

    private List<LaidLine> Build(ICanvas canvas, float size, float width)
    {
        // The base colour is baked into the runs, which is why a change of Color also rebuilds the
        // layout.
        var runs = RichText ? Ui.RichText.Parse(text, Color) : new List<TextRun> { new(text, Color) };
        var lines = new List<LaidLine>();
        var line = new LaidLine();
        lines.Add(line);
        bool wrap = Wrap && width > 0;
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                // Only a newline inside a run starts a line here; a change of colour continues the
                // current one. Two newlines in a row leave an empty line that still takes up
                // height.
                if (p > 0)
                {
                    line = new LaidLine();
                    lines.Add(line);
                }
                if (!wrap)
                {
                    Append(line, parts[p], run.Color, canvas, size);
                    continue;
                }
                foreach (var word in SplitKeepingSpaces(parts[p]))
                {
                    float w = canvas.MeasureText(word, size).X;
                    bool isSpace = word.Trim().Length == 0;
                    // A word too wide for the node stays on a line of its own, since an empty line
                    // never breaks. Spaces never cause a break; they may overhang and are trimmed
                    // before the next word wraps.
                    if (line.Width > 0 && line.Width + w > width && !isSpace)
                    {
                        TrimTrailingSpace(line, canvas, size);
                        line = new LaidLine();
                        lines.Add(line);
                    }
                    // Drops spaces that would open a later line, such as those after a newline; an
                    // indent on the first line is kept.
                    if (isSpace && line.Width == 0 && line.Runs.Count == 0 && lines.Count > 1) continue;
                    Append(line, word, run.Color, canvas, size);
                }
            }
        }
        // Text that yields no runs, such as an empty string or bare colour tags, counts as zero
        // lines, so its height is 0.
        if (lines.Count == 1 && lines[0].Runs.Count == 0) lines.Clear();
        return lines;
    }

    /// <summary>
    /// Extends the last run when the colour matches. The joined text is measured again as a whole,
    /// since its width need not equal the sum of its parts, and the line grows by the difference.
    /// </summary>
    private static void Append(LaidLine line, string s, Color color, ICanvas canvas, float size)
    {
        if (s.Length == 0) return;
        if (line.Runs.Count > 0 && line.Runs[^1].Color == color)
        {
            var merged = line.Runs[^1].Text + s;
            float before = line.Runs[^1].Width;
            float w = canvas.MeasureText(merged, size).X;
            line.Runs[^1] = new LaidRun(merged, color, w);
            line.Width += w - before;
        }
        else
        {
            float w = canvas.MeasureText(s, size).X;
            line.Runs.Add(new LaidRun(s, color, w));
            line.Width += w;
        }
    }

    /// <summary>
    /// Keeps the space before a wrap out of the line's width, which would otherwise shift centred
    /// and right-aligned text.
    /// </summary>
    private static void TrimTrailingSpace(LaidLine line, ICanvas canvas, float size)
    {
        if (line.Runs.Count == 0) return;
        var last = line.Runs[^1];
        var trimmed = last.Text.TrimEnd(' ');
        if (trimmed.Length == last.Text.Length) return;
        float w = trimmed.Length == 0 ? 0 : canvas.MeasureText(trimmed, size).X;
        line.Width += w - last.Width;
        if (trimmed.Length == 0) line.Runs.RemoveAt(line.Runs.Count - 1);
        else line.Runs[^1] = last with { Text = trimmed, Width = w };
    }

    /// <summary>
    /// Yields alternating pieces of spaces and non-spaces that join back to the input: "a  b" gives
    /// "a", two spaces, "b". Tabs count as part of a word.
    /// </summary>
    private static IEnumerable<string> SplitKeepingSpaces(string s)
    {
        var sb = new StringBuilder();
        bool? inSpace = null;
        foreach (char ch in s)
        {
            bool sp = ch == ' ';
            if (inSpace is not null && sp != inSpace && sb.Length > 0)
            {
                yield return sb.ToString();
                sb.Clear();
            }
            inSpace = sp;
            sb.Append(ch);
        }
        if (sb.Length > 0) yield return sb.ToString();
    }

    protected internal override Component CloneComponent()
    {
        var c = (Label)base.CloneComponent();
        // The clone builds its own layout on first use instead of sharing this label's line lists.
        c.cache = null;
        return c;
    }
}
