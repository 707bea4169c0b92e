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
}

/// <summary>
/// Opens the real window in a separate process (Raylib allows one window per process, and a
/// native failure must not take the test run with it), renders the look-kit screen, and reads
/// back the saved canvas.
/// </summary>
public class WindowSmokeTests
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
}
