using KidMotion.App.Shell;

namespace KidMotion.App.Challenges;

/// <summary>
/// Who the kid meets in the turn it is about to play, and what there is to beat (the first turn
/// has nothing yet): the board hands it to the game, whose result says how the turn went.
/// </summary>
public sealed record ChallengeTurn(string Opponent, int Turn, int? ScoreToBeat)
{
    /// <summary>The turn being played, set when the server lets it start.</summary>
    public static ChallengeTurn? Current
    {
        get => AppState.Live<ChallengeTurn>();
        set => AppState.SetLive(value);
    }
}
