using System.Runtime.CompilerServices;
using KidMotion.App.Records;

namespace KidMotion.App.Shell;

/// <summary>
/// Settings and state shared by every screen of the app. All of it is public and writable;
/// everything runs on the main thread, so nothing is guarded. The values live in the app's
/// <see cref="AppState"/>, so a test's headless app has its own.
/// Request addresses are built once, from the base addresses given to <see cref="Configure"/>
/// (which the bootstrap calls before anything else touches this class); assigning a base address
/// later does not move them.
/// </summary>
public static class GVs
{
    /// <summary>Turn of the challenge being played.</summary>
    public enum ChallengeStatus
    {
        NONE = 0,
        TURN1 = 1,
        TURN2 = 2,
    }

    // ---- state and flags ----
    public static bool ABLE { get => V.Get(false); set => V.Set(value); }
    public static bool DEBUG { get => V.Get(false); set => V.Set(value); }
    /// <summary>32 printable ASCII characters; a deployment setting.</summary>
    public static string KEY { get => V.Get(""); set => V.Set(value); }
    /// <summary>16 printable ASCII characters; a deployment setting.</summary>
    public static string IV { get => V.Get(""); set => V.Set(value); }
    public static string? TOKEN { get => V.Get((string?)null); set => V.Set(value); }
    public static string? PHONE { get => V.Get((string?)null); set => V.Set(value); }
    public static string? SECURE_CODE { get => V.Get((string?)null); set => V.Set(value); }
    /// <summary>The handle of the registration just made; the code asked for it confirms that registration only.</summary>
    public static string? REGISTRATION { get => V.Get((string?)null); set => V.Set(value); }
    /// <summary>Game settings from the game server; null when it sent none (challenges then count as off).</summary>
    public static GameConfig? GAME_CONFIG { get => V.Kept(() => new GameConfig()); set => V.Set(value); }
    public static ChallengeStatus CHALLENGE_STATUS { get => V.Get(ChallengeStatus.NONE); set => V.Set(value); }
    public static ChallengeModel? CHALLENGE_MODEL { get => V.Get((ChallengeModel?)null); set => V.Set(value); }
    public static BestScoreModel BEST_SCORE { get => V.Kept(() => new BestScoreModel()); set => V.Set(value); }
    public static Kid? CURRENT_KID { get => V.Get((Kid?)null); set => V.Set(value); }
    public static Kid? SELECTED_UPDATE_KID { get => V.Get((Kid?)null); set => V.Set(value); }
    public static DataParent? PARENT { get => V.Get((DataParent?)null); set => V.Set(value); }
    public static string CLASS_CODE { get => V.Get("IUR101"); set => V.Set(value); }
    public static int FIRST_YEAR { get => V.Get(1960); set => V.Set(value); }

    // ---- base addresses (deployment settings; each ends in "/") ----
    public static string SERVER_URL { get => V.Get(""); set => V.Set(value); }
    public static string MOX_SERVER_URL { get => V.Get(""); set => V.Set(value); }
    public static string SERVER_ATM_URL { get => V.Get(""); set => V.Set(value); }

    // ---- game server ----
    public static string AVAILABLE_TEST_URL { get => V.Address(Game, "availableTest"); set => V.Set(value); }
    public static string ONLINE_URL { get => V.Address(Game, "users/online"); set => V.Set(value); }
    public static string UPDATE_USER_URL { get => V.Address(Game, "users/updateUser"); set => V.Set(value); }
    public static string DCHA_CREATE_URL { get => V.Address(Game, "users/dcha/create"); set => V.Set(value); }
    public static string GCBM_CREATE_URL { get => V.Address(Game, "users/gcbm/create"); set => V.Set(value); }
    public static string BEST_SCORE_URL { get => V.Address(Game, "users/bestScore"); set => V.Set(value); }
    public static string GET_LIST_ENEMY_URL { get => V.Address(Game, "users/challenge/listEnemy"); set => V.Set(value); }
    public static string CHALLENGE_INVITE_URL { get => V.Address(Game, "users/challenge/invite"); set => V.Set(value); }
    public static string CHALLENGE_ACCEPT_URL { get => V.Address(Game, "users/challenge/accept"); set => V.Set(value); }
    public static string CHALLENGE_REJECT_URL { get => V.Address(Game, "users/challenge/reject"); set => V.Set(value); }
    public static string CHALLENGE_CANCEL_URL { get => V.Address(Game, "users/challenge/cancel"); set => V.Set(value); }
    public static string CHALLENGE_FINISH_TURN1_URL { get => V.Address(Game, "users/challenge/finishTurn1"); set => V.Set(value); }
    public static string CHALLENGE_START_TURN2_URL { get => V.Address(Game, "users/challenge/startTurn2"); set => V.Set(value); }
    public static string CHALLENGE_FINISH_URL { get => V.Address(Game, "users/challenge/finish"); set => V.Set(value); }
    public static string CHALLENGE_INVITE_LIST_URL { get => V.Address(Game, "users/challenge/inviteList"); set => V.Set(value); }
    public static string CHALLENGE_ENEMY_LIST_URL { get => V.Address(Game, "users/challenge/enemyList"); set => V.Set(value); }
    public static string CHALLENGE_HISTORY_LIST_URL { get => V.Address(Game, "users/challenge/historyList"); set => V.Set(value); }
    public static string GET_MY_RANK_URL { get => V.Address(Game, "users/ranking/myRank"); set => V.Set(value); }
    public static string GET_TOP_RANKING_URL { get => V.Address(Game, "users/ranking/topRanking"); set => V.Set(value); }
    public static string GET_RANK_BY_GAME_URL { get => V.Address(Game, "users/ranking/getRankGame"); set => V.Set(value); }

    // ---- account service ----
    public static string MOX_LOGIN_URL { get => V.Address(Accounts, "auth/login"); set => V.Set(value); }
    public static string MOX_REGISTER_USER_URL { get => V.Address(Accounts, "auth/register"); set => V.Set(value); }
    public static string MOX_SEND_OTP_URL { get => V.Address(Accounts, "secure/otp"); set => V.Set(value); }
    public static string MOX_VERIFY_OTP_URL { get => V.Address(Accounts, "secure/otp-verification"); set => V.Set(value); }
    public static string MOX_FORGOT_PASSWORD { get => V.Address(Accounts, "auth/forgot-password"); set => V.Set(value); }
    public static string MOX_GET_USER_URL { get => V.Address(Accounts, "user"); set => V.Set(value); }
    public static string MOX_UPDATE_PASSWORD_URL { get => V.Address(Accounts, "user/change-password"); set => V.Set(value); }
    public static string MOX_REFRESH_TOKEN_URL { get => V.Address(Accounts, "auth/refresh"); set => V.Set(value); }
    public static string MOX_CHECK_PASSWORD_URL { get => V.Address(Accounts, "user/check-password"); set => V.Set(value); }
    public static string MOX_CREATE_KID_URL { get => V.Address(Accounts, "kid"); set => V.Set(value); }
    public static string MOX_LOG_OUT_URL { get => V.Address(Accounts, "auth/logout"); set => V.Set(value); }

    // ---- kiosk server ----
    public static string CONNECT_QR_CODE_URL { get => V.Address(Kiosk, "users/connectQRCode"); set => V.Set(value); }
    public static string VEERIFY_NUMBER_URL { get => V.Address(Kiosk, "users/verifyNumber"); set => V.Set(value); }

    // ---- account-service vocabulary and limits ----
    public static string MOX_MESSAGE { get => V.Get("Mã OTP đã được gửi qua số điện thoại:"); set => V.Set(value); }
    public static string MOX_NEW_USER_TYPE { get => V.Get("new_user"); set => V.Set(value); }
    public static int MOX_MAX_PHONE_LENGTH { get => V.Get(10); set => V.Set(value); }
    public static int MOX_MAX_PASSWORD_LENGTH { get => V.Get(6); set => V.Set(value); }
    public static int MOX_MALE_GENDER { get => V.Get(0); set => V.Set(value); }
    public static int MOX_FEMALE_GENDER { get => V.Get(1); set => V.Set(value); }

    // ---- account-service error codes ("error_type") ----
    public static string ERR_VALIDATION_FAILED { get => V.Get("ERROR_100"); set => V.Set(value); }
    public static string ERR_INCORRECT_PHONE_OR_PASS { get => V.Get("ERROR_101"); set => V.Set(value); }
    public static string ERR_PASS_NOT_MATCH { get => V.Get("ERROR_102"); set => V.Set(value); }
    public static string ERR_INCORRECT_OTP { get => V.Get("ERROR_103"); set => V.Set(value); }
    public static string ERR_MISS_INFOR_KID { get => V.Get("ERROR_104"); set => V.Set(value); }
    public static string ERR_INCORRECT_PHONE { get => V.Get("ERROR_105"); set => V.Set(value); }
    public static string ERR_INCORRECT_PASSWORD { get => V.Get("ERROR_106"); set => V.Set(value); }
    public static string ERR_MISS_INFOR { get => V.Get("ERROR_107"); set => V.Set(value); }
    public static string ERR_AUTHENTICATE_USER { get => V.Get("ERROR_109"); set => V.Set(value); }
    public static string ERR_EXISTS_PHONE { get => V.Get("ERROR_110"); set => V.Set(value); }
    public static string ERR_NOT_MATCH_PASSWORD { get => V.Get("ERROR_119"); set => V.Set(value); }
    public static string ERR_NOT_EXISTS_PHONE { get => V.Get("ERROR_121"); set => V.Set(value); }
    public static string ERR_NOT_EXISTS_CLASS { get => V.Get("ERROR_122"); set => V.Set(value); }
    public static string ERR_INCORRECT_BIRTHDAY { get => V.Get("ERROR_128"); set => V.Set(value); }

    /// <summary>Codes the registration screen handles alike, in this order.</summary>
    public static List<string> ERR_SAME_PROCESS { get => V.Kept(() => new List<string> { "ERROR_107", "ERROR_102", "ERROR_110" }); set => V.Set(value); }

    private static Values V => AppState.Current.Vars;

    /// <summary>True once <see cref="Configure"/> has run.</summary>
    public static bool IsConfigured => V.Configured;

    /// <summary>
    /// Takes the deployment settings: base addresses (a missing final "/" is added), payload key
    /// and IV, debug flag; then builds every request address. Allowed once per app.
    /// </summary>
    public static void Configure(AppSettings settings) => V.Configure(settings);

    /// <summary>Back to the values of a fresh app (tests only), then configured from <paramref name="settings"/> when given.</summary>
    internal static void ResetForTests(AppSettings? settings = null)
    {
        AppState.Current.Vars = new Values();
        if (settings is not null) Configure(settings);
    }

    /// <summary>A base address as the addresses expect it: trimmed, ending in "/" (empty stays empty).</summary>
    public static string NormaliseBase(string? url)
    {
        var u = (url ?? "").Trim();
        return u.Length == 0 || u.EndsWith('/') ? u : u + "/";
    }

    // the three services' addresses as start-up configured them; the request addresses are
    // built from these, so a base address assigned later does not move them
    private const int Game = 0, Accounts = 1, Kiosk = 2;

    /// <summary>
    /// The values behind the fields above, one set per app (see <see cref="AppState"/>): a field
    /// holds its initial value until it is assigned, and a request address is its service's
    /// configured base followed by its path.
    /// </summary>
    internal sealed class Values
    {
        private readonly Dictionary<string, object?> assigned = new();
        private readonly string[] bases = ["", "", ""];

        public bool Configured { get; private set; }

        public T Get<T>(T initial, [CallerMemberName] string name = "") =>
            assigned.TryGetValue(name, out var v) ? (T)v! : initial;

        /// <summary>A field whose initial value is an object the app changes in place: made once, then kept.</summary>
        public T Kept<T>(Func<T> make, [CallerMemberName] string name = "")
        {
            if (assigned.TryGetValue(name, out var v)) return (T)v!;
            var made = make();
            assigned[name] = made;
            return made;
        }

        public void Set<T>(T value, [CallerMemberName] string name = "") => assigned[name] = value;

        public string Address(int service, string path, [CallerMemberName] string name = "") =>
            assigned.TryGetValue(name, out var v) ? (string)v! : bases[service] + path;

        public void Configure(AppSettings settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            if (Configured) throw new InvalidOperationException("GVs is already configured; request addresses are fixed for the life of the app");
            Configured = true;
            Set(settings.Key ?? "", nameof(KEY));
            Set(settings.Iv ?? "", nameof(IV));
            Set(settings.Debug, nameof(DEBUG));
            Set(bases[Game] = NormaliseBase(settings.ServerUrl), nameof(SERVER_URL));
            Set(bases[Accounts] = NormaliseBase(settings.MoxServerUrl), nameof(MOX_SERVER_URL));
            Set(bases[Kiosk] = NormaliseBase(settings.ServerAtmUrl), nameof(SERVER_ATM_URL));
        }
    }
}
