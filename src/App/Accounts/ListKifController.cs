using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;
using KidMotion.App.Look;
using KidMotion.App.Records;

namespace KidMotion.App.Accounts;

/// <summary>
/// The kid list for editing: one entry per kid of the parent, cloned from <see cref="item"/> in
/// list order just before the layout's last element; a tap picks the kid and opens the edit screen.
/// </summary>
public class ListKifController : Component
{
    /// <summary>Template entry: a button with a child text named "name". It stays hidden.</summary>
    public Button? item;

    /// <summary>Shown instead of the list while the parent has no kid (optional).</summary>
    public Node? emptyState;

    private readonly List<(Node Entry, Kid Kid)> entries = new();

    public IReadOnlyList<Node> Entries => entries.Select(e => e.Entry).ToList();

    protected override void Awake()
    {
        item?.Node.SetActive(false);
        var kids = GVs.PARENT?.kids;
        emptyState?.SetActive(kids is not { Count: > 0 });
        if (item is null || kids is not { Count: > 0 }) return;
        var holder = item.Node.Parent ?? Node;
        foreach (var kid in kids)
        {
            var node = item.Node.Clone(holder, "kid_" + kid.id);
            if (node.FindChild("name")?.GetComponent<Label>() is { } label) label.Text = kid.full_name;
            node.GetComponentInChildren<KidAvatar>()?.Show(kid.id, kid.gender);
            node.SetSiblingIndex(holder.Children.Count - 2);
            var picked = kid;
            var button = node.GetComponent<Button>()!;
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() => Pick(picked));
            node.SetActive(true);
            entries.Add((node, kid));
        }
    }

    private static void Pick(Kid kid)
    {
        GVs.SELECTED_UPDATE_KID = kid;
        ScreenManager.OpenUpdateKid();
    }
}
