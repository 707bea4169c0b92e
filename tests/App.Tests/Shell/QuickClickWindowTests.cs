using System.Diagnostics;

namespace KidMotion.App.Tests.Shell;

/// <summary>
/// Clicks in the real window through the X server: a press and its release sent back to back
/// reach the window library in one poll, as a touchpad tap does, and must still tap once; a click
/// held for frames taps once too.
/// </summary>
[Collection(RealWindowCollection.Name)]
public class QuickClickWindowTests : ScopedTest
{
    [WindowFact]
    public void Clicks_with_no_hold_and_clicks_held_for_frames_each_tap_the_button_once()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "KidMotion.WindowSmoke.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // the frame limit is only a guard: the probe stops once its clicks are done
        foreach (var a in new[] { dll, "--tap-probe", "--frames", "3000", "--no-audio" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        Assert.True(stdout.Result.Contains("taps 7\n", StringComparison.Ordinal), stdout.Result + stderr.Result);
    }
}
