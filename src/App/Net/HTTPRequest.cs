using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Http;
using KidMotion.Engine.Timing;

namespace KidMotion.App.Net;

/// <summary>
/// Client of the game server and the kiosk server. Each call posts one encrypted envelope and
/// hands its handler exactly one answer on the main thread: the server's envelope, or the empty
/// answer on time-out, transport failure, empty or unreadable body. Requests are frame steps
/// owned by this component: they end silently when it is destroyed with its screen.
/// </summary>
public class HTTPRequest : FrameClient<HTTPRequest>
{
    public delegate void Handler(ResModel res);

    public void Request(string url, ReqModel reqModel, Handler? handler, Action? timeOutCallback, float timeOut) =>
        Request(url, reqModel.ToJson(), handler, timeOutCallback, timeOut);

    /// <summary>Posts <paramref name="reqModel"/> (envelope JSON) to <paramref name="url"/>; <paramref name="timeOut"/> is a budget in seconds of frames.</summary>
    public void Request(string url, string reqModel, Handler? handler, Action? timeOutCallback, float timeOut) =>
        StartSequence(EnvelopeStep(url, reqModel, handler is null ? null : (res, _) => handler(res), timeOutCallback, timeOut));

    /// <summary>
    /// The same post, whose handler also learns whether the server answered with a readable
    /// envelope: the empty answer of a fault (no answer, a time-out, a body that is no envelope)
    /// is then told apart from the server's own refusal.
    /// </summary>
    public void Request(string url, ReqModel reqModel, Action<ResModel, bool> handler, float timeOut) =>
        StartSequence(EnvelopeStep(url, reqModel.ToJson(), handler, null, timeOut));

    /// <summary>Reachability probe: <paramref name="handler"/>(true) only for a status 200 within the budget.</summary>
    public void Check(string url, Action<bool>? handler, float timeOut) =>
        StartSequence(CheckStep(url, handler ?? (_ => { }), timeOut));

    IEnumerator<Wait?> CheckStep(string url, Action<bool> handler, float timeOut)
    {
        // no cookie store is kept by the engine's client, so there is no cache to clear first
        var request = HttpRequest.Head(url);
        request.ExpectContinue = false;
        request.TimeoutSeconds = (int)timeOut + 5;
        try
        {
            request.Send();
        }
        catch (Exception e)
        {
            Log.Warn($"HTTPRequest: probe of {url} not sent: {e.Message}");
            request.Dispose();
            Run(() => handler(false));
            yield break;
        }
        Track(request);
        try
        {
            var budget = new Budget(timeOut);
            foreach (var frame in WaitFor(request, budget))
                yield return frame;
            var reachable = !budget.UsedUp && request.StatusCode == 200;
            Untrack(request);
            request.Dispose();
            Run(() => handler(reachable));
        }
        finally
        {
            Untrack(request);
            request.Dispose();
        }
    }

    internal static HttpRequest? Post(string url, string json)
    {
        try
        {
            var payload = AesEncryptor.encode(json, GVs.KEY, GVs.IV);
            return HttpRequest.PostForm(url, [new("data", payload)]).Send();
        }
        catch (Exception e)
        {
            // bad key material or a malformed address: the caller still gets its one answer
            Log.Error($"HTTPRequest: {url} not sent: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Turns a finished transfer into an envelope; anything unreadable gives the empty answer.</summary>
    internal static ResModel Read(string url, HttpRequest request) => Read(url, request, out _);

    internal static ResModel Read(string url, HttpRequest request, out bool readable)
    {
        readable = false;
        if (request.BodyByteCount == 0)
        {
            Log.Warn($"HTTPRequest: {url} answered without a body");
            return new ResModel();
        }
        try
        {
            if (GVs.DEBUG) Log.Info("call success");
            var res = ResModel.Parse(AesEncryptor.decode(request.BodyText, GVs.KEY, GVs.IV));
            readable = true;
            return res;
        }
        catch (Exception e)
        {
            Log.Warn($"HTTPRequest: answer of {url} not read: {e.GetType().Name}: {e.Message}");
            return new ResModel();
        }
    }

}
