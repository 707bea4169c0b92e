using KidMotion.App.Net;
using KidMotion.App.Results;
using KidMotion.Engine.Hosting;
using Xunit;

namespace KidMotion.Tests.Frames;

/// <summary>
/// Waiting on the app's transfers instead of the wall clock: frames move on only once every
/// request of the calling test's app has its answer, so the clients' frame-counted budgets never
/// run out because the machine is busy. The second-device helper app waits on the same list.
/// </summary>
public static class Transfers
{
    /// <summary>True while a request of this app's clients (game server, accounts, result queue) is on its way, or its own server is starting.</summary>
    public static bool InFlight =>
        (HTTPRequest.Instance?.Pending.Any(r => !r.IsDone) ?? false)
        || (HTTPRequestMoxAPI.Instance?.Pending.Any(r => !r.IsDone) ?? false)
        || (ResultSender.Instance?.Pending.Any(r => !r.IsDone) ?? false)
        || ResultQueue.PendingWorking
        // the embedded server coming up beside the first frames is waited for the same way
        || Runtime.Current?.Services.Get<EmbeddedServer.Background>() is { IsUp: false, Failed: false };

    /// <summary>Waits until no request is on its way; false when one is still going after <paramref name="limit"/>.</summary>
    public static bool WaitIdle(TimeSpan limit) => SpinWait.SpinUntil(() => !InFlight, limit);

    /// <summary>Blocks until no request is on its way (a server that never answers fails the test).</summary>
    public static void Settle() =>
        Assert.True(WaitIdle(TimeSpan.FromSeconds(30)), "a transfer did not end");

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
