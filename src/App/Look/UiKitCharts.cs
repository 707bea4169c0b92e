using System.Globalization;
using System.Numerics;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Look;

/// <summary>Shared drawing of the charts: the plot area, round-number grid lines and axis texts.</summary>
public abstract class ChartBase : Component
{
    protected const float Left = 90, Bottom = 56, Top = 24, Right = 24;

    /// <summary>Texts under the x axis, one per data position; empty ones are skipped.</summary>
    public string[] XLabels { get; set; } = [];

    /// <summary>Values that are counts (scores): the axis never shows a half.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>A number the Vietnamese way: a decimal comma ("2,5").</summary>
    public static string VietNumber(double v, string format = "0.#") =>
        v.ToString(format, CultureInfo.InvariantCulture).Replace('.', ',');

    /// <summary>A round top for the y axis: 1, 2 or 5 times a power of ten, at least <paramref name="max"/>.</summary>
    public static double NiceMax(double max)
    {
        if (!(max > 0)) return 1;
        double p = Math.Pow(10, Math.Floor(Math.Log10(max)));
        foreach (var m in new[] { 1.0, 2, 5, 10 })
            if (m * p >= max) return m * p;
        return 10 * p;
    }

    /// <summary>Plot-area corners in the node's local units: (left, bottom) and (right, top).</summary>
    protected (Vector2 Min, Vector2 Max) Plot() =>
        (new Vector2(-Node.Width / 2 + Left, -Node.Height / 2 + Bottom), new Vector2(Node.Width / 2 - Right, Node.Height / 2 - Top));

    protected void Grid(ICanvas canvas, in DrawState state, double top)
    {
        var (min, max) = Plot();
        // steps of round numbers; a short chart keeps its numbers apart with fewer lines
        double lead = top / Math.Pow(10, Math.Floor(Math.Log10(top)));
        bool five = Math.Abs(lead - 5) < 0.01;
        int lines = max.Y - min.Y < 160 ? (five ? 1 : 2) : (five || Math.Abs(lead - 1) < 0.01 ? 5 : 4);
        // counts step by whole numbers: a top of 2 gets two steps, not four halves
        if (WholeNumbers)
        {
            long whole = (long)Math.Round(top);
            while (lines > 1 && whole % lines != 0) lines--;
        }
        float o = state.Opacity, sy = state.Scale.Y;
        for (int i = 0; i <= lines; i++)
        {
            float y = min.Y + (max.Y - min.Y) * i / lines;
            canvas.Line(state.ToCanvas(new Vector2(min.X, y)), state.ToCanvas(new Vector2(max.X, y)), (i == 0 ? 4 : 2) * sy,
                (i == 0 ? UiKit.Palette.InkSoft : UiKit.Palette.Line).WithOpacity(o));
            var value = VietNumber(top * i / lines, top < 10 ? "0.#" : "0");
            canvas.Text(value, state.ToCanvas(new Vector2(min.X - 14, y)), 28 * sy, UiKit.Palette.InkSoft.WithOpacity(o), TextAlign.Right);
        }
    }

    protected void XAxis(ICanvas canvas, in DrawState state, Func<int, float> xOf)
    {
        var (min, _) = Plot();
        for (int i = 0; i < XLabels.Length; i++)
            if (XLabels[i].Length > 0)
                canvas.Text(XLabels[i], state.ToCanvas(new Vector2(xOf(i), min.Y - 30)), 27 * state.Scale.Y, UiKit.Palette.InkSoft.WithOpacity(state.Opacity));
    }
}

/// <summary>Lines of values over equally spaced positions (null: no value there); a dot marks each value.</summary>
public sealed class LineChart : ChartBase
{
    public sealed record Series(string Name, Color Colour, int?[] Values);

    public List<Series> Lines { get; } = new();

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        int n = Lines.Count == 0 ? 0 : Lines.Max(l => l.Values.Length);
        double top = NiceMax(Lines.SelectMany(l => l.Values).Where(v => v.HasValue).Select(v => (double)v!.Value).DefaultIfEmpty(0).Max());
        Grid(canvas, state, top);
        if (n == 0) return;
        var (min, max) = Plot();
        float XOf(int i) => n == 1 ? (min.X + max.X) / 2 : min.X + (max.X - min.X) * i / (n - 1);
        float YOf(int v) => min.Y + (max.Y - min.Y) * (float)(v / top);
        XAxis(canvas, state, XOf);
        float o = state.Opacity, s = state.Scale.X;
        foreach (var line in Lines)
        {
            var c = line.Colour.WithOpacity(o);
            Vector2? last = null;
            for (int i = 0; i < line.Values.Length; i++)
            {
                if (line.Values[i] is not { } v) continue;
                var p = state.ToCanvas(new Vector2(XOf(i), YOf(v)));
                if (last is { } a) canvas.Line(a, p, 7 * s, c);
                last = p;
            }
            for (int i = 0; i < line.Values.Length; i++)
            {
                if (line.Values[i] is not { } v) continue;
                var p = state.ToCanvas(new Vector2(XOf(i), YOf(v)));
                canvas.FillCircle(p, 11 * s, Color.White.WithOpacity(o));
                canvas.FillCircle(p, 7.5f * s, c);
            }
        }
    }
}

/// <summary>Rounded bars of values with the value written above each bar.</summary>
public sealed class BarChart : ChartBase
{
    public double[] Values { get; set; } = [];
    public Color Colour { get; set; } = UiKit.Palette.Mint;

    /// <summary>The text above a bar (empty for none).</summary>
    public Func<double, string> ValueText { get; set; } = v => v > 0 ? Math.Round(v).ToString(CultureInfo.InvariantCulture) : "";

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        double top = NiceMax(Values.DefaultIfEmpty(0).Max());
        Grid(canvas, state, top);
        int n = Values.Length;
        if (n == 0) return;
        var (min, max) = Plot();
        float slot = (max.X - min.X) / n;
        float XOf(int i) => min.X + slot * (i + 0.5f);
        XAxis(canvas, state, XOf);
        float o = state.Opacity, sy = state.Scale.Y;
        float barW = slot * 0.6f;
        for (int i = 0; i < n; i++)
        {
            float h = (max.Y - min.Y) * (float)(Values[i] / top);
            float drawn = h > 0.5f ? MathF.Max(h, MathF.Min(barW * 0.5f, 24)) : 0;
            if (drawn > 0)
            {
                var at = new DrawState(Matrix3x2.CreateTranslation(XOf(i), min.Y + drawn / 2) * state.World, o);
                canvas.FillRect(at, barW, drawn, (i == n - 1 ? UiKit.Palette.Darker(Colour, 0.1f) : Colour).WithOpacity(o), MathF.Min(barW / 2, 18));
            }
            var text = ValueText(Values[i]);
            if (text.Length > 0)
                canvas.Text(text, state.ToCanvas(new Vector2(XOf(i), min.Y + drawn + 24)), 28 * sy, UiKit.Palette.Ink.WithOpacity(o));
        }
    }
}
