/*
 * Tests the network check and the no-internet panel, first apart and then as the retry loop that
 * callers build from them. The check asks the reachability service first and sends a HEAD request
 * to the game server only if there is a network. The panel counts its wait in stepped time, so
 * tests move the Host forward instead of sleeping. Reachable replaces the service and must run
 * before the check.
 */
using KidMotion.App.Net;
using KidMotion.Engine.Ui;
using KidMotion.Tests.Http;

namespace KidMotion.App.Tests.Net;

public class ConnectivityTests : NetTestBase
{
    const string Retry = "NoInternet/popupNoInternet/Panel/retrybtn";

    readonly NoInternetController panel;

    public ConnectivityTests() => panel = NoInternetPanel.Build(Host.Runtime.Scenes.Active.Root);

    /// <summary>
    /// The service gets a function, not a fixed value, and Set puts it in place for checks made
    /// afterwards.
    /// </summary>
    void Reachable(bool answer) => Host.Runtime.Services.Set(new NetworkReachability(() => answer));

    Button RetryButton => Host.Driver.Get<Button>(Retry);
    /// <summary>
    /// Looks at the popup node, since the panel component stays alive as the Instance while its
    /// popup is hidden.
    /// </summary>
    bool Shown => panel.popupNoInternet!.ActiveInHierarchy;

    [Fact]
    public void Without_any_network_the_answer_is_false_within_the_call_and_nothing_is_sent()
    {
        Reachable(false);
        var results = new List<bool>();

        NET.NetWorkIsAvailable(results.Add);

        // Checked before any frame is stepped, which proves that the callback ran inside the call.
        Assert.Equal([false], results);
        Host.Step(10);
        Assert.Empty(Server.Requests);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    [InlineData(301, false)]
    public void With_network_the_game_server_base_address_is_probed(int status, bool available)
    {
        Reachable(true);
        Server.Answer(_ => new Reply { Status = status });
        var results = new List<bool>();

        NET.NetWorkIsAvailable(results.Add);
        WaitForTransfers();
        Host.Step();

        // A redirect counts as unavailable and is not followed: the 301 row also ends with a
        // single request.
        Assert.Equal([available], results);
        var probe = Assert.Single(Server.Requests);
        Assert.Equal(("HEAD", "/"), (probe.Method, probe.Path));
    }

    [Fact]
    public void Retry_is_usable_3_seconds_after_each_showing_and_unusable_after_each_tap()
    {
        var retries = 0;
        Assert.False(Shown);

        panel.ShowPopup(() => retries++);
        Assert.True(Shown);
        Assert.False(RetryButton.Interactable);
        // At 2.9 s the tap must do nothing; the 0.2 s added below make 3.1 s, just past the wait.
        Host.StepSeconds(2.9);
        Host.Driver.Tap(Retry);
        Assert.Equal(0, retries);
        Host.StepSeconds(0.2);
        Assert.True(RetryButton.Interactable);

        Host.Driver.Tap(Retry);
        // The first tap disables the button, so this one finds it unusable and the count stays at
        // 1.
        Host.Driver.Tap(Retry);
        Assert.Equal(1, retries);
        Assert.False(RetryButton.Interactable);

        // the check failed again: a new showing, a new wait
        panel.ShowPopup(() => retries += 10);
        Host.StepSeconds(2.5);
        Assert.False(RetryButton.Interactable);
        Host.StepSeconds(0.6);
        Host.Driver.Tap(Retry);
        // 1 from the first callback plus 10 from the second: the new showing replaced the old
        // callback instead of adding to it.
        Assert.Equal(11, retries);
    }

    [Fact]
    public void A_second_showing_restarts_the_wait_and_close_hides_from_any_state()
    {
        panel.ShowPopup(null);
        Host.StepSeconds(2);
        panel.ShowPopup(null);
        // 3.5 s after the first showing but only 1.5 s after the second, so a wait left over from
        // the first would have enabled the button by now.
        Host.StepSeconds(1.5);
        Assert.False(RetryButton.Interactable);
        Host.StepSeconds(1.6);
        Assert.True(RetryButton.Interactable);

        // a tap without a handle only disables the button
        Host.Driver.Tap(Retry);
        Assert.False(RetryButton.Interactable);
        Assert.True(Shown);

        panel.Close();
        Assert.False(Shown);
        panel.ShowPopup(null);
        panel.Close();
        // Longer than the full wait, so a countdown that outlived Close would enable the button
        // here.
        Host.StepSeconds(4);
        Assert.False(Shown);
        Assert.False(RetryButton.Interactable);
    }

    [Fact]
    public void The_calling_pattern_retries_the_whole_check_until_the_server_answers()
    {
        Reachable(true);
        var status = 404;
        Server.Answer(_ => new Reply { Status = status });
        var posted = 0;
        Assert.Same(panel, NoInternetController.Instance);

        // Passes itself to ShowPopup, so each tap on Retry runs the whole check again, and the
        // work is done only after a check succeeds.
        void Step() => NET.NetWorkIsAvailable(ok =>
        {
            if (!ok) NoInternetController.Instance!.ShowPopup(Step);
            else
            {
                NoInternetController.Instance!.Close();
                posted++;
            }
        });

        Step();
        WaitForTransfers();
        Host.Step();
        Assert.True(Shown);

        status = 200;
        Host.StepSeconds(3);
        Host.Driver.Tap(Retry);
        WaitForTransfers();
        Host.Step();

        Assert.False(Shown);
        Assert.Equal(1, posted);
        // One request for each check: the panel does not probe by itself while it is showing.
        Assert.Equal(2, Server.Requests.Count);
    }
}
