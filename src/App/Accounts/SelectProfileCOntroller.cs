using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Timing;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Accounts;

/// <summary>
/// The choice of the current kid: one switch per kid of the parent, cloned from <see cref="item"/>.
/// Switching an entry on makes that kid current, fetches the kid's best scores and marks the kid
/// online; every change is saved.
/// </summary>
public class SelectProfileCOntroller : Component
{
    /// <summary>Template entry: a toggle with a child text named "name". It stays hidden.</summary>
    public Toggle? item;

    /// <summary>False until the first automatic selection is done; later choices show a popup.</summary>
    public bool checkFirst;

    /// <summary>Raised after new best scores of the current kid were taken (the profile display refreshes).</summary>
    public static event Action? BestScoreChanged
    {
        add => AppState.Current.BestScoreChanged += value;
        remove => AppState.Current.BestScoreChanged -= value;
    }

    private readonly List<(Toggle Entry, Kid Kid)> entries = new();
    private bool templateOn;

    public IReadOnlyList<Toggle> Entries => entries.Select(e => e.Entry).ToList();

    // Start: the list is made once the panel is shown, after the parent was fetched
    protected override void Start() => BuildList();

    private void BuildList()
    {
        checkFirst = false;
        if (item is null || GVs.PARENT?.kids is not { Count: > 0 } kids) return;
        var holder = item.Node.Parent ?? Node;
        templateOn = true;
        Toggle? toSelect = null;
        Toggle? first = null;
        var current = GVs.CURRENT_KID;
        foreach (var kid in kids)
        {
            var node = item.Node.Clone(holder, "kid_" + kid.id);
            var entry = node.GetComponent<Toggle>()!;
            entry.onValueChanged.RemoveAllListeners();
            entry.IsOn = false;
            if (node.FindChild("name")?.GetComponent<Label>() is { } label) label.Text = kid.full_name;
            node.GetComponentInChildren<KidAvatar>()?.Show(kid.id, kid.gender);
            var chosen = kid;
            entry.onValueChanged.AddListener(on => OnEntryChanged(chosen, on));
            entries.Add((entry, kid));
            if (current is not null && current.id == kid.id)
            {
                entry.IsOn = true;
                templateOn = false;
                toSelect = entry;
            }
            else if (current is null && toSelect is null)
            {
                toSelect = entry;
            }
            node.SetActive(true);
            first ??= entry;
        }
        // the held kid is not among the parent's kids: the first kid takes its place
        if (templateOn && first is not null)
        {
            first.IsOn = true;
            toSelect ??= first;
        }
        if (toSelect is not null) StartSequence(SelectFirst(toSelect));
    }

    private IEnumerator<Wait?> SelectFirst(Toggle entry)
    {
        entry.IsOn = false;
        yield return Wait.Seconds(0.1);
        entry.IsOn = true;
        checkFirst = true;
    }

    private void OnEntryChanged(Kid kid, bool on)
    {
        if (on)
        {
            // another kid's records must not show while this kid's are on their way
            bool another = GVs.CURRENT_KID is { } held && held.id != kid.id;
            if (another) GVs.BEST_SCORE = new BestScoreModel();
            GVs.CURRENT_KID = kid;
            if (another) ShowUserInforController.Instance?.SetUserInfo();
            FetchBestScore();
        }
        GFs.SaveParentKid();
        if (checkFirst && GVs.CURRENT_KID is { } current)
            PopupController.Instance?.ShowPopupSuccess("Đã chuyển sang tài khoản \n" + current.full_name, null);
    }

    private static void FetchBestScore()
    {
        // the online mark follows the best-score answer, whatever it is
        ShowUserInforController.FetchBestScore(() =>
        {
            AppState.Current.BestScoreChanged?.Invoke();
            ShowUserInforController.Instance?.SetUserInfo();
        }, () => HTTPRequest.Instance?.Request(GVs.ONLINE_URL, new ReqModel(GVs.CURRENT_KID), null, null, 5));
    }
}
