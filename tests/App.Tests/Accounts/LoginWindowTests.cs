
/*
 * Runs the real program on its login screen with a temporary data folder, then reads single pixels
 * from the screenshot it saved to confirm that the main controls are drawn where expected.
 */
namespace KidMotion.App.Tests.Accounts;

[Collection(RealWindowCollection.Name)]
public class LoginWindowTests : ScopedTest
{
    [WindowFact]
    public void TheLoginScreenShowsInTheRealWindow()
    {
        var dir = Directory.CreateTempSubdirectory("kidmotion-login-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "login.png");
            // The data folder and the screenshot share one temporary directory, so the deletion at
            // the end removes everything the run was told to write.
            var (code, output) = WindowSmokeTests.RunWindowOf("KidMotion.dll", shot, "--screen", "LoginScene", "--data", dir.FullName, "--pose", "simulated");
            Assert.True(code == 0, output);
            var png = Png.Read(shot);
            Assert.Equal((1920, 1080), (png.Width, png.Height));
            // the sunny title tab, the white phone field and the green login button where the screen puts them
            var (tr, tg, tb) = png.At(960, 150);
            Assert.True(tr > 230 && tg > 170 && tb < 120, $"title tab: {tr},{tg},{tb}");
            var (fr, fg, fb) = png.At(1100, 355);
            Assert.True(fr > 240 && fg > 240 && fb > 240, $"phone field: {fr},{fg},{fb}");
            var (br, bg, bb) = png.At(800, 790);
            // Green has to lead red by more than 60 and blue by more than 40, which accepts a
            // range of shades: (80,180,90) passes, a grey does not.
            Assert.True(bg > br + 60 && bg > bb + 40, $"login button: {br},{bg},{bb}");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
