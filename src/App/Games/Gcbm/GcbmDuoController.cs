using KidMotion.App.Games.Common;
using KidMotion.App.Results;
using KidMotion.App.Shell;
using KidMotion.Engine.Audio;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Games.Gcbm;

/// <summary>
/// The jumping game for two children side by side: one <see cref="GCBMController"/> per child, each with
/// its own calf, obstacles and bonuses in its own half. A hit ends only that child's flight; the other
/// flies on. Once both have ended, the results go out per child and the winner is celebrated.
/// </summary>
public class GcbmDuoController : SideBySideGame
{
    public GCBMController[] players = [];

    /// <summary>One music for both: from the first child's take-off until both have landed.</summary>
    public SoundSource? music;

    /// <summary>Shown in a child's half once that child's flight has ended while the other still flies.</summary>
    public Node[] waitCards = [];

    /// <summary>
    /// Seconds a child who has not taken off yet still has once the other child's flight has ended;
    /// then the game ends without them (they did not play, nothing is kept for them).
    /// </summary>
    public double lateStartGrace = GCBMController.NobodyGrace;

    private bool musicStarted;
    private double firstEnd = -1;

    protected override void Awake()
    {
        base.Awake();
        foreach (var p in players) p.onEnded = Ended;
    }

    protected override void Update()
    {
        if (!musicStarted && !Done && players.Any(p => p.show))
        {
            musicStarted = true;
            music?.Play();
        }
        for (int i = 0; i < waitCards.Length && i < players.Length; i++)
        {
            bool waiting = players[i].Finished && players[i].show && !Done;
            if (waitCards[i].ActiveSelf != waiting) waitCards[i].SetActive(waiting);
        }
        if (!Done && firstEnd >= 0 && Runtime.Clock.Time - firstEnd >= lateStartGrace && players.All(p => p.Finished || !p.show))
        {
            foreach (var p in players) if (!p.Finished) p.Abandon();
            Conclude();
        }
    }

    private void Ended(GCBMController who)
    {
        if (firstEnd < 0) firstEnd = Runtime.Clock.Time;
        if (Done || players.Any(p => !p.Finished)) return;
        Conclude();
    }

    private void Conclude()
    {
        music?.Stop();
        Conclude(players.Select(p => (p.show ? p.Record() : (IGameResultRecord?)null, p.point)).ToList(), GVs.GCBM_CREATE_URL, GameName.Name.GCBM);
    }

    public override void Leave() => ScreenManager.BackGCBMMode();
}
