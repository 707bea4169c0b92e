/*
 * Checks that an account service reached over plain http on another machine produces a warning,
 * both in the list that AppSettings builds and as a strip on the login, registration and
 * forgotten-password screens. Addresses with https, and http to this machine by name, IPv4 or
 * IPv6, must produce none.
 */
using KidMotion.App.Shell;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Tests.Accounts;

/// <summary>A parent is told on the account screens, and we in the log, when passwords would cross a network in clear.</summary>
public class PlainServerWarningTests : ScreenTestBase
{
    [Theory]
    [InlineData("http://192.168.1.20:5080/account/api/", true)]
    [InlineData("http://school.example/account/api/", true)]
    [InlineData("https://school.example/account/api/", false)]
    [InlineData("http://127.0.0.1:5080/account/api/", false)]
    [InlineData("http://localhost:5080/account/api/", false)]
    [InlineData("http://[::1]:5080/account/api/", false)]
    public void The_parent_screens_and_the_log_warn_of_plain_http_to_another_machine(string accountService, bool warned)
    {
        // Just the account address varies between the cases; the others point at the test server.
        // The check below looks for the setting's name, so a line about another address cannot
        // satisfy it.
        var settings = new AppSettings { ServerUrl = Server.GameUrl, MoxServerUrl = accountService, ServerAtmUrl = Server.BaseUrl + "kiosk/", Key = TestKey, Iv = TestIv };
        Assert.Equal(warned, settings.PlainRemote().Any(p => p.StartsWith("MoxServerUrl uses http:// to another machine")));
        // The settings must be in GVs before a screen is opened, since the strip is checked right
        // after opening.
        GVs.ResetForTests(settings);

        foreach (var screen in new[] { ScreenNames.LoginScene, ScreenNames.RegisterScene, ScreenNames.ForgetPasswordScene })
        {
            Open(screen);
            var strip = Driver.Find("plainServer");
            // A strip that is missing and one that is hidden, itself or through a parent object,
            // both count as no warning.
            Assert.Equal(warned, strip?.ActiveInHierarchy == true);
            if (warned)
                Assert.Equal(ServerAddresses.PlainWarning, Driver.Get<Label>("plainServer/Text").Text);
        }
    }
}
