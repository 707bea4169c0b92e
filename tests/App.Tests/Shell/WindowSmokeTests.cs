using System.Diagnostics;
using System.Runtime.InteropServices;

namespace KidMotion.App.Tests.Shell;

/// <summary>Runs only where an X display exists (test.sh starts a virtual one when there is none).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Linux) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X display: run the tests through test.sh, which provides one with Xvfb";
    }

    /// <summary>Also needs what only Unix has (signals, file modes): skipped on Windows.</summary>
    public bool UnixOnly
    {
        get => unixOnly;
        set
        {
            unixOnly = value;
            if (value && OperatingSystem.IsWindows()) Skip ??= UnixFactAttribute.Reason;
        }
    }

    private bool unixOnly;
}

/// <summary>A theory that runs only where an X display exists.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Linux) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X display: run the tests through test.sh, which provides one with Xvfb";
    }
}

/// <summary>
/// Opens the real window in a separate process (Raylib allows one window per process, and a
/// native failure must not take the test run with it), renders the look-kit screen, and reads
/// back the saved canvas.
/// </summary>
[Collection(RealWindowCollection.Name)]
public class WindowSmokeTests : ScopedTest
{
    private static (int ExitCode, string Output) RunWindow(string screenshot, params string[] extra) =>
        RunWindowOf("KidMotion.WindowSmoke.dll", screenshot, extra);

    /// <summary>Runs a windowed program of the test output for 45 frames and saves its canvas.</summary>
    internal static (int ExitCode, string Output) RunWindowOf(string program, string screenshot, params string[] extra)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, program);
        Assert.True(File.Exists(dll), $"missing {dll}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        // the bare "--no-audio" goes last: the settings reader would take the option after it as its value
        foreach (var a in extra.Concat(["--frames", "45", "--screenshot", screenshot, "--no-audio"])) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the window did not finish its frames within 90 seconds");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [WindowFact]
    public void TheWindowRendersTheLookKitScreenAndSavesIt()
    {
        var dir = Directory.CreateTempSubdirectory("kidmotion-window-");
        try
        {
            var plain = Path.Combine(dir.FullName, "screen.png");
            var popup = Path.Combine(dir.FullName, "popup.png");
            var (code, output) = RunWindow(plain);
            Assert.True(code == 0, output);
            var (code2, output2) = RunWindow(popup, "--popup");
            Assert.True(code2 == 0, output2);

            var screen = Png.Read(plain);
            Assert.Equal((1920, 1080), (screen.Width, screen.Height));
            // a blank or failed frame has one or two colours; the screen has sky, hills, cards, buttons, text
            Assert.True(screen.DistinctColours(step: 7) > 200, $"only {screen.DistinctColours(7)} colours");
            // the green play button is where it was put (canvas 430,170 -> pixel 1390,370)
            var (r, g, b) = screen.At(1390, 340);
            Assert.True(g > r + 60 && g > b + 40, $"expected the green button, got {r},{g},{b}");

            // the popup's backdrop dims the same spot of the sky
            var dimmed = Png.Read(popup);
            var sky = screen.At(960, 40);
            var dim = dimmed.At(960, 40);
            Assert.True(dim.R + dim.G + dim.B < (sky.R + sky.G + sky.B) * 0.7, $"backdrop did not dim: {sky} vs {dim}");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// What the X screen shows of the window matches the saved canvas, on screens with see-through
    /// parts (the popup's backdrop, clouds, the sun's halo, card shadows), and the parts kept as
    /// pictures look as they do drawn afresh. The window is drawn at its own size, the screenshot
    /// is the whole canvas whatever that size, and a window of another shape shows the app's soft
    /// backdrop in its bars (black where nothing is given for them, as on the look-kit screen).
    /// </summary>
    [WindowTheory]
    [InlineData(1920, 1080, "--popup")]
    [InlineData(1280, 720, "--popup")]
    [InlineData(1280, 800, "--app|--screen|HomeScene")]
    [InlineData(1280, 720, "--app|--screen|HomeScene")]
    [InlineData(1280, 720, "--app|--screen|Pose Tracking 1|--pose|simulated")]
    public void TheWindowShowsTheColoursOfTheSavedCanvas(int width, int height, string screen)
    {
        var dir = Directory.CreateTempSubdirectory("kidmotion-window-");
        try
        {
            var canvasPng = Path.Combine(dir.FullName, "canvas.png");
            var windowPng = Path.Combine(dir.FullName, "window.png");
            var directPng = Path.Combine(dir.FullName, "direct.png");
            var args = new List<string>(screen.Split('|'))
            {
                "--width", $"{width}", "--height", $"{height}", "--window-grab", windowPng, "--direct-shot", directPng,
                "--data", Path.Combine(dir.FullName, "data"),
            };
            var (code, output) = RunWindow(canvasPng, args.ToArray());
            Assert.True(code == 0, output);
            var canvas = Png.Read(canvasPng);
            var window = Png.Read(windowPng);
            Assert.Equal((width, height), (window.Width, window.Height));
            Assert.Equal((1920, 1080), (canvas.Width, canvas.Height));
            Assert.Equal(255, canvas.MinAlpha);
            // where the canvas sits in the window; the bars outside it show the app's backdrop:
            // no black there, and about the colours of the canvas's own edge beside them
            float scale = Math.Min(width / 1920f, height / 1080f);
            int cw = (int)Math.Round(1920 * scale), ch = (int)Math.Round(1080 * scale);
            int ox = (int)Math.Round((width - 1920 * scale) / 2), oy = (int)Math.Round((height - 1080 * scale) / 2);
            if (oy > 0)
            {
                Assert.True(screen.StartsWith("--app", StringComparison.Ordinal), "only the app's screens give the bars a backdrop");
                for (int x = 0; x < width; x += 7)
                {
                    var bar = window.At(x, oy / 2);
                    Assert.True(bar.R + bar.G + bar.B > 200, $"a black bar at {x},{oy / 2}");
                }
                var edge = canvas.Mean(0, 0, 24);
                var top = window.Mean(0, 0, Math.Min(oy, 16));
                Assert.True(Math.Abs(edge.R - top.R) + Math.Abs(edge.G - top.G) + Math.Abs(edge.B - top.B) < 120, $"bar {top} against the canvas edge {edge}");
            }
            AssertLooksAlike(canvas, window.Crop(ox, oy, cw, ch), "window");
            AssertSamePixels(canvas, Png.Read(directPng));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // the same canvas drawn two ways: pixel for pixel, up to rounding
    private static void AssertSamePixels(Png kept, Png fresh)
    {
        int off = 0;
        double worst = 0;
        for (int y = 0; y < kept.Height; y++)
            for (int x = 0; x < kept.Width; x++)
            {
                var a = kept.At(x, y);
                var b = fresh.At(x, y);
                int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                worst = Math.Max(worst, d);
                if (d > 3) off++;
            }
        Assert.True(off <= kept.Width * kept.Height / 5000, $"kept pictures differ from fresh drawing in {off} pixels (worst {worst})");
    }

    // compared as the mean colour of 24-canvas-pixel squares: the window draws at its own size, so
    // letters and edges fall on other pixels (up to about 10 levels in a square of small text);
    // a missing part, a wrong colour or a see-through spot differs by far more
    private static void AssertLooksAlike(Png canvas, Png other, string what)
    {
        const int block = 24;
        int oBlock = block * other.Width / canvas.Width;
        int off = 0, blocks = 0;
        double worst = 0, total = 0;
        var worstAt = (0, 0);
        for (int by = 0; by + block <= canvas.Height; by += block)
            for (int bx = 0; bx + block <= canvas.Width; bx += block)
            {
                var c = canvas.Mean(bx, by, block);
                var o = other.Mean(bx * other.Width / canvas.Width, by * other.Height / canvas.Height, oBlock);
                double d = Math.Max(Math.Abs(c.R - o.R), Math.Max(Math.Abs(c.G - o.G), Math.Abs(c.B - o.B)));
                total += d;
                blocks++;
                if (d > 12) off++;
                if (d > worst) (worst, worstAt) = (d, (bx, by));
            }
        string where = $"{what}: worst {worst:0.0} at canvas {worstAt}; mean {total / blocks:0.00}";
        Assert.True(total / blocks < 1.5, where);
        Assert.True(off <= blocks / 200, $"{off} of {blocks} squares differ by more than 12 levels; {where}");
    }
}
