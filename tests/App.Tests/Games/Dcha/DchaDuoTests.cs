using System.Numerics;
using KidMotion.App.Games.Common;
using KidMotion.App.Games.Dcha;
using KidMotion.App.Net;
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine.Device;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Storage;
using KidMotion.App.Results;

namespace KidMotion.App.Tests.Games.Dcha;

/// <summary>
/// The touch game for two children side by side, against the embedded local server: two kids of one
/// family play through the camera component, their session is recorded, and the recording played
/// again gives the same game; each kid's results land in the progress store and on the server.
/// </summary>
public sealed class DchaDuoTests : CameraGameTestBase, IDisposable
{
    private const int Seed = 5;
    private readonly IDisposable server;
    private readonly ProgressStore progress;

    public DchaDuoTests()
    {
        var settings = new AppSettings { DataFolder = Folder };
        server = EmbeddedServer.Start(settings) ?? throw new InvalidOperationException("no server started");
        GVs.ResetForTests(settings);
        host.Runtime.Services.Set(new DeviceInfo(new SettingsStore(Path.Combine(Folder, "device.json")), "1.0.0", "vn.kidmotion.test"));
        progress = new ProgressStore(Path.Combine(Folder, ProgressStore.FileName));
        host.Runtime.Services.Set(progress);
    }

    private string Database => Path.Combine(((EmbeddedServer.Handle)server).Server.DataFolder, Server.LocalServer.DatabaseFileName);

    /// <summary>
    /// Two children in their halves who reach for their own viruses with the right hand (never for a
    /// bomb or a clock); the second one is slower, so the scores differ.
    /// </summary>
    private sealed class TwoChildren(Func<DchaDuoController?> game) : ITwoPlayerPoseSource
    {
        public string Name => "two children";
        public Bitmap? Picture => null;
        public string? Problem => null;
        public int Players { get; set; } = 1;
        private int frame;

        public List<Vector2>? Poll(double time)
        {
            frame++;
            return Child(0);
        }

        public List<Vector2>? PollPlayer(int player) => player == 1 && Players > 1 ? Child(1) : null;

        private List<Vector2> Child(int i)
        {
            var body = DchaTestBase.Body().Select(p => p + new Vector2(i == 0 ? -DchaDuoScreen.ZoneCenter : DchaDuoScreen.ZoneCenter, 0)).ToList();
            var player = game()?.players[i];
            // the second child reacts only every third frame
            if (player is null || (i == 1 && frame % 3 != 0)) return body;
            var target = player.itemQueue.Where(t => t.type is TYPE.VIRUT1 or TYPE.VIRUT2).Select(t => t.Node.LocalPosition).FirstOrDefault(new Vector2(float.NaN));
            if (float.IsNaN(target.X)) return body;
            foreach (int k in new[] { 16, 18, 20, 22 }) body[k] = target;
            return body;
        }

        public void Dispose() { }
    }

    private DchaDuoController Play(PoseSelection source, Action? started = null)
    {
        host.Runtime.Services.Set(new GameRandom(Seed));
        var root = OpenWithCamera(host, source, DchaDuoScreen.Name, DchaDuoScreen.Build);
        started?.Invoke();
        var duo = root.GetComponentInChildren<DchaDuoController>()!;
        // 90 s on the clock, and more for each alarm clock touched
        Assert.True(host.StepUntil(() => duo.Done, 60 * 200), "the game never ended");
        return duo;
    }

    [Fact]
    public void Two_kids_play_side_by_side_and_each_result_is_kept_for_that_kid_also_from_their_recording()
    {
        var accounts = new ServerAccounts(host, Folder);
        var mai = accounts.Family("0987300021", "Bé Mai");
        var parent = accounts.SecondKid("Bé Lan");
        var lan = parent.kids.Single(k => k.id != mai.id);
        GVs.PARENT = parent;
        GVs.CURRENT_KID = mai;
        string recording = Path.Combine(Folder, "two.jsonl");

        DchaDuoController? live = null;
        var duo = Play(new PoseSelection("scripted", "two children", _ => new TwoChildren(() => live)), () =>
        {
            live = host.Runtime.Scenes.Active.Root.GetComponentInChildren<DchaDuoController>();
            WebCamSource.Instance!.StartRecording(recording);
        });
        WebCamSource.Instance!.StopRecording();
        int[] scores = [duo.players[0].point, duo.players[1].point];

        // each child scored in their own half, the first more than the slower second, and the popup says so
        Assert.All(scores, s => Assert.True(s > 0, $"scores {scores[0]} and {scores[1]}"));
        Assert.True(scores[0] > scores[1], $"scores {scores[0]} and {scores[1]}");
        Assert.Equal(0, duo.Winner);
        Assert.True(duo.popup!.ActiveSelf);
        Assert.Equal($"Bé Mai: {scores[0]}", duo.txtScores[0].Text);
        Assert.Equal($"Bé Lan: {scores[1]}", duo.txtScores[1].Text);
        Assert.Equal("Bé Mai thắng!", duo.txtWinner!.Text);
        Assert.Equal(scores[0], GVs.BEST_SCORE.dcha);
        Assert.All(duo.players, p => Assert.Equal(EndReasons.TimeUp, p.Reason));
        Assert.Contains("\"points2\"", File.ReadAllText(recording));

        // the same two children from their recording: the same game
        var replay = Play(new PoseSelection("recorded", "two children", _ => RecordedSessionPlayer.Open(recording)));
        Assert.Equal(scores, new[] { replay.players[0].point, replay.players[1].point });

        // both games of each kid are kept on this device and reached the game server
        Assert.True(host.StepSettled(() => HTTPRequest.Instance!.Pending.Count == 0 && ResultQueue.Pending.Count == 0));
        progress.Flush();
        Assert.Equal([scores[0], scores[0]], progress.Games(mai.id).Select(g => g.Score));
        Assert.Equal([scores[1], scores[1]], progress.Games(lan.id).Select(g => g.Score));
        Assert.Equal([scores[0], scores[0]], ServerAccounts.StoredScores(Database, mai, "dcha").Select(s => s.Point));
        Assert.Equal([scores[1], scores[1]], ServerAccounts.StoredScores(Database, lan, "dcha").Select(s => s.Point));
    }

    /// <summary>Two children whose points the test sets; null is nobody seen.</summary>
    private sealed class TwoStanding : ITwoPlayerPoseSource
    {
        public string Name => "two standing";
        public Bitmap? Picture => null;
        public string? Problem => null;
        public int Players { get; set; } = 1;
        public List<Vector2>?[] Now { get; } = [At(-DchaDuoScreen.ZoneCenter), At(DchaDuoScreen.ZoneCenter)];

        public static List<Vector2> At(float x) => DchaTestBase.Body().Select(p => p + new Vector2(x, 0)).ToList();

        public List<Vector2>? Poll(double time) => Now[0] is { } p ? new List<Vector2>(p) : null;

        public List<Vector2>? PollPlayer(int player) => player == 1 && Players > 1 && Now[1] is { } p ? new List<Vector2>(p) : null;

        public void Dispose() { }
    }

    [Fact]
    public void A_child_in_the_other_half_or_gone_is_told_so_in_their_own_half_while_the_other_plays_on()
    {
        var children = new TwoStanding();
        host.Runtime.Services.Set(new GameRandom(Seed));
        var root = OpenWithCamera(host, new PoseSelection("scripted", "two", _ => children), DchaDuoScreen.Name, DchaDuoScreen.Build);
        var duo = root.GetComponentInChildren<DchaDuoController>()!;
        var guides = root.GetComponentsInChildren<ZoneGuidance>().ToArray();
        var cards = new[] { root.Find("Hud/guide1")!, root.Find("Hud/guide2")! };
        Assert.True(host.StepUntil(() => duo.players.All(p => p.inFrame), 60 * 8));
        Assert.All(guides, g => Assert.Equal("", g.Current));
        Assert.All(cards, c => Assert.False(c.ActiveSelf));

        // the second child walks over the line into the first one's half
        children.Now[1] = TwoStanding.At(-200);
        host.Step(3);
        Assert.Equal(string.Format(ZoneGuidance.OtherSideText, "Bé 2", "bên phải"), guides[1].Current);
        Assert.True(cards[1].ActiveSelf);
        Assert.Equal("", guides[0].Current);
        Assert.False(cards[0].ActiveSelf);

        // the first child plays on: a virus of theirs, touched
        var first = duo.players[0];
        Assert.True(host.StepUntil(() => first.itemQueue.Any(t => t.type is TYPE.VIRUT1 or TYPE.VIRUT2), 60 * 5));
        var virus = first.itemQueue.First(t => t.type is TYPE.VIRUT1 or TYPE.VIRUT2).Node.LocalPosition;
        // standing in the left half, the right hand on the virus
        var reach = TwoStanding.At(-DchaDuoScreen.ZoneCenter);
        foreach (int k in new[] { 16, 18, 20, 22 }) reach[k] = virus;
        children.Now[0] = reach;
        host.Step(3);
        Assert.True(first.point > 0);
        Assert.Equal(0, duo.players[1].point);

        // the second child walks out of the picture: asked to come back, by name
        children.Now[1] = null;
        host.Step(90);
        Assert.Equal(string.Format(ZoneGuidance.ComeBackText, "Bé 2"), guides[1].Current);
        Assert.Equal("", guides[0].Current);
        Assert.False(duo.players[1].Finished);
    }

    public new void Dispose()
    {
        base.Dispose();
        progress.Dispose();
        server.Dispose();
    }
}
