/*
 * Plays one challenge from invitation to result between the app in this process and a second one
 * that is steered by text commands through Ask. The second app gives its device id first, so that
 * Lan's family can be registered for that device before it is told to act as her. Then Hải
 * invites, Lan plays, Hải answers, and both sides and the database must agree on the winner.
 */
using KidMotion.App.Challenges;
using KidMotion.App.Shell;
using KidMotion.Engine.Device;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Storage;
using KidMotion.Engine.Ui;
using KidMotion.App.Records;

namespace KidMotion.App.Tests.Challenges;

/// <summary>
/// The other device is a second KidMotion in a process of its own (so nothing process-wide is
/// shared), on its own data folder and the same local server; this test's app is the first.
/// </summary>
public sealed class SecondProcessTests : ChallengeTestBase
{
    /// <summary>
    /// Passes on the test server's addresses and keys, so that both apps meet on one server; the
    /// data folder is the part that differs.
    /// </summary>
    private static DeviceProcess OtherApp(AppSettings server, string folder) =>
        new(folder, server.ServerUrl, server.MoxServerUrl, server.ServerAtmUrl, server.Key, server.Iv);

    [Fact]
    public void A_challenge_played_across_two_processes()
    {
        using var other = OtherApp(World.Settings, Path.Combine(Folder, "other-app"));
        var otherId = other.Ask("id");
        Assert.Matches("^[0-9a-f]{32}$", otherId);

        // the other device's family, announced from its id
        var ids = new SettingsStore(Path.Combine(Folder, "other-id.json"));
        // World.Family announces a family from a runtime's device id. This headless runtime
        // borrows the other process's id, so the server ties Lan to that device.
        ids.Set(DeviceInfo.DeviceIdKey, otherId);
        var stand = new HeadlessHost();
        stand.Runtime.Services.Set(new DeviceInfo(ids, "1.0.0", "vn.kidmotion.test"));
        var lan = World.Family(stand.Runtime, "Lan").Parent.kids.Single();
        // Makes the first app current again after the work on the borrowed runtime.
        Use(A);
        Assert.Equal("ok", other.Ask("kid " + RecordJson.ToJson(lan)));

        var (haiParent, hai) = Family("Hải");
        Use(A, hai[0], haiParent);
        Show(ScreenNames.GCBMChallengeScene);
        var opponents = Screen<ChallengeController>("Challenge");
        // Child 0 is the template, so more than one child means that an opponent has arrived, and
        // Children[1] is the first.
        Assert.True(Run(() => opponents.challengeItem!.Node.Parent!.Children.Count > 1 && opponents.btnRefresh!.Interactable));
        Press(opponents.challengeItem!.Node.Parent!.Children[1].GetComponent<Button>()!);
        Press("popupSolo/Panel/Challenge");
        Press(opponents.acceptChallengeBtn!);
        Assert.True(Run(() => opponents.popupSuccess!.ActiveSelf));

        Assert.Equal("played", other.Ask("play-received 70"));

        Show(ScreenNames.ChallengeScene);
        Assert.True(Run(() => Sent.Count == 1 && Shown(Sent[0].accept)));
        Press(Sent[0].accept!);
        PlayTurn(60);
        Assert.True(Run(() => History.Count == 1));
        // Hải's 60 loses to Lan's 70, so this side shows a loss and the other process reports a
        // win.
        Assert.Equal("Thua", Badge(History[0]));
        Assert.Equal("win", other.Ask("history"));
        Assert.Equal(10L, World.Sql("SELECT zpoint FROM kid_stats WHERE kid_id = $k", ("$k", lan.id)));
    }
}
