using KidMotion.App.Pose;

namespace KidMotion.App.Tests.Games.Gcbm;

/// <summary>The game played the way a desktop player without a camera plays it: the simulated body and its jump key.</summary>
public sealed class GcbmSimulatedBodyTests : GcbmCameraTestBase
{
    [Fact]
    public void The_jump_key_starts_the_game_and_lifts_the_character()
    {
        var game = OpenGame(host, PoseSources.Select("simulated", host.Runtime.Input));

        host.StepSeconds(1.5);
        Assert.True(game.inFrame);
        Assert.True(game.firstJump!.ActiveSelf);
        Assert.False(game.started);

        host.Driver.PressKey(SimulatedBody.JumpKey);
        host.StepSeconds(0.6);
        Assert.True(game.started && game.show);
        Assert.True(host.StepUntil(() => game.playing, 120));

        host.StepSeconds(1.2);
        float low = game.moo!.Y;
        host.Driver.PressKey(SimulatedBody.JumpKey);
        host.StepSeconds(0.5);
        Assert.True(game.moo.Y > low + 100, $"lifted from {low} to {game.moo.Y}");
        Assert.False(game.Finished);
    }
}
