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
            var o = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 32 }) as JsonObject;
            return o is not null && WellFormedTexts(o) ? o : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Texts are decoded lazily, so an escaped lone surrogate ("\ud800") would only fail when a handler
    /// reads it; checking every text up front (NUL too) turns it into a plain bad request.
    /// </summary>
    private static bool WellFormedTexts(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (name, child) in o)
                    if (!Plain(name) || (child is not null && !WellFormedTexts(child)))
                        return false;
                return true;
            case JsonArray a:
                foreach (var child in a)
                    if (child is not null && !WellFormedTexts(child))
                        return false;
                return true;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                try
                {
                    return Plain(v.GetValue<string>());
                }
                catch (InvalidOperationException)
                {
                    return false;
                }
            default:
                return true;
        }
    }

    /// <summary>
    /// A text our stores can keep: no lone surrogate and no NUL (PostgreSQL refuses NUL in a text,
    /// which would turn a plain bad request into a fault).
    /// </summary>
    public static bool Plain(string text) => !text.Contains('\0') && !HasLoneSurrogate(text);

    private static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return true;
        }
        return false;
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
