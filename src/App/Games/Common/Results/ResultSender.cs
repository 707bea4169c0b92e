using KidMotion.App.Net;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Games.Common.Results;

/// <summary>
/// Carries the result queue's posts to the game server. It lives across screens (a persistent
/// node), so a post under way is not dropped when the child leaves the result for the next
/// screen, and its answer still takes the post off the queue.
/// </summary>
public sealed class ResultSender : FrameClient<ResultSender>
{
    /// <summary>The sender of this runtime, made on first use.</summary>
    public static ResultSender For(Runtime runtime)
    {
        if (Instance is { IsDestroyed: false } live && live.Node?.Runtime == runtime) return live;
        var node = new Node("ResultSender");
        runtime.Scenes.Persistent.Add(node);
        return node.AddComponent<ResultSender>();
    }

    /// <summary>Posts <paramref name="json"/> (an envelope); <paramref name="answered"/> says whether the server answered readably.</summary>
    public void Send(string url, string json, Action<bool> answered, float timeOut) =>
        StartSequence(EnvelopeStep(url, json, (_, ok) => answered(ok), null, timeOut));
}
