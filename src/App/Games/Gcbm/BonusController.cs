using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Engine.Scenes;
using KidMotion.Engine.Timing;
using KidMotion.Engine.Tweens;

namespace KidMotion.App.Games.Gcbm;

/// <summary>
/// Sends a random bonus item across now and then. Sits on the item group, so it starts when the
/// group is first shown. The protection and invulnerability items must be the last two.
/// </summary>
public class BonusController : Component
{
    public static BonusController? Instance { get => AppState.Live<BonusController>(); set => AppState.SetLive(value); }

    /// <summary>Seconds before the next item; 2.5 at first, then 10.</summary>
    public float delay = 2.5f;
    /// <summary>Every bonus item among the children, protection-type items last.</summary>
    public BonusItemController[] bonuses = Array.Empty<BonusItemController>();

    /// <summary>The game whose bonuses these are; unset, the one game of the screen.</summary>
    public GCBMController? game;

    private GCBMController? Game => game ?? GCBMController.Instance;

    private Sequence? generator;
    private bool shownOnce;

    protected override void Awake()
    {
        if (bonuses.Length == 0)
            bonuses = Node.Children.Select(c => c.GetComponent<BonusItemController>()).OfType<BonusItemController>().ToArray();
    }

    protected override void OnEnable()
    {
        if (shownOnce) return;
        shownOnce = true;
        Instance = this;
        StartGenerator();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public bool IsGenerating => generator?.IsRunning == true;

    private void StartGenerator()
    {
        generator?.Stop();
        generator = StartSequence(Generate());
    }

    private IEnumerator<Wait?> Generate()
    {
        while (true)
        {
            yield return Wait.Seconds(delay);
            var game = Game;
            int k = game is not null && (game.infinity || game.isProteced) ? 2 : 0;
            int count = bonuses.Length - k;
            if (count > 0)
            {
                int index = (game?.random ?? GcbmRandom.Of(Runtime)).Bonuses.Next(0, count);
                Log.Info($"bonus {index}");
                bonuses[index].Play(0);
            }
            delay = 10;
        }
    }

    /// <summary>Restarts the generator with a short wait (after a sweep).</summary>
    public void ResetGenerator()
    {
        generator?.Stop();
        delay = 4.1f;
        StartGenerator();
    }

    /// <summary>Stops the generator and every item's flight.</summary>
    public void Stop()
    {
        generator?.Stop();
        generator = null;
        foreach (var b in bonuses) b.Node.KillTweens();
    }

    /// <summary>Ends the protection after a short grace time in which further hits are still absorbed.</summary>
    public void CancelProtected()
    {
        foreach (var b in bonuses)
            if (b.bonusType == BONUS_TYPE.PROTECTED && !b.cancaling)
                StartSequence(Cancel(b));
    }

    private IEnumerator<Wait?> Cancel(BonusItemController item)
    {
        if (item.cancaling) yield break;
        item.cancaling = true;
        yield return Wait.Seconds(1);
        Game?.ShowProtected(false);
        yield return Wait.Seconds(1.5);
        item.cancaling = false;
        if (Game is { } game) game.isProteced = false;
    }
}
