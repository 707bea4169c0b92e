namespace KidMotion.Server.Tests;

public class StandaloneSettingsTests
{
    [Fact]
    public void Command_line_beats_the_settings_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kidmotion-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "appsettings.json"),
                """{ "Server": { "Port": 6000, "MinAppVersion": "1.5", "WinZpoint": 20, "EnableChallenge": false, "DataFolder": "/tmp/from-file" } }""");
            var o = StandaloneSettings.Load(["--port", "7001", "--lose-zpoint", "3", "--seed-demo", "--Server:Key=" + new string('k', 32),
                "--sms-webhook", "https://sms.example.net/send"], dir, includeEnvironment: false);
            Assert.Equal("https://sms.example.net/send", o.SmsWebhookUrl);
            Assert.Equal(7001, o.Port);
            Assert.Equal("1.5", o.MinAppVersion);
            Assert.Equal((20, 3), (o.WinZpoint, o.LoseZpoint));
            Assert.False(o.EnableChallenge);
            Assert.True(o.SeedDemo);
            Assert.Equal("/tmp/from-file", o.DataFolder);
            Assert.Equal(new string('k', 32), o.Key);
            Assert.Equal("", o.Iv);
            Assert.Equal("127.0.0.1", o.BindAddress);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Defaults_without_any_setting()
    {
        var o = StandaloneSettings.Load([], Path.GetTempPath(), includeEnvironment: false);
        Assert.Equal((StandaloneSettings.DefaultPort, "127.0.0.1", 10, 5, true, false), (o.Port, o.BindAddress, o.WinZpoint, o.LoseZpoint, o.EnableChallenge, o.SeedDemo));
        Assert.EndsWith(Path.Combine("KidMotion", "server"), o.DataFolder);
        Assert.Equal(("", "", ""), (o.Key, o.Iv, o.SmsWebhookUrl));
    }
}
