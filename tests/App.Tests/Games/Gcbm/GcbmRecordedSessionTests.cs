using KidMotion.App.Games.Gcbm;
using KidMotion.App.Pose;
using KidMotion.Engine.Hosting;

namespace KidMotion.App.Tests.Games.Gcbm;

/// <summary>The shipped session of a jumping child, played through the camera source to the end of a game.</summary>
public class GcbmRecordedSessionTests : GcbmCameraTestBase
{
    public static string FixturePath => Path.Combine(AppContext.BaseDirectory, "Games", "Gcbm", "Fixtures", "gcbm-session.jsonl");

    /// <summary>The gaps the session was made to fly through.</summary>
    public const int FixtureSeed = 32;

    /// <summary>What the recorded child scores in that game.</summary>
    public const int FixtureScore = 7;

    /// <summary>Plays <paramref name="path"/> with the gaps of <paramref name="seed"/>; returns the game when it ended.</summary>
    public static GCBMController Play(HeadlessHost host, string path, int seed = FixtureSeed)
    {
        ButController.Rng = new Random(seed);
        BonusController.Rng = new Random(11);
        var game = OpenGame(host, new PoseSelection("recorded", "test fixture", _ => RecordedSessionPlayer.Open(path)));
        host.StepUntil(() => game.Finished, 60 * 120);
        return game;
    }

    [Fact]
    public void The_recorded_session_plays_a_whole_game()
    {
        var game = Play(host, FixturePath);

        Assert.True(game.Finished, "the game ends within the session");
        Assert.True(game.started && game.show);
        Assert.Equal(FixtureScore, game.point);
        Assert.True(log.Contains("Finish with item"));
        Assert.InRange(host.Runtime.Clock.Time, 20, 30);
    }
}
