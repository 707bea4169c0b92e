using System.Text.RegularExpressions;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Look;

/// <summary>
/// A text that shows "\u" escape sequences as the characters they name. The stored
/// <see cref="Label.Text"/> keeps its escapes; only what is drawn is expanded.
/// </summary>
public partial class UnicodeInlineText : Label
{
    [GeneratedRegex(@"\\u(?<Value>[a-zA-Z0-9]+)")]
    private static partial Regex Escape();

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var kept = Text;
        Text = Expand(kept);
        try { base.Draw(canvas, state); }
        finally { Text = kept; }
    }

    /// <summary>
    /// Replaces each backslash-u followed by letters and digits with the character whose code is
    /// that run read as hexadecimal, cut to 16 bits. A run that is not hexadecimal stays as it is.
    /// </summary>
    public static string Expand(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains("\\u", StringComparison.Ordinal)) return text ?? "";
        return Escape().Replace(text, m =>
        {
            var run = m.Groups["Value"].Value;
            int code = 0;
            foreach (char ch in run)
            {
                int digit = HexValue(ch);
                if (digit < 0) return m.Value;
                // only the low 16 bits survive, so a long run cannot overflow
                code = ((code << 4) | digit) & 0xFFFF;
            }
            return ((char)code).ToString();
        });
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
