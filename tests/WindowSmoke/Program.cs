using KidMotion.App.Shell;
using KidMotion.Engine.Hosting;

// Opens the real window on the look-kit screen; with "--frames N --screenshot out.png" it saves
// the canvas and exits, which is what the window smoke test runs.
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
        host.Runtime.Services.Get<KidMotion.App.Accounts.ProgressStore>()?.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
    return 0;
}
UiKitShowcase.Register(host.Runtime.Scenes, withPopup: args.Contains("--popup"));
host.Run(UiKitShowcase.SceneName);
return 0;
