using System.Text.Json;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Hosting;
using Microsoft.Data.Sqlite;
using KidMotion.App.Records;

namespace KidMotion.App.Tests.Games;

/// <summary>
/// The account steps the other screens take before a game (register, the one-time code, login,
/// a kid), done with the app's own clients against the embedded server, and a look at the
/// scores that server stored.
/// </summary>
public sealed class ServerAccounts(HeadlessHost host, string folder)
{
    private Engine.Scenes.Node? clients;

    private T Wait<T>(Func<T?> result) where T : class
    {
        Assert.True(host.StepSettled(() => result() is not null), "no answer");
        return result()!;
    }

    private void EnsureClients()
    {
        if (clients is { IsDestroyed: false }) return;
        host.Runtime.Scenes.Register("Setup", s => s.Root.AddChild("Net").AddComponent<HTTPRequest>().Node.AddComponent<HTTPRequestMoxAPI>());
        host.Runtime.Scenes.LoadNow("Setup");
        clients = host.Runtime.Scenes.Active.Root.Find("Net");
    }

    public ResModel Ask(string url, ReqModel request)
    {
        EnsureClients();
        ResModel? got = null;
        clients!.GetComponent<HTTPRequest>()!.Request(url, request, r => got = r, null, 5);
        return Wait(() => got);
    }

    private JsonElement Post(string url, params Pair[] pairs)
    {
        EnsureClients();
        string? got = null;
        clients!.GetComponent<HTTPRequestMoxAPI>()!.Request(url, pairs, t => got = t, null, 5);
        return JsonDocument.Parse(Wait(() => got)).RootElement.Clone();
    }

    /// <summary>A new parent with one kid, online on this device; returns the kid.</summary>
    public Kid Family(string phone, string kidName)
    {
        GVs.TOKEN = null;
        Post(GVs.MOX_REGISTER_USER_URL, new Pair("phone_number", phone), new Pair("password", "123456"),
            new Pair("password_confirmation", "123456"), new Pair("user_type", "moxactive"));
        var secure = Post(GVs.MOX_SEND_OTP_URL, new Pair("phone", phone), new Pair("type", GVs.MOX_NEW_USER_TYPE))
            .GetProperty("data").GetProperty("secure_code").GetString()!;
        var code = ServerFamilies.CodeFromFile(Path.Combine(folder, "server"), phone)!;
        Post(GVs.MOX_VERIFY_OTP_URL, new Pair("secure_code", secure), new Pair("otp", code));
        var login = Post(GVs.MOX_LOGIN_URL, new Pair("phone_number", phone), new Pair("password", "123456"), new Pair("user_type", "moxactive"),
            new Pair("device_id", new ReqModel().deviceId)); // the device then plays as this parent's kids
        GVs.TOKEN = login.GetProperty("data").GetProperty("access_token").GetString();
        Post(GVs.MOX_CREATE_KID_URL, new Pair("full_name", kidName), new Pair("gender", GVs.MOX_FEMALE_GENDER),
            new Pair("birth_year", "2016-06-01"), new Pair("class_code", GVs.CLASS_CODE));
        string? user = null;
        clients!.GetComponent<HTTPRequestMoxAPI>()!.RequestGet(GVs.MOX_GET_USER_URL, t => user = t, null, 5);
        var kid = Assert.Single(RecordJson.FromJson<UserDataRes>(Wait(() => user))!.data.kids);
        Assert.Equal(1, Ask(GVs.ONLINE_URL, new ReqModel(kid)).success);
        return kid;
    }

    /// <summary>Another kid for the family signed in last; returns the parent as the server now sends it (both kids).</summary>
    public DataParent SecondKid(string kidName)
    {
        Post(GVs.MOX_CREATE_KID_URL, new Pair("full_name", kidName), new Pair("gender", GVs.MOX_FEMALE_GENDER),
            new Pair("birth_year", "2017-03-01"), new Pair("class_code", GVs.CLASS_CODE));
        string? user = null;
        clients!.GetComponent<HTTPRequestMoxAPI>()!.RequestGet(GVs.MOX_GET_USER_URL, t => user = t, null, 5);
        return RecordJson.FromJson<UserDataRes>(Wait(() => user))!.data;
    }

    /// <summary>The kid's stored scores of one game, oldest first, read from the server's database file.</summary>
    public static List<(int Point, int Time, int Level, string Challenge)> StoredScores(string database, Kid kid, string game)
    {
        using var db = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT point, time, level, challenge_id FROM scores WHERE kid_id = $kid AND game = $game ORDER BY id";
        cmd.Parameters.AddWithValue("$kid", kid.id);
        cmd.Parameters.AddWithValue("$game", game);
        using var reader = cmd.ExecuteReader();
        var list = new List<(int, int, int, string)>();
        while (reader.Read()) list.Add((reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetString(3)));
        return list;
    }
}
