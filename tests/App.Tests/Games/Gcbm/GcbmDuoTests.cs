using System.Numerics;
using KidMotion.App.Games.Gcbm;
using KidMotion.App.Net;
using KidMotion.App.Pose;
using KidMotion.App.Records;
using KidMotion.App.Results;
using KidMotion.App.Screens;
using KidMotion.App.Shell;
using KidMotion.Engine.Device;
using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Storage;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Tests.Games.Gcbm;

/// <summary>
/// The jumping game for two children side by side, played through the camera component by two
/// scripted children: each calf follows its own child, a hit ends only that child's flight, the
/// winner is shown, and each child's result is kept for that child (progress store, and on the
/// embedded server the scores of the kid picked to play).
/// </summary>
public sealed class GcbmDuoTests : CameraGameTestBase, IDisposable
{
    private readonly IDisposable server;
    private readonly ProgressStore progress;
    private readonly TwoChildren children = new();

    public GcbmDuoTests()
    {
        var settings = new AppSettings { DataFolder = Folder };
        server = EmbeddedServer.Start(settings) ?? throw new InvalidOperationException("no server started");
        GVs.ResetForTests(settings);
        host.Runtime.Services.Set(new DeviceInfo(new SettingsStore(Path.Combine(Folder, "device.json")), "1.0.0", "vn.kidmotion.test"));
        host.Runtime.Services.Set(new GcbmRandom(7, 11));
        progress = new ProgressStore(Path.Combine(Folder, ProgressStore.FileName));
        host.Runtime.Services.Set(progress);
    }

    private string Database => Path.Combine(((EmbeddedServer.Handle)server).Server.DataFolder, Server.LocalServer.DatabaseFileName);

    /// <summary>Two children whose lift the test sets each frame, each standing in the middle of their half; null is nobody seen.</summary>
    private sealed class TwoChildren : ITwoPlayerPoseSource
    {
        public string Name => "two children";
        public Bitmap? Picture => null;
        public string? Problem => null;
        public int Players { get; set; } = 1;
        public float?[] Lift { get; } = [0, 0];

        private List<Vector2>? Child(int i) =>
            Lift[i] is { } lift ? GcbmTestBase.Body(lift, DuoScreenParts.CenterOf(i)) : null;

        public List<Vector2>? Poll(double time) => Child(0);

        public List<Vector2>? PollPlayer(int player) => player == 1 && Players > 1 ? Child(1) : null;

        public void Dispose() { }
    }

    private GcbmDuoController Duo => host.Runtime.Scenes.Active.Root.GetComponentInChildren<GcbmDuoController>()!;

    private Node OpenGame()
    {
        var root = OpenWithCamera(host, new PoseSelection("scripted", "two children", _ => children), GcbmDuoScreen.Name, GcbmDuoScreen.Build);
        host.Step(2);
        return root;
    }

    /// <summary>A jump of the children in <paramref name="who"/>: up by 80 over 8 frames, then down again.</summary>
    private void Jump(params int[] who)
    {
        foreach (float lift in new float[] { 10, 20, 30, 40, 50, 60, 70, 80, 70, 60, 50, 40, 30, 20, 10, 0 })
        {
            foreach (int i in who) children.Lift[i] = lift;
            host.Step();
        }
    }

    /// <summary>Both children stand until found, make the starting jump, and wait until both calves fly.</summary>
    private void StartBoth()
    {
        var duo = Duo;
        Assert.True(host.StepUntil(() => duo.players.All(p => p.inFrame), 60 * 3), "the children were never found");
        host.Step(2);
        foreach (var lift in new float[] { 50, 50, 50 })
        {
            children.Lift[0] = children.Lift[1] = lift;
            host.Step();
        }
        children.Lift[0] = children.Lift[1] = 50;
        Assert.True(host.StepUntil(() => duo.players.All(p => p.playing), 60 * 2), "the calves never took off");
    }

    /// <summary>The player keeps its calf up with a jump whenever it sinks below the middle, for <paramref name="seconds"/>.</summary>
    private void KeepFlying(int who, double seconds, GCBMController player)
    {
        for (int frames = 0; frames < seconds * 60;)
        {
            if (player.moo!.Y < -150) { Jump(who); frames += 16; }
            else { host.Step(); frames++; }
        }
    }

    [Fact]
    public void Each_calf_follows_its_own_child_a_hit_ends_only_that_childs_flight_and_both_results_are_kept()
    {
        var root = OpenGame();
        var duo = Duo;
        var (left, right) = (duo.players[0], duo.players[1]);
        // without accounts: "Bé 1" on the left, "Bé 2" on the right, each calf wearing its child's colour
        Assert.Equal(["Bé 1", "Bé 2"], duo.names);
        Assert.Equal("Bé 2", root.Find("Hud/score2/name")!.GetComponent<Label>()!.Text);
        Assert.Equal("Bé 1", left.moo!.Find("nameTag/Text")!.GetComponent<Label>()!.Text);
        Assert.True(left.moo.X < 0 && right.moo!.Parent!.Parent!.X > 0);

        StartBoth();
        // each scores on their own course (the first obstacles still wait at the start, and no hit
        // counts meanwhile): the right child 2 now, the left one 5 later
        left.infinity = right.infinity = true;
        right.multiply = 2;
        right.listButs[0].Node.X = -1;
        Assert.True(host.StepUntil(() => right.point == 2, 10));
        Assert.Equal(0, left.point);
        right.multiply = 1;
        right.infinity = false;

        // the right child jumps alone: only the right calf rises
        children.Lift[0] = children.Lift[1] = 0;
        host.Step(10);
        float leftBefore = left.moo.Y, rightBefore = right.moo.Y;
        Jump(1);
        host.Step(10);
        Assert.True(right.moo.Y > rightBefore + 40, $"right calf {rightBefore} -> {right.moo.Y}");
        Assert.True(left.moo.Y < leftBefore, $"left calf {leftBefore} -> {left.moo.Y}");

        // a bonus is taken by the calf that touches it, for that calf alone
        var shield = right.listBonus.Single(b => b.bonusType == BONUS_TYPE.PROTECTED);
        Assert.True(shield.CheckCollect(shield.Node.X, shield.Node.Y));
        Assert.True(right.isProteced);
        Assert.False(left.isProteced);
        var pipe = left.listButs[0];
        left.infinity = false;
        Assert.True(pipe.CheckFinish(pipe.Node.X, -380));
        left.infinity = true;
        right.isProteced = false;

        // the right child stops jumping: that calf falls out of play (or onto a pipe), the left one flies on
        for (int frames = 0; !right.Finished && frames < 60 * 8; frames += 16) KeepFlying(0, 16 / 60.0, left);
        Assert.True(right.Finished, "the right calf never fell");
        Assert.NotNull(right.Reason);
        Assert.False(left.Finished);
        Assert.True(root.Find("Hud/wait2")!.ActiveSelf);
        Assert.Equal(string.Format(GcbmDuoScreen.WaitText, "Bé 2", 2), root.Find("Hud/wait2/text")!.GetComponent<Label>()!.Text);
        Assert.Equal(right.Reason, root.Find("Hud/wait2/reason")!.GetComponent<Label>()!.Text);
        Assert.False(duo.popup!.ActiveSelf);
        float pipeX = left.listButs[0].Node.X, stoppedX = right.listButs[0].Node.X;
        KeepFlying(0, 2, left);
        Assert.False(left.Finished);
        Assert.NotEqual(pipeX, left.listButs[0].Node.X);
        Assert.Equal(stoppedX, right.listButs[0].Node.X);
        left.multiply = 5;
        left.listButs[1].Node.X = -1;
        Assert.True(host.StepUntil(() => left.point >= 5, 10));
        int leftScore = left.point;
        left.infinity = false;
        children.Lift[0] = 0;

        // then the left child stops too: the winner is shown, both results are kept
        Assert.True(host.StepUntil(() => duo.Done, 60 * 8), "the left calf never fell");
        Assert.Equal(0, duo.Winner);
        Assert.True(duo.popup.ActiveSelf);
        Assert.True(duo.celebration!.ActiveSelf);
        Assert.Equal($"Bé 1: {leftScore}", duo.txtScores[0].Text);
        Assert.Equal("Bé 2: 2", duo.txtScores[1].Text);
        Assert.Equal("Bé 1 thắng!", duo.txtWinner!.Text);
        Assert.Equal(2, duo.Submitted);
        progress.Flush();
        Assert.Equal([2, leftScore], progress.Games(0).Where(g => g.Game == GameName.Name.GCBM).Select(g => g.Score).Order());
        // nobody signed in: nothing to post
        Assert.Equal(0, ResultQueue.Pending.Count);
    }

    [Fact]
    public void A_child_who_never_takes_off_does_not_hold_up_the_other_and_gets_no_result()
    {
        OpenGame();
        var duo = Duo;
        var (left, right) = (duo.players[0], duo.players[1]);
        Assert.True(host.StepUntil(() => right.inFrame && left.inFrame, 60 * 3));
        // only the left child makes the starting jump, then sinks out of play
        host.Step(2);
        for (int f = 0; f < 3; f++) { children.Lift[0] = 50; host.Step(); }
        Assert.True(host.StepUntil(() => left.Finished, 60 * 8));
        Assert.False(right.show);
        Assert.False(duo.Done);
        Assert.False(duo.waitCards[1].ActiveSelf);

        // the right child still has a while to take off; then the game ends without them
        host.StepSeconds(duo.lateStartGrace - 1);
        Assert.False(duo.Done);
        Assert.True(host.StepUntil(() => duo.Done, 60 * 2));
        Assert.True(right.Finished);
        Assert.True(duo.popup!.ActiveSelf);
        Assert.Equal(1, duo.Submitted);
        progress.Flush();
        Assert.Single(progress.Games(0));
    }

    [Fact]
    public void The_kid_picked_to_play_beside_the_current_kid_is_the_second_player_and_gets_the_result()
    {
        var accounts = new ServerAccounts(host, Folder);
        var mai = accounts.Family("0987300041", "Bé Mai");
        accounts.SecondKid("Bé Lan");
        var parent = accounts.SecondKid("Bé Hoa");
        var lan = parent.kids.Single(k => k.full_name == "Bé Lan");
        var hoa = parent.kids.Single(k => k.full_name == "Bé Hoa");
        GVs.PARENT = parent;
        GVs.CURRENT_KID = parent.kids.Single(k => k.id == mai.id);
        GVs.ABLE = true;

        host.Runtime.Scenes.Register(ScreenNames.GCBMModeScene, ModeScreens.BuildGCBM);
        host.Runtime.Scenes.Register(ScreenNames.HomeScene, _ => { });
        var mode = OpenWithCamera(host, new PoseSelection("scripted", "two children", _ => children), ScreenNames.GCBMModeScene, ModeScreens.BuildGCBM);
        host.Runtime.Scenes.Register(GcbmDuoScreen.Name, GcbmDuoScreen.Build);
        host.Step(5);
        host.Driver.Tap("GameCard/PlayTwo");
        host.StepSeconds(0.4);
        // one card per other kid of the family, and one for a child without an account
        var cards = mode.Find("popupTwoPlayers/Panel/Kids/Content")!;
        Assert.True(cards.ActiveInHierarchy);
        Assert.Equal([$"kid{lan.id}", $"kid{hoa.id}", "guest"], cards.Children.Select(c => c.Name));
        host.Driver.Tap($"popupTwoPlayers/Panel/Kids/Content/kid{hoa.id}");
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneName == GcbmDuoScreen.Name, 10));
        host.Step(2);

        var duo = Duo;
        Assert.Equal([mai.id, hoa.id], duo.kids.Select(k => k!.id));
        Assert.Equal("Bé Hoa", host.Runtime.Scenes.Active.Root.Find("Hud/score2/name")!.GetComponent<Label>()!.Text);
        StartBoth();
        var (left, right) = (duo.players[0], duo.players[1]);
        left.infinity = right.infinity = true;
        left.multiply = 3;
        left.listButs[0].Node.X = -1;
        right.multiply = 4;
        right.listButs[0].Node.X = -1;
        Assert.True(host.StepUntil(() => left.point == 3 && right.point == 4, 10));
        left.infinity = right.infinity = false;
        children.Lift[0] = children.Lift[1] = 0;
        Assert.True(host.StepUntil(() => duo.Done, 60 * 8), "the game never ended");
        Assert.Equal("Bé Hoa thắng!", duo.txtWinner!.Text);
        Assert.Equal(3, GVs.BEST_SCORE.gcbm);

        // each kid's score on their own profile, here and on the game server; the kid not picked has none
        Assert.True(host.StepSettled(() => HTTPRequest.Instance!.Pending.Count == 0 && ResultQueue.Pending.Count == 0));
        progress.Flush();
        Assert.Equal([3], progress.Games(mai.id).Select(g => g.Score));
        Assert.Equal([4], progress.Games(hoa.id).Select(g => g.Score));
        Assert.Empty(progress.Games(lan.id));
        Assert.Equal([3], ServerAccounts.StoredScores(Database, mai, "gcbm").Select(s => s.Point));
        Assert.Equal([4], ServerAccounts.StoredScores(Database, hoa, "gcbm").Select(s => s.Point));
        Assert.Empty(ServerAccounts.StoredScores(Database, lan, "gcbm"));

        // "Chơi lại" keeps the same two children
        host.Driver.Tap("popupDuo/Panel/replay");
        host.Step(3);
        Assert.Equal([mai.id, hoa.id], Duo.kids.Select(k => k!.id));
    }

    [Fact]
    public void The_touch_game_for_two_asks_the_same_and_a_child_without_an_account_plays_as_Be_2()
    {
        var accounts = new ServerAccounts(host, Folder);
        var mai = accounts.Family("0987300051", "Bé Mai");
        var parent = accounts.SecondKid("Bé Lan");
        GVs.PARENT = parent;
        GVs.CURRENT_KID = parent.kids.Single(k => k.id == mai.id);
        GVs.ABLE = true;

        var mode = OpenWithCamera(host, new PoseSelection("scripted", "two children", _ => children), ScreenNames.DCHAModeScene, ModeScreens.BuildDCHA);
        host.Runtime.Scenes.Register(DchaDuoScreen.Name, DchaDuoScreen.Build);
        host.Step(5);
        host.Driver.Tap("GameCard/PlayTwo");
        host.StepSeconds(0.4);
        Assert.True(mode.Find("popupTwoPlayers")!.ActiveSelf);
        host.Driver.Tap("popupTwoPlayers/Panel/Kids/Content/guest");
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneName == DchaDuoScreen.Name, 10));
        host.Step(2);
        var duo = host.Runtime.Scenes.Active.Root.GetComponentInChildren<KidMotion.App.Games.Dcha.DchaDuoController>()!;
        Assert.Equal(mai.id, duo.kids[0]!.id);
        Assert.Null(duo.kids[1]);
        Assert.Equal(["Bé Mai", "Bé 2"], duo.names);
    }

    public new void Dispose()
    {
        base.Dispose();
        progress.Dispose();
        server.Dispose();
    }
}
