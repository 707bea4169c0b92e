using System.Globalization;
using System.Text.Json;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Storage;

namespace KidMotion.App.Games.Common.Results;

/// <summary>
/// Results waiting on the device for the game server: each finished game's posts (the score, a
/// challenge turn's report) go in here first, are kept in their own file beside the settings
/// (written atomically at every change, so a restart keeps them), and are sent oldest first, one
/// after another, each once the one before has its outcome, so they arrive in order. Each leaves
/// the queue when the server has answered it. A post without an answer (no network, time-out, an
/// unreadable answer) stays for the next round; an answered one is never sent again, and one on
/// its way is not sent a second time.
/// </summary>
public sealed class ResultQueue
{
    public const string FileName = "pending-results.json";
    private const string KeyPrefix = "result-";

    /// <summary>Seconds each post may take.</summary>
    public const float TimeOut = 5;

    private readonly SettingsStore store;
    // the post on its way, with the sender carrying it
    private readonly Dictionary<string, ResultSender> inFlight = new();

    public ResultQueue(SettingsStore store) => this.store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>The file the queue lives in.</summary>
    public string FilePath => store.FilePath;

    /// <summary>The waiting posts, oldest first: the path under the game server's base address and the record sent as the envelope's data.</summary>
    public IReadOnlyList<(string Key, string Path, string Data)> Items
    {
        get
        {
            var list = new List<(long Seq, string Key, string Path, string Data)>();
            foreach (var key in store.Keys)
            {
                if (!key.StartsWith(KeyPrefix, StringComparison.Ordinal)
                    || !long.TryParse(key.AsSpan(KeyPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long seq)) continue;
                if (Parse(store.Get(key)) is { } item) list.Add((seq, key, item.Path, item.Data));
                else Log.Warn($"result queue: entry {key} is not readable; left as it is");
            }
            return list.OrderBy(i => i.Seq).Select(i => (i.Key, i.Path, i.Data)).ToList();
        }
    }

    public int Count => Items.Count;

    /// <summary>True while a post of the queue is on its way.</summary>
    public bool Sending => inFlight.Values.Any(c => !c.IsDestroyed);

    /// <summary>Keeps one post for the game server; <paramref name="url"/> is a full request address or a path under the base address.</summary>
    public void Add(string url, string data)
    {
        string path = url.StartsWith(GVs.SERVER_URL, StringComparison.Ordinal) && GVs.SERVER_URL.Length > 0
            ? url[GVs.SERVER_URL.Length..] : url;
        long next = 1;
        foreach (var key in store.Keys)
            if (key.StartsWith(KeyPrefix, StringComparison.Ordinal)
                && long.TryParse(key.AsSpan(KeyPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long seq))
                next = Math.Max(next, seq + 1);
        store.Set(KeyPrefix + next.ToString("D8", CultureInfo.InvariantCulture),
            JsonSerializer.Serialize(new Dictionary<string, string> { ["path"] = path, ["data"] = data }));
        if (!store.Save()) Log.Warn($"result queue: {FileName} not written; the result waits in memory");
    }

    /// <summary>
    /// Sends the waiting posts, oldest first, one after another, through the app's
    /// <see cref="ResultSender"/> (it outlives the screen). Each leaves the queue when answered;
    /// the others wait for the next call. A round already on its way picks up what was added
    /// meanwhile, so it is not started twice.
    /// </summary>
    public void Flush()
    {
        if (Sending || Engine.Hosting.Runtime.Current is not { } runtime) return;
        SendAfter(ResultSender.For(runtime), 0);
    }

    // the oldest waiting post after sequence number `after`, then the next when it has its outcome
    private void SendAfter(ResultSender sender, long after)
    {
        inFlight.Clear();
        if (sender.IsDestroyed) return;
        var next = Items.Select(i => (Seq: Sequence(i.Key), i.Key, i.Path, i.Data)).FirstOrDefault(i => i.Seq > after);
        if (next.Key is null) return;
        var (seq, key, path, data) = next;
        inFlight[key] = sender;
        sender.Send(GVs.SERVER_URL + path, new ReqModel().SetData(data).ToJson(), answered =>
        {
            if (answered)
            {
                store.Delete(key);
                if (!store.Save()) Log.Warn($"result queue: {FileName} not written after {path} was sent");
            }
            else Log.Info($"result queue: {path} not answered; it waits for the game server");
            SendAfter(sender, seq);
        }, TimeOut);
    }

    private static long Sequence(string key) =>
        long.TryParse(key.AsSpan(KeyPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long seq) ? seq : 0;

    private static (string Path, string Data)? Parse(string text)
    {
        try
        {
            var item = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            if (item is null || !item.TryGetValue("path", out var path) || !item.TryGetValue("data", out var data)) return null;
            return (path, data);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
