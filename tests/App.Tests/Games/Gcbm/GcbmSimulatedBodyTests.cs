using KidMotion.App.Games.Gcbm;
using KidMotion.App.Pose;
using KidMotion.App.Screens;
using KidMotion.App.Tests.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Tests.Games.Gcbm;

/// <summary>The game played the way a desktop player without a camera plays it: the simulated body and its jump key.</summary>
public sealed class GcbmSimulatedBodyTests : ShellTestBase, IDisposable
{
    private readonly HeadlessHost host = new(1.0 / 60);
    private readonly LogCapture log = Log.Capture();

    public GcbmSimulatedBodyTests() => Log.WriteToConsole = false;

    [Fact]
    public void The_jump_key_starts_the_game_and_lifts_the_character()
    {
        var cameraNode = new Node("WebCamSource");
        host.Runtime.Scenes.Persistent.Add(cameraNode);
        var camera = cameraNode.AddComponent<WebCamSource>();
        camera.Select(PoseSources.Select("simulated", host.Runtime.Input));
        host.Runtime.Scenes.Register(GcbmScreen.Name, GcbmScreen.Build);
        host.Runtime.Scenes.LoadNow(GcbmScreen.Name);
        var game = GCBMController.Instance!;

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

    public new void Dispose()
    {
        host.Runtime.MakeCurrent();
        host.Runtime.Scenes.Active.Root.Destroy();
        host.Runtime.Scenes.Persistent.Destroy();
        log.Dispose();
        base.Dispose();
    }
}
