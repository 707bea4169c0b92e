using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Timing;

namespace KidMotion.App.Results;

/// <summary>
/// Carries the result queue's posts to the game server. It lives across screens (a persistent
/// node), so a post under way is not dropped when the child leaves the result for the next
/// screen, and its answer still takes the post off the queue.
/// </summary>
public sealed class ResultSender : FrameClient<ResultSender>
{
    /// <summary>What became of one post.</summary>
    public enum Outcome
    {
        /// <summary>No readable answer (no network, time-out, a fault): the post waits.</summary>
        NoAnswer,
        /// <summary>The server stored it (or had stored it before).</summary>
        Stored,
        /// <summary>Refused because this device is not logged into the kid's parent: it waits for a login.</summary>
        NeedsLogin,
        /// <summary>Refused for a reason no later send can change.</summary>
        Refused,
    }

    /// <summary>The game server's refusal for a device not logged into the kid's parent (a logout, an ended session).</summary>
    public const string NotLoggedIn = "Thiết bị này chưa đăng nhập tài khoản phụ huynh của bé";

    /// <summary>The sender of this runtime, made on first use.</summary>
    public static ResultSender For(Runtime runtime)
    {
        if (Instance is { } live && AppState.IsLive(live, runtime)) return live;
        var node = new Node("ResultSender");
        runtime.Scenes.Persistent.Add(node);
        return node.AddComponent<ResultSender>();
    }

    /// <summary>Posts <paramref name="json"/> (an envelope); <paramref name="answered"/> says whether the server answered readably.</summary>
    public void Send(string url, string json, Action<bool> answered, float timeOut) =>
        StartSequence(EnvelopeStep(url, json, (_, ok) => answered(ok), null, timeOut));

    /// <summary>Posts in a row without an answer that end a round: the server is away, the rest would fare the same.</summary>
    public const int UnansweredPerRound = 3;

    /// <summary>
    /// One round: the waiting posts oldest first, each once the one before has its outcome. A post
    /// waiting for a login, or a few in a row without an answer, end the round; the next network
    /// check starts another.
    /// </summary>
    internal void SendAll(ResultQueue queue, Action finished) => StartSequence(Round(queue, finished));

    private IEnumerator<Wait?> Round(ResultQueue queue, Action finished)
    {
        try
        {
            long after = 0;
            int unanswered = 0;
            while (true)
            {
                var next = queue.NextAfter(after);
                while (!next.IsCompleted) yield return Wait.Frame;
                if (next.Status != TaskStatus.RanToCompletion) yield break;
                if (next.Result is not { } post)
                {
                    if (queue.TakeAskedAgain()) continue;
                    yield break;
                }
                after = post.Seq;
                var outcome = Outcome.NoAnswer;
                var reason = "no answer";
                var envelope = new ReqModel { postId = post.PostId }.SetData(post.Data).ToJson();
                var step = EnvelopeStep(GVs.SERVER_URL + post.Path, envelope, (res, readable) =>
                {
                    if (!readable) return;
                    reason = res.msg;
                    outcome = res.success == 1 ? Outcome.Stored : res.msg == NotLoggedIn ? Outcome.NeedsLogin : Outcome.Refused;
                }, null, ResultQueue.TimeOut);
                while (step.MoveNext()) yield return step.Current;
                queue.Took(post, outcome, reason);
                unanswered = outcome == Outcome.NoAnswer ? unanswered + 1 : 0;
                if (outcome == Outcome.NeedsLogin || unanswered >= UnansweredPerRound) yield break;
            }
        }
        finally
        {
            finished();
        }
    }
}
