using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Http;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Timing;

namespace KidMotion.App.Net;

/// <summary>
/// What the app's HTTP clients share: one live client per type in the app, the list of transfers
/// in flight, the frame-by-frame wait against a budget of seconds, and handler calls that never
/// let a caller's fault reach the frame loop.
/// </summary>
public abstract class FrameClient<TSelf> : Component where TSelf : FrameClient<TSelf>
{
    // log lines start with the client's own type name
    static readonly string Name = typeof(TSelf).Name;

    readonly List<HttpRequest> pending = new();

    public static TSelf? Instance { get => AppState.Live<TSelf>(); private set => AppState.SetLive(value); }

    /// <summary>Transfers still in flight for this client (a timed-out one leaves the list).</summary>
    internal IReadOnlyList<HttpRequest> Pending => pending;

    protected override void Awake()
    {
        // a second client while one lives in this app removes itself
        if (Instance is { } live && live != this && AppState.IsLive(live, Runtime))
        {
            Destroy();
            return;
        }
        Instance = (TSelf)this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Seconds of frames still left to a transfer.</summary>
    protected sealed class Budget(float seconds)
    {
        public float Left = seconds;

        // written so that a NaN budget counts as used up
        public bool UsedUp => !(Left > 0);
    }

    /// <summary>Waits frame by frame until <paramref name="request"/> is done or <paramref name="budget"/> is used up.</summary>
    protected IEnumerable<Wait?> WaitFor(HttpRequest request, Budget budget)
    {
        while (!request.IsDone && budget.Left > 0)
        {
            budget.Left -= (float)Runtime.Clock.DeltaTime;
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// Waits for a sent transfer, on the list of those in flight. When the budget is used up first
    /// the transfer leaves the list and <paramref name="timeOutCallback"/> runs, or else
    /// <paramref name="timedOut"/>; otherwise <paramref name="answered"/> runs.
    /// </summary>
    protected IEnumerable<Wait?> Transfer(string url, HttpRequest request, float timeOut, Action? timeOutCallback, Action timedOut, Action answered)
    {
        Track(request);
        try
        {
            var budget = new Budget(timeOut);
            foreach (var frame in WaitFor(request, budget))
                yield return frame;
            // the budget is tested first: an answer that arrived in the last frame is too late
            if (budget.UsedUp)
            {
                Log.Warn($"{Name}: {url} timed out");
                Untrack(request);
                // nobody waits for it any more: let its socket go now, not at the transport's own limit
                request.Dispose();
                if (timeOutCallback is not null) Run(timeOutCallback);
                else timedOut();
                yield break;
            }
            answered();
        }
        finally
        {
            Untrack(request);
            // a transfer whose screen went away is left to finish (a score post still lands)
            if (request.IsDone) request.Dispose();
        }
    }

    /// <summary>
    /// One encrypted envelope posted to a game or kiosk server, waited for against the budget:
    /// <paramref name="handler"/> gets the answer (the empty one on any failure) and whether the
    /// server answered with a readable envelope.
    /// </summary>
    protected IEnumerator<Wait?> EnvelopeStep(string url, string json, Action<ResModel, bool>? handler, Action? timeOutCallback, float timeOut)
    {
        var request = HTTPRequest.Post(url, json);
        if (request is null)
        {
            Deliver(handler, new ResModel(), false);
            yield break;
        }
        var transfer = Transfer(url, request, timeOut, timeOutCallback,
            timedOut: () => Deliver(handler, new ResModel(), false),
            answered: () =>
            {
                if (request.Error.Length > 0)
                {
                    Log.Warn($"{Name}: {url} failed: {request.Error}");
                    Deliver(handler, new ResModel(), false);
                    return;
                }
                if (handler is null) return;
                var res = HTTPRequest.Read(url, request, out bool readable);
                Deliver(handler, res, readable);
            });
        foreach (var frame in transfer)
            yield return frame;
    }

    static void Deliver(Action<ResModel, bool>? handler, ResModel res, bool answered)
    {
        if (handler is not null) Run(() => handler(res, answered));
    }

    protected void Track(HttpRequest request) => pending.Add(request);

    protected void Untrack(HttpRequest request) => pending.Remove(request);

    // a caller's fault must not reach the frame loop nor make us call it a second time
    protected static void Run(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error($"{Name}: answer handler failed: {e}");
        }
    }
}
