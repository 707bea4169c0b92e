using KidMotion.Engine.Hosting;

namespace KidMotion.Bench;

/// <summary>
/// A game screen in the real window with the app's settings (e.g. "--pose recorded:PATH"):
/// screenshots into <c>--shots DIR</c> at the frames listed in <c>--at 60,300,...</c>, then stop.
/// With <c>--looks</c> the game is a challenge game and each shot first shows a look a short run
/// rarely reaches.
/// </summary>
public static class WindowShots
{
    public static int Run(string[] args, string screen, string prefix, string defaultFrames, Action<int> showLook,
        Action<Runtime>? prepare = null)
    {
        string dir = BenchArgs.Value(args, "--shots") ?? prefix + "-shots";
        var at = (BenchArgs.Value(args, "--at") ?? defaultFrames).Split(',').Select(long.Parse).ToHashSet();
        Directory.CreateDirectory(dir);
        bool looks = args.Contains("--looks");
        // the settings reader takes the word after a switch as its value: keep ours out of its way
        var appArgs = BenchArgs.Remove(args, ("--looks", 0), ("--shots", 1), ("--at", 1));
        var settings = KidMotion.App.Shell.AppSettings.Load(appArgs);
        using var host = new WindowHost(WindowHostOptions.Parse(appArgs));
        prepare?.Invoke(host.Runtime);
        using var app = KidMotion.App.Startup.AppBootstrap.Start(host.Runtime, settings, screen);
        long last = at.Max();
        if (looks)
        {
            KidMotion.App.Shell.GVs.CHALLENGE_STATUS = KidMotion.App.Shell.GVs.ChallengeStatus.TURN1;
            KidMotion.App.Shell.GVs.CHALLENGE_MODEL = new KidMotion.App.Records.ChallengeModel("look");
            host.Runtime.Scenes.LoadNow(screen);
        }
        int shot = 0;
        host.BeforeFrame += () =>
        {
            if (at.Contains(host.FrameCount))
            {
                if (looks) showLook(shot);
                host.Screenshot(Path.Combine(dir, $"{prefix}-{host.FrameCount:D5}.png"));
                shot++;
            }
            if (host.FrameCount >= last) host.Stop();
        };
        host.Run();
        return 0;
    }
}
