using KidMotion.App.Games.Gcbm;
using KidMotion.App.Shell;
using KidMotion.App.Tests.Games.Gcbm;
using KidMotion.Engine.Hosting;
using KidMotion.App.Startup;
using KidMotion.App.Results;

namespace KidMotion.App.Tests.Journeys;

/// <summary>
/// The whole app as a child meets it: start-up against the embedded local server, the home
/// screen, one jumping game played by a recorded child, the result, and back home.
/// </summary>
public class JumpingGameJourneyTests : ScopedTest, IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kidmotion-journey-" + Guid.NewGuid().ToString("N"));

    public JumpingGameJourneyTests() => GVs.ResetForTests();

    public void Dispose()
    {
        GVs.ResetForTests();
        GFs.ResetForTests();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_child_plays_from_start_up_to_the_result_and_back_home()
    {
        var settings = new AppSettings
        {
            DataFolder = folder,
            PoseSource = "recorded:" + GcbmRecordedSessionTests.FixturePath,
            // the play-only start (--AccountMode=false)
            AccountMode = false,
        };
        var host = new HeadlessHost();
        // the gaps and bonuses the recorded child was made for
        host.Runtime.Services.Set(new GcbmRandom(GcbmRecordedSessionTests.FixtureSeed, 11));
        using var app = AppBootstrap.Start(host.Runtime, settings);
        string Screen() => host.Runtime.Scenes.ActiveSceneName;

        // without account mode the start-up check goes straight home
        Assert.True(host.StepSettled(() => Screen() == "HomeScene"), $"stuck on {Screen()}");
        Assert.False(GVs.ABLE);
        Assert.StartsWith("http://127.0.0.1:", GVs.SERVER_URL);

        host.Driver.Tap("Games/GCBM/Play");
        Assert.True(host.StepUntil(() => Screen() == "Pose Tracking 1", 10), $"on {Screen()}");
        var game = GCBMController.Instance!;

        // the recorded child stands, jumps to start, plays until the calf is out of play
        Assert.True(host.StepSettled(() => game.popupFinish!.ActiveInHierarchy, maxFrames: 12000));
        Assert.True(game.Finished && game.started);
        // the child flies through the gaps as recorded: a real score, not an empty game
        Assert.Equal(GcbmRecordedSessionTests.FixtureScore, game.point);
        Assert.Equal(game.point.ToString(), game.txtScore!.Text);
        Assert.Equal(game.point, GVs.BEST_SCORE.gcbm);

        host.Driver.Tap("popupFinish/Panel/back");
        Assert.True(host.StepUntil(() => Screen() == "HomeScene", 30), $"on {Screen()}");

        // the device keeps the game for the progress charts (no kid chosen outside account mode)
        var kept = Assert.Single(app.Runtime.Services.Get<ProgressStore>()!.Games(0));
        Assert.Equal((GameName.Name.GCBM, game.point), (kept.Game, kept.Score));
        Assert.InRange(kept.Seconds, 1, 120);
        app.Dispose();
        using var reopened = new ProgressStore(Path.Combine(folder, ProgressStore.FileName));
        Assert.Equal(kept, Assert.Single(reopened.Games(0)));
    }

    [Fact]
    public void The_default_run_starts_in_account_mode_and_a_fresh_machine_opens_the_login()
    {
        var host = new HeadlessHost();
        using var app = AppBootstrap.Start(host.Runtime, new AppSettings { DataFolder = folder, PoseSource = "simulated" });
        Assert.True(host.StepSettled(() => host.Runtime.Scenes.ActiveSceneName == "LoginScene"),
            $"stuck on {host.Runtime.Scenes.ActiveSceneName}");
        Assert.True(GVs.ABLE);
        Assert.StartsWith("http://127.0.0.1:", GVs.MOX_SERVER_URL);
    }
}
