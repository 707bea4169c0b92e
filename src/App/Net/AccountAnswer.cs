using System.Text.Json;

namespace KidMotion.App.Net;

/// <summary>
/// One answer text of the account service, read once: an error (it has "code"), a success (no
/// "code" but "data"), or no answer at all (the client's fallback texts, a body that is not a JSON
/// object). Parts of the wrong shape ("errors" that is not a map of text lists, a "message" that
/// is not a text) read as absent, never as a fault.
/// </summary>
public sealed class AccountAnswer
{
    public enum Kind { None, Error, Success }

    private static readonly IReadOnlyDictionary<string, IReadOnlyList<string>> NoErrors = new Dictionary<string, IReadOnlyList<string>>();

    private AccountAnswer(Kind kind) => Is = kind;

    public Kind Is { get; }
    public bool IsError => Is == Kind.Error;
    public bool IsSuccess => Is == Kind.Success;

    /// <summary>The "error_type" of an error answer ("" when absent).</summary>
    public string ErrorType { get; private init; } = "";

    public string Message { get; private init; } = "";

    /// <summary>The field lists of "errors" that hold texts.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Errors { get; private init; } = NoErrors;

    /// <summary>The "data" of a success answer.</summary>
    public JsonElement Data { get; private init; }

    /// <summary>The first text of a field's error list, or null when the answer has none.</summary>
    public string? FirstError(string field) =>
        Errors.TryGetValue(field, out var list) && list.Count > 0 ? list[0] : null;

    /// <summary>A text member of "data", or null.</summary>
    public string? DataText(string key) =>
        Data.ValueKind == JsonValueKind.Object && Data.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : null;

    /// <summary>True for an error answer of this "error_type".</summary>
    public bool IsErrorOf(string errorType) => IsError && ErrorType == errorType;

    public static AccountAnswer Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new AccountAnswer(Kind.None);
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return new AccountAnswer(Kind.None);
            if (root.TryGetProperty("code", out _))
                return new AccountAnswer(Kind.Error)
                {
                    ErrorType = TextOf(root, "error_type"),
                    Message = TextOf(root, "message"),
                    Errors = ErrorsOf(root),
                };
            if (root.TryGetProperty("data", out var data))
                return new AccountAnswer(Kind.Success) { Message = TextOf(root, "message"), Data = data.Clone() };
            return new AccountAnswer(Kind.None);
        }
        catch (JsonException)
        {
            // the client's fallback texts ("{timeOut:true}", ...) are not strict JSON: no answer
            return new AccountAnswer(Kind.None);
        }
    }

    private static string TextOf(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static IReadOnlyDictionary<string, IReadOnlyList<string>> ErrorsOf(JsonElement root)
    {
        if (!root.TryGetProperty("errors", out var errors) || errors.ValueKind != JsonValueKind.Object) return NoErrors;
        var map = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var field in errors.EnumerateObject())
        {
            if (field.Value.ValueKind != JsonValueKind.Array) continue;
            var texts = field.Value.EnumerateArray().Where(t => t.ValueKind == JsonValueKind.String).Select(t => t.GetString() ?? "").ToList();
            if (texts.Count > 0) map[field.Name] = texts;
        }
        return map;
    }
}
