using KidMotion.App.Games.Gcbm.Look;
using KidMotion.App.Screens;

namespace KidMotion.App.Tests.Games.Gcbm;

/// <summary>What the child sees of a pipe in the calf's column, grabbed from the real window.</summary>
[Collection(RealWindowCollection.Name)]
public class GcbmWindowTests : ScopedTest
{
    private static Png Grab(string dir, string name, bool figure)
    {
        var canvas = Path.Combine(dir, name + "-canvas.png");
        var window = Path.Combine(dir, name + ".png");
        var args = new List<string>
        {
            "--app", "--screen", GcbmScreen.Name, "--pose", "simulated", "--pipe-at-calf", "on",
            "--width", "1920", "--height", "1080", "--window-grab", window, "--data", Path.Combine(dir, "data-" + name),
        };
        if (!figure) args.AddRange(["--hide-figure", "on"]);
        var (code, output) = WindowSmokeTests.RunWindowOf("KidMotion.WindowSmoke.dll", canvas, args.ToArray());
        Assert.True(code == 0, output);
        var png = Png.Read(window);
        Assert.Equal((1920, 1080), (png.Width, png.Height));
        return png;
    }

    [WindowFact]
    public void The_pipes_gap_and_caps_stay_in_sight_with_the_childs_figure_in_front()
    {
        var dir = Directory.CreateTempSubdirectory("kidmotion-gcbm-window-");
        try
        {
            var with = Grab(dir.FullName, "figure", figure: true);
            var without = Grab(dir.FullName, "bare", figure: false);

            // the calf's column from above the upper cap to below the lower one (the stage's gap: both pieces 320 high)
            int x0 = 960 + (int)(GcbmScreen.CharacterX - ObstacleShape.CapWidth / 2), x1 = 960 + (int)(GcbmScreen.CharacterX + ObstacleShape.CapWidth / 2);
            int y0 = 540 - 300, y1 = 540 + 300;
            int changed = 0, all = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var (r1, g1, b1) = with.At(x, y);
                    var (r2, g2, b2) = without.At(x, y);
                    if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) changed++;
                    all++;
                }
            double share = (double)changed / all;
            // the figure is there, drawn over the pipe, and hides only a sliver of it (the thick figure hid a fifth)
            Assert.True(share > 0.01, $"the figure is not in front of the pipe: {share:P1} of the column differs");
            Assert.True(share < 0.13, $"the figure hides {share:P1} of the pipe's column");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
