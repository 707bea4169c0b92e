using System.Numerics;
using KidMotion.Engine.Hosting;

namespace KidMotion.Engine.Tests.Hosting;

public class WindowMappingTests
{
    // window size, window pixel, canvas point (origin at the centre, y up)
    [Theory]
    [InlineData(1280, 720, 640, 360, 0, 0)]
    [InlineData(1280, 720, 0, 0, -960, 540)]
    [InlineData(1280, 720, 1280, 720, 960, -540)]
    [InlineData(1920, 1080, 960, 1080, 0, -540)]
    // too wide: bars left and right (scale 0.5, 160 px bars)
    [InlineData(1280, 540, 160, 0, -960, 540)]
    [InlineData(1280, 540, 1120, 270, 960, 0)]
    // too tall: bars above and below (scale 0.5, 135 px bars)
    [InlineData(960, 810, 480, 135, 0, 540)]
    public void WindowPixelsMapToCanvasPointsThroughTheLetterbox(int w, int h, float px, float py, float cx, float cy)
    {
        var p = WindowHost.WindowToCanvas(new Vector2(px, py), w, h);
        Assert.Equal(cx, p.X, 2);
        Assert.Equal(cy, p.Y, 2);
    }

    [Fact]
    public void OptionsReadTheSmokeTestArgumentsAndIgnoreTheRest()
    {
        var o = WindowHostOptions.Parse(new[] { "--pose", "sim", "--frames", "120", "--screenshot", "out.png", "--width", "99999", "--fps", "x" });
        Assert.Equal(120, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal(7680, o.Width);
        Assert.Equal(60, o.TargetFps);
        Assert.Equal((1280, 720, "KidMotion"), (WindowHostOptions.Parse(Array.Empty<string>()).Width, new WindowHostOptions().Height, new WindowHostOptions().Title));
    }
}
