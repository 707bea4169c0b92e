using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Device;
using KidMotion.Engine.Hosting;

namespace KidMotion.App.Net;

/// <summary>Can the game server be reached? Never reports anything but true or false.</summary>
public static class NET
{
    /// <summary>
    /// False in the same call when the machine has no network at all; otherwise a HEAD probe of the
    /// game server's base address with a 5-second budget, true only for a status 200.
    /// </summary>
    public static void NetWorkIsAvailable(Action<bool>? action)
    {
        action ??= _ => { };
        if (!NetworkReachable())
        {
            action(false);
            return;
        }
        var client = HTTPRequest.Instance;
        if (client is null)
        {
            Log.Warn("NET: no game-server client in this screen");
            action(false);
            return;
        }
        client.Check(GVs.SERVER_URL, reachable =>
        {
            // the game server answers again: the results kept on the device go first
            if (reachable) GFs.PendingResults.Flush();
            action(reachable);
        }, 5);
    }

    /// <summary>Replaces the platform's reachability answer (tests simulate a machine without network).</summary>
    internal static Func<bool>? ReachabilityOverride;

    static bool NetworkReachable()
    {
        if (ReachabilityOverride is { } reachable) return reachable();
        try
        {
            // without device information the probe alone decides
            if (Runtime.Current?.Services.Get<DeviceInfo>() is not { } device) return true;
            return device.IsNetworkReachable(Uri.TryCreate(GVs.SERVER_URL, UriKind.Absolute, out var target) ? target : null);
        }
        catch (Exception e)
        {
            Log.Warn($"NET: reachability unknown: {e.Message}");
            return true;
        }
    }
}
