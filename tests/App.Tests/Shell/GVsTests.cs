using KidMotion.App.Shell;

namespace KidMotion.App.Tests.Shell;

public class GVsTests : IDisposable
{
    public void Dispose() => GVs.ResetForTests();

    private static AppSettings Settings(string server, string mox, string atm) => new()
    {
        ServerUrl = server,
        MoxServerUrl = mox,
        ServerAtmUrl = atm,
        Key = "0123456789abcdef0123456789abcdef",
        Iv = "fedcba9876543210",
    };

    [Fact]
    public void Request_addresses_are_base_plus_path_and_later_base_changes_do_not_move_them()
    {
        GVs.ResetForTests(Settings("http://game.test/", "http://acc.test/api/", "http://kiosk.test/"));

        Assert.Equal("http://game.test/availableTest", GVs.AVAILABLE_TEST_URL);
        Assert.Equal("http://game.test/users/gcbm/create", GVs.GCBM_CREATE_URL);
        Assert.Equal("http://game.test/users/challenge/finishTurn1", GVs.CHALLENGE_FINISH_TURN1_URL);
        Assert.Equal("http://game.test/users/ranking/getRankGame", GVs.GET_RANK_BY_GAME_URL);
        Assert.Equal("http://acc.test/api/auth/login", GVs.MOX_LOGIN_URL);
        Assert.Equal("http://acc.test/api/secure/otp-verification", GVs.MOX_VERIFY_OTP_URL);
        Assert.Equal("http://acc.test/api/kid", GVs.MOX_CREATE_KID_URL);
        Assert.Equal("http://kiosk.test/users/verifyNumber", GVs.VEERIFY_NUMBER_URL);
        Assert.Equal("0123456789abcdef0123456789abcdef", GVs.KEY);
        Assert.Equal("fedcba9876543210", GVs.IV);

        GVs.SERVER_URL = "http://elsewhere.test/";
        GVs.MOX_SERVER_URL = "http://elsewhere.test/api/";
        Assert.Equal("http://game.test/users/gcbm/create", GVs.GCBM_CREATE_URL);
        Assert.Equal("http://acc.test/api/auth/login", GVs.MOX_LOGIN_URL);

        // the deployment settings cannot be swapped either once addresses exist
        Assert.Throws<InvalidOperationException>(() => GVs.Configure(Settings("http://x.test/", "", "")));
        Assert.Equal("http://game.test/users/gcbm/create", GVs.GCBM_CREATE_URL);
    }

    [Fact]
    public void A_base_address_without_its_final_slash_still_gives_whole_addresses()
    {
        GVs.ResetForTests(Settings("http://127.0.0.1:5000", " http://127.0.0.1:5000/api ", ""));
        Assert.Equal("http://127.0.0.1:5000/", GVs.SERVER_URL);
        Assert.Equal("http://127.0.0.1:5000/users/online", GVs.ONLINE_URL);
        Assert.Equal("http://127.0.0.1:5000/api/user", GVs.MOX_GET_USER_URL);
        Assert.Equal("users/connectQRCode", GVs.CONNECT_QR_CODE_URL);
    }

    [Fact]
    public void A_fresh_process_holds_the_initial_state()
    {
        GVs.ResetForTests();
        Assert.False(GVs.ABLE);
        Assert.Null(GVs.TOKEN);
        Assert.Null(GVs.PARENT);
        Assert.Null(GVs.CURRENT_KID);
        Assert.Null(GVs.CHALLENGE_MODEL);
        Assert.Equal(GVs.ChallengeStatus.NONE, GVs.CHALLENGE_STATUS);
        Assert.Equal((0, 0, false), (GVs.GAME_CONFIG.winZpoint, GVs.GAME_CONFIG.loseZpoint, GVs.GAME_CONFIG.enableChallenge));
        Assert.Equal((0, 0, 0), (GVs.BEST_SCORE.dcha, GVs.BEST_SCORE.gcbm, GVs.BEST_SCORE.zpoint));
        Assert.Equal("IUR101", GVs.CLASS_CODE);
        Assert.Equal(1960, GVs.FIRST_YEAR);
        Assert.Equal(new[] { "ERROR_107", "ERROR_102", "ERROR_110" }, GVs.ERR_SAME_PROCESS);
    }
}
