/*
 * Loads settings from a command line and a folder and checks which source wins: an argument beats
 * appsettings.json, and defaults fill what neither gives. The second test passes value-less
 * switches in different positions to the settings loader and the window options alike.
 */
using KidMotion.App.Shell;

namespace KidMotion.App.Tests.Shell;

public class AppSettingsTests : ScopedTest
{
    [Fact]
    public void The_command_line_overrides_the_file_and_defaults_fill_the_rest()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kidmotion-cfg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The key has 32 characters but ends in X, so the empty problem list below shows that
            // its length counts, not hexadecimal digits. Debug is a JSON string and must still
            // become a bool.
            File.WriteAllText(Path.Combine(dir, "appsettings.json"), """
                {"ServerUrl":"http://file.test/","Key":"0123456789abcdef0123456789abcdeX","PoseSource":"camera","Debug":"true"}
                """);
            // Covers both spellings, a name followed by its value and name=value. Leaving out the
            // environment keeps the machine's own variables from changing the result.
            var s = AppSettings.Load(new[] { "--pose", "recorded:/tmp/a.jsonl", "--MoxServerUrl=http://acc.test/api/" }, dir, includeEnvironment: false);

            Assert.Equal("http://file.test/", s.ServerUrl);
            Assert.Equal("http://acc.test/api/", s.MoxServerUrl);
            Assert.Equal("", s.ServerAtmUrl);
            Assert.Equal("recorded:/tmp/a.jsonl", s.PoseSource);
            Assert.True(s.Debug);
            Assert.Equal(AppSettings.DefaultPackageIdentifier, s.PackageIdentifier);
            Assert.EndsWith("KidMotion", s.DataFolder);
            Assert.NotEqual("", s.AppVersion);
            // the key is the right length; the missing IV is no problem (the embedded server supplies one)
            Assert.Empty(s.Problems());

            s.Iv = "short";
            var problem = Assert.Single(s.Problems());
            // The report must not repeat the value, since it is part of the encryption settings.
            Assert.DoesNotContain("short", problem);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--no-audio --server http://x.test/ --pose simulated", false)]
    [InlineData("--server http://x.test/ --pose simulated --no-audio", false)]
    [InlineData("--frames 5 --no-audio --Debug --server http://x.test/ --pose simulated", true)]
    [InlineData("--Debug --no-audio --ServerUrl=http://x.test/ --pose simulated", true)]
    public void Options_without_a_value_take_none_from_the_next_option(string line, bool debug)
    {
        // If --no-audio took the next word as its value, --server or --pose would be lost and the
        // address or source below would be wrong.
        var args = line.Split(' ');
        var dir = Directory.CreateTempSubdirectory("kidmotion-cfg-").FullName;
        var s = AppSettings.Load(args, dir, includeEnvironment: false);
        // Not recursive, so this throws if Load left anything in the folder.
        Directory.Delete(dir);

        Assert.Equal("http://x.test/", s.ServerUrl);
        Assert.Equal("simulated", s.PoseSource);
        Assert.Equal(debug, s.Debug);
        Assert.True(KidMotion.Engine.Hosting.WindowHostOptions.Parse(args).NoAudio);
    }
}
