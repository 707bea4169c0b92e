using System.Text.Json;
using System.Text.Json.Serialization;
using KidMotion.Engine;

namespace KidMotion.App.Net;

/// <summary>
/// Answer envelope of the game and kiosk servers. A new one is the empty answer that stands for
/// every failure: success 0, empty <c>msg</c>, no <c>data</c>.
/// </summary>
public class ResModel
{
    [JsonPropertyOrder(0)] public int success;
    [JsonPropertyOrder(1)] public bool requireLogin;
    [JsonPropertyOrder(2)] public string msg = "";
    [JsonPropertyOrder(3)] public string? data;

    public ResModel() { }

    public ResModel(string? data) => this.data = data;

    /// <summary>Copies <c>success</c>, <c>msg</c> and <c>data</c> from a JSON text; a text that does not parse changes nothing.</summary>
    public void LoadData(string json)
    {
        try
        {
            var parsed = Parse(json);
            success = parsed.success;
            msg = parsed.msg;
            data = parsed.data;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            Log.Warn($"ResModel: answer not read ({e.GetType().Name})");
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, NetJson.Options);

    /// <summary>
    /// Reads an answer envelope. The text must be one JSON object whose known keys have the
    /// right kinds; <c>data</c> may also come as a nested object or array, kept as its JSON text.
    /// </summary>
    /// <exception cref="JsonException">The text is not such an object.</exception>
    internal static ResModel Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"answer is a JSON {root.ValueKind}, not an object");
        var result = new ResModel();
        foreach (var field in root.EnumerateObject())
        {
            var value = field.Value;
            switch (field.Name)
            {
                case "success":
                    if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out result.success))
                        throw new JsonException("\"success\" is not an int32");
                    break;
                case "requireLogin":
                    result.requireLogin = value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False or JsonValueKind.Null => false,
                        _ => throw new JsonException("\"requireLogin\" is not a boolean"),
                    };
                    break;
                case "msg":
                    result.msg = value.ValueKind switch
                    {
                        JsonValueKind.String => value.GetString()!,
                        JsonValueKind.Null => "",
                        _ => throw new JsonException("\"msg\" is not a text"),
                    };
                    break;
                case "data":
                    result.data = value.ValueKind switch
                    {
                        JsonValueKind.String => value.GetString(),
                        JsonValueKind.Null => null,
                        JsonValueKind.Object or JsonValueKind.Array => value.GetRawText(),
                        _ => throw new JsonException("\"data\" is not a text"),
                    };
                    break;
            }
        }
        return result;
    }
}
