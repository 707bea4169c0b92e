/*
 * Checks how coloured text is parsed into runs, how labels wrap it into lines and how they shrink
 * it to a width. The parser is called directly, while the label tests load a scene in a headless
 * host, where text width depends just on character count and size. RecordingCanvas, at the end,
 * stands in for the renderer when a test has to see what was drawn: it keeps the texts and clips
 * of the latest frame and ignores the other shapes.
 */
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Ui;

namespace KidMotion.Engine.Tests.Ui;

public class RichTextTests
{
    // runs written as "text|#colour" joined by " ; "; the base colour is white (#ffffff)
    [Theory]
    [InlineData("Xin chào", "Xin chào|#ffffff")]
    [InlineData("Điểm: <color=#ff0000>12</color> nhé", "Điểm: |#ffffff ; 12|#ff0000 ;  nhé|#ffffff")]
    [InlineData("<color=#00ff00>a<color=#0000ff>b</color>c</color>d", "a|#00ff00 ; b|#0000ff ; c|#00ff00 ; d|#ffffff")]
    [InlineData("<color=#11223380>half</color>", "half|#11223380")]
    [InlineData("<color=\"#ff0000\">q</color>", "q|#ff0000")]
    [InlineData("<b>đậm</b>", "<b>đậm</b>|#ffffff")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>|#ffffff")]
    [InlineData("a </color> b", "a </color> b|#ffffff")]
    [InlineData("<color=#ff0000>không đóng", "không đóng|#ff0000")]
    [InlineData("3 < 5 > 2", "3 < 5 > 2|#ffffff")]
    [InlineData("<color=#ff0000></color>", "")]
    public void ColourTagsBecomeRunsAndAnythingElseStaysText(string text, string expected)
    {
        // Colours nest: a closing tag returns to the enclosing colour, not to the base, so c is
        // green again after the blue b. An unclosed colour runs to the end, and an empty pair
        // yields no run at all, hence the empty string.
        var runs = RichText.Parse(text, Color.White);
        Assert.Equal(expected, string.Join(" ; ", runs.Select(r => $"{r.Text}|{r.Color.ToHex()}")));
    }

    [Fact]
    public void LabelsWrapAtSpacesKeepColoursAndBreakOnNewlines()
    {
        var host = new HeadlessHost();
        Label? label = null;
        host.Runtime.Scenes.Register("T", s =>
        {
            // the headless canvas measures 0.55 x size per character: 10 px letters at size 20 -> 11 px
            var n = s.Root.AddChild("L", 120, 200);
            // Ten characters take 110 of the 120 units and eleven would take 121. So "một hai ba"
            // just fits, and the colour tags must not be counted in the width.
            label = n.AddComponent(new Label("một hai <color=#ff0000>ba bốn</color> năm\nsáu", 20) { Wrap = true });
        });
        host.Runtime.Scenes.LoadNow("T");
        host.Step();
        Assert.Equal(new[] { "một hai ba", "bốn năm", "sáu" }, label!.Lines);
        Assert.Equal("một hai ba bốn năm\nsáu", label.PlainText);
        // Three lines, counting the one after the newline, each the font size times the line
        // spacing.
        Assert.Equal(3 * 20 * label.LineSpacing, label.PreferredHeight, 3);

        // Lines follow the changed setting at once, without another Step. With wrapping off, just
        // the newline still breaks.
        label.Wrap = false;
        Assert.Equal(new[] { "một hai ba bốn năm", "sáu" }, label.Lines);
        label.RichText = false;
        Assert.Contains("<color=#ff0000>", label.Lines[0]);
    }

    [Fact]
    public void ShrinkToFitMakesLongTextFitTheWidthButNeverGrowsIt()
    {
        var canvas = new RecordingCanvas();
        var host = new HeadlessHost(renderer: canvas);
        host.Runtime.Scenes.Register("T", s =>
        {
            // At size 40 these 18 characters need 18 x 22 = 396 units, so the size has to drop to
            // about 22 to fit 220. "Ok" needs 44 and keeps its 40.
            s.Root.AddChild("Long", 220, 60).AddComponent(new Label("Bảng xếp hạng tuần", 40) { ShrinkToFit = true });
            s.Root.AddChild("Short", 220, 60, 0, 100).AddComponent(new Label("Ok", 40) { ShrinkToFit = true });
        });
        host.Runtime.Scenes.LoadNow("T");
        host.Step();
        // Holds the one frame just drawn. ToDictionary throws on a repeated key, so each text must
        // also be drawn once per frame.
        var sizes = canvas.Texts.ToDictionary(t => t.Text, t => t.Size);
        Assert.True(canvas.MeasureText("Bảng xếp hạng tuần", sizes["Bảng xếp hạng tuần"]).X <= 220.01f);
        Assert.Equal(40, sizes["Ok"]);
    }
}

/// <summary>A headless canvas that remembers the texts it was asked to draw.</summary>
internal sealed class RecordingCanvas : ICanvas, IRenderBackend
{
    /// <summary>
    /// Does the measuring, so widths seen by labels match those of the headless canvas.
    /// </summary>
    private readonly NullCanvas measure = new();
    public List<(string Text, System.Numerics.Vector2 At, float Size, Color Color)> Texts { get; } = new();
    public List<(System.Numerics.Vector2 Center, System.Numerics.Vector2 Size)> Clips { get; } = new();
    /// <summary>
    /// Pushes minus pops. BeginFrame does not reset it, so a clip left open in one frame still
    /// shows in later ones; 0 means they balance.
    /// </summary>
    public int OpenClips { get; private set; }
    public ICanvas Canvas => this;
    /// <summary>
    /// Starts each frame with empty lists, so a test reads what the last Step drew and not a
    /// running total.
    /// </summary>
    public void BeginFrame(Color clear) { Texts.Clear(); Clips.Clear(); }
    public void EndFrame() { }
    public void FillRect(in DrawState at, float width, float height, Color color, float cornerRadius = 0) { }
    public void StrokeRect(in DrawState at, float width, float height, Color color, float thickness, float cornerRadius = 0) { }
    public void FillCircle(System.Numerics.Vector2 center, float radius, Color color) { }
    public void StrokeCircle(System.Numerics.Vector2 center, float radius, Color color, float thickness) { }
    public void FillTriangle(System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 c, Color color) { }
    public void Line(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float thickness, Color color) { }
    /// <summary>
    /// Records the size the label passed in, after any shrinking; alignment and rotation are not
    /// kept.
    /// </summary>
    public void Text(string text, System.Numerics.Vector2 anchor, float size, Color color, TextAlign align = TextAlign.Center, float rotation = 0) =>
        Texts.Add((text, anchor, size, color));
    public System.Numerics.Vector2 MeasureText(string text, float size) => measure.MeasureText(text, size);
    public void Image(Bitmap bitmap, in DrawState at, float width, float height, Color tint, float fill = 1, FillOrigin origin = FillOrigin.Top, bool flipX = false) { }
    public void FillPie(in DrawState at, float width, float height, Color color, float fill, FillOrigin origin = FillOrigin.Top) { }
    public void PushClip(System.Numerics.Vector2 center, System.Numerics.Vector2 size) { Clips.Add((center, size)); OpenClips++; }
    public void PopClip() => OpenClips--;
}
