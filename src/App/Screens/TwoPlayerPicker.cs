using KidMotion.App.Look;
using KidMotion.App.Records;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Screens;

/// <summary>The second player picked for the games for two children (null: a child without an account, "Bé 2"); kept until another pick.</summary>
public sealed record SecondPlayerChoice(Kid? Kid);

/// <summary>
/// Before a game for two children in account mode: who plays beside the current kid, one big card
/// per other kid of the family (face and name) and one for a child without an account. The pick
/// becomes the second player and the game opens.
/// </summary>
public class TwoPlayerPicker : Component
{
    public const string TitleText = "Ai chơi cùng {0}?";
    public const string GuestText = "Bé 2";
    public const string GuestHint = "Bạn nhỏ khác";

    public Node? popup;

    private Action? pending;

    /// <summary>The kids the current kid can play with, in the family's order.</summary>
    public static List<Kid> Partners()
    {
        var first = GVs.CURRENT_KID;
        if (!GVs.ABLE || first is null) return [];
        return (GVs.PARENT?.kids ?? []).Where(k => k.id != first.id).ToList();
    }

    /// <summary>
    /// Opens the game <paramref name="load"/> for two: first the pick when the family has another kid
    /// to choose, straight away otherwise ("Bé 1" / "Bé 2" without accounts, "Bé 2" beside an only kid).
    /// </summary>
    public void Open(Action load)
    {
        if (popup is null || Partners().Count == 0)
        {
            load();
            return;
        }
        pending = load;
        UiKit.ShowPopup(popup);
    }

    /// <summary>Makes <paramref name="kid"/> (null: "Bé 2") the second player and opens the waiting game.</summary>
    public void Pick(Kid? kid)
    {
        AppState.SetLive(new SecondPlayerChoice(kid));
        if (popup is not null) UiKit.HidePopup(popup);
        var load = pending;
        pending = null;
        load?.Invoke();
    }

    /// <summary>Lays out the hidden pick under <paramref name="root"/> for the family as it is now.</summary>
    public static TwoPlayerPicker Build(Node root)
    {
        var partners = Partners();
        // at most five faces in a row; a larger family scrolls sideways
        const float tile = 300, gap = 30;
        int shown = partners.Count + 1;
        float rowWidth = shown * tile + (shown - 1) * gap + 24;
        float w = Math.Clamp(rowWidth + 120, 900, 1800);
        string current = GVs.CURRENT_KID?.full_name is { Length: > 0 } n ? n : "Bé 1";
        var popup = UiKit.Popup(root, "popupTwoPlayers", w, 520, string.Format(TitleText, current));
        var panel = popup.FindChild("Panel")!;
        var (_, row) = UiKit.ScrollList(panel, "Kids", w - 80, 380, 0, -10, gap, horizontal: true);
        var picker = root.AddComponent(new TwoPlayerPicker { popup = popup });
        foreach (var kid in partners)
            Card(row, "kid" + kid.id, kid.full_name is { Length: > 0 } name ? name : GuestText, kid, tile, () => picker.Pick(kid));
        Card(row, "guest", GuestText, null, tile, () => picker.Pick(null), GuestHint);
        return picker;
    }

    private static void Card(Node row, string name, string text, Kid? kid, float size, Action tap, string? hint = null)
    {
        var card = UiKit.Button(row, name, text, size, 340, 0, 0, ButtonStyle.Neutral, 44);
        var label = card.FindChild("Text")!;
        label.Y = -110;
        label.Height = 80;
        label.GetComponent<Label>()!.RichText = false;
        KidWidgets.Avatar(card, "Avatar", 180, 0, 50, kid);
        if (hint is not null) UiKit.Text(card, "hint", hint, 28, 0, -150, size - 30, 40, UiKit.Palette.InkSoft).GetComponent<Label>()!.ShrinkToFit = true;
        card.OnTap(tap);
    }
}
