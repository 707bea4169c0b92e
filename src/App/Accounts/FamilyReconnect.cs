using KidMotion.App.Records;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Accounts;

/// <summary>
/// A signed-in family whose start-up check met a fault (no network, a silent or broken server)
/// plays on with the kid and login it had; this keeps trying in the background, across screens,
/// to finish the check: the server's standing, the token's renewal and the parent record. When the
/// server answers, home is opened again with everything back; only the service's own refusal of
/// the login sends the family to the login screen, and only from home, never in the middle of a game.
/// </summary>
public sealed class FamilyReconnect : Component
{
    /// <summary>Seconds between two tries.</summary>
    public const double RetrySeconds = 10;

    /// <summary>Seconds a try may take before it counts as lost (its screen went away with its request).</summary>
    public const double TryBudget = 20;

    private Engine.Timing.Timer? next;
    private int attempt;
    private bool loginRefused;

    /// <summary>True while a reconnect is under way in this app.</summary>
    public static bool Active => AppState.Live<FamilyReconnect>() is not null;

    /// <summary>Tries made so far.</summary>
    public int Tries => attempt;

    /// <summary>Starts the background tries, once per app.</summary>
    public static void Start(Runtime runtime)
    {
        if (Active) return;
        var node = new Node("FamilyReconnect");
        runtime.Scenes.Persistent.Add(node);
        AppState.SetLive(node.AddComponent<FamilyReconnect>());
    }

    /// <summary>Ends the tries (a login, a logout).</summary>
    public static void Stop()
    {
        if (AppState.Live<FamilyReconnect>() is { } live) live.Node.Destroy();
    }

    protected override void Start() => Schedule();

    protected override void OnDestroy()
    {
        next?.Cancel();
        if (AppState.Live<FamilyReconnect>() == this) AppState.SetLive<FamilyReconnect>(null);
    }

    private void Schedule(double seconds = RetrySeconds)
    {
        next?.Cancel();
        next = After(seconds, Try);
    }

    private void Try()
    {
        if (IsDestroyed) return;
        if (loginRefused)
        {
            ToLogin();
            return;
        }
        int mine = ++attempt;
        // a try whose screen went away never hears back: the next one starts regardless
        Schedule(TryBudget);
        if (HTTPRequest.Instance is not { } game)
        {
            Schedule();
            return;
        }
        game.Request(GVs.AVAILABLE_TEST_URL, new ReqModel(), (res, readable) =>
        {
            if (IsDestroyed || mine != attempt) return;
            if (!readable)
            {
                Schedule();
                return;
            }
            GVs.GAME_CONFIG = GameConfig.Parse(res.msg);
            if (res.success != 1)
            {
                // the server no longer asks for accounts (or wants an update): the start-up check
                // decides, from home only, never in the middle of a game
                if (Runtime.Scenes.ActiveSceneName != Shell.ScreenNames.HomeScene)
                {
                    Schedule();
                    return;
                }
                Log.Info($"FamilyReconnect: the game server answers {res.success}; the start-up check runs again");
                Destroy();
                ScreenManager.OpenPreload();
                return;
            }
            Renew(mine);
        }, 5);
    }

    private void Renew(int mine)
    {
        var refresher = Node.GetComponent<RefreshTokenController>() ?? Node.AddComponent<RefreshTokenController>();
        refresher.Renew(outcome =>
        {
            if (IsDestroyed || mine != attempt) return;
            switch (outcome)
            {
                case RefreshTokenController.Renewal.Renewed:
                    FetchParent(mine);
                    break;
                case RefreshTokenController.Renewal.Refused:
                    loginRefused = true;
                    ToLogin();
                    break;
                default:
                    Schedule();
                    break;
            }
        });
    }

    private void FetchParent(int mine)
    {
        if (HTTPRequestMoxAPI.Instance is not { } client)
        {
            Schedule();
            return;
        }
        client.RequestGet(GVs.MOX_GET_USER_URL, (text, status) =>
        {
            if (IsDestroyed || mine != attempt) return;
            if (DataParent.ParseParent(text) is { } parent)
            {
                AccountFlow.TakeParent(parent);
                Back();
                return;
            }
            if (AccountFault.IsRefusal(text, status))
            {
                loginRefused = true;
                ToLogin();
                return;
            }
            Schedule();
        }, 5);
    }

    // the server answers again: home comes back with the kid's corner, challenges and rankings
    private void Back()
    {
        Log.Info("FamilyReconnect: the server answers again; the family is back online");
        GVs.ABLE = true;
        Destroy();
        ServerContact.Answered();
        if (Runtime.Scenes.ActiveSceneName == Shell.ScreenNames.HomeScene) ScreenManager.GoHome();
    }

    private void ToLogin()
    {
        // never in the middle of a game: the next try looks again
        if (Runtime.Scenes.ActiveSceneName != Shell.ScreenNames.HomeScene)
        {
            Schedule();
            return;
        }
        Log.Info("FamilyReconnect: the account service refused the stored login; opening login");
        Destroy();
        ScreenManager.OpenLogin();
    }
}
