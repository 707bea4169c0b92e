using KidMotion.Engine.Scenes;

namespace KidMotion.App.Games.Common;

/// <summary>
/// Shows one guidance text at a time: of the entries that want to show, only the one with the
/// highest priority is visible, so two messages never print over each other. An entry's wish is
/// read from the game (often another node's active flag, which the controllers set), and its
/// view is a node of its own that only this board shows and hides. A screen with several players
/// gives each player a board of its own.
/// </summary>
public class GuidanceBoard : Component
{
    /// <summary>One message: <paramref name="Wanted"/> says it should show, <paramref name="View"/> is what shows.</summary>
    public sealed record Entry(string Name, int Priority, Func<bool> Wanted, Node View);

    private readonly List<Entry> entries = new();

    /// <summary>The entry on screen, or null when none wants to show.</summary>
    public Entry? Current { get; private set; }

    /// <summary>Adds a message; among equal priorities the one added first wins.</summary>
    public Entry Add(string name, int priority, Func<bool> wanted, Node view)
    {
        var entry = new Entry(name, priority, wanted, view);
        int at = entries.FindIndex(e => e.Priority < priority);
        entries.Insert(at < 0 ? entries.Count : at, entry);
        view.SetActive(false);
        return entry;
    }

    public IReadOnlyList<Entry> Entries => entries;

    // after the controllers and the text components have had their say this frame
    protected override void LateUpdate() => Choose();

    /// <summary>Picks the message to show now and hides the others.</summary>
    public void Choose()
    {
        Current = null;
        foreach (var entry in entries)
        {
            if (!entry.Wanted()) continue;
            Current = entry;
            break;
        }
        // two entries may share a view (one card, texts by the cause)
        foreach (var entry in entries)
        {
            bool show = ReferenceEquals(entry.View, Current?.View);
            if (entry.View.ActiveSelf != show) entry.View.SetActive(show);
        }
    }
}
