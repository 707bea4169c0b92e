using KidMotion.App.Games.Common;
using KidMotion.App.Shell;
using KidMotion.App.Results;

namespace KidMotion.App.Games.Dcha;

/// <summary>
/// The touch game for two children side by side: one <see cref="DCHAController"/> per child, each in its
/// own half of the screen with its own targets and score, under one clock. The clock's end (or a bomb
/// below zero for one child) ends a child's game; once both have ended, the results go out per child.
/// </summary>
public class DchaDuoController : SideBySideGame
{
    public DCHAController[] players = [];

    protected override void Awake()
    {
        base.Awake();
        foreach (var p in players) p.onEnded = Ended;
        if (players.Length > 0) players[0].onTimeUp = TimeUp;
    }

    private void TimeUp()
    {
        foreach (var p in players) if (!p.Finished) p.EndWith(EndReasons.TimeUp);
    }

    private void Ended(DCHAController who)
    {
        if (Done || players.Any(p => !p.Finished)) return;
        Conclude(players.Select(p => ((IGameResultRecord?)p.Record(), p.point)).ToList(), GVs.DCHA_CREATE_URL, GameName.Name.DCHA);
    }

    public override void Leave() => ScreenManager.BackDCHAMode();
}
