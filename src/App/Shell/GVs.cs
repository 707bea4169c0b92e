using KidMotion.App.Accounts;
using KidMotion.App.Challenges;

namespace KidMotion.App.Shell;

/// <summary>
/// Process-wide settings and state shared by every screen. All fields are public and writable;
/// everything runs on the main thread, so nothing is guarded.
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
    public static bool ABLE;
    public static bool DEBUG;
    /// <summary>32 printable ASCII characters; a deployment setting.</summary>
    public static string KEY = "";
    /// <summary>16 printable ASCII characters; a deployment setting.</summary>
    public static string IV = "";
    public static string? TOKEN;
    public static string? PHONE;
    public static string? SECURE_CODE;
    /// <summary>Game settings from the game server; null when it sent none (challenges then count as off).</summary>
    public static GameConfig? GAME_CONFIG = new();
    public static ChallengeStatus CHALLENGE_STATUS;
    public static ChallengeModel? CHALLENGE_MODEL;
    public static BestScoreModel BEST_SCORE = new();
    public static Kid? CURRENT_KID;
    public static Kid? SELECTED_UPDATE_KID;
    public static DataParent? PARENT;
    public static string CLASS_CODE = "IUR101";
    public static int FIRST_YEAR = 1960;

    // ---- base addresses (deployment settings; each ends in "/") ----
    public static string SERVER_URL = "";
    public static string MOX_SERVER_URL = "";
    public static string SERVER_ATM_URL = "";

    // ---- game server ----
    public static string AVAILABLE_TEST_URL = "";
    public static string ONLINE_URL = "";
    public static string UPDATE_USER_URL = "";
    public static string DCHA_CREATE_URL = "";
    public static string GCBM_CREATE_URL = "";
    public static string BEST_SCORE_URL = "";
    public static string GET_LIST_ENEMY_URL = "";
    public static string CHALLENGE_INVITE_URL = "";
    public static string CHALLENGE_ACCEPT_URL = "";
    public static string CHALLENGE_REJECT_URL = "";
    public static string CHALLENGE_CANCEL_URL = "";
    public static string CHALLENGE_FINISH_TURN1_URL = "";
    public static string CHALLENGE_START_TURN2_URL = "";
    public static string CHALLENGE_FINISH_URL = "";
    public static string CHALLENGE_INVITE_LIST_URL = "";
    public static string CHALLENGE_ENEMY_LIST_URL = "";
    public static string CHALLENGE_HISTORY_LIST_URL = "";
    public static string GET_MY_RANK_URL = "";
    public static string GET_TOP_RANKING_URL = "";
    public static string GET_RANK_BY_GAME_URL = "";

    // ---- account service ----
    public static string MOX_LOGIN_URL = "";
    public static string MOX_REGISTER_USER_URL = "";
    public static string MOX_SEND_OTP_URL = "";
    public static string MOX_VERIFY_OTP_URL = "";
    public static string MOX_FORGOT_PASSWORD = "";
    public static string MOX_GET_USER_URL = "";
    public static string MOX_UPDATE_PASSWORD_URL = "";
    public static string MOX_REFRESH_TOKEN_URL = "";
    public static string MOX_CHECK_PASSWORD_URL = "";
    public static string MOX_CREATE_KID_URL = "";
    public static string MOX_LOG_OUT_URL = "";

    // ---- kiosk server ----
    public static string CONNECT_QR_CODE_URL = "";
    public static string VEERIFY_NUMBER_URL = "";

    // ---- account-service vocabulary and limits ----
    public static string MOX_MESSAGE = "Mã OTP đã được gửi qua số điện thoại:";
    public static string MOX_NEW_USER_TYPE = "new_user";
    public static int MOX_MAX_PHONE_LENGTH = 10;
    public static int MOX_MAX_PASSWORD_LENGTH = 6;
    public static int MOX_MALE_GENDER = 0;
    public static int MOX_FEMALE_GENDER = 1;

    // ---- account-service error codes ("error_type") ----
    public static string ERR_VALIDATION_FAILED = "ERROR_100";
    public static string ERR_INCORRECT_PHONE_OR_PASS = "ERROR_101";
    public static string ERR_PASS_NOT_MATCH = "ERROR_102";
    public static string ERR_INCORRECT_OTP = "ERROR_103";
    public static string ERR_MISS_INFOR_KID = "ERROR_104";
    public static string ERR_INCORRECT_PHONE = "ERROR_105";
    public static string ERR_INCORRECT_PASSWORD = "ERROR_106";
    public static string ERR_MISS_INFOR = "ERROR_107";
    public static string ERR_AUTHENTICATE_USER = "ERROR_109";
    public static string ERR_EXISTS_PHONE = "ERROR_110";
    public static string ERR_NOT_MATCH_PASSWORD = "ERROR_119";
    public static string ERR_NOT_EXISTS_PHONE = "ERROR_121";
    public static string ERR_NOT_EXISTS_CLASS = "ERROR_122";
    public static string ERR_INCORRECT_BIRTHDAY = "ERROR_128";

    /// <summary>Codes the registration screen handles alike, in this order.</summary>
    public static List<string> ERR_SAME_PROCESS = new() { "ERROR_107", "ERROR_102", "ERROR_110" };

    private static bool configured;

    static GVs()
    {
        BuildAddresses("", "", "");
    }

    /// <summary>True once <see cref="Configure"/> has run.</summary>
    public static bool IsConfigured => configured;

    /// <summary>
    /// Takes the deployment settings: base addresses (a missing final "/" is added), payload key
    /// and IV, debug flag; then builds every request address. Allowed once per process.
    /// </summary>
    public static void Configure(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (configured) throw new InvalidOperationException("GVs is already configured; request addresses are fixed for the life of the process");
        configured = true;
        KEY = settings.Key ?? "";
        IV = settings.Iv ?? "";
        DEBUG = settings.Debug;
        BuildAddresses(settings.ServerUrl, settings.MoxServerUrl, settings.ServerAtmUrl);
    }

    /// <summary>Back to the values of a fresh process (tests only), then configured from <paramref name="settings"/> when given.</summary>
    internal static void ResetForTests(AppSettings? settings = null)
    {
        configured = false;
        ABLE = false;
        DEBUG = false;
        KEY = "";
        IV = "";
        TOKEN = null;
        PHONE = null;
        SECURE_CODE = null;
        GAME_CONFIG = new GameConfig();
        CHALLENGE_STATUS = ChallengeStatus.NONE;
        CHALLENGE_MODEL = null;
        BEST_SCORE = new BestScoreModel();
        CURRENT_KID = null;
        SELECTED_UPDATE_KID = null;
        PARENT = null;
        CLASS_CODE = "IUR101";
        FIRST_YEAR = 1960;
        BuildAddresses("", "", "");
        if (settings is not null) Configure(settings);
    }

    /// <summary>A base address as the addresses expect it: trimmed, ending in "/" (empty stays empty).</summary>
    public static string NormaliseBase(string? url)
    {
        var u = (url ?? "").Trim();
        return u.Length == 0 || u.EndsWith('/') ? u : u + "/";
    }

    private static void BuildAddresses(string? server, string? mox, string? atm)
    {
        SERVER_URL = NormaliseBase(server);
        MOX_SERVER_URL = NormaliseBase(mox);
        SERVER_ATM_URL = NormaliseBase(atm);

        AVAILABLE_TEST_URL = SERVER_URL + "availableTest";
        ONLINE_URL = SERVER_URL + "users/online";
        UPDATE_USER_URL = SERVER_URL + "users/updateUser";
        DCHA_CREATE_URL = SERVER_URL + "users/dcha/create";
        GCBM_CREATE_URL = SERVER_URL + "users/gcbm/create";
        BEST_SCORE_URL = SERVER_URL + "users/bestScore";
        GET_LIST_ENEMY_URL = SERVER_URL + "users/challenge/listEnemy";
        CHALLENGE_INVITE_URL = SERVER_URL + "users/challenge/invite";
        CHALLENGE_ACCEPT_URL = SERVER_URL + "users/challenge/accept";
        CHALLENGE_REJECT_URL = SERVER_URL + "users/challenge/reject";
        CHALLENGE_CANCEL_URL = SERVER_URL + "users/challenge/cancel";
        CHALLENGE_FINISH_TURN1_URL = SERVER_URL + "users/challenge/finishTurn1";
        CHALLENGE_START_TURN2_URL = SERVER_URL + "users/challenge/startTurn2";
        CHALLENGE_FINISH_URL = SERVER_URL + "users/challenge/finish";
        CHALLENGE_INVITE_LIST_URL = SERVER_URL + "users/challenge/inviteList";
        CHALLENGE_ENEMY_LIST_URL = SERVER_URL + "users/challenge/enemyList";
        CHALLENGE_HISTORY_LIST_URL = SERVER_URL + "users/challenge/historyList";
        GET_MY_RANK_URL = SERVER_URL + "users/ranking/myRank";
        GET_TOP_RANKING_URL = SERVER_URL + "users/ranking/topRanking";
        GET_RANK_BY_GAME_URL = SERVER_URL + "users/ranking/getRankGame";

        MOX_LOGIN_URL = MOX_SERVER_URL + "auth/login";
        MOX_REGISTER_USER_URL = MOX_SERVER_URL + "auth/register";
        MOX_SEND_OTP_URL = MOX_SERVER_URL + "secure/otp";
        MOX_VERIFY_OTP_URL = MOX_SERVER_URL + "secure/otp-verification";
        MOX_FORGOT_PASSWORD = MOX_SERVER_URL + "auth/forgot-password";
        MOX_GET_USER_URL = MOX_SERVER_URL + "user";
        MOX_UPDATE_PASSWORD_URL = MOX_SERVER_URL + "user/change-password";
        MOX_REFRESH_TOKEN_URL = MOX_SERVER_URL + "auth/refresh";
        MOX_CHECK_PASSWORD_URL = MOX_SERVER_URL + "user/check-password";
        MOX_CREATE_KID_URL = MOX_SERVER_URL + "kid";
        MOX_LOG_OUT_URL = MOX_SERVER_URL + "auth/logout";

        CONNECT_QR_CODE_URL = SERVER_ATM_URL + "users/connectQRCode";
        VEERIFY_NUMBER_URL = SERVER_ATM_URL + "users/verifyNumber";
    }
}
