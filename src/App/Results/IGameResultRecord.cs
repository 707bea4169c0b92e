using KidMotion.App.Records;

namespace KidMotion.App.Results;

/// <summary>A game's result record as the game server takes it ("users/gcbm/create", "users/dcha/create").</summary>
public interface IGameResultRecord
{
    /// <summary>Sets the kid and the score; the record's other fields stay the game's own.</summary>
    void SetResult(string kidId, int point);

    /// <summary>Refers the result to a challenge; none gives the empty text.</summary>
    void SetChallengeId(ChallengeModel? challenge);

    /// <summary>The game the record is of (kept out of the posted JSON: implement it explicitly).</summary>
    Shell.GameName.Name Game { get; }
}
