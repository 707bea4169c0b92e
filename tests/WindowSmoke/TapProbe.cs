using System.Diagnostics;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Ui;
using Raylib_cs;
using KidMotion.App.Look;

namespace KidMotion.WindowSmoke;

/// <summary>
/// "--tap-probe": one big button in the middle of the real window that counts its taps, clicked
/// through the X server by xdotool (the X test extension) from a thread beside the frame loop: five
/// clicks whose press and release are sent back to back (they reach the window library in one
/// poll, as a touchpad tap does) and two held for several frames. Prints "taps N" at the end.
/// </summary>
public static class TapProbe
{
    public static void Run(WindowHost host)
    {
        int taps = 0;
        string title = $"TapProbe {Environment.ProcessId}";
        Raylib.SetWindowTitle(title);
        host.Runtime.Scenes.Register("TapProbe", s =>
        {
            UiKit.Background(s.Root, 0);
            var button = UiKit.Button(s.Root, "Tap", "Chạm", 900, 600, 0, 0, ButtonStyle.Primary, 80);
            button.GetComponent<Button>()!.onClick.AddListener(() => taps++);
        });
        int w = Raylib.GetScreenWidth() / 2, h = Raylib.GetScreenHeight() / 2;
        string? failure = null;
        Thread? clicker = null;
        host.BeforeFrame += () =>
        {
            if (host.FrameCount != 30) return;
            clicker = new Thread(() =>
            {
                try { Click(title, w, h); }
                catch (Exception e) { failure = e.Message; }
                host.Stop();
            });
            clicker.Start();
        };
        host.Run("TapProbe");
        clicker?.Join();
        if (failure is not null) Console.WriteLine("failed: " + failure);
        Console.WriteLine($"taps {taps}");
    }

    private static void Click(string title, int x, int y)
    {
        string window = Xdotool("search", "--sync", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Trim();
        Xdotool("windowraise", window);
        // a move the window sees: the pointer may already rest on the spot, which sends no motion
        Xdotool("mousemove", "--window", window, $"{x - 40}", $"{y - 30}");
        Thread.Sleep(100);
        Xdotool("mousemove", "--window", window, $"{x}", $"{y}");
        Thread.Sleep(150);
        for (int i = 0; i < 5; i++)
        {
            Xdotool("mousedown", "1", "mouseup", "1");
            Thread.Sleep(150);
        }
        for (int i = 0; i < 2; i++)
        {
            Xdotool("mousedown", "1");
            Thread.Sleep(120);
            Xdotool("mouseup", "1");
            Thread.Sleep(150);
        }
        Thread.Sleep(200);
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {error}");
        return output.Result;
    }
}
