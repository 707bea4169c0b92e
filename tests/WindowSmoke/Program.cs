using KidMotion.App.Shell;
using KidMotion.Engine.Hosting;

// Opens the real window on the look-kit screen; with "--frames N --screenshot out.png" it saves
// the canvas and exits, which is what the window smoke test runs.
var options = WindowHostOptions.Parse(args);
using var host = new WindowHost(options);
UiKitShowcase.Register(host.Runtime.Scenes, withPopup: args.Contains("--popup"));
host.Run(UiKitShowcase.SceneName);
return 0;
