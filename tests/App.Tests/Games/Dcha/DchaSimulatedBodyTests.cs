using KidMotion.App.Games.Common;
using KidMotion.App.Games.Dcha;
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.Engine.Input;

namespace KidMotion.App.Tests.Games.Dcha;

/// <summary>The touch game the way a desktop player without a camera plays it: the simulated body, the pointer and the step keys.</summary>
public sealed class DchaSimulatedBodyTests : CameraGameTestBase
{

    [Theory]
    [InlineData(false)] // the pointer drives the right hand, or the left one on the left
    [InlineData(true)]  // Ctrl: the foot on that side
    public void The_pointer_reaches_a_virus_after_a_step_towards_it(bool foot)
    {
        host.Runtime.Services.Set(new GameRandom(DchaTestBase.Seed));
        var game = OpenWithCamera(host, PoseSources.Select("simulated", host.Runtime.Input), DchaScreen.Name, DchaScreen.Build)
            .GetComponentInChildren<DCHAController>()!;

        Assert.True(host.StepUntil(() => game.inFrame, 60 * 6));
        Assert.True(host.StepUntil(() => game.itemQueue.Count > 0, 90));
        var virus = game.itemQueue[0];
        var at = virus.Node.LocalPosition;

        // a step or two to the side brings the target within reach
        var key = at.X > 0 ? Key.Right : Key.Left;
        for (int i = 0; i < 2; i++)
        {
            host.Driver.PressKey(key);
            host.StepSeconds(0.3);
        }
        bool left = at.X < 0;
        if (foot) host.Runtime.Input.SetKey(Key.LeftControl, true);
        if (left) host.Runtime.Input.SetKey(Key.LeftShift, true);
        for (int i = 0; i < 60 && game.itemQueue.Contains(virus); i++)
        {
            host.Runtime.Input.SetPointer(at, false);
            host.Step();
        }

        Assert.DoesNotContain(virus, game.itemQueue);
        Assert.Equal(2, game.point);
        Assert.False(game.Finished);
    }
}
