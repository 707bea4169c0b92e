using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Scenes;
using KidMotion.App.Records;

namespace KidMotion.App.Challenges;

/// <summary>What the challenge and ranking screens share: the online check, the game-server calls and list reading.</summary>
public static class ChallengeNet
{
    /// <summary>Seconds each call may take.</summary>
    public const float TimeOut = 5;

    /// <summary>
    /// Runs <paramref name="online"/> when the game server answers; otherwise shows the offline
    /// panel with <paramref name="retry"/> (the screen's start) as its retry.
    /// </summary>
    public static void WhenOnline(Component owner, Action retry, Action online) =>
        NET.NetWorkIsAvailable(ok =>
        {
            if (owner.IsDestroyed) return;
            if (!ok)
            {
                NoInternetController.Instance?.ShowPopup(retry);
                return;
            }
            NoInternetController.Instance?.Close();
            online();
        });

    /// <summary>Posts a request; the handler gets one answer (the empty one on failure) unless <paramref name="owner"/> has gone.</summary>
    public static void Ask(Component owner, string url, ReqModel request, HTTPRequest.Handler handler)
    {
        var client = HTTPRequest.Instance;
        if (client is null)
        {
            Log.Warn($"no game-server client on this screen; {url} not asked");
            handler(new ResModel());
            return;
        }
        client.Request(url, request, res =>
        {
            if (!owner.IsDestroyed) handler(res ?? new ResModel());
        }, null, TimeOut);
    }

    /// <summary>The reason a failure popup gives: the server's own words, or that no answer came.</summary>
    public static string Reason(ResModel res) =>
        !string.IsNullOrWhiteSpace(res.msg) ? res.msg : Accounts.AccountFlow.NoAnswerMessage;

    /// <summary>Opens a list that could not be loaded: the screen says so, not an empty list or a row of zeros.</summary>
    public const string ListFailedText = "Chưa tải được danh sách. ";

    /// <summary>Says that a list did not load, and why.</summary>
    public static void ListFailed(ResModel res) => PopupController.Instance?.ShowPopup(ListFailedText + Reason(res));

    /// <summary>The current kid's id as requests carry it, or null without a kid.</summary>
    public static string? KidId => GVs.CURRENT_KID is { } kid ? ChallengeTexts.Number(kid.id) : null;

    /// <summary>
    /// Reads the JSON array of a successful answer element by element: an element that is not a
    /// <typeparamref name="T"/> is left out, so one odd row does not empty the list.
    /// </summary>
    public static List<T> ReadList<T>(ResModel res) where T : class
    {
        var list = new List<T>();
        if (res.success != 1 || string.IsNullOrWhiteSpace(res.data)) return list;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(res.data);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Array) return list;
            foreach (var element in doc.RootElement.EnumerateArray())
                if (element.ValueKind == System.Text.Json.JsonValueKind.Object && RecordJson.TryFromJson<T>(element.GetRawText(), out var item) && item is not null)
                    list.Add(item);
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Warn($"list answer not read: {e.Message}");
        }
        return list;
    }

    /// <summary>A shown copy of a hidden template, made in the template's container.</summary>
    public static Node Copy(Node template)
    {
        var copy = template.Clone(template.Parent);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Removes the children of <paramref name="container"/> from <paramref name="keep"/> on.</summary>
    public static void ClearFrom(Node? container, int keep)
    {
        if (container is null) return;
        for (int i = container.Children.Count - 1; i >= keep; i--) container.Children[i].Destroy();
    }
}
