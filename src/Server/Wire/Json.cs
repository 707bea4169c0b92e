using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace KidMotion.Server.Wire;

/// <summary>Lenient field reading: clients write ids sometimes as numbers, sometimes as texts.</summary>
internal static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        // keep Vietnamese readable in answers; bodies are JSON, never HTML
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(JsonNode? node) => node?.ToJsonString(Options) ?? "null";

    public static JsonObject? ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 32 }) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string Str(JsonObject? o, string key)
    {
        if (o is null || !o.TryGetPropertyValue(key, out var n) || n is null)
            return "";
        if (n is JsonValue v)
        {
            if (v.TryGetValue<string>(out var s))
                return s;
            if (v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)
                return v.ToJsonString();
        }
        return "";
    }

    public static long? Long(JsonObject? o, string key)
    {
        if (o is null || !o.TryGetPropertyValue(key, out var n) || n is not JsonValue v)
            return null;
        if (v.GetValueKind() == JsonValueKind.Number)
        {
            if (v.TryGetValue<long>(out var l))
                return l;
            if (v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Abs(d) < 9e15)
                return (long)Math.Truncate(d);
            return null;
        }
        if (v.TryGetValue<string>(out var s) && long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p))
            return p;
        return null;
    }

    public static int? Int(JsonObject? o, string key)
    {
        var l = Long(o, key);
        return l is >= int.MinValue and <= int.MaxValue ? (int)l.Value : null;
    }

    public static bool TryId(string? text, out long id)
    {
        id = 0;
        return text is not null
            && long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out id)
            && id > 0;
    }
}
