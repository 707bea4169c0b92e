using System.Text.Json;
using KidMotion.App.Net;
using KidMotion.Tests.Http;

namespace KidMotion.App.Tests.Games;

/// <summary>The game-server posts a loopback server received: each one's path and the record inside its encrypted envelope.</summary>
public static class ResultPosts
{
    public static List<(string Path, JsonElement Record)> Read(LoopbackServer server, string key, string iv)
    {
        var list = new List<(string, JsonElement)>();
        foreach (var r in server.Requests.Where(r => r.Method == "POST"))
        {
            var field = Uri.UnescapeDataString(r.BodyText.Replace('+', ' '));
            Assert.StartsWith("data=", field);
            var envelope = JsonDocument.Parse(AesEncryptor.decode(field["data=".Length..], key, iv)).RootElement;
            list.Add((r.Path, JsonDocument.Parse(envelope.GetProperty("data").GetString()!).RootElement.Clone()));
        }
        return list;
    }
}
