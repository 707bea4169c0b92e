using System.Text;
using KidMotion.Engine.Rendering;

namespace KidMotion.Engine.Ui;

/// <summary>A piece of text in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// Reads colour tags: <c>&lt;color=#rrggbb&gt;..&lt;/color&gt;</c> (also #rrggbbaa, quoted values),
/// nested to any depth. Anything that is not a well-formed colour tag is kept as plain text, and a
/// closing tag with nothing open is shown too, so a typo never swallows words.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string? text, Color baseColor)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new Stack<Color>();
        var current = new StringBuilder();
        Color color = baseColor;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (TryOpenTag(tag, out var c))
                    {
                        Flush();
                        stack.Push(color);
                        color = c;
                        i = close + 1;
                        continue;
                    }
                    if (tag.Trim().Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Flush();
                        color = stack.Pop();
                        i = close + 1;
                        continue;
                    }
                }
            }
            current.Append(ch);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (current.Length == 0) return;
            var s = current.ToString();
            current.Clear();
            if (runs.Count > 0 && runs[^1].Color == color) runs[^1] = runs[^1] with { Text = runs[^1].Text + s };
            else runs.Add(new TextRun(s, color));
        }
    }

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, Color.White)) sb.Append(r.Text);
        return sb.ToString();
    }

    private static bool TryOpenTag(string tag, out Color color)
    {
        color = Color.White;
        var t = tag.Trim();
        if (!t.StartsWith("color", StringComparison.OrdinalIgnoreCase)) return false;
        var rest = t[5..].TrimStart();
        if (!rest.StartsWith('=')) return false;
        var value = rest[1..].Trim().Trim('"', '\'');
        if (!value.StartsWith('#')) return false;
        return Color.TryParseHex(value, out color);
    }
}
