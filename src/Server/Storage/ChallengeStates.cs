namespace KidMotion.Server.Storage;

/// <summary>
/// The stored values of a challenge's <c>status</c> and <c>result</c>. The invited kid (user2)
/// plays first, the inviting kid (user1) second; <c>result</c> is seen from the inviting kid:
/// 1 won, 0 tie, -1 lost. The schema and the endpoints both name them from here.
/// </summary>
internal static class ChallengeStates
{
    /// <summary>Invited, waiting for the first turn.</summary>
    public const int Open = 5;
    public const int FirstTurnDone = 3;
    public const int Finished = 4;
    public const int Rejected = 6;
    /// <summary>Withdrawn by the inviting kid, or ended with a deleted kid.</summary>
    public const int Cancelled = 7;

    /// <summary>The result before the second turn is played.</summary>
    public const int NoOutcome = 2;

    /// <summary>The states of a challenge still being played, for "status IN (...)".</summary>
    public static readonly string Playing = $"{FirstTurnDone}, {Open}";
}
