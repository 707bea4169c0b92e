using KidMotion.App.Shell;
using KidMotion.Engine.Hosting;
using KidMotion.WindowSmoke;
using KidMotion.App.Startup;

// Opens the real window on the look-kit screen, or with "--app" on the app's own screens
// ("--screen NAME" as the app takes it); with "--frames N --screenshot out.png" it saves the
// canvas and exits, "--window-grab out.png" also saves what the X screen shows of the window, and
// "--direct-shot out.png" draws the last frame once more with nothing kept as a picture;
// "--pipe-at-calf on" holds the jumping game with a pipe in the calf's column.
var options = WindowHostOptions.Parse(args);
using var host = new WindowHost(options);
int kids = Array.IndexOf(args, "--kids");
if (kids >= 0 && kids + 1 < args.Length)
{
    var folder = Directory.CreateTempSubdirectory("kidmotion-kiddemo-").FullName;
    host.Runtime.MakeCurrent();
    KidMotion.WindowSmoke.KidDemo.Prepare(host.Runtime, folder, withKids: !args.Contains("--no-kids"));
    int open = Array.IndexOf(args, "--open");
    if (open >= 0 && open + 1 < args.Length)
    {
        var path = args[open + 1];
        int frame = 0;
        host.BeforeFrame += () => { if (++frame == 5) host.Runtime.Scenes.Active.Root.Find(path)?.GetComponent<KidMotion.Engine.Ui.Button>()?.onClick.Invoke(); };
    }
    try
    {
        host.Run(args[kids + 1]);
    }
    finally
    {
        host.Runtime.Services.Get<KidMotion.App.Results.ProgressStore>()?.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
    return 0;
}
if (args.Contains("--tap-probe"))
{
    TapProbe.Run(host);
    return 0;
}
if (args.Contains("--app"))
{
    ScreenManager.QuitHandler = host.Stop;
    using var app = AppBootstrap.Start(host.Runtime, AppSettings.Load(args), Arg("--screen"));
    if (Arg("--end-reason") is { } reason) GcbmStage.ShowEnd(host, reason);
    if (Arg("--pipe-at-calf") == "on") GcbmStage.Hold(host, Arg("--hide-figure") == "on");
    host.Run();
    Grab();
}
else
{
    UiKitShowcase.Register(host.Runtime.Scenes, withPopup: args.Contains("--popup"));
    host.Run(UiKitShowcase.SceneName);
    Grab();
}
return 0;

void Grab()
{
    // the window's last frames are all the saved one (no time passes), so a picture still on its
    // way to the X server (the renderer's connection is not ours to wait on) shows the same
    for (int i = 0; i < 3; i++) host.Runtime.Redraw();
    Thread.Sleep(200);
    if (Arg("--window-grab") is { } path && !ScreenGrab.SaveWindow(path))
    {
        Console.Error.WriteLine($"the window could not be grabbed into {path}");
        Environment.Exit(3);
    }
    if (Arg("--direct-shot") is { } direct)
    {
        // no time passes, so only the way of drawing differs from the frame saved last
        host.KeepsLayers = false;
        host.Runtime.Frame(0);
        host.Screenshot(direct);
    }
}

string? Arg(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
