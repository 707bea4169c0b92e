using KidMotion.App.Games.Gcbm;
using KidMotion.Engine.Hosting;

namespace KidMotion.App.Tests.Games.Gcbm;

/// <summary>The speed bonus's sweep with more obstacles than the game has today, so the rule for the third and later ones shows.</summary>
public class GcbmSweepTests : ScopedTest
{
    [Fact]
    public void After_a_sweep_the_first_two_obstacles_fly_on_at_once_and_later_ones_wait_at_the_edge()
    {
        var host = new HeadlessHost(1.0 / 60);
        var buts = new List<ButController>();
        host.Runtime.Scenes.Register("Sweep", scene =>
        {
            for (int i = 0; i < 3; i++) buts.Add(scene.Root.AddChild($"but{i}", 244, 1080, 1500, 0).AddComponent(new ButController { time = 7 }));
        });
        host.Runtime.Scenes.LoadNow("Sweep");
        host.Step(2);
        for (int i = 0; i < buts.Count; i++) buts[i].Force(i, null);

        // one second of sweep, then a tenth before they line up again
        host.StepSeconds(1.15);
        Assert.Equal(1500, buts[2].Node.X);
        host.StepSeconds(0.5);
        Assert.True(buts[0].Node.X < -625, $"first at {buts[0].Node.X}");
        Assert.True(buts[1].Node.X < 625, $"second at {buts[1].Node.X}");
        Assert.Equal(1500, buts[2].Node.X);
        // the third waits a second and a half at the right edge, then flies as usual
        host.StepSeconds(1.1);
        Assert.True(buts[2].Node.X < 1500, $"third at {buts[2].Node.X}");
    }
}
