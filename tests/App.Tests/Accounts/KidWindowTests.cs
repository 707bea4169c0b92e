
/*
 * Starts the smoke program as a real window with the kid's profile open, has it save a screenshot,
 * and checks the picture by colour: one pixel for the title tab and counts of matching pixels for
 * the charts.
 */
namespace KidMotion.App.Tests.Accounts;

[Collection(RealWindowCollection.Name)]
public class KidWindowTests : ScopedTest
{
    /// <summary>
    /// Counts samples whose red, green and blue differences add up to less than 40: being 10 off in
    /// each channel gives 30 and counts, 15 off gives 45 and does not. Every second pixel is taken
    /// in both directions and the right and lower edges are excluded, so the thresholds below are
    /// in samples, each standing for about four pixels.
    /// </summary>
    private static int Near(Png png, (int R, int G, int B) colour, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = png.At(x, y);
                if (Math.Abs(r - colour.R) + Math.Abs(g - colour.G) + Math.Abs(b - colour.B) < 40) n++;
            }
        return n;
    }

    [WindowFact]
    public void TheKidsProfileWithItsChartsShowsInTheRealWindow()
    {
        var dir = Directory.CreateTempSubdirectory("kidmotion-kid-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "profile.png");
            var (code, output) = WindowSmokeTests.RunWindowOf("KidMotion.WindowSmoke.dll", shot, "--kids", "HomeScene", "--open", "Account/KidCorner/KidName");
            // Checked before the picture is read, so that a failed run reports the program's
            // output and not a missing file.
            Assert.True(code == 0, output);
            var png = Png.Read(shot);
            Assert.Equal((1920, 1080), (png.Width, png.Height));
            // the sunny title tab of the popup
            var (tr, tg, tb) = png.At(640, 70);
            Assert.True(tr > 230 && tg > 170 && tb < 120, $"title tab: {tr},{tg},{tb}");
            // the two games' score lines in the upper chart, the mint minute bars in the lower one
            Assert.True(Near(png, (47, 159, 224), 700, 150, 1850, 500) > 150, "no jumping-game line");
            Assert.True(Near(png, (139, 108, 240), 700, 150, 1850, 500) > 150, "no touch-game line");
            Assert.True(Near(png, (76, 212, 160), 700, 560, 1850, 960) > 2000, "no minute bars");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
