using System.Text.Json;

namespace KidMotion.App.Accounts;

/// <summary>
/// An account-service answer as the screens read it: an error object (key "code", with
/// "error_type" and "message"), a success (key "data"), or neither (a time-out or a broken body).
/// </summary>
public sealed class MoxAnswer
{
    public enum Kind { None, Error, Success }

    public Kind Type { get; private init; }
    public string ErrorType { get; private init; } = "";
    public string Message { get; private init; } = "";

    /// <summary>The raw JSON of "data" on a success.</summary>
    public string Data { get; private init; } = "";

    public bool IsError => Type == Kind.Error;
    public bool IsSuccess => Type == Kind.Success;

    public static MoxAnswer Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new MoxAnswer();
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return new MoxAnswer();
            if (root.TryGetProperty("code", out _))
                return new MoxAnswer { Type = Kind.Error, ErrorType = Str(root, "error_type"), Message = Str(root, "message") };
            if (root.TryGetProperty("data", out var data))
                return new MoxAnswer { Type = Kind.Success, Message = Str(root, "message"), Data = data.GetRawText() };
            return new MoxAnswer();
        }
        catch (JsonException)
        {
            // the client's fallback texts ("{timeOut:true}") are not strict JSON: no answer
            return new MoxAnswer();
        }
    }

    private static string Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
