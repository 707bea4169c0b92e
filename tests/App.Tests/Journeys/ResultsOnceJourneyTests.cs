/*
 * Checks that each game result ends up in the server's score table exactly once, whatever happens
 * between the queue and the server. A test signs a family in with ServerAccounts, sets
 * GVs.CURRENT_KID, queues scores through Finish, and moves them with SendRound, which drives the
 * queue through the proxy to the server. Rows then reads the server's database directly, so the
 * stored rows are compared with what the queue still holds. The tests lean on static state, GVs
 * and ResultQueue.Pending, so the kid has to be set before Finish, and RestartApp has to carry the
 * login over.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.App.Tests.Games;
using KidMotion.App.Tests.Games.Gcbm;
using KidMotion.Server;
using KidMotion.Tests.Http;
using Microsoft.Data.Sqlite;
using KidMotion.App.Results;

namespace KidMotion.App.Tests.Journeys;

/// <summary>
/// Results sent through the real queue to the real local server, behind a proxy on 127.0.0.1 that
/// can lose the server's answers: however often a post is sent again (lost answers, a restart in
/// the middle of a send), the server's database holds it once; a post refused for the device's
/// login waits for the login instead of being dropped.
/// </summary>
public sealed class ResultsOnceJourneyTests : GcbmTestBase, IDisposable
{
    /// <summary>
    /// The server and the app settings must get the same pair, or the server cannot read the posts.
    /// AES sets the lengths: 32 characters for the key, 16 for the IV.
    /// </summary>
    private const string Key = "results-once-key-0123456789abcde";
    private const string Iv = "results-once-iv!";

    private readonly LocalServer server;
    private readonly LoopbackServer proxy = new();
    private readonly HttpClient http = new();
    /// <summary>
    /// Volatile because the test flips it while the proxy's handler, which may run on another
    /// thread, reads it.
    /// </summary>
    private volatile bool loseAnswers;

    public ResultsOnceJourneyTests() : base(1.0 / 1024, load: false)
    {
        server = LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0, DataFolder = Path.Combine(Folder, "server"), Key = Key, Iv = Iv,
        }).GetAwaiter().GetResult();
        // the game server's answers pass the proxy, or are lost after the server has done its work
        proxy.Handler = async r =>
        {
            // GameServerUrl already ends in a slash, so the one that starts the request's path is
            // cut off.
            using var forward = new HttpRequestMessage(new HttpMethod(r.Method), server.GameServerUrl + r.Path.TrimStart('/'));
            if (r.Body.Length > 0)
            {
                // ByteArrayContent sets no content type of its own, so the form type is put back
                // for the server.
                forward.Content = new ByteArrayContent(r.Body);
                forward.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded");
            }
            using var answer = await http.SendAsync(forward);
            var body = await answer.Content.ReadAsByteArrayAsync();
            // Checked only after the server has answered in full: a lost answer therefore means
            // the work was done but the app sees a 502. Other methods than POST get their real
            // answer.
            if (loseAnswers && r.Method == "POST") return Reply.Text("<html>bad gateway</html>", 502);
            return new Reply { Status = (int)answer.StatusCode, Body = body };
        };
        GVs.ResetForTests(new AppSettings
        {
            ServerUrl = server.GameServerUrl, MoxServerUrl = server.AccountServiceUrl, ServerAtmUrl = server.KioskServerUrl,
            Key = Key, Iv = Iv, DataFolder = Folder,
        });
        // The device id is kept in a file under Folder. Family logs in with this id, and the
        // server takes scores only from a device its parent logged into.
        Host.Runtime.Services.Set(new KidMotion.Engine.Device.DeviceInfo(
            new KidMotion.Engine.Storage.SettingsStore(Path.Combine(Folder, "device.json")), "1.0.0", "vn.kidmotion.test"));
    }

    /// <summary>
    /// Reads the first column of the first row as a number. No row at all gives 0, but a SUM over
    /// no rows is a database null, which makes the conversion throw, so use SUM only where rows are
    /// expected.
    /// </summary>
    private long Rows(string sql)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(server.DataFolder, LocalServer.DatabaseFileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    private void Finish(int score) => Assert.True(ResultSubmission.Submit(new GCBMPointModel { time = 30 }, score, GVs.GCBM_CREATE_URL));

    // one network check's round through the proxy, to its end
    private void SendRound()
    {
        // The settings name the server itself, so the address is turned to the proxy for each
        // round, also after RestartApp has reset it.
        GVs.SERVER_URL = proxy.BaseUrl;
        ResultQueue.Pending.Flush();
        Assert.True(Host.StepSettled(() => !ResultQueue.Pending.Sending && !Transfers.InFlight));
    }

    /// <summary>
    /// Drops the app's in-memory state and starts from the same folder, so only results kept on
    /// disk come back. The kid and the token are held in locals across the reset, which stands for
    /// a login that outlives the restart.
    /// </summary>
    private void RestartApp()
    {
        var kid = GVs.CURRENT_KID;
        var token = GVs.TOKEN;
        Restart();
        GVs.ResetForTests(new AppSettings
        {
            ServerUrl = server.GameServerUrl, MoxServerUrl = server.AccountServiceUrl, ServerAtmUrl = server.KioskServerUrl,
            Key = Key, Iv = Iv, DataFolder = Folder,
        });
        GVs.CURRENT_KID = kid;
        GVs.TOKEN = token;
    }

    [Fact]
    public void Lost_answers_and_restarts_in_the_middle_of_sends_store_each_result_once()
    {
        var kid = new ServerAccounts(Host, Folder).Family("0987300001", "Bé Mai");
        GVs.CURRENT_KID = kid;
        Finish(3);
        Finish(5);
        Finish(8);

        loseAnswers = true;
        SendRound();
        // All three rows are in although the queue saw only failures and still holds all three;
        // each later round sends posts the server already has.
        Assert.Equal(3, Rows($"SELECT COUNT(*) FROM scores WHERE kid_id = {kid.id}"));
        Assert.Equal(3, ResultQueue.Pending.Count);
        SendRound();

        // a restart while a post is on its way: the app never reads that answer
        GVs.SERVER_URL = proxy.BaseUrl;
        ResultQueue.Pending.Flush();
        int before = proxy.Requests.Count;
        // the queue's worker runs beside the frames: give it wall time, not a frame count
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (proxy.Requests.Count <= before && waited.Elapsed.TotalSeconds < 30)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(proxy.Requests.Count > before, "the post did not leave");
        RestartApp();
        Assert.Equal(3, ResultQueue.Pending.Count);
        SendRound();

        loseAnswers = false;
        SendRound();
        // The queue empties only if the server answers a repeated post in a way that counts as
        // done.
        Assert.Equal(0, ResultQueue.Pending.Count);
        Assert.Equal(3, Rows($"SELECT COUNT(*) FROM scores WHERE kid_id = {kid.id}"));
        // 3 + 5 + 8 = 16; a second copy of any result would raise the sum, and the best score
        // stays 8.
        Assert.Equal(16, Rows($"SELECT SUM(point) FROM scores WHERE kid_id = {kid.id}"));
        Assert.Equal(8, Rows($"SELECT best_gcbm FROM kid_stats WHERE kid_id = {kid.id}"));
    }

    [Fact]
    public void A_result_refused_for_the_login_waits_for_it_and_is_stored_once_logged_in_again()
    {
        var kid = new ServerAccounts(Host, Folder).Family("0987300002", "Bé Lan");
        GVs.CURRENT_KID = kid;
        // Logs out at the account service behind the app's back, so the app still holds its old
        // token and learns of it only from the refused post.
        Account("auth/logout");
        Finish(4);
        Finish(6);

        SendRound();
        Assert.Equal(0, Rows("SELECT COUNT(*) FROM scores"));
        Assert.Equal(2, ResultQueue.Pending.Count);
        Assert.True(ResultQueue.Pending.WaitingForLogin);
        RestartApp();
        SendRound();
        Assert.Equal(2, ResultQueue.Pending.Count);

        // The login must name this app's device id, since the queued scores are accepted by
        // device. It goes straight to the account service, not through the app's own clients.
        GVs.TOKEN = Account("auth/login", ("phone_number", "0987300002"), ("password", "123456"), ("user_type", "moxactive"),
            ("device_id", new ReqModel().deviceId)).GetProperty("data").GetProperty("access_token").GetString();
        SendRound();
        Assert.Equal(0, ResultQueue.Pending.Count);
        Assert.False(ResultQueue.Pending.WaitingForLogin);
        Assert.Equal(2, Rows($"SELECT COUNT(*) FROM scores WHERE kid_id = {kid.id}"));
    }

    [Fact]
    public void A_result_that_can_never_be_stored_is_dropped_with_a_reason_in_the_log()
    {
        var kid = new ServerAccounts(Host, Folder).Family("0987300003", "Bé Hà");
        // A result belongs to the kid who is current when Finish runs. This id is in no family, so
        // the first result can never be stored, while the second, made after the switch back, must
        // still get through behind it.
        GVs.CURRENT_KID = new KidMotion.App.Records.Kid { id = kid.id + 1000, full_name = "Bé không có" };
        Finish(4);
        GVs.CURRENT_KID = kid;
        Finish(2);
        using var log = KidMotion.Engine.Log.Capture();
        SendRound();
        Assert.Equal(0, ResultQueue.Pending.Count);
        Assert.Equal(1, Rows("SELECT COUNT(*) FROM scores"));
        Assert.Contains(log.Lines, l => l.Message.Contains("dropped") && l.Message.Contains("users/gcbm/create"));
    }

    [Fact]
    public void The_queue_of_the_earlier_file_moves_over_in_order_and_a_read_only_folder_keeps_results_in_memory()
    {
        var old = new KidMotion.Engine.Storage.SettingsStore(Path.Combine(Folder, ResultQueue.OldFileName));
        // Written with the higher number first, so the order checked below can come only from the
        // keys, not from the order of writing.
        old.Set("result-00000002", JsonSerializer.Serialize(new Dictionary<string, string> { ["path"] = "users/gcbm/create", ["data"] = "{\"point\":2}" }));
        old.Set("result-00000001", JsonSerializer.Serialize(new Dictionary<string, string> { ["path"] = "users/dcha/create", ["data"] = "{\"point\":1}" }));
        Assert.True(old.Save());
        RestartApp();
        Assert.Equal(["{\"point\":1}", "{\"point\":2}"], ResultQueue.Pending.Items.Select(i => i.Data));
        Assert.False(File.Exists(Path.Combine(Folder, ResultQueue.OldFileName)));
        // The old entries carry no post id, so the move has to give each one its own.
        Assert.Equal(2, ResultQueue.Pending.Items.Select(i => i.PostId).Distinct().Count());

        // a folder that cannot be written in (a file stands where it should be, which stops root too)
        var blocked = Path.Combine(Folder, "blocked");
        File.WriteAllText(blocked, "");
        using var queue = new ResultQueue(Path.Combine(blocked, ResultQueue.FileName));
        var id = queue.Add("users/gcbm/create", "{\"point\":7}");
        Assert.Equal(1, queue.Count);
        Assert.False(queue.Stored);
        Assert.Equal(id, Assert.Single(queue.Items).PostId);
    }

    [Fact]
    public void An_app_killed_while_its_posts_are_on_their_way_stores_each_result_once_after_its_restarts()
    {
        var folder = Path.Combine(Folder, "killed-app");
        string deviceId;
        // A first run of the separate process creates its device id in the folder, and the later
        // runs on the same folder keep it.
        using (var first = new DeviceProcess(folder, proxy.BaseUrl, server.AccountServiceUrl, proxy.BaseUrl, Key, Iv))
            deviceId = first.Ask("id");
        // the family logs in from that device, so the server takes its scores
        var ids = new KidMotion.Engine.Storage.SettingsStore(Path.Combine(Folder, "killed-id.json"));
        ids.Set(KidMotion.Engine.Device.DeviceInfo.DeviceIdKey, deviceId);
        Host.Runtime.Services.Set(new KidMotion.Engine.Device.DeviceInfo(ids, "1.0.0", "vn.kidmotion.test"));
        var kid = new ServerAccounts(Host, Folder).Family("0987300004", "Bé Vy");

        // the server stores each post, and its answer never leaves until the app is gone
        var held = new TaskCompletionSource();
        var forward = proxy.Handler;
        proxy.Handler = async r =>
        {
            var reply = await forward(r);
            // The server has stored the score by now; only the answer is held back, and the kill
            // comes before it.
            if (r.Method == "POST") await held.Task;
            return reply;
        };
        int[] points = [3, 5, 8, 13];
        try
        {
            // Each run adds one score to those left by the killed runs: the second starts with 3
            // waiting and adds 5, so earlier results are sent again.
            foreach (var p in points)
            {
                using var app = new DeviceProcess(folder, proxy.BaseUrl, server.AccountServiceUrl, proxy.BaseUrl, Key, Iv);
                Assert.Equal("ok", app.Ask("kid " + KidMotion.App.Records.RecordJson.ToJson(kid)));
                Assert.Equal("kept", app.Ask("score " + p));
                int before = proxy.Requests.Count(q => q.Method == "POST");
                Assert.Equal("sending", app.Ask("send"));
                // The POST count rises when the request arrives, while its answer is still held,
                // so the kill falls in the middle of a send.
                Assert.True(SpinWait.SpinUntil(() => proxy.Requests.Count(q => q.Method == "POST") > before, TimeSpan.FromSeconds(30)), "no post left");
                app.Kill();
            }
        }
        finally
        {
            // Later posts get real answers again, and the handlers still waiting on held are let
            // go even when the loop fails.
            proxy.Handler = forward;
            held.TrySetResult();
        }
        using (var last = new DeviceProcess(folder, proxy.BaseUrl, server.AccountServiceUrl, proxy.BaseUrl, Key, Iv))
            Assert.Equal("0", last.Ask("drain"));
        Assert.Equal(points.Length, Rows($"SELECT COUNT(*) FROM scores WHERE kid_id = {kid.id}"));
        // 3 + 5 + 8 + 13 = 29, over four rows.
        Assert.Equal(points.Sum(), Rows($"SELECT SUM(point) FROM scores WHERE kid_id = {kid.id}"));
    }

    /// <summary>
    /// Posts a form to the account service, past the proxy and with the current token, and returns
    /// the answer's JSON detached from its document.
    /// </summary>
    private JsonElement Account(string path, params (string, string)[] form)
    {
        using var m = new HttpRequestMessage(HttpMethod.Post, server.AccountServiceUrl + path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        m.Headers.TryAddWithoutValidation("Authorization", "Bearer " + GVs.TOKEN);
        using var r = http.Send(m);
        return JsonDocument.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.Clone();
    }

    /// <summary>
    /// Listing IDisposable again on this class makes a call through the interface land here, not in
    /// the base. The queue closes first so nothing is sent to a server that is gone, and the base,
    /// which owns Folder, goes last.
    /// </summary>
    public new void Dispose()
    {
        ResultQueue.ClosePending();
        proxy.Dispose();
        http.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }
}
