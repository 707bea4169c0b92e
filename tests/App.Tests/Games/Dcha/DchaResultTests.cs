/*
 * Follows the end of a touch game to the result popup, the stored best score and the posts the
 * server receives. The constructor points the app at a loopback server but does not load the
 * screen, so each test first sets the best score or challenge in GVs and then calls LoadGame.
 * After the game ends, Settle steps the host until the requests are answered, and Posts reads back
 * what arrived. Changing probeStatus in the middle of a test switches the app between offline and
 * online.
 */
using System.Text.Json;
using KidMotion.App.Games.Common;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Tests.Http;
using KidMotion.App.Records;
using KidMotion.App.Results;

namespace KidMotion.App.Tests.Games.Dcha;

/// <summary>The end of a touch game against a loopback game server that records what it is sent.</summary>
public sealed class DchaResultTests : DchaTestBase, IDisposable
{
    /// <summary>
    /// The app, the server's replies and ResultPosts.Read must share this key and Iv, or one side
    /// cannot read what the other encoded.
    /// </summary>
    private const string Key = "dcha-result-test-key-0123456789a";
    private const string Iv = "dcha-result-iv16";

    private readonly LoopbackServer server = new();
    /// <summary>
    /// The status given to HEAD requests, which the app uses as its network check. The reply is
    /// built at each request, so a new value counts from the next check on.
    /// </summary>
    private int probeStatus = 200;

    public DchaResultTests() : base(1.0 / 1024, load: false)
    {
        GVs.ResetForTests(new AppSettings { ServerUrl = server.BaseUrl, MoxServerUrl = server.BaseUrl + "api/", ServerAtmUrl = server.BaseUrl, Key = Key, Iv = Iv });
        // the server takes every post, so none waits on the device to be sent again
        server.Answer(r => r.Method == "HEAD" ? new Reply { Status = probeStatus }
            : Reply.Text(AesEncryptor.encode("{\"success\":1,\"msg\":\"\"}", Key, Iv)));
        GVs.CURRENT_KID = new Kid { id = 42, full_name = "Bé Na" };
    }

    /// <summary>
    /// Status and model belong together: the status picks the path that reports the turn, and the
    /// model gives the record its cId. Call this before LoadGame.
    /// </summary>
    private void Challenge(GVs.ChallengeStatus status, string id)
    {
        GVs.CHALLENGE_STATUS = status;
        GVs.CHALLENGE_MODEL = new ChallengeModel(id);
    }

    /// <summary>
    /// Sorting by path makes the expected order independent of which request arrives first: the
    /// challenge report comes before /users/dcha/create.
    /// </summary>
    private List<(string Path, JsonElement Record)> Posts() => ResultPosts.Read(server, Key, Iv).OrderBy(p => p.Path).ToList();

    /// <summary>Steps until every request of the screen, and every result post, has been answered.</summary>
    private void Settle() =>
        Assert.True(Host.StepSettled(() => HTTPRequest.Instance!.Pending.Count == 0 && !ResultQueue.Pending.Sending));

    /// <summary>
    /// The quickest way to end a game: a bomb at level 1 with score 0. It leaves the clock running.
    /// </summary>
    private void BombAtZero()
    {
        StartPlaying();
        NextSpawnStep();
        Game.Spawn(3);
        Feed(Reach(At(Item(TYPE.BOMB))));
        Assert.True(Game.Finished);
        Settle();
    }

    [Theory]
    [InlineData(GVs.ChallengeStatus.TURN1, "/users/challenge/finishTurn1")]
    [InlineData(GVs.ChallengeStatus.TURN2, "/users/challenge/finish")]
    public void A_challenge_turn_posts_its_record_with_level_and_time_and_reports_the_turn(GVs.ChallengeStatus status, string turnPath)
    {
        GVs.BEST_SCORE = new BestScoreModel { dcha = 1, gcbm = 9 };
        Challenge(status, "ch-7");
        LoadGame();
        Assert.True(Game.iconChallenge!.ActiveSelf);
        StartPlaying();
        TouchNextVirus();
        TouchNextVirus();
        // A game runs 91 s, so 95 s of frames leaves a little room.
        Assert.True(Host.StepUntil(() => Game.Finished, Frames(95)));
        Settle();

        var posts = Posts();
        // False sorts before true, so the turn's path comes first, as in the expected array.
        Assert.Equal(new[] { turnPath, "/users/dcha/create" }, posts.Select(p => p.Path).OrderBy(p => p != turnPath));
        // Two level 1 viruses give 4 points, and the time of 91 includes the last second at 00:00.
        Assert.Equal("{\"_id\":\"\",\"kidId\":\"42\",\"point\":4,\"time\":91,\"level\":1,\"cId\":\"ch-7\",\"createTime\":0}",
            posts.Single(p => p.Path == "/users/dcha/create").Record.GetRawText());
        Assert.Equal(4, posts.Single(p => p.Path == turnPath).Record.GetProperty("point").GetInt32());

        Assert.True(Game.popupChallenge!.ActiveSelf);
        Assert.False(Game.popupFinish!.ActiveSelf);
        Assert.Equal("4", Game.pointChallenge!.Text);
        // the touch game keeps its best score during challenges too
        Assert.Equal(4, GVs.BEST_SCORE.dcha);
        Assert.Contains("\"dcha\":4", Store.Get("BEST_SCORE"));
        // The challenge is cleared once it is reported, so a later game or a second end is not
        // counted for it.
        Assert.Equal(GVs.ChallengeStatus.NONE, GVs.CHALLENGE_STATUS);
        Assert.Null(GVs.CHALLENGE_MODEL);
    }

    [Fact]
    public void An_early_end_then_the_clock_shows_the_result_again_and_sends_nothing_the_second_time()
    {
        Challenge(GVs.ChallengeStatus.TURN1, "ch-3");
        LoadGame();
        BombAtZero();
        Assert.Equal(new[] { "/users/challenge/finishTurn1", "/users/dcha/create" }, Posts().Select(p => p.Path));
        Assert.True(Game.popupChallenge!.ActiveSelf);
        Assert.Equal(1, Game.results!.ShownCount);

        // the clock was not stopped: when it runs out the end runs once more
        Assert.True(Host.StepUntil(() => Game.FinishCount == 2, Frames(95)));
        Settle();
        Assert.Equal(2, Game.results.ShownCount);
        // The first end cleared the challenge, so the second one shows the ordinary result popup.
        // The post count below stays at 2.
        Assert.True(Game.popupFinish!.ActiveSelf);
        Assert.Equal("0", Game.txtScore!.Text);
        Assert.Equal(2, Posts().Count);
    }

    [Theory]
    [InlineData(true, EndReasons.Bomb)]
    [InlineData(false, EndReasons.TimeUp)]
    public void The_result_says_what_ended_the_game(bool bomb, string reason)
    {
        LoadGame();
        if (bomb) BombAtZero();
        else
        {
            StartPlaying();
            Assert.True(Host.StepUntil(() => Game.Finished, Frames(95)));
            Settle();
        }
        Assert.True(Game.popupFinish!.ActiveSelf);
        var line = Game.popupFinish.Find("Panel/txtReason")!;
        Assert.True(line.ActiveInHierarchy);
        Assert.Equal(reason, line.GetComponent<KidMotion.Engine.Ui.Label>()!.Text);
    }

    [Fact]
    public void A_game_outside_a_challenge_shows_the_score_and_best_at_once_and_posts_one_record()
    {
        GVs.BEST_SCORE = new BestScoreModel { dcha = 3 };
        LoadGame();
        StartPlaying();
        TouchNextVirus();
        Assert.True(Host.StepUntil(() => Game.Finished, Frames(95)));
        Settle();

        Assert.True(Game.popupFinish!.ActiveSelf);
        Assert.Equal("2", Game.txtScore!.Text);
        // The score of 2 is below the stored best of 3, so the best is shown unchanged.
        Assert.Equal("3", Game.txtHighScore!.Text);
        var post = Assert.Single(Posts());
        Assert.Equal("/users/dcha/create", post.Path);
        Assert.Equal("", post.Record.GetProperty("cId").GetString());
    }

    [Fact]
    public void Offline_a_challenge_game_shows_its_turn_keeps_its_best_score_and_the_retry_sends_it()
    {
        GVs.BEST_SCORE = new BestScoreModel { dcha = 1 };
        Challenge(GVs.ChallengeStatus.TURN1, "ch-8");
        // Any HEAD request now gets 404, which the app treats as having no internet, although the
        // server is still running.
        probeStatus = 404;
        LoadGame();
        StartPlaying();
        TouchNextVirus();
        Assert.True(Host.StepUntil(() => Game.Finished, Frames(95)));
        var panel = Host.Runtime.Scenes.Active.Root.Find("NoInternet/popupNoInternet")!;
        Assert.True(Host.StepSettled(() => panel.ActiveSelf));
        Assert.Contains("\"dcha\":2", Store.Get("BEST_SCORE"));
        Assert.Empty(Posts());
        // the turn's score is shown at once, and kept on the device meanwhile
        Assert.True(Game.popupChallenge!.ActiveSelf);
        Assert.True(Game.popupChallenge.Find("Panel/kept")!.ActiveSelf);
        // Two results wait on the device: the turn's report and the game's own record.
        Assert.Equal(2, ResultQueue.Pending.Count);

        probeStatus = 200;
        // The retry button is tapped only after RetryDelay has passed.
        Host.StepSeconds(NoInternetController.RetryDelay);
        Host.Driver.Tap("NoInternet/popupNoInternet/Panel/retrybtn");
        Settle();
        Assert.False(panel.ActiveSelf);
        // The retry runs the end of the game again, so FinishCount is 2. The result was already on
        // screen, so ShownCount below stays at 1 and each result is sent once.
        Assert.Equal(2, Game.FinishCount);
        Assert.True(Game.popupChallenge.ActiveSelf);
        Assert.Equal(new[] { "/users/challenge/finishTurn1", "/users/dcha/create" }, Posts().Select(p => p.Path));
        Assert.Equal(0, ResultQueue.Pending.Count);
        Assert.Equal(1, Game.results!.ShownCount);
    }

    [Fact]
    public void Leaving_a_challenge_game_reports_the_turn_with_the_score_so_far_and_stops_the_game()
    {
        Challenge(GVs.ChallengeStatus.TURN2, "ch-5");
        LoadGame();
        StartPlaying();
        TouchNextVirus();
        Host.Driver.Tap("Hud/closeButton");
        Assert.True(Game.popupConfirm!.ActiveSelf);
        Host.Driver.Tap("popupConfirm/Panel/stay");
        Assert.False(Game.popupConfirm.ActiveSelf);
        // Choosing to stay must leave the challenge open, since nothing has been reported yet.
        Assert.Equal(GVs.ChallengeStatus.TURN2, GVs.CHALLENGE_STATUS);

        Host.Driver.Tap("Hud/closeButton");
        Host.Driver.Tap("popupConfirm/Panel/leave");
        Assert.Null(Annotation.handleData);
        // Leaving stops the clock, unlike a bomb, so the end cannot run again after the player has
        // gone.
        Assert.False(Clock.IsRunning);
        Settle();
        var posts = Posts();
        Assert.Equal(new[] { "/users/challenge/finish", "/users/dcha/create" }, posts.Select(p => p.Path));
        // The posts are sorted by path, so index 1 is the game's record. It carries the 2 points
        // of the one virus touched.
        Assert.Equal(2, posts[1].Record.GetProperty("point").GetInt32());
        Assert.Equal(GVs.ChallengeStatus.NONE, GVs.CHALLENGE_STATUS);
        Assert.Null(GVs.CHALLENGE_MODEL);
    }

    /// <summary>
    /// This hides the base method, and naming IDisposable again on the class makes a call through
    /// the interface land here, so the server is closed as well as the base's host.
    /// </summary>
    public new void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
