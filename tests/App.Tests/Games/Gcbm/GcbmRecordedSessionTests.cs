using KidMotion.App.Games.Gcbm;
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.App.Tests.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Tests.Games.Gcbm;

/// <summary>The shipped session of a jumping child, played through the camera source to the end of a game.</summary>
public class GcbmRecordedSessionTests : ShellTestBase, IDisposable
{
    public static string FixturePath => Path.Combine(AppContext.BaseDirectory, "Games", "Gcbm", "Fixtures", "gcbm-session.jsonl");

    /// <summary>The gaps the session was made to fly through.</summary>
    public const int FixtureSeed = 32;

    private readonly HeadlessHost host = new(1.0 / 60);
    private readonly LogCapture log = Log.Capture();

    public GcbmRecordedSessionTests() => Log.WriteToConsole = false;

    /// <summary>Plays <paramref name="path"/> with the gaps of <paramref name="seed"/>; returns the game when it ended.</summary>
    public static GCBMController Play(HeadlessHost host, string path, int seed = FixtureSeed)
    {
        ButController.Rng = new Random(seed);
        BonusController.Rng = new Random(11);
        var cameraNode = new Node("WebCamSource");
        host.Runtime.Scenes.Persistent.Add(cameraNode);
        var camera = cameraNode.AddComponent<WebCamSource>();
        camera.Select(new PoseSelection("recorded", "test fixture", _ => RecordedSessionPlayer.Open(path)));
        host.Runtime.Scenes.Register(GcbmScreen.Name, GcbmScreen.Build);
        host.Runtime.Scenes.LoadNow(GcbmScreen.Name);
        var game = GCBMController.Instance!;
        host.StepUntil(() => game.Finished, 60 * 120);
        return game;
    }

    [Fact]
    public void The_recorded_session_plays_a_whole_game()
    {
        var game = Play(host, FixturePath);

        Assert.True(game.Finished, "the game ends within the session");
        Assert.True(game.started && game.show);
        Assert.Equal(7, game.point);
        Assert.True(log.Contains("Finish with item"));
        Assert.InRange(host.Runtime.Clock.Time, 20, 30);
    }

    public new void Dispose()
    {
        host.Runtime.MakeCurrent();
        host.Runtime.Scenes.Active.Root.Destroy();
        host.Runtime.Scenes.Persistent.Destroy();
        log.Dispose();
        base.Dispose();
    }
}
