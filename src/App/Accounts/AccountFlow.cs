using System.Text.Json;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Accounts;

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

    /// <summary>DELETE; the handler also gets the HTTP status (0 when no answer came).</summary>
    public static void Delete(string url, Action<AccountAnswer, int> handle) =>
        Send(url, client => client.RequestDelete(url, (text, status) => handle(AccountAnswer.Parse(text), status), Budget), a => handle(a, 0));

    /// <summary>GET "user": the parent record of the answer, or null when it holds none.</summary>
    public static void FetchParent(Action<DataParent?> handle) =>
        Send(GVs.MOX_GET_USER_URL,
            client => client.RequestGet(GVs.MOX_GET_USER_URL, text => handle(DataParent.ParseParent(text)), null, Budget),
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
