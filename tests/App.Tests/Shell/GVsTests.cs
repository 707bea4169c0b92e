using KidMotion.App.Shell;

namespace KidMotion.App.Tests.Shell;

public class GVsTests : ScopedTest, IDisposable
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
    public async Task Each_app_scope_has_its_own_values_stores_and_live_controllers()
    {
        GVs.TOKEN = "mine";
        GFs.Use(new Engine.Storage.SettingsStore(Path.Combine(Path.GetTempPath(), "kidmotion-scope-" + Guid.NewGuid().ToString("N"), "s.json")),
            new Engine.Storage.ProtectedStore(Path.GetTempPath()));
        var mine = GFs.Store;
        AppState.SetLive(this);
        (string? Token, bool SameStore, object? Live) other = default;
        await Task.Run(() =>
        {
            Engine.Hosting.AmbientScope.Begin();
            other = (GVs.TOKEN, ReferenceEquals(GFs.Store, mine), AppState.Live<GVsTests>());
            GVs.TOKEN = "theirs";
        });
        Assert.Equal((null, false, null), other);
        Assert.Equal("mine", GVs.TOKEN);
        Assert.Same(this, AppState.Live<GVsTests>());
    }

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
        Assert.Equal((0, 0, false), (GVs.GAME_CONFIG!.winZpoint, GVs.GAME_CONFIG.loseZpoint, GVs.GAME_CONFIG.enableChallenge));
        Assert.Equal((0, 0, 0), (GVs.BEST_SCORE.dcha, GVs.BEST_SCORE.gcbm, GVs.BEST_SCORE.zpoint));
        Assert.Equal("IUR101", GVs.CLASS_CODE);
        Assert.Equal(1960, GVs.FIRST_YEAR);
        Assert.Equal(new[] { "ERROR_107", "ERROR_102", "ERROR_110" }, GVs.ERR_SAME_PROCESS);
    }

    [Theory]
    [InlineData("AVAILABLE_TEST_URL", "G", "availableTest")]
    [InlineData("ONLINE_URL", "G", "users/online")]
    [InlineData("UPDATE_USER_URL", "G", "users/updateUser")]
    [InlineData("DCHA_CREATE_URL", "G", "users/dcha/create")]
    [InlineData("GCBM_CREATE_URL", "G", "users/gcbm/create")]
    [InlineData("BEST_SCORE_URL", "G", "users/bestScore")]
    [InlineData("GET_LIST_ENEMY_URL", "G", "users/challenge/listEnemy")]
    [InlineData("CHALLENGE_INVITE_URL", "G", "users/challenge/invite")]
    [InlineData("CHALLENGE_ACCEPT_URL", "G", "users/challenge/accept")]
    [InlineData("CHALLENGE_REJECT_URL", "G", "users/challenge/reject")]
    [InlineData("CHALLENGE_CANCEL_URL", "G", "users/challenge/cancel")]
    [InlineData("CHALLENGE_FINISH_TURN1_URL", "G", "users/challenge/finishTurn1")]
    [InlineData("CHALLENGE_START_TURN2_URL", "G", "users/challenge/startTurn2")]
    [InlineData("CHALLENGE_FINISH_URL", "G", "users/challenge/finish")]
    [InlineData("CHALLENGE_INVITE_LIST_URL", "G", "users/challenge/inviteList")]
    [InlineData("CHALLENGE_ENEMY_LIST_URL", "G", "users/challenge/enemyList")]
    [InlineData("CHALLENGE_HISTORY_LIST_URL", "G", "users/challenge/historyList")]
    [InlineData("GET_MY_RANK_URL", "G", "users/ranking/myRank")]
    [InlineData("GET_TOP_RANKING_URL", "G", "users/ranking/topRanking")]
    [InlineData("GET_RANK_BY_GAME_URL", "G", "users/ranking/getRankGame")]
    [InlineData("MOX_LOGIN_URL", "A", "auth/login")]
    [InlineData("MOX_REGISTER_USER_URL", "A", "auth/register")]
    [InlineData("MOX_SEND_OTP_URL", "A", "secure/otp")]
    [InlineData("MOX_VERIFY_OTP_URL", "A", "secure/otp-verification")]
    [InlineData("MOX_FORGOT_PASSWORD", "A", "auth/forgot-password")]
    [InlineData("MOX_GET_USER_URL", "A", "user")]
    [InlineData("MOX_UPDATE_PASSWORD_URL", "A", "user/change-password")]
    [InlineData("MOX_REFRESH_TOKEN_URL", "A", "auth/refresh")]
    [InlineData("MOX_CHECK_PASSWORD_URL", "A", "user/check-password")]
    [InlineData("MOX_CREATE_KID_URL", "A", "kid")]
    [InlineData("MOX_LOG_OUT_URL", "A", "auth/logout")]
    [InlineData("CONNECT_QR_CODE_URL", "K", "users/connectQRCode")]
    [InlineData("VEERIFY_NUMBER_URL", "K", "users/verifyNumber")]
    public void Every_request_address_is_its_base_followed_by_its_path(string field, string service, string path)
    {
        GVs.ResetForTests(Settings("http://game.test/", "http://acc.test/api/", "http://kiosk.test/"));
        var bases = new Dictionary<string, string> { ["G"] = "http://game.test/", ["A"] = "http://acc.test/api/", ["K"] = "http://kiosk.test/" };

        var value = typeof(GVs).GetProperty(field)?.GetValue(null);

        Assert.Equal(bases[service] + path, value);
    }
}
