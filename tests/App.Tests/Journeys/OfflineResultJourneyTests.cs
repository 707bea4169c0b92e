using KidMotion.App.Results;
using KidMotion.App.Net;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.App.Tests.Games.Gcbm;
using KidMotion.Engine.Hosting;
using KidMotion.Server;
using Microsoft.Data.Sqlite;

namespace KidMotion.App.Tests.Journeys;

/// <summary>
/// Two jumping games played with no network, then the app started again with the real local
/// server reachable: the results were shown at once, waited on the device across the restart,
/// and reach the server once each, oldest first.
/// </summary>
public sealed class OfflineResultJourneyTests : GcbmTestBase, IDisposable
{
    private const string Key = "offline-journey-key-0123456789ab";
    private const string Iv = "offline-journey!";

    private readonly LocalServer server;
    private readonly AppSettings settings;
    private long kidId;
    private readonly long seededScores;

    public OfflineResultJourneyTests() : base(1.0 / 1024, load: false)
    {
        server = LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0,
            DataFolder = Path.Combine(Folder, "server"),
            Key = Key,
            Iv = Iv,
            AccountMode = false,
            SeedDemo = true,
        }).GetAwaiter().GetResult();
        settings = new AppSettings
        {
            ServerUrl = server.GameServerUrl,
            MoxServerUrl = server.AccountServiceUrl,
            ServerAtmUrl = server.KioskServerUrl,
            Key = Key,
            Iv = Iv,
            DataFolder = Folder,
        };
        GVs.ResetForTests(settings);
        // the demo data has scores of its own; only newer rows are this test's
        seededScores = Query("SELECT COALESCE(MAX(id), 0) FROM scores").Single();
    }

    private List<long> Query(string sql)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(server.DataFolder, LocalServer.DatabaseFileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var list = new List<long>();
        while (r.Read()) list.Add(r.GetInt64(0));
        return list;
    }

    private List<long> StoredPoints() => Query($"SELECT point FROM scores WHERE id > {seededScores} AND kid_id = {kidId} AND game = 'gcbm' ORDER BY id");

    private void PlayOffline(int score)
    {
        LoadGame();
        StartPlaying();
        Game.multiply = score;
        Game.listButs[0].Node.X = -1;
        Game.listButs[0].finish = false;
        FeedUntil(() => Game.Finished, 10);
        Assert.Equal(score, Game.point);
        // the result first, with the way home on the offline panel over it
        Assert.True(Host.StepUntil(() => Game.popupFinish!.ActiveSelf, Frames(3)));
        Assert.Equal(score.ToString(), Game.txtScore!.Text);
        Assert.True(Game.popupFinish!.Find("Panel/kept")!.ActiveSelf);
        Assert.True(Host.Runtime.Scenes.Active.Root.Find("NoInternet/popupNoInternet")!.ActiveSelf);
    }

    // the same device on every start, as the app's own settings store keeps it
    private void UseDevice(HeadlessHost host) =>
        host.Runtime.Services.Set(new KidMotion.Engine.Device.DeviceInfo(
            new KidMotion.Engine.Storage.SettingsStore(Path.Combine(Folder, "device.json")), "1.0.0", "vn.kidmotion.test"));

    /// <summary>A later start: a new host through the start-up check, stores read again from disk.</summary>
    private void StartAgain()
    {
        Restart();
        GVs.ResetForTests(settings);
        var host = new HeadlessHost(1.0 / 1024);
        UseDevice(host);
        ScreenRegistry.RegisterAll(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(ScreenNames.PreloadScene);
        Assert.True(host.StepSettled(() => host.Runtime.Scenes.ActiveSceneName == ScreenNames.HomeScene
            && ResultQueue.Pending.Count == 0 && !ResultQueue.Pending.Sending, maxFrames: 100000),
            $"on {host.Runtime.Scenes.ActiveSceneName} with {ResultQueue.Pending.Count} result(s) waiting");
        host.Runtime.Scenes.Active.Root.Destroy();
        Host.Runtime.MakeCurrent();
    }

    [Fact]
    public void Results_made_offline_wait_on_the_device_and_reach_the_server_once_oldest_first_after_a_restart()
    {
        // a family logged in on this device: the server takes scores only from a device its parent logged into
        UseDevice(Host);
        var kid = new KidMotion.App.Tests.Games.ServerAccounts(Host, Folder).Family("0987000111", "Bé Na");
        kidId = kid.id;
        GVs.CURRENT_KID = kid;
        Host.Runtime.Services.Set(new NetworkReachability(() => false));
        try
        {
            PlayOffline(3);
            PlayOffline(5);
        }
        finally
        {
            Host.Runtime.Services.Remove<NetworkReachability>();
        }
        Assert.Empty(StoredPoints());
        // kept in their own file, in the order played
        var file = Path.Combine(Folder, KidMotion.App.Results.ResultQueue.FileName);
        var onDisk = new KidMotion.App.Results.ResultQueue(file).Items;
        Assert.Equal(2, onDisk.Count);
        Assert.All(onDisk, i => Assert.Equal("users/gcbm/create", i.Path));
        Assert.Contains("\"point\":3", onDisk[0].Data);
        Assert.Contains("\"point\":5", onDisk[1].Data);

        StartAgain();
        Assert.Equal(new long[] { 3, 5 }, StoredPoints());
        Assert.Equal(0, ResultQueue.Pending.Count);

        // and never again
        StartAgain();
        Assert.Equal(new long[] { 3, 5 }, StoredPoints());
    }

    public new void Dispose()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }
}
