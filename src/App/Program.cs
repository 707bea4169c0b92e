using KidMotion.App.Shell;
using KidMotion.Engine.Hosting;

// The window host is not in this build yet: run the app headless for a few seconds as a smoke check.
var settings = AppSettings.Load(args);
AppBootstrap.EmbeddedServerStarter = KidMotion.App.Net.EmbeddedServer.Start;
var host = new HeadlessHost();
using var app = AppBootstrap.Start(host.Runtime, settings);
Console.WriteLine($"KidMotion {settings.AppVersion}: no window host in this build; running \"{host.Runtime.Scenes.ActiveSceneName}\" headless for 3 s");
host.StepSeconds(3);
Console.WriteLine($"pose source: {app.Camera.Selected}; last result at frame {app.Camera.LatestFrame}");
