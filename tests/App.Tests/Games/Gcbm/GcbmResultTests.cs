/*
 * Plays headless games to their end and checks what the result screen shows, what is kept on the
 * device and what is posted. The constructor points GVs at the loopback server before the game
 * loads; a test then sets the kid, best score or challenge in GVs, plays, and steps the host until
 * posts or a popup arrive. The challenge tests load the game again after setting their state,
 * because the screen is built from it. GVs, ResultQueue.Pending and HTTPRequest.Instance are
 * static, so their state carries over from one game to the next inside a test.
 */
using KidMotion.App.Results;
using System.Text.Json;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Tests.Http;
using KidMotion.Engine.Tweens;
using KidMotion.App.Records;

namespace KidMotion.App.Tests.Games.Gcbm;

/// <summary>
/// The end of a game against a loopback game server that records what it is sent and answers as
/// each test needs (200 to the probe, then refusals, garbage or silence).
/// </summary>
public sealed class GcbmResultTests : GcbmTestBase, IDisposable
{
    /// <summary>
    /// The key has 32 ASCII characters and the IV 16, the sizes of an AES-256 key and an AES block.
    /// The settings and Posts must use the same pair, or the recorded envelopes cannot be read.
    /// </summary>
    private const string Key = "gcbm-result-test-key-0123456789a";
    private const string Iv = "gcbm-result-iv16";

    private readonly LoopbackServer server = new();
    /// <summary>
    /// The server's answer reads this field at the time of each HEAD request, so a test can go
    /// offline or come back by assigning it, without setting a new answer.
    /// </summary>
    private int probeStatus = 200;

    /// <summary>
    /// Loading is held back with load: false because the game must find the loopback addresses in
    /// GVs when it starts. Frames are 1/1024 s here, finer than the base's 1/64 s.
    /// </summary>
    public GcbmResultTests() : base(1.0 / 1024, load: false)
    {
        GVs.ResetForTests(new AppSettings { ServerUrl = server.BaseUrl, MoxServerUrl = server.BaseUrl + "api/", ServerAtmUrl = server.BaseUrl, Key = Key, Iv = Iv });
        // By default the probe succeeds but a post gets status 500 and a body that is no envelope,
        // so a test that needs accepted posts must set its own answer.
        server.Answer(r => r.Method == "HEAD" ? new Reply { Status = probeStatus } : Reply.Text("not an envelope", 500));
        LoadGame();
    }

    private static Kid Kid() => new() { id = 42, full_name = "Bé Na" };

    /// <summary>The posts that reached the server: path and the record inside the envelope's data.</summary>
    private List<(string Path, JsonElement Record)> Posts() => ResultPosts.Read(server, Key, Iv);

    /// <summary>Plays until the character sinks out, with <paramref name="score"/> earned on the way.</summary>
    private void PlayAndLose(int score)
    {
        // Play must be live before the score is arranged. One obstacle is then made worth the
        // whole score: for 5, multiply becomes 5 and the first obstacle is put just left of 0 with
        // finish cleared, so a single pass gives 5 points. For 0 nothing is touched and the
        // character sinks without passing one.
        StartPlaying();
        if (score > 0)
        {
            Game.multiply = score;
            Game.listButs[0].Node.X = -1;
            Game.listButs[0].finish = false;
        }
        // The fed body only stands and never jumps, so the character sinks. Ten seconds of game
        // time, 10240 frames, is the limit.
        FeedUntil(() => Game.Finished, 10);
        Assert.True(Game.Finished);
        Assert.Equal(score, Game.point);
    }

    /// <summary>
    /// Both conditions are needed: the pending list is also empty before the check has been sent,
    /// so the HEAD request must have been seen first.
    /// </summary>
    private void WaitForProbe() =>
        Assert.True(Host.StepSettled(() => server.Requests.Any(r => r.Method == "HEAD") && HTTPRequest.Instance!.Pending.Count == 0), "no network check");

    // both posts leave in the same frame, so they may arrive in either order
    private List<string> Paths() => Posts().Select(p => p.Path).Order().ToList();

    /// <summary>
    /// The first wait ends when the server has received the posts, the second when the client has
    /// no request left open, so its handling of the answers can be checked. The count is only a
    /// lower limit; tests that need an exact number assert it on Posts.
    /// </summary>
    private void WaitForPosts(int count)
    {
        Assert.True(Host.StepSettled(() => server.Requests.Count(r => r.Method == "POST") >= count),
            "posts did not arrive");
        Assert.True(Host.StepSettled(() => HTTPRequest.Instance!.Pending.Count == 0));
    }

    /// <summary>
    /// The server refuses the post with 500, yet the score of 5 beats the stored 3 on screen and in
    /// the store: the local best does not depend on the server accepting the record.
    /// </summary>
    [Fact]
    public void A_refused_post_still_shows_the_result_after_a_second_and_keeps_the_best_score()
    {
        GVs.CURRENT_KID = Kid();
        GVs.BEST_SCORE = new BestScoreModel { gcbm = 3, dcha = 8 };
        PlayAndLose(5);

        WaitForPosts(1);
        Assert.Equal("5", Game.txtScore!.Text);
        Assert.Equal("5", Game.txtHighScore!.Text);
        Assert.Contains("\"gcbm\":5", Store.Get("BEST_SCORE"));

        var post = Assert.Single(Posts());
        Assert.Equal("/users/gcbm/create", post.Path);
        // the seconds played go with the score: the server weighs one against the other
        Assert.InRange(Game.PlayedSeconds, 1, 60);
        // Comparing the raw text fixes the key order and the types as well: the kid's id goes out
        // as a string, the point and time as numbers. The time is taken from the game because it
        // varies with the play.
        Assert.Equal("{\"_id\":\"\",\"kidId\":\"42\",\"point\":5,\"time\":" + Game.PlayedSeconds + ",\"cId\":\"\",\"createTime\":0}", post.Record.GetRawText());

        // the popup waits one second from the network answer, then hides the character
        Host.StepSeconds(1.1);
        Assert.True(Game.popupFinish!.ActiveSelf);
        Assert.False(Game.moo!.ActiveSelf);
    }

    [Fact]
    public void A_pipe_hit_is_shown_with_a_bump_and_a_shake_before_the_result()
    {
        StartPlaying();
        var pipe = Game.listButs[0];
        // The pipe's flight is a tween that would move it off again, so it is stopped before the
        // pipe is placed on the character. The character's own tweens are stopped below for the
        // same reason.
        pipe.Node.KillTweens();
        pipe.Node.X = Moo.X;
        pipe.SetGap(0);   // the upper pipe's end line at 156
        Moo.KillTweens();
        // At 300 the character is above the upper pipe's end line at 156, so the single frame fed
        // next registers the hit.
        Moo.Y = 300;
        Feed(GcbmTestBase.Body());
        Assert.True(Game.Finished);

        var hit = Moo.GetComponent<KidMotion.App.Games.Gcbm.Look.HitShow>()!;
        var field = Moo.Parent!;
        Assert.True(hit.IsPlaying);
        Assert.True(field.FindChild("hitBurst")!.ActiveSelf);
        Assert.NotEqual(1f, Moo.Scale);
        float shake = 0;
        // The largest offset is gathered frame by frame, as an absolute value because the field
        // may swing either way. The limit of two seconds keeps a show that never ends from hanging
        // the test; the assertion after the loop then fails.
        for (int i = 0; hit.IsPlaying && i < Frames(2); i++)
        {
            Assert.False(Game.popupFinish!.ActiveSelf);
            Assert.True(Moo.ActiveSelf);
            shake = MathF.Max(shake, MathF.Abs(field.X));
            Host.Step();
        }
        Assert.False(hit.IsPlaying);
        Assert.True(shake > 5, $"the field shook by {shake}");
        // The field must come back to exactly 0, or the play area would stay displaced after the
        // shake.
        Assert.Equal(0, field.X);
        Assert.False(Game.popupFinish!.ActiveSelf);

        Assert.True(Host.StepSettled(() => Game.popupFinish.ActiveSelf));
        Assert.Equal(1, hit.Plays);
    }

    /// <summary>
    /// The cases are 5 against a best of 3, a new record; 5 against 8, a plain finish; and 0
    /// against 3, an encouragement. The best is set after the game has loaded, so the comparison
    /// has to use the value at the game's end.
    /// </summary>
    [Theory]
    [InlineData(3, 5, KidMotion.App.Games.Common.ResultPopups.NewRecordTitle, true)]
    [InlineData(8, 5, KidMotion.App.Games.Common.ResultPopups.FinishTitle, false)]
    [InlineData(3, 0, KidMotion.App.Games.Common.ResultPopups.TryAgainTitle, false)]
    public void The_result_popup_celebrates_a_new_record_and_encourages_a_zero(int best, int score, string title, bool record)
    {
        GVs.BEST_SCORE = new BestScoreModel { gcbm = best };
        PlayAndLose(score);
        Assert.True(Host.StepSettled(() => Game.popupFinish!.ActiveSelf));
        var popup = Game.popupFinish!;
        Assert.Equal(title, popup.Find("Panel/TitleTab/Title")!.GetComponent<KidMotion.Engine.Ui.Label>()!.Text);
        Assert.Equal(record, popup.Find("Panel/newRecord")!.ActiveSelf);
        Assert.Equal(record, popup.FindChild("confetti")!.ActiveSelf);
        Assert.Equal(score == 0, popup.Find("Panel/encourage")!.ActiveSelf);
        var mascot = popup.Find("Panel/mascot")!;
        // The mascot has two separate cheering flags: its look cheers for a score above 0, while
        // the hop is kept for a record. With 5 against 8 the first is true and the second false.
        Assert.Equal(score > 0, mascot.GetComponent<KidMotion.App.Games.Gcbm.Look.MooLook>()!.cheering);
        Assert.Equal(record, mascot.GetComponent<KidMotion.App.Games.Common.CheerHop>()!.cheering);
    }

    [Fact]
    public void A_score_of_zero_outside_a_challenge_is_not_sent()
    {
        GVs.CURRENT_KID = Kid();
        PlayAndLose(0);
        // An empty list of posts means something only once the network check has been answered,
        // since posts leave after it.
        WaitForProbe();
        Host.StepSeconds(1.1);
        Assert.True(Game.popupFinish!.ActiveSelf);
        Assert.Empty(Posts());
    }

    [Theory]
    [InlineData(GVs.ChallengeStatus.TURN1, "/users/challenge/finishTurn1", 3)]
    [InlineData(GVs.ChallengeStatus.TURN2, "/users/challenge/finish", 3)]
    [InlineData(GVs.ChallengeStatus.TURN1, "/users/challenge/finishTurn1", 0)] // a turn of 0 still goes out, to both
    [InlineData(GVs.ChallengeStatus.TURN2, "/users/challenge/finish", 0)]
    public void A_turn_report_carries_all_twelve_keys_and_the_state_is_consumed(GVs.ChallengeStatus status, string turnPath, int score)
    {
        // a server that takes the posts, so none of them waits on the device for the next game
        server.Answer(r => r.Method == "HEAD" ? new Reply { Status = 200 }
            : Reply.Text(AesEncryptor.encode("{\"success\":1,\"msg\":\"\"}", Key, Iv)));
        GVs.CURRENT_KID = Kid();
        GVs.BEST_SCORE = new BestScoreModel { gcbm = 1 };
        // The challenge state has to be in place before LoadGame, which decides whether the
        // challenge icon shows.
        GVs.CHALLENGE_STATUS = status;
        GVs.CHALLENGE_MODEL = new ChallengeModel("ch-9");
        LoadGame();
        Assert.True(Host.Runtime.Scenes.Active.Root.Find("Hud/iconChallenge")!.ActiveSelf);
        PlayAndLose(score);

        WaitForPosts(2);
        // False sorts before true, so the game record comes first and the turn report second,
        // whichever arrived first.
        var posts = Posts().OrderBy(p => p.Path == turnPath).ToList();
        Assert.Equal(new[] { "/users/gcbm/create", turnPath }, posts.Select(p => p.Path));
        Assert.Equal("ch-9", posts[0].Record.GetProperty("cId").GetString());
        // Only _id and point carry values from this game; the other ten keys are still written,
        // with their defaults.
        Assert.Equal(
            "{\"_id\":\"ch-9\",\"gameName\":\"\",\"idUser1\":\"\",\"idUser2\":\"\",\"fullname1\":\"\",\"fullname2\":\"\"," +
            "\"result\":0,\"detail1\":{\"point\":0},\"detail2\":{\"point\":0},\"point\":" + score + ",\"status\":0,\"createTime\":\"\"}",
            posts[1].Record.GetRawText());

        Assert.True(Game.popupChallenge!.ActiveSelf);
        Assert.Equal(score, posts[0].Record.GetProperty("point").GetInt32());
        Assert.Equal(score.ToString(), Game.pointChallenge!.Text);
        Assert.False(Game.moo!.ActiveSelf);
        // A score of 3 would beat the stored 1, but a challenge game leaves the local best alone.
        Assert.Equal(1, GVs.BEST_SCORE.gcbm);
        Assert.Equal(GVs.ChallengeStatus.NONE, GVs.CHALLENGE_STATUS);
        Assert.Null(GVs.CHALLENGE_MODEL);

        // the next game is no challenge: no reference, no turn report
        Assert.True(Host.StepSettled(() => ResultQueue.Pending.Count == 0));
        // Cleared only after the queue has emptied, so a late post of the challenge game cannot be
        // counted as the next game's.
        server.Requests.Clear();
        LoadGame();
        Assert.False(Host.Runtime.Scenes.Active.Root.Find("Hud/iconChallenge")!.ActiveSelf);
        PlayAndLose(2);
        WaitForPosts(1);
        var next = Assert.Single(Posts());
        Assert.Equal("", next.Record.GetProperty("cId").GetString());
    }

    [Fact]
    public void Without_a_kid_nothing_is_posted_and_the_challenge_stays()
    {
        GVs.CHALLENGE_STATUS = GVs.ChallengeStatus.TURN2;
        var challenge = new ChallengeModel("ch-1");
        GVs.CHALLENGE_MODEL = challenge;
        LoadGame();
        PlayAndLose(4);
        Assert.True(Host.StepSettled(() => Game.popupChallenge!.ActiveSelf));
        // Half a second more after the popup gives a wrongly sent post time to turn up.
        Host.StepSeconds(0.5);

        Assert.Empty(Posts());
        Assert.Equal(GVs.ChallengeStatus.TURN2, GVs.CHALLENGE_STATUS);
        Assert.Same(challenge, GVs.CHALLENGE_MODEL);
        // The score of 4 must not be written into the kept challenge either.
        Assert.Equal(0, challenge.point);
    }

    [Fact]
    public void Offline_the_result_shows_first_then_the_panel_offers_a_retry_and_the_way_home()
    {
        GVs.CURRENT_KID = Kid();
        probeStatus = 404;
        PlayAndLose(6);

        // the result first, with a note that the score waits on the device; then the panel over it
        var panel = Host.Runtime.Scenes.Active.Root.Find("NoInternet/popupNoInternet")!;
        Assert.True(Host.StepSettled(() => Game.popupFinish!.ActiveSelf));
        Assert.True(panel.ActiveSelf);
        Assert.True(Game.popupFinish!.Find("Panel/kept")!.ActiveSelf);
        Assert.Equal("6", Game.txtScore!.Text);
        Assert.Contains("\"gcbm\":6", Store.Get("BEST_SCORE"));
        // The score is held in the queue as one record while the server has received no post.
        Assert.Contains("\"point\":6", Assert.Single(KidMotion.App.Results.ResultQueue.Pending.Items).Data);
        Assert.Empty(Posts());
        Assert.NotNull(panel.Find("Panel/home"));

        Assert.Equal(NoInternetPanel.ServerAwayMessage, panel.Find("Panel/Message")!.GetComponent<KidMotion.Engine.Ui.Label>()!.Text);

        // Only the probe recovers; the post is still answered with 500. The panel therefore closes
        // because the server can be reached, not because the record was accepted.
        probeStatus = 200;
        Host.StepSeconds(NoInternetController.RetryDelay);
        Host.Driver.Tap("NoInternet/popupNoInternet/Panel/retrybtn");
        // the retry says it is trying until its answer
        Assert.Equal(NoInternetPanel.TryingText, panel.Find("Panel/retrybtn/Text")!.GetComponent<KidMotion.Engine.Ui.Label>()!.Text);
        WaitForPosts(1);
        Assert.False(panel.ActiveSelf);
        Assert.Equal("/users/gcbm/create", Assert.Single(Posts()).Path);
        Assert.True(Game.popupFinish.ActiveSelf);
        // The retry sends the kept score without showing the result a second time.
        Assert.Equal(1, Game.results!.ShownCount);
    }

    [Fact]
    public void Offline_the_way_home_at_a_games_end_opens_home()
    {
        GVs.CURRENT_KID = Kid();
        probeStatus = 404;
        // in account mode, where the game's own way back leads to its mode screen
        GVs.ABLE = true;
        // Both destinations are registered as stubs, so going to the mode screen would also
        // succeed and only the scene's name tells the two apart.
        Host.Runtime.Scenes.Register(KidMotion.App.Shell.ScreenNames.HomeScene, s => s.Root.AddChild("home"));
        Host.Runtime.Scenes.Register(KidMotion.App.Shell.ScreenNames.GCBMModeScene, s => s.Root.AddChild("mode"));
        PlayAndLose(2);
        Assert.True(Host.StepSettled(() => Host.Runtime.Scenes.Active.Root.Find("NoInternet/popupNoInternet")!.ActiveSelf));
        Host.Driver.Tap("NoInternet/popupNoInternet/Panel/home");
        Assert.True(Host.StepSettled(() => Host.Runtime.Scenes.ActiveSceneName == KidMotion.App.Shell.ScreenNames.HomeScene));
    }

    [Fact]
    public void Leaving_a_challenge_game_reports_the_turn_with_the_score_so_far()
    {
        GVs.CURRENT_KID = Kid();
        GVs.CHALLENGE_STATUS = GVs.ChallengeStatus.TURN1;
        GVs.CHALLENGE_MODEL = new ChallengeModel("ch-5");
        LoadGame();
        StartPlaying();
        Host.Driver.Tap("Hud/closeButton");
        Assert.True(Game.popupConfirm!.ActiveSelf);
        Host.Driver.Tap("popupConfirm/Panel/stay");
        Assert.False(Game.popupConfirm.ActiveSelf);
        // Choosing to stay must leave the turn unreported, so that leaving later can still send
        // it.
        Assert.Equal(GVs.ChallengeStatus.TURN1, GVs.CHALLENGE_STATUS);

        Host.Driver.Tap("Hud/closeButton");
        Host.Driver.Tap("popupConfirm/Panel/leave");
        WaitForPosts(2);
        Assert.Equal(new[] { "/users/challenge/finishTurn1", "/users/gcbm/create" }, Paths());
        Assert.Equal(GVs.ChallengeStatus.NONE, GVs.CHALLENGE_STATUS);
        Assert.Null(GVs.CHALLENGE_MODEL);
        // With the hook removed, tracker results no longer reach the game that was left.
        Assert.Null(Annotation.handleData);
    }

    /// <summary>
    /// This hides the base method, and because the class lists IDisposable again, a call through
    /// the interface lands here. It must call the base itself, or the scene and the log capture
    /// would stay alive.
    /// </summary>
    public new void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
