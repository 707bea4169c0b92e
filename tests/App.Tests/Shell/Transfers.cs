using KidMotion.App.Games.Common.Results;
using KidMotion.App.Net;
using KidMotion.Engine.Hosting;

namespace KidMotion.App.Tests.Shell;

/// <summary>
/// Waiting on the app's transfers instead of the wall clock: frames move on only once every
/// request of the calling test's app has its answer, so the clients' frame-counted budgets never
/// run out because the machine is busy.
/// </summary>
public static class Transfers
{
    /// <summary>True while a request of this app's clients (game server, accounts, result queue) is on its way, or its own server is starting.</summary>
    public static bool InFlight =>
        (HTTPRequest.Instance?.Pending.Any(r => !r.IsDone) ?? false)
        || (HTTPRequestMoxAPI.Instance?.Pending.Any(r => !r.IsDone) ?? false)
        || (ResultSender.Instance?.Pending.Any(r => !r.IsDone) ?? false)
        || KidMotion.App.Shell.GFs.PendingResultsWorking
        // the embedded server coming up beside the first frames is waited for the same way
        || KidMotion.Engine.Hosting.Runtime.Current?.Services.Get<EmbeddedServer.Background>() is { IsUp: false, Failed: false };

    /// <summary>Blocks until no request is on its way (a server that never answers fails the test).</summary>
    public static void Settle() =>
        Assert.True(SpinWait.SpinUntil(() => !InFlight, TimeSpan.FromSeconds(30)), "a transfer did not end");

    /// <summary>Steps frames until the condition holds, letting every transfer end between frames.</summary>
    public static bool StepSettled(this HeadlessHost host, Func<bool> until, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            Settle();
            host.Step();
        }
        return until();
    }
}
