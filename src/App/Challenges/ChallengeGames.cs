using KidMotion.App.Shell;

namespace KidMotion.App.Challenges;

/// <summary>Game names as challenges and rankings carry them: "dcha" and "gcbm".</summary>
public static class ChallengeGames
{
    public const string DCHA = "dcha";
    public const string GCBM = "gcbm";

    public static string WireName(GameName.Name game) => GameName.WireName(game);

    /// <summary>The game of a wire name, whatever its letter case; none for anything else.</summary>
    public static GameName.Name? FromWire(string? name) =>
        string.Equals(name, DCHA, StringComparison.OrdinalIgnoreCase) ? GameName.Name.DCHA
        : string.Equals(name, GCBM, StringComparison.OrdinalIgnoreCase) ? GameName.Name.GCBM
        : null;
}
