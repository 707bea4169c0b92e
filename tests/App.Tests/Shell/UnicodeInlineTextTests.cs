using KidMotion.Engine.Hosting;
using KidMotion.App.Look;

namespace KidMotion.App.Tests.Shell;

public class UnicodeInlineTextTests : ScopedTest
{
    [Theory]
    [InlineData(@"\u00e0", "à")]
    [InlineData(@"B\u00e9 \u0111\u00e3 vui", "Bé đã vui")]
    [InlineData(@"s\u1eb5n", @"s\u1eb5n")]
    [InlineData(@"\u0041B", "\u041B")]
    [InlineData(@"\u00E0\u00e0", "àà")]
    [InlineData(@"\uzz12", @"\uzz12")]
    [InlineData(@"\u00g1 ok", @"\u00g1 ok")]
    [InlineData(@"\u1234567890", "\u7890")]
    [InlineData(@"\u", @"\u")]
    [InlineData("no escapes", "no escapes")]
    [InlineData("", "")]
    public void EscapesBecomeTheirCharacters(string text, string shown) =>
        Assert.Equal(shown, UnicodeInlineText.Expand(text));

    [Fact]
    public void TheStoredTextKeepsItsEscapesAfterDrawing()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("T", s => s.Root.AddChild("text", 600, 80).AddComponent(new UnicodeInlineText { Text = @"Xin ch\u00e0o" }));
        host.Runtime.Scenes.LoadNow("T");
        host.Step(3);
        Assert.Equal(@"Xin ch\u00e0o", host.Driver.Get<UnicodeInlineText>("text").Text);
    }
}
