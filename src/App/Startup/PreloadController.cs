using System.Text.Json;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;
using KidMotion.App.Accounts;

namespace KidMotion.App.Startup;

/// <summary>
/// The start-up check: restores the stored state, asks the game server for the app's standing
/// ("availableTest"), then opens home, the update panel, or renews the login and routes to
/// login, kid creation, the kid choice or home. One request is pending at a time.
/// </summary>
public class PreloadController : Component
{
    /// <summary>Where the start-up check stands (for the progress line and the tests).</summary>
    public enum Stage
    {
        Idle,
        /// <summary>This computer's own server is still coming up; the check waits for it.</summary>
        StartingServer,
        CheckingNetwork,
        NoInternet,
        AskingServer,
        UpdateRequired,
        RenewingLogin,
        FetchingParent,
        ChoosingKid,
        ReportingOnline,
        Done,
    }

    public Node? popupNoInternet;
    public Node? popupUpdate;
    public Node? popupSelectKid;
    /// <summary>Shown when the check leads to a screen this build does not have: says so, with a way home.</summary>

    /// <summary>True while one of the panels waits for the user.</summary>
    public bool PanelShown =>
        popupNoInternet is { ActiveSelf: true } || popupUpdate is { ActiveSelf: true }
        || popupSelectKid is { ActiveSelf: true };

    /// <summary>Renews the bearer token; the scene puts it on the same object.</summary>
    public RefreshTokenController? refreshToken;

    /// <summary>Line under the spinner that says what is happening.</summary>
    public Label? progressText;

    public Stage CurrentStage { get; private set; } = Stage.Idle;

    /// <summary>What the check opened last (a screen name), for the log and tests.</summary>
    public string? LastRoute { get; private set; }

    protected override void Awake()
    {
        popupNoInternet?.SetActive(false);
        popupUpdate?.SetActive(false);
        popupSelectKid?.SetActive(false);
        refreshToken ??= Node.GetComponent<RefreshTokenController>();
    }

    // Start, not Awake: every client of the screen has registered itself by then
    protected override void Start() => Check();

    protected override void Update()
    {
        if (CurrentStage != Stage.StartingServer || LocalServerStarting()) return;
        CurrentStage = Stage.Idle;
        Check();
    }

    // true while the embedded server comes up beside the first frames (asking it sooner would only wait)
    private bool LocalServerStarting() => Runtime.Services.Get<EmbeddedServer.Background>() is { IsUp: false, Failed: false };

    public void Check()
    {
        if (CurrentStage is not (Stage.Idle or Stage.NoInternet)) return;
        if (LocalServerStarting())
        {
            SetStage(Stage.StartingServer, "Đang khởi động...");
            return;
        }
        GFs.LoadData();
        SetStage(Stage.CheckingNetwork, "Đang kiểm tra kết nối mạng...");
        NET.NetWorkIsAvailable(OnNetwork);
    }

    private void OnNetwork(bool available)
    {
        if (IsDestroyed) return;
        if (!available)
        {
            SetStage(Stage.NoInternet, NET.LastProblem == NET.Problem.ServerAway ? "Máy chủ chưa trả lời" : "Không có kết nối mạng");
            NoInternetPanel.Explain(popupNoInternet);
            popupNoInternet?.SetActive(true);
            popupNoInternet?.BringToFront();
            return;
        }
        popupNoInternet?.SetActive(false);
        if (HTTPRequest.Instance is not { } client)
        {
            Log.Warn("PreloadController: no game-server client on this screen; opening home");
            OnAvailable(new ResModel());
            return;
        }
        SetStage(Stage.AskingServer, "Đang tải...");
        client.Request(GVs.AVAILABLE_TEST_URL, new ReqModel(), OnAvailable, 5);
    }

    /// <summary>True when the device holds a family's login (a token and its parent record).</summary>
    public static bool HasFamily => GVs.TOKEN is { Length: > 0 } && GVs.PARENT is not null;

    /// <summary>
    /// Home without the server: a signed-in family keeps its kid and account corner, and the check
    /// goes on in the background until the server answers. Without a family, home as it is.
    /// </summary>
    public static void GoHomeKeepingFamily()
    {
        if (HasFamily && Engine.Hosting.Runtime.Current is { } runtime)
        {
            GVs.ABLE = true;
            FamilyReconnect.Start(runtime);
        }
        ScreenManager.GoHome();
    }

    // a fault on the way is no refusal: the family plays on with what the device holds
    private void KeepFamilyOffline(string why)
    {
        Log.Warn($"PreloadController: {why}; the family plays on and the check goes on in the background");
        CurrentStage = Stage.Done;
        LastRoute = Shell.ScreenNames.HomeScene;
        GoHomeKeepingFamily();
    }

    private void OnAvailable(ResModel res) => OnAvailable(res, true);

    private void OnAvailable(ResModel res, bool readable)
    {
        if (IsDestroyed) return;
        res ??= new ResModel();
        if (!readable && HasFamily)
        {
            KeepFamilyOffline("the game server gave no readable answer");
            return;
        }
        GVs.GAME_CONFIG = GameConfig.Parse(res.msg);
        if (res.success >= 0) GVs.ABLE = res.success == 1;
        Log.Info($"PreloadController: availableTest success {res.success}, account mode {GVs.ABLE}");

        if (res.success == -1)
        {
            SetStage(Stage.UpdateRequired, "Ứng dụng cần được cập nhật");
            popupUpdate?.SetActive(true);
            popupUpdate?.BringToFront();
            return;
        }
        if (res.success == 0)
        {
            Route(ScreenManager.GoHome, Shell.ScreenNames.HomeScene);
            return;
        }
        LoginCheck();
    }

    private void LoginCheck()
    {
        SetStage(Stage.RenewingLogin, "Đang đăng nhập...");
        if (refreshToken is null)
        {
            Log.Warn("PreloadController: no token renewal on this screen; opening login");
            Route(ScreenManager.OpenLogin, Shell.ScreenNames.LoginScene);
            return;
        }
        refreshToken.Renew(outcome =>
        {
            if (IsDestroyed) return;
            switch (outcome)
            {
                case RefreshTokenController.Renewal.Renewed:
                    FetchParent();
                    break;
                case RefreshTokenController.Renewal.NoAnswer when GVs.TOKEN is { Length: > 0 }:
                    KeepFamilyOffline("the login renewal got no answer");
                    break;
                default:
                    Route(ScreenManager.OpenLogin, Shell.ScreenNames.LoginScene);
                    break;
            }
        });
    }

    private void FetchParent()
    {
        SetStage(Stage.FetchingParent, "Đang tải thông tin gia đình...");
        if (HTTPRequestMoxAPI.Instance is not { } client)
        {
            Log.Warn("PreloadController: no account-service client on this screen; opening login");
            Route(ScreenManager.OpenLogin, Shell.ScreenNames.LoginScene);
            return;
        }
        client.RequestGet(GVs.MOX_GET_USER_URL, OnParent, 5);
    }

    private void OnParent(string text, int status)
    {
        if (IsDestroyed) return;
        var parent = DataParent.ParseParent(text);
        if (parent is null && !AccountFault.IsRefusal(text, status) && HasFamily)
        {
            KeepFamilyOffline("the parent record did not come");
            return;
        }
        if (parent is null)
        {
            // no parent record to look at: the login screen lets the parent sign in again
            Log.Warn("PreloadController: the parent fetch brought no parent record; opening login");
            Route(ScreenManager.OpenLogin, Shell.ScreenNames.LoginScene);
            return;
        }
        GVs.PARENT = parent;
        if (parent.kids is not { Count: > 0 })
        {
            Route(ScreenManager.OpenCreateKid, Shell.ScreenNames.CreateKidScene);
            return;
        }
        if (GVs.CURRENT_KID is null)
        {
            SetStage(Stage.ChoosingKid, "Chọn bé để bắt đầu chơi");
            popupSelectKid?.SetActive(true);
            popupSelectKid?.BringToFront();
            return;
        }
        GFs.SaveParentKid();
        SetStage(Stage.ReportingOnline, "Sắp xong rồi...");
        GFs.UpdateUserInfo(() =>
        {
            if (IsDestroyed) return;
            if (HTTPRequest.Instance is not { } client)
            {
                Route(ScreenManager.GoHome, Shell.ScreenNames.HomeScene);
                return;
            }
            client.Request(GVs.ONLINE_URL, new ReqModel(GVs.CURRENT_KID), _ =>
            {
                if (!IsDestroyed) Route(ScreenManager.GoHome, Shell.ScreenNames.HomeScene);
            }, null, 5);
        });
    }

    private void Route(Action open, string screen)
    {
        CurrentStage = Stage.Done;
        LastRoute = screen;
        open();
    }

    private void SetStage(Stage next, string text)
    {
        CurrentStage = next;
        if (progressText is not null) progressText.Text = text;
    }
}
