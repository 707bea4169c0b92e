using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using KidMotion.App.Net;
using KidMotion.Engine.Device;
using KidMotion.Engine.Hosting;
using KidMotion.App.Records;

namespace KidMotion.Tests.Families;

/// <summary>
/// Families and challenges made on our own local server the way the app's screens make them,
/// over plain HTTP: register, the one-time code, login naming the device, kids, each kid
/// announced from that device; and game-server calls in the sealed envelope carrying the
/// device fields of a runtime. The app tests and the render benchmark both use it.
/// </summary>
public sealed class ServerFamilies(string accountUrl, string gameUrl, string key, string iv, Func<string, string> codeOf) : IDisposable
{
    public const string Password = "123456";

    private readonly HttpClient http = new();

    /// <summary>The last code the server's code file holds for <paramref name="phone"/>, or null.</summary>
    public static string? CodeFromFile(string serverFolder, string phone)
    {
        var file = Path.Combine(serverFolder, KidMotion.Server.LocalServer.OtpFileName);
        if (!File.Exists(file)) return null;
        return File.ReadAllLines(file).Select(l => l.Split('\t')).LastOrDefault(f => f.Length == 4 && f[1] == phone)?[3];
    }

    /// <summary>A confirmed parent logged in from <paramref name="runtime"/>'s device, with kids announced from it.</summary>
    public (DataParent Parent, string Token) Family(Runtime runtime, string phone, params string[] kids)
    {
        Account("auth/register", null, ("phone_number", phone), ("password", Password), ("password_confirmation", Password), ("user_type", "moxactive"));
        var sent = Account("secure/otp", null, ("phone", phone), ("type", "new_user"));
        Account("secure/otp-verification", null, ("secure_code", (string)sent["data"]!["secure_code"]!), ("otp", codeOf(phone)));
        // the login names the device, which may then play as this parent's kids
        var device = runtime.Services.Get<DeviceInfo>()?.DeviceUniqueIdentifier ?? "";
        var login = Account("auth/login", null, ("phone_number", phone), ("password", Password), ("user_type", "moxactive"), ("device_id", device));
        var token = (string)login["data"]!["access_token"]!;
        foreach (var kid in kids)
            Account("kid", token, ("full_name", kid), ("gender", "0"), ("birth_year", "2016-04-02"), ("class_code", "IUR101"));
        using var get = new HttpRequestMessage(HttpMethod.Get, accountUrl + "user");
        get.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var parent = RecordJson.FromJson<UserDataRes>(http.Send(get).Content.ReadAsStringAsync().GetAwaiter().GetResult())!.data;
        foreach (var kid in parent.kids) Ok(runtime, "users/online", new ReqModel(kid));
        return (parent, token);
    }

    private JsonObject Account(string path, string? token, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, accountUrl + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var text = http.Send(request).Content.ReadAsStringAsync().GetAwaiter().GetResult();
        var answer = JsonNode.Parse(text)!.AsObject();
        if (answer.ContainsKey("code")) throw new InvalidOperationException(path + ": " + text);
        return answer;
    }

    /// <summary>One game-server call with the device fields of <paramref name="runtime"/>.</summary>
    public ResModel Game(Runtime runtime, string path, ReqModel request)
    {
        runtime.MakeCurrent();
        var envelope = AesEncryptor.encode(request.ToJson(), key, iv);
        using var body = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", envelope)]);
        var text = http.PostAsync(gameUrl + path, body).GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return ResModel.Parse(AesEncryptor.decode(text, key, iv));
    }

    /// <summary>A game-server call that must succeed; its answer.</summary>
    public ResModel Ok(Runtime runtime, string path, ReqModel request)
    {
        var res = Game(runtime, path, request);
        if (res.success != 1) throw new InvalidOperationException($"{path}: {res.msg}");
        return res;
    }

    /// <summary><paramref name="inviter"/> invites <paramref name="invited"/> to one game; the challenge's id.</summary>
    public string Invite(Runtime runtime, Kid inviter, Kid invited, string game) =>
        RecordJson.FromJson<InviteModel>(Ok(runtime, "users/challenge/invite",
            new ReqModel(new ChallengeModel(inviter.id.ToString(), invited.id.ToString(), game, "", ""))).data!)!._id;

    /// <summary>The invited kid accepts and plays the first turn to <paramref name="first"/> points.</summary>
    public void FirstTurn(Runtime runtime, string id, Kid inviter, Kid invited, int first)
    {
        Ok(runtime, "users/challenge/accept", new ReqModel(new ChallengeModel { _id = id, idUser1 = inviter.id.ToString(), idUser2 = invited.id.ToString() }));
        Ok(runtime, "users/challenge/finishTurn1", new ReqModel(new ChallengeModel(id) { point = first }));
    }

    /// <summary>A challenge played to its end: the invited kid scores <paramref name="first"/>, the inviting kid <paramref name="second"/>.</summary>
    public void Match(Runtime runtime, Kid inviter, Kid invited, string game, int first, int second)
    {
        var id = Invite(runtime, inviter, invited, game);
        FirstTurn(runtime, id, inviter, invited, first);
        Ok(runtime, "users/challenge/startTurn2", new ReqModel(new ChallengeModel { _id = id, idUser1 = inviter.id.ToString(), idUser2 = invited.id.ToString() }));
        Ok(runtime, "users/challenge/finish", new ReqModel(new ChallengeModel(id) { point = second }));
    }

    public void Dispose() => http.Dispose();
}
