using KidMotion.App.Accounts;
using KidMotion.App.Challenges;
using KidMotion.App.Games.Dcha;
using KidMotion.App.Games.Gcbm;
using KidMotion.App.Net;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.App.Tests.Shell;
using KidMotion.Engine.Device;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Storage;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Tests.Challenges;

/// <summary>
/// One app's runtime with its own data folder (settings, protected store, device id). The app's
/// login state is process-wide, so a device that steps aside keeps its part of it here until it
/// is the one in use again.
/// </summary>
public sealed class AppDevice
{
    public AppDevice(HeadlessHost host, string folder, string name)
    {
        Host = host;
        var dir = Path.Combine(folder, "device-" + name);
        Directory.CreateDirectory(dir);
        Store = new SettingsStore(Path.Combine(dir, "settings.json"));
        Credentials = new ProtectedStore(dir);
        Info = new DeviceInfo(Store, "1.0.0", "vn.kidmotion.test");
        host.Runtime.Services.Set(Info);
    }

    /// <summary>A device whose app was started as the real one starts: its own bootstrap and data folder.</summary>
    public AppDevice(HeadlessHost host, AppBootstrap app)
    {
        Host = host;
        App = app;
        Store = app.Store;
        Credentials = app.Credentials;
        Info = app.Device;
    }

    public AppBootstrap? App { get; }
    public HeadlessHost Host { get; }
    public SettingsStore Store { get; }
    public ProtectedStore Credentials { get; }
    public DeviceInfo Info { get; }
    public Runtime Runtime => Host.Runtime;

    private (Kid?, DataParent?, BestScoreModel, string?, GVs.ChallengeStatus, ChallengeModel?) held = (null, null, new BestScoreModel(), null, GVs.ChallengeStatus.NONE, null);

    public void StepAside() => held = (GVs.CURRENT_KID, GVs.PARENT, GVs.BEST_SCORE, GVs.TOKEN, GVs.CHALLENGE_STATUS, GVs.CHALLENGE_MODEL);

    public void TakeOver()
    {
        (GVs.CURRENT_KID, GVs.PARENT, GVs.BEST_SCORE, GVs.TOKEN, GVs.CHALLENGE_STATUS, GVs.CHALLENGE_MODEL) = held;
        GFs.Use(Store, Credentials);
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
        GVs.ABLE = true;
        GVs.GAME_CONFIG = new GameConfig { winZpoint = 10, loseZpoint = 5, enableChallenge = true };
        Current = A = new AppDevice(Host, Folder, "A");
    }

    protected ChallengeWorld World { get; }
    protected AppDevice A { get; }
    protected AppDevice Current { get; private set; }

    private readonly List<AppDevice> started = new();

    /// <summary>A second app, started as the real one is: its own runtime, data folder, stores and device id, on the same server.</summary>
    protected AppDevice NewDevice(string name)
    {
        Current.StepAside();
        var host = new HeadlessHost();
        var settings = World.Settings;
        settings.DataFolder = Path.Combine(Folder, "app-" + name);
        settings.PoseSource = "simulated";
        var device = new AppDevice(host, AppBootstrap.Start(host.Runtime, settings, ScreenNames.HomeScene));
        started.Add(device);
        // the bootstrap selected its own stores; the device in use keeps its own until the switch
        Current.TakeOver();
        return device;
    }

    /// <summary>Puts <paramref name="device"/> in the child's hands, playing as <paramref name="kid"/> (when given).</summary>
    protected void Use(AppDevice device, Kid? kid = null, DataParent? parent = null)
    {
        if (device != Current)
        {
            Current.StepAside();
            device.TakeOver();
        }
        device.Runtime.MakeCurrent();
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

    protected bool Run(Func<bool> until, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            WaitForTransfers();
            Current.Host.Step();
        }
        return until();
    }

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
    protected static int? Badge(EnemyListItemController row)
    {
        var sprite = row.cancel!.Node.GetComponent<Image>()!.Sprite;
        int i = sprite is null ? -1 : ChallengeArt.WinLoses.IndexOf(sprite);
        return i < 0 ? null : i;
    }

    // ---- a turn ----

    /// <summary>Taps start in the turn popup, plays the challenge's game to <paramref name="score"/> and comes back to the board.</summary>
    protected void PlayTurn(int score)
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
        Assert.True(Run(() => D.Find("popupChallenge")?.ActiveSelf == true && GFs.PendingResults.Count == 0 && !GFs.PendingResults.Sending));
        Assert.Equal(GVs.ChallengeStatus.NONE, GVs.CHALLENGE_STATUS);
        Press("popupChallenge/Panel/back");
        Assert.True(Run(() => Current.Runtime.Scenes.ActiveSceneName == ScreenNames.ChallengeScene));
        Show(ScreenNames.ChallengeScene);
    }

    public new void Dispose()
    {
        foreach (var device in started)
        {
            device.Runtime.MakeCurrent();
            device.App!.Dispose();
        }
        World.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }
}
