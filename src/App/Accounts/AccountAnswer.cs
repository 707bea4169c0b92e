using System.Text.Json;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;

namespace KidMotion.App.Accounts;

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

/// <summary>What the account screens share: the client, the popups, the sending buttons and the field errors.</summary>
public static class AccountFlow
{
    /// <summary>The budget every account request gets, in seconds.</summary>
    public const float Budget = 5;

    /// <summary>
    /// Sends a form through the screen's account-service client. Without a client nothing can be
    /// sent: the handler still runs once, with no answer, so the button comes back.
    /// </summary>
    public static void Post(string url, Pair[] form, Action<AccountAnswer> handle) =>
        Send(url, client => client.Request(url, form, text => handle(AccountAnswer.Parse(text)), null, Budget), handle);

    public static void Put(string url, string json, Action<AccountAnswer> handle) =>
        Send(url, client => client.RequestPut(url, json, text => handle(AccountAnswer.Parse(text)), null, Budget), handle);

    /// <summary>GET "user": the parent record of the answer, or null when it holds none.</summary>
    public static void FetchParent(Action<DataParent?> handle) =>
        Send(GVs.MOX_GET_USER_URL,
            client => client.RequestGet(GVs.MOX_GET_USER_URL, text => handle(PreloadController.ParseParent(text)), null, Budget),
            _ => handle(null));

    private static void Send(string url, Action<HTTPRequestMoxAPI> send, Action<AccountAnswer> noClient)
    {
        if (HTTPRequestMoxAPI.Instance is { } client)
        {
            send(client);
            return;
        }
        Log.Warn($"account screens: no account-service client on this screen for {url}");
        noClient(AccountAnswer.Parse(null));
    }

    /// <summary>
    /// Takes a freshly fetched parent: the current kid becomes the kid of the new list with the
    /// same id (it stays as it was when none has it), and both are saved.
    /// </summary>
    public static void TakeParent(DataParent parent)
    {
        GVs.PARENT = parent;
        if (GVs.CURRENT_KID is { } current && parent.kids?.FirstOrDefault(k => k.id == current.id) is { } same)
            GVs.CURRENT_KID = same;
        GFs.SaveParentKid();
    }

    public static void ShowError(string message) => PopupController.Instance?.ShowPopup(message);

    /// <summary>Said when a request got no readable answer: the family must not be left with a spinner that stops and nothing said.</summary>
    public const string NoAnswerMessage = "Không kết nối được với máy chủ. Hãy kiểm tra mạng rồi thử lại nhé.";

    /// <summary>The popup for an answer that never came (no network, a time-out, a broken body).</summary>
    public static void ShowNoAnswer() => ShowError(NoAnswerMessage);

    public static void ShowSuccess(string message, Action? then) => PopupController.Instance?.ShowPopupSuccess(message, then);

    /// <summary>Puts each field's first error text on the line under its field (when the field has one).</summary>
    public static void MarkFields(AccountAnswer answer, params (string Key, Engine.Ui.TextInput? Input)[] fields)
    {
        foreach (var (key, input) in fields)
            if (answer.FirstError(key) is { } text) FormField.Of(input)?.ShowError(text);
    }

    /// <summary>The number of letters a field holds (what the length rules count).</summary>
    public static int Length(Engine.Ui.TextInput? input) =>
        input is null || input.Text.Length == 0 ? 0 : new System.Globalization.StringInfo(input.Text).LengthInTextElements;
}
