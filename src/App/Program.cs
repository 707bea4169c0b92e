using KidMotion.App.Shell;
using KidMotion.Engine.Hosting;

var settings = AppSettings.Load(args);
// the local server comes up while the window opens and the fonts load
var server = AppBootstrap.StartServerEarly(settings);
using var host = new WindowHost(WindowHostOptions.Parse(args));
ScreenManager.QuitHandler = host.Stop;
using var app = AppBootstrap.Start(host.Runtime, settings, StartScreen(args), server);
host.Run();

// "--screen NAME" opens that screen instead of the start-up check (to look at one screen)
static string? StartScreen(string[] args)
{
    int i = Array.IndexOf(args, "--screen");
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
