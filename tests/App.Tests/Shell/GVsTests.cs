/*
 * Checks the static values of GVs: how request addresses are built from three base addresses, when
 * they become fixed, and how far they reach. Each test first gives GVs its settings through
 * ResetForTests, since Configure refuses new ones once addresses exist. One table of property
 * names and paths serves two tests: the first compares the built addresses with it, the second
 * posts to the embedded server at each of them. A further test begins a second app scope in a task
 * to show that the two do not share state.
 */
using System.Net;
using KidMotion.App.Net;
using KidMotion.App.Shell;

namespace KidMotion.App.Tests.Shell;

public class GVsTests : ScopedTest, IDisposable
{
    /// <summary>
    /// Clears the settings and the addresses made from them, which could not be replaced otherwise.
    /// </summary>
    public void Dispose() => GVs.ResetForTests();

    /// <summary>
    /// Key and Iv have 32 and 16 characters; only the three base addresses differ between tests.
    /// </summary>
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
        // The store object itself is kept, so the other scope can be tested for identity.
        var mine = GFs.Store;
        AppState.SetLive(this);
        (string? Token, bool SameStore, object? Live) other = default;
        await Task.Run(() =>
        {
            // Begins a new scope inside the task. Without it the task would work on the test's own
            // values, and setting TOKEN there would overwrite "mine".
            Engine.Hosting.AmbientScope.Begin();
            // Collected here and asserted after the task, once control is back in the first scope.
            other = (GVs.TOKEN, ReferenceEquals(GFs.Store, mine), AppState.Live<GVsTests>());
            GVs.TOKEN = "theirs";
        });
        // The new scope starts without a token, with another store and with no live controller.
        Assert.Equal((null, false, null), other);
        Assert.Equal("mine", GVs.TOKEN);
        Assert.Same(this, AppState.Live<GVsTests>());
    }

    [Fact]
    public void The_settings_give_the_payload_key_and_later_base_changes_do_not_move_the_addresses()
    {
        GVs.ResetForTests(Settings("http://game.test/", "http://acc.test/api/", "http://kiosk.test/"));
        Assert.Equal(("0123456789abcdef0123456789abcdef", "fedcba9876543210"), (GVs.KEY, GVs.IV));

        // Changes the bases after the settings are in place; the addresses below still start with
        // game.test and acc.test.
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
        // The first base lacks its slash, the second also has spaces around it, and the third is
        // empty.
        GVs.ResetForTests(Settings("http://127.0.0.1:5000", " http://127.0.0.1:5000/api ", ""));
        Assert.Equal("http://127.0.0.1:5000/", GVs.SERVER_URL);
        Assert.Equal("http://127.0.0.1:5000/users/online", GVs.ONLINE_URL);
        Assert.Equal("http://127.0.0.1:5000/api/user", GVs.MOX_GET_USER_URL);
        // An empty base stays empty and gets no slash, which leaves the bare path.
        Assert.Equal("users/connectQRCode", GVs.CONNECT_QR_CODE_URL);
    }

    // the paths the three services are reached at, once: what the remote services and our own server serve
    public static TheoryData<string, string, string> WirePaths => new()
    {
        { "AVAILABLE_TEST_URL", "G", "availableTest" },
        { "ONLINE_URL", "G", "users/online" },
        { "UPDATE_USER_URL", "G", "users/updateUser" },
        { "DCHA_CREATE_URL", "G", "users/dcha/create" },
        { "GCBM_CREATE_URL", "G", "users/gcbm/create" },
        { "BEST_SCORE_URL", "G", "users/bestScore" },
        { "GET_LIST_ENEMY_URL", "G", "users/challenge/listEnemy" },
        { "CHALLENGE_INVITE_URL", "G", "users/challenge/invite" },
        { "CHALLENGE_ACCEPT_URL", "G", "users/challenge/accept" },
        { "CHALLENGE_REJECT_URL", "G", "users/challenge/reject" },
        { "CHALLENGE_CANCEL_URL", "G", "users/challenge/cancel" },
        { "CHALLENGE_FINISH_TURN1_URL", "G", "users/challenge/finishTurn1" },
        { "CHALLENGE_START_TURN2_URL", "G", "users/challenge/startTurn2" },
        { "CHALLENGE_FINISH_URL", "G", "users/challenge/finish" },
        { "CHALLENGE_INVITE_LIST_URL", "G", "users/challenge/inviteList" },
        { "CHALLENGE_ENEMY_LIST_URL", "G", "users/challenge/enemyList" },
        { "CHALLENGE_HISTORY_LIST_URL", "G", "users/challenge/historyList" },
        { "GET_MY_RANK_URL", "G", "users/ranking/myRank" },
        { "GET_TOP_RANKING_URL", "G", "users/ranking/topRanking" },
        { "GET_RANK_BY_GAME_URL", "G", "users/ranking/getRankGame" },
        { "MOX_LOGIN_URL", "A", "auth/login" },
        { "MOX_REGISTER_USER_URL", "A", "auth/register" },
        { "MOX_SEND_OTP_URL", "A", "secure/otp" },
        { "MOX_VERIFY_OTP_URL", "A", "secure/otp-verification" },
        { "MOX_FORGOT_PASSWORD", "A", "auth/forgot-password" },
        { "MOX_GET_USER_URL", "A", "user" },
        { "MOX_UPDATE_PASSWORD_URL", "A", "user/change-password" },
        { "MOX_REFRESH_TOKEN_URL", "A", "auth/refresh" },
        { "MOX_CHECK_PASSWORD_URL", "A", "user/check-password" },
        { "MOX_CREATE_KID_URL", "A", "kid" },
        { "MOX_LOG_OUT_URL", "A", "auth/logout" },
        { "CONNECT_QR_CODE_URL", "K", "users/connectQRCode" },
        { "VEERIFY_NUMBER_URL", "K", "users/verifyNumber" },
    };

    [Theory]
    [MemberData(nameof(WirePaths))]
    public void Every_request_address_is_its_base_followed_by_its_path(string field, string service, string path)
    {
        GVs.ResetForTests(Settings("http://game.test/", "http://acc.test/api/", "http://kiosk.test/"));
        // The letters in the table choose the base: G for the game server, A for the account
        // service, K for the kiosk.
        var bases = new Dictionary<string, string> { ["G"] = "http://game.test/", ["A"] = "http://acc.test/api/", ["K"] = "http://kiosk.test/" };

        // Looked up by name, so a renamed property gives null here and fails the comparison
        // instead of the build.
        var value = typeof(GVs).GetProperty(field)?.GetValue(null);

        Assert.Equal(bases[service] + path, value);
    }

    [Fact]
    public async Task Our_own_server_answers_at_every_request_address()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kidmotion-paths-" + Guid.NewGuid().ToString("N"));
        // No addresses are given; starting the embedded server fills them into this object.
        var settings = new AppSettings { DataFolder = folder };
        try
        {
            using (EmbeddedServer.Start(settings) ?? throw new InvalidOperationException("no server started"))
            {
                // Has to follow the start, because only then do the settings hold the addresses
                // the server listens on.
                GVs.ResetForTests(settings);
                using var http = new HttpClient();
                // Misses are collected rather than asserted one by one, so a failure lists all the
                // unserved addresses at once.
                var unserved = new List<string>();
                foreach (var row in WirePaths)
                {
                    var url = (string)typeof(GVs).GetProperty((string)row[0])!.GetValue(null)!;
                    // a wrong method or an empty body is refused, but only an unknown path is not found
                    using var answer = await http.PostAsync(url, new FormUrlEncodedContent([]));
                    // Any status but 404 counts as served, so this checks that a route exists and
                    // not what it does.
                    if (answer.StatusCode == HttpStatusCode.NotFound) unserved.Add($"{row[0]}: {url}");
                }
                Assert.Empty(unserved);
            }
        }
        finally
        {
            // Runs after the using block has stopped the server, which keeps its data in this
            // folder.
            Directory.Delete(folder, recursive: true);
        }
    }
}
