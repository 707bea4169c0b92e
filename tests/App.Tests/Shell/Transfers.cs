using KidMotion.Engine.Hosting;

namespace KidMotion.App.Tests.Shell;

/// <summary>
/// Waiting on the app's transfers instead of the wall clock: frames move on only once every
/// request of the calling test's app has its answer, so the clients' frame-counted budgets never
/// run out because the machine is busy.
/// </summary>
public static partial class Transfers
{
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
}
