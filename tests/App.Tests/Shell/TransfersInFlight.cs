using KidMotion.App.Games.Common.Results;
using KidMotion.App.Net;
using KidMotion.Engine.Hosting;

namespace KidMotion.App.Tests.Shell;

// Kept apart from the assertions so the second-device helper app, which has no test framework,
// waits on the very same list of transfers (there the class stays internal to it).
static partial class Transfers
{
    /// <summary>True while a request of this app's clients (game server, accounts, result queue) is on its way, or its own server is starting.</summary>
    public static bool InFlight =>
        (HTTPRequest.Instance?.Pending.Any(r => !r.IsDone) ?? false)
        || (HTTPRequestMoxAPI.Instance?.Pending.Any(r => !r.IsDone) ?? false)
        || (ResultSender.Instance?.Pending.Any(r => !r.IsDone) ?? false)
        || KidMotion.App.Shell.GFs.PendingResultsWorking
        // the embedded server coming up beside the first frames is waited for the same way
        || KidMotion.Engine.Hosting.Runtime.Current?.Services.Get<EmbeddedServer.Background>() is { IsUp: false, Failed: false };

    /// <summary>Waits until no request is on its way; false when one is still going after <paramref name="limit"/>.</summary>
    public static bool WaitIdle(TimeSpan limit) => SpinWait.SpinUntil(() => !InFlight, limit);

    /// <summary>
    /// Steps frames until the condition holds or <paramref name="limit"/> of real time has passed,
    /// each frame only once every transfer has ended; the short sleeps let work on other threads
    /// (a picture reader, a server starting) come round. False also when a transfer never ends.
    /// </summary>
    public static bool StepSettledFor(this HeadlessHost host, Func<bool> until, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < end)
        {
            if (until()) return true;
            if (!WaitIdle(TimeSpan.FromSeconds(30))) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return until();
    }
}
