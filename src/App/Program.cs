using KidMotion.App.Shell;
using KidMotion.Engine.Hosting;

var settings = AppSettings.Load(args);
using var host = new WindowHost(WindowHostOptions.Parse(args));
using var app = AppBootstrap.Start(host.Runtime, settings);
host.Run();
