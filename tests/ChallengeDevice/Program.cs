using KidMotion.App.Challenges;
using KidMotion.App.Games.Gcbm;
using KidMotion.App.Shell;
using KidMotion.Tests.Frames;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.App.Records;
using KidMotion.App.Startup;
using KidMotion.App.Results;

// A second KidMotion for the two-device test, in a process of its own: the app started headless
// on its own data folder (the usual settings: --data, --ServerUrl, --Key, ...), driven by one
// command per line on stdin, each answered by one line on stdout.
//   id               the device id its envelopes carry
//   kid JSON         plays as this kid (the kid choice's part)
//   play-received N  accepts the first received invitation and plays the first turn to N points
//   play-sent N      starts the second turn of the first sent challenge and plays it to N points
//   history          the badge of the first finished challenge: win, tie, lose or none
//   score N          ends a jumping game with N points (its post waits in the result queue)
//   send             starts sending the queue and answers once the first post is on the wire
//   drain            sends the queue until it is empty; answers how many still wait
Log.WriteToConsole = false;
var settings = AppSettings.Load(args);
settings.PoseSource = "simulated";
// small frames, as the game's timings here were tuned to them
var host = new HeadlessHost(1.0 / 1024);
using var app = AppBootstrap.Start(host.Runtime, settings, ScreenNames.HomeScene);
GVs.ABLE = true;
var driver = host.Driver;

// frames move on only once every transfer has its answer, so a busy machine cannot use up the
// requests' frame budgets
bool Until(Func<bool> condition) => host.StepSettledFor(condition, TimeSpan.FromSeconds(60));

GetListInviteController? Board() => host.Runtime.Scenes.ActiveSceneName == ScreenNames.ChallengeScene
    ? host.Runtime.Scenes.Active.Root.GetComponentInChildren<GetListInviteController>() : null;

List<EnemyListItemController> Rows(EnemyListItemController? template) =>
    template is null ? [] : template.Node.Parent!.Children.Skip(2).Where(n => n.ActiveSelf).Select(n => n.GetComponent<EnemyListItemController>()!).ToList();

void OpenBoard()
{
    host.Runtime.Scenes.LoadNow(ScreenNames.ChallengeScene);
    host.Step();
}

string PlayTurn(Func<GetListInviteController, EnemyListItemController?> row, int score)
{
    OpenBoard();
    if (!Until(() => Board() is { } b && row(b) is { } r && r.accept!.Node.ActiveInHierarchy)) return "no row";
    driver.TapAt(row(Board()!)!.accept!.Node.WorldPosition);
    driver.TapAt(Board()!.challengeBtn!.Node.WorldPosition);
    if (!Until(() => GCBMController.Instance is { IsDestroyed: false } && host.Runtime.Scenes.ActiveSceneName == ScreenNames.GCBMGame))
        return "no game: " + Board()?.txtFailed?.Text;
    host.Step(5);
    GCBMController.Instance!.point = score;
    GCBMController.Instance.OnFinish();
    if (!Until(() => host.Runtime.Scenes.Active.Root.FindDeep("popupChallenge")?.ActiveSelf == true)) return "no result";
    // the turn's posts go out with the result; leave once they are answered
    if (!Until(() => ResultQueue.Pending.Count == 0 && !ResultQueue.Pending.Sending)) return "posts not answered";
    driver.TapAt(host.Runtime.Scenes.Active.Root.FindDeep("popupChallenge")!.Find("Panel/back")!.WorldPosition);
    return Until(() => host.Runtime.Scenes.ActiveSceneName == ScreenNames.ChallengeScene) ? "played" : "not back";
}

string History()
{
    OpenBoard();
    if (!Until(() => Board() is { } b && Rows(b.itemHistory).Count > 0)) return "none";
    return Rows(Board()!.itemHistory)[0].outcome?.Text switch
    {
        "Thắng" => "win",
        "Hòa" => "tie",
        "Thua" => "lose",
        _ => "none",
    };
}

string Score(int points)
{
    // as after half a minute of play: the server refuses points without time played
    ResultSubmission.Submit(new GCBMPointModel { time = 30 }, points, GVs.GCBM_CREATE_URL);
    return ResultQueue.Pending.Wait() ? "kept" : "not kept";
}

string Send()
{
    ResultQueue.Pending.Flush();
    // frames until the round has read its first post (on the queue's thread) and put it on the wire,
    // not a count of frames a busy machine may pass before the read is done; then no more frames,
    // so the post's budget does not run while the test holds its answer
    bool OnItsWay() => ResultSender.Instance?.Pending.Any(r => !r.IsDone) == true;
    var end = DateTime.UtcNow + TimeSpan.FromSeconds(60);
    while (!OnItsWay() && ResultQueue.Pending.Sending && DateTime.UtcNow < end)
    {
        host.Step();
        Thread.Sleep(1);
    }
    return OnItsWay() ? "sending" : "not sending";
}

string Drain()
{
    Until(() =>
    {
        if (!ResultQueue.Pending.Sending) ResultQueue.Pending.Flush();
        return ResultQueue.Pending.Count == 0;
    });
    return ResultQueue.Pending.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

string? line;
while ((line = Console.ReadLine()) is not null)
{
    var (command, rest) = line.IndexOf(' ') is var i and >= 0 ? (line[..i], line[(i + 1)..]) : (line, "");
    var answer = command switch
    {
        "id" => app.Device.DeviceUniqueIdentifier,
        "kid" => (GVs.CURRENT_KID = RecordJson.FromJson<Kid>(rest)) is null ? "no kid" : "ok",
        "play-received" => PlayTurn(b => Rows(b.itemInviteBy).FirstOrDefault(), int.Parse(rest)),
        "play-sent" => PlayTurn(b => Rows(b.itemInvite).FirstOrDefault(), int.Parse(rest)),
        "history" => History(),
        "score" => Score(int.Parse(rest)),
        "send" => Send(),
        "drain" => Drain(),
        "quit" => null,
        _ => "unknown command " + command,
    };
    if (answer is null) break;
    Console.WriteLine(answer);
}
return 0;
