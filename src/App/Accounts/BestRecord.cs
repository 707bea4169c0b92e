using System.Globalization;
using KidMotion.App.Shell;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Ui;

namespace KidMotion.App.Accounts;

/// <summary>
/// A game card's record badge: the current kid's best score of the game, hidden while there is
/// none. It follows the best scores, which change when another kid takes over.
/// </summary>
public sealed class BestRecord : Component
{
    public GameName.Name Game { get; init; }
    public Node? Badge { get; init; }
    private int shown = -1;

    public static string Text(int best) => "Kỷ lục " + best.ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        int best = Game == GameName.Name.GCBM ? GVs.BEST_SCORE?.gcbm ?? 0 : GVs.BEST_SCORE?.dcha ?? 0;
        if (best == shown || Badge is null) return;
        shown = best;
        Badge.SetActive(best > 0);
        if (Badge.FindChild("Text")?.GetComponent<Label>() is { } label) label.Text = Text(best);
    }
}
