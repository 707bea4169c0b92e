using KidMotion.App.Results;
using KidMotion.App.Games.Common;
using KidMotion.App.Games.Dcha;
using KidMotion.App.Net;
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine.Device;
using KidMotion.Engine.Storage;

namespace KidMotion.App.Tests.Games.Dcha;

/// <summary>
/// The shipped session of a child reaching for the targets, played through the camera source at
/// 60 frames a second to the result, against the embedded local server as the app starts it.
/// </summary>
public sealed class DchaRecordedSessionTests : CameraGameTestBase, IDisposable
{
    public static string FixturePath => Path.Combine(AppContext.BaseDirectory, "Games", "Dcha", "Fixtures", "dcha-session.jsonl");

    /// <summary>The spawn places the session was made with.</summary>
    public const int FixtureSeed = 3;

    private readonly IDisposable server;

    public DchaRecordedSessionTests()
    {
        var settings = new AppSettings { DataFolder = Folder };
        server = EmbeddedServer.Start(settings) ?? throw new InvalidOperationException("no server started");
        GVs.ResetForTests(settings);
        host.Runtime.Services.Set(new DeviceInfo(new SettingsStore(Path.Combine(Folder, "device.json")), "1.0.0", "vn.kidmotion.test"));
    }

    private string Database => Path.Combine(((EmbeddedServer.Handle)server).Server.DataFolder, Server.LocalServer.DatabaseFileName);

    [Fact]
    public void The_recorded_child_plays_to_the_result_and_the_server_stores_the_score()
    {
        var kid = new ServerAccounts(host, Folder).Family("0987300001", "Bé Mai");
        GVs.CURRENT_KID = kid;

        host.Runtime.Services.Set(new GameRandom(FixtureSeed));
        var game = OpenWithCamera(host, new PoseSelection("recorded", "test fixture", _ => RecordedSessionPlayer.Open(FixturePath)),
            DchaScreen.Name, DchaScreen.Build).GetComponentInChildren<DCHAController>()!;

        // the child plays about 40 s and walks away; the clock (lengthened by the clocks touched) ends the game
        Assert.True(host.StepUntil(() => game.Finished, 60 * 120));
        Assert.Equal(1, game.FinishCount);
        Assert.True(log.Contains("played to the end"));
        Assert.Equal(64, game.point);
        Assert.Equal(2, game.level);
        Assert.Equal(101, game.countDown!.countTime);

        // the network check and the post go over real HTTP: frames wait for their answers
        Assert.True(host.StepSettled(() => game.popupFinish!.ActiveSelf && HTTPRequest.Instance!.Pending.Count == 0
            && ResultQueue.Pending.Count == 0));
        Assert.Equal("64", game.txtScore!.Text);
        Assert.Equal(64, GVs.BEST_SCORE.dcha);
        Assert.Equal([(64, 101, 2, "")], ServerAccounts.StoredScores(Database, kid, "dcha"));
    }

    public new void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }
}
