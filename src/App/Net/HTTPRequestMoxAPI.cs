using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Http;
using KidMotion.Engine.Timing;

namespace KidMotion.App.Net;

/// <summary>
/// Client of the account service: forms and JSON with a bearer token. Each call hands its
/// handler exactly one text on the main thread: the answer body, or the method's fallback text
/// (<see cref="Fallback"/>). Requests are frame steps owned by this component.
/// </summary>
public class HTTPRequestMoxAPI : FrameClient<HTTPRequestMoxAPI>
{
    public delegate void Handler(string text);

    /// <summary>Texts handed over instead of an answer body, per request form.</summary>
    /// <param name="TimeOut">budget used up and no time-out callback</param>
    /// <param name="TransportError">transport error or HTTP error status; null hands over the answer body</param>
    /// <param name="NoBody">answer without body bytes</param>
    /// <param name="ReadError">the answer could not be read</param>
    public sealed record Fallback(string TimeOut, string? TransportError, string NoBody, string ReadError)
    {
        public static readonly Fallback Post = new("{timeOut:true}", null, "{contentErr:true}", "{exception:true}");
        public static readonly Fallback Get = new("", "{}", "{}", "{}");
        public static readonly Fallback Put = new("", null, "", "");
        public static readonly Fallback Delete = new("", null, "", "");
    }

    /// <summary>POST of a form, one field per pair in order.</summary>
    public void Request(string url, Pair[] datas, Handler? handler, Action? timeOutCallback, float timeOut) =>
        Start(url, () => HttpRequest.PostForm(url, (datas ?? []).Select(p => new KeyValuePair<string, string>(p.first, p.GetSecondString()))),
            Fallback.Post, handler, timeOutCallback, timeOut);

    public void RequestGet(string url, Handler? handler, Action? timeOutCallback, float timeOut) =>
        Start(url, () => HttpRequest.Get(url), Fallback.Get, handler, timeOutCallback, timeOut);

    /// <summary>PUT of a JSON text, sent as UTF-8 with "Content-Type: application/json".</summary>
    public void RequestPut(string url, string datas, Handler? handler, Action? timeOutCallback, float timeOut) =>
        Start(url, () => HttpRequest.PutJson(url, datas ?? ""), Fallback.Put, handler, timeOutCallback, timeOut);

    /// <summary>
    /// POST of a form whose handler also gets the HTTP status (0 when no answer came), so a caller
    /// can tell the service's own refusal (a 4xx) from a fault (no answer, a time-out, a 5xx).
    /// </summary>
    public void Request(string url, Pair[] datas, Action<string, int> handler, float timeOut) =>
        StartSequence(RequestStep(url, () => HttpRequest.PostForm(url, (datas ?? []).Select(p => new KeyValuePair<string, string>(p.first, p.GetSecondString()))),
            Fallback.Post, null, null, timeOut, handler));

    /// <summary>GET whose handler also gets the HTTP status (0 when no answer came).</summary>
    public void RequestGet(string url, Action<string, int> handler, float timeOut) =>
        StartSequence(RequestStep(url, () => HttpRequest.Get(url), Fallback.Get, null, null, timeOut, handler));

    /// <summary>DELETE whose handler also gets the HTTP status (0 when no answer came).</summary>
    public void RequestDelete(string url, Action<string, int> handler, float timeOut) =>
        StartSequence(RequestStep(url, () => HttpRequest.Delete(url), Fallback.Delete, null, null, timeOut, handler));

    void Start(string url, Func<HttpRequest> build, Fallback texts, Handler? handler, Action? timeOutCallback, float timeOut) =>
        StartSequence(RequestStep(url, build, texts, handler, timeOutCallback, timeOut));

    IEnumerator<Wait?> RequestStep(string url, Func<HttpRequest> build, Fallback texts, Handler? handler, Action? timeOutCallback, float timeOut,
        Action<string, int>? withStatus = null)
    {
        if (withStatus is not null)
            handler = text => withStatus(text, 0);
        HttpRequest request;
        try
        {
            // the token is read anew for every request: a renewal affects only later ones
            request = build().SetHeader("Authorization", "Bearer " + GVs.TOKEN).Send();
        }
        catch (Exception e)
        {
            Log.Error($"HTTPRequestMoxAPI: {url} not sent: {e.GetType().Name}: {e.Message}");
            Deliver(handler, texts.TransportError ?? "");
            yield break;
        }
        var transfer = Transfer(url, request, timeOut, timeOutCallback,
            timedOut: () => Deliver(handler, texts.TimeOut),
            answered: () =>
            {
                if (withStatus is not null)
                {
                    var text = Read(url, request, texts);
                    var status = request.Error.Length > 0 ? 0 : request.StatusCode;
                    Run(() => withStatus(text, status));
                }
                else if (handler is not null) Deliver(handler, Read(url, request, texts));
            });
        foreach (var frame in transfer)
            yield return frame;
    }

    /// <summary>The text a finished transfer hands over, after the fallback table.</summary>
    internal static string Read(string url, HttpRequest request, Fallback texts)
    {
        try
        {
            if (request.Error.Length > 0 || request.IsHttpError)
            {
                Log.Warn($"HTTPRequestMoxAPI: {url} failed: {(request.Error.Length > 0 ? request.Error : "HTTP " + request.StatusCode)}");
                return texts.TransportError ?? request.BodyText;
            }
            if (request.BodyByteCount == 0)
            {
                Log.Warn($"HTTPRequestMoxAPI: {url} answered without a body");
                return texts.NoBody;
            }
            if (GVs.DEBUG) Log.Info("call success");
            return request.BodyText;
        }
        catch (Exception e)
        {
            Log.Warn($"HTTPRequestMoxAPI: answer of {url} not read: {e.GetType().Name}: {e.Message}");
            return texts.ReadError;
        }
    }

    static void Deliver(Handler? handler, string text)
    {
        if (handler is not null) Run(() => handler(text));
    }
}
