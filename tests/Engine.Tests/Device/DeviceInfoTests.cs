/*
 * Checks that DeviceInfo keeps one device id per settings file, and which addresses IsOpenable
 * lets through to the desktop.
 */
using KidMotion.Engine.Device;
using KidMotion.Engine.Storage;
using KidMotion.Engine.Tests.Storage;

namespace KidMotion.Engine.Tests.Device;

public class DeviceInfoTests
{
    [Fact]
    public void The_device_id_is_made_once_and_kept_across_runs()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        // Each DeviceInfo gets a store of its own on the same path, as two runs would, so the
        // second can know the id only from what the first left in the file.
        var first = new DeviceInfo(new SettingsStore(path, _ => { }), "1.2.3", "vn.test.app");
        var second = new DeviceInfo(new SettingsStore(path, _ => { }), "1.2.3", "vn.test.app");

        Assert.Equal(32, first.DeviceUniqueIdentifier.Length);
        Assert.Equal(first.DeviceUniqueIdentifier, second.DeviceUniqueIdentifier);
        Assert.Equal("Desktop", first.DeviceType);
        Assert.Equal(("1.2.3", "vn.test.app"), (first.Version, first.PackageIdentifier));
        Assert.NotEqual("", first.Platform);
        Assert.True(first.IsNetworkReachable(new Uri("http://127.0.0.1:5123/")));
    }

    /// <summary>
    /// The scheme decides, so local files, scripts, bare paths and options are refused, but an
    /// https address with a line break in it is refused too.
    /// </summary>
    [Theory]
    [InlineData("https://example.test/page?a=1&b=2", true)]
    [InlineData("market://details?id=vn.kidmotion.desktop", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://a.test/\nrm -rf", false)]
    [InlineData("", false)]
    public void Only_web_and_store_addresses_are_handed_to_the_desktop(string address, bool openable)
    {
        Assert.Equal(openable, DeviceInfo.IsOpenable(address));
    }
}
