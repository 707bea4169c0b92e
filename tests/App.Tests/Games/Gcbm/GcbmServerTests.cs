/*
 * Plays whole games against the embedded server and checks the outcome on both sides: the popups
 * and GVs in the app, and the server's answers and stored rows. A test registers families through
 * Accounts, puts the kid and any challenge into GVs, then calls PlayGame, which loads the game,
 * plays it out and waits for the sending to finish. The server sees requests from whichever device
 * was set last, so tests with two families switch devices before asking on behalf of the other.
 */
using KidMotion.App.Results;
using System.Text.Json;
using KidMotion.App.Accounts;
using KidMotion.App.Challenges;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Device;
using KidMotion.Engine.Storage;
using KidMotion.App.Records;

namespace KidMotion.App.Tests.Games.Gcbm;

/// <summary>Whole games against the embedded local server, started as the app starts it.</summary>
public sealed class GcbmServerTests : GcbmTestBase, IDisposable
{
    private readonly IDisposable server;
    private readonly AppSettings settings;

    /// <summary>
    /// The settings name only a data folder. The server is started with them first, and the same
    /// object then goes to GVs; the game is loaded later, by PlayGame.
    /// </summary>
    public GcbmServerTests() : base(1.0 / 1024, load: false)
    {
        settings = new AppSettings { DataFolder = Folder };
        server = EmbeddedServer.Start(settings) ?? throw new InvalidOperationException("no server started");
        GVs.ResetForTests(settings);
        Device("A");
    }

    /// <summary>
    /// The field is only an IDisposable, so the handle is cast to reach the folder the server
    /// really uses.
    /// </summary>
    private string Database => Path.Combine(((EmbeddedServer.Handle)server).Server.DataFolder, Server.LocalServer.DatabaseFileName);

    /// <summary>
    /// Replaces the device service with one backed by a settings file named after the device. Going
    /// from A to B and back to A opens A's file again.
    /// </summary>
    private void Device(string name) =>
        Host.Runtime.Services.Set(new DeviceInfo(new SettingsStore(Path.Combine(Folder, $"device-{name}.json")), "1.0.0", "vn.kidmotion.test"));

    private ServerAccounts? accounts;
    /// <summary>
    /// Created on first use because a field initializer cannot refer to the instance members Host
    /// and Folder.
    /// </summary>
    private ServerAccounts Accounts => accounts ??= new ServerAccounts(Host, Folder);
    private ResModel Ask(string url, ReqModel request) => Accounts.Ask(url, request);
    private Kid Family(string phone, string kidName) => Accounts.Family(phone, kidName);

    private BestScoreModel ServerBest(Kid kid) => RecordJson.FromJson<BestScoreModel>(Ask(GVs.BEST_SCORE_URL, new ReqModel(kid)).data!)!;

    /// <summary>
    /// Reads the rows straight from the database, so the check does not rest on the server's own
    /// answers. An empty challenge marks an ordinary game.
    /// </summary>
    private List<(int Point, string Challenge)> StoredScores(Kid kid) =>
        ServerAccounts.StoredScores(Database, kid, "gcbm").Select(r => (r.Point, r.Challenge)).ToList();

    /// <summary>One game: stand, start, earn <paramref name="score"/>, sink out; then wait for every post to be answered.</summary>
    private void PlayGame(int score)
    {
        // Loading comes first here, so a test must set its challenge state before calling
        // PlayGame.
        LoadGame();
        StartPlaying();
        if (score > 0)
        {
            Game.multiply = score;
            // Just left of 0, the first obstacle counts as passed once, and multiply makes that
            // pass worth the whole score.
            Game.listButs[0].Node.X = -1;
        }
        FeedUntil(() => Game.Finished, 10);
        Assert.Equal(score, Game.point);
        // the network check starts at the game's end and its answer starts the posts; the result shows after it
        Assert.True(Host.StepSettled(() => (Game.popupFinish!.ActiveSelf || Game.popupChallenge!.ActiveSelf)
            && !Transfers.InFlight && !ResultQueue.Pending.Sending));
        Host.StepSeconds(1.1);
    }

    [Fact]
    public void A_game_with_a_score_posts_one_record_and_the_kids_best_changes_there()
    {
        var kid = Family("0987200001", "Bé Na");
        GVs.CURRENT_KID = kid;
        // Starting from 0 on the server shows that the 6 found later comes from this game.
        Assert.Equal(0, ServerBest(kid).gcbm);

        PlayGame(6);

        Assert.True(Game.popupFinish!.ActiveSelf);
        Assert.Equal([(6, "")], StoredScores(kid));
        Assert.Equal(6, ServerBest(kid).gcbm);
        Assert.Equal(6, GVs.BEST_SCORE.gcbm);
    }

    [Fact]
    public void A_challenge_turn_with_score_zero_is_posted_to_the_result_and_the_turn_paths()
    {
        Device("A");
        var hai = Family("0987200011", "Hải");
        Device("B");
        var lan = Family("0987200012", "Lan");
        Device("A");
        var invite = Ask(GVs.CHALLENGE_INVITE_URL, new ReqModel(new ChallengeModel(hai.id.ToString(), lan.id.ToString(), "gcbm", hai.full_name, lan.full_name)));
        // The server gives the challenge its id in the reply to the invitation; accepting it and
        // tying the game to it both need that id.
        var id = RecordJson.FromJson<InviteModel>(invite.data!)!._id;
        Device("B");
        Assert.Equal(1, Ask(GVs.CHALLENGE_ACCEPT_URL, new ReqModel(new ChallengeModel { _id = id, idUser1 = hai.id.ToString(), idUser2 = lan.id.ToString() })).success);

        // what the challenge screen leaves for the game after an accepted invitation
        GVs.CURRENT_KID = lan;
        // The invited kid plays the first turn, still on device B, where her family was
        // registered.
        GVs.CHALLENGE_STATUS = GVs.ChallengeStatus.TURN1;
        GVs.CHALLENGE_MODEL = new ChallengeModel(id);
        PlayGame(0);

        Assert.True(Game.popupChallenge!.ActiveSelf);
        // A score of 0 is stored as a row under the challenge's id, unlike an ordinary game, where
        // a 0 is not sent.
        Assert.Equal([(0, id)], StoredScores(lan));
        Assert.Equal(GVs.ChallengeStatus.NONE, GVs.CHALLENGE_STATUS);
        Assert.Null(GVs.CHALLENGE_MODEL);
        // The list of sent challenges is asked for as the inviting kid, so his device is set again
        // first.
        Device("A");
        var sent = Assert.Single(RecordJson.FromJson<List<InviteModel>>(Ask(GVs.CHALLENGE_ENEMY_LIST_URL, new ReqModel().SetData(hai.id.ToString())).data!)!);
        Assert.Equal(InviteModel.STATUS_TURN1_DONE, sent.status);
    }

    [Fact]
    public void Without_a_selected_kid_nothing_is_posted_and_the_challenge_state_stays()
    {
        // The family exists only so that there is a kid whose rows can be looked up and found
        // empty; it is never selected.
        var kid = Family("0987200021", "Bi");
        GVs.CURRENT_KID = null;
        GVs.CHALLENGE_STATUS = GVs.ChallengeStatus.TURN1;
        var challenge = new ChallengeModel("not-played");
        GVs.CHALLENGE_MODEL = challenge;

        PlayGame(3);

        Assert.True(Game.popupChallenge!.ActiveSelf);
        Assert.Equal("3", Game.pointChallenge!.Text);
        Assert.Empty(StoredScores(kid));
        Assert.Equal(GVs.ChallengeStatus.TURN1, GVs.CHALLENGE_STATUS);
        Assert.Same(challenge, GVs.CHALLENGE_MODEL);
    }

    /// <summary>
    /// The scene is destroyed while the server is still running, and the server stops last.
    /// </summary>
    public new void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }
}
