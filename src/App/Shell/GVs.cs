using KidMotion.App.Accounts;
using KidMotion.App.Challenges;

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
    public static bool ABLE { get => V.ABLE; set => V.ABLE = value; }
    public static bool DEBUG { get => V.DEBUG; set => V.DEBUG = value; }
    /// <summary>32 printable ASCII characters; a deployment setting.</summary>
    public static string KEY { get => V.KEY; set => V.KEY = value; }
    /// <summary>16 printable ASCII characters; a deployment setting.</summary>
    public static string IV { get => V.IV; set => V.IV = value; }
    public static string? TOKEN { get => V.TOKEN; set => V.TOKEN = value; }
    public static string? PHONE { get => V.PHONE; set => V.PHONE = value; }
    public static string? SECURE_CODE { get => V.SECURE_CODE; set => V.SECURE_CODE = value; }
    /// <summary>The handle of the registration just made; the code asked for it confirms that registration only.</summary>
    public static string? REGISTRATION { get => V.REGISTRATION; set => V.REGISTRATION = value; }
    /// <summary>Game settings from the game server; null when it sent none (challenges then count as off).</summary>
    public static GameConfig? GAME_CONFIG { get => V.GAME_CONFIG; set => V.GAME_CONFIG = value; }
    public static ChallengeStatus CHALLENGE_STATUS { get => V.CHALLENGE_STATUS; set => V.CHALLENGE_STATUS = value; }
    public static ChallengeModel? CHALLENGE_MODEL { get => V.CHALLENGE_MODEL; set => V.CHALLENGE_MODEL = value; }
    public static BestScoreModel BEST_SCORE { get => V.BEST_SCORE; set => V.BEST_SCORE = value; }
    public static Kid? CURRENT_KID { get => V.CURRENT_KID; set => V.CURRENT_KID = value; }
    public static Kid? SELECTED_UPDATE_KID { get => V.SELECTED_UPDATE_KID; set => V.SELECTED_UPDATE_KID = value; }
    public static DataParent? PARENT { get => V.PARENT; set => V.PARENT = value; }
    public static string CLASS_CODE { get => V.CLASS_CODE; set => V.CLASS_CODE = value; }
    public static int FIRST_YEAR { get => V.FIRST_YEAR; set => V.FIRST_YEAR = value; }

    // ---- base addresses (deployment settings; each ends in "/") ----
    public static string SERVER_URL { get => V.SERVER_URL; set => V.SERVER_URL = value; }
    public static string MOX_SERVER_URL { get => V.MOX_SERVER_URL; set => V.MOX_SERVER_URL = value; }
    public static string SERVER_ATM_URL { get => V.SERVER_ATM_URL; set => V.SERVER_ATM_URL = value; }

    // ---- game server ----
    public static string AVAILABLE_TEST_URL { get => V.AVAILABLE_TEST_URL; set => V.AVAILABLE_TEST_URL = value; }
    public static string ONLINE_URL { get => V.ONLINE_URL; set => V.ONLINE_URL = value; }
    public static string UPDATE_USER_URL { get => V.UPDATE_USER_URL; set => V.UPDATE_USER_URL = value; }
    public static string DCHA_CREATE_URL { get => V.DCHA_CREATE_URL; set => V.DCHA_CREATE_URL = value; }
    public static string GCBM_CREATE_URL { get => V.GCBM_CREATE_URL; set => V.GCBM_CREATE_URL = value; }
    public static string BEST_SCORE_URL { get => V.BEST_SCORE_URL; set => V.BEST_SCORE_URL = value; }
    public static string GET_LIST_ENEMY_URL { get => V.GET_LIST_ENEMY_URL; set => V.GET_LIST_ENEMY_URL = value; }
    public static string CHALLENGE_INVITE_URL { get => V.CHALLENGE_INVITE_URL; set => V.CHALLENGE_INVITE_URL = value; }
    public static string CHALLENGE_ACCEPT_URL { get => V.CHALLENGE_ACCEPT_URL; set => V.CHALLENGE_ACCEPT_URL = value; }
    public static string CHALLENGE_REJECT_URL { get => V.CHALLENGE_REJECT_URL; set => V.CHALLENGE_REJECT_URL = value; }
    public static string CHALLENGE_CANCEL_URL { get => V.CHALLENGE_CANCEL_URL; set => V.CHALLENGE_CANCEL_URL = value; }
    public static string CHALLENGE_FINISH_TURN1_URL { get => V.CHALLENGE_FINISH_TURN1_URL; set => V.CHALLENGE_FINISH_TURN1_URL = value; }
    public static string CHALLENGE_START_TURN2_URL { get => V.CHALLENGE_START_TURN2_URL; set => V.CHALLENGE_START_TURN2_URL = value; }
    public static string CHALLENGE_FINISH_URL { get => V.CHALLENGE_FINISH_URL; set => V.CHALLENGE_FINISH_URL = value; }
    public static string CHALLENGE_INVITE_LIST_URL { get => V.CHALLENGE_INVITE_LIST_URL; set => V.CHALLENGE_INVITE_LIST_URL = value; }
    public static string CHALLENGE_ENEMY_LIST_URL { get => V.CHALLENGE_ENEMY_LIST_URL; set => V.CHALLENGE_ENEMY_LIST_URL = value; }
    public static string CHALLENGE_HISTORY_LIST_URL { get => V.CHALLENGE_HISTORY_LIST_URL; set => V.CHALLENGE_HISTORY_LIST_URL = value; }
    public static string GET_MY_RANK_URL { get => V.GET_MY_RANK_URL; set => V.GET_MY_RANK_URL = value; }
    public static string GET_TOP_RANKING_URL { get => V.GET_TOP_RANKING_URL; set => V.GET_TOP_RANKING_URL = value; }
    public static string GET_RANK_BY_GAME_URL { get => V.GET_RANK_BY_GAME_URL; set => V.GET_RANK_BY_GAME_URL = value; }

    // ---- account service ----
    public static string MOX_LOGIN_URL { get => V.MOX_LOGIN_URL; set => V.MOX_LOGIN_URL = value; }
    public static string MOX_REGISTER_USER_URL { get => V.MOX_REGISTER_USER_URL; set => V.MOX_REGISTER_USER_URL = value; }
    public static string MOX_SEND_OTP_URL { get => V.MOX_SEND_OTP_URL; set => V.MOX_SEND_OTP_URL = value; }
    public static string MOX_VERIFY_OTP_URL { get => V.MOX_VERIFY_OTP_URL; set => V.MOX_VERIFY_OTP_URL = value; }
    public static string MOX_FORGOT_PASSWORD { get => V.MOX_FORGOT_PASSWORD; set => V.MOX_FORGOT_PASSWORD = value; }
    public static string MOX_GET_USER_URL { get => V.MOX_GET_USER_URL; set => V.MOX_GET_USER_URL = value; }
    public static string MOX_UPDATE_PASSWORD_URL { get => V.MOX_UPDATE_PASSWORD_URL; set => V.MOX_UPDATE_PASSWORD_URL = value; }
    public static string MOX_REFRESH_TOKEN_URL { get => V.MOX_REFRESH_TOKEN_URL; set => V.MOX_REFRESH_TOKEN_URL = value; }
    public static string MOX_CHECK_PASSWORD_URL { get => V.MOX_CHECK_PASSWORD_URL; set => V.MOX_CHECK_PASSWORD_URL = value; }
    public static string MOX_CREATE_KID_URL { get => V.MOX_CREATE_KID_URL; set => V.MOX_CREATE_KID_URL = value; }
    public static string MOX_LOG_OUT_URL { get => V.MOX_LOG_OUT_URL; set => V.MOX_LOG_OUT_URL = value; }

    // ---- kiosk server ----
    public static string CONNECT_QR_CODE_URL { get => V.CONNECT_QR_CODE_URL; set => V.CONNECT_QR_CODE_URL = value; }
    public static string VEERIFY_NUMBER_URL { get => V.VEERIFY_NUMBER_URL; set => V.VEERIFY_NUMBER_URL = value; }

    // ---- account-service vocabulary and limits ----
    public static string MOX_MESSAGE { get => V.MOX_MESSAGE; set => V.MOX_MESSAGE = value; }
    public static string MOX_NEW_USER_TYPE { get => V.MOX_NEW_USER_TYPE; set => V.MOX_NEW_USER_TYPE = value; }
    public static int MOX_MAX_PHONE_LENGTH { get => V.MOX_MAX_PHONE_LENGTH; set => V.MOX_MAX_PHONE_LENGTH = value; }
    public static int MOX_MAX_PASSWORD_LENGTH { get => V.MOX_MAX_PASSWORD_LENGTH; set => V.MOX_MAX_PASSWORD_LENGTH = value; }
    public static int MOX_MALE_GENDER { get => V.MOX_MALE_GENDER; set => V.MOX_MALE_GENDER = value; }
    public static int MOX_FEMALE_GENDER { get => V.MOX_FEMALE_GENDER; set => V.MOX_FEMALE_GENDER = value; }

    // ---- account-service error codes ("error_type") ----
    public static string ERR_VALIDATION_FAILED { get => V.ERR_VALIDATION_FAILED; set => V.ERR_VALIDATION_FAILED = value; }
    public static string ERR_INCORRECT_PHONE_OR_PASS { get => V.ERR_INCORRECT_PHONE_OR_PASS; set => V.ERR_INCORRECT_PHONE_OR_PASS = value; }
    public static string ERR_PASS_NOT_MATCH { get => V.ERR_PASS_NOT_MATCH; set => V.ERR_PASS_NOT_MATCH = value; }
    public static string ERR_INCORRECT_OTP { get => V.ERR_INCORRECT_OTP; set => V.ERR_INCORRECT_OTP = value; }
    public static string ERR_MISS_INFOR_KID { get => V.ERR_MISS_INFOR_KID; set => V.ERR_MISS_INFOR_KID = value; }
    public static string ERR_INCORRECT_PHONE { get => V.ERR_INCORRECT_PHONE; set => V.ERR_INCORRECT_PHONE = value; }
    public static string ERR_INCORRECT_PASSWORD { get => V.ERR_INCORRECT_PASSWORD; set => V.ERR_INCORRECT_PASSWORD = value; }
    public static string ERR_MISS_INFOR { get => V.ERR_MISS_INFOR; set => V.ERR_MISS_INFOR = value; }
    public static string ERR_AUTHENTICATE_USER { get => V.ERR_AUTHENTICATE_USER; set => V.ERR_AUTHENTICATE_USER = value; }
    public static string ERR_EXISTS_PHONE { get => V.ERR_EXISTS_PHONE; set => V.ERR_EXISTS_PHONE = value; }
    public static string ERR_NOT_MATCH_PASSWORD { get => V.ERR_NOT_MATCH_PASSWORD; set => V.ERR_NOT_MATCH_PASSWORD = value; }
    public static string ERR_NOT_EXISTS_PHONE { get => V.ERR_NOT_EXISTS_PHONE; set => V.ERR_NOT_EXISTS_PHONE = value; }
    public static string ERR_NOT_EXISTS_CLASS { get => V.ERR_NOT_EXISTS_CLASS; set => V.ERR_NOT_EXISTS_CLASS = value; }
    public static string ERR_INCORRECT_BIRTHDAY { get => V.ERR_INCORRECT_BIRTHDAY; set => V.ERR_INCORRECT_BIRTHDAY = value; }

    /// <summary>Codes the registration screen handles alike, in this order.</summary>
    public static List<string> ERR_SAME_PROCESS { get => V.ERR_SAME_PROCESS; set => V.ERR_SAME_PROCESS = value; }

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

    /// <summary>The values behind the fields above; one set per app (see <see cref="AppState"/>).</summary>
    internal sealed class Values
    {
        public bool ABLE;
        public bool DEBUG;
        public string KEY = "";
        public string IV = "";
        public string? TOKEN;
        public string? PHONE;
        public string? SECURE_CODE;
        public string? REGISTRATION;
        public GameConfig? GAME_CONFIG = new();
        public ChallengeStatus CHALLENGE_STATUS;
        public ChallengeModel? CHALLENGE_MODEL;
        public BestScoreModel BEST_SCORE = new();
        public Kid? CURRENT_KID;
        public Kid? SELECTED_UPDATE_KID;
        public DataParent? PARENT;
        public string CLASS_CODE = "IUR101";
        public int FIRST_YEAR = 1960;
        public string SERVER_URL = "";
        public string MOX_SERVER_URL = "";
        public string SERVER_ATM_URL = "";
        public string AVAILABLE_TEST_URL = "";
        public string ONLINE_URL = "";
        public string UPDATE_USER_URL = "";
        public string DCHA_CREATE_URL = "";
        public string GCBM_CREATE_URL = "";
        public string BEST_SCORE_URL = "";
        public string GET_LIST_ENEMY_URL = "";
        public string CHALLENGE_INVITE_URL = "";
        public string CHALLENGE_ACCEPT_URL = "";
        public string CHALLENGE_REJECT_URL = "";
        public string CHALLENGE_CANCEL_URL = "";
        public string CHALLENGE_FINISH_TURN1_URL = "";
        public string CHALLENGE_START_TURN2_URL = "";
        public string CHALLENGE_FINISH_URL = "";
        public string CHALLENGE_INVITE_LIST_URL = "";
        public string CHALLENGE_ENEMY_LIST_URL = "";
        public string CHALLENGE_HISTORY_LIST_URL = "";
        public string GET_MY_RANK_URL = "";
        public string GET_TOP_RANKING_URL = "";
        public string GET_RANK_BY_GAME_URL = "";
        public string MOX_LOGIN_URL = "";
        public string MOX_REGISTER_USER_URL = "";
        public string MOX_SEND_OTP_URL = "";
        public string MOX_VERIFY_OTP_URL = "";
        public string MOX_FORGOT_PASSWORD = "";
        public string MOX_GET_USER_URL = "";
        public string MOX_UPDATE_PASSWORD_URL = "";
        public string MOX_REFRESH_TOKEN_URL = "";
        public string MOX_CHECK_PASSWORD_URL = "";
        public string MOX_CREATE_KID_URL = "";
        public string MOX_LOG_OUT_URL = "";
        public string CONNECT_QR_CODE_URL = "";
        public string VEERIFY_NUMBER_URL = "";
        public string MOX_MESSAGE = "Mã OTP đã được gửi qua số điện thoại:";
        public string MOX_NEW_USER_TYPE = "new_user";
        public int MOX_MAX_PHONE_LENGTH = 10;
        public int MOX_MAX_PASSWORD_LENGTH = 6;
        public int MOX_MALE_GENDER = 0;
        public int MOX_FEMALE_GENDER = 1;
        public string ERR_VALIDATION_FAILED = "ERROR_100";
        public string ERR_INCORRECT_PHONE_OR_PASS = "ERROR_101";
        public string ERR_PASS_NOT_MATCH = "ERROR_102";
        public string ERR_INCORRECT_OTP = "ERROR_103";
        public string ERR_MISS_INFOR_KID = "ERROR_104";
        public string ERR_INCORRECT_PHONE = "ERROR_105";
        public string ERR_INCORRECT_PASSWORD = "ERROR_106";
        public string ERR_MISS_INFOR = "ERROR_107";
        public string ERR_AUTHENTICATE_USER = "ERROR_109";
        public string ERR_EXISTS_PHONE = "ERROR_110";
        public string ERR_NOT_MATCH_PASSWORD = "ERROR_119";
        public string ERR_NOT_EXISTS_PHONE = "ERROR_121";
        public string ERR_NOT_EXISTS_CLASS = "ERROR_122";
        public string ERR_INCORRECT_BIRTHDAY = "ERROR_128";
        public List<string> ERR_SAME_PROCESS = new() { "ERROR_107", "ERROR_102", "ERROR_110" };

        public bool Configured { get; private set; }

        public Values() => BuildAddresses("", "", "");

        public void Configure(AppSettings settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            if (Configured) throw new InvalidOperationException("GVs is already configured; request addresses are fixed for the life of the app");
            Configured = true;
            KEY = settings.Key ?? "";
            IV = settings.Iv ?? "";
            DEBUG = settings.Debug;
            BuildAddresses(settings.ServerUrl, settings.MoxServerUrl, settings.ServerAtmUrl);
        }

        private void BuildAddresses(string? server, string? mox, string? atm)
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
}
