using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Device;
using KidMotion.Engine.Hosting;

namespace KidMotion.App.Net;

/// <summary>Can the game server be reached? Never reports anything but true or false.</summary>
public static class NET
{
    /// <summary>What the last check found wrong, so the offline panel can say which.</summary>
    public enum Problem
    {
        None,
        /// <summary>The machine has no network at all.</summary>
        NoNetwork,
        /// <summary>There is a network, but the game server did not answer.</summary>
        ServerAway,
    }

    /// <summary>The outcome of this app's last check.</summary>
    public static Problem LastProblem { get => AppState.Live<Problem>(); private set => AppState.SetLive(value); }

    /// <summary>
    /// False in the same call when the machine has no network at all; otherwise a HEAD probe of the
    /// game server's base address with a 5-second budget, true only for a status 200.
    /// </summary>
    public static void NetWorkIsAvailable(Action<bool>? action)
    {
        action ??= _ => { };
        if (!NetworkReachable())
        {
            LastProblem = Problem.NoNetwork;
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
            LastProblem = reachable ? Problem.None : Problem.ServerAway;
            // the game server answers again: what was kept for it goes first
            if (reachable) ServerContact.Answered();
            action(reachable);
        }, 5);
    }

    static bool NetworkReachable()
    {
        var services = Runtime.Current?.Services;
        if (services?.Get<NetworkReachability>() is { } fixedAnswer) return fixedAnswer.Reachable();
        try
        {
            // without device information the probe alone decides
            if (services?.Get<DeviceInfo>() is not { } device) return true;
            return device.IsNetworkReachable(Uri.TryCreate(GVs.SERVER_URL, UriKind.Absolute, out var target) ? target : null);
        }
        catch (Exception e)
        {
            Log.Warn($"NET: reachability unknown: {e.Message}");
            return true;
        }
    }
}

/// <summary>
/// Replaces the platform's answer to "is there a network at all" for one runtime (tests simulate a
/// machine without network); set as a service of the runtime.
/// </summary>
public sealed class NetworkReachability(Func<bool> reachable)
{
    public Func<bool> Reachable { get; } = reachable;
}
