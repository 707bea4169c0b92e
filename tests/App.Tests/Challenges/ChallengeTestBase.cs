using KidMotion.App.Challenges;
using KidMotion.App.Games.Dcha;
using KidMotion.App.Games.Gcbm;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Device;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Storage;
using KidMotion.Engine.Ui;
using KidMotion.App.Records;
using KidMotion.App.Startup;
using KidMotion.App.Results;

namespace KidMotion.App.Tests.Challenges;

/// <summary>
/// One app's runtime with its own data folder (settings, protected store, device id) and its own
/// app state (scope), entered whenever the test puts this device in use.
/// </summary>
public sealed class AppDevice
{
    /// <summary>The device of the calling test's own app, with a data folder of its own.</summary>
    public AppDevice(HeadlessHost host, string folder, string name)
    {
        Scope = AmbientScope.Current;
        Host = host;
        var dir = Path.Combine(folder, "device-" + name);
        Directory.CreateDirectory(dir);
        Store = new SettingsStore(Path.Combine(dir, "settings.json"));
        Credentials = new ProtectedStore(dir);
        Info = new DeviceInfo(Store, "1.0.0", "vn.kidmotion.test");
        host.Runtime.Services.Set(Info);
    }

    /// <summary>A device whose app was started as the real one starts: its own bootstrap and data folder.</summary>
    public AppDevice(AmbientScope scope, HeadlessHost host, AppBootstrap app)
    {
        Scope = scope;
        Host = host;
        App = app;
        Store = app.Store;
        Credentials = app.Credentials;
        Info = app.Device;
    }

    public AmbientScope Scope { get; }
    public AppBootstrap? App { get; }
    public HeadlessHost Host { get; }
    public SettingsStore Store { get; }
    public ProtectedStore Credentials { get; }
    public DeviceInfo Info { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>From here on the test's steps act on this device's app.</summary>
    public void Enter()
    {
        Scope.Enter();
        Runtime.MakeCurrent();
    }
}

/// <summary>Challenge screens in headless app runtimes against our own local server.</summary>
public abstract class ChallengeTestBase : ScreenTestBase, IDisposable
{
    protected ChallengeTestBase(bool demo = false)
    {
        World = ChallengeWorld.Start(Folder, demo);
        GVs.ResetForTests(World.Settings);
        Online();
        Current = A = new AppDevice(Host, Folder, "A");
    }

    // what the start-up check leaves behind on a device that reached the game server
    private static void Online()
    {
        GVs.ABLE = true;
        GVs.GAME_CONFIG = new GameConfig { winZpoint = 10, loseZpoint = 5, enableChallenge = true };
    }

    protected ChallengeWorld World { get; }
    protected AppDevice A { get; }
    protected AppDevice Current { get; private set; }

    private readonly List<AppDevice> started = new();

    /// <summary>A second app, started as the real one is: its own runtime, data folder, stores and device id, on the same server.</summary>
    protected AppDevice NewDevice(string name)
    {
        var scope = AmbientScope.Begin();
        var host = new HeadlessHost();
        var settings = World.Settings;
        settings.DataFolder = Path.Combine(Folder, "app-" + name);
        settings.PoseSource = "simulated";
        var device = new AppDevice(scope, host, AppBootstrap.Start(host.Runtime, settings, ScreenNames.HomeScene));
        Online();
        started.Add(device);
        // the device in use stays in use until the test switches
        Current.Enter();
        return device;
    }

    /// <summary>Puts <paramref name="device"/> in the child's hands, playing as <paramref name="kid"/> (when given).</summary>
    protected void Use(AppDevice device, Kid? kid = null, DataParent? parent = null)
    {
        device.Enter();
        Current = device;
        if (kid is not null) GVs.CURRENT_KID = kid;
        if (parent is not null) GVs.PARENT = parent;
    }

    protected (DataParent Parent, Kid[] Kids) Family(params string[] kids)
    {
        var (parent, _) = World.Family(Current.Runtime, kids);
        return (parent, parent.kids.ToArray());
    }

    protected TestDriver D => Current.Host.Driver;

    protected bool Run(Func<bool> until, int maxFrames = 3000) => Current.Host.StepSettled(until, maxFrames);

    protected void Show(string screen)
    {
        Current.Runtime.Scenes.LoadNow(screen);
        Current.Host.Step();
        Assert.True(Run(() => (HTTPRequest.Instance?.Pending.Count ?? 0) == 0 && Current.Host.Runtime.Scenes.ActiveSceneName == screen));
    }

    protected void Press(string path)
    {
        WaitForTransfers();
        D.Tap(path);
    }

    protected void Press(Button button)
    {
        WaitForTransfers();
        D.TapAt(button.Node.WorldPosition);
    }

    protected T Screen<T>(string holder) where T : class => D.Get<T>(holder);

    // ---- the board ----

    protected GetListInviteController Board => Screen<GetListInviteController>("Board");

    protected static List<EnemyListItemController> Rows(EnemyListItemController? template) =>
        template!.Node.Parent!.Children.Skip(2).Select(n => n.GetComponent<EnemyListItemController>()!).ToList();

    protected List<EnemyListItemController> Received => Rows(Board.itemInviteBy);
    protected List<EnemyListItemController> Sent => Rows(Board.itemInvite);
    protected List<EnemyListItemController> History => Rows(Board.itemHistory);

    protected static bool Shown(Button? button) => button is not null && button.Node.ActiveInHierarchy;

    /// <summary>The badge a history row shows: 0 win, 1 tie, 2 lose, or null.</summary>
    /// <summary>The word a finished row says its outcome with ("Thắng", "Hòa", "Thua"); null when it says none.</summary>
    protected static string? Badge(EnemyListItemController row) => row.outcome?.Text is { Length: > 0 } word ? word : null;

    // ---- a turn ----

    /// <summary>Taps start in the turn popup, plays the challenge's game to <paramref name="score"/> and comes back to the board.</summary>
    /// <summary>Plays a turn to <paramref name="score"/>; <paramref name="atResult"/> looks at the result popup before leaving it.</summary>
    protected void PlayTurn(int score, Action<GameResults>? atResult = null)
    {
        Press(Board.challengeBtn!);
        Assert.True(Run(() => ScreenNames.IsGame(Current.Runtime.Scenes.ActiveSceneName)));
        Assert.NotEqual(GVs.ChallengeStatus.NONE, GVs.CHALLENGE_STATUS);
        Current.Host.Step(5);
        var root = Current.Runtime.Scenes.Active.Root;
        if (root.GetComponentInChildren<GCBMController>() is { } jumping)
        {
            jumping.point = score;
            jumping.OnFinish();
        }
        else
        {
            var touching = root.GetComponentInChildren<DCHAController>()!;
            touching.point = score;
            touching.OnFinish();
        }
        // the turn's posts leave from the device's queue of results
        Assert.True(Run(() => D.Find("popupChallenge")?.ActiveSelf == true && ResultQueue.Pending.Count == 0 && !ResultQueue.Pending.Sending));
        Assert.Equal(GVs.ChallengeStatus.NONE, GVs.CHALLENGE_STATUS);
        atResult?.Invoke(root.GetComponentInChildren<GameResults>()!);
        Press("popupChallenge/Panel/back");
        Assert.True(Run(() => Current.Runtime.Scenes.ActiveSceneName == ScreenNames.ChallengeScene),
            $"on {Current.Runtime.Scenes.ActiveSceneName}; shown: {string.Join(", ", Current.Runtime.Scenes.Active.Root.Children.Where(n => n.ActiveSelf).Select(n => n.Name))}");
        Show(ScreenNames.ChallengeScene);
    }

    public new void Dispose()
    {
        foreach (var device in started)
        {
            device.Enter();
            device.App!.Dispose();
        }
        A.Enter();
        World.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }
}
