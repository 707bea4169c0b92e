using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.App.Startup;

// first, before the threads that follow allocate: each would otherwise keep an allocator arena of its own
KidMotion.Engine.Device.MallocArenas.Limit();

// the settings, the data folder and its stores are made ready while the window opens; a data
// folder held by another copy is said on the screen and brings that copy forward. Started from the
// desktop there is no terminal: the log also goes to a file in the data folder.
var ready = AppBootstrap.PrepareBeside(args, logToFile: true);
using var host = new WindowHost(WindowHostOptions.Parse(args));
var (settings, claim, early) = ready.GetAwaiter().GetResult();
ScreenManager.QuitHandler = host.Stop;
// a polite stop (a logout, a service manager) saves and closes as the window's close button does;
// without this the embedded server's host takes the signal and the app would run on
using var politeStop = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, signal =>
{
    signal.Cancel = true;
    host.Stop();
});
if (claim.HeldElsewhere)
{
    host.Runtime.Scenes.Register(AlreadyOpenScreen.Name, AlreadyOpenScreen.Build);
    host.Run(AlreadyOpenScreen.Name);
    return 3;
}
using var app = AppBootstrap.Start(host.Runtime, settings, claim: claim, early: early);
host.BeforeFrame += () =>
{
    if (host.FrameCount == 1)
        Log.Info($"first frame drawn {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds:0.00} s after the process started");
    if (app.TakeShowRequest()) host.BringToFront();
};
host.Run();
return 0;
